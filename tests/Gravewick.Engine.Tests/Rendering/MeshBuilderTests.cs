/*
 * Checks the shapes that MeshBuilder puts together, mainly by handing the finished meshes to
 * MeshChecks. Add calls can be chained because each returns a builder, and ToMesh turns what was
 * gathered into a mesh. The cases cover single shapes, a mirrored copy, several shapes in one mesh
 * and a mesh too large to build.
 */
using System.Numerics;
using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Name, build step, then lowest and highest corner. Boxes are given by centre and full size: y
    /// 2 with height 1 runs from 1.5 to 2.5. A capsule reaches its radius past both end points,
    /// hence -1.2 to 0.2. Mirroring turns triangles inside out, so Add has to reverse them for that
    /// case to face outward.
    /// </summary>
    public static TheoryData<string, Func<MeshBuilder, MeshBuilder>, Vector3, Vector3> Primitives => new()
    {
        { "box", b => b.AddBox(new Vector3(1, 2, 3), new Vector3(2, 1, 0.5f)), new Vector3(0, 1.5f, 2.75f), new Vector3(2, 2.5f, 3.25f) },
        { "turned box", b => b.AddBox(Vector3.Zero, new Vector3(2, 2, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4)), new Vector3(-1.4142f, -1, -1.4142f), new Vector3(1.4142f, 1, 1.4142f) },
        { "upright cylinder", b => b.AddCylinder(Vector3.Zero, new Vector3(0, 2, 0), 0.5f, 16), new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 2, 0.5f) },
        { "cylinder along x", b => b.AddCylinder(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), 0.25f, 16), new Vector3(-1, -0.25f, -0.25f), new Vector3(1, 0.25f, 0.25f) },
        { "cone to a point", b => b.AddCone(Vector3.Zero, new Vector3(0, 0, 1), 0.3f, 0f, 12), new Vector3(-0.3f, -0.3f, 0), new Vector3(0.3f, 0.3f, 1) },
        { "sphere", b => b.AddSphere(new Vector3(0, 1, 0), 0.5f, 8, 12), new Vector3(-0.5f, 0.5f, -0.5f), new Vector3(0.5f, 1.5f, 0.5f) },
        { "capsule", b => b.AddCapsule(new Vector3(0, 0, 0), new Vector3(0, -1, 0), 0.2f, 4, 12), new Vector3(-0.2f, -1.2f, -0.2f), new Vector3(0.2f, 0.2f, 0.2f) },
        { "mirrored copy", b => b.Add(new MeshBuilder().AddCone(Vector3.Zero, Vector3.UnitX, 0.2f, 0.1f).ToMesh("c"), Matrix4x4.CreateScale(-1, 1, 1)), new Vector3(-1, -0.2f, -0.2f), new Vector3(0, 0.2f, 0.2f) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Every_primitive_is_closed_faces_outward_and_has_its_bounds(string name, Func<MeshBuilder, MeshBuilder> build, Vector3 min, Vector3 max)
    {
        var mesh = build(new MeshBuilder()).ToMesh(name);
        MeshChecks.AssertClosedAndConsistent(mesh);
        MeshChecks.AssertFacesOutward(mesh);
        // The tolerance leaves room for rounding, as in 1.4142 for the half diagonal of the turned
        // box.
        Assert.True(Vector3.Distance(min, mesh.BoundsMin) < 0.02f, $"min {mesh.BoundsMin}, expected {min}");
        Assert.True(Vector3.Distance(max, mesh.BoundsMax) < 0.02f, $"max {mesh.BoundsMax}, expected {max}");
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
    }

    [Fact]
    public void Builder_boxes_wind_like_the_engine_box()
    {
        var engine = Mesh.Box(new Vector3(1, 2, 3));
        var built = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(1, 2, 3)).ToMesh("built");
        MeshChecks.AssertFacesOutward(engine);
        MeshChecks.AssertFacesOutward(built);
    }

    [Fact]
    public void Merged_primitives_stay_closed()
    {
        // The post starts on the box's top face at 0.5 and runs 0.1 into the sphere, so the checks
        // must hold for shapes that touch and overlap.
        var mesh = new MeshBuilder()
            .AddBox(Vector3.Zero, Vector3.One)
            .AddCylinder(new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0), 0.1f)
            .AddSphere(new Vector3(0, 1.6f, 0), 0.2f)
            .ToMesh("lamp");
        MeshChecks.AssertClosedAndConsistent(mesh);
        MeshChecks.AssertFacesOutward(mesh);
        MeshChecks.AssertBoundsTight(mesh);
    }

    [Fact]
    public void A_mesh_past_the_index_range_is_refused()
    {
        var b = new MeshBuilder();
        // The loop is inside the recorded call, so a refusal counts whether it comes from
        // AddSphere or from ToMesh. If nothing is thrown, ex is null and the type check fails.
        var ex = Record.Exception(() =>
        {
            while (b.VertexCount < 70000)
            {
                b.AddSphere(Vector3.Zero, 1, 16, 32);
            }

            b.ToMesh("too big");
        });
        Assert.IsType<InvalidOperationException>(ex);
    }
}
