using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Content;

/// <summary>Pictures of the player's interface made in code: blood splashes, the low-health vignette and the blow arcs.</summary>
public static class HudTextures
{
    private const int Width = 240;
    private const int Height = 135;

    private static readonly Lazy<UiTexture[]> Arcs = new(() => BuildArcs(16));
    private static readonly Lazy<UiTexture[]> Splashes = new(() => [Splatter(3), Splatter(11), Splatter(29)]);
    private static readonly Lazy<UiTexture> Vignette = new(() =>
        UiTexture.RadialGradient(256, 144, new Color(0.42f, 0f, 0.01f, 0f), new Color(0.42f, 0f, 0.01f, 1f), 0.3f));

    /// <summary>Sixteen arcs on the edge of the screen, the first toward the top, going round clockwise.</summary>
    public static UiTexture[] DirectionArcs => Arcs.Value;

    /// <summary>Three different blood splashes round the edge of the screen, one per damage overlay.</summary>
    public static UiTexture[] DamageSplashes => Splashes.Value;

    /// <summary>Dark red thickening toward the corners; its alpha is the low-health overlay's strength.</summary>
    public static UiTexture BloodVignette => Vignette.Value;

    private static UiTexture[] BuildArcs(int count)
    {
        var arcs = new UiTexture[count];
        for (int i = 0; i < count; i++)
        {
            arcs[i] = Arc(i * 360f / count, 26f);
        }

        return arcs;
    }

    /// <summary>An arc centred on the screen angle <paramref name="centre"/> (0 up, 90 right), half as wide as <paramref name="halfWidth"/> degrees each way.</summary>
    private static UiTexture Arc(float centre, float halfWidth)
    {
        var bytes = new byte[Width * Height * 4];
        float cx = (Width - 1) / 2f;
        float cy = (Height - 1) / 2f;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float u = (x - cx) / cx;
                float v = (y - cy) / cy;
                float r = MathF.Sqrt((u * u) + (v * v));
                float angle = MathF.Atan2(u, -v) * Mathx.Rad2Deg;
                float d = MathF.Abs(((((angle - centre) % 360f) + 540f) % 360f) - 180f);
                float along = Mathx.Clamp01(1f - (d / halfWidth));
                float band = Smooth(0.68f, 0.84f, r) * (1f - Smooth(0.9f, 1.02f, r));
                float a = band * along * along;
                Put(bytes, ((y * Width) + x) * 4, new Color(0.85f, 0.06f, 0.04f, a));
            }
        }

        return new UiTexture(Width, Height, bytes);
    }

    /// <summary>Irregular dark red splashes and droplets hugging the edges and corners; the middle stays clear.</summary>
    private static UiTexture Splatter(int seed)
    {
        var rng = new GameRandom(seed);
        var blots = new List<(float X, float Y, float R, float Phase, float Lobes)>();
        for (int i = 0; i < 16; i++)
        {
            // Mostly along the edges, crowding toward the corners.
            float t = rng.Value;
            t = t < 0.5f ? 0.5f * MathF.Pow(2f * t, 1.8f) : 1f - (0.5f * MathF.Pow(2f * (1f - t), 1.8f));
            int edge = rng.Range(0, 4);
            float inward = rng.Range(-0.02f, 0.09f);
            (float x, float y) = edge switch
            {
                0 => (t, inward),
                1 => (t, 1f - inward),
                2 => (inward * 0.6f, t),
                _ => (1f - (inward * 0.6f), t),
            };
            float radius = rng.Range(0.025f, 0.075f);
            blots.Add((x, y, radius, rng.Range(0f, 6.28f), rng.Range(4f, 8f)));
            for (int k = 0; k < 3; k++)
            {
                float a = rng.Range(0f, 6.28f);
                float d = radius * rng.Range(1.3f, 2.4f);
                blots.Add((x + (MathF.Cos(a) * d * Height / Width), y + (MathF.Sin(a) * d), radius * rng.Range(0.12f, 0.3f), rng.Range(0f, 6.28f), 3f));
            }
        }

        var bytes = new byte[Width * Height * 4];
        float aspect = Width / (float)Height;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float u = x / (float)(Width - 1);
                float v = y / (float)(Height - 1);
                float cover = 0f;
                foreach (var (bx, by, br, phase, lobes) in blots)
                {
                    float dx = (u - bx) * aspect;
                    float dy = v - by;
                    float d = MathF.Sqrt((dx * dx) + (dy * dy));
                    if (d > br * 1.6f)
                    {
                        continue;
                    }

                    // A ragged rim: the radius swells and shrinks round the blot.
                    float angle = MathF.Atan2(dy, dx);
                    float rim = br * (1f + (0.3f * MathF.Sin((lobes * angle) + phase)) + (0.15f * MathF.Sin((2.3f * lobes * angle) - phase)));
                    cover = MathF.Max(cover, 1f - Smooth(rim * 0.8f, rim, d));
                }

                // A faint stain creeping in from the very edge joins the splashes up.
                float edgeDistance = MathF.Min(MathF.Min(u, 1f - u) * aspect, MathF.Min(v, 1f - v));
                cover = MathF.Max(cover, 0.45f * (1f - Smooth(0f, 0.06f, edgeDistance)));
                float shade = 0.3f + (0.22f * cover);
                Put(bytes, ((y * Width) + x) * 4, new Color(shade, 0.01f, 0.02f, cover * 0.9f));
            }
        }

        return new UiTexture(Width, Height, bytes);
    }

    private static float Smooth(float from, float to, float x)
    {
        float t = Mathx.Clamp01((x - from) / (to - from));
        return t * t * (3f - (2f * t));
    }

    private static void Put(byte[] bytes, int i, Color c)
    {
        bytes[i] = (byte)MathF.Round(Mathx.Clamp01(c.R) * 255f);
        bytes[i + 1] = (byte)MathF.Round(Mathx.Clamp01(c.G) * 255f);
        bytes[i + 2] = (byte)MathF.Round(Mathx.Clamp01(c.B) * 255f);
        bytes[i + 3] = (byte)MathF.Round(Mathx.Clamp01(c.A) * 255f);
    }
}
