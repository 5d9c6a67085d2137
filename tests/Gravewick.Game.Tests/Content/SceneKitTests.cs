using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Game.Content.Kit;

namespace Gravewick.Game.Tests.Content;

/// <summary>The scene kit's walls, doorways and rooms: where the solid pieces stand and what they leave open.</summary>
public class SceneKitTests
{
    private static Scene NewScene(HeadlessHost host)
    {
        var scene = new Scene(host.Runtime, "kit", -1, 1);
        host.Runtime.Scenes.SetCurrent(scene);
        return scene;
    }

    /// <summary>The span a wall piece covers along <paramref name="along"/>, from its centre and its collider's length.</summary>
    private static (float From, float To) Span(SceneObject piece, Vector3 along)
    {
        float middle = Vector3.Dot(piece.Transform.Position, along);
        float half = piece.GetComponent<BoxCollider>()!.Size.X / 2f;
        return (middle - half, middle + half);
    }

    public static TheoryData<float[], float, float[]> Doorways() => new()
    {
        // Doorway middles, their width, and the spans the pieces must cover in between.
        { [-7f, 5f], 1.6f, [-14f, -7.8f, -6.2f, 4.2f, 5.8f, 14f] },
        { [0f], 1.8f, [-14f, -0.9f, 0.9f, 14f] },
        { [], 1.6f, [-14f, 14f] },
    };

    [Theory]
    [MemberData(nameof(Doorways))]
    public void A_wall_with_doorways_is_solid_everywhere_but_its_openings(float[] doorways, float width, float[] spans)
    {
        foreach (var (centre, along, yaw) in new[] { (new Vector3(0, 0, 4f), Vector3.UnitX, 180f), (new Vector3(-3f, 0, 0), Vector3.UnitZ, 90f) })
        {
            using var host = new HeadlessHost();
            var scene = NewScene(host);
            SceneKit.WallWithDoorways(scene, i => $"Piece{i}", centre, along, 14f, yaw, doorways, width);
            var pieces = Enumerable.Range(0, doorways.Length + 1).Select(i => scene.FindByName($"Piece{i}")!).ToList();
            Assert.Null(scene.FindByName($"Piece{doorways.Length + 1}"));
            for (int i = 0; i < pieces.Count; i++)
            {
                var (from, to) = Span(pieces[i], along);
                Assert.Equal(spans[2 * i], from, 4);
                Assert.Equal(spans[(2 * i) + 1], to, 4);
                // The piece stands on the wall's line, across from it nowhere.
                Assert.Equal(Vector3.Dot(centre, Vector3.One - along), Vector3.Dot(pieces[i].Transform.Position, Vector3.One - along), 4);
                Assert.Equal(CollisionLayers.Ground, pieces[i].Layer);
                Assert.Equal(new Vector3(0, SceneKit.StoreyHeight / 2f, 0), pieces[i].GetComponent<BoxCollider>()!.Center);
            }
        }
    }

    [Fact]
    public void A_room_is_a_floor_a_ceiling_and_four_walls_closing_its_edges()
    {
        using var host = new HeadlessHost();
        var scene = NewScene(host);
        var centre = new Vector3(10f, 0f, -4f);
        SceneKit.Room(scene, centre, 8f, 6f, 3f, prefix: "Ward");
        var floor = scene.FindByName("WardFloor")!;
        Assert.Equal(centre, floor.Transform.Position);
        Assert.Equal(CollisionLayers.Ground, floor.Layer);
        Assert.Equal(new Vector3(8f, 0.2f, 6f), floor.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(centre + new Vector3(0, 3f, 0), scene.FindByName("WardCeiling")!.Transform.Position);
        foreach (var (name, at, length) in new[]
        {
            ("WardWallSouth", new Vector3(10f, 0, -7f), 8f), ("WardWallNorth", new Vector3(10f, 0, -1f), 8f),
            ("WardWallWest", new Vector3(6f, 0, -4f), 6f), ("WardWallEast", new Vector3(14f, 0, -4f), 6f),
        })
        {
            var wall = scene.FindByName(name)!;
            Assert.True(Vector3.Distance(at, wall.Transform.Position) < 1e-4f, $"{name} at {wall.Transform.Position}");
            Assert.Equal(new Vector3(length, 3f, SceneKit.WallThickness), wall.GetComponent<BoxCollider>()!.Size);
            // Each wall runs along its edge: its forward axis points straight out of the room.
            Assert.True(Vector3.Dot(wall.Transform.Forward, Vector3.Normalize(at - centre)) > 0.999f, $"{name} faces {wall.Transform.Forward}");
        }
    }

    [Fact]
    public void A_lintel_fills_the_wall_above_the_doorway_only()
    {
        using var host = new HeadlessHost();
        var scene = NewScene(host);
        var lintel = SceneKit.Lintel(scene, "Lintel", new Vector3(2f, 0, 5f), 90f, 1.6f, 3.4f);
        var mesh = lintel.Transform.Find("Plaster")!.SceneObject.GetComponent<Gravewick.Engine.Rendering.MeshRenderer>()!.Mesh!;
        Assert.Equal(SceneKit.DoorwayHeight, mesh.BoundsMin.Y, 4);
        Assert.Equal(3.4f, mesh.BoundsMax.Y, 4);
        Assert.Equal(1.6f, mesh.BoundsMax.X - mesh.BoundsMin.X, 4);
    }
}
