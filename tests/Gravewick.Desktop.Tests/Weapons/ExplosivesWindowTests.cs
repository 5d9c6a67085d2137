namespace Gravewick.Desktop.Tests.Weapons;

/// <summary>Explosives in a real window: a grenade among the arena's zombies, the mine marker on the range floor, a rocket's smoke trail.</summary>
public class ExplosivesWindowTests
{
    private static PngPixels Shot(string scene, int frames)
    {
        var png = GameProcess.TempPng($"{scene.ToLowerInvariant()}-{frames}");
        var (code, _, errors) = GameProcess.Run(["--scene", scene, "--frames", frames.ToString(), "--frame-time", "0.04", "--screenshot", png], window: true);
        Assert.True(code == 0, errors);
        Assert.DoesNotContain("[error]", errors, StringComparison.Ordinal);
        return PngPixels.Load(png);
    }

    /// <summary>
    /// The pixels of the rectangle [x0, x1) × [y0, y1) that pass <paramref name="test"/>: fewer than
    /// <paramref name="atMostWithout"/> in the frame without the effect, more than
    /// <paramref name="atLeastWith"/> in the frame with it.
    /// </summary>
    private static void AssertShows(string what, PngPixels without, PngPixels with, (int X0, int Y0, int X1, int Y1) area, Func<Raylib_cs.Color, bool> test, int atMostWithout, int atLeastWith)
    {
        int before = without.Count(area.X0, area.Y0, area.X1, area.Y1, test);
        int after = with.Count(area.X0, area.Y0, area.X1, area.Y1, test);
        Assert.True(before < atMostWithout, $"{what} without it: {before} pixels");
        Assert.True(after > atLeastWith, $"{what} with it: {after} pixels");
    }

    private static bool Fire(Raylib_cs.Color c) => c.R > 220 && c.G > 120 && c.B < 120;

    private static bool MarkerOrange(Raylib_cs.Color c) => c.R > 200 && c.G is > 50 and < 150 && c.B < 110;

    private static bool PaleSmoke(Raylib_cs.Color c) => c.R > 120 && c.G > 120 && c.B > 115 && Math.Abs(c.R - c.B) < 30 && Math.Abs(c.R - c.G) < 25;

    [SkippableFact]
    public void A_thrown_grenade_bursts_into_fire_among_the_zombies_in_front_of_the_desk()
    {
        // The grenade leaves the hand at about 1.45 s and its fuse runs 2.5 s.
        var before = Shot("ArenaGrenade", 96);
        var after = Shot("ArenaGrenade", 103);
        AssertShows("fire at the blast", before, after, (100, 100, 870, 360), Fire, atMostWithout: 60, atLeastWith: 300);
    }

    [SkippableFact]
    public void The_planter_shows_its_marker_on_the_floor_in_the_sights_and_a_gun_shows_none()
    {
        var planter = Shot("GunsMine", 30);
        var rifle = Shot("Guns", 30);
        AssertShows("the planter's marker", rifle, planter, (400, 215, 570, 320), MarkerOrange, atMostWithout: 10, atLeastWith: 250);
    }

    [SkippableFact]
    public void A_rocket_leaves_a_pale_smoke_trail_down_the_lane()
    {
        // The launcher may fire once its 1.2 s cooldown has run; the trigger goes at 1.3 s.
        var before = Shot("GunsRocket", 30);
        var after = Shot("GunsRocket", 45);
        AssertShows("the rocket's pale trail", before, after, (495, 230, 700, 420), PaleSmoke, atMostWithout: 200, atLeastWith: 1500);
    }

    [SkippableFact]
    public void Looking_at_the_launcher_on_the_table_shows_the_hand_on_the_action_button_and_looking_down_the_lane_does_not()
    {
        static bool White(Raylib_cs.Color c) => c.R > 225 && c.G > 225 && c.B > 220;
        var atTable = Shot("GunsTable", 30);
        var downTheLane = Shot("Guns", 30);
        // The action button sits at (770, 240) with a radius of 36.
        AssertShows("the white hand at the table", downTheLane, atTable, (740, 210, 800, 270), White, atMostWithout: 10, atLeastWith: 300);
    }
}
