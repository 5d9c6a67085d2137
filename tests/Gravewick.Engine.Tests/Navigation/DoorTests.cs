using System.Numerics;
using Gravewick.Engine.Navigation;

namespace Gravewick.Engine.Tests.Navigation;

public class DoorTests
{
    public enum Closing
    {
        /// <summary>The door object is activated in its frame.</summary>
        Activated,

        /// <summary>The door slides down into its frame from above the doorway.</summary>
        SlidIn,
    }

    /// <summary>
    /// A wall along x = 0 with a doorway 1.4 wide at z −0.7..0.7 holding a door (a navigation obstacle),
    /// and, when asked, a second open doorway at z 7..8.4. The door starts open or closed.
    /// </summary>
    private static (NavTestScene Test, SceneObject Door) Hall(bool secondDoorway, bool doorOpen, Closing closing)
    {
        SceneObject door = null!;
        var t = new NavTestScene(t =>
        {
            t.Floor();
            t.Wall("WallSouth", new Vector2(0, -10), new Vector2(0, -0.7f));
            t.Wall("WallNorth", new Vector2(0, 0.7f), new Vector2(0, secondDoorway ? 7f : 10f));
            if (secondDoorway)
            {
                t.Wall("WallFar", new Vector2(0, 8.4f), new Vector2(0, 10));
            }

            door = t.Box("Door", new Vector3(0, 1.25f, 0), new Vector3(0.3f, 2.5f, 1.4f));
            door.AddComponent<NavigationObstacle>();
        });
        if (doorOpen)
        {
            Open(door, closing);
        }

        return (t, door);
    }

    private static void Open(SceneObject door, Closing how)
    {
        if (how == Closing.Activated)
        {
            door.SetActive(false);
        }
        else
        {
            door.Transform.Position = new Vector3(0, 4.5f, 0);
        }
    }

    private static void Close(SceneObject door, Closing how)
    {
        if (how == Closing.Activated)
        {
            door.SetActive(true);
        }
        else
        {
            door.Transform.Position = new Vector3(0, 1.25f, 0);
        }
    }

    [Theory]
    [InlineData(Closing.Activated, false)]
    [InlineData(Closing.Activated, true)]
    [InlineData(Closing.SlidIn, false)]
    [InlineData(Closing.SlidIn, true)]
    public void A_door_closing_in_front_of_an_agent_blocks_its_way(Closing how, bool secondDoorway)
    {
        var (t, door) = Hall(secondDoorway, doorOpen: true, how);
        using var _ = t;
        var agent = t.Agent("Walker", new Vector3(-5, 0, 0));
        var goal = new Vector3(5, 0, 0);
        agent.Destination = goal;
        // Walking straight for the open doorway.
        Assert.True(t.RunUntil(() => agent.Transform.Position.X > -2.5f, 5f));
        Close(door, how);
        bool passedTheDoor = false;
        var last = agent.Transform.Position;
        t.RunUntil(() =>
        {
            // Crossing the wall's line within the doorway is walking through the door.
            var p = agent.Transform.Position;
            passedTheDoor |= MathF.Sign(p.X) != MathF.Sign(last.X) && MathF.Abs(p.Z) < 0.7f;
            last = p;
            return agent.HasArrived && agent.Velocity.Length() < 1e-3f;
        }, 20f);
        Assert.False(passedTheDoor, "walked through the closed door");
        var end = agent.Transform.Position;
        if (secondDoorway)
        {
            // Round through the other doorway to the goal.
            Assert.True(NavTestScene.Flat(end, goal) < 0.05f, $"ended at {end}");
        }
        else
        {
            // As near as it can get: before the door, one radius out from its face.
            Assert.True(NavTestScene.Flat(end, new Vector3(-0.5f, 0, 0)) < 0.2f, $"ended at {end}");
        }
    }

    [Theory]
    [InlineData(Closing.Activated)]
    [InlineData(Closing.SlidIn)]
    public void An_agent_waiting_at_a_closed_door_goes_through_once_it_opens(Closing how)
    {
        var (t, door) = Hall(secondDoorway: false, doorOpen: false, how);
        using var _ = t;
        var agent = t.Agent("Walker", new Vector3(-5, 0, 0));
        var goal = new Vector3(5, 0, 0);
        agent.Destination = goal;
        t.Step(100);
        Assert.True(agent.Transform.Position.X < -0.3f, $"got to {agent.Transform.Position} through a closed door");
        Assert.True(agent.HasArrived);
        Open(door, how);
        Assert.True(t.RunUntil(() => agent.HasArrived && NavTestScene.Flat(agent.Transform.Position, goal) < 0.05f, 10f),
            $"stuck at {agent.Transform.Position}");
    }
}
