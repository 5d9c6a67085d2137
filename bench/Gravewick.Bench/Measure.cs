using System.Diagnostics;

namespace Gravewick.Bench;

/// <summary>Times an action over many repetitions after a warm-up, with allocation per repetition.</summary>
internal static class Measure
{
    public static (double MicrosecondsEach, double BytesEach) Run(Action action, int warmup, int repetitions)
    {
        for (int i = 0; i < warmup; i++)
        {
            action();
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < repetitions; i++)
        {
            action();
        }

        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / repetitions, (double)bytes / repetitions);
    }

    /// <summary>The value below which a share <paramref name="p"/> (0..1) of <paramref name="values"/> lie.</summary>
    public static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    public static void Print(string what, (double MicrosecondsEach, double BytesEach) r) =>
        Console.WriteLine($"{what,-52} {r.MicrosecondsEach,10:F2} µs {r.BytesEach,10:F0} B");
}
