using Gravewick.Engine;
using Gravewick.Game.Content;

namespace Gravewick.Desktop;

/// <summary>Builds the runtime from the options and hands it to the window or the headless loop.</summary>
internal static class Launcher
{
    public static int Start(GameOptions options)
    {
        var bootLog = new Log();
        bootLog.AddSink(WriteToConsole);
        var settingsPath = SettingsStore.ResolvePath(options.SettingsPath);
        var settings = SettingsStore.Open(settingsPath, bootLog);
        using var runtime = new GameRuntime(settings, new DesktopPlatform(bootLog), options.Seed);
        runtime.Log.AddSink(WriteToConsole);
        runtime.Application.ForceWindowed = options.FullScreen == false || options.Headless;
        Engine.Physics.PhysicsSettings.Of(runtime).MultiThreaded = options.MultiThreadedPhysics;
        GameScenes.Register(runtime.Scenes);
        runtime.Services.Set(Game.Ads.AdServices.FromSettings(runtime, options.AdServer, options.AdServerAuthority));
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

        if (options.Headless)
        {
            return RunHeadless(runtime, start, options.Frames);
        }

        // Before the sound device and the window: raylib crashes on a display that does not answer.
        if (DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine($"gravewick: no display to open a window on ({problem}); run under a desktop session, xvfb-run, or with --headless");
            return 1;
        }

        runtime.Services.Set<Engine.Audio.IAudioBackend>(Audio.RaylibAudioBackend.Open());
        var displayPath = DisplayPreferences.PathBeside(settingsPath);
        using var host = new DesktopHost(runtime, options, DisplayPreferences.Load(displayPath, bootLog.Error), displayPath);
        return host.Run(start);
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

    private static void WriteToConsole(LogLine line) =>
        Console.Error.WriteLine(line.Level == LogLevel.Error ? $"[error] {line.Text}" : line.Text);
}
