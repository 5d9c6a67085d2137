/*
 * Spawns three effects at each point of a grid in a headless scene, then steps 250 frames and
 * prints the mean time per frame with the highest live particle count seen. Spawning is done
 * before the clock starts, so it is left out of the figure. The time covers the whole host frame,
 * not the particle system alone.
 */
using System.Diagnostics;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Particles;
using Gravewick.Game.Content.Models;

namespace Gravewick.Bench;

/// <summary>Frame cost of simulating particles headless: a barrage of explosions, smoke and blood.</summary>
internal static class ParticleBench
{
    public static int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 20;
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        host.Step();
        var explosion = EffectTemplates.Explosion();
        var smoke = EffectTemplates.Smoke();
        var blood = EffectTemplates.Blood();
        for (int i = 0; i < count; i++)
        {
            // Rows of five, 3 units apart. i / 5 is an integer division, so i = 7 lands at x = 6,
            // z = 3.
            var at = new Vector3(i % 5 * 3f, 0, i / 5 * 3f);
            scene.Spawn(explosion, at, Quaternion.Identity);
            scene.Spawn(smoke, at + Vector3.UnitX, Quaternion.Identity);
            scene.Spawn(blood, at + Vector3.UnitY, Quaternion.Identity);
        }

        var system = scene.GetSystem<ParticleSystem>()!;
        int peak = 0;
        var clock = Stopwatch.StartNew();
        const int Frames = 250;
        for (int f = 0; f < Frames; f++)
        {
            host.Step();
            peak = Math.Max(peak, system.ParticleCount);
        }

        Console.WriteLine($"particles: {count} explosions + smoke + blood, {clock.Elapsed.TotalMilliseconds / Frames:F3} ms per 0.04 s frame, peak {peak} live particles");
        return 0;
    }
}
