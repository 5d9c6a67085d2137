using System.Numerics;

namespace Gravewick.Engine;

/// <summary>
/// A running world: its objects, their components' lifecycle, timed routines, deferred
/// destruction and per-scene systems (physics, animation, audio).
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> objects = [];
    private readonly List<SceneSystem> systems = [];
    private readonly List<SceneObject> pendingDestroy = [];
    private readonly List<Component> pendingComponentDestroy = [];
    private readonly List<(double Due, SceneObject Target)> timedDestroy = [];
    private readonly Dictionary<Type, SceneSystem> systemsByType = [];
    private readonly List<PhaseStep>[] phaseSteps = NewPhaseTable();
    private int phaseStepsAdded;
    private long objectSequence;
    private bool objectsDestroyed;
    private readonly List<SceneObject> spawnScratch = [];

    public Scene(GameRuntime runtime, string name, int buildIndex = -1, int seed = 1)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
        Random = new GameRandom(seed);
        CosmeticRandom = new GameRandom(seed ^ 0x5eed);
        Lifecycle = new Lifecycle(this);
        Registries = new ComponentRegistries(this);
        Routines = new RoutineScheduler(this);
    }

    public GameRuntime Runtime { get; }

    public string Name { get; }

    /// <summary>Index in the build list, −1 for a scene built by hand.</summary>
    public int BuildIndex { get; }

    /// <summary>True between <see cref="Begin"/> and the end of the scene.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>True once the scene has ended; its objects are destroyed.</summary>
    public bool HasEnded { get; private set; }

    /// <summary>True while <see cref="End"/> tears the scene down: what is destroyed now goes with the scene, not by play.</summary>
    public bool IsEnding { get; private set; }

    /// <summary>Seeded random source for game decisions.</summary>
    public GameRandom Random { get; }

    /// <summary>A separate seeded source for looks only (shake, particles), so cosmetics never change the game.</summary>
    public GameRandom CosmeticRandom { get; }

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    internal Lifecycle Lifecycle { get; }

    internal ComponentRegistries Registries { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>Number of routines waiting to run (benches and tests read it).</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>Creates an object in this scene, under <paramref name="parent"/> when given.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name, this);
        objects.Add(obj);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, false);
        }

        obj.RefreshActive();
        return obj;
    }

    /// <summary>The system of type T, created by <paramref name="create"/> on first use.</summary>
    public T GetOrAddSystem<T>(Func<Scene, T> create) where T : SceneSystem
    {
        return systemsByType.TryGetValue(typeof(T), out var existing) ? (T)existing : AddSystem(create(this));
    }

    // Kept apart from the look-up: the end-of-frame step captures the system, and a capture in
    // the look-up would cost a closure on every call, found or not.
    private T AddSystem<T>(T system) where T : SceneSystem
    {
        systemsByType[typeof(T)] = system;
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        AddPhaseStep(system, FramePhase.Fixed, system.FixedStep, false);
        AddPhaseStep(system, FramePhase.Animation, system.Animate, false);
        AddPhaseStep(system, FramePhase.EndOfFrame, _ => system.EndOfFrame(), true);
        return system;
    }

    internal void AddPhaseStep(SceneSystem system, FramePhase phase, Action<float> step, bool whilePaused)
    {
        var list = phaseSteps[(int)phase];
        list.Add(new PhaseStep(system, step, whilePaused, phaseStepsAdded++));
        list.Sort(static (a, b) => a.System.Order != b.System.Order ? a.System.Order.CompareTo(b.System.Order) : a.Sequence.CompareTo(b.Sequence));
    }

    /// <summary>Runs the systems registered for a phase; a step that throws is logged and the rest still run.</summary>
    internal void RunPhase(FramePhase phase, float dt, bool paused)
    {
        var list = phaseSteps[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (paused && !p.WhilePaused)
            {
                continue;
            }

            try
            {
                p.Step(dt);
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"{p.System.GetType().Name} {phase} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>The system of type T if one was created, else null.</summary>
    public T? GetSystem<T>() where T : SceneSystem =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// Copies a template into the scene at a world position and rotation (see <see cref="Template"/> for what
    /// is copied). A template whose components hold delegates is refused with an <see cref="InvalidOperationException"/>.
    /// </summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        SceneObject root;
        try
        {
            // Copies join the scene only once the whole graph copied, so a failed copy leaves nothing behind.
            root = GraphCopier.Copy(template.Root, template.Name, this, spawnScratch);
            objects.AddRange(spawnScratch);
        }
        finally
        {
            spawnScratch.Clear();
        }

        if (parent is not null)
        {
            root.Transform.SetParent(parent, false);
        }

        root.Transform.SetPositionAndRotation(position, rotation);
        // In a running scene, becoming active creates and enables each copied object.
        root.RefreshActive();

        return root;
    }

    /// <summary>Copies a template at its own pose.</summary>
    public SceneObject Spawn(Template template) =>
        Spawn(template, template.Root.Transform.LocalPosition, template.Root.Transform.LocalRotation);

    /// <summary>Destroys an object and its children at the end of this frame, or after a delay in scaled seconds.</summary>
    public void Destroy(SceneObject target, float delay = 0f)
    {
        if (target.IsDestroyed || target.Scene != this)
        {
            return;
        }

        if (delay > 0f && float.IsFinite(delay))
        {
            timedDestroy.Add((Runtime.Time.TimeAsDouble + delay, target));
            return;
        }

        if (!target.DestroyPending)
        {
            target.DestroyPending = true;
            pendingDestroy.Add(target);
        }
    }

    /// <summary>Destroys one component at the end of this frame.</summary>
    public void Destroy(Component target)
    {
        if (!target.IsDestroyed && !pendingComponentDestroy.Contains(target))
        {
            pendingComponentDestroy.Add(target);
        }
    }

    /// <summary>
    /// The first T among active objects, in creation order (disabled components count). In a running
    /// scene it reads the registry of T, so it costs nothing like a walk of the scene.
    /// </summary>
    public T? FindFirst<T>() where T : class
    {
        if (IsRunning)
        {
            return Registries.First<T>();
        }

        foreach (var obj in objects)
        {
            if (!obj.ActiveInHierarchy || obj.IsDestroyed)
            {
                continue;
            }

            foreach (var c in obj.components)
            {
                if (c is T t && !c.destroyed)
                {
                    return t;
                }
            }
        }

        return null;
    }

    /// <summary>Every T among active objects, in creation order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        FindAll(list);
        return list;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every T among active objects, in creation
    /// order; allocates nothing once the list has grown. In a running scene it reads the registry of T.
    /// </summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        results.Clear();
        if (IsRunning)
        {
            Registries.All(results);
            return;
        }

        foreach (var obj in objects)
        {
            if (!obj.ActiveInHierarchy || obj.IsDestroyed)
            {
                continue;
            }

            foreach (var c in obj.components)
            {
                if (c is T t && !c.destroyed)
                {
                    results.Add(t);
                }
            }
        }

    }

    /// <summary>
    /// A number that changes whenever the answer of <see cref="FindAll{T}(List{T})"/> may have: a T
    /// joined or left the active objects. Null while the scene is not running (nothing is tracked then).
    /// </summary>
    internal long? FindAllVersion<T>() where T : class => IsRunning ? Registries.VersionOf<T>() : null;

    /// <summary>Every T on any object of the scene, active or not.</summary>
    public List<T> FindAllIncludingInactive<T>() where T : class
    {
        var list = new List<T>();
        foreach (var obj in objects)
        {
            foreach (var c in obj.components)
            {
                if (c is T t && !c.destroyed)
                {
                    list.Add(t);
                }
            }
        }

        return list;
    }

    /// <summary>The first active object carrying the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var obj in objects)
        {
            if (obj.ActiveInHierarchy && !obj.IsDestroyed && obj.Tag == tag)
            {
                return obj;
            }
        }

        return null;
    }

    /// <summary>The first object with the name, active or not, or null.</summary>
    public SceneObject? FindByName(string name) => objects.Find(o => o.Name == name && !o.IsDestroyed);

    /// <summary>Starts the scene: creates and enables every active object and queues their start calls.</summary>
    public void Begin()
    {
        if (IsRunning || HasEnded)
        {
            return;
        }

        IsRunning = true;
        var snapshot = objects.ToArray();
        // Everything that starts active is listed before any OnCreate runs, so early look-ups find later objects.
        foreach (var obj in snapshot)
        {
            if (obj.ActiveInHierarchy && !obj.IsDestroyed)
            {
                foreach (var c in obj.components)
                {
                    if (!c.destroyed)
                    {
                        Registries.Add(c);
                    }
                }
            }
        }

        foreach (var obj in snapshot)
        {
            if (obj.ActiveInHierarchy && !obj.IsDestroyed)
            {
                Lifecycle.CreateAndEnable(obj);
            }
        }
    }

    /// <summary>Ends the scene: its routines end, every object is destroyed and the systems shut down.</summary>
    public void End()
    {
        if (HasEnded)
        {
            return;
        }

        IsEnding = true;
        Routines.StopEverything();
        foreach (var obj in objects.ToArray())
        {
            if (obj.Transform.Parent is null && !obj.IsDestroyed)
            {
                DestroyNow(obj);
            }
        }

        objects.Clear();
        Registries.Clear();
        IsRunning = false;
        HasEnded = true;
        foreach (var s in systems)
        {
            try
            {
                s.Shutdown();
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"{s.GetType().Name} shutdown failed: {e.Message}");
            }
        }
    }

    internal long NextObjectSequence() => ++objectSequence;

    internal void FlushStarts(bool paused = false) => Lifecycle.FlushStarts(paused);

    internal void FixedStep(float dt)
    {
        Lifecycle.FixedUpdate();
        RunPhase(FramePhase.Fixed, dt, false);
        Lifecycle.FlushStarts(false);
    }

    internal void Update(bool paused = false) => Lifecycle.Update(paused);

    internal void StepRoutines(bool paused = false) => Routines.Step(paused);

    internal void Animate(float dt) => RunPhase(FramePhase.Animation, dt, false);

    internal void LateUpdate(bool paused = false) => Lifecycle.LateUpdate(paused);

    internal void ProcessDestroys()
    {
        double now = Runtime.Time.TimeAsDouble;
        for (int i = timedDestroy.Count - 1; i >= 0; i--)
        {
            if (timedDestroy[i].Due <= now + 1e-6)
            {
                var target = timedDestroy[i].Target;
                timedDestroy.RemoveAt(i);
                if (!target.IsDestroyed && !target.DestroyPending)
                {
                    target.DestroyPending = true;
                    pendingDestroy.Add(target);
                }
            }
        }

        // Destroying may queue more (an OnDestroy that destroys another object): drain until empty.
        while (pendingComponentDestroy.Count > 0 || pendingDestroy.Count > 0)
        {
            var components = pendingComponentDestroy.ToArray();
            pendingComponentDestroy.Clear();
            foreach (var c in components)
            {
                if (!c.IsDestroyed)
                {
                    Lifecycle.DestroyComponent(c);
                    c.SceneObject.components.Remove(c);
                }
            }

            var targets = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var obj in targets)
            {
                if (!obj.IsDestroyed)
                {
                    DestroyNow(obj);
                }
            }
        }

        // Walking every object of a big level each frame costs more than the rest of this together.
        if (objectsDestroyed)
        {
            objectsDestroyed = false;
            objects.RemoveAll(static o => o.IsDestroyed);
        }

        Lifecycle.Compact();
    }

    internal void EndOfFrame(bool paused = false) => RunPhase(FramePhase.EndOfFrame, 0f, paused);

    private static List<PhaseStep>[] NewPhaseTable()
    {
        var table = new List<PhaseStep>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < table.Length; i++)
        {
            table[i] = [];
        }

        return table;
    }

    private void DestroyNow(SceneObject obj)
    {
        // Deactivate first so OnDisable runs and routines end, then tear down children first.
        obj.SetActive(false);
        // Each child leaves its parent's list as it goes, so walk from the end.
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--)
        {
            if (i < obj.Transform.ChildCount)
            {
                DestroyNow(obj.Transform.GetChild(i).SceneObject);
            }
        }

        for (int i = 0; i < obj.components.Count; i++)
        {
            Lifecycle.DestroyComponent(obj.components[i]);
        }

        obj.Transform.Parent?.RemoveChildInternal(obj.Transform);
        obj.Transform.DetachFromParentInternal();
        obj.IsDestroyed = true;
        objectsDestroyed = true;
    }
}

internal readonly record struct PhaseStep(SceneSystem System, Action<float> Step, bool WhilePaused, int Sequence);
