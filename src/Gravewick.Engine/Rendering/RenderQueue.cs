using System.Numerics;

namespace Gravewick.Engine.Rendering;

/// <summary>
/// Every visible copy of one mesh with one material and one set of lights: drawn as one instanced call.
/// </summary>
public sealed class RenderBatch(Mesh mesh, Material material)
{
    private readonly LightSample[] lights = new LightSample[RenderQueue.FrameWideLights];

    public Mesh Mesh { get; } = mesh;

    public Material Material { get; } = material;

    /// <summary>World matrices (System.Numerics layout) of this frame's visible copies.</summary>
    public List<Matrix4x4> Transforms { get; } = [];

    /// <summary>
    /// Per copy, the light of the lamps that are not among its per-pixel lights, as a colour to add
    /// to the ambient light (same order as <see cref="Transforms"/>).
    /// </summary>
    public List<Vector3> Fill { get; } = [];

    /// <summary>The per-pixel lights every copy of this batch is lit by (at most <see cref="RenderQueue.MaxLightsPerObject"/>, or <see cref="RenderQueue.FrameWideLights"/> without the light budget).</summary>
    public ReadOnlySpan<LightSample> Lights => lights.AsSpan(0, LightCount);

    /// <summary>How many of <see cref="Lights"/> are set.</summary>
    public int LightCount { get; private set; }

    internal int LastFrame { get; set; }

    /// <summary>Where the batch goes among the level's batches this frame: lower is drawn earlier.</summary>
    internal float DrawOrder { get; set; }

    internal void SetLights(List<LightSample> frameLights, ReadOnlySpan<int> chosen)
    {
        LightCount = chosen.Length;
        for (int i = 0; i < chosen.Length; i++)
        {
            lights[i] = frameLights[chosen[i]];
        }
    }
}

/// <summary>
/// A light as the frame uses it: position, colour already multiplied by its current intensity, range,
/// and whether its light on the level's fixed geometry is baked (<see cref="Light.Baked"/>).
/// </summary>
public readonly record struct LightSample(Vector3 Position, Color Color, float Range, bool Baked = false);

/// <summary>Figures of the last frame drawn, for benches and the debug overlay.</summary>
public sealed class RenderStats
{
    /// <summary>Mesh renderers that passed the culling test.</summary>
    public int VisibleRenderers { get; set; }

    /// <summary>Mesh renderers skipped as outside the view, beyond the far plane or lost in the fog.</summary>
    public int CulledRenderers { get; set; }

    /// <summary>Distinct mesh-and-material batches drawn.</summary>
    public int Batches { get; set; }

    /// <summary>Draw calls issued to the graphics card for meshes, particles and the screen pass.</summary>
    public int DrawCalls { get; set; }

    /// <summary>Live particles drawn.</summary>
    public int Particles { get; set; }

    /// <summary>Point lights that reach into the view this frame (each object is lit per pixel by at most <see cref="RenderQueue.MaxLightsPerObject"/> of them).</summary>
    public int Lights { get; set; }

    /// <summary>Triangles of every mesh copy drawn.</summary>
    public int Triangles { get; set; }

    /// <summary>Mesh renderers and level-of-detail groups skipped because walls hide them from the eye.</summary>
    public int Occluded { get; set; }

    /// <summary>Level-of-detail groups drawn at each level this frame (full, simplified, stand-in).</summary>
    public int[] GroupsAtLevel { get; } = new int[LodGroup.LevelCount];
}

/// <summary>
/// What one frame draws, gathered from a scene without touching the graphics card: the camera,
/// the visible mesh renderers grouped by mesh, material and lights, the chosen form of each
/// level-of-detail group, and the lights. The desktop renderer turns it into draw calls; tests read
/// it headless. Gathering allocates nothing once its tables have grown.
/// </summary>
public sealed class RenderQueue
{
    /// <summary>Most point lights considered in one frame: the ones whose reach comes closest to the eye win.</summary>
    public const int MaxLights = 32;

    /// <summary>Most point lights one object is lit by per pixel; the rest of what reaches it is folded into its ambient light.</summary>
    public const int MaxLightsPerObject = 4;

    /// <summary>Lights shared by every object when <see cref="LightBudget"/> is off (the older, frame-wide way).</summary>
    public const int FrameWideLights = 8;

