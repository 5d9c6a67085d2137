using System.Numerics;
using Gravewick.Engine.Navigation;
using Gravewick.Engine.Physics;

namespace Gravewick.Engine.Tests.Navigation;

public class DestinationTests
{
    /// <summary>
    /// A 20 × 20 floor (x and z in −10..10) with a 2 × 1 × 2 crate at x 3..5, z −1..1, and a closed
    /// room of walls round x 4..8, z 5..9. Agents of radius 0.35 start at (−4, 0, 0).
    /// </summary>
    private static NavTestScene Yard() => new(t =>
    {
        t.Floor();
        t.Box("Crate", new Vector3(4, 0.5f, 0), new Vector3(2, 1, 2));
        t.Wall("RoomSouth", new Vector2(4, 5), new Vector2(8, 5));
        t.Wall("RoomNorth", new Vector2(4, 9), new Vector2(8, 9));
        t.Wall("RoomWest", new Vector2(4, 5), new Vector2(4, 9));
        t.Wall("RoomEast", new Vector2(8, 5), new Vector2(8, 9));
    });

    [Theory]
    // On the crate top, nearer its west face: the foot of that face, one radius out (3 − 0.35).
    [InlineData(3.5f, 1f, 0f, 2.65f, 0f)]
    // Past the edge of the floor: the floor's edge, one radius in (10 − 0.35).
    [InlineData(14f, 0f, 2f, 9.65f, 2f)]
    // Inside the closed room, near its south wall: outside that wall (5 − 0.15 − 0.35).
    [InlineData(6f, 0f, 5.5f, 6f, 4.5f)]
    // High above open floor: the floor below it.
    [InlineData(-4f, 5f, 6f, -4f, 6f)]
    public void A_destination_off_the_walkable_area_is_reached_at_its_nearest_reachable_point(float dx, float dy, float dz, float ex, float ez)
    {
        using var t = Yard();
        var agent = t.Agent("Walker", new Vector3(-4, 0, 0));
        agent.Destination = new Vector3(dx, dy, dz);
        Assert.True(t.RunUntil(() => agent.HasArrived && agent.Velocity.Length() < 1e-3f, 15f), $"stuck at {agent.Transform.Position}");
        var end = agent.Transform.Position;
        Assert.True(NavTestScene.Flat(end, new Vector3(ex, 0, ez)) < 0.2f, $"ended at {end}");
        Assert.Equal(0f, end.Y, 3);
        Assert.True(agent.HasPath);
        // The destination itself is kept as it was set.
        Assert.Equal(new Vector3(dx, dy, dz), agent.Destination);
    }

    [Fact]
    public void An_agent_added_at_run_time_walks_and_its_body_is_posed_as_a_kinematic_collider()
    {
        using var t = Yard();
        t.Step(10);
        var obj = t.Scene.CreateObject("Late");
        obj.Transform.Position = new Vector3(-6, 0, -6);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 1, 0);
        var agent = obj.AddComponent<NavigationAgent>();
        agent.Destination = new Vector3(-6, 0, 6);
        Assert.True(t.RunUntil(() => agent.HasArrived, 10f));
        Assert.True(NavTestScene.Flat(agent.Transform.Position, new Vector3(-6, 0, 6)) < 0.05f);
        var body = obj.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        Assert.True(body.IsKinematic);
        // Bullets meet the body where the agent went, not where it started.
        t.Step(2);
        Assert.True(t.Scene.Physics.Raycast(new Vector3(-9, 1, 6), Vector3.UnitX, out var hit, 10f));
        Assert.Same(capsule, hit.Collider);
        Assert.False(t.Scene.Physics.Raycast(new Vector3(-9, 1, -6), Vector3.UnitX, out _, 10f));
    }

    [Fact]
    public void An_agent_without_a_collider_gets_no_body()
    {
        using var t = Yard();
        t.Step();
        var obj = t.Scene.CreateObject("Ghost");
        var agent = obj.AddComponent<NavigationAgent>();
        agent.Destination = new Vector3(-4, 0, 3);
        t.Step(5);
        Assert.Null(obj.GetComponent<Rigidbody>());
        Assert.True(agent.Transform.Position.Z > 0.1f);
    }

    [Fact]
    public void Moving_the_destination_re_plans_from_where_the_agent_is()
    {
        // The wall splits the room along x = 0 except past z = 6.
        using var t = new NavTestScene(t =>
        {
            t.Floor();
            t.Wall("Wall", new Vector2(0, -10), new Vector2(0, 6));
        });
        var agent = t.Agent("Walker", new Vector3(-4, 0, -4));
        agent.Destination = new Vector3(4, 0, -4);
        // Heading round the wall's end: northwards first.
        t.Step(25);
        Assert.True(agent.Transform.Position.Z > -3f, $"went {agent.Transform.Position}");
        Assert.True(agent.Transform.Position.X < 0f);
        // Now the goal is back on this side, south-west: the agent turns back instead of going on round.
        agent.Destination = new Vector3(-6, 0, -8);
        float farthestNorth = agent.Transform.Position.Z;
        Assert.True(t.RunUntil(() =>
        {
            farthestNorth = MathF.Max(farthestNorth, agent.Transform.Position.Z);
            return agent.HasArrived;
        }, 10f));
        Assert.True(NavTestScene.Flat(agent.Transform.Position, new Vector3(-6, 0, -8)) < 0.05f);
        Assert.True(farthestNorth < 6f, "it went on round the wall");
        Assert.True(agent.Transform.Position.X < 0f);
    }

    [Fact]
    public void A_destination_set_every_frame_to_a_moving_target_is_caught_and_followed_round_a_wall()
    {
        using var t = new NavTestScene(t =>
        {
            t.Floor();
            t.Wall("Wall", new Vector2(0, -10), new Vector2(0, 6));
        });
        var agent = t.Agent("Chaser", new Vector3(-5, 0, -6));
        agent.Speed = 3f;
        agent.StoppingDistance = 1f;
        // The target walks north on the far side of the wall at 1 m/s.
        var target = new Vector3(4, 0, -8);
        float worst = 0f;
        for (int frame = 0; frame < 500; frame++)
        {
            target.Z = MathF.Min(target.Z + (1f * 0.04f), 8f);
            agent.Destination = target;
            t.Step();
            if (frame > 400)
            {
                worst = MathF.Max(worst, NavTestScene.Flat(agent.Transform.Position, target));
            }
        }

        // Caught up and keeping at its stopping distance (with the frame's slack).
        Assert.InRange(worst, 0.8f, 1.25f);
    }
}
