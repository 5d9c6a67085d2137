using System.Numerics;
using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.Tests.Rendering;

public class StaticMeshesTests
{
    private const float Aspect = 969f / 540f;
    private static readonly Material Stone = new("stone", new Color(0.5f, 0.5f, 0.5f));
    private static readonly Material Wood = new("wood", new Color(0.4f, 0.3f, 0.2f));

    private static MeshRenderer Piece(Scene scene, Mesh mesh, Material material, Vector3 at, Quaternion turn = default, Vector3? scale = null)
    {
        var obj = scene.CreateObject("Piece");
        obj.Transform.Position = at;
        obj.Transform.Rotation = turn == default ? Quaternion.Identity : turn;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    private static Light Lamp(Scene scene, Vector3 at, float range, float intensity = 1f)
    {
        var obj = scene.CreateObject("Lamp");
        obj.Transform.Position = at;
        var lamp = obj.AddComponent<Light>();
        lamp.Range = range;
        lamp.Intensity = intensity;
        return lamp;
    }

    // Every triangle in world space with its outward facing (the normal its winding gives, turned
    // round under a mirroring transform), rounded so equal triangles compare equal whatever corner
    // they start from.
    private static List<string> WorldTriangles(Mesh mesh, Matrix4x4 world)
    {
        var list = new List<string>();
        float outward = world.GetDeterminant() < 0f ? -1f : 1f;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var p = new[] { mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2] }.Select(i => Vector3.Transform(mesh.Positions[i], world)).ToArray();
            var facing = Vector3.Normalize(Vector3.Cross(p[1] - p[0], p[2] - p[0])) * outward;
            var corners = p.Select(v => Text(v, 3)).Order(StringComparer.Ordinal);
            list.Add($"{string.Join(" ", corners)} facing {Text(facing, 2)}");
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }

    // Rounded, with −0 written as 0.
    private static string Text(Vector3 v, int digits) =>
        string.Join(",", new[] { v.X, v.Y, v.Z }.Select(x => (MathF.Round(x, digits) + 0f).ToString($"F{digits}", System.Globalization.CultureInfo.InvariantCulture)));

    private static float Area(Mesh mesh) => Enumerable.Range(0, mesh.TriangleCount).Sum(t =>
    {
        var a = mesh.Positions[mesh.Indices[3 * t]];
        return Vector3.Cross(mesh.Positions[mesh.Indices[(3 * t) + 1]] - a, mesh.Positions[mesh.Indices[(3 * t) + 2]] - a).Length() / 2f;
    });

    [Fact]
    public void A_merged_mesh_draws_the_same_triangles_as_its_parts_turned_scaled_and_mirrored()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var box = Mesh.Box(new Vector3(1f, 2f, 0.5f));
        var parts = new[]
        {
            Piece(scene, box, Stone, new Vector3(1, 0, 2)),
            Piece(scene, box, Stone, new Vector3(4, 1, 3), Mathx.Euler(0, 30, 10)),
            // Mirrored in x: its faces keep facing outwards only if the merge swaps their corners.
            Piece(scene, box, Stone, new Vector3(2, 0, 5), Quaternion.Identity, new Vector3(-1.5f, 1f, 1f)),
        };
        var expected = parts.SelectMany(r => WorldTriangles(box, r.Transform.LocalToWorld)).Order(StringComparer.Ordinal).ToList();

        var result = StaticMeshes.Merge(scene, parts.Select(r => r.SceneObject), []);

        var merged = Assert.Single(result.Merged);
        Assert.Equal(3, result.Replaced);
        Assert.Equal(expected, WorldTriangles(merged.Mesh!, Matrix4x4.Identity));
        Assert.All(parts, r => Assert.Same(merged, r.MergedInto));
        Assert.Null(merged.Mesh!.BakedLight);
        // Normals turn with their faces: winding and normal agree in every merged triangle as they do in the box.
        float Agreement(Mesh m, int t)
        {
            var a = m.Positions[m.Indices[t]];
            var facing = Vector3.Normalize(Vector3.Cross(m.Positions[m.Indices[t + 1]] - a, m.Positions[m.Indices[t + 2]] - a));
            return Vector3.Dot(facing, m.Normals[m.Indices[t]]);
        }

