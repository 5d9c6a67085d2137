using System.Numerics;

namespace Gravewick.Engine.Tests.Navigation;

public class AgentMovementTests
{
    /// <summary>A 20 × 20 room split by a wall along x = 0 from z = −10 to z = 6: the way round is past its end at z = 6.</summary>
    private static NavTestScene WalledRoom(Action<NavTestScene>? extra = null) => new(t =>
    {
        t.Floor();
        t.Wall("Wall", new Vector2(0, -10), new Vector2(0, 6));
        extra?.Invoke(t);
    });

    [Theory]
    [InlineData(0f)]
    [InlineData(1.05f)]
    [InlineData(2.5f)]
    public void An_agent_walks_round_a_wall_and_stops_at_its_stopping_distance(float stopping)
    {
        using var t = WalledRoom();
        var agent = t.Agent("Walker", new Vector3(-4, 0, 0));
        var goal = new Vector3(4, 0, 0);
        agent.StoppingDistance = stopping;
        agent.Destination = goal;
        float closestToWall = float.PositiveInfinity;
        bool crossedThroughWall = false;
        var last = agent.Transform.Position;
        Assert.True(t.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            // Crossing x = 0 anywhere below the wall's end means it walked through the wall.
            if (MathF.Sign(p.X) != MathF.Sign(last.X) && p.Z < 6f)
            {
                crossedThroughWall = true;
            }

            if (p.Z < 6f)
            {
                closestToWall = MathF.Min(closestToWall, MathF.Abs(p.X));
            }

            last = p;
            return agent.HasArrived && agent.Velocity.Length() < 1e-3f;
        }, 20f));
        Assert.False(crossedThroughWall);
        // The wall is 0.3 thick: its face is at 0.15, and the agent keeps its radius from it (less a cell's rounding).
        Assert.True(closestToWall >= 0.15f + 0.35f - 0.15f, $"came within {closestToWall} of the wall's middle");
        float end = NavTestScene.Flat(agent.Transform.Position, goal);
        Assert.InRange(end, MathF.Max(0f, stopping - 0.1f), stopping + 0.1f);
        Assert.Equal(0f, agent.Transform.Position.Y, 3);
        // Stays stopped.
        var rest = agent.Transform.Position;
        t.Step(25);
        Assert.True(NavTestScene.Flat(rest, agent.Transform.Position) < 0.01f);
    }
}
