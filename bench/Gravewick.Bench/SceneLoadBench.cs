using System.Diagnostics;
using Gravewick.Engine;
using Gravewick.Game.Content;

namespace Gravewick.Bench;

/// <summary>
/// Load time of every scene of the build list with no window: from the load request until the
/// new scene has run its first frame, stepping 0.04 s frames as the game does. Prints, per scene,
/// the first (cold) load, the median of later loads, the frames the load spread over (the steps the
/// loading bar shows) and the longest single frame of the load.
/// </summary>
internal static class SceneLoadBench
{
    public static int Run(string[] args)
    {
        int repeats = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 5;
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        // Quiet the scenes' own log lines; the figures go to standard output.
        Console.WriteLine($"scene loads, headless, 0.04 s frames, {repeats} warm loads each (median)");
        Console.WriteLine($"{"index",5} {"scene",-20} {"cold ms",9} {"warm ms",9} {"frames",7} {"longest frame ms",17}");
        double worst = 0;
        foreach (var (index, definition) in host.Runtime.Scenes.Entries.ToList())
        {
            var (cold, _, _) = Load(host, index);
            var warm = new List<double>();
            int frames = 0;
            double longest = 0;
            for (int i = 0; i < repeats; i++)
            {
                var (ms, f, l) = Load(host, index);
                warm.Add(ms);
                frames = f;
                longest = Math.Max(longest, l);
            }

            warm.Sort();
            double median = warm[warm.Count / 2];
            worst = Math.Max(worst, Math.Max(cold, median));
            Console.WriteLine($"{index,5} {definition.Name,-20} {cold,9:F1} {median,9:F1} {frames,7} {longest,17:F1}");
        }

        Console.WriteLine($"slowest load: {worst:F1} ms");
        return 0;
    }

    private static (double Ms, int Frames, double LongestFrameMs) Load(HeadlessHost host, int index)
    {
        var sw = Stopwatch.StartNew();
        var op = host.Runtime.Scenes.LoadAsync(index) ?? throw new InvalidOperationException($"scene {index} did not load");
        int frames = 0;
        double longest = 0;
        while (!op.IsDone)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step();
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            frames++;
        }

        // The first frame of the new scene runs its start calls: part of what the player waits for.
        long first = Stopwatch.GetTimestamp();
        host.Step();
        longest = Math.Max(longest, Stopwatch.GetElapsedTime(first).TotalMilliseconds);
        return (sw.Elapsed.TotalMilliseconds, frames, longest);
    }
}
