using System.Diagnostics;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Enemies;
using Gravewick.Game.Player;

namespace Gravewick.Bench;

/// <summary>
/// The arena with 300 zombies from the game's templates chasing a player who runs a loop round the
/// hall, headless through the real frame loop at 0.04 s: every zombie alert, seeing the player,
/// querying its alert sphere each frame, walking on its agent and animated. Prints the cost per
/// frame of the frame updates (the zombies' behaviour), navigation, physics and animation (median
/// and 99th percentile), the whole frame and the garbage per frame, once with the shared distance
/// fields and once with a full path search per agent per frame, and their ratio.
/// </summary>
internal static class ZombieBench
{
    private const float FrameTime = 0.04f;

    public static int Run(string[] args)
    {
        int zombies = args.Length > 0 && int.TryParse(args[0], out int z) ? z : 300;
        int warmup = args.Length > 1 && int.TryParse(args[1], out int w) ? w : 2000;
        int frames = args.Length > 2 && int.TryParse(args[2], out int f) ? f : 1000;
        Console.WriteLine($"== zombies: {zombies} zombies chasing the player round the arena, frames of {FrameTime} s ==");
        var shared = RunArena(zombies, share: true, warmup, frames);
        Print("shared fields", shared);
        // Capped at 150 warm-up and 200 measured frames whatever the arguments ask for, so by
        // default its percentiles rest on fewer samples than the 1000 of the shared run.
        var each = RunArena(zombies, share: false, Math.Min(warmup, 150), Math.Min(frames, 200));
        Print("one path search per agent per frame", each);
        Console.WriteLine($"{"  ratio per-agent / shared (navigation p50, p99)",-52} {each.NavP50 / shared.NavP50,8:F1} x {each.NavP99 / shared.NavP99,8:F1} x");
        Console.WriteLine($"{"  ratio per-agent / shared (whole frame p50, p99)",-52} {each.FrameP50 / shared.FrameP50,8:F1} x {each.FrameP99 / shared.FrameP99,8:F1} x");
        // The byte goal is strict: the figure is the total of the measured loop divided by its
        // frames, so a single allocation on this thread in the whole run makes it fail.
        Console.WriteLine($"  goals with shared fields: navigation + separation <= 1.2 ms p99: {(shared.NavP99 <= 1.2 ? "met" : "NOT met")}; " +
            $"simulated frame <= 5 ms p99: {(shared.SimP99 <= 5.0 ? "met" : "NOT met")}; 0 B per frame: {(shared.Bytes == 0 ? "met" : "NOT met")}");
        return 0;
    }

    private static void Print(string what, Result r)
    {
        Console.WriteLine($"{what}:");
        Console.WriteLine($"  updates (zombie behaviour) p50 {r.UpdP50,8:F3} ms   p99 {r.UpdP99,8:F3} ms");
        Console.WriteLine($"  navigation + separation    p50 {r.NavP50,8:F3} ms   p99 {r.NavP99,8:F3} ms");
        Console.WriteLine($"  physics                    p50 {r.PhysP50,8:F3} ms   p99 {r.PhysP99,8:F3} ms");
        Console.WriteLine($"  animation                  p50 {r.AnimP50,8:F3} ms   p99 {r.AnimP99,8:F3} ms");
        Console.WriteLine($"  simulated frame (sum)      p50 {r.SimP50,8:F3} ms   p99 {r.SimP99,8:F3} ms");
        Console.WriteLine($"  whole frame                p50 {r.FrameP50,8:F3} ms   p99 {r.FrameP99,8:F3} ms");
        Console.WriteLine($"  allocated                  {r.Bytes,8:F1} B per frame over {r.Frames} frames; {r.Chasing} zombies chasing or attacking, {r.Near} within 4 m of the player");
        Console.WriteLine($"  of it: {r.Garbage}");
    }

