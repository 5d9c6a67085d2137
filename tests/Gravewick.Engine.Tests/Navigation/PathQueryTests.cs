using System.Numerics;

namespace Gravewick.Engine.Tests.Navigation;

public class PathQueryTests
{
    /// <summary>A 20 × 20 room split by a wall along x = 0 from z = −10 to z = 6, and a closed 2 × 2 box standing in the east half.</summary>
    private static NavTestScene Room() => new(t =>
    {
        t.Floor();
        t.Wall("Wall", new Vector2(0, -10), new Vector2(0, 6));
        t.Box("Pillar", new Vector3(5, 1, -5), new Vector3(2, 2, 2));
    });

    public static TheoryData<Vector3, Vector3, bool> Walks => new()
    {
        // Round the end of the wall: at least one corner on the way, past z = 6.
        { new Vector3(-4, 0, 0), new Vector3(4, 0, 0), true },
        // Straight across open floor: the end point alone.
        { new Vector3(-4, 0, -8), new Vector3(-4, 0, 8), false },
        // Into the pillar: the nearest reachable point beside it instead.
        { new Vector3(8, 0, -8), new Vector3(5, 0, -5), false },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_path_is_a_chain_of_straight_walks_that_keeps_the_radius_from_walls(Vector3 from, Vector3 to, bool roundTheWall)
    {
        using var t = Room();
        var corners = new List<Vector3>();
        Assert.True(t.Navigation.FindPath(from, to, 0.35f, corners));
        Assert.NotEmpty(corners);
        var surface = t.Navigation.Surface!;
        var here = from;
        foreach (var c in corners)
        {
            Assert.True(surface.Walkable(here, c, 0.35f), $"no straight walk from {here} to {c}");
            here = c;
        }

        Assert.Equal(roundTheWall, corners.Count > 1);
        if (roundTheWall)
        {
            Assert.Contains(corners, c => c.Z > 6f);
        }

        // The end is the goal, or beside it when the goal stands in something solid.
        float off = NavTestScene.Flat(corners[^1], to);
        Assert.True(off < 0.2f || (off <= 1.6f && !surface.Walkable(corners[^1], to, 0.35f)), $"ended {off} m from the goal");
    }

    [Fact]
    public void Asking_for_a_path_changes_nothing_about_how_agents_walk()
    {
        Vector3 Walk(bool ask)
        {
            using var t = Room();
            var agent = t.Agent("Walker", new Vector3(-4, 0, 0));
            agent.Destination = new Vector3(4, 0, 0);
            var corners = new List<Vector3>();
            for (int i = 0; i < 40; i++)
            {
                if (ask)
                {
                    // Another radius than the agent's, as the player's queries would be.
                    t.Navigation.FindPath(new Vector3(8, 0, 8), new Vector3(-8, 0, -8), 0.5f, corners);
                }

                t.Step();
            }

            return agent.Transform.Position;
        }

        Assert.Equal(Walk(false), Walk(true));
    }

    [Fact]
    public void Without_a_floor_there_is_no_path()
    {
        using var t = new NavTestScene(_ => { });
        var corners = new List<Vector3> { Vector3.One };
        Assert.False(t.Navigation.FindPath(Vector3.Zero, new Vector3(3, 0, 3), 0.35f, corners));
        Assert.Empty(corners);
    }
}
