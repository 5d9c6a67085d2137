using System.Diagnostics;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Content.Models;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gravewick.Desktop.Rendering;

/// <summary>
/// Frame time of the renderer: 300 animated zombies walking through the Showcase ward, drawn
/// uncapped at 969 × 540 with the game's own window flags. The current drawing path and the older
/// one (every body in full, no culling by walls, eight frame-wide lights for everything, the 3D image
/// at full size, the screen pass always) run in alternating blocks in one process, so both see the
/// same machine load; the ratio of the two is printed with median, 99th percentile and maximum frame
/// time, draw calls, triangles, bodies per level of detail and bytes allocated per frame. Beside
/// them: the ward with nobody in it, the current path with the far bodies as stand-in meshes instead
/// of cards, at half size, with stand-ins only, with one draw call per mesh copy instead of
/// instancing, and with every triangle thrown away after the vertex stage. Run it
/// under a display, e.g. <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet Gravewick.dll --bench-render</c>.
/// </summary>
internal static class RenderBench
{
    public const int Zombies = HordeScene.Zombies;
    private const int Block = 250;
    private const int Settle = 12;

    public static int Run(int? frames, string? shots)
    {
        int measured = frames ?? 3000;
        if (DisplayProbe.RefusesBench("render bench"))
        {
            return 1;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(DesktopHost.WindowFlags);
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
            HordeScene.Build(scene);
            runtime.Scenes.SetCurrent(scene);
            var canvas = new CanvasMapping();
            using var renderer = new SceneRenderer();
            Console.WriteLine($"render bench: {Zombies} walking zombies in the Showcase ward, {scene.Objects.Count} objects, canvas {CanvasMapping.Width}x{CanvasMapping.Height}, window {GetRenderWidth()}x{GetRenderHeight()}, {measured} frames per path in blocks of {Block}");
            var current = new Path("current", renderer, Configure: r => Set(r, lod: true, scale: GameOptions.DefaultRenderScale / 100f));
            var landed = new Path("older", renderer, Configure: r => Set(r, lod: false, scale: 1f));
            // For scale: the ward with nobody in it, and two levers on the current path.
            var horde = scene.FindByName("Horde")!;
            var ward = new Path("ward only", renderer, Configure: r => Set(r, lod: true, scale: GameOptions.DefaultRenderScale / 100f), Crowd: false);
            var half = new Path("half size", renderer, Configure: r => Set(r, lod: true, scale: 0.5f));
            var none = new Path("stand-ins", renderer, Configure: r =>
            {
                Set(r, lod: true, scale: GameOptions.DefaultRenderScale / 100f);
                r.Queue.MaxFullDetail = 0;
                r.Queue.MaxSimplified = 0;
            });
            // One draw call per mesh copy instead of one instanced call per batch.
            var perMesh = new Path("per mesh", renderer, Configure: r =>
            {
                Set(r, lod: true, scale: GameOptions.DefaultRenderScale / 100f);
                r.Instancing = false;
            });
            // The far bodies as their stand-in meshes instead of cards.
            var noCards = new Path("no cards", renderer, Configure: r =>
            {
                Set(r, lod: true, scale: GameOptions.DefaultRenderScale / 100f);
                r.Queue.Impostors.Enabled = false;
            });
            // What is left of the current path when no triangle is set up or filled: the game's update,
            // the gathering, the calls and the vertex stage, the wait for the window and the swap.
            var unfilled = new Path("unfilled", renderer, Configure: r =>
            {
                Set(r, lod: true, scale: GameOptions.DefaultRenderScale / 100f);
                r.DiscardTriangles = true;
            });
            // The figure the crowd work started from: the older path with 100 bodies standing still.
            var bodies = new List<SceneObject>();
            for (int i = 0; i < horde.Transform.ChildCount; i++)
            {
                bodies.Add(horde.Transform.GetChild(i).SceneObject);
            }

            void Still(bool still)
            {
                for (int i = 0; i < bodies.Count; i++)
                {
                    bodies[i].SetActive(!still || i < 100);
                    bodies[i].GetComponent<Animator>()!.Enabled = !still;
                    bodies[i].GetComponent<HordeWalker>()!.Enabled = !still;
                }
            }

            var still = new Path("older, 100 still", renderer, Configure: r => Set(r, lod: false, scale: 1f), Enter: () => Still(true), Leave: () => Still(false));
            var all = new[] { current, noCards, landed, ward, half, none, perMesh, unfilled, still };
            void Frame(Path path, bool record)
            {
                long cpuStart = CpuTime(ThreadClock), allStart = CpuTime(ProcessClock);
                long start = Stopwatch.GetTimestamp();
                runtime.Frame(0.04f);
                long updated = Stopwatch.GetTimestamp();
                long cpuUpdated = CpuTime(ThreadClock);
                canvas.Fit(GetScreenWidth(), GetScreenHeight());
                long drawStart = GC.GetAllocatedBytesForCurrentThread();
                BeginDrawing();
                ClearBackground(Raylib_cs.Color.Black);
                renderer.Draw(scene, canvas);
                long drawn = Stopwatch.GetTimestamp();
                EndDrawing();
                long drawBytes = GC.GetAllocatedBytesForCurrentThread() - drawStart;
                if (record)
                {
                    path.AddCpu(CpuTime(ThreadClock) - cpuStart, CpuTime(ProcessClock) - allStart, cpuUpdated - cpuStart);
                    path.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds, drawBytes, renderer.Stats,
                        Stopwatch.GetElapsedTime(start, updated).TotalMilliseconds, Stopwatch.GetElapsedTime(updated, drawn).TotalMilliseconds);
                }
            }

            // Warm-up: the JIT's optimised code, every body's levels chosen and the tables grown.
            foreach (var p in new[] { current, landed, noCards, none, current })
            {
                p.Configure(renderer);
                horde.SetActive(true);
                for (int f = 0; f < 300; f++)
                {
                    Frame(p, record: false);
                }
            }

            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            for (int done = 0; done < measured; done += Block)
            {
                foreach (var p in all)
                {
                    p.Configure(renderer);
                    horde.SetActive(p.Crowd);
                    p.Enter?.Invoke();
                    // A switch of path re-chooses every body's form and bakes every card anew: a few
                    // frames unrecorded let each block start from the path's own steady state.
                    for (int f = 0; f < Settle; f++)
                    {
                        Frame(p, record: false);
                    }

                    for (int f = 0; f < Math.Min(Block, measured - done); f++)
                    {
                        Frame(p, record: true);
                    }

                    p.Leave?.Invoke();
                }
            }

            Console.WriteLine($"  load average now {File.ReadAllText("/proc/loadavg").Trim()}; collections during the run gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}");
            foreach (var p in all)
            {
                p.Print();
            }

            horde.SetActive(true);
            Console.WriteLine($"  ratio of current to older: median {current.Median / landed.Median:F2}, p99 {current.P99 / landed.P99:F2}; to the older 100 still bodies: median {current.Median / still.Median:F2}, p99 {current.P99 / still.P99:F2}; of cards to stand-in meshes: median {current.Median / noCards.Median:F2}, main-thread CPU {current.MainCpuMedian / noCards.MainCpuMedian:F2}");
            if (shots is not null)
            {
                Directory.CreateDirectory(shots);
                SideBySide(scene, renderer, canvas, shots, "crowd");
                // From above the heads the far bodies (cards, most of them) show instead of hiding behind the near ones.
                var eye = RenderQueue.PickCamera(scene)!.Transform;
                var (position, rotation) = (eye.Position, eye.Rotation);
                eye.Position = position + new Vector3(0, 1.1f, 0);
                eye.LookAt(new Vector3(0.4f, 0.3f, 4.5f));
                SideBySide(scene, renderer, canvas, shots, "crowd-above");
                eye.SetPositionAndRotation(position, rotation);
                WalkingAway(runtime, shots);
            }
        }
        finally
        {
            CloseWindow();
        }

