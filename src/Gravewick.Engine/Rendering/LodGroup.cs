using System.Numerics;
using Gravewick.Engine.Animation;

namespace Gravewick.Engine.Rendering;

/// <summary>
/// Draws one of several forms of a model by how tall it appears on screen: renderers below this
/// object whose <see cref="MeshRenderer.DetailLevel"/> is 0 are the full form, 1 a simplified one,
/// 2 a distant stand-in. The render queue chooses the level each drawn frame, with a band of
/// hysteresis around each threshold so a model standing at a threshold never flickers, and tells an
/// <see cref="Animator"/> on the same object to pose less often when the model is small or not drawn.
/// </summary>
public sealed class LodGroup : Component
{
    /// <summary>Forms a group may have (full, simplified, stand-in).</summary>
    public const int LevelCount = 3;

    [NonSerialized] private readonly List<MeshRenderer>[] levels = [[], [], []];
    [NonSerialized] private Animator? animator;
    [NonSerialized] private bool gathered;
    [NonSerialized] private readonly FormCache[] caches = [new(), new(), new()];

    /// <summary>Height of the model in metres, from its object's origin up; sets its on-screen size and culling sphere.</summary>
    public float Size { get; set; } = 1.8f;

    /// <summary>
    /// Screen-height fractions below which the next coarser form is used: below
    /// <c>Thresholds[0]</c> the simplified form, below <c>Thresholds[1]</c> the stand-in.
    /// </summary>
    public float[] Thresholds { get; set; } = [0.3f, 0.12f];

    /// <summary>Relative width of the band around each threshold inside which the current form is kept (0.15 = ±15 %).</summary>
    public float Hysteresis { get; set; } = 0.15f;

    /// <summary>Frames between two poses of the animator at each level (1 = every frame).</summary>
    public int[] AnimationIntervals { get; set; } = [1, 2, 6];

    /// <summary>
    /// Draw the coarsest form as a camera-facing card with a baked picture of the stand-in (true),
    /// so a far model costs two triangles; off by default. See <see cref="ImpostorCards"/>.
    /// </summary>
    public bool Impostor { get; set; }

    /// <summary>The form drawn in the last frame (0 full, 1 simplified, 2 stand-in).</summary>
    public int CurrentLevel { get; private set; }

    /// <summary>The sphere the group is culled by, in world space.</summary>
    public (Vector3 Center, float Radius) WorldSphere
    {
        get
        {
            var t = Transform;
            float s = Size * MaxScale(t.LocalToWorld);
            return (t.Position + (t.Up * (s * 0.5f)), s * 0.6f);
        }
    }

    /// <summary>The animator on the same object, whose poses make a card's picture stale (it may be added after the group).</summary>
    internal Animator? PoseSource => animator ??= GetComponent<Animator>();

    /// <summary>
    /// The level for a model filling <paramref name="screenFraction"/> of the screen height, starting
    /// from <paramref name="current"/>: it moves to a finer form only once the size is above the
    /// threshold by the hysteresis band, and to a coarser one only once it is below by that band.
    /// </summary>
    public static int Choose(int current, float screenFraction, IReadOnlyList<float> thresholds, float hysteresis)
    {
        int coarsest = thresholds.Count;
        int level = Math.Clamp(current, 0, coarsest);
        if (!float.IsFinite(screenFraction))
        {
            return float.IsPositiveInfinity(screenFraction) ? 0 : level;
        }

        float h = Math.Clamp(hysteresis, 0f, 0.9f);
        while (level > 0 && screenFraction >= thresholds[level - 1] * (1f + h))
        {
            level--;
        }

        while (level < coarsest && screenFraction < thresholds[level] * (1f - h))
        {
            level++;
        }

        return level;
    }

    /// <summary>Renderers of one form (found under this object when the group is enabled).</summary>
    public IReadOnlyList<MeshRenderer> Renderers(int level)
    {
        Gather();
        return levels[Math.Clamp(level, 0, LevelCount - 1)];
    }

    /// <summary>The renderers of one form as the concrete list, so the queue walks it without allocating.</summary>
    internal List<MeshRenderer> RendererList(int level)
    {
        Gather();
        return levels[Math.Clamp(level, 0, LevelCount - 1)];
    }

    /// <summary>Sets the form drawn from now on and the animator's pose rate; the render queue calls it each drawn frame.</summary>
    public void SetLevel(int level)
    {
        level = Math.Clamp(level, 0, LevelCount - 1);
        // A group without a coarser form falls back on the finest one it has.
        while (level > 0 && RendererList(level).Count == 0)
        {
            level--;
        }

        CurrentLevel = level;
        if (animator is not null)
        {
            var intervals = AnimationIntervals;
            animator.UpdateInterval = intervals.Length == 0 ? 1 : Math.Max(1, intervals[Math.Min(level, intervals.Length - 1)]);
        }
    }

