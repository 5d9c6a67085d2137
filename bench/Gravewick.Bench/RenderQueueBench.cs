/*
 * Fills a headless scene with extra humanoid bodies and measures how long the render queue takes
 * to collect it, and how much it allocates. A few host steps run first so that the scene is
 * settled, then one queue is reused for both the untimed and the timed passes. The printed counts
 * describe the last pass.
 */
using System.Diagnostics;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Models;

namespace Gravewick.Bench;

/// <summary>
/// The renderer's work before any draw call, headless: culling and batching the Showcase ward
/// with 100 zombie bodies (or as many as the second argument says), as the desktop does every frame.
/// </summary>
internal static class RenderQueueBench
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 500;
        int bodies = args.Length > 1 && int.TryParse(args[1], out int b) ? Math.Clamp(b, 0, 2000) : 100;
        using var host = new HeadlessHost();
        var scene = host.NewScene(ShowcaseScene.Build);
        for (int i = 0; i < bodies; i++)
        {
            var body = scene.CreateObject($"Zombie{i}");
            // Blocks of ten by ten, each further hundred 8 units back along z. Body 123 stands at
            // x = -3.1 + 2.1 = -1.0 and z = -2.2 + 1.5 - 8 = -8.7.
            body.Transform.Position = new Vector3(-3.1f + ((i % 10) * 0.7f), 0, -2.2f + ((i / 10 % 10) * 0.75f) - (i / 100 * 8f));
            HumanoidBodyBuilder.Build(body, (HumanoidBodyBuilder.Outfit)(i % 3), i);
        }

        host.Step(3);
        var queue = new RenderQueue();
        // Untimed passes, so that JIT work and first-use allocations stay out of the figures.
        for (int i = 0; i < 50; i++)
        {
            queue.Collect(scene, 969f / 540f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++)
        {
            queue.Collect(scene, 969f / 540f);
        }

        double ms = clock.Elapsed.TotalMilliseconds / rounds;
        // Integer division: a total below one byte per round prints as 0.
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / rounds;
        var s = queue.Stats;
        Console.WriteLine($"render-queue ({bodies} bodies, {scene.Objects.Count} objects): {ms:F3} ms and {bytes} bytes per frame to cull and batch {s.VisibleRenderers + s.CulledRenderers} mesh renderers " +
                          $"({s.VisibleRenderers} visible, {s.CulledRenderers} culled) into {s.Batches} batches with {s.Lights} lights");
        return 0;
    }
}
