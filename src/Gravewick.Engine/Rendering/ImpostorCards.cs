using System.Numerics;

namespace Gravewick.Engine.Rendering;

/// <summary>
/// The far models of a frame drawn as camera-facing cards instead of their stand-in meshes. Each
/// group drawn at its coarsest form with <see cref="LodGroup.Impostor"/> on holds one atlas cell for
/// as long as it stays there; its picture is baked lit (by the ambient light and the lamps folded
/// into it) and baked again only when it is new, when its animator posed since the last bake, when the
/// light around it changed by more than <see cref="LightChange"/>, or when the eye's direction to it
/// (seen from the model) turned by more than <see cref="TurnDegrees"/>. Between bakes the card is
/// drawn brighter or darker by the change of light since (<see cref="ImpostorCard.BakedFill"/>).
/// A group that was not carded in a frame (it left the level, was disabled, destroyed or culled)
/// gives its cell back at the end of that frame. When the cells run out, the group is drawn as its
/// stand-in meshes. Gathering allocates nothing once its tables have grown.
/// </summary>
public sealed class ImpostorCards
{
    /// <summary>Atlas cells to a row.</summary>
    public const int Columns = 32;

    /// <summary>Rows of atlas cells.</summary>
    public const int Rows = 25;

    /// <summary>
    /// Width over height of a cell and of the widest card: wide enough for a walker seen side on,
    /// arms reaching out in front and coat tails swinging behind. Each card is cut to the outline
    /// of what it shows, so most are narrower.
    /// </summary>
    public const float Aspect = 0.8f;

    /// <summary>Tallest card over the group's <see cref="LodGroup.Size"/>: room for a raised head or arm.</summary>
    public const float HeightMargin = 1.08f;

    // Steepest line of sight the picture follows (45°); looking down more steeply, a card cannot pass for the model anyway.
    private const float MaxSlope = 1f;

    private readonly Slot[] slots = new Slot[Columns * Rows];
    private readonly Dictionary<LodGroup, int> cellOf = new(ReferenceEqualityComparer.Instance);
    private readonly int[] free = new int[Columns * Rows];
    private readonly Dictionary<(int Mesh, int Material), ImpostorBakeBatch> bakeByKey = [];
    private readonly List<(int Mesh, int Material)> staleKeys = [];
    private readonly RenderAssets assets;
    private int freeCount;
    private int frame;

    /// <summary>Makes the card table; meshes and materials baked are kept alive through <paramref name="assets"/>.</summary>
    public ImpostorCards(RenderAssets assets)
    {
        this.assets = assets;
        // Lowest cells first, so a small crowd stays in the atlas's first rows.
        for (int i = 0; i < free.Length; i++)
        {
            free[i] = free.Length - 1 - i;
        }

        freeCount = free.Length;
        assets.MeshReleased += m => Forget(m.Id, -1);
        assets.MaterialReleased += m => Forget(-1, m.Id);
    }

    /// <summary>Draw far groups that allow it as cards (true) or as their stand-in meshes (false, for comparison).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Turn of the direction from the eye to a card, in degrees, beyond which its picture is baked again.</summary>
    public float TurnDegrees { get; set; } = 4f;

    /// <summary>
    /// Change of the folded-in light (largest of its red, green and blue) that makes a picture
    /// stale. Smaller changes (a lamp flickering, the model walking through a lamp's reach) the card
    /// follows by itself, drawn brighter or darker by the change since the bake.
    /// </summary>
    public float LightChange { get; set; } = 0.1f;

    /// <summary>Most cells handed out at once (at most <see cref="Columns"/> × <see cref="Rows"/>); lowering it takes effect as cells come free.</summary>
    public int CellLimit
    {
        get;
        set => field = Math.Clamp(value, 0, Columns * Rows);
    } = Columns * Rows;

    /// <summary>Cells held by groups now.</summary>
    public int CellsInUse => cellOf.Count;

    /// <summary>This frame's cards, in the order their groups were gathered (larger on screen first).</summary>
    public List<ImpostorCard> Cards { get; } = [];

    /// <summary>
    /// Most pictures baked again in one frame because they went stale (posed or turned); the rest keep
    /// their picture and are baked in the next frames, first come first. New cards are always baked.
    /// </summary>
    public int MaxBakesPerFrame { get; set; } = 80;

    /// <summary>Cells whose picture is baked again this frame (cleared before the bake batches are drawn).</summary>
    public List<int> BakedCells { get; } = [];

    /// <summary>Bake batches with at least one copy this frame.</summary>
    public List<ImpostorBakeBatch> Bakes { get; } = [];

    /// <summary>Triangles baked into the atlas this frame.</summary>
    public int BakedTriangles { get; private set; }

    /// <summary>Triangles this frame costs: those baked plus two for each card.</summary>
    public int Triangles => BakedTriangles + (2 * Cards.Count);

