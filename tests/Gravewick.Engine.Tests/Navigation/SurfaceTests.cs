/*
 * Runs navigation agents and reachability queries over small scenes of boxes, to fix which
 * surfaces count as walkable. The platform cases let an agent walk until it settles and check that
 * where it ends agrees with the answer of CanReach, so path query and movement cannot drift apart
 * unnoticed. The others cover headroom under a box, a scene without colliders, and refused
 * settings. Geometry is given in the callback of the scene's constructor, before agents are added
 * and queries are made. Each test disposes its own scene, so no state passes between cases.
 */
using System.Numerics;
using Gravewick.Engine.Navigation;

namespace Gravewick.Engine.Tests.Navigation;

public class SurfaceTests
{
    public enum Approach
    {
        None,
        Stairs,
        Ramp20,
        Ramp60,
    }

    /// <summary>
    /// A platform at x 4..8, z −2..2 with its top at <paramref name="top"/>, reached from the floor by
    /// nothing (a bare edge), stairs of 0.2-high steps, or a ramp of 20° or 60° ending at x = 4.
    /// </summary>
    private static NavTestScene Platform(float top, Approach approach) => new(t =>
    {
        t.Floor();
        t.Box("Platform", new Vector3(6, top / 2f, 0), new Vector3(4, top, 4));
        switch (approach)
        {
            case Approach.Stairs:
                // The platform itself is the last rise, hence the minus one: a top of 1 gives 5 -
                // 1 = 4 steps, 0.2 to 0.8 high. Rounding keeps a float quotient just under 5 from
                // losing a step.
                int steps = (int)MathF.Round(top / 0.2f) - 1;
                for (int i = 1; i <= steps; i++)
                {
                    float h = 0.2f * i;
                    // Steps are 0.4 deep and end flush with the platform's edge at x = 4. With
                    // four steps the first is centred at 2.6 and the last at 3.8, covering 3.6 to
                    // 4.
                    float x = 4f - (0.4f * (steps + 1 - i)) + 0.2f;
                    t.Box($"Step{i}", new Vector3(x, h / 2f, 0), new Vector3(0.4f, h, 2));
                }

                break;
            case Approach.Ramp20:
            case Approach.Ramp60:
                float angle = (approach == Approach.Ramp20 ? 20f : 60f) * MathF.PI / 180f;
                // Horizontal length that makes the slope reach the top exactly at x = 4; a top of
                // 1 at 20° needs about 2.75.
                float run = top / MathF.Tan(angle);
                // The extra 0.2 lengthens the board by 0.1 at each end, so it overlaps the floor
                // and the platform and leaves no gap at the joints.
                float length = MathF.Sqrt((run * run) + (top * top)) + 0.2f;
                var normal = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0);
                var topMiddle = new Vector3(4f - (run / 2f), top / 2f, 0);
                // The box is placed by its centre, so it is moved down by half its 0.1 thickness
                // along the normal. That puts its upper face, not its middle, on the line from
                // floor to platform edge.
                t.Box("Ramp", topMiddle - (normal * 0.05f), new Vector3(length, 0.1f, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
                break;
        }
    });

    [Theory]
    [InlineData(0.3f, Approach.None, true)]
    [InlineData(0.6f, Approach.None, false)]
    [InlineData(1f, Approach.Stairs, true)]
    [InlineData(1f, Approach.Ramp20, true)]
    [InlineData(1f, Approach.Ramp60, false)]
    public void Agents_take_low_steps_stairs_and_gentle_slopes_but_not_ledges_or_steep_slopes(float top, Approach approach, bool reachable)
    {
        using var t = Platform(top, approach);
        var agent = t.Agent("Climber", new Vector3(-4, 0, 0));
        var goal = new Vector3(6.5f, top, 0);
        agent.Destination = goal;
        float highest = 0f;
        float biggestJump = 0f;
        float lastY = 0f;
        // The condition also does the sampling: each time it is evaluated it updates the highest
        // point and the largest height change. Arrival alone is not enough to stop, as the end
        // position is only meaningful once the agent has come to rest.
        Assert.True(t.RunUntil(() =>
        {
            float y = agent.Transform.Position.Y;
            highest = MathF.Max(highest, y);
            biggestJump = MathF.Max(biggestJump, MathF.Abs(y - lastY));
            lastY = y;
            return agent.HasArrived && agent.Velocity.Length() < 1e-3f;
        }, 15f), $"never settled, at {agent.Transform.Position}");
        var end = agent.Transform.Position;
        // Asks for the same start and goal with radius 0.35, the value a new agent holds, so the
        // query and the walk are about the same body.
        Assert.Equal(reachable, t.Navigation.CanReach(new Vector3(-4, 0, 0), goal, 0.35f));
        if (reachable)
        {
            Assert.True(NavTestScene.Flat(end, goal) < 0.05f, $"ended at {end}");
            // Compared to two decimals, so the agent must stand on the platform's top and not
            // merely above or below the goal.
            Assert.Equal(top, end.Y, 2);
            // The body rides the ground: no jump taller than a step in one frame.
            Assert.True(biggestJump <= 0.35f, $"jumped {biggestJump}");
        }
        else
        {
            // On the floor at the point nearest the goal: the platform's east foot (8 + 0.35), nearer than the ramp's side.
            Assert.True(NavTestScene.Flat(end, new Vector3(8.35f, 0, 0)) < 0.2f, $"ended at {end}");
            // Also fails an agent that climbed part of the way and came back down, which the end
            // position would not show.
            Assert.True(highest < 0.05f, $"climbed to {highest}");
        }
    }

    [Theory]
    // A table top 0.75 up: no room to stand beneath it.
    [InlineData(0.7f, false)]
    // A shelf a little lower than an agent is tall.
    [InlineData(1.7f, false)]
    // A ceiling well above head height.
    [InlineData(3f, true)]
    public void The_floor_counts_only_where_an_agent_has_headroom(float underside, bool walkable)
    {
        using var t = new NavTestScene(t =>
        {
            t.Floor();
            // The centre is half the 0.1 thickness above the wanted height, so the lower face lies
            // exactly at underside. The box covers x and z from -1.5 to 1.5.
            t.Box("Over", new Vector3(0, underside + 0.05f, 0), new Vector3(3, 0.1f, 3));
        });
        Assert.Equal(walkable, t.Navigation.CanReach(new Vector3(-6, 0, 0), Vector3.Zero, 0.35f));
        // A position must be found even when the floor at the origin is blocked; the sample then
        // moves to another spot instead of failing.
        Assert.True(t.Navigation.SamplePosition(Vector3.Zero, 0.35f, out var nearest));
        if (walkable)
        {
            Assert.True(Vector3.Distance(nearest, Vector3.Zero) < 1e-3f, $"stood at {nearest}");
        }
        else
        {
            // Two answers are valid when the floor is blocked: on top of the box, or on the floor
            // beyond its 1.5 half width.
            Assert.True(nearest.Y > underside || NavTestScene.Flat(nearest, Vector3.Zero) > 1.5f, $"stood at {nearest} under it");
        }
    }

    [Fact]
    public void A_scene_without_colliders_leaves_agents_standing_without_a_path()
    {
        using var t = new NavTestScene();
        var agent = t.Agent("Lost", new Vector3(1, 0, 1));
        agent.Destination = new Vector3(5, 0, 5);
        t.Step(20);
        Assert.Equal(new Vector3(1, 0, 1), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.False(t.Navigation.HasSurface);
        Assert.Contains(t.Log.Lines, l => l.Text.Contains("no static colliders"));
    }

    /// <summary>
    /// Each row holds a label, a setter with a bad value, a reader, and the value expected
    /// afterwards. The expected values are compared as objects, so they must have the reader's
    /// type: 3f matches a float speed, 3 would not.
    /// </summary>
    public static TheoryData<string, Action<NavigationAgent>, Func<NavigationAgent, object>, object> BadAgentValues => new()
    {
        { "speed -1", a => a.Speed = -1f, a => a.Speed, 3f },
        { "speed NaN", a => a.Speed = float.NaN, a => a.Speed, 3f },
        { "radius 0", a => a.Radius = 0f, a => a.Radius, 0.35f },
        { "stopping distance ∞", a => a.StoppingDistance = float.PositiveInfinity, a => a.StoppingDistance, 0f },
        { "acceleration -2", a => a.Acceleration = -2f, a => a.Acceleration, 8f },
        { "angular speed NaN", a => a.AngularSpeed = float.NaN, a => a.AngularSpeed, 360f },
        { "destination NaN", a => a.Destination = new Vector3(float.NaN, 0, 0), a => a.HasPath, false },
    };

    [Theory]
    [MemberData(nameof(BadAgentValues))]
    public void Bad_agent_values_are_refused_with_an_error_and_the_agent_keeps_working(string what, Action<NavigationAgent> set, Func<NavigationAgent, object> read, object kept)
    {
        using var t = new NavTestScene(t => t.Floor());
        var agent = t.Agent("Walker", new Vector3(-3, 0, 0));
        set(agent);
        // The label is passed as the message so that a failure names its row.
        Assert.True(t.Log.HasError("NavigationAgent: refused"), what);
        Assert.Equal(kept, read(agent));
        // A valid destination must still work after the refusal. The walk is 6 units, about 2 s at
        // the kept speed of 3, well within the limit of 5 s.
        agent.Destination = new Vector3(3, 0, 0);
        Assert.True(t.RunUntil(() => agent.HasArrived, 5f), what);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(100f)]
    public void A_bad_cell_size_is_refused_and_the_surface_builds_with_the_old_one(float size)
    {
        using var t = new NavTestScene(t => t.Floor());
        t.Navigation.CellSize = size;
        Assert.True(t.Log.HasError("Navigation: refused cell size"));
        t.Navigation.Build();
        // The size held before the refused assignment is still used. The 100 row shows that sizes
        // have an upper bound as well.
        Assert.Equal(0.25f, t.Navigation.Surface!.CellSize);
    }
}
