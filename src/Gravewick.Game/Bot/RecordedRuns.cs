using Gravewick.Engine;
using Gravewick.Game.Content;
using Gravewick.Game.Flow;

namespace Gravewick.Game.Bot;

/// <summary>Records a headless run from its start, and replays a tape headless to its digest.</summary>
public static class RecordedRuns
{
    /// <summary>The stored values a run starts from when nothing else is given: the menu's floor of health, as a first start from the menu leaves it.</summary>
    public static SettingsStore FreshSettings()
    {
        var s = SettingsStore.InMemory(new Log());
        s.SetInt("MaxHealth", FightDirector.MaxHealthFloor);
        return s;
    }

    /// <summary>A headless host in the build list's scene <paramref name="buildIndex"/>, recording what the source made by <paramref name="player"/> feeds (nothing when null).</summary>
    public static (HeadlessHost Host, RecordingInput Recorder, InputTape Tape) Record(int buildIndex, int seed, Func<GameRuntime, IInputSource>? player, SettingsStore? settings = null, bool multiThreadedPhysics = false)
    {
        settings ??= FreshSettings();
        var tape = new InputTape { GameVersion = RulesVersion.Current, Seed = seed, StartScene = buildIndex, Settings = settings.Values() };
        var host = new HeadlessHost(settings: settings, seed: seed);
        Engine.Physics.PhysicsSettings.Of(host.Runtime).MultiThreaded = multiThreadedPhysics;
        GameScenes.Register(host.Runtime.Scenes);
        var recorder = new RecordingInput(player?.Invoke(host.Runtime) ?? new ScriptedInput(), host.Runtime.Time);
        host.Runtime.Input.AddSource(recorder);
        host.Runtime.Scenes.LoadNow(buildIndex);
        return (host, recorder, tape);
    }

    /// <summary>Copies what the recorder took down into the tape.</summary>
    public static InputTape Finish(InputTape tape, RecordingInput recorder)
    {
        tape.Frames.Clear();
        tape.Frames.AddRange(recorder.Frames);
        return tape;
    }

    /// <summary>
    /// Plays the tape in a fresh headless runtime, from the stored values it started with, and returns
    /// the digest of the world after its last frame. <paramref name="beforeStart"/> may change the
    /// runtime before the first frame (a test that alters the game to see the digest change).
    /// </summary>
    public static string Replay(InputTape tape, bool multiThreadedPhysics = false, Action<GameRuntime>? beforeStart = null, Action<GameRuntime>? eachFrame = null, Action<string>? describe = null)
    {
        var settings = SettingsStore.InMemory(new Log());
        foreach (var v in tape.Settings)
        {
            if (v.IsInt)
            {
                settings.SetInt(v.Key, v.Int);
            }
            else
            {
                settings.SetFloat(v.Key, v.Float);
            }
        }

        using var host = new HeadlessHost(settings: settings, seed: tape.Seed);
        var runtime = host.Runtime;
        Engine.Physics.PhysicsSettings.Of(runtime).MultiThreaded = multiThreadedPhysics;
        GameScenes.Register(runtime.Scenes);
        var player = new TapeInput(tape);
        runtime.Input.AddSource(player);
        if (runtime.Scenes.Definition(tape.StartScene) is null)
        {
            throw new TapeException($"the recorded run starts in scene {tape.StartScene}, which this game's build list does not have");
        }

        beforeStart?.Invoke(runtime);
        runtime.Scenes.LoadNow(tape.StartScene);
        while (!player.Finished && !runtime.Application.QuitRequested)
        {
            runtime.Frame(player.NextDelta);
            eachFrame?.Invoke(runtime);
        }

        describe?.Invoke(WorldDigest.Describe(runtime));
        return WorldDigest.Of(runtime);
    }
}
