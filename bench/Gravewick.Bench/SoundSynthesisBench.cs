using System.Diagnostics;
using Gravewick.Game.Content.Sounds;

namespace Gravewick.Bench;

/// <summary>How long the start-up synthesis of the whole sound library takes, and how much it makes.</summary>
internal static class SoundSynthesisBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Max(n, 1) : 10;
        // The first run pays for JIT; report it apart, as the game pays it once at start-up.
        var sw = Stopwatch.StartNew();
        var lib = SoundLibrary.Generate();
        double first = sw.Elapsed.TotalMilliseconds;
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            sw.Restart();
            SoundLibrary.Generate((uint)(i + 2));
            times.Add(sw.Elapsed.TotalMilliseconds);
        }

        times.Sort();
        double seconds = lib.All.Sum(c => c.Length);
        long samples = lib.All.Sum(c => (long)c.Samples.Length);
        Console.WriteLine($"sound library: {lib.All.Count} clips, {seconds:0.0} s of audio, {samples * sizeof(float) / 1024.0 / 1024.0:0.0} MiB");
        Console.WriteLine($"first generation (with JIT): {first:0.0} ms");
        Console.WriteLine($"warm generation over {runs} runs: min {times[0]:0.0} ms, median {times[times.Count / 2]:0.0} ms, max {times[^1]:0.0} ms");
        return 0;
    }
}
