using Gravewick.Engine;
using Gravewick.Game.Content;

namespace Gravewick.Desktop;

/// <summary>Builds the runtime from the options and hands it to the window or the headless loop.</summary>
internal static class Launcher
{
    public static int Start(GameOptions options)
    {
        if (options.Replay is { } tapePath)
        {
            return Replay(tapePath, options.MultiThreadedPhysics);
        }

        var bootLog = new Log();
        bootLog.AddSink(WriteToConsole);
        var settingsPath = SettingsStore.ResolvePath(options.SettingsPath);
        var settings = SettingsStore.Open(settingsPath, bootLog);
        using var runtime = new GameRuntime(settings, new DesktopPlatform(bootLog), options.Seed);
        runtime.Log.AddSink(WriteToConsole);
        runtime.Application.ForceWindowed = options.FullScreen == false || options.Headless;
        Engine.Physics.PhysicsSettings.Of(runtime).MultiThreaded = options.MultiThreadedPhysics;
        GameScenes.Register(runtime.Scenes);
        // A recorded run keeps to the bundled advert configuration: a server's answer comes back at its own pace and would not replay.
        if (options.Record is null)
        {
            runtime.Services.Set(Game.Ads.AdServices.FromSettings(runtime, options.AdServer, options.AdServerAuthority));
        }

        int start = ResolveScene(runtime.Scenes, options.Scene);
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
            int code = RunHeadless(runtime, start, options.Frames);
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

    /// <summary>The build index named by an index or a scene name; 0 when none is given; −1 when it names nothing.</summary>
    internal static int ResolveScene(SceneManager scenes, string? value)
    {
        if (value is null)
        {
            return 0;
        }

        if (int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
        {
            return scenes.Definition(index) is not null ? index : -1;
        }

        return scenes.IndexOf(value);
    }

    private static int RunHeadless(GameRuntime runtime, int start, int? frames)
    {
        runtime.Scenes.LoadNow(start);
        long n = 0;
        while (!runtime.Application.QuitRequested && (frames is null || n < frames))
        {
            runtime.Frame(0.04f);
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
            var tape = InputTape.Load(path, Game.Flow.GameVersion.Current);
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
            GameVersion = Game.Flow.GameVersion.Current,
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
                source = recorder = new RecordingInput(source, runtime.Time);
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
