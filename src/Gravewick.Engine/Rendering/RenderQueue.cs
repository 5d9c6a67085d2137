using System.Numerics;

namespace Gravewick.Engine.Rendering;

/// <summary>Every visible copy of one mesh with one material: drawn as one instanced call.</summary>
public sealed class RenderBatch(Mesh mesh, Material material)
{
    public Mesh Mesh { get; } = mesh;

    public Material Material { get; } = material;

    /// <summary>World matrices (System.Numerics layout) of this frame's visible copies.</summary>
    public List<Matrix4x4> Transforms { get; } = [];
}

/// <summary>A light as the frame uses it: position, colour already multiplied by its current intensity, range.</summary>
public readonly record struct LightSample(Vector3 Position, Color Color, float Range);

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

    /// <summary>Point lights used (at most <see cref="RenderQueue.MaxLights"/>).</summary>
    public int Lights { get; set; }
}

/// <summary>
/// What one frame draws, gathered from a scene without touching the graphics card: the camera,
/// the visible mesh renderers grouped by mesh and material, and the nearest lights. The desktop
/// renderer turns it into draw calls; tests read it headless.
/// </summary>
public sealed class RenderQueue
{
    /// <summary>Most point lights a frame lights with; the nearest ones win.</summary>
    public const int MaxLights = 8;

    /// <summary>Grey for renderers with no material.</summary>
    public static readonly Material DefaultMaterial = new("default", new Color(0.7f, 0.7f, 0.7f));

    private readonly Dictionary<(int Mesh, int Material), RenderBatch> byKey = [];
    private readonly List<RenderBatch> batches = [];
    private readonly List<(float Score, LightSample Light)> lightScratch = [];
    private readonly List<LightSample> lights = [];

    /// <summary>The camera drawn this frame (highest depth among active, enabled cameras), or null.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>The camera's world position.</summary>
    public Vector3 Eye { get; private set; }

    /// <summary>Batches with at least one visible copy, in first-seen order.</summary>
    public IReadOnlyList<RenderBatch> Batches => batches;

    /// <summary>The lights of this frame, nearest first.</summary>
    public IReadOnlyList<LightSample> Lights => lights;

    // Reused every frame so gathering the scene allocates nothing once the lists have grown.
    [ThreadStatic]
    private static List<Camera>? CameraScratch;
    private readonly List<MeshRenderer> rendererScratch = [];
    private readonly List<Light> sceneLights = [];

    /// <summary>Culling and batching figures of this frame.</summary>
    public RenderStats Stats { get; } = new();

    /// <summary>The camera a scene is seen through: the highest depth among active, enabled cameras.</summary>
    public static Camera? PickCamera(Scene scene)
    {
        Camera? best = null;
        var cameras = CameraScratch ??= [];
        scene.FindAll(cameras);
        foreach (var c in cameras)
        {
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

    /// <summary>Gathers this frame from <paramref name="scene"/> for a canvas of <paramref name="aspect"/> width/height.</summary>
    public void Collect(Scene scene, float aspect)
    {
        foreach (var b in batches)
        {
            b.Transforms.Clear();
        }

        batches.Clear();
        lights.Clear();
        Stats.VisibleRenderers = 0;
        Stats.CulledRenderers = 0;
        Camera = PickCamera(scene);
        if (Camera is null)
        {
            Stats.Batches = 0;
            Stats.Lights = 0;
            return;
        }

        var eyeTransform = Camera.Transform;
        Eye = eyeTransform.Position;
        float far = MathF.Min(Camera.Far, FogCutoff(scene.Environment.FogDensity));
        var frustum = Frustum.FromPose(Eye, eyeTransform.Rotation, Camera.FieldOfView, aspect, Camera.Near, far);
        scene.FindAll(rendererScratch);
        foreach (var r in rendererScratch)
        {
            if (!r.Enabled || !r.Visible || r.Mesh is not { } mesh || mesh.Indices.Length == 0)
            {
                continue;
            }

            var world = r.Transform.LocalToWorld;
            var (center, radius) = WorldSphere(mesh, world);
            if (!frustum.Intersects(center, radius))
            {
                Stats.CulledRenderers++;
                continue;
            }

            Stats.VisibleRenderers++;
            var material = r.Material ?? DefaultMaterial;
            var key = (mesh.Id, material.Id);
            if (!byKey.TryGetValue(key, out var batch))
            {
                batch = new RenderBatch(mesh, material);
                byKey[key] = batch;
            }

            if (batch.Transforms.Count == 0)
            {
                batches.Add(batch);
            }

            batch.Transforms.Add(world);
        }

        Stats.Batches = batches.Count;
        CollectLights(scene);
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

    private void CollectLights(Scene scene)
    {
        lightScratch.Clear();
        double time = scene.Runtime.Time.TimeAsDouble;
        scene.FindAll(sceneLights);
        foreach (var l in sceneLights)
        {
            if (!l.Enabled || l.Range <= 0f)
            {
                continue;
            }

            float intensity = l.IntensityAt(time);
            if (intensity <= 0f)
            {
                continue;
            }

            var p = l.Transform.Position;
            // A light counts by how close its reach comes to the eye, so a wide lamp further off beats a tiny one nearby.
            float score = MathF.Max(0f, Vector3.Distance(p, Eye) - l.Range);
            lightScratch.Add((score, new LightSample(p, l.Color * intensity, l.Range)));
        }

        lightScratch.Sort((a, b) => a.Score.CompareTo(b.Score));
        for (int i = 0; i < lightScratch.Count && i < MaxLights; i++)
        {
            lights.Add(lightScratch[i].Light);
        }

        Stats.Lights = lights.Count;
    }
}