    /// <summary>Bodies drawn in full at most, unless set otherwise (<see cref="MaxFullDetail"/>): the nearest ones, the rest look the same simplified.</summary>
    public const int DefaultFullDetail = 16;

    /// <summary>Bodies drawn simplified at most, unless set otherwise (<see cref="MaxSimplified"/>); beyond them, cards or stand-ins.</summary>
    public const int DefaultSimplified = 40;

    /// <summary>Grey for renderers with no material.</summary>
    public static readonly Material DefaultMaterial = new("default", new Color(0.7f, 0.7f, 0.7f));

    // Once the table holds this many entries, those unused for BatchKeepFrames leave it, so light
    // combinations that came and went do not pile up; below it nothing is dropped, so a crowd
    // walking between lamps reuses its batches and allocates nothing.
    private const int BatchTableLimit = 4096;
    private const int BatchKeepFrames = 120;
    private const int NoLights = -1;

    // Culling sphere radius from which a renderer counts as a piece of the level's structure.
    private const float BigPiece = 1.5f;

    // Added to a big piece's draw order so it sorts after every prop in view.
    private const float BigPieceOrder = 1e6f;

    // Orders the level's batches by their draw order; one cached delegate, so sorting allocates nothing.
    private static readonly Comparison<RenderBatch> NearestFirst = static (a, b) => a.DrawOrder.CompareTo(b.DrawOrder);

    private readonly Dictionary<(int Mesh, int Material, long Lights), RenderBatch> byKey = [];
    private readonly List<(int Mesh, int Material, long Lights)> staleKeys = [];
    private readonly List<RenderBatch> batches = [];
    private readonly List<(float Score, LightSample Light)> lightScratch = [];
    private readonly List<LightSample> lights = [];
    private readonly List<float> lightStrength = [];
    private readonly List<MeshRenderer> rendererScratch = [];
    private readonly List<MeshRenderer> looseRenderers = [];
    private readonly List<LodGroup> groupScratch = [];
    private readonly List<(int Level, float Fraction, LodGroup Group, Vector3 Center, float Radius)> ranked = [];
    private readonly List<Light> sceneLights = [];
    private readonly List<Scene> sweepScratch = [];
    private readonly int[] chosen = new int[FrameWideLights];
    private readonly float[] chosenScore = new float[MaxLightsPerObject];
    private Frustum frustum;
    private Scene? lastScene;
    private int frame;

    // Rises whenever entries leave the batch table, so the batches level-of-detail groups remember
    // per renderer are looked up again rather than kept beside a newer batch of the same key.
    private int tableGeneration;

    // What the list of renderers outside level-of-detail groups was made from: rebuilt only when
    // renderers come or go or one changes its detail level (a crowd's parts are most of the scene's).
    private Scene? looseScene;
    private long? looseVersion;
    private int looseDetailChanges;
    private float screenScale;

    [ThreadStatic]
    private static List<Camera>? CameraScratch;

    public RenderQueue()
    {
        Impostors = new ImpostorCards(Assets);
        Assets.MeshReleased += m => ForgetBatches(m.Id, -1);
        Assets.MaterialReleased += m => ForgetBatches(-1, m.Id);
    }

    /// <summary>The camera drawn this frame (highest depth among active, enabled cameras), or null.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>The camera's world position.</summary>
    public Vector3 Eye { get; private set; }

    /// <summary>
    /// Batches with at least one visible copy, in the order to draw them: those of level-of-detail
    /// groups first (finer forms and groups larger on screen earlier), then the other renderers.
    /// </summary>
    public List<RenderBatch> Batches => batches;

    /// <summary>The lights reaching into this frame's view, the one whose reach comes closest to the eye first.</summary>
    public List<LightSample> Lights => lights;

    /// <summary>The camera's own spot light this frame (the player's torch), or <see cref="SpotSample.Off"/>.</summary>
    public SpotSample Spot { get; private set; }

    /// <summary>Entries of the batch table (live and recently used mesh, material and light combinations).</summary>
    public int BatchTableSize => byKey.Count;

    /// <summary>Owner of the meshes and materials drawn; it releases them when the scene drawn changes and no longer uses them.</summary>
    public RenderAssets Assets { get; } = new();

