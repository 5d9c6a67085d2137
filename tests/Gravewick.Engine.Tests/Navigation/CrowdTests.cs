using System.Numerics;
using Gravewick.Engine.Navigation;

namespace Gravewick.Engine.Tests.Navigation;

public class CrowdTests
{
    public static TheoryData<string, Vector3[], Vector3[]> Meetings => new()
    {
        // Twelve agents from all round a ring converge on one point.
        { "converging", Ring(12, 6f), Enumerable.Repeat(Vector3.Zero, 12).ToArray() },
        // Two agents on one line swap places head-on.
        { "head-on", [new(-5, 0, 0), new(5, 0, 0)], [new(5, 0, 0), new(-5, 0, 0)] },
        // Five agents start on the same spot.
        { "one spot", Enumerable.Repeat(new Vector3(-3, 0, 2), 5).ToArray(), Enumerable.Repeat(new Vector3(3, 0, 2), 5).ToArray() },
    };

    private static Vector3[] Ring(int count, float radius) =>
        Enumerable.Range(0, count).Select(i => new Vector3(MathF.Cos(i * MathF.Tau / count) * radius, 0, MathF.Sin(i * MathF.Tau / count) * radius)).ToArray();

    [Theory]
    [MemberData(nameof(Meetings))]
    public void Agents_keep_apart_while_they_meet_and_once_they_settle(string what, Vector3[] starts, Vector3[] goals)
    {
        const float radius = 0.35f;
        var agents = new List<NavigationAgent>();
        using var t = new NavTestScene(t =>
        {
            t.Floor();
            for (int i = 0; i < starts.Length; i++)
            {
                agents.Add(t.Agent($"A{i}", starts[i], radius));
            }
        });
        for (int i = 0; i < agents.Count; i++)
        {
            agents[i].Destination = goals[i];
        }

        float closestAfterStart = float.PositiveInfinity;
        for (int frame = 0; frame < 200; frame++)
        {
            t.Step();
            // Agents placed on one spot need a few frames to part.
            if (frame >= 15)
            {
                closestAfterStart = MathF.Min(closestAfterStart, Closest(agents));
            }
        }

        Assert.True(closestAfterStart >= 2 * radius * 0.8f, $"{what}: agents came within {closestAfterStart} of each other");
        Assert.True(Closest(agents) >= 2 * radius * 0.9f, $"{what}: settled {Closest(agents)} apart");
        // Settled means standing: a crowd that keeps circling its goal has not settled.
        var before = agents.Select(a => a.Transform.Position).ToArray();
        t.Step(25);
        for (int i = 0; i < agents.Count; i++)
        {
            float drift = NavTestScene.Flat(before[i], agents[i].Transform.Position);
            Assert.True(drift < 0.2f, $"{what}: {agents[i].Name} still moved {drift} in a second");
        }
        // Every agent got to its goal, or as close as the others sharing it let it: n discs pack within about 2r√n.
        for (int i = 0; i < agents.Count; i++)
        {
            int sharing = goals.Count(g => g == goals[i]);
            float slack = sharing == 1 ? 0.1f : 2 * radius * MathF.Sqrt(sharing);
            Assert.True(NavTestScene.Flat(agents[i].Transform.Position, goals[i]) < slack,
                $"{what}: agent {i} ended {NavTestScene.Flat(agents[i].Transform.Position, goals[i])} from its goal");
        }
    }

