using Raylib_cs;

namespace Gravewick.Desktop.Tests;

/// <summary>Reads a PNG's pixels (raylib's image loader needs no window).</summary>
internal sealed class PngPixels
{
    private PngPixels(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public Color[] Pixels { get; }

    public Color this[int x, int y] => Pixels[(y * Width) + x];

    public static PngPixels Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width == 0)
            {
                throw new InvalidDataException($"{path} is not a readable PNG");
            }

            var colors = new Color[image.Width * image.Height];
            unsafe
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var data = (Color*)image.Data;
                for (int i = 0; i < colors.Length; i++)
                {
                    colors[i] = data[i];
                }
            }

            return new PngPixels(image.Width, image.Height, colors);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Number of distinct colours, a cheap test that the picture is not one flat fill.</summary>
    public int DistinctColors() => Pixels.Select(c => (c.R, c.G, c.B)).Distinct().Count();

    /// <summary>Mean brightness (0..255) of a rectangle.</summary>
    public double MeanBrightness(int x, int y, int w, int h)
    {
        double sum = 0;
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                var c = this[i, j];
                sum += (c.R + c.G + c.B) / 3.0;
            }
        }

        return sum / (w * h);
    }

    /// <summary>Pixels inside the rectangle [x0, x1) × [y0, y1) that pass <paramref name="test"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                n += test(this[x, y]) ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>Mean difference of brightness per pixel and channel (0..255) from <paramref name="other"/>, over the whole frame.</summary>
    public double MeanDifference(PngPixels other) => MeanDifference(other, 0, 0, Width, Height);

    /// <summary>The same over the rectangle [x0, x1) × [y0, y1).</summary>
    public double MeanDifference(PngPixels other, int x0, int y0, int x1, int y1)
    {
        SameSize(other);
        double sum = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                sum += Distance(this[x, y], other[x, y]);
            }
        }

        return sum / (3.0 * (x1 - x0) * (y1 - y0));
    }

    /// <summary>
    /// Share (0..1) of the pixels in the rectangle [x0, x1) × [y0, y1) whose summed channel
    /// difference from <paramref name="other"/> exceeds <paramref name="threshold"/>.
    /// </summary>
    public double ChangedShare(PngPixels other, int threshold, int x0, int y0, int x1, int y1)
    {
        SameSize(other);
        long changed = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                changed += Distance(this[x, y], other[x, y]) > threshold ? 1 : 0;
            }
        }

        return changed / (double)((x1 - x0) * (y1 - y0));
    }

    /// <summary>Summed absolute difference of the red, green and blue channels (0..765).</summary>
    private static int Distance(Color p, Color q) => Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);

    private void SameSize(PngPixels other)
    {
        if (other.Width != Width || other.Height != Height)
        {
            throw new ArgumentException($"frames differ in size: {Width}×{Height} against {other.Width}×{other.Height}", nameof(other));
        }
    }
}
