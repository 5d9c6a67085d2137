using System.Numerics;

namespace Gravewick.Engine.Rendering;

/// <summary>
/// Dust drifting in the light of the brightest lamps near the eye: a fixed pool of motes, a few
/// per lamp, placed in the lamp's pool below it, sinking slowly, swaying and glinting, lit by
/// the lamp's own colour and falloff. Worked out from the lamp's place and the time alone, so the
/// same lamp keeps the same motes from frame to frame and nothing is allocated after creation.
/// Purely for the eye: nothing in the world touches them.
/// </summary>
public sealed class DustMotes
{
    public const int MotesPerLamp = 14;
    public const int MaxLamps = 3;
    public const int Capacity = MotesPerLamp * MaxLamps;

    /// <summary>Lamps further from the eye than this lend no dust.</summary>
    public const float Reach = 12f;

    /// <summary>Lamps dimmer than this (by the eye's weighting of the colour) lend no dust.</summary>
    public const float MinimumBrightness = 0.2f;

    private readonly Mote[] motes = new Mote[Capacity];
    private readonly int[] chosen = new int[MaxLamps];

    /// <summary>The motes of the last update.</summary>
    public ReadOnlySpan<Mote> Motes => motes.AsSpan(0, Count);

    public int Count { get; private set; }

    /// <summary>One mote: where it is, its colour (brightness included, for additive drawing) and its size in metres.</summary>
    public readonly record struct Mote(Vector3 Position, Color Color, float Size);

    /// <summary>Places the motes of the brightest lamps within <see cref="Reach"/> of <paramref name="eye"/> at <paramref name="time"/> seconds.</summary>
    public void Update(List<LightSample> lights, Vector3 eye, double time)
    {
        Count = 0;
        int lamps = ChooseLamps(lights, eye);
        for (int k = 0; k < lamps; k++)
        {
            var lamp = lights[chosen[k]];
            float radius = Math.Clamp(lamp.Range * 0.3f, 0.8f, 2.2f);
            var centre = lamp.Position - new Vector3(0f, radius * 0.8f, 0f);
            uint lampSeed = Hash((uint)MathF.Round(lamp.Position.X * 10f), (uint)MathF.Round(lamp.Position.Y * 10f), (uint)MathF.Round(lamp.Position.Z * 10f));
            for (int i = 0; i < MotesPerLamp; i++)
            {
                uint h = Hash(lampSeed, (uint)i, 0x51u);
                float ux = Unit(h), uy = Unit(h >> 8), uz = Unit(h >> 16), phase = Unit(h >> 24) * MathF.Tau;
                // Sinking slowly through the pool and coming round again at the top.
                float t = (float)(time % 1000.0);
                float y = uy - (t * 0.035f);
                y -= 2f * MathF.Floor((y + 1f) / 2f);
                var sway = new Vector3(MathF.Sin((t * 0.31f) + phase), 0f, MathF.Cos((t * 0.27f) + (phase * 1.7f))) * 0.12f;
                var position = centre + (new Vector3(ux, y, uz) * radius) + sway;
                float d = Vector3.Distance(position, lamp.Position);
                float att = Math.Clamp(1f - (d / MathF.Max(lamp.Range, 1e-3f)), 0f, 1f);
                float glint = 0.35f + (0.65f * MathF.Max(0f, MathF.Sin((t * (0.7f + Unit(h >> 4))) + phase)));
                float k2 = att * att * glint * 0.8f;
                motes[Count++] = new Mote(position, new Color(lamp.Color.R * k2, lamp.Color.G * k2, lamp.Color.B * k2), 0.045f + (0.02f * Unit(h >> 12)));
            }
        }
    }

    // The brightest lamps near the eye, brightest first.
    private int ChooseLamps(List<LightSample> lights, Vector3 eye)
    {
        int n = 0;
        Span<float> best = stackalloc float[MaxLamps];
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            float brightness = (0.3f * l.Color.R) + (0.59f * l.Color.G) + (0.11f * l.Color.B);
            if (brightness < MinimumBrightness || Vector3.DistanceSquared(l.Position, eye) > Reach * Reach)
            {
                continue;
            }

            int at = n < MaxLamps ? n++ : MaxLamps;
            if (at == MaxLamps && brightness <= best[MaxLamps - 1])
            {
                continue;
            }

            at = Math.Min(at, MaxLamps - 1);
            while (at > 0 && best[at - 1] < brightness)
            {
                best[at] = best[at - 1];
                chosen[at] = chosen[at - 1];
                at--;
            }

            best[at] = brightness;
            chosen[at] = i;
        }

        return n;
    }

    // -1 .. 1 from the low byte.
    private static float Unit(uint h) => ((h & 0xFFu) / 127.5f) - 1f;

    private static uint Hash(uint a, uint b, uint c)
    {
        uint h = (a * 0x9E3779B1u) ^ (b * 0x85EBCA77u) ^ (c * 0xC2B2AE3Du);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }
}