    [Fact]
    public void Agents_heading_for_one_goal_share_one_search_and_a_target_moving_a_little_costs_none()
    {
        var agents = new List<NavigationAgent>();
        using var t = new NavTestScene(t =>
        {
            t.Floor();
            t.Wall("Wall", new Vector2(0, -10), new Vector2(0, 6));
            for (int i = 0; i < 20; i++)
            {
                agents.Add(t.Agent($"A{i}", new Vector3(-8 + (i % 5), 0, -8 + (i / 5 * 1.2f))));
            }
        });
        foreach (var a in agents)
        {
            a.Destination = new Vector3(5, 0, -5);
        }

        t.Step();
        Assert.Equal(1, t.Navigation.FieldSearches);
        // Half a metre further on, still a straight walk from the old goal: the kept field serves.
        foreach (var a in agents)
        {
            a.Destination = new Vector3(5.5f, 0, -5);
        }

        t.Step();
        Assert.Equal(1, t.Navigation.FieldSearches);
        // Far away: one new search, still shared by all twenty.
        foreach (var a in agents)
        {
            a.Destination = new Vector3(5, 0, 5);
        }

        t.Step();
        Assert.Equal(2, t.Navigation.FieldSearches);
        Assert.All(agents, a => Assert.True(a.HasPath));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(NavigationSystem.StartFields)]
    [InlineData(NavigationSystem.StartFields + 4)]
    public void A_crowd_chasing_a_moving_target_beside_agents_stuck_on_ledges_searches_only_when_the_target_moves_on(int ledges)
    {
        // Each agent on a ledge of its own cannot reach the target and heads for the nearest point of its
        // ledge: a goal of its own, in use every frame beside the crowd's. Together they are more goals
        // than the fields made at first, and none of them may cost a search again and again.
        var crowd = new List<NavigationAgent>();
        var stuck = new List<NavigationAgent>();
        using var t = new NavTestScene(t =>
        {
            t.Floor(30f, 30f);
            for (int i = 0; i < ledges; i++)
            {
                var at = new Vector3(-13f + (i * 2.2f), 0, 13f);
                t.Box($"Ledge{i}", at + new Vector3(0, 0.5f, 0), new Vector3(1.4f, 1f, 1.4f));
                stuck.Add(t.Agent($"S{i}", at + new Vector3(0, 1f, 0)));
            }

            for (int i = 0; i < 20; i++)
            {
                crowd.Add(t.Agent($"C{i}", new Vector3(-6 + (i % 10 * 1.2f), 0, -10 + (i / 10 * 1.2f))));
            }
        });
        var runner = new Vector3(-6, 0, 2);

        void Frame()
        {
            // The target walks 2.5 m/s along the middle, and every agent is sent after it every frame.
            runner.X += 0.1f;
            foreach (var a in crowd.Concat(stuck))
            {
                a.Destination = runner;
            }

            t.Step();
        }

        for (int i = 0; i < 10; i++)
        {
            Frame();
        }

        long before = t.Navigation.FieldSearches;
        float startGap = crowd.Average(a => NavTestScene.Flat(a.Transform.Position, runner));
        const int frames = 100;
        for (int i = 0; i < frames; i++)
        {
            Frame();
        }

        long searches = t.Navigation.FieldSearches - before;
        // The target moved 10 m: a new field about every metre it goes, the ledges' fields kept throughout.
        Assert.True(searches <= frames / 4, $"{ledges} ledges: {searches} searches in {frames} frames");
        Assert.True(searches >= 3, $"{ledges} ledges: the moving target cost only {searches} searches");
        Assert.All(stuck, a => Assert.True(a.HasPath && MathF.Abs(a.Transform.Position.Y - 1f) < 0.05f, $"{a.Name} left its ledge: {a.Transform.Position}"));
        Assert.All(crowd, a => Assert.True(a.HasPath, $"{a.Name} lost its path"));
        float endGap = crowd.Average(a => NavTestScene.Flat(a.Transform.Position, runner));
        Assert.True(endGap < startGap - 3f, $"{ledges} ledges: the crowd fell back from {startGap} to {endGap} behind the target");
    }

    [Fact]
    public void More_goals_than_kept_fields_still_lead_every_agent_to_its_own_goal()
    {
        const int kept = NavigationSystem.StartFields;
        var agents = new List<NavigationAgent>();
        var goals = new List<Vector3>();
        using var t = new NavTestScene(t =>
        {
            t.Floor();
            t.Wall("Wall", new Vector2(0, -10), new Vector2(0, 6));
            for (int i = 0; i < kept + 4; i++)
            {
                // Goals on both sides of the wall: a field taken over for another goal leads the wrong way round it.
                agents.Add(t.Agent($"A{i}", new Vector3(-8 + (i % 4 * 2f), 0, -8 + (i / 4 * 2f))));
                goals.Add(new Vector3((i % 2 == 0 ? 2 : -9) + (i / 2 % 3 * 2.5f), 0, 4 - (i / 2 * 2f)));
            }
        });
        // Fewer fields than goals: fields are taken over for other goals all the while.
        t.Navigation.FieldCap = kept;
        for (int i = 0; i < agents.Count; i++)
        {
            agents[i].Destination = goals[i];
        }

        t.RunUntil(() => agents.All(a => a.HasArrived), 30f);
        Assert.Equal(kept, t.Navigation.FieldCount);
        Assert.True(t.Navigation.FieldSearches >= agents.Count);
        for (int i = 0; i < agents.Count; i++)
        {
            Assert.True(NavTestScene.Flat(agents[i].Transform.Position, goals[i]) < 0.3f, $"{agents[i].Name} ended at {agents[i].Transform.Position}, not {goals[i]}");
        }
    }

    [Fact]
    public void An_agent_goes_round_one_standing_idle_in_a_corridor()
    {
        NavigationAgent idle = null!, walker = null!;
        using var t = new NavTestScene(t =>
        {
            t.Floor();
            t.Wall("North", new Vector2(-8, 1.15f), new Vector2(8, 1.15f));
            t.Wall("South", new Vector2(-8, -1.15f), new Vector2(8, -1.15f));
            idle = t.Agent("Idle", new Vector3(0, 0, 0));
            walker = t.Agent("Walker", new Vector3(-6, 0, 0));
        });
        walker.Destination = new Vector3(6, 0, 0);
        Assert.True(t.RunUntil(() => walker.HasArrived, 10f), $"stuck at {walker.Transform.Position}");
        Assert.True(NavTestScene.Flat(idle.Transform.Position, Vector3.Zero) < 0.5f, "pushed the idle one far aside");
    }

    private static float Closest(List<NavigationAgent> agents)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < agents.Count; i++)
        {
            for (int j = i + 1; j < agents.Count; j++)
            {
                best = MathF.Min(best, NavTestScene.Flat(agents[i].Transform.Position, agents[j].Transform.Position));
            }
        }

        return best;
    }
}
