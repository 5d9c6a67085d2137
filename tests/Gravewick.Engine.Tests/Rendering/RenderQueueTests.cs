/*
 * Checks what RenderQueue.Collect picks from a scene for one frame: the camera, the renderers in
 * view, their batches and draw order, and the lights. Scenes are built in code on a HeadlessHost,
 * with fog off unless a test turns it on, so that culling follows from the view alone. A test then
 * collects with a fixed aspect ratio and reads the queue's public results, which describe the
 * latest Collect only. Expected values come from the positions chosen here, so moving an object or
 * changing the field of view means working them out again.
 */
using System.Numerics;
using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.Tests.Rendering;

public class RenderQueueTests
{
    /// <summary>
    /// With the default 60 degree vertical field of view, the half width at 10 m is 10 × tan 30° ×
    /// 1.794, about 10.36 m; the culling cases are placed around that edge.
    /// </summary>
    private const float Aspect = 969f / 540f;
    private static readonly Mesh Cube = Mesh.Box(Vector3.One, "cube");
    private static readonly Material Grey = new("grey", new Color(0.5f, 0.5f, 0.5f));

    /// <summary>
    /// The eye is positioned before LookAt, since the direction runs from the eye to the target.
    /// Fog is switched off here, so a test that needs it must set the density after this call.
    /// </summary>
    private static Scene SceneWithCamera(HeadlessHost host, Vector3 eye, Vector3 lookAt, float fov = 60f)
    {
        var scene = host.NewScene(s =>
        {
            var cam = s.CreateObject("Eye");
            cam.Transform.Position = eye;
            cam.Transform.LookAt(lookAt);
            cam.AddComponent<Camera>().FieldOfView = fov;
        });
        scene.Environment.FogDensity = 0f;
        return scene;
    }

    /// <summary>
    /// Omitted arguments fall back to the shared Cube and Grey, so plain calls land in one batch. A
    /// null material means Grey too; a renderer without a material has to be cleared after the
    /// call.
    /// </summary>
    private static MeshRenderer Cube_(Scene scene, Vector3 at, Material? material = null, Mesh? mesh = null, float scale = 1f)
    {
        var obj = scene.CreateObject("Cube");
        obj.Transform.Position = at;
        obj.Transform.LocalScale = new Vector3(scale);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Cube;
        r.Material = material ?? Grey;
        return r;
    }

    /// <summary>
    /// The cube is 1 m wide, so at x = 10.8 it spans 10.3 to 11.3 and its inner face lies just
    /// inside the 10.36 m edge. At x = 12.5 it starts at 12.0, outside even at its far face, where
    /// the half width is about 10.88 m.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, false)]    // behind the camera
    [InlineData(30f, 0f, 10f, false)]    // far off to the right
    [InlineData(-30f, 0f, 10f, false)]   // far off to the left
    [InlineData(0f, 20f, 10f, false)]    // above the view
    [InlineData(10.8f, 0f, 10f, true)]   // centre just past the right edge (±10.36 m at 10 m), the cube still reaches in
    [InlineData(12.5f, 0f, 10f, false)]  // wholly past the right edge
    [InlineData(0f, 0f, 250f, false)]    // beyond the far plane
    [InlineData(0f, 0f, 0.02f, true)]    // around the eye: the cube still reaches past the near plane
    public void Meshes_outside_the_view_are_culled(float x, float y, float z, bool visible)
    {
        using var host = new HeadlessHost();
        var scene = SceneWithCamera(host, Vector3.Zero, Vector3.UnitZ);
        Cube_(scene, new Vector3(x, y, z));
        var q = new RenderQueue();
        q.Collect(scene, Aspect);
        // Checking both tallies shows that a renderer out of view is counted as culled and not
        // merely dropped.
        Assert.Equal(visible ? 1 : 0, q.Stats.VisibleRenderers);
        Assert.Equal(visible ? 0 : 1, q.Stats.CulledRenderers);
    }

    [Fact]
    public void A_turned_camera_sees_what_lies_along_its_own_forward()
    {
        using var host = new HeadlessHost();
        var scene = SceneWithCamera(host, new Vector3(5, 1, 5), new Vector3(15, 1, 5));
        var ahead = Cube_(scene, new Vector3(15, 1, 5));
        // Lies 10 m along world +z, where an unturned camera would see it; this one looks along
        // +x.
        Cube_(scene, new Vector3(5, 1, 15));
        var q = new RenderQueue();
        q.Collect(scene, Aspect);
        Assert.Equal(1, q.Stats.VisibleRenderers);
        Assert.Single(q.Batches.Single().Transforms, m => m.Translation == ahead.Transform.Position);
    }

