/*
 * Checks the distance field that agents share against a separate A* search over the same grid. The
 * surface is built first, then a view of it for one agent radius, and both the field and the
 * search work from that view and one goal cell. Sampled cells must agree on reachability and on
 * exact cost.
 */
using System.Numerics;
using Gravewick.Engine.Navigation;

namespace Gravewick.Engine.Tests.Navigation;

public class DistanceFieldTests
{
    [Theory]
    [InlineData(0.35f, 4f, 0f)]
    [InlineData(0.35f, -8f, 8f)]
    [InlineData(0.6f, 7f, -7f)]
    public void The_shared_field_holds_the_shortest_walk_from_every_cell_to_its_goal(float radius, float gx, float gz)
    {
        using var t = new NavTestScene(t =>
        {
            t.Floor();
            t.Wall("Wall", new Vector2(0, -10), new Vector2(0, 6));
            t.Wall("Spur", new Vector2(-6, 2), new Vector2(0, 2));
            t.Box("Crate", new Vector3(5, 0.5f, -4), new Vector3(2, 1, 3));
            t.Box("Pillar", new Vector3(-4, 1.5f, -5), new Vector3(0.6f, 3, 0.6f));
        });
        t.Navigation.Build();
        var surface = t.Navigation.Surface!;
        var view = new RadiusView(surface.CellCount);
        view.Rebuild(surface, radius);
        int goal = surface.CellAt(new Vector3(gx, 0, gz));
        Assert.True(view.Steps[goal] != 0);
        var field = new DistanceField(surface.CellCount);
        field.Compute(surface, view, goal, new FieldScratch(surface.CellCount));
        // An independent search (A* from each cell to the goal) on the same steps finds the same lengths.
        var search = new PathSearch(surface.CellCount);
        int[] path = [];
        int compared = 0;
        // Samples every 37th cell, since each one costs a whole A* search.
        for (int cell = 0; cell < surface.CellCount; cell += 37)
        {
            int found = search.Find(surface, view, cell, goal, ref path);
            // A negative label marks a cell that belongs to no region; otherwise two cells can
            // reach each other exactly when their labels match.
            bool reachable = view.Labels[cell] >= 0 && view.Labels[cell] == view.Labels[goal];
            Assert.Equal(reachable, found >= 0);
            Assert.Equal(reachable, field.Distance[cell] != DistanceField.Unreached);
            if (reachable)
            {
                Assert.Equal(search.LastCost, field.Distance[cell]);
                compared++;
            }
        }

        // Keeps the test from passing emptily if nearly all sampled cells were unreachable.
        Assert.True(compared > 100, $"only {compared} cells compared");
    }
}
