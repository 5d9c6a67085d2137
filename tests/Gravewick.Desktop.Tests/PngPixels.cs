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
}
