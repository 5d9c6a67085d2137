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