    /// <summary>
    /// Times are in milliseconds. The Sim values are percentiles of the per-frame sums, not sums of
    /// the percentiles above them, so the printed rows need not add up.
    /// </summary>
    private readonly record struct Result(double UpdP50, double UpdP99, double NavP50, double NavP99, double PhysP50, double PhysP99,
        double AnimP50, double AnimP99, double SimP50, double SimP99, double FrameP50, double FrameP99, double Bytes, int Frames, int Chasing, int Near, string Garbage);

    private static Result RunArena(int count, bool share, int warmup, int frames)
    {
        var settings = SettingsStore.InMemory(new Log());
        // The player must live through the run (the chase is what is measured): the loop heals him
        // every frame, so his health stays a number of the size the game shows.
        settings.SetInt("MaxHealth", 1_000);
        using var host = new HeadlessHost(FrameTime, settings);
        var clock = new Clock();
        host.NewScene(s =>
        {
            s.CreateObject("UpdateStart").AddComponent<UpdateStart>().clock = clock;
            TestHallScene.Build(s);
            var outfits = new[] { HumanoidBodyBuilder.Outfit.Patient, HumanoidBodyBuilder.Outfit.Doctor, HumanoidBodyBuilder.Outfit.Nurse };
            var random = new Random(5);
            int have = s.FindAll<ZombieAI>().Count;
            for (int i = have; i < count; i++)
            {
                var kind = (i % 5) switch { 0 => ZombieTemplates.Kind.Runner, 1 => ZombieTemplates.Kind.Crawler, _ => ZombieTemplates.Kind.Walker };
                var at = new Vector3(-13f + ((float)random.NextDouble() * 26f), 0, -3f + ((float)random.NextDouble() * 13.5f));
                s.Spawn(ZombieTemplates.Zombie(kind, outfits[i % 3], i), at, Mathx.Euler(0, (float)random.NextDouble() * 360f, 0));
            }

            s.CreateObject("UpdateEnd").AddComponent<UpdateEnd>().clock = clock;
            s.CreateObject("PlayerLoop").AddComponent<PlayerLoop>();
            FrameProbes.Add(s, clock.Physics, clock.Navigation, clock.Animation);
        });
        var scene = host.Scene!;
        var nav = scene.Navigation;
        nav.Build();
        foreach (var z in scene.FindAll<ZombieAI>())
        {
            // Zombies dropped in a pillar or on a crate stand aside, as a level designer would put them.
            var p = z.Transform.Position;
            if (nav.SamplePosition(p, 0.35f, out var free))
            {
                z.Transform.Position = free;
            }

            z.GetComponent<EnemyHealthManager>()!.GetDamage(0);
        }

        nav.ShareSearches = share;
        host.Step(warmup);
        var upd = new double[frames];
        var navMs = new double[frames];
        var phys = new double[frames];
        var anim = new double[frames];
        var sim = new double[frames];
        var whole = new double[frames];
        var loop = scene.FindFirst<PlayerLoop>()!;
        loop.DamageTaken = 0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        clock.ResetBytes();
        for (int i = 0; i < frames; i++)
        {
            clock.Reset();
            long start = Stopwatch.GetTimestamp();
            host.Step();
            whole[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            upd[i] = clock.Updates.Milliseconds;
            navMs[i] = clock.Navigation.Milliseconds;
            phys[i] = clock.Physics.Milliseconds;
            anim[i] = clock.Animation.Milliseconds;
            sim[i] = upd[i] + navMs[i] + phys[i] + anim[i];
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        string garbage = $"{loop.DamageTaken} points of damage to the player; updates {(double)clock.Updates.Bytes / frames:F1} B, navigation {(double)clock.Navigation.Bytes / frames:F1} B, physics {(double)clock.Physics.Bytes / frames:F1} B, animation {(double)clock.Animation.Bytes / frames:F1} B";
        var player = scene.FindWithTag("Player")!.Transform.Position;
        int chasing = 0, near = 0;
        foreach (var z in scene.FindAll<ZombieAI>())
        {
            chasing += z.IsChasing || z.IsAttacking ? 1 : 0;
            near += Vector3.Distance(z.Transform.Position, player) < 4f ? 1 : 0;
        }

        return new Result(P(upd, 0.5), P(upd, 0.99), P(navMs, 0.5), P(navMs, 0.99), P(phys, 0.5), P(phys, 0.99), P(anim, 0.5), P(anim, 0.99),
            P(sim, 0.5), P(sim, 0.99), P(whole, 0.5), P(whole, 0.99), (double)bytes / frames, frames, chasing, near, garbage);
    }

    private static double P(double[] values, double p) => Measure.Percentile(values, p);

    /// <summary>
    /// The meters shared by the probes, which write them during a frame, and RunArena, which reads
    /// them after it. Time and bytes have separate resets because they are gathered over different
    /// spans.
    /// </summary>
    private sealed class Clock
    {
        public readonly SpanMeter Updates = new();
        public readonly SpanMeter Navigation = new();
        public readonly SpanMeter Physics = new();
        public readonly SpanMeter Animation = new();

        public void Reset()
        {
            Updates.ResetTime();
            Navigation.ResetTime();
            Physics.ResetTime();
            Animation.ResetTime();
        }

        public void ResetBytes()
        {
            Updates.ResetBytes();
            Navigation.ResetBytes();
            Physics.ResetBytes();
            Animation.ResetBytes();
        }
    }

    /// <summary>First of the frame updates.</summary>
    private sealed class UpdateStart : Component
    {
        public Clock? clock;

        protected internal override void OnUpdate() => clock!.Updates.Start();
    }

    /// <summary>Last of the frame updates.</summary>
    private sealed class UpdateEnd : Component
    {
        public Clock? clock;

        protected internal override void OnUpdate() => clock!.Updates.Stop();
    }

    /// <summary>Runs the player round the hall in front of the partition at a walking pace.</summary>
    private sealed class PlayerLoop : Component
    {
        /// <summary>
        /// Corners of a 22 by 3 rectangle, walked in order and closed back to the first. At 0.04 s
        /// a step is 0.14, so an undisturbed lap takes 158 + 22 + 158 + 22 = 360 frames.
        /// </summary>
        private static readonly Vector3[] Route = [new(-11, 0.05f, -8), new(11, 0.05f, -8), new(11, 0.05f, -5), new(-11, 0.05f, -5)];
        /// <summary>
        /// Starts at 1 because OnStart puts the player on corner 0.
        /// </summary>
        private int next = 1;
        private Transform? player;
        private PlayerHealthManager? health;

        /// <summary>Points of damage the player took, counted as the loop heals them.</summary>
        public int DamageTaken;

        protected internal override void OnStart()
        {
            // Without a tagged player the component stays idle; with a player but no health
            // component it still walks the route and skips the healing.
            player = FindWithTag("Player")?.Transform;
            health = player?.SceneObject.GetComponent<PlayerHealthManager>();
            if (player is not null)
            {
                player.Position = Route[0];
            }
        }

        protected internal override void OnUpdate()
        {
            if (player is null)
            {
                return;
            }

            if (health is not null && health.health < health.totalHealth)
            {
                // Must come before the refill, which wipes out the difference: 940 of 1000 adds 60
                // and then restores 1000.
                DamageTaken += health.totalHealth - health.health;
                health.health = health.totalHealth;
            }

            var p = player.Position;
            var to = Route[next] - p;
            float step = 3.5f * Time.DeltaTime;
            // Landing exactly on the corner avoids overshooting it, and it also keeps a
            // zero-length vector away from Normalize, which would yield NaN. The rest of that step
            // is dropped, not carried into the next side.
            if (to.Length() <= step)
            {
                player.Position = Route[next];
                next = (next + 1) % Route.Length;
            }
            else
            {
                player.Position = p + (Vector3.Normalize(to) * step);
            }
        }
    }
}
