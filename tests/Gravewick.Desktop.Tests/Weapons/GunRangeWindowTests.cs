namespace Gravewick.Desktop.Tests.Weapons;

/// <summary>The gun range in a real window, driven by the real mouse and keyboard (xdotool).</summary>
public class GunRangeWindowTests
{
    // The canvas is the 969 × 540 window, so the crosshair sits at its centre.
    private const int CentreX = 484;
    private const int CentreY = 270;

    private static async Task<PngPixels> Run(string actions, int frames = 200)
    {
        var png = GameProcess.TempPng("guns");
        var (code, log) = await GameProcess.RunWithActions($"--scene Guns --frames {frames} --frame-time 0.04 --screenshot \"{png}\"", actions);
        Assert.True(code == 0, log);
        return PngPixels.Load(png);
    }

    private static bool NearWhite(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 190;

    private static bool MarkerRed(Raylib_cs.Color c) => c.R > 200 && c.G < 110 && c.B < 100;

    private static bool FlashWarm(Raylib_cs.Color c) => c.R > 220 && c.G > 140 && c.B < 170 && c.R - c.B > 70;

    /// <summary>White crosshair strokes in the ring 6–15 px around the centre.</summary>
    private static int Crosshair(PngPixels png) =>
        png.Count(CentreX - 16, CentreY - 16, CentreX + 17, CentreY + 17, NearWhite);

    [SkippableFact]
    public async Task The_rifle_at_the_hip_shows_its_crosshair_and_aiming_narrows_the_view_and_hides_it()
    {
        var runs = await Task.WhenAll(
            Run("frames 8"),
            Run("xdotool mousedown 3; frames 4; xdotool mouseup 3"));
        var (hip, aimed) = (runs[0], runs[1]);
        Assert.True(Crosshair(hip) >= 30, $"{Crosshair(hip)} crosshair pixels at the hip");
        Assert.True(Crosshair(aimed) < 8, $"{Crosshair(aimed)} crosshair pixels while aiming");
        // The narrower view magnifies the range: the middle of the picture changes plainly.
        double change = hip.MeanDifference(aimed, 200, 120, 760, 420);
        Assert.True(change > 5.0, $"aiming changed the middle of the view by {change:F1}");
    }

    [SkippableFact]
    public async Task A_burst_from_the_rifle_lowers_the_magazine_count_and_the_minigun_shows_its_flash_and_hit_marker()
    {
        var runs = await Task.WhenAll(
            Run("frames 8"),
            Run("xdotool mousedown 1; frames 12; xdotool mouseup 1"),
            Run("xdotool key --window $w 4; frames 8", frames: 220),
            Run("xdotool key --window $w 4; frames 10; xdotool mousedown 1", frames: 220));
        var (still, burst, minigun, spraying) = (runs[0], runs[1], runs[2], runs[3]);

        // The magazine digits (bottom right) differ; the reserve beside them does not.
        double magazine = still.MeanDifference(burst, 753, 474, 858, 524);
        double reserve = still.MeanDifference(burst, 864, 484, 938, 514);
        Assert.True(magazine > 5.0, $"the magazine count changed by {magazine:F1}");
        Assert.True(reserve < 1.0, $"the reserve count changed by {reserve:F1}");

        int flash = spraying.Count(380, 250, 800, 470, FlashWarm) - minigun.Count(380, 250, 800, 470, FlashWarm);
        Assert.True(flash > 40, $"{flash} more flash-coloured pixels while firing");
        int marker = spraying.Count(CentreX - 20, CentreY - 20, CentreX + 21, CentreY + 21, MarkerRed) - minigun.Count(CentreX - 20, CentreY - 20, CentreX + 21, CentreY + 21, MarkerRed);
        Assert.True(marker > 40, $"{marker} more hit-marker pixels while the spray strikes the dummy");
    }
}
