using System.Diagnostics;
using Raylib_cs;

namespace Gravewick.Desktop.Tests.Ads;

/// <summary>
/// The adverts demo in a real window, driven by real key presses (xdotool) that wait for the
/// game's own log lines, so a slow machine only makes the run longer, never wrong.
/// </summary>
public class AdvertWindowTests
{
    private const string Press = "xdotool keydown --window $w {0}; frames 4; xdotool keyup --window $w {0}; frames 7; ";

    private static string Key(string name) => string.Format(System.Globalization.CultureInfo.InvariantCulture, Press, name);

    private static string WaitFor(string line) => $"waitfor \"{line}\"; ";

    /// <summary>Runs the demo until <paramref name="frames"/> frames, doing <paramref name="actions"/> once its window is up.</summary>
    private static async Task<(string Log, PngPixels Shot)> RunDemo(int frames, string actions)
    {
        TestTools.RequireWindow();
        TestTools.Require("xdotool", "xdotool");
        var png = GameProcess.TempPng("ads");
        var log = Path.Combine(Path.GetTempPath(), $"gravewick-ads-{Guid.NewGuid():N}.log");
        string script = $$"""
            {{GameProcess.ScriptHelpers(log, log + ".finish")}}
            dotnet "{{GameProcess.GameDll}}" --scene AdsDemo --windowed --frame-time 0.04 --frames {{frames}} --screenshot "{{png}}" 2>"$log" &
            game=$!
            w=$(xdotool search --sync --name Gravewick | head -1)
            {{actions}}
            wait $game
            code=$?
            cat "$log" >&2
            exit $code
            """;
        var info = new ProcessStartInfo("xvfb-run") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in GameProcess.XvfbArguments().Concat(["bash", "-c", script]))
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["GRAVEWICK_SETTINGS"] = Path.Combine(Path.GetTempPath(), $"gravewick-test-{Guid.NewGuid():N}.json");
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(150));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The adverts demo did not end within 150 s.");
        }

        string text = await errors + await output;
        File.Delete(log);
        Assert.True(p.ExitCode == 0, text);
        Assert.DoesNotContain("never logged", text, StringComparison.Ordinal);
        var shot = PngPixels.Load(png);
        File.Delete(png);
        Assert.Equal((969, 540), (shot.Width, shot.Height));
        return (text, shot);
    }

    private static bool IsAccentRed(Color c) => c.R > 150 && c.G < 70 && c.B < 70;

    /// <summary>True when an accent-red pixel lies in the box: borders are thin and their anti-aliased edge wanders by a pixel.</summary>
    private static bool AnyRed(PngPixels shot, int x0, int y0, int w, int h)
    {
        for (int x = x0; x < x0 + w; x++)
        {
            for (int y = y0; y < y0 + h; y++)
            {
                if (IsAccentRed(shot[x, y]))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool IsNearBlack(Color c) => c.R < 50 && c.G < 20 && c.B < 25;

    [SkippableFact]
    public async Task The_bundled_configuration_brings_a_banner_strip_to_the_bottom_of_the_menu()
    {
        var (log, shot) = await RunDemo(90, "");
        Assert.Contains("house*gravewick-house*house-banner*", log, StringComparison.Ordinal);
        // The banner is 468 × 60 centred at the bottom: its red border at the top edge and sides,
        // its dark red face inside, and the floor of the room beside it.
        Assert.True(AnyRed(shot, 484, 477, 1, 8), "no top edge");
        Assert.True(AnyRed(shot, 246, 510, 8, 1), "no left edge");
        var face = shot[470, 536];
        Assert.True(face.R is > 15 and < 60 && face.G < 20, $"banner face {face}");
        Assert.False(AnyRed(shot, 150, 500, 80, 30), "red beside the banner");
    }

    [SkippableFact]
    public async Task Enter_on_the_interstitial_button_covers_the_whole_window_with_the_advert()
    {
        var (log, shot) = await RunDemo(
            260,
            WaitFor("ads demo: reward button ready") + Key("Return") + Key("Return") + WaitFor("advert: Interstitial on screen"));
        Assert.Contains("advert: Interstitial on screen", log, StringComparison.Ordinal);
        // The poster's red border and the cover's black where the menu and the room were.
        Assert.True(AnyRed(shot, 130, 240, 8, 1), "no poster edge");
        Assert.True(IsNearBlack(shot[60, 240]), $"cover {shot[60, 240]}");
        Assert.True(IsNearBlack(shot[900, 40]), $"cover {shot[900, 40]}");
        // "GRAVEWICK" in red across the poster's top.
        int red = 0;
        for (int x = 330; x < 640; x++)
        {
            for (int y = 120; y < 170; y++)
            {
                red += IsAccentRed(shot[x, y]) ? 1 : 0;
            }
        }

        Assert.True(red > 800, $"{red} red title pixels");
    }

    [SkippableFact]
    public async Task A_rewarded_video_watched_to_its_end_raises_the_shown_health_by_five()
    {
        var (log, _) = await RunDemo(
            900,
            WaitFor("ads demo: reward button ready") + Key("Return") + Key("Down") + Key("Down") + Key("Return")
            + WaitFor("advert: RewardedVideo on screen") + WaitFor("advert: RewardedVideo can be closed") + Key("Escape")
            + WaitFor("ads demo: max health 20"));
        int shown = log.IndexOf("advert: RewardedVideo on screen", StringComparison.Ordinal);
        int closable = log.IndexOf("advert: RewardedVideo can be closed", StringComparison.Ordinal);
        int closed = log.IndexOf("advert: RewardedVideo closed after", StringComparison.Ordinal);
        int raised = log.IndexOf("ads demo: max health 20", StringComparison.Ordinal);
        Assert.True(log.IndexOf("ads demo: max health 15", StringComparison.Ordinal) is >= 0 and var before && before < shown, log);
        Assert.True(shown < closable && closable < closed && closed < raised, log);
        // Esc closed the video, it did not also pause the game.
        Assert.DoesNotContain("PAUSED", log, StringComparison.Ordinal);
    }
}
