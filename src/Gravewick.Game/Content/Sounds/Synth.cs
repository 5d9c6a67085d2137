namespace Gravewick.Game.Content.Sounds;

/// <summary>Seeded white noise in −1..1 (xorshift), so every start-up makes the same sounds.</summary>
internal struct Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9e3779b9u : seed;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state * (1f / uint.MaxValue * 2f)) - 1f;
    }
}

/// <summary>A second-order filter section (the usual cookbook forms).</summary>
internal struct Biquad
{
    private float b0, b1, b2, a1, a2, x1, x2, y1, y2;

    public static Biquad LowPass(float sampleRate, float cutoff, float q = 0.707f) => Make(sampleRate, cutoff, q, 0);

    public static Biquad HighPass(float sampleRate, float cutoff, float q = 0.707f) => Make(sampleRate, cutoff, q, 1);

    /// <summary>Unit gain at the centre frequency.</summary>
    public static Biquad BandPass(float sampleRate, float centre, float q) => Make(sampleRate, centre, q, 2);

    public float Process(float x)
    {
        float y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }

    /// <summary>Moves the corner without clearing the filter's memory (sweeps).</summary>
    public void Retune(float sampleRate, float frequency, float q, int kind)
    {
        var fresh = Make(sampleRate, frequency, q, kind);
        (b0, b1, b2, a1, a2) = (fresh.b0, fresh.b1, fresh.b2, fresh.a1, fresh.a2);
    }

    private static Biquad Make(float sampleRate, float frequency, float q, int kind)
    {
        float f = Math.Clamp(frequency, 10f, (sampleRate * 0.49f) - 1f);
        float w = 2f * MathF.PI * f / sampleRate;
        float cos = MathF.Cos(w);
        float alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.05f));
        float a0 = 1f + alpha;
        var b = new Biquad();
        switch (kind)
        {
            case 0:
                b.b0 = (1f - cos) / 2f / a0;
                b.b1 = (1f - cos) / a0;
                b.b2 = b.b0;
                break;
            case 1:
                b.b0 = (1f + cos) / 2f / a0;
                b.b1 = -(1f + cos) / a0;
                b.b2 = b.b0;
                break;
            default:
                b.b0 = alpha / a0;
                b.b1 = 0f;
                b.b2 = -alpha / a0;
                break;
        }

        b.a1 = -2f * cos / a0;
        b.a2 = (1f - alpha) / a0;
        return b;
    }
}

/// <summary>Small building blocks shared by the sound recipes.</summary>
internal static class Synth
{
    public const int Rate = 44100;

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    /// <summary>Exponential fall with time constant <paramref name="tau"/> seconds after a linear rise of <paramref name="attack"/> seconds.</summary>
    public static float Env(float t, float attack, float tau)
    {
        if (t < 0f)
        {
            return 0f;
        }

        return t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>A tone whose frequency glides exponentially from <paramref name="from"/> to <paramref name="to"/> with time constant <paramref name="tau"/>; adds into <paramref name="into"/>.</summary>
    public static void AddGlide(float[] into, float start, float from, float to, float tau, float amp, float attack, float decay)
    {
        double phase = 0;
        int s0 = (int)(start * Rate);
        for (int i = s0; i < into.Length; i++)
        {
            float t = (i - s0) / (float)Rate;
            float e = Env(t, attack, decay);
            if (t > attack && e < 1e-4f)
            {
                break;
            }

            float f = to + ((from - to) * MathF.Exp(-t / tau));
            phase += 2 * Math.PI * f / Rate;
            into[i] += amp * e * (float)Math.Sin(phase);
        }
    }

    /// <summary>Filtered noise burst added at <paramref name="start"/> seconds.</summary>
    public static void AddNoise(float[] into, ref Noise noise, Biquad filter, float start, float amp, float attack, float decay, float length = float.MaxValue)
    {
        int s0 = (int)(start * Rate);
        for (int i = s0; i < into.Length; i++)
        {
            float t = (i - s0) / (float)Rate;
            if (t > length)
            {
                break;
            }

            float e = Env(t, attack, decay);
            if (t > attack && e < 1e-4f)
            {
                break;
            }

            into[i] += amp * e * filter.Process(noise.Next());
        }
    }

    /// <summary>A struck metal or plastic part: a few decaying partials.</summary>
    public static void AddRing(float[] into, float start, float amp, float decay, params float[] partials)
    {
        int s0 = (int)(start * Rate);
        for (int p = 0; p < partials.Length; p++)
        {
            float f = partials[p];
            float a = amp / (1f + (p * 0.6f));
            float tau = decay / (1f + (p * 0.35f));
            for (int i = s0; i < into.Length; i++)
            {
                float t = (i - s0) / (float)Rate;
                float e = MathF.Exp(-t / tau);
                if (e < 1e-4f)
                {
                    break;
                }

                into[i] += a * e * MathF.Sin(2f * MathF.PI * f * t);
            }
        }
    }

    /// <summary>Soft saturation: keeps the body of a loud sound without hard clipping.</summary>
    public static void Saturate(float[] s, float drive)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = MathF.Tanh(s[i] * drive) / norm;
        }
    }

    /// <summary>Scales to the given peak, and fades the last milliseconds so the end never clicks.</summary>
    public static float[] Finish(float[] s, float peak = 0.89f, bool fadeEnd = true)
    {
        float max = 0f;
        foreach (var v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        float k = max > 1e-9f ? peak / max : 0f;
        int fade = fadeEnd ? Math.Min(s.Length, Rate / 200) : 0;
        for (int i = 0; i < s.Length; i++)
        {
            float g = k;
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < fade)
            {
                g *= fromEnd / (float)fade;
            }

            s[i] *= g;
        }

        return s;
    }

    /// <summary>
    /// Blends the last <paramref name="seconds"/> into the start so the clip loops without a seam,
    /// then drops them. The blend keeps the level steady whatever the two ends share: equal-power
    /// gains suit unrelated noise but lift a steady tone that the tail repeats in phase by 3 dB,
    /// so the gains are set from how alike the two overlapping parts are.
    /// </summary>
    public static float[] MakeLoop(float[] s, float seconds)
    {
        int n = Math.Min((int)(seconds * Rate), s.Length / 2);
        int keep = s.Length - n;
        var loop = new float[keep];
        Array.Copy(s, loop, keep);
        double headPower = 0, tailPower = 0, shared = 0;
        for (int i = 0; i < n; i++)
        {
            headPower += loop[i] * (double)loop[i];
            tailPower += s[keep + i] * (double)s[keep + i];
            shared += loop[i] * (double)s[keep + i];
        }

        float r = headPower > 0 && tailPower > 0 ? (float)Math.Clamp(shared / Math.Sqrt(headPower * tailPower), -1, 1) : 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (i + 0.5f) / n;
            // Gains a, b rising and falling with a² + b² + 2·r·a·b = 1: the blend's power stays that of either end.
            // Ends in opposite phase cancel whatever the gains; the floor keeps that from blowing up.
            float norm = MathF.Max(0.25f, MathF.Sqrt((t * t) + ((1f - t) * (1f - t)) + (2f * r * t * (1f - t))));
            loop[i] = ((loop[i] * t) + (s[keep + i] * (1f - t))) / norm;
        }

        return loop;
    }
}
