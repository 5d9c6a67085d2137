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

    private static bool Fire(Raylib_cs.Color c) => c.R > 220 && c.G > 120 && c.B < 120;

    private static bool MarkerOrange(Raylib_cs.Color c) => c.R > 200 && c.G is > 50 and < 150 && c.B < 110;

    private static bool PaleSmoke(Raylib_cs.Color c) => c.R > 120 && c.G > 120 && c.B > 115 && Math.Abs(c.R - c.B) < 30 && Math.Abs(c.R - c.G) < 25;

    [SkippableFact]
    public void A_thrown_grenade_bursts_into_fire_among_the_zombies_in_front_of_the_desk()
    {
        // The grenade leaves the hand at about 1.45 s and its fuse runs 2.5 s.
        var before = Shot("ArenaGrenade", 96);
        var after = Shot("ArenaGrenade", 103);
        int fireBefore = before.Count(100, 100, 870, 360, Fire);
        int fireAfter = after.Count(100, 100, 870, 360, Fire);
        Assert.True(fireBefore < 60, $"fire before the blast: {fireBefore}");
        Assert.True(fireAfter > 300, $"fire at the blast: {fireAfter}");
    }

    [SkippableFact]
    public void The_planter_shows_its_marker_on_the_floor_in_the_sights_and_a_gun_shows_none()
    {
        var planter = Shot("GunsMine", 30);
        var rifle = Shot("Guns", 30);
        int withPlanter = planter.Count(400, 215, 570, 320, MarkerOrange);
        int withRifle = rifle.Count(400, 215, 570, 320, MarkerOrange);
        Assert.True(withPlanter > 250, $"marker pixels with the planter: {withPlanter}");
        Assert.True(withRifle < 10, $"marker pixels with the rifle: {withRifle}");
    }

    [SkippableFact]
    public void A_rocket_leaves_a_pale_smoke_trail_down_the_lane()
    {
        // The launcher may fire once its 1.2 s cooldown has run; the trigger goes at 1.3 s.
        var before = Shot("GunsRocket", 30);
        var after = Shot("GunsRocket", 45);
        int smokeBefore = before.Count(495, 230, 700, 420, PaleSmoke);
        int smokeAfter = after.Count(495, 230, 700, 420, PaleSmoke);
        Assert.True(smokeBefore < 200, $"pale pixels before the shot: {smokeBefore}");
        Assert.True(smokeAfter > 1500, $"pale pixels of the trail: {smokeAfter}");
    }

    [SkippableFact]
    public void Looking_at_the_launcher_on_the_table_shows_the_hand_on_the_action_button_and_looking_down_the_lane_does_not()
    {
        static bool White(Raylib_cs.Color c) => c.R > 225 && c.G > 225 && c.B > 220;
        var atTable = Shot("GunsTable", 30);
        var downTheLane = Shot("Guns", 30);
        // The action button sits at (770, 240) with a radius of 36.
        int handAtTable = atTable.Count(740, 210, 800, 270, White);
        int handDownTheLane = downTheLane.Count(740, 210, 800, 270, White);
        Assert.True(handAtTable > 300, $"white hand pixels at the table: {handAtTable}");
        Assert.True(handDownTheLane < 10, $"white hand pixels down the lane: {handDownTheLane}");
    }
}
