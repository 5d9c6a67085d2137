using System.Diagnostics;
using Gravewick.Engine;
using Gravewick.Game.Content;
using Gravewick.Game.Enemies;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gravewick.Desktop.Rendering;

/// <summary>
/// The whole frame in the survival arena with a crowd alive: 300 zombies of the arena's own wave
/// templates, spread over the yard and the walk and all hunting a player who walks a loop round the
/// drop point, run at 0.04 s of game time per frame and drawn uncapped at 969 × 540 with the play
/// interface, in a window opened with the game's own flags and the 3D image at the game's render
/// scale (75 % unless <c>--render-scale</c> says otherwise), so it measures the frame a player gets.
/// Prints the median and 99th percentile of the whole frame and of its simulation, drawing and swap
/// parts, the draw calls and the distance-field searches a frame. Run it under a display, e.g.
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet Gravewick.dll --bench-survival</c>.
/// </summary>
internal static class SurvivalBench
{
    public const int Zombies = 300;
    private const float FrameTime = 0.04f;
    private const int Warmup = 250;

    public static int Run(int? frames, int renderScale = GameOptions.DefaultRenderScale)
    {
        int measured = frames ?? 500;
        if (DisplayProbe.RefusesBench("survival bench"))
        {
            return 1;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(DesktopHost.WindowFlags);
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
            SurvivalCrowd.Build(scene, Zombies);

            var canvas = new CanvasMapping();
            using var renderer = new SceneRenderer { RenderScale = renderScale / 100f };
            using var ui = new UI.InterfaceRenderer();
            var whole = new List<double>();
            var sim = new List<double>();
            var draw = new List<double>();
            var swap = new List<double>();
            var calls = new List<int>();
            long searchesBefore = 0;
            for (int f = 0; f < Warmup + measured; f++)
            {
                if (f == Warmup)
                {
                    searchesBefore = scene.Navigation.FieldSearches;
                }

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
            double searches = (scene.Navigation.FieldSearches - searchesBefore) / (double)measured;
            Console.WriteLine($"survival bench: {alive} zombies alive ({chasing} chasing or attacking) in {SurvivalCourtyardScene.Name}, {scene.Objects.Count} objects, {measured} frames of {FrameTime} s after {Warmup} to warm up, canvas {CanvasMapping.Width}x{CanvasMapping.Height}, window {GetRenderWidth()}x{GetRenderHeight()}, render scale {renderer.RenderScale * 100f:F0} %");
            Console.WriteLine($"  whole frame   median {P(whole, 0.5),7:F2} ms   p99 {P(whole, 0.99),7:F2} ms");
            Console.WriteLine($"  simulation    median {P(sim, 0.5),7:F2} ms   p99 {P(sim, 0.99),7:F2} ms");
            Console.WriteLine($"  drawing       median {P(draw, 0.5),7:F2} ms   p99 {P(draw, 0.99),7:F2} ms");
            Console.WriteLine($"  swap          median {P(swap, 0.5),7:F2} ms   p99 {P(swap, 0.99),7:F2} ms");
            calls.Sort();
            Console.WriteLine($"  draw calls    median {calls[calls.Count / 2]}, most {calls[^1]}; last frame: batches {s.Batches}, visible meshes {s.VisibleRenderers}, culled {s.CulledRenderers}, lights {s.Lights}, particles {s.Particles}");
            Console.WriteLine($"  field searches {searches:F2} a frame ({scene.Navigation.FieldSearches - searchesBefore} over the measured frames)");
        }
        finally
        {
            CloseWindow();
        }

        return 0;
    }

    private static double P(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
