namespace Gravewick.Engine;

/// <summary>
/// A scene of the build list. <see cref="Build"/> fills a fresh scene with its objects and
/// may yield its own progress (0..1) to spread the work over frames.
/// </summary>
public sealed class SceneDefinition(string name, Func<Scene, IEnumerable<float>> build)
{
    public string Name { get; } = name;

    public Func<Scene, IEnumerable<float>> Build { get; } = build;

    /// <summary>Cleared for scenes with no pause screen (the main menu); the game reads it when a scene starts.</summary>
    public bool Pausable { get; init; } = true;

    /// <summary>A scene built in one go; <paramref name="pausable"/> cleared for a scene with no pause screen.</summary>
    public static SceneDefinition Of(string name, Action<Scene> build, bool pausable = true) =>
        new(name, scene => Once(build, scene)) { Pausable = pausable };

    private static IEnumerable<float> Once(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield return 1f;
    }
}

/// <summary>
/// A scene load in progress. Progress runs 0..0.9 while the scene is built, stays at 0.9 when
/// it is ready, and becomes 1 with <see cref="IsDone"/> when the new scene replaces the old one.
/// </summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(int buildIndex, Scene scene, IEnumerator<float> steps)
    {
        BuildIndex = buildIndex;
        Scene = scene;
        Steps = steps;
    }

    public int BuildIndex { get; }

    public bool IsDone { get; internal set; }

    public float Progress { get; internal set; }

    internal Scene Scene { get; }

    internal IEnumerator<float> Steps { get; }

    internal bool Ready { get; set; }

    /// <summary>True once building the scene threw; the load is dropped and the old scene stays.</summary>
    public bool Failed { get; internal set; }
}

/// <summary>Scenes by explicit build index (gaps allowed), with asynchronous loading.</summary>
public sealed class SceneManager(GameRuntime runtime)
{

    private readonly List<SceneDefinition?> buildList = [];
    private readonly List<SceneLoadOperation> loads = [];

    /// <summary>The runtime whose scenes these are.</summary>
    public GameRuntime Runtime => runtime;

    /// <summary>The build list: index → scene, null where no scene has that index (yet).</summary>
    public IReadOnlyList<SceneDefinition?> BuildList => buildList;

    /// <summary>Every registered scene with its build index, in index order.</summary>
    public IEnumerable<(int Index, SceneDefinition Scene)> Entries
    {
        get
        {
            for (int i = 0; i < buildList.Count; i++)
            {
                if (buildList[i] is { } d)
                {
                    yield return (i, d);
                }
            }
        }
    }

    /// <summary>The running scene, or null before the first load.</summary>
    public Scene? Current { get; private set; }

    /// <summary>Build index of the running scene (−1 for a scene built by hand or none).</summary>
    public int CurrentBuildIndex => Current?.BuildIndex ?? -1;

    /// <summary>Raised after a new scene has replaced the old one and begun.</summary>
    public event Action<Scene>? SceneActivated;

    /// <summary>
    /// Puts a scene at a build index. An index below 0, above 10 000 or already taken is a programming
    /// fault in the build list and throws; the same definition may sit at two indices.
    /// </summary>
    public void Register(int buildIndex, SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (buildIndex is < 0 or > 10_000)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"build index of scene {definition.Name} out of range");
        }

        while (buildList.Count <= buildIndex)
        {
            buildList.Add(null);
        }

        if (buildList[buildIndex] is { } taken)
        {
            throw new ArgumentException($"build index {buildIndex} is taken by {taken.Name}; {definition.Name} needs another", nameof(buildIndex));
        }

        buildList[buildIndex] = definition;
    }

    /// <summary>The scene at a build index, or null.</summary>
    public SceneDefinition? Definition(int buildIndex) =>
        buildIndex >= 0 && buildIndex < buildList.Count ? buildList[buildIndex] : null;

    /// <summary>Lowest build index of a scene with this name, or −1.</summary>
    public int IndexOf(string name) => buildList.FindIndex(d => d?.Name == name);

    /// <summary>
    /// Starts loading the scene with this build index; it replaces the current scene by itself when
    /// ready. An index that names no scene writes an error line, returns null and changes nothing.
    /// </summary>
    public SceneLoadOperation? LoadAsync(int buildIndex)
    {
        if (Definition(buildIndex) is not { } definition)
        {
            runtime.Log.Error($"Scene with build index {buildIndex} is not in the build list ({string.Join(", ", Entries.Select(e => e.Index))})");
            return null;
        }

        var scene = new Scene(runtime, definition.Name, buildIndex, runtime.NextSceneSeed());
        var op = new SceneLoadOperation(buildIndex, scene, definition.Build(scene).GetEnumerator());
        loads.Add(op);
        return op;
    }

    /// <summary>Builds and starts a scene at once, ending the current one (start-up, tests).</summary>
    public Scene LoadNow(int buildIndex)
    {
        var op = LoadAsync(buildIndex) ?? throw new ArgumentOutOfRangeException(nameof(buildIndex));
        while (!op.Ready && !op.Failed)
        {
            StepBuild(op);
        }

        loads.Remove(op);
        Activate(op);
        return op.Scene;
    }

    /// <summary>Makes a hand-built scene current, ending the old one.</summary>
    public void SetCurrent(Scene scene)
    {
        var old = Current;
        Current = scene;
        // A scene never starts frozen: leaving through a pause menu's "quit" must not carry the pause over.
        runtime.IsPaused = false;
        old?.End();
        // Nor captured: a menu reached any way at all needs the pointer and the keys, and a scene
        // with mouse look captures it again as its controller starts.
        runtime.Application.CursorLocked = false;
        scene.Begin();
        SceneActivated?.Invoke(scene);
    }

    /// <summary>Advances every load by one step; a load that was ready at the start of this frame replaces the scene.</summary>
    internal void Process()
    {
        if (loads.Count == 0)
        {
            return;
        }

        foreach (var op in loads.ToArray())
        {
            if (op.Failed)
            {
                loads.Remove(op);
            }
            else if (op.Ready)
            {
                loads.Remove(op);
                Activate(op);
            }
            else
            {
                StepBuild(op);
            }
        }
    }

    private void StepBuild(SceneLoadOperation op)
    {
        try
        {
            if (op.Steps.MoveNext())
            {
                op.Progress = 0.9f * Math.Clamp(op.Steps.Current, 0f, 1f);
                if (op.Steps.Current >= 1f)
                {
                    op.Ready = true;
                    op.Progress = 0.9f;
                }
            }
            else
            {
                op.Ready = true;
                op.Progress = 0.9f;
            }
        }
        catch (Exception e)
        {
            runtime.Log.Error($"Loading scene {op.BuildIndex} failed: {e.GetType().Name}: {e.Message}");
            op.Failed = true;
            op.Scene.End();
        }
    }

    private void Activate(SceneLoadOperation op)
    {
        op.Steps.Dispose();
        SetCurrent(op.Scene);
        op.Progress = 1f;
        op.IsDone = true;
    }
}
