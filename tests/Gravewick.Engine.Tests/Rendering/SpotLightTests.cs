using System.Numerics;
using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.Tests.Rendering;

public class SpotLightTests
{
    private const float Aspect = 969f / 540f;

    // A torch at the origin looking along +z: full core within 10°, faded out at 30°, reach 10 m.
    private static SpotSample Torch() => new(Vector3.Zero, Vector3.UnitZ, Color.White, 10f, MathF.Cos(10f * Mathx.Deg2Rad), MathF.Cos(30f * Mathx.Deg2Rad));

    private static Vector3 At(float degrees, float distance) =>
        new(MathF.Sin(degrees * Mathx.Deg2Rad) * distance, 0f, MathF.Cos(degrees * Mathx.Deg2Rad) * distance);

    [Theory]
    [InlineData(0f, 5f, 0.25f)]    // on the axis: the lamps' falloff alone, (1 - 5/10)²
    [InlineData(8f, 5f, 0.25f)]    // still inside the core
    [InlineData(20f, 5f, 0.169f)]  // on the soft edge: part of the light
    [InlineData(31f, 5f, 0f)]      // outside the cone
    [InlineData(0f, 10.5f, 0f)]    // beyond its reach
    [InlineData(180f, 2f, 0f)]     // behind the torch
    public void The_cone_has_a_full_core_a_soft_edge_and_fades_with_distance(float degrees, float distance, float expected) =>
        Assert.Equal(expected, Torch().Reach(At(degrees, distance)), 3);

    [Fact]
    public void Across_the_edge_the_light_only_ever_falls()
    {
        var torch = Torch();
        float last = float.MaxValue;
        for (float a = 0f; a <= 32f; a += 0.5f)
        {
            float r = torch.Reach(At(a, 4f));
            Assert.True(r <= last + 1e-6f, $"rose at {a}°");
            last = r;
        }

        Assert.Equal(0f, last);
    }

    [Fact]
    public void The_queue_takes_the_cameras_own_spot_light_only_while_it_is_on()
    {
        using var host = new HeadlessHost();
        SpotLight? beam = null;
        var scene = host.NewScene(s =>
        {
            var lamp = s.CreateObject("Lamp on a stand");
            lamp.Transform.Position = new Vector3(3, 2, 0);
            lamp.AddComponent<SpotLight>();
            var cam = s.CreateObject("Eye");
            cam.Transform.Position = new Vector3(0, 1.6f, 0);
            cam.Transform.LookAt(new Vector3(10, 1.6f, 0));
            cam.AddComponent<Camera>();
            beam = cam.AddComponent<SpotLight>();
            beam.Intensity = 2f;
            beam.Offset = new Vector3(0.2f, -0.1f, 0f);
            beam.Enabled = false;
        });
        var q = new RenderQueue();
        q.Collect(scene, Aspect);
        Assert.False(q.Spot.IsOn);

        beam!.Enabled = true;
        q.Collect(scene, Aspect);
        Assert.True(q.Spot.IsOn);
        // Looking along +x, the offset's right is -z and its down is -y.
        Assert.Equal(0f, Vector3.Distance(new Vector3(0f, 1.5f, -0.2f), q.Spot.Position), 3);
        Assert.Equal(0f, Vector3.Distance(Vector3.UnitX, q.Spot.Direction), 3);
        Assert.Equal(2f, q.Spot.Color.R, 3);
        Assert.True(q.Spot.Reach(new Vector3(5, 1.5f, -0.2f)) > 0f);

        beam.Intensity = 0f;
        q.Collect(scene, Aspect);
        Assert.False(q.Spot.IsOn);
    }
}
