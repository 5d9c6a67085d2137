using Gravewick.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RayColor = Raylib_cs.Color;

namespace Gravewick.Desktop.Rendering;

/// <summary>
/// Generates the textures that materials describe as <see cref="ProceduralTexture"/> data and
/// keeps one GPU copy per description. The pixels are computed on the CPU (our own patterns) and
/// uploaded once, with mipmaps and repeat wrapping. Computed pixels are kept on disk in the
/// <see cref="TextureCache"/> under a key made from the description, so a later start reads them
/// back instead of computing them again.
/// </summary>
internal sealed class ProceduralTextures(TextureCache? disk = null) : IDisposable
{
    // GL_TEXTURE_MIN_FILTER and GL_LINEAR_MIPMAP_NEAREST.
    private const int MinFilter = 0x2801;
    private const int LinearWithinNearestMip = 0x2701;
    private readonly Dictionary<ProceduralTexture, Texture2D> cache = [];

    public int Count => cache.Count;

    /// <summary>Textures whose pixels were computed this run.</summary>
    public int Generated { get; private set; }

    /// <summary>Textures whose pixels were read back from the disk cache this run.</summary>
    public int Read { get; private set; }

    /// <summary>Time spent this run making the textures' pixels: computing them, or reading and checking the kept ones.</summary>
    public TimeSpan PixelTime { get; private set; }

    public Texture2D Get(ProceduralTexture description)
    {
        if (cache.TryGetValue(description, out var texture))
        {
            return texture;
        }

        string key = TextureCache.KeyOf(description);
        int size = SizeOf(description);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var shades = disk?.TryRead(key, size);
        if (shades is null)
        {
            shades = Shades(description);
            Generated++;
            disk?.Write(key, size, shades);
        }
        else
        {
            Read++;
        }

        PixelTime += System.Diagnostics.Stopwatch.GetElapsedTime(start);
        var image = ImageOf(shades, size);
        texture = LoadTextureFromImage(image);
        UnloadImage(image);
        GenTextureMipmaps(ref texture);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        // Bilinear within the nearest mip level: half the texel reads of blending two levels, which on
        // software GL is a good part of a lit pixel; past a few metres the fog hides the level steps.
        Rlgl.TextureParameters(texture.Id, MinFilter, LinearWithinNearestMip);
        SetTextureWrap(texture, TextureWrap.Repeat);
        cache[description] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in cache.Values)
        {
            UnloadTexture(t);
        }

