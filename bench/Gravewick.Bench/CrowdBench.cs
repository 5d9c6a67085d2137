using System.Diagnostics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content;

namespace Gravewick.Bench;

/// <summary>
/// The main-thread work a walking crowd costs outside the draw calls, headless: the horde of 300
/// zombies streaming through the ward, each frame stepped at 0.04 s (behaviour, physics, animation)
/// and then gathered by the render queue at 969 × 540 as the window does (culling, levels of
/// detail, lights, batching). Prints median, mean and 99th percentile of both, the animation phase
/// on its own, how many bodies posed per frame, and bytes allocated per frame.
/// </summary>
internal static class CrowdBench
{
    private const float Aspect = 969f / 540f;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? Math.Max(1, f) : 1000;
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? Math.Max(1, r) : 3;
        using var host = new HeadlessHost();
        var animation = new SpanMeter();
        var scene = host.NewScene(s =>
        {
            HordeScene.Build(s);
            FrameProbes.Add(s, new SpanMeter(), new SpanMeter(), animation);
        });
        var queue = new RenderQueue();
        var animators = scene.FindAll<Animator>();
        var posed = new long[animators.Count];
        void Frame()
        {
            host.Step();
            queue.Collect(scene, Aspect);
        }

        // Warm-up: optimised code, every body's level chosen, the tables grown.
        for (int i = 0; i < 400; i++)
        {
            Frame();
        }

        Console.WriteLine($"crowd: {HordeScene.Zombies} walking zombies in the ward, {scene.Objects.Count} objects, {frames} frames x {rounds} rounds");
        for (int round = 0; round < rounds; round++)
        {
            var update = new double[frames];
            var gather = new double[frames];
            var anim = new double[frames];
            long poses = 0;
            for (int i = 0; i < animators.Count; i++)
            {
                posed[i] = animators[i].PoseCount;
            }

            GC.Collect();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                animation.ResetTime();
                long start = Stopwatch.GetTimestamp();
                host.Step();
                long updated = Stopwatch.GetTimestamp();
                queue.Collect(scene, Aspect);
                gather[i] = Stopwatch.GetElapsedTime(updated).TotalMilliseconds;
                update[i] = Stopwatch.GetElapsedTime(start, updated).TotalMilliseconds;
                anim[i] = animation.Milliseconds;
            }

            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            for (int i = 0; i < animators.Count; i++)
            {
                poses += animators[i].PoseCount - posed[i];
            }

            var s = queue.Stats;
            Console.WriteLine($"  round {round + 1}: update median {Measure.Percentile(update, 0.5):F3} mean {update.Average():F3} p99 {Measure.Percentile(update, 0.99):F3} ms " +
                              $"(animation median {Measure.Percentile(anim, 0.5):F3} ms, {poses / (double)frames:F1} bodies posed a frame); " +
                              $"gather median {Measure.Percentile(gather, 0.5):F3} mean {gather.Average():F3} p99 {Measure.Percentile(gather, 0.99):F3} ms; " +
                               $"sum of means {update.Average() + gather.Average():F3} ms; {(double)bytes / frames:F1} B/frame; " +
                              $"drawn {s.VisibleRenderers} copies in {s.Batches} batches, bodies {s.GroupsAtLevel[0]}/{s.GroupsAtLevel[1]}/{s.GroupsAtLevel[2]}, culled {s.CulledRenderers}, occluded {s.Occluded}, {queue.Occluders.Count} walls, {s.Lights} lights");
        }

        return 0;
    }
}
