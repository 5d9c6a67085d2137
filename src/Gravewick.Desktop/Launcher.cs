using Gravewick.Engine;
using Gravewick.Game.Content;

namespace Gravewick.Desktop;

/// <summary>Builds the runtime from the options and hands it to the window or the headless loop.</summary>
internal static class Launcher
{
    /// <summary>Exit code of a run that ended on an error it could not go on from (after its crash report).</summary>
    public const int Crashed = 70;

    /// <summary>Settings key the test-only crash stores just before it throws, so a test can see the pending save reach the disk.</summary>
    public const string CrashDrillKey = "CrashDrillFrame";

    public static int Start(GameOptions options, IReadOnlyList<string>? arguments = null)
    {
        using var logFile = LogFile.Open(options.LogPath ?? LogFile.DefaultPath(), problem => Console.Error.WriteLine($"gravewick: {problem}"));
        logFile?.WriteRaw($"{GameVersion.Line} started {System.DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC on {CrashReport.PlatformDescription()}");
        logFile?.WriteRaw($"command line: {(arguments is null || arguments.Count == 0 ? "(none)" : string.Join(' ', arguments))}");
        var guard = new CrashGuard(logFile, arguments ?? []);
        AppDomain.CurrentDomain.UnhandledException += guard.OnUnhandled;
        try
        {
            return Run(options, logFile, guard);
        }
        catch (Exception e)
        {
            return guard.Report(e, "main");
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= guard.OnUnhandled;
        }
    }

    private static int Run(GameOptions options, LogFile? logFile, CrashGuard guard)
    {
        if (options.Replay is { } tapePath)
        {
            return Replay(tapePath, options.MultiThreadedPhysics);
        }

        var bootLog = new Log();
        bootLog.AddSink(WriteToConsole);
        if (logFile is not null)
        {
            bootLog.AddSink(logFile.Write);
        }

        guard.Log = bootLog;
        var settingsPath = SettingsStore.ResolvePath(options.SettingsPath);
        var settings = SettingsStore.Open(settingsPath, bootLog);
        Game.Flow.SavedRecords.Declare(settings);
        using var runtime = new GameRuntime(settings, new DesktopPlatform(bootLog), options.Seed);
        runtime.Log.AddSink(WriteToConsole);
        if (logFile is not null)
        {
            runtime.Log.AddSink(logFile.Write);
        }

        guard.Runtime = runtime;
        try
        {
            return Play(runtime, options, settingsPath, bootLog);
        }
        catch (Exception e)
        {
            // Reported here, before the runtime is torn down: the scene and frame are still the ones that failed.
            return guard.Report(e, "main");
        }
    }

    private static int Play(GameRuntime runtime, GameOptions options, string settingsPath, Log bootLog)
    {
        runtime.Application.ForceWindowed = options.FullScreen == false || options.Headless;
        Engine.Physics.PhysicsSettings.Of(runtime).MultiThreaded = options.MultiThreadedPhysics;
        GameScenes.Register(runtime.Scenes);
        // A recorded run keeps to the bundled advert configuration: a server's answer comes back at its own pace and would not replay.
        if (options.Record is null)
        {
            runtime.Services.Set(Game.Ads.AdServices.FromSettings(runtime, options.AdServer, options.AdServerAuthority));
        }

        if (options.Level is { } levelPath)
        {
            string full = Path.GetFullPath(levelPath);
            runtime.Scenes.Register(Game.Content.Levels.LevelLoader.FileSceneIndex, Engine.SceneDefinition.Of(
                Path.GetFileNameWithoutExtension(full), s => Game.Content.Levels.LevelLoader.Load(s, full, reloadable: true)));
        }

        int start = options.Level is not null ? Game.Content.Levels.LevelLoader.FileSceneIndex : ResolveScene(runtime.Scenes, options.Scene);
        if (start < 0)
        {
            var names = string.Join(", ", runtime.Scenes.Entries.Select(e => $"{e.Index} {e.Scene.Name}"));
            Console.Error.WriteLine($"gravewick: --scene {options.Scene} names no scene of the build list ({names}).");
            return GameOptions.BadOptions;
        }

        var play = new PlayerInput(runtime, options, start);
        if (options.Headless)
        {
            play.Attach(new ScriptedInput());
            int code = RunHeadless(runtime, start, options);
            return play.Finish(code);
        }

        // Before the sound device and the window: raylib crashes on a display that does not answer.
        if (DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine($"gravewick: no display to open a window on ({problem}); run under a desktop session, xvfb-run, or with --headless");
            return 1;
        }

        runtime.Services.Set<Engine.Audio.IAudioBackend>(Audio.RaylibAudioBackend.Open());
        var displayPath = DisplayPreferences.PathBeside(settingsPath);
        using var host = new DesktopHost(runtime, options, DisplayPreferences.Load(displayPath, bootLog.Error), displayPath, play.Attach);
        return play.Finish(host.Run(start));
    }

