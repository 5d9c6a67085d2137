using System.Diagnostics;
using Gravewick.Engine;
using Gravewick.Game.Content;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gravewick.Desktop.Rendering;

/// <summary>
/// Load time of every scene of the build list in a window: from the load request, through the
/// frames the loading screen shows, to the end of the first frame drawn of the new scene (which
/// includes handing its meshes and textures to the graphics card). Drawn uncapped. Prints one
/// line per scene to standard output. Run it under a display, e.g.
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet Gravewick.dll --bench-loads</c>.
/// </summary>
internal static class LoadBench
{
    public static int Run()
    {
        if (DisplayProbe.RefusesBench("load bench"))
        {
            return 1;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow((int)CanvasMapping.Width, (int)CanvasMapping.Height, "Gravewick load bench");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("gravewick: the load bench needs a window (run it under xvfb-run)");
            return 1;
        }

        SetTargetFPS(0);
        try
        {
            using var runtime = new GameRuntime();
            GameScenes.Register(runtime.Scenes);
            var canvas = new CanvasMapping();
            using var renderer = new SceneRenderer();
            using var ui = new UI.InterfaceRenderer();
            Console.WriteLine($"scene loads in a {GetRenderWidth()}x{GetRenderHeight()} window, drawn uncapped: request to the new scene's first drawn frame");
            Console.WriteLine($"{"index",5} {"scene",-20} {"cold ms",9} {"again ms",9} {"frames",7} {"longest frame ms",17}");
            double worst = 0;
            foreach (var (index, definition) in runtime.Scenes.Entries.ToList())
            {
                var cold = Load(runtime, index, canvas, renderer, ui);
                var again = Load(runtime, index, canvas, renderer, ui);
                worst = Math.Max(worst, Math.Max(cold.Ms, again.Ms));
                Console.WriteLine($"{index,5} {definition.Name,-20} {cold.Ms,9:F1} {again.Ms,9:F1} {again.Frames,7} {Math.Max(cold.Longest, again.Longest),17:F1}");
            }

            Console.WriteLine($"slowest load: {worst:F1} ms");
        }
        finally
        {
            CloseWindow();
        }

        return 0;
    }

    private static (double Ms, int Frames, double Longest) Load(GameRuntime runtime, int index, CanvasMapping canvas, SceneRenderer renderer, UI.InterfaceRenderer ui)
    {
        var sw = Stopwatch.StartNew();
        var op = runtime.Scenes.LoadAsync(index) ?? throw new InvalidOperationException($"scene {index} did not load");
        int frames = 0;
        double longest = 0;
        bool drawnNew = false;
        while (!drawnNew)
        {
            long start = Stopwatch.GetTimestamp();
            drawnNew = op.IsDone;
            runtime.Frame(1f / 60f);
            canvas.Fit(GetScreenWidth(), GetScreenHeight());
            BeginDrawing();
            ClearBackground(Color.Black);
            if (runtime.CurrentScene is { } scene)
            {
                renderer.Draw(scene, canvas);
                ui.Draw(scene, canvas, touchControls: false);
            }

            EndDrawing();
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            frames++;
        }

        return (sw.Elapsed.TotalMilliseconds, frames, longest);
    }
}
