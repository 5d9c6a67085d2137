namespace Gravewick.Engine.Animation;

/// <summary>One key of a <see cref="Curve"/>: a value at a time (normalised clip time for clip tracks).</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>
/// A keyframed float curve. Between keys it interpolates linearly or smoothly (cubic Hermite
/// with Catmull-Rom tangents); outside the keys it holds the end values.
/// </summary>
public sealed class Curve
{
    private readonly float[] times;
    private readonly float[] values;
    private readonly bool smooth;

    private Curve(Keyframe[] keys, bool smooth)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        var sorted = keys.OrderBy(k => k.Time).ToArray();
        times = [.. sorted.Select(k => k.Time)];
        values = [.. sorted.Select(k => k.Value)];
        this.smooth = smooth;
    }

    /// <summary>A curve that eases through its keys.</summary>
    public static Curve Smooth(params Keyframe[] keys) => new(keys, true);

    /// <summary>A curve of straight segments between its keys.</summary>
    public static Curve Linear(params Keyframe[] keys) => new(keys, false);

    /// <summary>A smooth curve from alternating time, value pairs: <c>Curve.Keys(0, 0, 0.5f, 30, 1, 0)</c>.</summary>
    public static Curve Keys(params float[] timeValuePairs)
    {
        if (timeValuePairs.Length == 0 || timeValuePairs.Length % 2 != 0)
        {
            throw new ArgumentException("Keys come in time, value pairs.", nameof(timeValuePairs));
        }

        var keys = new Keyframe[timeValuePairs.Length / 2];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = new Keyframe(timeValuePairs[2 * i], timeValuePairs[(2 * i) + 1]);
        }

        return new Curve(keys, true);
    }

    public static Curve Constant(float value) => new([new Keyframe(0f, value)], false);

    public int KeyCount => times.Length;

    /// <summary>The value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        int n = times.Length;
        if (n == 1 || time <= times[0])
        {
            return values[0];
        }

        if (time >= times[n - 1])
        {
            return values[n - 1];
        }

        // Index of the last key at or before time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        float t0 = times[lo], t1 = times[hi];
        float span = t1 - t0;
        if (span <= 0f)
        {
            return values[hi];
        }

        float u = (time - t0) / span;
        float v0 = values[lo], v1 = values[hi];
        if (!smooth)
        {
            return v0 + ((v1 - v0) * u);
        }

        // Tangents in value per unit of u, so uneven key spacing does not overshoot.
        float m0 = lo > 0 ? (v1 - values[lo - 1]) / (t1 - times[lo - 1]) * span : v1 - v0;
        float m1 = hi < n - 1 ? (values[hi + 1] - v0) / (times[hi + 1] - t0) * span : v1 - v0;
        if (lo == 0)
        {
            m0 = 0f;
        }

        if (hi == n - 1)
        {
            m1 = 0f;
        }

        float u2 = u * u, u3 = u2 * u;
        return (((2 * u3) - (3 * u2) + 1) * v0) + ((u3 - (2 * u2) + u) * m0) + (((-2 * u3) + (3 * u2)) * v1) + ((u3 - u2) * m1);
    }
}
