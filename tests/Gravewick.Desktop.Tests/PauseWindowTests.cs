namespace Gravewick.Desktop.Tests;

/// <summary>Esc pressed for real (xdotool) in a running window pauses the game and shows it.</summary>
public class PauseWindowTests
{
    private static async Task<PngPixels> RunWithKeys(string keys)
    {
        var png = GameProcess.TempPng("pause");
        var (code, log) = await GameProcess.RunWithActions($"--scene Showcase --frames 360 --frame-time 0.04 --screenshot \"{png}\"", keys);
        Assert.True(code == 0, log);
        return PngPixels.Load(png);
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

    [SkippableFact]
    public async Task Escape_pauses_with_an_overlay_and_escape_again_goes_on()
    {
        var paused = await RunWithKeys("xdotool keydown --window $w Escape; sleep 0.2; xdotool keyup --window $w Escape");
        var resumed = await RunWithKeys(
            "xdotool keydown --window $w Escape; sleep 0.2; xdotool keyup --window $w Escape; sleep 0.5; " +
            "xdotool keydown --window $w Escape; sleep 0.2; xdotool keyup --window $w Escape");

        Assert.True(RedPixels(paused) > 200, $"paused frame shows {RedPixels(paused)} title pixels");
        Assert.True(RedPixels(resumed) < 20, $"resumed frame still shows {RedPixels(resumed)} title pixels");
        Assert.True(paused.MeanBrightness(0, 0, 969, 540) < resumed.MeanBrightness(0, 0, 969, 540));
    }
}
