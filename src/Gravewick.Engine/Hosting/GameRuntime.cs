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
    /// While set, frames freeze the game: scaled time stands still, no fixed step, physics step or
    /// animation runs and sounds hold where they are. Only components (and their routines) whose
    /// <see cref="Component.UpdateMode"/> is <see cref="UpdateMode.WhilePaused"/> and scene systems
    /// registered to run while paused go on, so a pause menu works; real time and input go on too.
    /// Cleared whenever a new scene becomes current.
    /// </summary>
    public bool IsPaused { get; set; }

    /// <summary>
    /// One frame, in this fixed order (a paused frame runs only the parts marked "also paused", and
    /// among components only those that run while paused):
    /// 1. scene loads advance; a load that was ready replaces the current scene (also paused);
    /// 2. the clock advances by <paramref name="unscaledDelta"/> real seconds, scaled by the time scale
    ///    (paused: real time only);
    /// 3. input is sampled: sources, pointers, on-screen controls (also paused);
    /// 4. pending start calls run (also paused);
    /// 5. systems of <see cref="FramePhase.BeforeUpdate"/> (interface focus; also paused);
    /// 6. fixed steps, as many as the scaled time allows but at most <see cref="GameTime.MaximumStepsPerFrame"/>:
    ///    fixed updates, then <see cref="FramePhase.Fixed"/> systems (the physics step with its contact and
    ///    trigger callbacks), then start calls for anything those spawned;
    /// 7. frame updates, then <see cref="FramePhase.AfterUpdate"/> systems (also paused);
    /// 8. timed routines, then <see cref="FramePhase.Routines"/> systems (also paused);
    /// 9. <see cref="FramePhase.Animation"/>: animation, with its state hooks, events and IK pass;
    /// 10. late updates, then <see cref="FramePhase.Late"/> systems (also paused);
    /// 11. deferred destruction: destroy requests of this frame and delayed ones that came due (also paused);
    /// 12. <see cref="FramePhase.EndOfFrame"/> systems (audio follows its sources; also paused), and the
    ///     settings store saves if written;
    /// 13. the host draws the current scene.
    /// </summary>
    public void Frame(float unscaledDelta)
    {
        Scenes.Process();
        bool paused = IsPaused;
        if (paused)
        {
            Time.BeginPausedFrame(unscaledDelta);
        }
        else
        {
            Time.BeginFrame(unscaledDelta);
        }

        Input.BeginFrame(Time.UnscaledDeltaTime);
        var scene = Scenes.Current;
        if (scene is null || !scene.IsRunning)
        {
            Settings.Save();
            return;
        }

        scene.FlushStarts(paused);
        scene.RunPhase(FramePhase.BeforeUpdate, Time.FrameDeltaTime, paused);
        if (!paused)
        {
            RunFixedSteps(scene);
            scene.FlushStarts();
        }

        scene.Update(paused);
        scene.RunPhase(FramePhase.AfterUpdate, Time.FrameDeltaTime, paused);
        scene.StepRoutines(paused);
        scene.RunPhase(FramePhase.Routines, Time.FrameDeltaTime, paused);
        if (!paused)
        {
            scene.Animate(Time.DeltaTime);
        }

        scene.LateUpdate(paused);
        scene.RunPhase(FramePhase.Late, Time.FrameDeltaTime, paused);
        scene.ProcessDestroys();
        scene.EndOfFrame(paused);
        Settings.Save();
    }

    /// <summary>A fresh seed for the next scene, so runs with the same start seed repeat exactly.</summary>
    internal int NextSceneSeed() => unchecked(sceneSeed = (sceneSeed * 1103515245) + 12345);

    private void RunFixedSteps(Scene scene)
    {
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
    }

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