    /// <summary>The cell <paramref name="group"/> holds now, or -1.</summary>
    public int CellOf(LodGroup group) => cellOf.TryGetValue(group, out int cell) ? cell : -1;

    /// <summary>
    /// The card frame for a model standing on <paramref name="anchor"/> seen from <paramref name="eye"/>:
    /// a turn about the vertical pointing +z from the eye to the anchor, then the move to the anchor.
    /// Straight above or below the eye, it keeps +z along the world's.
    /// </summary>
    public static Matrix4x4 FrameFor(Vector3 anchor, Vector3 eye)
    {
        var d = new Vector2(anchor.X - eye.X, anchor.Z - eye.Z);
        float yaw = d.LengthSquared() > 1e-8f ? MathF.Atan2(d.X, d.Y) : 0f;
        var frame = Matrix4x4.CreateRotationY(yaw);
        frame.Translation = anchor;
        return frame;
    }

    /// <summary>Starts a frame: clears the cards and bake batches of the last one.</summary>
    internal void BeginFrame()
    {
        frame++;
        for (int i = 0; i < Bakes.Count; i++)
        {
            Bakes[i].Transforms.Clear();
        }

        Bakes.Clear();
        Cards.Clear();
        BakedCells.Clear();
        BakedTriangles = 0;
    }

    /// <summary>
    /// Records a card for <paramref name="group"/> drawn at its coarsest form this frame, baking its
    /// <paramref name="renderers"/> when the picture is stale. False when the group must be drawn as
    /// meshes (cards off, or no free cell).
    /// </summary>
    internal bool TryAdd(LodGroup group, List<MeshRenderer> renderers, Vector3 eye, Vector3 fill, float fogDistance)
    {
        if (!Enabled)
        {
            return false;
        }

        bool bake = false;
        if (!cellOf.TryGetValue(group, out int cell))
        {
            if (freeCount == 0 || cellOf.Count >= CellLimit)
            {
                return false;
            }

            cell = free[--freeCount];
            cellOf[group] = cell;
            slots[cell] = new Slot { Owner = group };
            bake = true;
        }

        bool fresh = bake;
        ref var slot = ref slots[cell];
        slot.LastFrame = frame;
        var t = group.Transform;
        var anchor = t.Position;
        var world = t.LocalToWorld;
        float height = group.Size * HeightMargin * new Vector3(world.M21, world.M22, world.M23).Length();
        float width = height * Aspect;

        var frameMatrix = FrameFor(anchor, eye);
        var middle = group.WorldSphere.Center;

        // The eye's direction as the model sees it: a turn of the model counts as much as the eye
        // walking round it, and the eye climbing counts too.
        var seen = Vector3.Transform(middle - eye, Quaternion.Conjugate(t.Rotation));
        seen = seen.LengthSquared() > 1e-8f ? Vector3.Normalize(seen) : Vector3.UnitZ;
        if (!bake && Vector3.Dot(seen, slot.Seen) < MathF.Cos(TurnDegrees * Mathx.Deg2Rad))
        {
            bake = true;
        }

        long poses = group.PoseSource?.PoseCount ?? 0;
        if (poses != slot.Poses)
        {
            bake = true;
        }

        var lightDelta = Vector3.Abs(fill - slot.Fill);
        if (MathF.Max(lightDelta.X, MathF.Max(lightDelta.Y, lightDelta.Z)) > LightChange)
        {
            bake = true;
        }

        // A new card must have its picture now; an old one that went stale may wait a frame or two
        // when many go stale at once (a crowd turning together), so no frame bakes the whole crowd.
        if (bake && !fresh && BakedCells.Count >= MaxBakesPerFrame)
        {
            bake = false;
        }

        if (bake)
        {
            slot.Seen = seen;
            slot.Poses = poses;
            slot.Fill = fill;
            BakedCells.Add(cell);
            Matrix4x4.Invert(frameMatrix, out var toCard);
            // The card stands through the model's middle, not its feet: a walker leaning into its stride
            // carries its head well in front of its feet, and a card at the feet would set the head that
            // much too deep, behind whatever stands just in front of it.
            slot.Depth = MiddleDepth(renderers, toCard);
            frameMatrix = Matrix4x4.CreateTranslation(0, 0, slot.Depth) * frameMatrix;
            toCard *= Matrix4x4.CreateTranslation(0, 0, -slot.Depth);
            // The card stands upright, but the eye may look down on the model (or up at it): the
            // picture is the model pushed along the line of sight onto the card's plane, so from
            // that eye the tops of heads and shoulders show as they would on the meshes.
            var look = Vector3.TransformNormal(middle - eye, toCard);
            float slope = look.Z > 1e-4f ? Math.Clamp(look.Y / look.Z, -MaxSlope, MaxSlope) : 0f;
            var shear = Matrix4x4.Identity;
            shear.M32 = -slope;
            toCard *= shear;
            (width, height) = Fit(renderers, toCard, width, height);
            (slot.Width, slot.Height) = (width, height);
            slot.Rim = StrongestRim(renderers);
            for (int i = 0; i < renderers.Count; i++)
            {
                AddBake(renderers[i], toCard, cell, width, height);
            }
        }
        else
        {
            (width, height) = (slot.Width, slot.Height);
            frameMatrix = Matrix4x4.CreateTranslation(0, 0, slot.Depth) * frameMatrix;
        }

        Cards.Add(new ImpostorCard(group, anchor, width, height, fill, slot.Fill, fogDistance, cell, frameMatrix, slot.Rim));
        return true;
    }