        float sign = MathF.Sign(Agreement(box, 0));
        for (int t = 0; t < merged.Mesh!.Indices.Length; t += 3)
        {
            Assert.True(Agreement(merged.Mesh, t) * sign > 0.99f, $"triangle {t / 3}");
        }
    }

    [Fact]
    public void Pieces_merge_per_material_and_cell_and_the_originals_are_not_drawn_twice()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene(s =>
        {
            var cam = s.CreateObject("Eye");
            cam.Transform.Position = new Vector3(10, 1, -30);
            cam.AddComponent<Camera>().FieldOfView = 90f;
        });
        scene.Environment.FogDensity = 0f;
        var cube = Mesh.Box(Vector3.One);
        var pieces = new[]
        {
            Piece(scene, cube, Stone, new Vector3(1, 0, 1)),
            Piece(scene, cube, Stone, new Vector3(3, 0, 2)),
            Piece(scene, cube, Wood, new Vector3(2, 0, 1)),
            // Same material, another cell.
            Piece(scene, cube, Stone, new Vector3(25, 0, 1)),
        };

        var result = StaticMeshes.Merge(scene, pieces.Select(r => r.SceneObject), [], cellSize: 20f);

        Assert.Equal(3, result.Merged.Count);
        Assert.Same(pieces[0].MergedInto, pieces[1].MergedInto);
        Assert.NotSame(pieces[0].MergedInto, pieces[2].MergedInto);
        Assert.NotSame(pieces[0].MergedInto, pieces[3].MergedInto);
        var q = new RenderQueue();
        q.Collect(scene, Aspect);
        Assert.All(q.Batches, b => Assert.StartsWith("merged", b.Mesh.Name, StringComparison.Ordinal));
        Assert.Equal(3, q.Stats.VisibleRenderers);
        Assert.Equal(4 * 12, q.Stats.Triangles);
    }

    [Fact]
    public void Anything_that_may_move_keeps_its_own_renderers()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var cube = Mesh.Box(Vector3.One);
        var still = Piece(scene, cube, Stone, Vector3.Zero);
        var moving = Piece(scene, cube, Stone, Vector3.One);
        moving.SceneObject.AddComponent<Spin>();
        var child = scene.CreateObject("Handle", moving.Transform).AddComponent<MeshRenderer>();
        child.Mesh = cube;
        child.Material = Stone;
        var hidden = Piece(scene, cube, Stone, Vector3.UnitX);
        hidden.SceneObject.SetActive(false);

        var result = StaticMeshes.Merge(scene, [still.SceneObject, moving.SceneObject, hidden.SceneObject], []);

        Assert.Equal(1, result.Replaced);
        Assert.NotNull(still.MergedInto);
        Assert.Null(moving.MergedInto);
        Assert.Null(child.MergedInto);
        Assert.Null(hidden.MergedInto);
        Assert.True(StaticMeshes.Movable(moving.SceneObject));
        Assert.False(StaticMeshes.Movable(still.SceneObject));
    }

    [Fact]
    public void Baked_light_is_the_lit_shaders_light_at_each_vertex_and_faces_near_a_lamp_are_cut_finer()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        // A 12 × 12 m floor slab whose top lies at y = 0, a lamp 2 m over one corner of it, and a far one out of reach.
        var slab = Piece(scene, Mesh.Box(new Vector3(12f, 0.2f, 12f)), Stone, new Vector3(0, -0.1f, 0));
        var lamp = Lamp(scene, new Vector3(-4, 2, -4), range: 6f, intensity: 1.5f);
        var far = Lamp(scene, new Vector3(100, 2, 100), range: 5f);

        var result = StaticMeshes.Merge(scene, [slab.SceneObject], [lamp, far], bakeStep: 0.5f);

        var mesh = Assert.Single(result.Merged).Mesh!;
        Assert.True(lamp.Baked && far.Baked);
        Assert.Equal(Area(slab.Mesh!), Area(mesh), 2);
        Assert.True(mesh.TriangleCount > 12 * 8, $"{mesh.TriangleCount} triangles: the lit top is not cut");
        var light = mesh.BakedLight!;
        int top = 0;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            var p = mesh.Positions[i];
            var n = mesh.Normals[i];
            float d = Vector3.Distance(lamp.Transform.Position, p);
            float att = MathF.Max(0f, 1f - (d / 6f));
            float expected = 1.5f * att * att * MathF.Max(0f, Vector3.Dot(n, Vector3.Normalize(lamp.Transform.Position - p)));
            Assert.Equal(expected, light[i].X, 4);
            if (n.Y > 0.99f && MathF.Abs(p.Y) < 1e-4f)
            {
                top++;
                if (expected > 0f)
                {
                    Assert.True(Vector3.Dot(mesh.BakedDirection![i], Vector3.Normalize(lamp.Transform.Position - p)) > 0.999f);
                }
            }
        }

        Assert.True(top > 20);
        // The bottom faces away from the lamp: no light, no cuts (its two triangles and four corners stay).
        Assert.Equal(4, Enumerable.Range(0, mesh.Positions.Length).Count(i => mesh.Normals[i].Y < -0.99f));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], []) { BakedLight = [] });
    }

    [Fact]
    public void A_baked_mesh_is_lit_per_pixel_only_by_lamps_that_were_not_baked_and_moving_things_by_all()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene(s =>
        {
            var cam = s.CreateObject("Eye");
            cam.Transform.Position = new Vector3(0, 1.5f, -6);
            cam.AddComponent<Camera>().FieldOfView = 90f;
        });
        scene.Environment.FogDensity = 0f;
        var floor = Piece(scene, Mesh.Box(new Vector3(8f, 0.2f, 8f)), Stone, new Vector3(0, -0.1f, 0));
        var steady = Lamp(scene, new Vector3(0, 2.5f, 0), range: 8f);
        var flickering = Lamp(scene, new Vector3(1, 2.5f, 1), range: 8f);
        flickering.Flicker = 0.5f;
        StaticMeshes.Merge(scene, [floor.SceneObject], [steady]);
        var body = Piece(scene, Mesh.Box(new Vector3(0.5f, 1.8f, 0.5f)), Wood, new Vector3(0, 0, 1));

        var q = new RenderQueue();
        q.Collect(scene, Aspect);

        Assert.Equal(2, q.Stats.Lights);
        var level = Assert.Single(q.Batches, b => b.Mesh.BakedLight is not null);
        Assert.Equal(flickering.Transform.Position, Assert.Single(level.Lights.ToArray()).Position);
        Assert.Equal(Vector3.Zero, level.Fill[0]);
        var moving = Assert.Single(q.Batches, b => ReferenceEquals(b.Mesh, body.Mesh));
        Assert.Equal(2, moving.LightCount);
    }

    private sealed class Spin : Component;
}