    /// <summary>The walls culling is done against (read from the scene's static colliders).</summary>
    public LevelOccluders Occluders { get; } = new();

    /// <summary>Far groups drawn as camera-facing cards this frame, and the pictures baked for them.</summary>
    public ImpostorCards Impostors { get; }

    /// <summary>Culling and batching figures of this frame.</summary>
    public RenderStats Stats { get; } = new();

    /// <summary>Choose a form per level-of-detail group (true) or draw every group in full (false, for comparison).</summary>
    public bool LevelsOfDetail { get; set; } = true;

    /// <summary>Skip models hidden behind walls (true) or cull by the view alone (false, for comparison).</summary>
    public bool StructureCulling { get; set; } = true;

    /// <summary>
    /// Light each object by the lights that matter most to it (true), or light everything by the same
    /// frame-wide set of the <see cref="MaxLightsPerObject"/> strongest (false: one batch per mesh and material).
    /// </summary>
    public bool LightBudget { get; set; } = true;

    /// <summary>
    /// From this form on (1: the simplified bodies) groups are lit per pixel by the frame's lights
    /// nearest the eye, the same for all, with the rest folded into each copy's ambient: a crowd's
    /// parts then batch by mesh and material alone instead of once per set of lamps. Groups of finer
    /// forms (the nearest bodies) choose their own lights. <see cref="LodGroup.LevelCount"/> turns it off.
    /// </summary>
    public int SharedLightsFrom { get; set; } = 1;

    /// <summary>Most groups drawn in full in one frame: beyond it the ones smallest on screen take the simplified form.</summary>
    public int MaxFullDetail { get; set; } = DefaultFullDetail;

    /// <summary>Most groups drawn in the simplified form in one frame: beyond it the smallest take the stand-in.</summary>
    public int MaxSimplified { get; set; } = DefaultSimplified;