    /// <summary>
    /// The scaled cube spans x 15 to 45 and z -5 to 25. At z = 10 the view is only 10.36 m wide to
    /// the side, but at z = 25 it is about 25.9 m, so the cube's far part is inside. Unscaled, it
    /// would be culled.
    /// </summary>
    [Fact]
    public void Scaled_meshes_are_culled_by_their_scaled_bounds()
    {
        using var host = new HeadlessHost();
        var scene = SceneWithCamera(host, Vector3.Zero, Vector3.UnitZ);
        // Its centre lies outside the view but a 30 m cube reaches into it.
        Cube_(scene, new Vector3(30, 0, 10), scale: 30f);
        var q = new RenderQueue();
        q.Collect(scene, Aspect);
        Assert.Equal(1, q.Stats.VisibleRenderers);
    }

    [Fact]
    public void Thick_fog_culls_what_it_hides_completely()
    {
        using var host = new HeadlessHost();
        var scene = SceneWithCamera(host, Vector3.Zero, Vector3.UnitZ);
        scene.Environment.FogDensity = 0.06f;
        Cube_(scene, new Vector3(0, 0, 20));
        Cube_(scene, new Vector3(0, 0, 60));
        var q = new RenderQueue();
        q.Collect(scene, Aspect);
        Assert.Equal(1, q.Stats.VisibleRenderers);
        // The cutoff has to fall between the two cubes at 20 m and 60 m for exactly one to remain.
        Assert.InRange(RenderQueue.FogCutoff(0.06f), 30f, 45f);
    }

    [Fact]
    public void Copies_sharing_a_mesh_and_material_form_one_batch()
    {
        using var host = new HeadlessHost();
        var scene = SceneWithCamera(host, new Vector3(0, 2, -5), new Vector3(0, 0, 10));
        var red = new Material("red", new Color(1, 0, 0));
        var other = Mesh.Box(new Vector3(0.5f, 2, 0.5f), "post");
        for (int i = 0; i < 100; i++)
        {
            // Fills a 10 by 10 grid, x from -5 to 4 and z from 5 to 14; i = 37 gives x = 2, z = 8.
            Cube_(scene, new Vector3((i % 10) - 5, 0, 5 + (i / 10)));
        }

        for (int i = 0; i < 20; i++)
        {
            Cube_(scene, new Vector3((i % 5) - 2, 1, 8), material: red);
            Cube_(scene, new Vector3((i % 5) - 2, 2, 8), mesh: other);
        }

        // This renderer and the disabled one use Cube and Grey, so if either were collected the
        // first batch would count more than 100.
        var hidden = Cube_(scene, new Vector3(0, 0, 6));
        hidden.Visible = false;
        var disabled = Cube_(scene, new Vector3(0, 0, 6));
        disabled.Enabled = false;
        // Cleared through the property because Cube_ turns a null argument into Grey. The renderer
        // is still drawn, in a batch of its own with the default material.
        Cube_(scene, new Vector3(0, 0, 6), material: null).Material = null;

        var q = new RenderQueue();
        q.Collect(scene, Aspect);
        // Equal meshes are shared process-wide, so batches are told apart by the mesh itself, not its name.
        var counts = q.Batches.ToDictionary(b => (b.Mesh, b.Material), b => b.Transforms.Count);
        Assert.Equal(new Dictionary<(Mesh, Material), int>
        {
            [(Cube, Grey)] = 100,
            [(Cube, red)] = 20,
            [(other, Grey)] = 20,
            [(Cube, RenderQueue.DefaultMaterial)] = 1,
        }, counts);
        Assert.Equal(4, q.Stats.Batches);

        // The next frame starts afresh: nothing piles up from the last one.
        q.Collect(scene, Aspect);
        Assert.Equal(100, q.Batches.First(b => b.Material == Grey && b.Mesh == Cube).Transforms.Count);
    }

