using Gravewick.Engine;

namespace Gravewick.Desktop;

/// <summary>
/// The times between drawn frames in a window run, kept per scene: when the scene changes and when the
/// run ends, the log gets one line for the scene just left with the median and the 99th percentile, so a
/// level's smoothness can be read beside another's from one run.
/// </summary>
internal sealed class SceneFrameTimes(Log log)
{
    private readonly List<double> times = [];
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
            times.Add(seconds);
        }
    }

    /// <summary>Writes the line of the scene being timed, if it drew any frame, and starts afresh.</summary>
    public void Flush()
    {
        if (scene is not null && times.Count > 0)
        {
            log.Info(Line(scene, times));
        }

        times.Clear();
    }

    /// <summary>"frame times in NAME over N frames: median X ms, 99th percentile Y ms".</summary>
    public static string Line(string sceneName, IReadOnlyList<double> seconds)
    {
        var sorted = seconds.Order().ToArray();
        return $"frame times in {sceneName} over {sorted.Length} frames: median {Percentile(sorted, 0.5) * 1000:0.0} ms, 99th percentile {Percentile(sorted, 0.99) * 1000:0.0} ms";
    }

    /// <summary>The nearest-rank percentile <paramref name="share"/> (0..1] of already sorted values.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double share)
    {
        int rank = (int)Math.Ceiling(share * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }
}
