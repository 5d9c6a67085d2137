namespace Gravewick.Desktop.Tests.Physics;

/// <summary>The real keyboard and mouse (xdotool) drive the player in the test room's window.</summary>
public class PlayerWindowTests
{
    private static async Task<PngPixels> Run(string actions)
    {
        var png = GameProcess.TempPng("player");
        var (code, log) = await GameProcess.RunWithActions($"--scene TestRoom --frames 300 --frame-time 0.04 --screenshot \"{png}\"", actions);
        Assert.True(code == 0, log);
        return PngPixels.Load(png);
    }

    /// <summary>Mean difference of brightness per pixel between two frames of the same size.</summary>
    private static double Difference(PngPixels a, PngPixels b)
    {
        double sum = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            var p = a.Pixels[i];
            var q = b.Pixels[i];
            sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
        }

        return sum / (3.0 * a.Pixels.Length);
    }

    [Fact]
    public async Task Holding_w_walks_forward_and_moving_the_mouse_turns_the_view()
    {
        // Each run has a display of its own, so they can go side by side.
        var runs = await Task.WhenAll(
            Run("sleep 0.5"),
            Run("sleep 0.5"),
            Run("xdotool keydown --window $w w; sleep 1.2; xdotool keyup --window $w w"),
            Run("for i in 1 2 3 4 5 6 7 8; do xdotool mousemove_relative -- 30 0; sleep 0.05; done"));
        var (still, stillAgain, walked, turned) = (runs[0], runs[1], runs[2], runs[3]);

        // Two runs without input show the same frame; walking or turning changes it plainly.
        Assert.True(Difference(still, stillAgain) < 1.0);
        Assert.True(Difference(still, walked) > 4.0, $"walking changed the view by {Difference(still, walked):F1}");
        Assert.True(Difference(still, turned) > 4.0, $"turning changed the view by {Difference(still, turned):F1}");
    }
}
