using System.Diagnostics;

namespace Gravewick.Desktop.Tests;

/// <summary>Esc pressed for real (xdotool) in a running window pauses the game and shows it.</summary>
public class PauseWindowTests
{
    private static async Task<(PngPixels Shot, string Log)> RunWithKeys(string keys)
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "the pause test needs xdotool");
        var png = GameProcess.TempPng("pause");
        string script = $"""
            dotnet "{GameProcess.GameDll}" --scene Showcase --frames 360 --frame-time 0.04 --screenshot "{png}" &
            game=$!
            w=$(xdotool search --sync --name Gravewick | head -1)
            sleep 2.5
            {keys}
            wait $game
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
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await p.WaitForExitAsync(timeout.Token);
        var log = await errors + await output;
        Assert.True(p.ExitCode == 0, log);
        return (PngPixels.Load(png), log);
    }

    private static int RedPixels(PngPixels shot)
    {
        // The "PAUSED" title sits across the middle of the 969 × 540 window.
        int red = 0;
        for (int y = 205; y < 255; y++)
        {
            for (int x = 380; x < 590; x++)
            {
                var c = shot[x, y];
                if (c.R > 170 && c.G < 90 && c.B < 90)
                {
                    red++;
                }
            }
        }

        return red;
    }

    [Fact]
    public async Task Escape_pauses_with_an_overlay_and_escape_again_goes_on()
    {
        var (paused, _) = await RunWithKeys("xdotool keydown --window $w Escape; sleep 0.2; xdotool keyup --window $w Escape");
        var (resumed, _) = await RunWithKeys(
            "xdotool keydown --window $w Escape; sleep 0.2; xdotool keyup --window $w Escape; sleep 0.5; " +
            "xdotool keydown --window $w Escape; sleep 0.2; xdotool keyup --window $w Escape");

        Assert.True(RedPixels(paused) > 200, $"paused frame shows {RedPixels(paused)} title pixels");
        Assert.True(RedPixels(resumed) < 20, $"resumed frame still shows {RedPixels(resumed)} title pixels");
        Assert.True(paused.MeanBrightness(0, 0, 969, 540) < resumed.MeanBrightness(0, 0, 969, 540));
    }
}
