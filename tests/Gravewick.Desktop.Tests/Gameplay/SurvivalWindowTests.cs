using System.Text.Json;
using System.Text.RegularExpressions;

namespace Gravewick.Desktop.Tests.Gameplay;

/// <summary>The survival arena in a real window: waves under fire with the label, the death and its end screen, the loop from the menu and back.</summary>
public partial class SurvivalWindowTests
{
    private static string FreshSettings()
    {
        var path = Path.Combine(Path.GetTempPath(), $"gravewick-survival-{Guid.NewGuid():N}.json");
        // A player who has been through the menu: the health floor.
        File.WriteAllText(path, "{\"format\":1,\"values\":{\"MaxHealth\":{\"int\":15}}}");
        return path;
    }

    private static (PngPixels Shot, string Log) Run(string scene, int frames, string settings)
    {
        var png = GameProcess.TempPng($"{scene.ToLowerInvariant()}-{frames}");
        var (code, output, errors) = GameProcess.Run(["--scene", scene, "--frames", frames.ToString(), "--frame-time", "0.04", "--windowed", "--screenshot", png], window: true, timeoutSeconds: 240,
            environment: new Dictionary<string, string> { ["GRAVEWICK_SETTINGS"] = settings });
        Assert.True(code == 0, errors);
        Assert.DoesNotContain("[error]", errors, StringComparison.Ordinal);
        return (PngPixels.Load(png), output + errors);
    }

    /// <summary>The run's own summary when its scene ended: seconds on the clock, level and kills.</summary>
    private static (int Seconds, int Level, int Kills) Summary(string log)
    {
        var m = SummaryLine().Match(log);
        Assert.True(m.Success, "the run wrote no summary:\n" + log);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
    }

    private static int Stored(string settings, string key) =>
        JsonDocument.Parse(File.ReadAllText(settings)).RootElement.GetProperty("values").GetProperty(key).GetProperty("int").GetInt32();