        return 0;
    }

    private const int ProcessClock = 2;
    private const int ThreadClock = 3;

    // CPU time in nanoseconds of the process (all of the software rasteriser's threads) or of the
    // calling thread: far steadier than wall time on a loaded machine, so changes can be compared.
    private static unsafe long CpuTime(int clock)
    {
        long* ts = stackalloc long[2];
        return ClockGetTime(clock, ts) == 0 ? (ts[0] * 1_000_000_000L) + ts[1] : 0;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern unsafe int ClockGetTime(int clock, long* timespec);

    private static void Set(SceneRenderer r, bool lod, float scale)
    {
        r.Queue.LevelsOfDetail = lod;
        r.Queue.StructureCulling = lod;
        r.Queue.LightBudget = lod;
        r.Queue.Impostors.Enabled = lod;
        r.RenderScale = scale;
        r.Instancing = true;
        r.DiscardTriangles = false;
        r.Queue.MaxFullDetail = RenderQueue.DefaultFullDetail;
        r.Queue.MaxSimplified = RenderQueue.DefaultSimplified;
        r.AlwaysScreenPass = !lod;
        r.FlushTriangles = lod ? 8000 : 0;
        r.MatteShaders = lod;
    }

    /// <summary>
    /// The same frame drawn with and without the levels of detail, and both side by side in one
    /// picture; beside them, the frame with the far bodies as stand-in meshes instead of cards.
    /// </summary>
    private static void SideBySide(Scene scene, SceneRenderer renderer, CanvasMapping canvas, string folder, string prefix)
    {
        var pictures = new List<Image>();
        foreach (var (lod, cards, name) in new[] { (true, true, prefix + "-lod.png"), (false, false, prefix + "-full.png"), (true, false, prefix + "-stand-in-meshes.png") })
        {
            Set(renderer, lod, 1f);
            renderer.Queue.Impostors.Enabled = cards;
            renderer.AlwaysScreenPass = false;
            for (int i = 0; i < 3; i++)
            {
                BeginDrawing();
                ClearBackground(Raylib_cs.Color.Black);
                renderer.Draw(scene, canvas);
                if (i == 2)
                {
                    Rlgl.DrawRenderBatchActive();
                    var image = LoadImageFromScreen();
                    ExportImage(image, System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, name)));
                    pictures.Add(image);
                }

                EndDrawing();
            }

            var s = renderer.Stats;
            Console.WriteLine($"  {name}: draw calls {s.DrawCalls}, triangles {s.Triangles}, bodies full/simplified/stand-in {s.GroupsAtLevel[0]}/{s.GroupsAtLevel[1]}/{s.GroupsAtLevel[2]}, of them cards {renderer.Queue.Impostors.Cards.Count}");
        }

        var left = pictures[0];
        var both = GenImageColor(left.Width * 2, left.Height, Raylib_cs.Color.Black);
        for (int i = 0; i < 2; i++)
        {
            var p = pictures[i];
            ImageDraw(ref both, p, new Rectangle(0, 0, p.Width, p.Height), new Rectangle(i * left.Width, 0, p.Width, p.Height), Raylib_cs.Color.White);
            UnloadImage(p);
        }

        UnloadImage(pictures[2]);
        ExportImage(both, System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, prefix + "-side-by-side.png")));
        UnloadImage(both);
    }

    /// <summary>
    /// One zombie walking away from the camera down a long corridor: a frame every second, each cut to
    /// the middle of the picture and laid in one strip, left to right, with its distance and level printed.
    /// </summary>
    private static void WalkingAway(GameRuntime runtime, string folder)
    {
        var scene = new Scene(runtime, "WalkingAway");
        scene.Environment.Ambient = new Engine.Rendering.Color(0.12f, 0.13f, 0.14f);
        scene.Environment.FogColor = new Engine.Rendering.Color(0.02f, 0.025f, 0.03f);
        scene.Environment.FogDensity = 0.035f;
        SceneKit.Box(scene, "Floor", new Vector3(0, -0.1f, 15), new Vector3(6, 0.2f, 40), ModelMaterials.FloorLinoleum);
        for (int i = 0; i < 5; i++)
        {
            var lamp = scene.CreateObject($"Lamp{i}");
            lamp.Transform.Position = new Vector3(0, 2.6f, 2 + (i * 6));
            var l = lamp.AddComponent<Light>();
            l.Color = new Engine.Rendering.Color(0.72f, 0.95f, 0.82f);
            l.Range = 7f;
        }

        var body = scene.CreateObject("Walker");
        HumanoidBodyBuilder.Build(body, HumanoidBodyBuilder.Outfit.Doctor, 1);
        var animator = body.AddComponent<Animator>();
        animator.Controller = ZombieAnimations.Walker;
        animator.SetBool("isChasing", true);
        var eye = scene.CreateObject("Camera");
        eye.Transform.Position = new Vector3(0, 1.6f, 0);
        eye.Transform.LookAt(new Vector3(0, 1.0f, 10));
        eye.AddComponent<Camera>().FieldOfView = 65f;
        runtime.Scenes.SetCurrent(scene);
        using var renderer = new SceneRenderer();
        var canvas = new CanvasMapping();
        canvas.Fit(GetScreenWidth(), GetScreenHeight());
        const int Every = 25, Cut = 120;
        var strip = GenImageColor(Cut * 17, GetRenderHeight(), Raylib_cs.Color.Black);
        var group = body.GetComponent<LodGroup>()!;
        int shot = 0, last = -1;
        for (int f = 0; f <= 400; f++)
        {
            // Walking away at 1 m/s, from 1.5 m to 17.5 m.
            body.Transform.SetPositionAndRotation(new Vector3(0, 0, 1.5f + (f * 0.04f)), Quaternion.Identity);
            runtime.Frame(0.04f);
            BeginDrawing();
            ClearBackground(Raylib_cs.Color.Black);
            renderer.Draw(scene, canvas);
            if (group.CurrentLevel != last)
            {
                Console.WriteLine($"  walking away: level {group.CurrentLevel}{(renderer.Queue.Impostors.Cards.Count > 0 ? " (card)" : string.Empty)} from {body.Transform.Position.Z:F2} m");
                last = group.CurrentLevel;
            }

            if (f % Every == 0)
            {
                Rlgl.DrawRenderBatchActive();
                var image = LoadImageFromScreen();
                ImageDraw(ref strip, image, new Rectangle((image.Width - Cut) / 2, 0, Cut, image.Height), new Rectangle(shot * Cut, 0, Cut, image.Height), Raylib_cs.Color.White);
                ImageDrawText(ref strip, $"{body.Transform.Position.Z:F1}m L{group.CurrentLevel}", (shot * Cut) + 4, 4, 10, Raylib_cs.Color.White);
                UnloadImage(image);
                shot++;
            }

            EndDrawing();
        }

        ExportImage(strip, System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, "walking-away-strip.png")));
        UnloadImage(strip);
    }

    private sealed record Path(string Name, SceneRenderer Renderer, Action<SceneRenderer> Configure, bool Crowd = true, Action? Enter = null, Action? Leave = null)
    {
        private readonly List<double> times = [];
        private readonly double[] phases = new double[(int)Phase.Count];
        private readonly List<double> mainCpu = [];
        private double update, issue, swap, allCpu, updateCpu;
        private long bytes;
        private int calls, triangles, full, mid, far, cards;
        private long baked, bakedTriangles, allTriangles;

        public double Median => Sorted()[times.Count / 2];

        public double MainCpuMedian
        {
            get
            {
                var copy = new List<double>(mainCpu);
                copy.Sort();
                return copy[copy.Count / 2];
            }
        }

        public double P99 => Sorted()[Math.Min(times.Count - 1, (int)(times.Count * 0.99))];

        public void AddCpu(long mainNs, long allNs, long updateNs)
        {
            mainCpu.Add(mainNs / 1e6);
            allCpu += allNs / 1e6;
            updateCpu += updateNs / 1e6;
        }

        public void Add(double ms, long drawBytes, RenderStats s, double updateMs, double issueMs)
        {
            for (int i = 0; i < phases.Length; i++)
            {
                phases[i] += Stopwatch.GetElapsedTime(0, Renderer.PhaseTicks[i]).TotalMilliseconds;
            }

            swap += ms - updateMs - issueMs;
            times.Add(ms);
            update += updateMs;
            issue += issueMs;
            bytes += drawBytes;
            calls = Math.Max(calls, s.DrawCalls);
            triangles = Math.Max(triangles, s.Triangles);
            allTriangles += s.Triangles;
            (full, mid, far) = (s.GroupsAtLevel[0], s.GroupsAtLevel[1], s.GroupsAtLevel[2]);
            var impostors = Renderer.Queue.Impostors;
            cards = impostors.Cards.Count;
            baked += impostors.BakedCells.Count;
            bakedTriangles += impostors.BakedTriangles;
        }

        public void Print()
        {
            var t = Sorted();
            Console.WriteLine(
                $"  {Name,-17}: median {Median:F2} ms, p99 {P99:F2} ms, max {t[^1]:F2} ms over {t.Count} frames; " +
                $"draw calls {calls}, triangles {triangles} most in a frame, {allTriangles / (double)t.Count:F0} mean, bodies full/simplified/stand-in {full}/{mid}/{far} (last frame; {cards} of them cards, {baked / (double)t.Count:F1} pictures and {bakedTriangles / (double)t.Count:F0} triangles baked a frame), draw path {bytes / (double)t.Count:F1} B/frame; mean game update {update / t.Count:F2} ms, drawing issued {issue / t.Count:F2} ms, the rest is the swap");
            Console.WriteLine(
                $"  {string.Empty,-17}  drawing in ms: gather {phases[(int)Phase.Gather] / t.Count:F2}, meshes {phases[(int)Phase.Meshes] / t.Count:F2}, particles {phases[(int)Phase.Particles] / t.Count:F2}, " +
                $"closing the 3D image {phases[(int)Phase.Close3D] / t.Count:F2}, onto the window {phases[(int)Phase.Present] / t.Count:F2}, swap {swap / t.Count:F2}");
            mainCpu.Sort();
            Console.WriteLine(
                $"  {string.Empty,-17}  CPU time a frame: main thread median {mainCpu[mainCpu.Count / 2]:F2} ms, p99 {mainCpu[Math.Min(mainCpu.Count - 1, (int)(mainCpu.Count * 0.99))]:F2} ms (of it the game update, mean {updateCpu / mainCpu.Count:F2} ms); all threads mean {allCpu / mainCpu.Count:F2} ms");
        }

        private List<double> Sorted()
        {
            var copy = new List<double>(times);
            copy.Sort();
            return copy;
        }
    }
}
