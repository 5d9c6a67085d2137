/*
 * Checks that procedural meshes of equal geometry are shared, and that the render queue lets go of
 * meshes and materials once their scene has ended. The scene tests build objects through a
 * HeadlessHost, pass the scene to RenderQueue.Collect, then read the batches or the counts, events
 * and sweeps of q.Assets. Sharing underlies the rest: batches form, and the floor survives a
 * reload, because separate Mesh.Box calls with the same size give the same instance. Starting a
 * new scene on the host ends the previous one, which makes its assets releasable.
 */
using System.Numerics;
using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.Tests.Rendering;

public class RenderAssetsTests
{
    private const float Aspect = 969f / 540f;

    [Fact]
    public void Equal_procedural_meshes_are_one_mesh_and_different_ones_stay_apart()
    {
        // The name takes no part in identity: b differs from a in name alone and is the same
        // instance, while smaller keeps the name and differs only in width.
        var a = Mesh.Box(new Vector3(0.8f, 0.8f, 0.8f), "crate");
        var b = Mesh.Box(new Vector3(0.8f, 0.8f, 0.8f), "another crate");
        var smaller = Mesh.Box(new Vector3(0.7f, 0.8f, 0.8f), "crate");
        var built = new MeshBuilder().AddCylinder(Vector3.Zero, Vector3.UnitY, 0.2f, 9).ToMesh("post");
        var again = new MeshBuilder().AddCylinder(Vector3.Zero, Vector3.UnitY, 0.2f, 9).ToMesh("post");
        var thinner = new MeshBuilder().AddCylinder(Vector3.Zero, Vector3.UnitY, 0.19f, 9).ToMesh("post");
        Assert.Same(a, b);
        Assert.Same(built, again);
        Assert.NotSame(a, smaller);
        Assert.NotSame(built, thinner);
    }

    [Fact]
    public void Five_identical_crates_are_one_batch()
    {
        using var host = new HeadlessHost();
        var grey = new Material("crate wood", new Color(0.5f, 0.4f, 0.3f));
        var scene = host.NewScene(s =>
        {
            var cam = s.CreateObject("Eye");
            cam.Transform.Position = new Vector3(0, 1, -6);
            cam.AddComponent<Camera>();
            for (int i = 0; i < 5; i++)
            {
                var crate = s.CreateObject($"Crate{i}");
                crate.Transform.Position = new Vector3(i - 2, 0, 0);
                var r = crate.AddComponent<MeshRenderer>();
                // Called anew for every crate, so a single batch depends on equal boxes being one
                // instance as well as on the shared material.
                r.Mesh = Mesh.Box(new Vector3(0.61f, 0.61f, 0.61f));
                r.Material = grey;
            }
        });
        scene.Environment.FogDensity = 0f;
        var q = new RenderQueue();
        q.Collect(scene, Aspect);
        // Single throws if the crates are split over several batches, so this line checks the
        // grouping as well as the count.
        Assert.Equal(5, q.Batches.Single().Transforms.Count);
    }

    /// <summary>A level with its own material and a crate mesh made for it, plus a shared floor.</summary>
    private static Scene Level(HeadlessHost host, Material floor, int load, bool withInactive = false)
    {
        var scene = host.NewScene(s =>
        {
            var cam = s.CreateObject("Eye");
            cam.Transform.Position = new Vector3(0, 1, -6);
            cam.AddComponent<Camera>();
            var f = s.CreateObject("Floor").AddComponent<MeshRenderer>();
            f.Mesh = Mesh.Box(new Vector3(10, 0.1f, 10));
            f.Material = floor;
            var crate = s.CreateObject("Crate").AddComponent<MeshRenderer>();
            // The width tells the loads apart, 0.50 at load 0 and 0.54 at load 4, so each load
            // brings a new crate mesh while the floor resolves to the same one.
            crate.Mesh = Mesh.Box(new Vector3(0.5f + (load * 0.01f), 0.5f, 0.5f));
            crate.Material = new Material($"paint {load}", new Color(0.3f, 0.3f, 0.3f));
            if (withInactive)
            {
                var hidden = s.CreateObject("Spare");
                var r = hidden.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Box(new Vector3(0.25f, 0.25f, 0.25f));
                hidden.SetActive(false);
            }
        }, name: $"level {load}");
        scene.Environment.FogDensity = 0f;
        return scene;
    }

    [Fact]
    public void Reloading_a_level_keeps_the_tables_the_size_of_one_level_and_releases_what_only_the_old_one_used()
    {
        using var host = new HeadlessHost();
        var floor = new Material("floor", new Color(0.4f, 0.4f, 0.4f));
        var q = new RenderQueue();
        var releasedMeshes = new List<Mesh>();
        var releasedMaterials = new List<Material>();
        q.Assets.MeshReleased += releasedMeshes.Add;
        q.Assets.MaterialReleased += releasedMaterials.Add;
        // Filled by ??= on the first load only, so later loads are measured against the first.
        int? firstSize = null;
        Mesh? floorMesh = null;
        for (int load = 0; load < 5; load++)
        {
            // Building the level ends the previous scene; the Collect that follows releases what
            // only that scene used, which holds both counts at floor plus crate.
            var scene = Level(host, floor, load);
            q.Collect(scene, Aspect);
            floorMesh ??= scene.FindByName("Floor")!.GetComponent<MeshRenderer>()!.Mesh;
            firstSize ??= q.BatchTableSize;
            Assert.Equal(firstSize, q.BatchTableSize);
            Assert.Equal(2, q.Assets.MeshCount);
            Assert.Equal(2, q.Assets.MaterialCount);
        }

        // Four old crates and their paints were let go; the floor every load shares never was.
        Assert.Equal(4, releasedMeshes.Count);
        Assert.Equal(4, releasedMaterials.Count);
        Assert.DoesNotContain(floorMesh, releasedMeshes);
        Assert.DoesNotContain(floor, releasedMaterials);
        Assert.Equal(releasedMeshes.Count, releasedMeshes.Distinct().Count());
    }

    [Fact]
    public void Assets_of_switched_off_objects_stay_owned_while_their_scene_runs()
    {
        using var host = new HeadlessHost();
        var floor = new Material("floor", new Color(0.4f, 0.4f, 0.4f));
        var scene = Level(host, floor, 0, withInactive: true);
        var q = new RenderQueue();
        var spare = scene.FindByName("Spare")!;
        q.Collect(scene, Aspect);
        // Collected once while switched on, so the tables hold the spare's mesh before it is
        // switched off again.
        spare.SetActive(true);
        q.Collect(scene, Aspect);
        var spareMesh = spare.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.True(q.Assets.Holds(spareMesh));
        spare.SetActive(false);
        // The same scene again: nothing to release, and a sweep against it keeps the switched-off mesh.
        Assert.Equal(0, q.Assets.Sweep([scene]));
        Assert.True(q.Assets.Holds(spareMesh));
        // Once the scene has ended nothing of it is in use.
        host.NewScene();
        // Arguments are evaluated left to right, so the expected total is read before Sweep
        // empties the tables. Naming the ended scene does not keep its assets.
        Assert.Equal(q.Assets.MeshCount + q.Assets.MaterialCount, q.Assets.Sweep([scene]));
        Assert.False(q.Assets.Holds(spareMesh));
    }
}
