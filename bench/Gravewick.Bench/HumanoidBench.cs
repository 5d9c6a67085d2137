/*
 * Builds one body untimed, so first-call costs stay off the clock, then times a run of bodies that
 * cycle through three outfits, each passing its index to the builder.
 */
using System.Diagnostics;
using Gravewick.Engine;
using Gravewick.Game.Content.Models;

namespace Gravewick.Bench;

/// <summary>How long building a crowd of bodies takes (spawning zombies costs this per body).</summary>
internal static class HumanoidBench
{
    public static int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 100;
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        HumanoidBodyBuilder.Build(scene.CreateObject("warm-up"), HumanoidBodyBuilder.Outfit.Patient);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            HumanoidBodyBuilder.Build(scene.CreateObject($"Body{i}"), (HumanoidBodyBuilder.Outfit)(i % 3), i);
        }

        // The object total also counts the warm-up body, while the time does not.
        Console.WriteLine($"humanoids: {count} bodies built in {clock.Elapsed.TotalMilliseconds:F2} ms, {scene.Objects.Count} objects");
        return 0;
    }
}
