using System.Numerics;
using Gravewick.Engine.Navigation;
using Gravewick.Engine.Physics;

namespace Gravewick.Engine.Tests.Navigation;

public class SceneReloadTests
{
    /// <summary>A 20 × 20 floor with a wall across it from z = −10 to 6: the way from one side to the other goes round its end.</summary>
    private static void Level(Scene scene)
    {
        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var wall = scene.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 1.25f, -2);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 2.5f, 16);
    }

    [Fact]
    public void A_reloaded_level_builds_its_navigation_into_the_arrays_the_ended_scene_gave_back()
    {
        using var t = new NavTestScene(s => Level(s.Scene));
        var arrays = CellArrays.For(t.Host.Runtime);
        t.Navigation.Build();
        int cells = t.Navigation.Surface!.CellCount;
        Assert.Equal(0, arrays.KeptCount);
        var first = t.Scene;
        var firstNavigation = t.Navigation;

        // The same level again, as after a death: the old scene ends and hands its arrays back.
        var second = t.Host.NewScene(Level);
        Assert.True(first.HasEnded);
        int kept = arrays.KeptCount;
        Assert.True(kept >= 20, $"only {kept} arrays handed back");
        Assert.False(firstNavigation.HasSurface);
        Assert.False(firstNavigation.SamplePosition(Vector3.Zero, 0.35f, out _));

        var nav = second.Navigation;
        nav.Build();
        Assert.Equal(cells, nav.Surface!.CellCount);
        Assert.Equal(0, arrays.KeptCount);
        // Built into reused arrays, the navigation finds the same way round the wall as a fresh one.
        var corners = new List<Vector3>();
        Assert.True(nav.FindPath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), 0.35f, corners));
        Assert.Equal(5f, corners[^1].X, 0.01f);
        Assert.Contains(corners, c => c.Z > 5.5f);
    }

    [Fact]
    public void An_array_taken_again_is_cleared_and_arrays_of_a_level_of_another_size_are_dropped()
    {
        using var host = new HeadlessHost();
        var arrays = CellArrays.For(host.Runtime);
        var used = arrays.Take<int>(100);
        Array.Fill(used, 7);
        arrays.Give(used);
        arrays.Give(used);
        Assert.Equal(1, arrays.KeptCount);
        var again = arrays.Take<int>(100);
        Assert.Same(used, again);
        Assert.All(again, v => Assert.Equal(0, v));
        Assert.NotSame(used, arrays.Take<int>(100));
        Assert.Equal(0, arrays.Take<byte>(100).Sum(b => b));

        arrays.Give(new int[100]);
        arrays.Give(new byte[100]);
        arrays.Give(new int[64]);
        arrays.KeepOnly(64);
        Assert.Equal(1, arrays.KeptCount);
        Assert.Equal(64, arrays.Take<int>(64).Length);
        Assert.Equal(0, arrays.KeptCount);
    }

    [Fact]
    public void Runtimes_keep_their_arrays_apart()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        CellArrays.For(a.Runtime).Give(new int[10]);
        Assert.Equal(1, CellArrays.For(a.Runtime).KeptCount);
        Assert.Equal(0, CellArrays.For(b.Runtime).KeptCount);
    }
}
