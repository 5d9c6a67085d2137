using System.Numerics;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.Tests.Rendering;

public class StructureCullingTests
{
    private const float Aspect = 969f / 540f;

    public enum Wall
    {
        None,
        Closed,
        WithDoorway,
        Low,
        Moving,
        Trigger,
        TurnedAside,
    }

    /// <summary>
    /// Two rooms: the eye in one at z = 0, a body in the next at z = 8, and between them at z = 4
    /// a wall of some kind built from the colliders a level would have.
    /// </summary>
    private static (Scene Scene, LodGroup Body, MeshRenderer Prop) Rooms(HeadlessHost host, Wall wall)
    {
        LodGroup? body = null;
        MeshRenderer? prop = null;
        var scene = host.NewScene(s =>
        {
            var cam = s.CreateObject("Eye");
            cam.Transform.Position = new Vector3(0, 1.6f, 0);
            cam.Transform.LookAt(new Vector3(0, 1.2f, 8));
            cam.AddComponent<Camera>().FieldOfView = 70f;

            void Solid(string name, Vector3 at, Vector3 size, float yaw = 0f)
            {
                var o = s.CreateObject(name);
                o.Transform.Position = at;
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathx.Deg2Rad);
                var c = o.AddComponent<BoxCollider>();
                c.Size = size;
                c.IsTrigger = wall == Wall.Trigger;
                if (wall == Wall.Moving)
                {
                    o.AddComponent<Rigidbody>().IsKinematic = true;
                }
            }

            switch (wall)
            {
                case Wall.Closed or Wall.Moving or Wall.Trigger:
                    Solid("Wall", new Vector3(0, 1.5f, 4), new Vector3(20, 3, 0.2f));
                    break;
                case Wall.WithDoorway:
                    // A 1.2 m opening straight ahead between two wall pieces.
                    Solid("WallLeft", new Vector3(-5.6f, 1.5f, 4), new Vector3(10, 3, 0.2f));
                    Solid("WallRight", new Vector3(5.6f, 1.5f, 4), new Vector3(10, 3, 0.2f));
                    break;
                case Wall.Low:
                    Solid("Counter", new Vector3(0, 0.5f, 4), new Vector3(20, 1, 0.2f));
                    break;
                case Wall.TurnedAside:
                    // The same wall turned to run along the line of sight: it hides nothing.
                    Solid("Wall", new Vector3(3, 1.5f, 4), new Vector3(20, 3, 0.2f), yaw: 90f);
                    break;
            }

            var b = s.CreateObject("Body");
            b.Transform.Position = new Vector3(0, 0, 8);
            var r = s.CreateObject("Form", b.Transform).AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(new Vector3(0.5f, 1.8f, 0.3f));
            r.DetailLevel = 0;
            body = b.AddComponent<LodGroup>();

            var crate = s.CreateObject("Crate");
            crate.Transform.Position = new Vector3(1, 0.3f, 7);
            prop = crate.AddComponent<MeshRenderer>();
            prop.Mesh = Mesh.Box(new Vector3(0.6f, 0.6f, 0.6f));
        });
        scene.Environment.FogDensity = 0f;
        return (scene, body!, prop!);
    }

    [Theory]
    [InlineData(Wall.None, true)]
    [InlineData(Wall.Closed, false)]
    [InlineData(Wall.WithDoorway, true)]
    [InlineData(Wall.Low, true)]
    [InlineData(Wall.Moving, true)]       // a door on a rigid body can open: never trusted to hide
    [InlineData(Wall.Trigger, true)]      // a trigger volume is not solid
    [InlineData(Wall.TurnedAside, true)]
    public void A_body_in_the_next_room_is_drawn_only_when_no_wall_hides_it(Wall wall, bool drawn)
    {
        using var host = new HeadlessHost();
        var (scene, _, _) = Rooms(host, wall);
        var q = new RenderQueue();
        q.Collect(scene, Aspect);
        Assert.Equal(drawn ? 1 : 0, q.Stats.GroupsAtLevel.Sum());
        // The crate next to the body is hidden or seen with it.
        Assert.Equal(drawn ? 0 : 2, q.Stats.Occluded);
    }

    [Fact]
    public void Props_behind_a_closed_wall_are_skipped_and_come_back_without_culling_by_walls()
    {
        using var host = new HeadlessHost();
        var (scene, _, prop) = Rooms(host, Wall.Closed);
        var q = new RenderQueue();
        q.Collect(scene, Aspect);
        Assert.DoesNotContain(q.Batches, b => b.Mesh == prop.Mesh);
        Assert.Equal(2, q.Stats.Occluded);
        q.StructureCulling = false;
        q.Collect(scene, Aspect);
        Assert.Contains(q.Batches, b => b.Mesh == prop.Mesh);
        Assert.Equal(1, q.Stats.GroupsAtLevel[0]);
    }

    [Fact]
    public void A_body_half_in_a_doorway_is_seen_past_its_edge()
    {
        var occluders = new LevelOccluders();
        using var host = new HeadlessHost();
        var (scene, _, _) = Rooms(host, Wall.WithDoorway);
        occluders.Refresh(scene);
        Assert.Equal(2, occluders.Count);
        var eye = new Vector3(0, 1.6f, 0);
        // Its centre is behind the right-hand piece, but its left side reaches into the opening.
        Assert.True(occluders.Blocked(eye, new Vector3(1.4f, 1f, 8)));
        Assert.True(occluders.MaySee(eye, new Vector3(1.4f, 1f, 8), 0.6f));
        Assert.False(occluders.MaySee(eye, new Vector3(4f, 1f, 8), 0.6f));
    }
}
