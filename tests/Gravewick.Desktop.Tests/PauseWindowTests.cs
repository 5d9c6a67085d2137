namespace Gravewick.Desktop.Tests;

/// <summary>Esc pressed for real (xdotool) in a running window opens the pause screen; Resume or Esc leaves it.</summary>
public class PauseWindowTests
{
    private const string Escape = "xdotool keydown --window $w Escape; frames 5; xdotool keyup --window $w Escape; frames 13; ";

    private static async Task<PngPixels> RunWithKeys(string keys)
    {
        var png = GameProcess.TempPng("pause");
        var (code, log) = await GameProcess.RunWithActions($"--scene Showcase --frames 300 --frame-time 0.04 --screenshot \"{png}\"", keys);
        Assert.True(code == 0, log);
        Assert.DoesNotContain("[error]", log);
        return PngPixels.Load(png);
    }

    private static int RedPixels(PngPixels shot)
    {
        // The red "PAUSED" title sits above the buttons in the 969 × 540 window.
        int red = 0;
        for (int y = 75; y < 130; y++)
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

    public static TheoryData<string, string> WaysOut => new()
    {
        // Resume sits at canvas (364, 184)–(604, 236); the window opens at canvas size.
        { "click on Resume", Escape + "xdotool mousemove --window $w 484 210; frames 8; xdotool mousedown 1; frames 8; xdotool mouseup 1" },
        { "Esc again", Escape + Escape },
    };

    [SkippableTheory]
    [MemberData(nameof(WaysOut))]
    public async Task Escape_opens_the_pause_screen_and_it_is_left_by(string how, string keys)
    {
        var paused = await RunWithKeys(Escape);
        var resumed = await RunWithKeys(keys);

        Assert.True(RedPixels(paused) > 200, $"paused frame shows {RedPixels(paused)} title pixels");
        Assert.True(RedPixels(resumed) < 20, $"{how}: the frame still shows {RedPixels(resumed)} title pixels");
        Assert.True(paused.MeanBrightness(0, 0, 969, 540) < resumed.MeanBrightness(0, 0, 969, 540), how);
    }
}