    /// <summary>Ends a frame: groups that got no card in it give their cells back.</summary>
    internal void EndFrame()
    {
        if (cellOf.Count == 0)
        {
            return;
        }

        for (int cell = 0; cell < slots.Length; cell++)
        {
            ref var slot = ref slots[cell];
            if (slot.Owner is { } owner && slot.LastFrame != frame)
            {
                cellOf.Remove(owner);
                slot = default;
                free[freeCount++] = cell;
            }
        }
    }

    /// <summary>
    /// The card just around the parts as they stand in card space, at most <paramref name="maxWidth"/>
    /// by <paramref name="maxHeight"/>: a body seen face on needs half the width of one seen side on,
    /// and every pixel of card that shows nothing is still a pixel the rasteriser shades.
    /// </summary>
    private static (float Width, float Height) Fit(List<MeshRenderer> renderers, Matrix4x4 toCard, float maxWidth, float maxHeight)
    {
        if (Extent(renderers, toCard) is not { } box)
        {
            return (maxWidth, maxHeight);
        }

        var (lo, hi) = box;
        float reach = MathF.Max(MathF.Abs(lo.X), MathF.Abs(hi.X)), top = MathF.Max(hi.Y, 0f);
        // A few centimetres round the outline, so its edge texels are never the cell's border.
        const float Margin = 0.04f;
        return (Math.Clamp((2f * reach) + Margin, Margin, maxWidth), Math.Clamp(top + Margin, Margin, maxHeight));
    }

    /// <summary>The picture shows one outline for all its parts: it catches as much edge light as the part that catches most.</summary>
    private static float StrongestRim(List<MeshRenderer> renderers)
    {
        float rim = 0f;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsActiveAndEnabled && r.Visible && r.Material is { } material)
            {
                rim = MathF.Max(rim, material.Rim);
            }
        }

        return rim;
    }

    /// <summary>Halfway between the nearest and the farthest point of the parts along the line of sight, in card space.</summary>
    private static float MiddleDepth(List<MeshRenderer> renderers, Matrix4x4 toCard) =>
        Extent(renderers, toCard) is { } box ? (box.Min.Z + box.Max.Z) / 2f : 0f;

    /// <summary>The box around the drawn parts' bounds in card space (<paramref name="toCard"/>), or null when none is drawn.</summary>
    private static (Vector3 Min, Vector3 Max)? Extent(List<MeshRenderer> renderers, Matrix4x4 toCard)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !r.Visible || r.Mesh is not { } mesh || mesh.Indices.Length == 0)
            {
                continue;
            }

            any = true;
            var m = r.Transform.LocalToWorld * toCard;
            var lo = mesh.BoundsMin;
            var hi = mesh.BoundsMax;
            for (int c = 0; c < 8; c++)
            {
                var p = Vector3.Transform(new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z), m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        return any ? (min, max) : null;
    }

    private void AddBake(MeshRenderer r, Matrix4x4 toCard, int cell, float width, float height)
    {
        if (!r.IsActiveAndEnabled || !r.Visible || r.Mesh is not { } mesh || mesh.Indices.Length == 0)
        {
            return;
        }

        var material = r.Material ?? RenderQueue.DefaultMaterial;
        var key = (mesh.Id, material.Id);
        if (!bakeByKey.TryGetValue(key, out var batch))
        {
            batch = new ImpostorBakeBatch(mesh, material);
            bakeByKey[key] = batch;
            assets.Use(mesh, material);
        }

        if (batch.Transforms.Count == 0)
        {
            Bakes.Add(batch);
        }

        var m = r.Transform.LocalToWorld * toCard;
        m.M14 = cell;
        m.M24 = width;
        m.M34 = height;
        batch.Transforms.Add(m);
        BakedTriangles += mesh.TriangleCount;
    }

    private void Forget(int meshId, int materialId)
    {
        staleKeys.Clear();
        foreach (var key in bakeByKey.Keys)
        {
            if (key.Mesh == meshId || key.Material == materialId)
            {
                staleKeys.Add(key);
            }
        }

        for (int i = 0; i < staleKeys.Count; i++)
        {
            bakeByKey.Remove(staleKeys[i]);
        }
    }

    private struct Slot
    {
        public LodGroup? Owner;
        public int LastFrame;
        public long Poses;
        public Vector3 Seen;
        public Vector3 Fill;
        public float Depth;
        public float Width;
        public float Height;
        public float Rim;
    }
}
