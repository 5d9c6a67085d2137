namespace Gravewick.Desktop.Tests;

/// <summary>Alt+Enter typed faster than a frame: both keys are up again before the frame looks.</summary>
public class ChordInputTests
{
    [SkippableTheory]
    [InlineData(1, 1280, 720)]
    [InlineData(2, 969, 540)]
    [InlineData(3, 1280, 720)]
    public async Task Every_quick_alt_enter_toggles_full_screen(int presses, int width, int height)
    {
        var png = GameProcess.TempPng("chord");
        var keys = string.Join("\n", Enumerable.Range(0, presses).Select(_ => "xdotool key --window $w alt+Return; frames 36"));
        var (code, log) = await GameProcess.RunWithActions($"--scene Sandbox --windowed --frames 400 --screenshot \"{png}\"", keys);
        Assert.True(code == 0, log);
        var shot = PngPixels.Load(png);
        Assert.Equal((width, height), (shot.Width, shot.Height));
    }
}