    [Fact]
    public void The_level_goes_out_near_props_first_and_the_big_pieces_around_the_view_last()
    {
        using var host = new HeadlessHost();
        var scene = SceneWithCamera(host, new Vector3(0, 1.6f, 0), new Vector3(0, 1f, 10));
        // Each prop its own mesh, so its own batch; made far to near, then a wall close by and a floor.
        var far = Cube_(scene, new Vector3(0, 0.5f, 12), mesh: Mesh.Box(new Vector3(0.5f), "far prop"));
        // The sizes have to differ, not just the names: boxes of equal size are one instance and
        // would merge into one batch.
        var mid = Cube_(scene, new Vector3(1, 0.5f, 8), mesh: Mesh.Box(new Vector3(0.6f), "mid prop"));
        var near = Cube_(scene, new Vector3(-1, 0.5f, 4), mesh: Mesh.Box(new Vector3(0.7f), "near prop"));
        var wall = Cube_(scene, new Vector3(2.5f, 1.5f, 3), mesh: Mesh.Box(new Vector3(0.2f, 3f, 6f), "wall"));
        var floor = Cube_(scene, new Vector3(0, -0.1f, 10), mesh: Mesh.Box(new Vector3(10f, 0.2f, 30f), "floor"));
        // A second copy of the far prop right in front of the eye brings its whole batch forward.
        Cube_(scene, new Vector3(0, 1f, 2), mesh: far.Mesh);
        var q = new RenderQueue();
        q.Collect(scene, Aspect);
        var order = q.Batches.Select(b => b.Mesh).ToList();
        // A batch ranks by its nearest copy: the far prop's second copy at z = 2 puts it ahead of
        // the props at z = 4 and z = 8.
        Assert.Equal([far.Mesh, near.Mesh, mid.Mesh], order.Take(3));
        // Compared as a set, so the order between wall and floor is left open.
        Assert.Equal(new HashSet<Mesh> { wall.Mesh!, floor.Mesh! }, order.Skip(3).ToHashSet());
    }

    [Fact]
    public void The_highest_depth_enabled_camera_is_used_and_a_death_camera_takes_over_when_activated()
    {
        using var host = new HeadlessHost();
        Camera? main = null, death = null;
        var scene = host.NewScene(s =>
        {
            var a = s.CreateObject("Main");
            a.Transform.Position = new Vector3(0, 1, 0);
            main = a.AddComponent<Camera>();
            var b = s.CreateObject("DeathCamera");
            b.Transform.Position = new Vector3(0, 5, 0);
            death = b.AddComponent<Camera>();
            death.Depth = 5;
            b.SetActive(false);
        });
        host.Step();
        var q = new RenderQueue();
        q.Collect(scene, Aspect);
        Assert.Same(main, q.Camera);
        // No host step follows: the camera is chosen afresh in each Collect, so activating or
        // disabling one takes effect at the next call.
        death!.SceneObject.SetActive(true);
        q.Collect(scene, Aspect);
        Assert.Same(death, q.Camera);
        Assert.Equal(new Vector3(0, 5, 0), q.Eye);
        death.Enabled = false;
        q.Collect(scene, Aspect);
        Assert.Same(main, q.Camera);
    }

    [Fact]
    public void Only_the_nearest_lights_reaching_into_the_view_are_kept_nearest_first()
    {
        using var host = new HeadlessHost();
        var scene = SceneWithCamera(host, Vector3.Zero, Vector3.UnitZ);
        int lamps = RenderQueue.MaxLights + 8;
        for (int i = 0; i < lamps; i++)
        {
            var obj = scene.CreateObject($"Lamp{i}");
            // Created far to near, from z = lamps + 4 down to z = 5, so creation order cannot pass
            // for nearest first. Intensity rises with i, which makes the nearest lamp the
            // brightest, at exactly lamps.
            obj.Transform.Position = new Vector3(0, 0, lamps + 4 - i);
            var l = obj.AddComponent<Light>();
            l.Range = 2f;
            l.Intensity = i + 1;
        }

        // Behind the eye, its reach wholly outside the view: it lights nothing drawn.
        var behind = scene.CreateObject("Behind");
        behind.Transform.Position = new Vector3(0, 0, -10);
        behind.AddComponent<Light>().Range = 3f;
        // Left at the origin, where the eye is, so it would head the list if disabled lights were
        // counted.
        var off = scene.CreateObject("Off").AddComponent<Light>();
        off.Enabled = false;
        var q = new RenderQueue();
        q.Collect(scene, Aspect);
        Assert.Equal(RenderQueue.MaxLights, q.Lights.Count);
        // The kept lamps stand at z = 5, 6 and so on up to MaxLights + 4; the eight farther ones
        // are dropped.
        Assert.Equal(Enumerable.Range(0, RenderQueue.MaxLights).Select(i => 5f + i), q.Lights.Select(l => l.Position.Z));
        // The colour carries the intensity.
        Assert.Equal(lamps, q.Lights[0].Color.R);
    }

    /// <summary>
    /// A scene without a camera must be collected without throwing and leave the queue empty, even
    /// though it holds a renderer.
    /// </summary>
    [Fact]
    public void No_camera_draws_nothing()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        Cube_(scene, Vector3.Zero);
        var q = new RenderQueue();
        q.Collect(scene, Aspect);
        Assert.Null(q.Camera);
        Assert.Empty(q.Batches);
    }
}