    private static int WhitePixels(PngPixels shot, int x0, int y0, int width, int height)
    {
        int n = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                var c = shot[x, y];
                n += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
            }
        }

        return n;
    }

    private static bool IsRed(Raylib_cs.Color c) => c.R > 140 && c.G < 64 && c.B < 64;

    [SkippableFact]
    public void A_wave_under_fire_with_the_label_counting_level_time_and_kills()
    {
        var settings = FreshSettings();
        // 65.6 s of game time: three waves have come (1, 3 and 5 zombies), the first minute has passed.
        var (shot, log) = Run("SurvivalFiring", 1640, settings);
        var (seconds, level, kills) = Summary(log);
        Assert.InRange(seconds, 64, 66);
        Assert.Equal(2, level);
        Assert.True(kills >= 1, log);
        // The third wave came at 61 s; the bodies of the first kills may already have been cleared away.
        var arena = ArenaLine().Match(log);
        Assert.True(arena.Success && int.Parse(arena.Groups[1].Value) >= 5, log);

        // The label's white letters in its dark strip at the top middle, none beside it.
        Assert.True(WhitePixels(shot, 300, 34, 370, 26) > 400, "no label");
        Assert.True(shot.MeanBrightness(290, 32, 390, 30) < 90, "the label's strip is not dark");
        Assert.True(shot.DistinctColors() > 300, "a flat frame");
        Assert.Equal(seconds, Stored(settings, "BestTime"));
        // The kill count is stored with each new whole second of the record, so a kill in the run's
        // last fraction of a second (a couple at most) is counted by the summary but not yet stored.
        Assert.InRange(Stored(settings, "MaxKills"), Math.Max(0, kills - 2), kills);
    }

    [SkippableFact]
    public async Task The_first_blow_ends_a_last_stand_the_clock_stops_and_the_end_screen_follows()
    {
        var settings = FreshSettings();
        // The first wave's zombie arrives at about 36 s; the game over's advert is closed, and the end screen follows.
        var png = GameProcess.TempPng("survival-last-stand");
        var (code, log) = await GameProcess.RunWithActions(
            $"--scene SurvivalLastStand --frames 1500 --frame-time 0.04 --windowed --settings \"{settings}\" --screenshot \"{png}\"",
            "waitfor \"game over in SurvivalLastStand\"; closeadverts \"end screen shown\"; frames 25; finish", timeoutSeconds: 240);
        Assert.True(code == 0, log);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
        Assert.Contains("advert: SkippableVideo on screen", log, StringComparison.Ordinal);
        var end = PngPixels.Load(png);
        var (seconds, _, _) = Summary(log);
        int over = log.IndexOf("game over in SurvivalLastStand", StringComparison.Ordinal);
        Assert.True(over >= 0, log);
        Assert.True(log.IndexOf("end screen shown", over, StringComparison.Ordinal) > over, log);
        // The clock stopped at the death, seconds before the scene ended, and the record is that time.
        Assert.InRange(seconds, 32, 42);
        Assert.Equal(seconds, Stored(settings, "BestTime"));

        Assert.True(IsRed(end[484, 102]), $"card stripe {end[484, 102]}");
        Assert.True(Enumerable.Range(360, 250).Count(x => IsRed(end[x, 155])) > 20, "no red title");
        Assert.True(end.MeanBrightness(340, 240, 290, 30) > end.MeanBrightness(0, 240, 200, 30), "no buttons");
        // The run's label went with the rest of the interface at the death.
        Assert.Equal(0, WhitePixels(end, 300, 34, 370, 26));
    }

    [SkippableFact]
    public async Task From_the_menu_to_a_run_and_its_death_then_home_to_the_survival_panel()
    {
        var settings = FreshSettings();
        var png = GameProcess.TempPng("survival-loop");
        // Keys only: Play, Survival, Start; the run until the player dies; Backspace closes each
        // game-over advert (a skippable video, then a rewarded one) once it can be, and the end screen
        // comes; Main Menu; then Play and Survival again to see the record.
        const string actions = """
            for k in Down Return Down Return Return; do xdotool key --window $w $k; frames 18; done
            waitfor "game over in SurvivalArena"
            closeadverts "end screen shown"
            frames 15
            for k in Down Return; do xdotool key --window $w $k; frames 24; done
            waitfor "survival: "
            frames 30
            for k in Down Return Down Return; do xdotool key --window $w $k; frames 18; done
            frames 15
            finish
            """;
        var (code, log) = await GameProcess.RunWithActions($"--fps 30 --frames 3600 --windowed --settings \"{settings}\" --screenshot \"{png}\"", actions, timeoutSeconds: 240);
        Assert.True(code == 0, log);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
        int over = log.IndexOf("game over in SurvivalArena", StringComparison.Ordinal);
        Assert.True(over >= 0, "the run did not end in a death:\n" + log);
        int shown = log.IndexOf("end screen shown", over, StringComparison.Ordinal);
        Assert.True(shown > over, log);
        // Leaving for the menu ended the run's scene: its summary comes after the end screen.
        var summary = SummaryLine().Match(log, shown);
        Assert.True(summary.Success, log);
        int seconds = int.Parse(summary.Groups[1].Value);
        Assert.True(seconds > 31, $"a run of {seconds} s saw no wave");
        Assert.Equal(seconds, Stored(settings, "BestTime"));

        // The survival panel is on the screen again: its box's red rim at its right and bottom edges.
        var shot = PngPixels.Load(png);
        int right = -1, bottom = -1;
        for (int x = 480; x > 330 && right < 0; x--)
        {
            right = IsRed(shot[x, 300]) ? x : -1;
        }

        for (int y = 539; y > 300 && bottom < 0; y--)
        {
            bottom = IsRed(shot[50, y]) ? y : -1;
        }

        Assert.InRange(right, 419, 423);
        Assert.InRange(bottom, 401, 405);
    }

    [GeneratedRegex(@"survival: (\d+) s, level (\d+), (\d+) kills")]
    private static partial Regex SummaryLine();

    [GeneratedRegex(@"arena: \d+ of (\d+) zombies")]
    private static partial Regex ArenaLine();
}
