namespace Gravewick.Engine;

/// <summary>
/// A seeded random source. A random integer in [a, b) excludes b; a random float in
/// [a, b] includes both ends.
/// </summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom(int seed) => random = new Random(seed);

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 evenly spaced values so that both ends can come out.
        const int steps = 1 << 24;
        float t = random.Next(steps + 1) / (float)steps;
        return min + ((max - min) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
