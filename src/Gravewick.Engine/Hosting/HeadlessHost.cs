namespace Gravewick.Engine;

/// <summary>
/// Runs the frame loop with no window at a fixed frame time (0.04 s by default): tests,
/// benches and bots step frames and read the scene.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameTime = 0.04f, SettingsStore? settings = null, int seed = 1)
    {
        FrameTime = frameTime;
        Runtime = new GameRuntime(settings, new HeadlessPlatform(), seed);
        Input = new ScriptedInput();
        Runtime.Input.AddSource(Input);
    }

    public GameRuntime Runtime { get; }

    /// <summary>Real seconds per frame.</summary>
    public float FrameTime { get; set; }

    /// <summary>Scripted input already attached to the runtime.</summary>
    public ScriptedInput Input { get; }

    public Scene? Scene => Runtime.CurrentScene;

    public HeadlessPlatform Platform => (HeadlessPlatform)Runtime.Application.Platform;

    /// <summary>A new empty scene made current and begun after <paramref name="build"/> fills it.</summary>
    public Scene NewScene(Action<Scene>? build = null, string name = "test")
    {
        var scene = new Scene(Runtime, name, -1, Runtime.NextSceneSeed());
        build?.Invoke(scene);
        Runtime.Scenes.SetCurrent(scene);
        return scene;
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Frame(FrameTime);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)Math.Ceiling((seconds / FrameTime) - 1e-4);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds (true) or <paramref name="maxSeconds"/> pass (false).</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        double waited = 0;
        while (!condition())
        {
            if (waited >= maxSeconds - 1e-6)
            {
                return false;
            }

            Runtime.Frame(FrameTime);
            waited += FrameTime;
        }

        return true;
    }

    public void Dispose() => Runtime.Dispose();
}
