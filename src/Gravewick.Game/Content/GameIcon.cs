using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Content;

/// <summary>
/// The game's icon, drawn in code like its other pictures: a grey headstone with the hospital's
/// red cross on a dark night tile, a candle burning on top. Used for the window and the desktop
/// menu entry; edges are smoothed at any size.
/// </summary>
public static class GameIcon
{
    private static readonly Color NightTop = new(0.07f, 0.13f, 0.14f);
    private static readonly Color NightBottom = new(0.02f, 0.03f, 0.04f);
    private static readonly Color Ground = new(0.05f, 0.08f, 0.05f);
    private static readonly Color Stone = new(0.66f, 0.68f, 0.66f);
    private static readonly Color StoneEdge = new(0.30f, 0.32f, 0.31f);
    private static readonly Color Cross = new(0.80f, 0.07f, 0.06f);
    private static readonly Color Wax = new(0.93f, 0.89f, 0.78f);
    private static readonly Color Flame = new(1.0f, 0.78f, 0.25f);
    private static readonly Color FlameCore = new(1.0f, 0.97f, 0.85f);

    /// <summary>The icon as a square picture of <paramref name="size"/> pixels a side (16 or more).</summary>
    public static UiTexture Draw(int size)
    {
        if (size < 16)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "an icon needs at least 16 pixels a side");
        }

        var bytes = new byte[size * size * 4];
        float pixel = 1f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel);
                var c = Pixel(p, pixel);
                int i = ((y * size) + x) * 4;
                bytes[i] = ToByte(c.R);
                bytes[i + 1] = ToByte(c.G);
                bytes[i + 2] = ToByte(c.B);
                bytes[i + 3] = ToByte(c.A);
            }
        }

        return new UiTexture(size, size, bytes);
    }

    private static Color Pixel(Vector2 p, float pixel)
    {
        // The tile: a rounded square with the night darkening toward the ground.
        float tile = Cover(RoundedBox(p - new Vector2(0.5f), new Vector2(0.5f), 0.18f), pixel);
        var c = Lerp(NightTop, NightBottom, p.Y);
        c = Over(c, Ground, Cover(Ellipse(p - new Vector2(0.5f, 1.04f), new Vector2(0.62f, 0.17f)), pixel));

        // A warm glow round the flame, then the headstone with a dark rim and the cross.
        float glow = MathF.Max(0f, 1f - (Vector2.Distance(p, new Vector2(0.5f, 0.13f)) / 0.2f));
        c = Over(c, Flame, 0.35f * glow * glow);
        float stone = Headstone(p);
        c = Over(c, StoneEdge, Cover(stone, pixel));
        var shade = Lerp(Stone, StoneEdge, Mathx.Clamp01((p.X - 0.3f) / 0.9f));
        c = Over(c, shade, Cover(stone + 0.022f, pixel));
        float cross = MathF.Min(Box(p - new Vector2(0.5f, 0.6f), new Vector2(0.04f, 0.13f)), Box(p - new Vector2(0.5f, 0.57f), new Vector2(0.12f, 0.04f)));
        c = Over(c, Cross, Cover(cross, pixel));

        // The candle on the stone's top, its wick and a teardrop flame.
        c = Over(c, Wax, Cover(Box(p - new Vector2(0.5f, 0.235f), new Vector2(0.034f, 0.05f)), pixel));
        c = Over(c, StoneEdge, Cover(Box(p - new Vector2(0.5f, 0.175f), new Vector2(0.006f, 0.014f)), pixel));
        c = Over(c, Flame, Cover(Teardrop(p - new Vector2(0.5f, 0.135f), 0.036f, 0.05f), pixel));
        c = Over(c, FlameCore, Cover(Teardrop(p - new Vector2(0.5f, 0.14f), 0.016f, 0.022f), pixel));
        return new Color(c.R, c.G, c.B, tile);
    }

    /// <summary>Signed distance to the headstone: a slab with a round top, standing in the ground.</summary>
    private static float Headstone(Vector2 p)
    {
        float top = Vector2.Distance(p, new Vector2(0.5f, 0.47f)) - 0.2f;
        float body = Box(p - new Vector2(0.5f, 0.68f), new Vector2(0.2f, 0.21f));
        return MathF.Min(top, body);
    }

    private static float Box(Vector2 p, Vector2 half)
    {
        var d = Vector2.Abs(p) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    private static float RoundedBox(Vector2 p, Vector2 half, float radius) => Box(p, half - new Vector2(radius)) - radius;

    // Close enough to a true distance for shapes this round, and exact on the axes.
    private static float Ellipse(Vector2 p, Vector2 radii) => ((p / radii).Length() - 1f) * MathF.Min(radii.X, radii.Y);

    /// <summary>A drop of radius <paramref name="radius"/> drawn up to a point <paramref name="rise"/> above its middle.</summary>
    private static float Teardrop(Vector2 p, float radius, float rise)
    {
        // Above the middle the drop narrows to its tip.
        float t = Mathx.Clamp01(-p.Y / (rise + radius));
        float width = radius * (1f - (t * t));
        return p.Y < 0f ? MathF.Abs(p.X) - width + (t >= 1f ? 1f : 0f) : p.Length() - radius;
    }

    /// <summary>How much of a pixel a shape covers from its signed distance (negative inside).</summary>
    private static float Cover(float distance, float pixel) => Mathx.Clamp01(0.5f - (distance / pixel));

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    private static Color Over(Color under, Color over, float alpha) => Lerp(under, over with { A = 1f }, Mathx.Clamp01(alpha));

    private static byte ToByte(float v) => (byte)MathF.Round(Mathx.Clamp01(v) * 255f);
}
