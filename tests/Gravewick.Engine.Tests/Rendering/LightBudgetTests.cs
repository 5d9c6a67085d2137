using System.Numerics;
using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.Tests.Rendering;

public class LightBudgetTests
{
    private const float Aspect = 969f / 540f;

    /// <summary>A cube at the origin seen from 6 m away, and lamps given as (position, range, intensity).</summary>
    private static (Scene Scene, MeshRenderer Cube) Lit(HeadlessHost host, params (Vector3 At, float Range, float Intensity)[] lamps)
    {
        MeshRenderer? cube = null;
        var scene = host.NewScene(s =>
        {
            var cam = s.CreateObject("Eye");
            cam.Transform.Position = new Vector3(0, 0, -6);
            cam.Transform.LookAt(Vector3.Zero);
            cam.AddComponent<Camera>();
            var o = s.CreateObject("Cube");
            cube = o.AddComponent<MeshRenderer>();
            cube.Mesh = Mesh.Box(Vector3.One);
            for (int i = 0; i < lamps.Length; i++)
            {
                var lamp = s.CreateObject($"Lamp{i}");
                lamp.Transform.Position = lamps[i].At;
                var l = lamp.AddComponent<Light>();
                l.Range = lamps[i].Range;
                l.Intensity = lamps[i].Intensity;
            }
        });
        scene.Environment.FogDensity = 0f;
        return (scene, cube!);
    }

    [Fact]
    public void An_object_is_lit_by_the_four_lights_that_add_most_to_it_and_the_rest_is_folded_in()
    {
        using var host = new HeadlessHost();
        var (scene, _) = Lit(host,
            (new Vector3(2, 0, 0), 4f, 1f),      // near, steady: strong
            (new Vector3(0, 3, 0), 8f, 2f),      // further, brighter: strong
            (new Vector3(-3.5f, 0, 0), 4f, 1f),  // at the edge of its reach: weak
            (new Vector3(0, -2, 0), 5f, 0.3f),   // near but dim: weak
            (new Vector3(0, 0, 2), 3f, 1.5f),    // strong
            (new Vector3(1, 1, 1), 4f, 1.2f),    // strong
            (new Vector3(0, 0, -5), 2f, 5f));    // near the eye, out of the cube's reach: nothing
        var q = new RenderQueue();
        q.Collect(scene, Aspect);
        var batch = q.Batches.Single();
        Assert.Equal(RenderQueue.MaxLightsPerObject, batch.LightCount);
        var picked = batch.Lights.ToArray().Select(l => l.Position).ToHashSet();
        Assert.Equal(new HashSet<Vector3> { new(2, 0, 0), new(0, 3, 0), new(0, 0, 2), new(1, 1, 1) }, picked);
        // The two weak ones still light it a little, without a direction.
        var fill = batch.Fill.Single();
        Assert.True(fill.X > 0f && fill.X < 0.2f, fill.ToString());

        // The frame-wide way (for comparison) ignores the object and keeps the ones nearest the eye.
        q.LightBudget = false;
        q.Collect(scene, Aspect);
        Assert.Contains(q.Batches.Single().Lights.ToArray(), l => l.Position == new Vector3(0, 0, -5));
        Assert.Equal(Vector3.Zero, q.Batches.Single().Fill.Single());
    }

    [Theory]
    [InlineData(1, 1)]                      // simplified bodies share the frame's nearest lights: one batch
    [InlineData(LodGroup.LevelCount, 3)]   // each chooses its own: one batch per set of lamps
    public void Simplified_bodies_in_a_crowd_share_one_set_of_lights(int sharedFrom, int minBatches)
    {
        using var host = new HeadlessHost();
        var lamps = new List<(Vector3, float, float)>();
        for (int i = 0; i < 8; i++)
        {
            lamps.Add((new Vector3(-14 + (4 * i), 1.5f, 0), 3f, 1f));
        }

        var (scene, cube) = Lit(host, [.. lamps]);
        cube.Enabled = false;
        scene.FindFirst<Camera>()!.Transform.Position = new Vector3(0, 1, -25);
        var mid = Mesh.Box(new Vector3(0.4f, 1.7f, 0.3f), "mid body");
        var bodies = new List<MeshRenderer>();
        for (int i = 0; i < 8; i++)
        {
            var body = scene.CreateObject($"Body{i}");
            body.Transform.Position = new Vector3(-14 + (4 * i), 0, 0.5f);
            var full = scene.CreateObject("Full", body.Transform).AddComponent<MeshRenderer>();
            full.Mesh = Mesh.Box(new Vector3(0.4f, 1.8f, 0.3f), "full body");
            full.DetailLevel = 0;
            var r = scene.CreateObject("Mid", body.Transform).AddComponent<MeshRenderer>();
            r.Mesh = mid;
            r.DetailLevel = 1;
            body.AddComponent<LodGroup>();
        }

        var q = new RenderQueue { MaxFullDetail = 0, SharedLightsFrom = sharedFrom };
        q.Collect(scene, Aspect);

        var batches = q.Batches.Where(b => ReferenceEquals(b.Mesh, mid)).ToList();
        Assert.Equal(8, batches.Sum(b => b.Transforms.Count));
        Assert.True(sharedFrom == 1 ? batches.Count == 1 : batches.Count >= minBatches, $"{batches.Count} batches");
        if (sharedFrom == 1)
        {
            // The lamps not drawn per pixel still reach the bodies under them, folded in.
            Assert.Equal(RenderQueue.MaxLightsPerObject, batches[0].LightCount);
            Assert.True(batches[0].Fill.Count(f => f.X > 0f) >= 3);
        }
    }

    [Fact]
    public void Objects_under_different_lamps_get_their_own_lights_and_batches()
    {
        using var host = new HeadlessHost();
        var lamps = new List<(Vector3, float, float)>();
        for (int i = 0; i < 10; i++)
        {
            lamps.Add((new Vector3(-9 + (2 * i), 1, 0), 1.2f, 1f));
        }

        var (scene, cube) = Lit(host, [.. lamps]);
        cube.Transform.Position = new Vector3(-9, 0, 0);
        var other = scene.CreateObject("Other").AddComponent<MeshRenderer>();
        other.Mesh = cube.Mesh;
        other.Transform.Position = new Vector3(9, 0, 0);
        scene.FindFirst<Camera>()!.Transform.Position = new Vector3(0, 0, -20);
        var q = new RenderQueue();
        q.Collect(scene, Aspect);
        Assert.Equal(2, q.Batches.Count);
        Assert.Equal(new Vector3(-9, 1, 0), q.Batches.Single(b => b.Transforms[0].Translation.X < 0).Lights.ToArray().Single().Position);
        Assert.Equal(new Vector3(9, 1, 0), q.Batches.Single(b => b.Transforms[0].Translation.X > 0).Lights.ToArray().Single().Position);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]       // at the lamp
    [InlineData(2f, 0f, 0f, 0.25f)]    // half its reach: (1 − ½)²
    [InlineData(4.5f, 0f, 0.5f, 0f)]   // sphere just touching the end of the reach
    [InlineData(10f, 0f, 0f, 0f)]      // out of reach
    public void Influence_is_the_falloff_at_the_nearest_point_of_the_object(float x, float y, float radius, float expected) =>
        Assert.Equal(expected, RenderQueue.Influence(new LightSample(Vector3.Zero, new Color(1, 1, 1), 4f), new Vector3(x, y, 0), radius), 3);
}
