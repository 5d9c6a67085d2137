using System.Diagnostics;
using Gravewick.Desktop.Rendering;
using Gravewick.Engine;
using Gravewick.Game.Player;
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
    // The interface's place in the window: the picture's, shrunk by the player's interface scale.
    private readonly CanvasMapping interfaceCanvas = new();
    private KeyLabels? keyLabels;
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
    private bool renderScaleFromCommandLine;
    private int seenFullScreen = -1;
    private int seenFrameRate = -1;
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
        input = new DesktopInput(interfaceCanvas);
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
        var settings = runtime.Settings;
        // The command line decides this run; otherwise the options screen's stored choice, else the one F10 and F11 remembered.
        if (options.FrameRate is null && StoredFrameRate() is { } storedRate)
        {
            platform.PlayerFrameRate = storedRate;
        }

        platform.ApplyFrameRate();
        int storedFull = settings.GetInt(DisplaySettings.FullScreenKey, -1);
        bool fullScreen = options.FullScreen ?? (storedFull is 0 or 1 ? storedFull == 1 : display.FullScreen);
        if (fullScreen)
        {
            ToggleFullScreen();
        }

        if (options.FullScreen is null && options.FrameRate is null)
        {
            settings.SetInt(DisplaySettings.FullScreenKey, fullScreen ? 1 : 0);
            settings.SetInt(DisplaySettings.FrameRateKey, platform.PlayerFrameRate);
        }

        renderer = new SceneRenderer { RenderScale = options.RenderScale / 100f };
        renderScaleFromCommandLine = options.RenderScale != GameOptions.DefaultRenderScale;
        seenFullScreen = settings.GetInt(DisplaySettings.FullScreenKey, -1);
        seenFrameRate = settings.GetInt(DisplaySettings.FrameRateKey, -1);
        keyLabels = KeyLabels.Open();
        if (runtime.Input.Bindings is { } bindings)
        {
            bindings.KeyLabels = keyLabels;
        }
        runtime.Scenes.LoadNow(startScene);
        var clock = Stopwatch.StartNew();
        double last = 0;
        long frame = 0;
        var script = ScriptHooks.FromEnvironment();
        var frameTimes = new SceneFrameTimes(runtime.Log);
        while (!WindowShouldClose() && !runtime.Application.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (frame > 0)
            {
                frameTimes.Add(runtime.CurrentScene?.Name, now - last);
            }

            float dt = options.FrameTime ?? (frame == 0 ? 1f / Math.Max(platform.PlayerFrameRate, 25) : (float)(now - last));
            last = now;
            input.DrainKeyQueue();
            HandleWindowKeys();
            ApplyPlatformRequests();
            canvas.Fit(GetScreenWidth(), GetScreenHeight());
            interfaceCanvas.FitInside(canvas, DisplaySettings.InterfaceScale(runtime.Settings));
            runtime.Application.HasFocus = IsWindowFocused();
            runtime.Frame(dt);
            ApplyDisplaySettings();
            Launcher.CrashDrill(runtime, options);
            frame++;
            bool lastFrame = (options.Frames is { } limit && frame >= limit) || script.FinishAsked();
            BeginDrawing();
            ClearBackground(Color.Black);
            long drawStart = GC.GetAllocatedBytesForCurrentThread();
            if (runtime.CurrentScene is { } scene)
            {
                renderer.Draw(scene, canvas);
                // A mouse-and-keyboard player sees a clean view; the touch controls show with a free mouse or a touch screen.
                touchSeen |= GetTouchPointCount() > 0;
                ui.Draw(scene, interfaceCanvas, touchSeen || userReleasedCursor || !platform.CursorLocked);
            }

            if (note is not null && clock.Elapsed.TotalSeconds < noteUntil)
            {
                ui.DrawNote(interfaceCanvas, note);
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
            if (frame == 1)
            {
                // From the process's own start, so the runtime's start-up and the JIT count too.
                using var self = Process.GetCurrentProcess();
                var tx = renderer.Textures;
                runtime.Log.Info($"first frame drawn {(DateTime.Now - self.StartTime).TotalMilliseconds:F0} ms after the start: {tx.Generated} textures generated, {tx.Read} read from the cache, in {tx.PixelTime.TotalMilliseconds:F0} ms");
            }

            script.Drawn(frame, runtime.Log);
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

        frameTimes.Flush();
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
        keyLabels?.Dispose();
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
            runtime.Settings.SetInt(DisplaySettings.FullScreenKey, display.FullScreen ? 1 : 0);
        }

        // F10 steps through the frame rates; the choice is remembered like full screen.
        if (input.WasPressed(KeyboardKey.F10))
        {
            platform.PlayerFrameRate = DisplayPreferences.NextFrameRate(platform.PlayerFrameRate);
            platform.ApplyFrameRate();
            display.FrameRate = platform.PlayerFrameRate;
            display.Save(displayPath, runtime.Log.Error);
            runtime.Settings.SetInt(DisplaySettings.FrameRateKey, platform.PlayerFrameRate);
            note = $"Frame rate: {DisplayPreferences.Describe(platform.PlayerFrameRate)}";
            noteUntil = GetTime() + 2.0;
        }

        // F2 (or what the player bound instead) frees the mouse to work the on-screen controls like a finger; again gives mouse look back.
        if (runtime.Input.GetButtonDown(PlayerControls.FreeMouseButton))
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

    private int? StoredFrameRate() =>
        runtime.Settings.GetInt(DisplaySettings.FrameRateKey, -1) is var r && DisplaySettings.FrameRates.Contains(r) ? r : null;

    /// <summary>Puts what the options screen stored into effect: full screen, frame rate, render scale.</summary>
    private void ApplyDisplaySettings()
    {
        var settings = runtime.Settings;
        // Only a change of the stored choice acts, so a run started with --windowed stays in its window until the player says otherwise.
        int full = settings.GetInt(DisplaySettings.FullScreenKey, -1);
        int storedRate = settings.GetInt(DisplaySettings.FrameRateKey, -1);
        bool fullChanged = full != seenFullScreen;
        bool rateChanged = storedRate != seenFrameRate;
        seenFullScreen = full;
        seenFrameRate = storedRate;
        if (fullChanged && full is 0 or 1 && (full == 1) != IsWindowFullscreen())
        {
            ToggleFullScreen();
            display.FullScreen = full == 1;
            display.Save(displayPath, runtime.Log.Error);
        }

        if (rateChanged && StoredFrameRate() is { } rate && rate != platform.PlayerFrameRate)
        {
            platform.PlayerFrameRate = rate;
            platform.ApplyFrameRate();
            display.FrameRate = rate;
            display.Save(displayPath, runtime.Log.Error);
        }

        if (renderer is not null)
        {
            renderer.Brightness = Game.Flow.PlayerOptions.Get(settings, Game.Flow.PlayerOptions.BrightnessKey);
            renderer.FilmGrain = Game.Flow.PlayerOptions.IsOn(settings, Game.Flow.PlayerOptions.FilmGrainKey);
        }

        int scale = settings.GetInt(DisplaySettings.RenderScaleKey, -1);
        if (renderer is not null && !renderScaleFromCommandLine && scale >= DisplaySettings.MinimumRenderScale && scale <= 100)
        {
            renderer.RenderScale = scale / 100f;
        }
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
