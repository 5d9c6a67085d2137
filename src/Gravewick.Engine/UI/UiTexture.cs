using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.UI;

/// <summary>
/// A picture made in code: RGBA bytes, uploaded by the host the first time it is drawn.
/// Shared like any asset.
/// </summary>
public sealed class UiTexture
{
    private static int nextId;

    public UiTexture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba is null || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"a {width}×{height} texture needs {Math.Max(width * height * 4, 0)} bytes");
        }

        Width = width;
        Height = height;
        Rgba = rgba;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Unique per texture in the process; hosts cache their upload under it.</summary>
    public int Id { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows top to bottom, four bytes per pixel.</summary>
    public byte[] Rgba { get; }

    /// <summary>The colour of one pixel.</summary>
    public Color this[int x, int y]
    {
        get
        {
            int i = ((y * Width) + x) * 4;
            return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>
    /// An overlay that is <paramref name="centre"/> in the middle and <paramref name="rim"/> at the
    /// corners, blending over the ellipse that touches the edges; the blood overlay of a hurt player.
    /// <paramref name="clearFraction"/> of the radius stays fully the centre colour.
    /// </summary>
    public static UiTexture RadialGradient(int width, int height, Color centre, Color rim, float clearFraction = 0.35f)
    {
        var bytes = new byte[width * height * 4];
        float cx = (width - 1) / 2f;
        float cy = (height - 1) / 2f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float dx = (x - cx) / MathF.Max(cx, 1f);
                float dy = (y - cy) / MathF.Max(cy, 1f);
                float r = MathF.Sqrt((dx * dx) + (dy * dy)) / MathF.Sqrt(2f);
                float t = Mathx.Clamp01((r - clearFraction) / MathF.Max(1f - clearFraction, 1e-3f));
                t = t * t * (3f - (2f * t));
                Put(bytes, ((y * width) + x) * 4, centre.Lerp(rim, t));
            }
        }

        return new UiTexture(width, height, bytes);
    }

    /// <summary>One flat colour.</summary>
    public static UiTexture Solid(int width, int height, Color color)
    {
        var bytes = new byte[width * height * 4];
        for (int i = 0; i < bytes.Length; i += 4)
        {
            Put(bytes, i, color);
        }

        return new UiTexture(width, height, bytes);
    }

    private static void Put(byte[] bytes, int i, Color c)
    {
        bytes[i] = (byte)MathF.Round(Mathx.Clamp01(c.R) * 255f);
        bytes[i + 1] = (byte)MathF.Round(Mathx.Clamp01(c.G) * 255f);
        bytes[i + 2] = (byte)MathF.Round(Mathx.Clamp01(c.B) * 255f);
        bytes[i + 3] = (byte)MathF.Round(Mathx.Clamp01(c.A) * 255f);
    }
}
