using Gravewick.Engine;

namespace Gravewick.Desktop;

/// <summary>
/// The times between drawn frames in a window run, kept per scene: when the scene changes and when the
/// run ends, the log gets one line for the scene just left with the median and the 99th percentile, so a
/// level's smoothness can be read beside another's from one run. The times are counted in bins of a
/// tenth of a millisecond up to a second, made once, so timing a frame allocates nothing.
/// </summary>
internal sealed class SceneFrameTimes(Log log)
{
    /// <summary>Bins a millisecond is cut into.</summary>
    public const int BinsPerMillisecond = 10;

    /// <summary>The last bin holds every frame of a second or more.</summary>
    public const int LastBin = 1000 * BinsPerMillisecond;

    private readonly int[] bins = new int[LastBin + 1];
    private int count;
    private string? scene;

    /// <summary>Notes a frame of <paramref name="seconds"/> drawn in <paramref name="sceneName"/>; a new scene first closes the last one's line.</summary>
    public void Add(string? sceneName, double seconds)
    {
        if (sceneName != scene)
        {
            Flush();
            scene = sceneName;
        }

        if (sceneName is not null && seconds > 0 && double.IsFinite(seconds))
        {
            bins[(int)Math.Min(LastBin, Math.Round(seconds * 1000 * BinsPerMillisecond))]++;
            count++;
        }
    }

    /// <summary>Writes the line of the scene being timed, if it drew any frame, and starts afresh.</summary>
    public void Flush()
    {
        if (scene is not null && count > 0)
        {
            log.Info($"frame times in {scene} over {count} frames: median {Percentile(0.5):0.0} ms, 99th percentile {Percentile(0.99):0.0} ms");
        }

        Array.Clear(bins);
        count = 0;
    }

    /// <summary>The nearest-rank percentile <paramref name="share"/> (0..1] of the frames counted, in milliseconds.</summary>
    private double Percentile(double share)
    {
        int rank = Math.Max(1, (int)Math.Ceiling(share * count));
        int seen = 0;
        for (int bin = 0; bin <= LastBin; bin++)
        {
            seen += bins[bin];
            if (seen >= rank)
            {
                return bin / (double)BinsPerMillisecond;
            }
        }

        return LastBin / (double)BinsPerMillisecond;
    }
}
