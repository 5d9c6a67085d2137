using System.Globalization;
using System.Text.RegularExpressions;

namespace Gravewick.Desktop.Tests;

/// <summary>The loading screen, a cut scene, a death in bullet time with its end screen, and the player's display choices, in a real window.</summary>
public partial class FlowWindowTests
{
    private static (int Code, string Errors, PngPixels Shot) Shoot(string scene, int frames, params string[] more)
    {
        var png = GameProcess.TempPng(scene);
        var settings = Path.Combine(Path.GetTempPath(), $"gravewick-flow-{Guid.NewGuid():N}.json");
        // A player who has been through the menu: the health floor and full volume.
        File.WriteAllText(settings, "{\"format\":1,\"values\":{\"MaxHealth\":{\"int\":15},\"Volume\":{\"float\":1.0}}}");
        var (code, _, errors) = GameProcess.Run(["--scene", scene, "--frames", $"{frames}", "--frame-time", "0.04", "--windowed", "--screenshot", png, .. more], window: true,
            environment: new Dictionary<string, string> { ["GRAVEWICK_SETTINGS"] = settings });
        Assert.True(code == 0, errors);
        return (code, errors, PngPixels.Load(png));
    }

    private static bool IsRed(Raylib_cs.Color c) => c.R > 140 && c.G < 64 && c.B < 64;

    [SkippableFact]
    public void The_loading_bar_fills_part_way_between_two_scenes()
    {
        // The way down, cut to 3 s, moves on; the last stand builds in four steps behind the bar.
        var (_, _, shot) = Shoot("WayDownToLastStand", 78);
        Assert.Equal((969, 540), (shot.Width, shot.Height));
        Assert.True(IsRed(shot[260, 304]), $"bar start {shot[260, 304]}");
        Assert.False(IsRed(shot[700, 304]), $"bar end {shot[700, 304]}");
        // The words over the dark screen: "LOADING" in white.
        Assert.True(shot.MeanBrightness(380, 200, 210, 40) > 40);
        Assert.True(shot.MeanBrightness(0, 380, 969, 40) < 20);
    }

    [SkippableFact]
    public void A_cut_scene_frame_shows_the_lit_ward_between_letterbox_bars_with_a_caption()
    {
        var (_, errors, shot) = Shoot("2", 200);
        Assert.True(shot.MeanBrightness(0, 0, 969, 50) < 2, "no top bar");
        Assert.True(shot.MeanBrightness(0, 490, 969, 50) < 25, "no bottom bar");
        Assert.True(shot.MeanBrightness(200, 150, 569, 250) > 12, "the ward is dark");
        Assert.True(WhitePixels(shot, 430, 35) > 150, "no caption");
        Assert.Equal(0, WhitePixels(shot, 60, 60));
        Assert.DoesNotContain("loading scene", errors, StringComparison.OrdinalIgnoreCase);
    }

    [SkippableFact]
    public void The_death_plays_in_slow_motion_from_the_death_camera_and_the_end_screen_follows()
    {
        var (_, errors, dying) = Shoot("LastStand", 200);
        // The death camera's view: the health number is gone and the end screen has not come yet.
        Assert.Equal(0, WhitePixels(dying, 12, 32, 248, 80));
        Assert.True(dying.DistinctColors() > 200, "a flat frame");
        Assert.False(Enumerable.Range(360, 250).Count(x => IsRed(dying[x, 155])) > 20, "the end screen came too soon");
        // The death turned bullet time on (the player never pressed it) and called game over.
        Assert.Contains("bullet time on", errors, StringComparison.Ordinal);
        Assert.Contains("game over", errors, StringComparison.Ordinal);

        var (_, endErrors, end) = Shoot("LastStand", 330);
        // Bullet time ended after game over and before the end screen came.
        int off = endErrors.IndexOf("bullet time off", StringComparison.Ordinal);
        Assert.True(off > endErrors.IndexOf("bullet time on", StringComparison.Ordinal) && off > endErrors.IndexOf("game over", StringComparison.Ordinal), endErrors);
        Assert.True(endErrors.IndexOf("end screen shown", off, StringComparison.Ordinal) > off, endErrors);
        Assert.True(IsRed(end[484, 102]), $"card stripe {end[484, 102]}");
        Assert.True(Enumerable.Range(360, 250).Count(x => IsRed(end[x, 155])) > 20, "no red title");
        Assert.True(end.MeanBrightness(340, 240, 290, 30) > end.MeanBrightness(0, 240, 200, 30), "no buttons");
        Assert.DoesNotContain("[error] GameManager", errors, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("--windowed", 969, 540)]
    [InlineData("--fullscreen", 1280, 720)]
    public void A_scenes_full_screen_request_never_flips_the_players_window_choice(string choice, int width, int height)
    {
        var png = GameProcess.TempPng("mode");
        var (code, _, errors) = GameProcess.Run(["--scene", "2", "--frames", "40", choice, "--screenshot", png], window: true);
        Assert.True(code == 0, errors);
        var shot = PngPixels.Load(png);
        Assert.Equal((width, height), (shot.Width, shot.Height));
    }

    [SkippableTheory]
    [InlineData("30", 30)]
    [InlineData(null, 60)]
    public void The_player_picks_the_frame_rate_and_the_games_own_request_does_not_hold_it(string? fps, int aim)
    {
        // The test room's input mapping asks for a phone's 25 frames per second.
        string[] args = fps is null ? ["--scene", "TestRoom", "--frames", "150"] : ["--scene", "TestRoom", "--frames", "150", "--fps", fps];
        var (code, _, errors) = GameProcess.Run(args, window: true);
        Assert.True(code == 0, errors);
        var m = FrameRateLine().Match(errors);
        Assert.True(m.Success, errors);
        double measured = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        // The game did ask for its 25, and the window kept the player's rate; the cap holds (a busy machine may fall below it).
        Assert.Equal(($"{aim} fps", "25 fps"), (m.Groups[2].Value, m.Groups[3].Value));
        Assert.True(measured <= aim * 1.1, $"{measured} fps against a cap of {aim}");
    }

    [SkippableTheory]
    [InlineData("25")]
    [InlineData("fast")]
    [InlineData("-60")]
    public void An_offered_rate_is_the_only_frame_rate_taken(string fps)
    {
        var (code, _, errors) = GameProcess.Run(["--fps", fps, "--headless", "--frames", "1"], window: false);
        Assert.Equal(2, code);
        Assert.Contains("--fps must be 30, 60, 144 or uncapped", errors, StringComparison.Ordinal);
    }

    private static int WhitePixels(PngPixels shot, int y, int height, int x0 = 0, int width = -1)
    {
        int n = 0;
        for (int j = y; j < y + height; j++)
        {
            for (int x = x0; x < (width < 0 ? shot.Width : x0 + width); x++)
            {
                var c = shot[x, j];
                n += c.R > 150 && c.G > 150 && c.B > 150 ? 1 : 0;
            }
        }

        return n;
    }

    [GeneratedRegex(@": ([0-9.]+) frames a second, held to at most ([0-9]+ fps); the game's own wish for ([^ ]+ fps) is left to phones\.")]
    private static partial Regex FrameRateLine();
}