    /// <summary>
    /// The render queue calls it each frame the group is not drawn (outside the view, behind walls or
    /// lost in the fog): the form chosen stays as it was, the animator poses at the coarsest rate
    /// (its states, events and root motion keep their time).
    /// </summary>
    public void SetNotDrawn()
    {
        if (animator is null)
        {
            return;
        }

        int coarsest = 1;
        foreach (int interval in AnimationIntervals)
        {
            coarsest = Math.Max(coarsest, interval);
        }

        animator.UpdateInterval = coarsest;
    }

    /// <summary>
    /// What the render queue keeps per renderer of one form between frames, by renderer index. The
    /// meshes and materials are read again when renderers came or went or one changed
    /// (<paramref name="rendererVersion"/>, null when the scene does not track it: read every
    /// time); the batches when the queue, its table or the light set differ from last time.
    /// <paramref name="held"/> tells whether the matrices relative to the group still hold: they
    /// do while nothing below this object moved against it since <see cref="HeldStored"/> (a body
    /// whose pose is held between two animation steps, however its root walks).
    /// </summary>
    internal PartSlot[] Slots(int level, RenderQueue queue, long? rendererVersion, int tableGeneration, long lightKey, out bool held)
    {
        var list = RendererList(level);
        var c = caches[level];
        if (c.Parts.Length != list.Count)
        {
            c.Parts = new PartSlot[list.Count];
            c.Read = false;
            c.Held = false;
        }

        int changes = MeshRenderer.Changes;
        if (!c.Read || rendererVersion is null || c.RendererVersion != rendererVersion || c.RendererChanges != changes)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                ref var part = ref c.Parts[i];
                var mesh = r.IsActiveAndEnabled && r.Visible && r.Mesh is { Indices.Length: > 0 } m ? m : null;
                var material = r.Material ?? RenderQueue.DefaultMaterial;
                if (!ReferenceEquals(mesh, part.Mesh) || !ReferenceEquals(material, part.Material))
                {
                    part.Batch = null;
                }

                part.Mesh = mesh;
                part.Material = material;
            }

            c.Read = true;
            c.RendererVersion = rendererVersion;
            c.RendererChanges = changes;
        }

        if (!ReferenceEquals(c.BatchesFor, queue) || c.TableGeneration != tableGeneration || c.LightKey != lightKey)
        {
            for (int i = 0; i < c.Parts.Length; i++)
            {
                c.Parts[i].Batch = null;
            }

            c.BatchesFor = queue;
            c.TableGeneration = tableGeneration;
            c.LightKey = lightKey;
        }

        held = c.Held && c.HeldVersion == Transform.BelowVersion;
        return c.Parts;
    }

    /// <summary>The matrices relative to the group in <see cref="Slots"/> were just filled from the current pose (or could not be).</summary>
    internal void HeldStored(int level, bool stored)
    {
        caches[level].Held = stored;
        caches[level].HeldVersion = Transform.BelowVersion;
    }

    /// <summary>Finds the forms again (after renderers were added or removed below this object).</summary>
    public void Refresh()
    {
        gathered = false;
        Gather();
    }

    protected internal override void OnEnable()
    {
        Refresh();
        animator = GetComponent<Animator>();
    }

    protected internal override void OnDisable()
    {
        if (animator is not null)
        {
            animator.UpdateInterval = 1;
        }
    }

    private void Gather()
    {
        if (gathered)
        {
            return;
        }

        gathered = true;
        foreach (var l in levels)
        {
            l.Clear();
        }

        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.DetailLevel >= 0 && r.DetailLevel < LevelCount)
            {
                levels[r.DetailLevel].Add(r);
            }
        }

        // Made here for every form at once, so a body reaching a form for the first time in the
        // middle of play allocates nothing.
        for (int level = 0; level < LevelCount; level++)
        {
            var c = caches[level];
            if (c.Parts.Length != levels[level].Count)
            {
                c.Parts = new PartSlot[levels[level].Count];
            }

            c.Read = false;
            c.Held = false;
        }
    }

    /// <summary>One renderer of a form as the render queue last found it.</summary>
    internal struct PartSlot
    {
        /// <summary>The part's matrix relative to the group (valid while the pose below is held).</summary>
        public Matrix4x4 InGroup;

        /// <summary>The mesh drawn, or null when the renderer draws nothing (inactive, disabled, hidden, no mesh).</summary>
        public Mesh? Mesh;

        public Material? Material;

        /// <summary>The batch the part went into, or null when it must be looked up.</summary>
        public RenderBatch? Batch;
    }

    private sealed class FormCache
    {
        public PartSlot[] Parts = [];
        public bool Read;
        public long? RendererVersion;
        public int RendererChanges;
        public RenderQueue? BatchesFor;
        public int TableGeneration;
        public long LightKey;
        public bool Held;
        public int HeldVersion;
    }

    private static float MaxScale(Matrix4x4 m) => MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
}