    /// <summary>The camera a scene is seen through: the highest depth among active, enabled cameras.</summary>
    public static Camera? PickCamera(Scene scene)
    {
        Camera? best = null;
        var cameras = CameraScratch ??= [];
        scene.FindAll(cameras);
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.Enabled && (best is null || c.Depth > best.Depth))
            {
                best = c;
            }
        }

        return best;
    }

    /// <summary>
    /// Distance beyond which exponential-squared fog of <paramref name="density"/> leaves less than
    /// one step of 255 of a surface's colour; infinite without fog.
    /// </summary>
    public static float FogCutoff(float density) => density > 0f ? 2.36f / density : float.PositiveInfinity;

    /// <summary>
    /// How much a light of <paramref name="light"/> adds at a sphere (centre, radius): its brightness
    /// times the falloff the shader uses, taken at the sphere's nearest point. 0 when out of reach.
    /// </summary>
    public static float Influence(LightSample light, Vector3 center, float radius)
    {
        var c = light.Color;
        return ((0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B)) * Falloff(light, MathF.Max(0f, Vector3.Distance(light.Position, center) - radius));
    }

    // The shaders' falloff of a light at a distance: (1 - distance / range) squared, 0 beyond its reach.
    private static float Falloff(LightSample light, float distance)
    {
        float att = Math.Clamp(1f - (distance / MathF.Max(light.Range, 1e-4f)), 0f, 1f);
        return att * att;
    }

    /// <summary>Gathers this frame from <paramref name="scene"/> for a canvas of <paramref name="aspect"/> width/height.</summary>
    public void Collect(Scene scene, float aspect)
    {
        frame++;
        if (!ReferenceEquals(scene, lastScene))
        {
            // The scene drawn changed: whatever only the old one used is released now.
            lastScene = scene;
            sweepScratch.Clear();
            sweepScratch.Add(scene);
            Assets.Sweep(sweepScratch);
            sweepScratch.Clear();
        }

        for (int i = 0; i < batches.Count; i++)
        {
            batches[i].Transforms.Clear();
            batches[i].Fill.Clear();
        }

        batches.Clear();
        lights.Clear();
        lightStrength.Clear();
        Stats.VisibleRenderers = 0;
        Stats.CulledRenderers = 0;
        Stats.Triangles = 0;
        Stats.Occluded = 0;
        Array.Clear(Stats.GroupsAtLevel);
        Impostors.BeginFrame();
        if (byKey.Count > BatchTableLimit)
        {
            DropStaleBatches();
        }

        Camera = PickCamera(scene);
        Spot = Camera?.GetComponent<SpotLight>()?.Sample() ?? SpotSample.Off;
        if (Camera is null)
        {
            Stats.Batches = 0;
            Stats.Lights = 0;
            Impostors.EndFrame();
            return;
        }

        var eyeTransform = Camera.Transform;
        Eye = eyeTransform.Position;
        float far = MathF.Min(Camera.Far, FogCutoff(scene.Environment.FogDensity));
        frustum = Frustum.FromPose(Eye, eyeTransform.Rotation, Camera.FieldOfView, aspect, Camera.Near, far);
        // Screen height covered by one metre at one metre of distance.
        screenScale = 1f / (2f * MathF.Tan(Math.Clamp(Camera.FieldOfView, 1f, 179f) * Mathx.Deg2Rad / 2f));
        CollectLights(scene);
        if (StructureCulling)
        {
            Occluders.Refresh(scene);
        }

        // Bodies first, the largest on screen first, the level's walls and floors after them: drawn in
        // this order, the pixels the crowd hides fail the depth test before they are shaded.
        CollectGroups(scene);
        Impostors.EndFrame();
        Stats.Triangles += Impostors.Triangles;
        var loose = LooseRenderers(scene);
        int firstLoose = batches.Count;
        for (int i = 0; i < loose.Count; i++)
        {
            Add(loose[i], cullEach: true);
        }

        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batches)[firstLoose..].Sort(NearestFirst);

        Stats.Batches = batches.Count;
    }

    /// <summary>The scene's renderers that belong to no form of a level-of-detail group, in creation order.</summary>
    private List<MeshRenderer> LooseRenderers(Scene scene)
    {
        long? version = scene.FindAllVersion<MeshRenderer>();
        int detailChanges = MeshRenderer.DetailChanges;
        if (version is not null && ReferenceEquals(scene, looseScene) && version == looseVersion && detailChanges == looseDetailChanges)
        {
            return looseRenderers;
        }

        looseScene = scene;
        looseVersion = version;
        looseDetailChanges = detailChanges;
        looseRenderers.Clear();
        scene.FindAll(rendererScratch);
        for (int i = 0; i < rendererScratch.Count; i++)
        {
            // A renderer merged into a level mesh is drawn by the merge.
            if (rendererScratch[i].DetailLevel < 0 && rendererScratch[i].MergedInto is null)
            {
                looseRenderers.Add(rendererScratch[i]);
            }
        }

        rendererScratch.Clear();
        return looseRenderers;
    }

    /// <summary>A sphere around the mesh's bounds after <paramref name="world"/> (scale included).</summary>
    public static (Vector3 Center, float Radius) WorldSphere(Mesh mesh, Matrix4x4 world)
    {
        var localCenter = (mesh.BoundsMin + mesh.BoundsMax) / 2f;
        float localRadius = ((mesh.BoundsMax - mesh.BoundsMin) / 2f).Length();
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        return (Vector3.Transform(localCenter, world), localRadius * MathF.Max(sx, MathF.Max(sy, sz)));
    }

    private void CollectGroups(Scene scene)
    {
        long? rendererVersion = scene.FindAllVersion<MeshRenderer>();
        scene.FindAll(groupScratch);
        ranked.Clear();
        for (int i = 0; i < groupScratch.Count; i++)
        {
            var g = groupScratch[i];
            if (!g.Enabled)
            {
                continue;
            }

            var (center, radius) = g.WorldSphere;
            if (!frustum.Intersects(center, radius))
            {
                Stats.CulledRenderers += g.RendererList(g.CurrentLevel).Count;
                NotDrawn(g);
                continue;
            }

            if (StructureCulling && !Occluders.MaySee(Eye, center, radius))
            {
                Stats.Occluded++;
                NotDrawn(g);
                continue;
            }

            float distance = MathF.Max(Vector3.Distance(center, Eye), 1e-3f);
            float fraction = g.Size * screenScale / distance;
            int level = LevelsOfDetail ? LodGroup.Choose(g.CurrentLevel, fraction, g.Thresholds, g.Hysteresis) : 0;
            ranked.Add((level, fraction, g, center, radius));
        }

        // Finer forms go to the groups largest on screen, up to the caps; the rest step down. The
        // same order, largest first, is the order they are drawn in.
        ranked.Sort(static (a, b) => a.Level != b.Level ? a.Level.CompareTo(b.Level) : b.Fraction.CompareTo(a.Fraction));

        int full = 0, mid = 0;
        for (int i = 0; i < ranked.Count; i++)
        {
            var (level, _, g, center, radius) = ranked[i];
            if (LevelsOfDetail)
            {
                if (level == 0 && full >= MaxFullDetail)
                {
                    level = 1;
                }

                if (level == 1 && mid >= MaxSimplified)
                {
                    level = 2;
                }
            }

            g.SetLevel(level);
            level = g.CurrentLevel;
            full += level == 0 ? 1 : 0;
            mid += level == 1 ? 1 : 0;
            Stats.GroupsAtLevel[level]++;
            var list = g.RendererList(level);
            bool standIn = level == LodGroup.LevelCount - 1 && LevelsOfDetail;
            int count;
            long lightKey;
            Vector3 fill;
            if (level >= SharedLightsFrom && !standIn)
            {
                SharedLights(center, out count, out lightKey, out fill);
            }
            else
            {
                ChooseLights(center, radius, out count, out lightKey, out fill, standIn);
            }

            if (standIn && g.Impostor && Impostors.TryAdd(g, list, Eye, fill, Vector3.Distance(center, Eye)))
            {
                continue;
            }

            // A body's parts land in the same batches frame after frame, and while the pose below the
            // group is held (between two animation steps) each part keeps its matrix relative to the
            // group: one product with the group's matrix then replaces refreshing the part and every
            // bone above it, and neither the parts nor the bones are visited at all.
            var parts = g.Slots(level, this, rendererVersion, tableGeneration, lightKey, out bool held);
            var groupWorld = g.Transform.LocalToWorld;
            if (!held)
            {
                // A part moved out from under the group (until the group is refreshed) follows its own
                // parents, so it is never carried by the group's matrix.
                bool keep = Matrix4x4.Invert(groupWorld, out var toGroup);
                for (int j = 0; keep && j < list.Count; j++)
                {
                    var t = list[j].Transform;
                    parts[j].InGroup = t.LocalToWorld * toGroup;
                    keep = t.IsChildOf(g.Transform);
                }

                g.HeldStored(level, keep);
            }

            // A big form cut by the edge of the view (a body right in front of the eye) leaves out the parts beyond it.
            bool partial = level < LodGroup.LevelCount - 1 && !frustum.Contains(center, radius);
            for (int j = 0; j < parts.Length; j++)
            {
                ref var part = ref parts[j];
                if (part.Mesh is not { } mesh)
                {
                    continue;
                }

                var world = held ? part.InGroup * groupWorld : list[j].Transform.LocalToWorld;
                if (partial)
                {
                    var (pc, pr) = WorldSphere(mesh, world);
                    if (!frustum.Intersects(pc, pr))
                    {
                        Stats.CulledRenderers++;
                        continue;
                    }
                }

                var batch = part.Batch ??= BatchFor(mesh, part.Material!, lightKey);
                Place(batch, mesh, world, count, fill);
            }
        }
    }

    private void NotDrawn(LodGroup g)
    {
        // Without levels of detail (the comparison path) rates are left as the last drawn frame set them.
        if (LevelsOfDetail)
        {
            g.SetNotDrawn();
        }
    }

    private void Add(MeshRenderer r, bool cullEach)
    {
        if (!r.Enabled || !r.Visible || r.Mesh is not { } mesh || mesh.Indices.Length == 0)
        {
            return;
        }

        var world = r.Transform.LocalToWorld;
        var (center, radius) = WorldSphere(mesh, world);
        if (cullEach && !frustum.Intersects(center, radius))
        {
            Stats.CulledRenderers++;
            return;
        }

        // Big pieces (walls, floors) are never hidden by walls; props and bodies are.
        bool big = radius >= BigPiece;
        if (cullEach && StructureCulling && !big && !Occluders.MaySee(Eye, center, radius))
        {
            Stats.Occluded++;
            return;
        }

        // A mesh with the fixed lamps baked in takes per pixel only the lights that are not.
        ChooseLights(center, radius, out int count, out long lightKey, out var fill, standIn: false, skipBaked: mesh.BakedLight is not null);
        var batch = BatchFor(mesh, r.Material ?? DefaultMaterial, lightKey);
        Place(batch, mesh, world, count, fill);
        // Near props before far ones, and the big pieces that enclose the view last of all: the
        // pixels of floor and wall a prop covers then fail the depth test before they are shaded.
        float order = (big ? BigPieceOrder : 0f) + Vector3.Distance(center, Eye);
        batch.DrawOrder = batch.Transforms.Count == 1 ? order : MathF.Min(batch.DrawOrder, order);
    }

    private RenderBatch BatchFor(Mesh mesh, Material material, long lightKey)
    {
        var key = (mesh.Id, material.Id, lightKey);
        if (!byKey.TryGetValue(key, out var batch))
        {
            batch = new RenderBatch(mesh, material);
            byKey[key] = batch;
            Assets.Use(mesh, material);
        }

        return batch;
    }

    private void Place(RenderBatch batch, Mesh mesh, in Matrix4x4 world, int lightCount, Vector3 fill)
    {
        Stats.VisibleRenderers++;
        Stats.Triangles += mesh.TriangleCount;
        if (batch.Transforms.Count == 0)
        {
            batches.Add(batch);
            batch.SetLights(lights, chosen.AsSpan(0, lightCount));
            batch.LastFrame = frame;
        }

        batch.Transforms.Add(world);
        batch.Fill.Add(fill);
    }

    /// <summary>
    /// Picks the lights that add most at a sphere into <see cref="chosen"/> (ascending indices, so
    /// equal sets share a key), and folds what the others add into <paramref name="fill"/>.
    /// A stand-in gets no per-pixel lights at all: everything is folded, so all stand-ins batch together.
    /// With <paramref name="skipBaked"/> the baked lights are left out altogether: their light is in the mesh.
    /// </summary>
    private void ChooseLights(Vector3 center, float radius, out int count, out long key, out Vector3 fill, bool standIn, bool skipBaked = false)
    {
        fill = Vector3.Zero;
        count = 0;
        int n = lights.Count;
        if (!LightBudget)
        {
            for (int i = 0; i < n && count < FrameWideLights; i++)
            {
                if (!skipBaked || !lights[i].Baked)
                {
                    chosen[count++] = i;
                }
            }

            key = PackKey(count);
            return;
        }

        if (!standIn && n <= MaxLightsPerObject)
        {
            // Few lights in view: all of them for everyone, one set, one batch per mesh and material.
            for (int i = 0; i < n; i++)
            {
                if (!skipBaked || !lights[i].Baked)
                {
                    chosen[count++] = i;
                }
            }

            key = PackKey(count);
            return;
        }

        for (int i = 0; i < n; i++)
        {
            if (skipBaked && lights[i].Baked)
            {
                continue;
            }

            float score = Influence(lights[i], center, radius);
            if (score <= 0f)
            {
                continue;
            }

            if (standIn)
            {
                FoldSeen(ref fill, i, center);
                continue;
            }

            if (count < MaxLightsPerObject)
            {
                chosen[count] = i;
                chosenScore[count] = score;
                count++;
                continue;
            }

            int weakest = 0;
            for (int k = 1; k < count; k++)
            {
                if (chosenScore[k] < chosenScore[weakest])
                {
                    weakest = k;
                }
            }

            if (score > chosenScore[weakest])
            {
                Fold(ref fill, chosen[weakest], center);
                chosen[weakest] = i;
                chosenScore[weakest] = score;
            }
            else
            {
                Fold(ref fill, i, center);
            }
        }

        chosen.AsSpan(0, count).Sort();
        key = PackKey(count);
    }

    /// <summary>The frame's first <see cref="MaxLightsPerObject"/> lights (those nearest the eye) per pixel; what the others give the point is folded into <paramref name="fill"/>.</summary>
    private void SharedLights(Vector3 at, out int count, out long key, out Vector3 fill)
    {
        fill = Vector3.Zero;
        int n = lights.Count;
        count = Math.Min(n, MaxLightsPerObject);
        for (int i = 0; i < count; i++)
        {
            chosen[i] = i;
        }

        for (int i = count; i < n; i++)
        {
            Fold(ref fill, i, at);
        }

        key = PackKey(count);
    }

    private void Fold(ref Vector3 fill, int light, Vector3 at)
    {
        var l = lights[light];
        // Without a direction the light is taken as half of what it gives a surface facing it.
        fill += new Vector3(l.Color.R, l.Color.G, l.Color.B) * (Falloff(l, Vector3.Distance(l.Position, at)) * 0.5f);
    }

    /// <summary>
    /// A lamp folded into a whole far model as the eye sees it. A standing body is mostly upright
    /// sides: a lamp level with it and behind the eye lights the side the eye sees as half of a
    /// facing surface's light, one beside it a quarter and one behind it none; a lamp overhead lights
    /// only the tops of head and shoulders. So a crowd under ceiling lamps stays as dark as its meshes
    /// drawn in full.
    /// </summary>
    private void FoldSeen(ref Vector3 fill, int light, Vector3 at)
    {
        var l = lights[light];
        var toLight = l.Position - at;
        float distance = toLight.Length();
        float falloff = Falloff(l, distance);
        if (distance < 1e-4f || falloff <= 0f)
        {
            return;
        }

        toLight /= distance;
        var level = new Vector2(toLight.X, toLight.Z);
        var eye = new Vector2(Eye.X - at.X, Eye.Z - at.Z);
        float side = level.Length();
        float facing = side > 1e-4f && eye.LengthSquared() > 1e-8f ? Vector2.Dot(eye / eye.Length(), level / side) : 0f;
        float seen = (0.25f * side * (1f + facing)) + (0.1f * MathF.Max(toLight.Y, 0f));
        fill += new Vector3(l.Color.R, l.Color.G, l.Color.B) * (falloff * seen);
    }

    private long PackKey(int count)
    {
        if (count == 0)
        {
            return NoLights;
        }

        long key = 0;
        for (int i = 0; i < count; i++)
        {
            key = (key << 8) | (uint)(chosen[i] + 1);
        }

        return key;
    }

    private void CollectLights(Scene scene)
    {
        lightScratch.Clear();
        double time = scene.Runtime.Time.TimeAsDouble;
        scene.FindAll(sceneLights);
        for (int i = 0; i < sceneLights.Count; i++)
        {
            var l = sceneLights[i];
            if (!l.Enabled || l.Range <= 0f)
            {
                continue;
            }

            float intensity = l.IntensityAt(time);
            var p = l.Transform.Position;
            // A light whose reach lies wholly outside the view lights nothing that is drawn.
            if (intensity <= 0f || !frustum.Intersects(p, l.Range))
            {
                continue;
            }

            // A light counts by how close its reach comes to the eye, so a wide lamp further off beats a tiny one nearby.
            float score = MathF.Max(0f, Vector3.Distance(p, Eye) - l.Range);
            lightScratch.Add((score, new LightSample(p, l.Color * intensity, l.Range, l.Baked)));
        }

        lightScratch.Sort(static (a, b) => a.Score.CompareTo(b.Score));
        for (int i = 0; i < lightScratch.Count && i < MaxLights; i++)
        {
            lights.Add(lightScratch[i].Light);
        }

        Stats.Lights = lights.Count;
    }

    private void DropStaleBatches()
    {
        staleKeys.Clear();
        foreach (var (key, batch) in byKey)
        {
            if (frame - batch.LastFrame > BatchKeepFrames)
            {
                staleKeys.Add(key);
            }
        }

        for (int i = 0; i < staleKeys.Count; i++)
        {
            byKey.Remove(staleKeys[i]);
        }

        tableGeneration += staleKeys.Count > 0 ? 1 : 0;
    }

    private void ForgetBatches(int meshId, int materialId)
    {
        staleKeys.Clear();
        foreach (var key in byKey.Keys)
        {
            if (key.Mesh == meshId || key.Material == materialId)
            {
                staleKeys.Add(key);
            }
        }

        for (int i = 0; i < staleKeys.Count; i++)
        {
            byKey.Remove(staleKeys[i]);
        }

        tableGeneration += staleKeys.Count > 0 ? 1 : 0;
    }
}
