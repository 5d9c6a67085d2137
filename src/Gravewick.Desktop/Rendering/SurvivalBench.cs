using System.Diagnostics;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Content;
using Gravewick.Game.Enemies;
using Gravewick.Game.Missions;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gravewick.Desktop.Rendering;

/// <summary>
/// The whole frame in the survival arena with a crowd alive: 300 zombies of the arena's own wave
/// templates, spread over the yard and the walk and all hunting a player who walks a loop round the
/// drop point, run at 0.04 s of game time per frame and drawn uncapped at 969 × 540 with the play
/// interface. Prints the median and 99th percentile of the whole frame and of its simulation,
/// drawing and swap parts, and the draw calls. Run it under a display, e.g.
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet Gravewick.dll --bench-survival</c>.
/// </summary>
internal static class SurvivalBench
{
    public const int Zombies = 300;
    private const float FrameTime = 0.04f;
    private const int Warmup = 250;

    public static int Run(int? frames)
    {
        int measured = frames ?? 500;
        if (DisplayProbe.RefusesBench("survival bench"))
        {
            return 1;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow((int)CanvasMapping.Width, (int)CanvasMapping.Height, "Gravewick survival bench");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("gravewick: the survival bench needs a window (run it under xvfb-run)");
            return 1;
        }

        SetTargetFPS(0);
        try
        {
            var settings = SettingsStore.InMemory(new Log());
            // The player must live through the run: the crowd is what is measured.
            settings.SetInt("MaxHealth", 1_000_000);
            using var runtime = new GameRuntime(settings);
            var scene = new Scene(runtime, SurvivalCourtyardScene.Name, 10);
            SurvivalCourtyardScene.Build(scene);
            scene.CreateObject("PlayerLoop").AddComponent<PlayerLoop>();
            runtime.Scenes.SetCurrent(scene);
            Populate(scene);

            var canvas = new CanvasMapping();
            using var renderer = new SceneRenderer();
            using var ui = new UI.InterfaceRenderer();
            var whole = new List<double>();
            var sim = new List<double>();
            var draw = new List<double>();
            var swap = new List<double>();
            var calls = new List<int>();
            for (int f = 0; f < Warmup + measured; f++)
            {
                long start = Stopwatch.GetTimestamp();
                runtime.Frame(FrameTime);
                long simulated = Stopwatch.GetTimestamp();
                canvas.Fit(GetScreenWidth(), GetScreenHeight());
                BeginDrawing();
                ClearBackground(Color.Black);
                renderer.Draw(scene, canvas);
                ui.Draw(scene, canvas, false);
                long drawn = Stopwatch.GetTimestamp();
                EndDrawing();
                if (f >= Warmup)
                {
                    whole.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    sim.Add(Stopwatch.GetElapsedTime(start, simulated).TotalMilliseconds);
                    draw.Add(Stopwatch.GetElapsedTime(simulated, drawn).TotalMilliseconds);
                    swap.Add(Stopwatch.GetElapsedTime(drawn).TotalMilliseconds);
                    calls.Add(renderer.Stats.DrawCalls);
                }
            }

            var alive = scene.FindAll<EnemyHealthManager>().Count(h => h.isAlive);
            var chasing = scene.FindAll<ZombieAI>().Count(z => z.IsChasing || z.IsAttacking);
            var s = renderer.Stats;
            Console.WriteLine($"survival bench: {alive} zombies alive ({chasing} chasing or attacking) in {SurvivalCourtyardScene.Name}, {scene.Objects.Count} objects, {measured} frames of {FrameTime} s after {Warmup} to warm up, canvas {CanvasMapping.Width}x{CanvasMapping.Height}, window {GetRenderWidth()}x{GetRenderHeight()}");
            Console.WriteLine($"  whole frame   median {P(whole, 0.5),7:F2} ms   p99 {P(whole, 0.99),7:F2} ms");
            Console.WriteLine($"  simulation    median {P(sim, 0.5),7:F2} ms   p99 {P(sim, 0.99),7:F2} ms");
            Console.WriteLine($"  drawing       median {P(draw, 0.5),7:F2} ms   p99 {P(draw, 0.99),7:F2} ms");
            Console.WriteLine($"  swap          median {P(swap, 0.5),7:F2} ms   p99 {P(swap, 0.99),7:F2} ms");
            calls.Sort();
            Console.WriteLine($"  draw calls    median {calls[calls.Count / 2]}, most {calls[^1]}; last frame: batches {s.Batches}, visible meshes {s.VisibleRenderers}, culled {s.CulledRenderers}, lights {s.Lights}, particles {s.Particles}");
        }
        finally
        {
            CloseWindow();
        }

        return 0;
    }

    /// <summary>Spawns the crowd from the arena's wave templates on walkable spots of the yard and the walk.</summary>
    private static void Populate(Scene scene)
    {
        var spawner = scene.FindFirst<WaveManager>()!;
        var nav = scene.Navigation;
        nav.Build();
        var random = new Random(11);
        int placed = 0;
        while (placed < Zombies)
        {
            var at = new Vector3(
                ((float)random.NextDouble() * 2f - 1f) * (SurvivalCourtyardScene.HalfWidth - 0.6f),
                0,
                ((float)random.NextDouble() * 2f - 1f) * (SurvivalCourtyardScene.HalfDepth - 0.6f));
            // Keep the middle free for the player's loop to start in, and the crowd off the walk's lying mines.
            if (at.Length() < 5f || SurvivalCourtyardScene.LyingMines.Any(m => Vector3.Distance(m, at) < 5f) || !nav.SamplePosition(at, 0.35f, out var free))
            {
                continue;
            }

            var template = spawner.spawnObjects[placed % spawner.spawnObjects.Count];
            scene.Spawn(template, free, Mathx.Euler(0, (float)random.NextDouble() * 360f, 0));
            placed++;
        }
    }

    private static double P(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    /// <summary>Walks the player round the drop point at a walking pace, looking where it goes.</summary>
    private sealed class PlayerLoop : Component
    {
        private static readonly Vector3[] Route = [new(-3.5f, 0.05f, -3f), new(3.5f, 0.05f, -3f), new(3.5f, 0.05f, 3f), new(-3.5f, 0.05f, 3f)];
        private int next = 1;
        private Engine.Transform? player;

        protected override void OnStart()
        {
            player = FindWithTag("Player")?.Transform;
            if (player is not null)
            {
                player.Position = Route[0];
            }
        }

        protected override void OnUpdate()
        {
            if (player is null)
            {
                return;
            }

            var to = Route[next] - player.Position;
            float step = 3.5f * Time.DeltaTime;
            if (to.Length() <= step)
            {
                player.Position = Route[next];
                next = (next + 1) % Route.Length;
                return;
            }

            var way = Vector3.Normalize(to);
            player.SetPositionAndRotation(player.Position + (way * step), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(way.X, way.Z)));
        }
    }
}
