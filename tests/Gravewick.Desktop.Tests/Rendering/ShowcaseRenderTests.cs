namespace Gravewick.Desktop.Tests.Rendering;

public class ShowcaseRenderTests
{
    /// <summary>A screenshot of a scene after 30 frames of 0.04 s, so two runs show the same moment.</summary>
    private static PngPixels Shot(string scene)
    {
        var png = GameProcess.TempPng(scene);
        var (code, _, errors) = GameProcess.Run(["--scene", scene, "--frames", "30", "--frame-time", "0.04", "--screenshot", png], window: true);
        Assert.True(code == 0, errors);
        return PngPixels.Load(png);
    }

    private static int Count(PngPixels p, Func<Raylib_cs.Color, bool> match) => p.Pixels.Count(match);

    private static double MeanX(PngPixels p, Func<Raylib_cs.Color, bool> match) =>
        Enumerable.Range(0, p.Pixels.Length).Where(i => match(p.Pixels[i])).Average(i => i % p.Width);

    [SkippableFact]
    public void Showcase_is_a_dark_ward_with_bright_tubes_red_and_blue_light_and_detail()
    {
        var p = Shot("Showcase");
        double mean = p.MeanBrightness(0, 0, p.Width, p.Height);
        Assert.InRange(mean, 15, 85);
        Assert.True(p.DistinctColors() > 3000, $"{p.DistinctColors()} colours: the picture is flat");
        Assert.True(Count(p, c => (c.R + c.G + c.B) / 3 > 190) > 300, "no bright fluorescent tubes");
        Assert.True(Count(p, c => c.R > 90 && c.R > 2.2 * c.G && c.R > 2.2 * c.B) > 300, "no red emergency light or exit sign");
        Assert.True(Count(p, c => c.B > 60 && c.B > 1.6 * c.R) > 300, "no blue moonlight");
        // The exit is on the ward's left wall (−x) and the window on its right (+x): a mirrored world would swap them.
        Assert.True(MeanX(p, c => c.R > 90 && c.R > 2.2 * c.G && c.R > 2.2 * c.B) < p.Width * 0.4, "the red exit light is not on the left");
        Assert.True(MeanX(p, c => c.B > 60 && c.B > 1.6 * c.R) > p.Width * 0.6, "the moonlit window is not on the right");
        // Lit surfaces fall off into shadow: the frame has both near-black and mid-tone areas.
        int shadow = Count(p, c => (c.R + c.G + c.B) / 3 < 20);
        int lit = Count(p, c => (c.R + c.G + c.B) / 3 is > 45 and < 160);
        Assert.True(shadow > p.Pixels.Length / 50, $"{shadow} pixels of deep shadow");
        Assert.True(lit > p.Pixels.Length / 20, $"{lit} lit mid-tone pixels");
    }

    [SkippableFact]
    public void Vignette_at_035_darkens_the_corners_of_the_same_frame_and_leaves_the_centre()
    {
        var plain = Shot("Showcase");
        var vignette = Shot("ShowcaseVignette");
        Assert.Equal((plain.Width, plain.Height), (vignette.Width, vignette.Height));
        int w = plain.Width, h = plain.Height, s = w / 24;
        var corners = new[] { (0, 0), (w - s, 0), (0, h - s), (w - s, h - s) };
        foreach (var (x, y) in corners)
        {
            double before = plain.MeanBrightness(x, y, s, s);
            double after = vignette.MeanBrightness(x, y, s, s);
            Assert.True(before > 4, $"corner ({x},{y}) is black without the vignette ({before:F1}): nothing to compare");
            // At the corners the effect keeps 1 − 0.35 of the light.
            Assert.InRange(after / before, 0.5, 0.8);
        }

        double centreBefore = plain.MeanBrightness((w / 2) - s, (h / 2) - s, 2 * s, 2 * s);
        double centreAfter = vignette.MeanBrightness((w / 2) - s, (h / 2) - s, 2 * s, 2 * s);
        Assert.InRange(centreAfter / centreBefore, 0.97, 1.03);
    }

    [SkippableFact]
    public void Render_bench_draws_a_crowd_in_far_fewer_calls_with_instancing()
    {
        var (code, output, errors) = GameProcess.Run(["--bench-render", "--frames", "20"], window: true, timeoutSeconds: 240);
        Assert.True(code == 0, errors);
        int Calls(string mode)
        {
            var line = output.Split('\n').Single(l => l.TrimStart().StartsWith(mode, StringComparison.Ordinal));
            var after = line[(line.IndexOf("; draw calls ", StringComparison.Ordinal) + "; draw calls ".Length)..];
            return int.Parse(after[..after.IndexOf(',', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
        }

        int instanced = Calls("current");
        int perMesh = Calls("per mesh");
        // One call per copy: 16 bodies of ~20 parts in full, 40 of ~19 simplified, ~250 cards, the parts baked into them and the ward.
        Assert.True(perMesh > 1400, output);
        Assert.True(instanced * 10 < perMesh, output);
    }
}
