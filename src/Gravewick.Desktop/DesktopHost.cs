using System.Diagnostics;
using Gravewick.Desktop.Rendering;
using Gravewick.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gravewick.Desktop;

/// <summary>
/// Owns the window: runs the frame loop at the target frame rate, feeds desktop input, draws
/// the current scene into the letterboxed canvas and handles full screen, cursor capture and
/// screenshots.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private readonly GameRuntime runtime;
    private readonly GameOptions options;
    private readonly CanvasMapping canvas = new();
    private readonly DesktopInput input;
    private readonly DesktopPlatform platform;
    private readonly UI.InterfaceRenderer ui = new();
    /// <summary>
    /// The window's flags, before the frame-rate choice adds waiting for the display's refresh. No
    /// multisampling hint: the 3D image is drawn into a render texture without multisampling, so the
    /// hint would cost swap time and smooth nothing.
    /// </summary>
    public const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;

    private SceneRenderer? renderer;
    private readonly DisplayPreferences display;
    private readonly string displayPath;
    private bool cursorCaptured;
    private string? note;
    private double noteUntil;
    private bool userReleasedCursor;
    private bool touchSeen;
    private long drawBytes = -1;
    private long frameBytes;
    private int drawGen0;
    private int drawGen1;

    /// <summary>Frames at the end of a run with <c>--draw-stats</c> whose allocations are counted.</summary>
    public const int DrawStatsFrames = 300;

    public DesktopHost(GameRuntime runtime, GameOptions options, DisplayPreferences display, string displayPath, Func<IInputSource, IInputSource>? attachInput = null)
    {
        this.runtime = runtime;
        this.options = options;
        this.display = display;
        this.displayPath = displayPath;
        platform = (DesktopPlatform)runtime.Application.Platform;
        platform.PlayerFrameRate = options.FrameRate ?? display.FrameRate;
        input = new DesktopInput(canvas);
        // The keys of the window itself (full screen, frame rate) are read from the devices whatever plays.
        if (attachInput is null)
        {
            runtime.Input.AddSource(input);
        }
        else
        {
            attachInput(input);
        }
    }

    public int Run(int startScene)
    {
        // The launcher has already asked the window system (DisplayProbe) before opening sound and this host.
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Waiting for the display's refresh would cap 144 and uncapped at the monitor's rate.
        var flags = WindowFlags;
        if (platform.PlayerFrameRate is > 0 and <= 60)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        SetConfigFlags(flags);
        InitWindow((int)CanvasMapping.Width, (int)CanvasMapping.Height, "Gravewick");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("gravewick: could not open a window (is a display available? try --headless)");
            return 1;
        }

        SetExitKey(KeyboardKey.Null);
        IconImage.SetOnWindow();
        SetWindowMinSize(480, 270);
        platform.WindowOpen = true;
        platform.ApplyFrameRate();
        if (options.FullScreen ?? display.FullScreen)
        {
            ToggleFullScreen();
        }

        renderer = new SceneRenderer { RenderScale = options.RenderScale / 100f };
        runtime.Scenes.LoadNow(startScene);
        var clock = Stopwatch.StartNew();
        double last = 0;
        long frame = 0;
        while (!WindowShouldClose() && !runtime.Application.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = options.FrameTime ?? (frame == 0 ? 1f / Math.Max(platform.PlayerFrameRate, 25) : (float)(now - last));
            last = now;
            input.DrainKeyQueue();
            HandleWindowKeys();
            ApplyPlatformRequests();
            canvas.Fit(GetScreenWidth(), GetScreenHeight());
            runtime.Frame(dt);
            Launcher.CrashDrill(runtime, options);
            frame++;
            bool lastFrame = options.Frames is { } limit && frame >= limit;
            BeginDrawing();
            ClearBackground(Color.Black);
            long drawStart = GC.GetAllocatedBytesForCurrentThread();
            if (runtime.CurrentScene is { } scene)
            {
                renderer.Draw(scene, canvas);
                // A mouse-and-keyboard player sees a clean view; the touch controls show with a free mouse or a touch screen.
                touchSeen |= GetTouchPointCount() > 0;
                ui.Draw(scene, canvas, touchSeen || userReleasedCursor || !platform.CursorLocked);
            }

            if (note is not null && clock.Elapsed.TotalSeconds < noteUntil)
            {
                ui.DrawNote(canvas, note);
            }

            if (options.DrawStats && frame == Math.Max(1, (options.Frames ?? 0) - DrawStatsFrames))
            {
                frameBytes = GC.GetAllocatedBytesForCurrentThread();
                drawBytes = 0;
                drawGen0 = GC.CollectionCount(0);
                drawGen1 = GC.CollectionCount(1);
            }
            else if (drawBytes >= 0)
            {
                drawBytes += GC.GetAllocatedBytesForCurrentThread() - drawStart;
            }

            if (lastFrame && options.Screenshot is { } path)
            {
                Screenshot.Write(path);
            }

            EndDrawing();
            if (lastFrame)
            {
                if (options.DrawStats && drawBytes >= 0)
                {
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes;
                    var st = renderer.Stats;
                    Console.WriteLine(
                        $"draw stats: drawing {drawBytes / (double)(DrawStatsFrames - 1):F1} B/frame, whole frame {bytes / (double)DrawStatsFrames:F1} B/frame over {DrawStatsFrames} frames, " +
                        $"gen0 {GC.CollectionCount(0) - drawGen0}, gen1 {GC.CollectionCount(1) - drawGen1}, draw calls {st.DrawCalls}, triangles {st.Triangles}, " +
                        $"bodies {st.GroupsAtLevel[0]}/{st.GroupsAtLevel[1]}/{st.GroupsAtLevel[2]}, render scale {renderer.RenderScale * 100f:F0} %, cards {renderer.Queue.Impostors.Cards.Count}");
                }

                break;
            }
        }

        double seconds = clock.Elapsed.TotalSeconds;
        string cap = platform.PlayerFrameRate == 0 ? "with no cap" : $"held to at most {DisplayPreferences.Describe(platform.PlayerFrameRate)}";
        string wish = platform.RequestedFrameRate is { } asked ? $"; the game's own wish for {DisplayPreferences.Describe(asked)} is left to phones" : "";
        runtime.Log.Info($"window run ended after {frame} frames in {seconds:0.00} s: {frame / Math.Max(seconds, 1e-3):0.0} frames a second, {cap}{wish}.");
        return 0;
    }

    public void Dispose()
    {
        renderer?.Dispose();
        ui.Dispose();
        if (platform.WindowOpen)
        {
            CloseWindow();
            platform.WindowOpen = false;
        }
    }

    private void HandleWindowKeys()
    {
        if (input.WasPressed(KeyboardKey.F11) || input.WasPressedWithAlt(KeyboardKey.Enter))
        {
            ToggleFullScreen();
            display.FullScreen = IsWindowFullscreen();
            display.Save(displayPath, runtime.Log.Error);
        }

        // F10 steps through the frame rates; the choice is remembered like full screen.
        if (input.WasPressed(KeyboardKey.F10))
        {
            platform.PlayerFrameRate = DisplayPreferences.NextFrameRate(platform.PlayerFrameRate);
            platform.ApplyFrameRate();
            display.FrameRate = platform.PlayerFrameRate;
            display.Save(displayPath, runtime.Log.Error);
            note = $"Frame rate: {DisplayPreferences.Describe(platform.PlayerFrameRate)}";
            noteUntil = GetTime() + 2.0;
        }

        // F2 frees the mouse to work the on-screen controls like a finger; F2 again gives mouse look back.
        if (input.WasPressed(KeyboardKey.F2))
        {
            userReleasedCursor = !userReleasedCursor;
        }
    }

    private void ApplyPlatformRequests()
    {
        // A level's screen request only names the canvas, which is fixed: loading a level never flips the display mode.
        _ = platform.TakeResolution();

        bool want = platform.CursorLocked && !userReleasedCursor && !runtime.IsPaused && IsWindowFocused();
        if (want != cursorCaptured)
        {
            cursorCaptured = want;
            if (want)
            {
                DisableCursor();
            }
            else
            {
                EnableCursor();
            }

            input.SkipNextDelta = true;
        }

        input.MouseLook = cursorCaptured;
    }

    private static void ToggleFullScreen()
    {
        int monitor = GetCurrentMonitor();
        if (!IsWindowFullscreen())
        {
            SetWindowSize(GetMonitorWidth(monitor), GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            SetWindowSize((int)CanvasMapping.Width, (int)CanvasMapping.Height);
        }
    }
}
