namespace Gravewick.Desktop.Tests;

public class FilmGrainTests
{
    private static PngPixels Morgue(int grain)
    {
        string dir = Directory.CreateTempSubdirectory("gravewick-grain").FullName;
        string settings = Path.Combine(dir, "settings.json");
        File.WriteAllText(settings, $$"""{ "format": 1, "values": { "FilmGrain": { "int": {{grain}} } } }""");
        var png = GameProcess.TempPng($"grain{grain}");
        var (code, _, errors) = GameProcess.Run(["--scene", "Morgue", "--seed", "3", "--frame-time", "0.02", "--frames", "40", "--settings", settings, "--screenshot", png], window: true);
        Assert.True(code == 0, errors);
        var pixels = PngPixels.Load(png);
        File.Delete(png);
        Directory.Delete(dir, recursive: true);
        return pixels;
    }

    // How much neighbouring pixels differ across the middle of the picture: smooth walls and floor show grain at once.
    private static double Roughness(PngPixels p)
    {
        double sum = 0;
        int n = 0;
        for (int y = p.Height / 3; y < p.Height * 2 / 3; y += 3)
        {
            for (int x = p.Width / 4; x < p.Width * 3 / 4; x++)
            {
                var a = p[x, y];
                var b = p[x + 1, y];
                sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                n++;
            }
        }

        return sum / n;
    }

    [SkippableFact]
    public void The_grain_option_adds_fine_noise_without_changing_the_pictures_brightness()
    {
        var clean = Morgue(0);
        var grained = Morgue(1);
        double r0 = Roughness(clean), r1 = Roughness(grained);
        Assert.True(r1 > r0 + 1.5, $"roughness {r0:F2} without grain, {r1:F2} with it");
        int w = clean.Width, h = clean.Height;
        Assert.InRange(grained.MeanBrightness(0, 0, w, h) - clean.MeanBrightness(0, 0, w, h), -2.0, 2.0);
    }
}
