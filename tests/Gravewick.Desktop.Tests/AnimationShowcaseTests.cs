namespace Gravewick.Desktop.Tests;

public class AnimationShowcaseTests
{
    [SkippableFact]
    public void Frames_of_the_showcase_show_the_bodies_in_different_poses()
    {
        int[] frames = [12, 30, 48];
        var shots = new List<PngPixels>();
        foreach (int n in frames)
        {
            var png = Path.Combine(Path.GetTempPath(), $"gravewick-anim-showcase-{n}.png");
            var (code, _, errors) = GameProcess.Run(["--scene", "AnimationShowcase", "--frames", n.ToString(), "--screenshot", png], window: true);
            Assert.True(code == 0, errors);
            Assert.DoesNotContain("has no receiver", errors, StringComparison.Ordinal);
            Assert.DoesNotContain("not found", errors, StringComparison.Ordinal);
            shots.Add(PngPixels.Load(png));
        }

        Assert.All(shots, s => Assert.True(s.DistinctColors() > 6, "a flat frame"));
        for (int i = 1; i < shots.Count; i++)
        {
            var (moved, staticMoved) = Compare(shots[i - 1], shots[i]);
            // Limbs swing between the frames while the room behind them stays put.
            Assert.True(moved > 0.004, $"frames {frames[i - 1]} and {frames[i]}: only {moved:P2} of the pixels changed");
            Assert.True(staticMoved < 0.001, $"the room itself changed between frames: {staticMoved:P2}");
        }
    }

    /// <summary>Share of pixels that changed clearly, over the whole frame and over its top band (walls and ceiling only).</summary>
    private static (double Moved, double StaticMoved) Compare(PngPixels a, PngPixels b) =>
        (a.ChangedShare(b, threshold: 40, 0, 0, a.Width, a.Height), a.ChangedShare(b, threshold: 40, 0, 0, a.Width, a.Height / 8));
}
