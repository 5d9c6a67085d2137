using System.Diagnostics;
using Gravewick.Engine;
using Gravewick.Game.Content;

namespace Gravewick.Bench;

/// <summary>
/// The survival frame's simulation headless: the courtyard with a crowd hunting a player who walks a
/// loop (the same set-up as the window's survival bench), stepped at 0.04 s. Prints the frame's median
/// and 99th percentile, its cost per zombie, the distance-field searches and the bytes allocated a frame. Optional
/// arguments: zombies (300), measured frames (1500).
/// </summary>
internal static class SurvivalCrowdBench
{
    private const float FrameTime = 0.04f;
    private const int Warmup = 500;

    public static int Run(string[] args)
    {
        int zombies = args.Length > 0 && int.TryParse(args[0], out int z) && z >= 0 ? z : 300;
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) && f > 0 ? f : 1500;
        var settings = SettingsStore.InMemory(new Log());
        settings.SetInt("MaxHealth", 1_000_000);
        using var runtime = new GameRuntime(settings);
        var scene = new Scene(runtime, SurvivalCourtyardScene.Name, 10);
        SurvivalCrowd.Build(scene, zombies);
        var nav = scene.Navigation;
        var times = new double[frames];
        long searchesBefore = 0;
        long bytesBefore = 0;
        for (int i = 0; i < Warmup + frames; i++)
        {
            if (i == Warmup)
            {
                searchesBefore = nav.FieldSearches;
                bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            }

            long start = Stopwatch.GetTimestamp();
            runtime.Frame(FrameTime);
            if (i >= Warmup)
            {
                times[i - Warmup] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }

        double bytes = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)frames;
        Array.Sort(times);
        double p50 = times[frames / 2];
        double p99 = times[Math.Min(frames - 1, (int)(frames * 0.99))];
        long searches = nav.FieldSearches - searchesBefore;
        Console.WriteLine($"survival crowd: {zombies} zombies in {SurvivalCourtyardScene.Name}, {nav.AgentCount} agents, {frames} frames of {FrameTime} s after {Warmup} to warm up");
        Console.WriteLine($"  simulation     median {p50,7:F2} ms   p99 {p99,7:F2} ms   {(zombies > 0 ? p50 * 1000.0 / zombies : 0),6:F1} µs a zombie");
        Console.WriteLine($"  field searches {searches / (double)frames:F2} a frame ({searches} in all); {bytes:F0} B allocated a frame");
        return 0;
    }
}
