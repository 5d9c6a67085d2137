namespace Gravewick.Engine.Audio;

/// <summary>
/// A sound held in memory: mono samples in −1..1 at a sample rate. Clips are shared assets;
/// templates copy the reference, never the samples.
/// </summary>
public sealed class AudioClip
{
    private static int nextId;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        }

        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Unique per clip in the process; backends cache their device copy under it.</summary>
    public int Id { get; }

    public string Name { get; }

    /// <summary>Mono samples in −1..1.</summary>
    public float[] Samples { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