        cache.Clear();
    }

    /// <summary>The image of a description; needs no window.</summary>
    internal static Image Generate(ProceduralTexture d) => ImageOf(Shades(d), SizeOf(d));

    /// <summary>Side of the square image a description makes, in pixels.</summary>
    internal static int SizeOf(ProceduralTexture d) => Math.Clamp(d.Size, 16, 1024);

    private static Image ImageOf(byte[] shades, int size)
    {
        var image = GenImageColor(size, size, RayColor.White);
        unsafe
        {
            var px = (RayColor*)image.Data;
            for (int i = 0; i < shades.Length; i++)
            {
                byte v = shades[i];
                px[i] = new RayColor(v, v, v, (byte)255);
            }
        }

        return image;
    }

    /// <summary>The grey level of every pixel of a description, row by row; needs no window.</summary>
    internal static byte[] Shades(ProceduralTexture d)
    {
        int size = SizeOf(d);
        int cells = Math.Max(d.Cells, 1);
        float contrast = Math.Clamp(d.Contrast, 0f, 1f);
        var coarse = Noise(size, d.Seed, 3f);
        var fine = Noise(size, d.Seed + 101, 12f);
        var shade = new float[size * size];
        var rng = new System.Random(d.Seed);
        switch (d.Kind)
        {
            case ProceduralTextureKind.Tiles:
                {
                    int tile = Math.Max(size / cells, 2);
                    int grout = Math.Max(tile / 24, 1);
                    var tone = new float[cells * cells];
                    for (int i = 0; i < tone.Length; i++)
                    {
                        tone[i] = 1f - (contrast * 0.25f * (float)rng.NextDouble());
                    }

                    for (int y = 0; y < size; y++)
                    {
                        for (int x = 0; x < size; x++)
                        {
                            int tx = x % tile, ty = y % tile;
                            bool line = tx < grout || ty < grout;
                            float v = line ? 1f - (contrast * 0.85f) : tone[(Math.Min(y / tile, cells - 1) * cells) + Math.Min(x / tile, cells - 1)];
                            // Dirt gathers along the grout and in blotches.
                            float dirt = Smooth(coarse[(y * size) + x], 0.45f, 0.85f) * contrast * 0.55f;
                            shade[(y * size) + x] = v * (1f - dirt) * (1f - (fine[(y * size) + x] * contrast * 0.12f));
                        }
                    }

                    break;
                }

            case ProceduralTextureKind.Grime:
                for (int i = 0; i < shade.Length; i++)
                {
                    float blotch = Smooth(coarse[i], 0.35f, 0.9f);
                    shade[i] = 1f - (contrast * ((blotch * 0.7f) + (fine[i] * 0.3f)));
                }

                break;

            case ProceduralTextureKind.Noise:
                for (int i = 0; i < shade.Length; i++)
                {
                    shade[i] = 1f - (contrast * ((fine[i] * 0.7f) + ((float)rng.NextDouble() * 0.3f)));
                }

                break;

            case ProceduralTextureKind.Planks:
                {
                    int board = Math.Max(size / cells, 2);
                    var tone = new float[cells + 1];
                    for (int i = 0; i < tone.Length; i++)
                    {
                        tone[i] = 1f - (contrast * 0.3f * (float)rng.NextDouble());
                    }

                    var grain = Noise(size, d.Seed + 7, 24f);
                    for (int y = 0; y < size; y++)
                    {
                        for (int x = 0; x < size; x++)
                        {
                            int b = x / board;
                            bool seam = x % board < Math.Max(board / 20, 1);
                            // Grain runs along the boards: sample the noise squashed across them.
                            float g = grain[(((y / 4) + (b * 37)) % size * size) + x];
                            float v = seam ? 1f - (contrast * 0.9f) : tone[Math.Min(b, cells)] * (1f - (g * contrast * 0.35f));
                            shade[(y * size) + x] = v * (1f - (Smooth(coarse[(y * size) + x], 0.5f, 0.9f) * contrast * 0.4f));
                        }
                    }

                    break;
                }
            case ProceduralTextureKind.Skin:
                {
                    // Veins run where a second noise crosses its middle value; pores are the fine noise.
                    var veins = Noise(size, d.Seed + 53, 6f);
                    for (int i = 0; i < shade.Length; i++)
                    {
                        float mottle = Smooth(coarse[i], 0.3f, 0.85f);
                        float vein = 1f - Smooth(MathF.Abs(veins[i] - 0.5f), 0f, 0.025f);
                        shade[i] = (1f - (contrast * mottle * 0.55f)) * (1f - (contrast * vein * 0.45f)) * (1f - (contrast * fine[i] * 0.2f));
                    }

                    break;
                }

            case ProceduralTextureKind.Cloth:
                {
                    // Folds are soft bands across x (around a sleeve or a skirt), bent by the coarse
                    // noise so they wander as cloth hangs; stains are the darkest blotches of a second noise.
                    var stains = Noise(size, d.Seed + 29, 4f);
                    for (int y = 0; y < size; y++)
                    {
                        for (int x = 0; x < size; x++)
                        {
                            int i = (y * size) + x;
                            float phase = ((float)x * cells / size) + (coarse[i] * 1.2f);
                            float fold = 0.5f + (0.5f * MathF.Cos(MathF.Tau * phase));
                            float weave = ((x + y) & 1) == 0 ? 0.06f : 0f;
                            float stain = Smooth(stains[i], 0.62f, 0.8f);
                            shade[i] = (1f - (contrast * fold * fold * 0.4f)) * (1f - (contrast * (weave + (fine[i] * 0.15f)))) * (1f - (contrast * stain * 0.75f));
                        }
                    }

                    break;
                }
        }

        // Layers of marks multiply; scale them back so the darkest stays within the contrast asked for.
        float darkest = 1f - shade.Min();
        if (darkest > contrast && darkest > 0f)
        {
            for (int i = 0; i < shade.Length; i++)
            {
                shade[i] = 1f - ((1f - shade[i]) * contrast / darkest);
            }
        }

        var bytes = new byte[shade.Length];
        for (int i = 0; i < shade.Length; i++)
        {
            bytes[i] = (byte)(Math.Clamp(shade[i], 0f, 1f) * 255f);
        }

        return bytes;
    }

    private static float Smooth(float v, float from, float to)
    {
        float t = Math.Clamp((v - from) / (to - from), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>
    /// Fractal value noise in 0..1 that wraps at the texture's edges, so repeated textures show
    /// no seams; <paramref name="scale"/> is the number of features across the texture.
    /// </summary>
    private static float[] Noise(int size, int seed, float scale)
    {
        var values = new float[size * size];
        var rng = new System.Random(seed);
        float amplitude = 1f, total = 0f;
        int period = Math.Max((int)scale, 1);
        for (int octave = 0; octave < 4; octave++, period *= 2, amplitude *= 0.5f)
        {
            var grid = new float[period * period];
            for (int i = 0; i < grid.Length; i++)
            {
                grid[i] = (float)rng.NextDouble();
            }

            for (int y = 0; y < size; y++)
            {
                float gy = (float)y * period / size;
                int y0 = (int)gy;
                float fy = Fade(gy - y0);
                for (int x = 0; x < size; x++)
                {
                    float gx = (float)x * period / size;
                    int x0 = (int)gx;
                    float fx = Fade(gx - x0);
                    float a = grid[(y0 % period * period) + (x0 % period)];
                    float b = grid[(y0 % period * period) + ((x0 + 1) % period)];
                    float c = grid[((y0 + 1) % period * period) + (x0 % period)];
                    float e = grid[((y0 + 1) % period * period) + ((x0 + 1) % period)];
                    values[(y * size) + x] += amplitude * (a + ((b - a) * fx) + (((c + ((e - c) * fx)) - (a + ((b - a) * fx))) * fy));
                }
            }

            total += amplitude;
        }

        for (int i = 0; i < values.Length; i++)
        {
            values[i] /= total;
        }

        return values;
    }

    private static float Fade(float t) => t * t * (3f - (2f * t));
}