    /// <summary>
    /// The test-only crash (<c>--test-crash-at-frame N</c>): from frame N on, a setting is written
    /// and, before the frame's end could save it, an exception leaves the frame loop, or ends a
    /// worker thread with <c>--test-crash-on-a-worker</c>.
    /// </summary>
    internal static void CrashDrill(GameRuntime runtime, GameOptions options)
    {
        if (options.CrashAtFrame is { } at && runtime.Time.FrameCount >= at)
        {
            runtime.Settings.SetInt(CrashDrillKey, (int)Math.Min(runtime.Time.FrameCount, int.MaxValue));
            if (options.CrashOnWorker)
            {
                // The main thread waits, as it does on the physics workers; the process ends in the crash guard.
                var worker = new Thread(() => throw new InvalidOperationException($"crash forced by --test-crash-at-frame {at} on a worker")) { Name = "crash drill", IsBackground = true };
                worker.Start();
                worker.Join();
            }

            throw new InvalidOperationException($"crash forced by --test-crash-at-frame {at}");
        }
    }

    /// <summary>The build index named by an index or a scene name; 0 when none is given; −1 when it names nothing.</summary>
    internal static int ResolveScene(SceneManager scenes, string? value)
    {
        if (value is null)
        {
            return 0;
        }

        // Digits alone are always an index, so "3" never matches a scene's name; "-1" or "+3" is
        // looked up as a name.
        if (int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
        {
            return scenes.Definition(index) is not null ? index : -1;
        }

        return scenes.IndexOf(value);
    }

    private static int RunHeadless(GameRuntime runtime, int start, GameOptions options)
    {
        runtime.Scenes.LoadNow(start);
        long n = 0;
        while (!runtime.Application.QuitRequested && (options.Frames is null || n < options.Frames))
        {
            runtime.Frame(0.04f);
            CrashDrill(runtime, options);
            n++;
        }

        runtime.Log.Info($"headless run ended after {n} frames in scene {runtime.Scenes.CurrentBuildIndex}");
        return 0;
    }

    /// <summary>Replays a recorded run headless and prints the digest of the world it ends in; a tape that cannot be played is refused in plain words.</summary>
    private static int Replay(string path, bool multiThreadedPhysics)
    {
        try
        {
            var tape = InputTape.Load(path, Game.Flow.RulesVersion.Current);
            string digest = Game.Bot.RecordedRuns.Replay(tape, multiThreadedPhysics, r => r.Log.AddSink(WriteToConsole), describe: d => Console.WriteLine($"replay: {tape.Frames.Count} frames from scene {tape.StartScene}, seed {tape.Seed}: {d}"));
            Console.WriteLine($"digest {digest}");
            return 0;
        }
        catch (TapeException e)
        {
            Console.Error.WriteLine($"gravewick: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Log lines go to standard error, which keeps them out of standard output.
    /// </summary>
    private static void WriteToConsole(LogLine line) =>
        Console.Error.WriteLine(line.Level == LogLevel.Error ? $"[error] {line.Text}" : line.Text);

    /// <summary>
    /// What plays: the person's devices, or the bot in their place, each recorded when asked. At the end
    /// it writes the tape and prints the bot's table.
    /// </summary>
    private sealed class PlayerInput(GameRuntime runtime, GameOptions options, int start)
    {
        private readonly InputTape? tape = options.Record is null ? null : new InputTape
        {
            GameVersion = Game.Flow.RulesVersion.Current,
            Seed = options.Seed,
            StartScene = start,
            Settings = runtime.Settings.Values(),
        };

        private RecordingInput? recorder;
        private Game.Bot.GameBot? bot;

        public IInputSource Attach(IInputSource device)
        {
            IInputSource source = device;
            if (options.Bot)
            {
                bot = new Game.Bot.GameBot(runtime, options.Seed);
                bot.Stats.RunEnded = r => Console.WriteLine(r.Line());
                source = bot;
            }

            if (tape is not null)
            {
                source = recorder = new RecordingInput(source, runtime.Time, () => runtime.Input.Bindings);
            }

            runtime.Input.AddSource(source);
            return source;
        }

        public int Finish(int code)
        {
            if (bot is not null)
            {
                bot.Stats.End("stopped");
                Console.WriteLine(Game.Bot.BotStats.Table(bot.Stats.Runs));
            }

            if (tape is not null && recorder is not null)
            {
                Game.Bot.RecordedRuns.Finish(tape, recorder);
                try
                {
                    tape.Save(options.Record!);
                    Console.WriteLine($"recorded {tape.Frames.Count} frames to {options.Record}; digest {Game.Bot.WorldDigest.Of(runtime)}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Console.Error.WriteLine($"gravewick: could not write the recorded run to {options.Record}: {e.Message}");
                    return code == 0 ? 1 : code;
                }
            }

            return code;
        }
    }
}

/// <summary>
/// Turns an exception that would end the game into a crash report: the settings store's pending
/// changes are saved first, then the report is written beside the log and one line on the
/// terminal says where it is and how to report it. Only the first exception is reported.
/// </summary>
internal sealed class CrashGuard(LogFile? logFile, IReadOnlyList<string> arguments)
{
    private int reported;

    /// <summary>The log whose last lines go into the report until the runtime has its own.</summary>
    public Log? Log { get; set; }

    /// <summary>The running game, once there is one: its scene, frame, log and settings.</summary>
    public GameRuntime? Runtime { get; set; }

    /// <summary>Exceptions of other threads end the process; they are reported and the game exits with <see cref="Launcher.Crashed"/>.</summary>
    public void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception exception)
        {
            Environment.Exit(Report(exception, Thread.CurrentThread.Name ?? $"worker {Environment.CurrentManagedThreadId}"));
        }
    }

    /// <summary>Saves, writes the report, tells the player; returns the exit code.</summary>
    public int Report(Exception exception, string thread)
    {
        if (Interlocked.Exchange(ref reported, 1) != 0)
        {
            return Launcher.Crashed;
        }

        var runtime = Runtime;
        string settings = FlushSettings(runtime?.Settings);
        var lines = new List<LogLine>();
        if (Log is { } boot && !ReferenceEquals(boot, runtime?.Log))
        {
            lines.AddRange(boot.Lines);
        }

        if (runtime is not null)
        {
            lines.AddRange(runtime.Log.Lines);
        }

        string? scene = runtime?.CurrentScene is { } s ? $"{s.Name} (build index {s.BuildIndex})" : null;
        var context = new CrashContext(scene, runtime?.Time.FrameCount ?? 0, thread, settings, logFile?.FilePath, arguments, lines);
        var now = System.DateTime.UtcNow;
        string folder = Path.GetDirectoryName(logFile?.FilePath ?? LogFile.DefaultPath())!;
        string? path = CrashReport.Write(folder, CrashReport.Text(exception, context, now), now, out string? problem);
        string what = $"{exception.GetType().Name}: {exception.Message}".ReplaceLineEndings(" ");
        logFile?.Write(new LogLine(LogLevel.Error, $"the game stopped on an error ({what}); crash report: {path ?? "not written"}"));
        Console.Error.WriteLine(path is not null
            ? $"gravewick: the game stopped on an error ({what}). A report is in {path}: please attach it{(logFile is null ? "" : $" and {logFile.FilePath}")} to a bug report, saying what you were doing."
            : $"gravewick: the game stopped on an error ({what}) and the crash report could not be written ({problem}): {exception}");
        return Launcher.Crashed;
    }

    private static string FlushSettings(SettingsStore? store)
    {
        if (store is null)
        {
            return "not open yet";
        }

        try
        {
            return store.Flush() ? store.FilePath is { } file ? $"saved to {file}" : "kept in memory only" : $"changes could not be saved to {store.FilePath}";
        }
        catch (Exception e)
        {
            return $"saving failed: {e.GetType().Name}: {e.Message}";
        }
    }
}
