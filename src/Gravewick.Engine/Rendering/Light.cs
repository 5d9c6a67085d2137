namespace Gravewick.Engine.Rendering;

/// <summary>A point light at its object's world position.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplier on the colour.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance in world units at which the light has faded to nothing.</summary>
    public float Range { get; set; } = 8f;

    /// <summary>0..1: how deep the light may dip while flickering (0 is steady, 1 may go fully dark).</summary>
    public float Flicker
    {
        get;
        set => field = float.IsFinite(value) ? Mathx.Clamp01(value) : field;
    }

    /// <summary>How many times per second the flicker may change, in hertz.</summary>
    public float FlickerRate { get; set; } = 6f;

    /// <summary>Picks this light's own flicker pattern, so neighbouring tubes do not pulse together.</summary>
    public int FlickerSeed { get; set; }

    /// <summary>
    /// True once this lamp's light on the level's fixed geometry has been worked out at load and
    /// stored in its vertices (<see cref="Mesh.BakedLight"/>): it then lights per pixel only what is
    /// not baked (bodies, doors, pickups). Only steady lamps nothing switches are baked.
    /// </summary>
    public bool Baked { get; set; }

    /// <summary>
    /// The intensity at <paramref name="time"/> seconds of scene time: steady most of the time,
    /// with short dips like a failing tube, always within [Intensity × (1 − Flicker), Intensity].
    /// The same time and seed always give the same value.
    /// </summary>
    public float IntensityAt(double time)
    {
        if (Flicker <= 0f)
        {
            return Intensity;
        }

        double x = time * Math.Max(FlickerRate, 0f);
        long cell = (long)Math.Floor(x);
        float f = (float)(x - cell);
        float a = Hash(cell, FlickerSeed);
        float b = Hash(cell + 1, FlickerSeed);
        float n = a + ((b - a) * f * f * (3f - (2f * f)));
        // Cubing keeps most moments near full brightness and leaves rare deep dips.
        float dip = n * n * n;
        return Intensity * (1f - (Flicker * dip));
    }

    private static float Hash(long cell, int seed)
    {
        ulong h = (ulong)cell * 0x9E3779B97F4A7C15UL ^ ((ulong)(uint)seed * 0xC2B2AE3D27D4EB4FUL);
        h ^= h >> 31;
        h *= 0xBF58476D1CE4E5B9UL;
        h ^= h >> 29;
        return (h >> 40) / (float)(1UL << 24);
    }
}
