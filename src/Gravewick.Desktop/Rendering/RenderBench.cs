using System.Diagnostics;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Models;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gravewick.Desktop.Rendering;

/// <summary>
/// Frame time of the renderer: the Showcase ward with a crowd of 100 zombie bodies in view,
/// drawn uncapped at 969 × 540, with instancing and then with one call per mesh. Prints the
/// figures to standard output. Run it under a display, e.g.
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet Gravewick.dll --bench-render</c>.
/// </summary>
internal static class RenderBench
{
    public const int Zombies = 100;

    public static int Run(int? frames)
    {
        int measured = frames ?? 300;
        if (DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine($"gravewick: the render bench needs a window, and there is no display to open one on ({problem}; run it under xvfb-run)");
            return 1;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow((int)CanvasMapping.Width, (int)CanvasMapping.Height, "Gravewick render bench");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("gravewick: the render bench needs a window (run it under xvfb-run)");
            return 1;
        }

        SetTargetFPS(0);
        try
        {
            using var runtime = new GameRuntime();
            var scene = new Scene(runtime, "RenderBench");
            ShowcaseScene.Build(scene);
            var crowd = scene.CreateObject("Crowd");
            for (int i = 0; i < Zombies; i++)
            {
                // Ten rows of ten, shoulder to shoulder across the ward, facing the camera.
                var body = scene.CreateObject($"Zombie{i}", crowd.Transform);
                body.Transform.LocalPosition = new Vector3(-3.1f + ((i % 10) * 0.7f), 0, -2.2f + ((i / 10) * 0.75f));
                body.Transform.LocalEulerAngles = new Vector3(0, 180f + ((i * 37) % 40) - 20f, 0);
                HumanoidBodyBuilder.Build(body, (HumanoidBodyBuilder.Outfit)(i % 3), i);
            }

            runtime.Scenes.SetCurrent(scene);
            var canvas = new CanvasMapping();
            using var renderer = new SceneRenderer();
            int triangles = scene.FindAll<Engine.Rendering.MeshRenderer>().Sum(r => r.Mesh?.TriangleCount ?? 0);
            Console.WriteLine($"render bench: {Zombies} zombie bodies in the Showcase ward, {scene.Objects.Count} objects, {triangles} triangles, canvas {CanvasMapping.Width}x{CanvasMapping.Height}, window {GetRenderWidth()}x{GetRenderHeight()}");
            foreach (bool instancing in new[] { true, false })
            {
                renderer.Instancing = instancing;
                var times = new List<double>();
                double update = 0, draw = 0, present = 0;
                for (int f = 0; f < 90 + measured; f++)
                {
                    long start = Stopwatch.GetTimestamp();
                    runtime.Frame(0.04f);
                    long updated = Stopwatch.GetTimestamp();
                    canvas.Fit(GetScreenWidth(), GetScreenHeight());
                    BeginDrawing();
                    ClearBackground(Color.Black);
                    renderer.Draw(scene, canvas);
                    long drawn = Stopwatch.GetTimestamp();
                    EndDrawing();
                    if (f >= 90)
                    {
                        times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                        update += Stopwatch.GetElapsedTime(start, updated).TotalMilliseconds;
                        draw += Stopwatch.GetElapsedTime(updated, drawn).TotalMilliseconds;
                        present += Stopwatch.GetElapsedTime(drawn).TotalMilliseconds;
                    }
                }

                times.Sort();
                var s = renderer.Stats;
                Console.WriteLine(
                    $"  {(instancing ? "instanced " : "per mesh  ")}: mean {times.Average():F2} ms, median {times[times.Count / 2]:F2} ms, p95 {times[(int)(times.Count * 0.95)]:F2} ms " +
                    $"over {times.Count} frames (game {update / times.Count:F2} ms, issuing {draw / times.Count:F2} ms, swap {present / times.Count:F2} ms); draw calls {s.DrawCalls}, batches {s.Batches}, visible meshes {s.VisibleRenderers}, culled {s.CulledRenderers}, lights {s.Lights}, particles {s.Particles}");
            }
        }
        finally
        {
            CloseWindow();
        }

        return 0;
    }
}
