using System.Collections;
using System.Numerics;

namespace Gravewick.Engine;

/// <summary>
/// Behaviour attached to a scene object. Override only the lifecycle calls you need; the
/// scene calls each at the point of the frame written down in <see cref="GameRuntime.Frame"/>.
/// </summary>
public abstract class Component
{
    [NonSerialized] private SceneObject? sceneObject;
    [NonSerialized] internal bool created;
    [NonSerialized] internal bool started;
    [NonSerialized] internal bool enabledCalled;
    [NonSerialized] internal bool destroyed;
    [NonSerialized] internal bool registered;
    [NonSerialized] private bool enabled = true;
    [NonSerialized] internal bool listed;
    [NonSerialized] internal int listStamp;
    [NonSerialized] internal long OrderKey;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    internal SceneObject? SceneObjectOrNull => sceneObject;

    public Transform Transform => SceneObject.Transform;

    /// <summary>The scene the object lives in (throws for a template's component).</summary>
    public Scene Scene => SceneObject.Scene ?? throw new InvalidOperationException($"{GetType().Name} on {SceneObject.Name} is not in a scene.");

    /// <summary>The engine services of the running game.</summary>
    public GameRuntime Runtime => Scene.Runtime;

    public GameTime Time => Runtime.Time;

    public InputSystem Input => Runtime.Input;

    public SettingsStore Settings => Runtime.Settings;

    public ApplicationService Application => Runtime.Application;

    public SceneManager Scenes => Runtime.Scenes;

    public Log Log => Runtime.Log;

    /// <summary>The scene's seeded random source for game decisions.</summary>
    public GameRandom Random => Scene.Random;

    /// <summary>A disabled component gets no frame calls; its routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (sceneObject?.Scene is { IsRunning: true } scene && sceneObject.ActiveInHierarchy && created && !destroyed)
            {
                if (value)
                {
                    scene.Lifecycle.Enable(this);
                }
                else
                {
                    scene.Lifecycle.Disable(this);
                }
            }
        }
    }

    /// <summary>
    /// Whether the component's start, update and late update calls and its routines also run while the
    /// game is paused (menus, transitions); see <see cref="Engine.UpdateMode"/>. Read every frame.
    /// </summary>
    public UpdateMode UpdateMode { get; set; }

    /// <summary>True while enabled on an active object that has not been destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && sceneObject is { ActiveInHierarchy: true };

    /// <summary>True once this component or its object has been destroyed.</summary>
    public bool IsDestroyed => destroyed || sceneObject is { IsDestroyed: true };

    /// <summary>True once the component's start call has run.</summary>
    public bool HasStarted => started;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    /// <summary>Called once when the object is first active in a running scene.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Called when the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called when the component is disabled or its object deactivated.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called once, before the component's first frame update.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Called every frame while active and enabled.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Called every frame after all frame updates, routines and animation.</summary>
    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>Called every fixed physics step, before the physics world steps.</summary>
    protected internal virtual void OnFixedUpdate()
    {
    }

    /// <summary>Called once when the component or its object is destroyed (only if it was created).</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Starts a timed routine: its first step runs now, inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component runs.</summary>
    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>The first T on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>The first T among the active objects of the scene, or null.</summary>
    public T? FindFirst<T>() where T : class => Scene.FindFirst<T>();

    /// <summary>Every T among the active objects of the scene.</summary>
    public List<T> FindAll<T>() where T : class => Scene.FindAll<T>();

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag) => Scene.FindWithTag(tag);

    /// <summary>Copies a template into this component's scene.</summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Scene.Spawn(template, position, rotation, parent);

    /// <summary>Destroys an object at the end of this frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Destroy(SceneObject? target, float delay = 0f)
    {
        if (target.Exists())
        {
            Scene.Destroy(target, delay);
        }
    }

    /// <summary>Destroys a single component at the end of this frame.</summary>
    public void Destroy(Component? target)
    {
        if (target.Exists())
        {
            Scene.Destroy(target);
        }
    }

    public override string ToString() => $"{sceneObject?.Name ?? "(detached)"}.{GetType().Name}";

    /// <summary>A spawned copy starts enabled or not, and in the update mode, as its template's component.</summary>
    internal void CopyBaseStateFrom(Component template)
    {
        enabled = template.enabled;
        UpdateMode = template.UpdateMode;
    }

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
        // Creation order for the scene queries: the object's place, then the component's on it.
        OrderKey = (owner.Sequence << 12) | (uint)(owner.nextSlot++ & 0xFFF);
    }
}
