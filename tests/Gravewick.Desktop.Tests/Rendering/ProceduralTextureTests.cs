using Gravewick.Desktop.Rendering;
using Gravewick.Engine.Rendering;
using Raylib_cs;

namespace Gravewick.Desktop.Tests.Rendering;

/// <summary>The texture images are generated on the CPU, so these run without a window.</summary>
public class ProceduralTextureTests
{
    private static float[] Grey(ProceduralTexture d)
    {
        var image = ProceduralTextures.Generate(d);
        try
        {
            var values = new float[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    // Red alone serves as the grey value. The tests index the array by the same
                    // row-times-width rule.
                    values[(y * image.Width) + x] = Raylib.GetImageColor(image, x, y).R / 255f;
                }
            }

            return values;
        }
        finally
        {
            // The pixels lie in native memory, so they are released even if a read throws; the
            // returned array is a managed copy.
            Raylib.UnloadImage(image);
        }
    }

    public static TheoryData<ProceduralTexture> Kinds =>
    [
        ProceduralTexture.Tiles(4, 0.5f, 3),
        ProceduralTexture.Grime(0.5f, 5),
        ProceduralTexture.Noise(0.3f, 2),
        ProceduralTexture.Planks(5, 0.45f, 12),
        ProceduralTexture.Skin(0.5f, 21),
        ProceduralTexture.Cloth(5, 0.5f, 25),
    ];

    [SkippableFact]
    public void Cloth_folds_run_along_the_height_so_they_hang_down_a_sleeve_or_a_skirt()
    {
        var d = ProceduralTexture.Cloth(5, 0.5f, 25);
        var v = Grey(d);
        int n = d.Size, step = n / 20;
        double across = 0, down = 0;
        for (int y = 0; y + step < n; y++)
        {
            for (int x = 0; x + step < n; x++)
            {
                across += Math.Abs(v[(y * n) + x + step] - v[(y * n) + x]);
                down += Math.Abs(v[((y + step) * n) + x] - v[(y * n) + x]);
            }
        }

        Assert.True(across > down * 1.3, $"change across {across:0} against down {down:0}: the folds do not run down the cloth");
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void Patterns_darken_white_within_their_contrast_and_differ_by_seed(ProceduralTexture d)
    {
        var a = Grey(d);
        Assert.Equal(d.Size * d.Size, a.Length);
        Assert.True(a.Max() > 0.9f, $"brightest {a.Max()}: the pattern should leave the colour nearly as it is");
        // For a contrast of 0.5 the darkest value allowed is 0.48; the 0.02 leaves room for
        // rounding to bytes.
        Assert.True(a.Min() >= 1f - d.Contrast - 0.02f, $"darkest {a.Min()} goes past the contrast {d.Contrast}");
        Assert.True(a.Max() - a.Min() > d.Contrast * 0.3f, "the pattern is flat");
        // Arrays are compared element by element: one differing pixel satisfies this line, while
        // the next needs every pixel equal.
        Assert.NotEqual(a, Grey(d with { Seed = d.Seed + 1 }));
        Assert.Equal(a, Grey(d));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void Patterns_wrap_without_a_seam(ProceduralTexture d)
    {
        var v = Grey(d);
        int n = d.Size;
        // Across the wrap (last column to first) the step is no bigger than a typical step inside.
        double inside = 0, across = 0;
        for (int y = 0; y < n; y++)
        {
            // The step between the two middle columns stands for a typical one, summed over the
            // same rows as the wrap.
            inside += Math.Abs(v[(y * n) + (n / 2)] - v[(y * n) + (n / 2) - 1]);
            across += Math.Abs(v[y * n] - v[(y * n) + n - 1]);
        }

        // The added 1 is slack on the whole sum, so a pattern almost flat at its middle columns
        // does not fail: an inside sum of 2 allows 7 across.
        Assert.True(across <= (inside * 3) + 1, $"seam {across:F2} against {inside:F2} inside");
    }

    [SkippableFact]
    public void Tiles_have_dark_grout_between_lighter_tiles()
    {
        var d = ProceduralTexture.Tiles(4, 0.5f, 3);
        var v = Grey(d);
        int n = d.Size, tile = n / 4;
        double grout = 0, face = 0;
        for (int i = 0; i < n; i++)
        {
            // With a 256-pixel image a tile is 64 wide, so this reads column 64, where two tiles
            // meet, and the next line column 96, the middle of a tile.
            grout += v[(i * n) + tile];
            face += v[(i * n) + tile + (tile / 2)];
        }

        Assert.True(grout < face * 0.8, $"grout {grout / n:F2}, tile {face / n:F2}");
    }
}
