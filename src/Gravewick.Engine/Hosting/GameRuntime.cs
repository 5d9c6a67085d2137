namespace Gravewick.Engine;

/// <summary>
/// The engine's services for one running game and the frame loop. A host (the desktop window
/// or the headless runner) calls <see cref="Frame"/> once per frame and then draws.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private int sceneSeed;

    public GameRuntime(SettingsStore? settings = null, IPlatform? platform = null, int seed = 1)
    {
        Log = new Log();
        Time = new GameTime { Log = Log };
        Input = new InputSystem();
        Settings = settings ?? SettingsStore.InMemory(Log);
        Application = new ApplicationService(Log, platform ?? new HeadlessPlatform());
        Scenes = new SceneManager(this);
        Services = new ServiceRegistry();
        sceneSeed = seed;
    }

    public Log Log { get; }

    public GameTime Time { get; }

    public InputSystem Input { get; }

    public SettingsStore Settings { get; }

    public ApplicationService Application { get; }

    public SceneManager Scenes { get; }

    /// <summary>Process-wide engine services that outlive scenes (audio device, layer names, renderer models).</summary>
    public ServiceRegistry Services { get; }

    /// <summary>The running scene, or null.</summary>
    public Scene? CurrentScene => Scenes.Current;

    /// <summary>
    /// While set, frames freeze the scene: no time passes (scaled or real), nothing updates, no
    /// routine or physics step runs and sounds hold where they are. Input is still sampled.
    /// </summary>
    public bool IsPaused { get; set; }

    /// <summary>
    /// One frame, in this fixed order:
    /// 1. scene loads advance; a load that was ready replaces the current scene;
    /// 2. the clock advances by <paramref name="unscaledDelta"/> real seconds (scaled by the time scale);
    /// 3. input is sampled: sources, pointers, on-screen controls;
    /// 4. pending start calls run;
    /// 5. fixed steps, as many as the scaled time allows: fixed updates, then the physics step with its
    ///    contact and trigger callbacks, then start calls for anything those spawned;
    /// 6. frame updates;
    /// 7. timed routines;
    /// 8. animation, with its state hooks, events and IK pass;
    /// 9. late updates;
    /// 10. deferred destruction (destroy requests of this frame and delayed ones that came due);
    /// 11. end-of-frame systems (audio follows its sources), and the settings store saves if written;
    /// 12. the host draws the current scene.
    /// </summary>
    public void Frame(float unscaledDelta)
    {
        if (IsPaused)
        {
            Time.BeginFrame(0f);
            Input.BeginFrame();
            Scenes.Current?.EndOfFrame();
            Settings.Save();
            return;
        }

        Scenes.Process();
        Time.BeginFrame(unscaledDelta);
        Input.BeginFrame();
        var scene = Scenes.Current;
        if (scene is null || !scene.IsRunning)
        {
            Settings.Save();
            return;
        }

        scene.FlushStarts();
        Time.InFixedStep = true;
        try
        {
            int steps = 0;
            while (Time.TryTakeFixedStep())
            {
                scene.FixedStep(Time.FixedDeltaTime);
                if (++steps == GameTime.MaximumStepsPerFrame)
                {
                    Time.DropExcessSteps();
                    break;
                }
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }

        scene.FlushStarts();
        scene.Update();
        scene.StepRoutines();
        scene.Animate(Time.DeltaTime);
        scene.LateUpdate();
        scene.ProcessDestroys();
        scene.EndOfFrame();
        Settings.Save();
    }

    /// <summary>A fresh seed for the next scene, so runs with the same start seed repeat exactly.</summary>
    internal int NextSceneSeed() => unchecked(sceneSeed = (sceneSeed * 1103515245) + 12345);

    public void Dispose()
    {
        Scenes.Current?.End();
        Settings.Save();
        Services.Dispose();
    }
}

/// <summary>Services looked up by type, disposed with the runtime.</summary>
public sealed class ServiceRegistry : IDisposable
{
    private readonly Dictionary<Type, object> services = [];

    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (!services.TryGetValue(typeof(T), out var s))
        {
            s = create();
            services[typeof(T)] = s;
        }

        return (T)s;
    }

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public void Dispose()
    {
        foreach (var s in services.Values)
        {
            (s as IDisposable)?.Dispose();
        }

        services.Clear();
    }
}
