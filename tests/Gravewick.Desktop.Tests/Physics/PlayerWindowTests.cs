namespace Gravewick.Desktop.Tests.Physics;

/// <summary>The real keyboard and mouse (xdotool) drive the player in the test room's window.</summary>
public class PlayerWindowTests
{
    // The frame with no input, shared by both tests (the game is deterministic at a fixed frame time).
    private static readonly Lazy<Task<PngPixels>> Still = new(() => Run("frames 13"));

    private static async Task<PngPixels> Run(string actions)
    {
        var png = GameProcess.TempPng("player");
        var (code, log) = await GameProcess.RunWithActions($"--scene TestRoom --frames 300 --frame-time 0.04 --screenshot \"{png}\"", actions);
        Assert.True(code == 0, log);
        return PngPixels.Load(png);
    }

    [SkippableFact]
    public async Task Holding_w_walks_forward_and_moving_the_mouse_turns_the_view()
    {
        // Each run has a display of its own, so they can go side by side.
        var runs = await Task.WhenAll(
            Still.Value,
            Run("frames 13"),
            Run("xdotool keydown --window $w w; frames 30; xdotool keyup --window $w w"),
            Run("for i in 1 2 3 4 5 6 7 8; do xdotool mousemove_relative -- 30 0; frames 2; done"));
        var (still, stillAgain, walked, turned) = (runs[0], runs[1], runs[2], runs[3]);

        // Two runs without input show the same frame; walking or turning changes it plainly.
        Assert.True(still.MeanDifference(stillAgain) < 1.0);
        Assert.True(still.MeanDifference(walked) > 4.0, $"walking changed the view by {still.MeanDifference(walked):F1}");
        Assert.True(still.MeanDifference(turned) > 4.0, $"turning changed the view by {still.MeanDifference(turned):F1}");
    }

    [SkippableFact]
    public async Task With_the_mouse_freed_dragging_the_joystick_walks_and_dragging_the_look_panel_turns()
    {
        // The window is 969 × 540, so canvas units are window pixels: joystick at (130, 400), look panel on the right half.
        var runs = await Task.WhenAll(
            Still.Value,
            Run("xdotool key --window $w F2; frames 8; xdotool mousemove --window $w 130 400"),
            Run("xdotool key --window $w F2; frames 8; xdotool mousemove --window $w 130 400 mousedown 1; frames 5; " +
                "xdotool mousemove --window $w 130 330; frames 30; xdotool mouseup 1"),
            Run("xdotool key --window $w F2; frames 8; xdotool mousemove --window $w 700 300 mousedown 1; frames 5; " +
                "for i in 1 2 3 4 5 6 7 8; do xdotool mousemove_relative -- 25 0; frames 2; done; xdotool mouseup 1"));
        var (still, freed, walked, turned) = (runs[0], runs[1], runs[2], runs[3]);
        // Freeing the mouse shows the on-screen controls (hidden during mouse look) and leaves the view
        // above them as it was; the drags change the view.
        Assert.True(still.MeanDifference(freed, 0, 0, 450, 250) < 1.0, $"freeing the mouse changed the view by {still.MeanDifference(freed, 0, 0, 450, 250):F1}");
        Assert.True(still.MeanDifference(freed, 40, 310, 220, 490) > 4.0, "the joystick did not appear with the mouse freed");
        Assert.True(still.MeanDifference(walked) > 4.0, $"the joystick changed the view by {still.MeanDifference(walked):F1}");
        Assert.True(still.MeanDifference(turned) > 4.0, $"the look panel changed the view by {still.MeanDifference(turned):F1}");
    }
}
