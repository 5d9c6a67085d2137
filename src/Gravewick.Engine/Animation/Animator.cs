namespace Gravewick.Engine.Animation;

/// <summary>
/// The animation controller of an object: plays the states of an <see cref="AnimatorController"/>
/// asset on the object's bones and properties once per frame, in the animation phase (after
/// routines, before late updates). Parameters drive its transitions; hooks, events and the IK
/// pass are called from that phase. Disabling the component freezes the pose.
/// </summary>
public sealed partial class Animator : Component, IReusable
{
    private AnimatorController? controller;
    [NonSerialized] private AnimatorController? boundController;
    [NonSerialized] private float[] values = [];
    [NonSerialized] private float[] velocities = [];
    [NonSerialized] private LayerRuntime[] layers = [];
    [NonSerialized] private HashSet<string>? reported;
    [NonSerialized] private string[]? boundParameterNames;
    [NonSerialized] private AnimatorController? parametersFor;

    /// <summary>The controller asset; setting another one (a variant) restarts the layers at their default states.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value))
            {
                return;
            }

            if (boundController is not null)
            {
                ExitAll();
                RestoreRest();
            }

            controller = value;
            Unbind();
        }
    }

    /// <summary>Whether the clips' root velocity moves this object.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>Playback rate of every state, on top of the state's own speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether the state machines have begun (the first animation pass after a controller was set).</summary>
    public bool IsInitialized => boundController is not null;

    public int LayerCount => controller?.Layers.Count ?? 0;

    protected internal override void OnEnable() => Scene.GetOrAddSystem(static s => new AnimationSystem(s)).Add(this);

    protected internal override void OnDisable() => Scene.GetSystem<AnimationSystem>()?.Remove(this);

    /// <summary>Sets a bool parameter; an unknown name writes an error line once.</summary>
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;

    /// <summary>Sets a float parameter at once.</summary>
    public void SetFloat(string name, float value)
    {
        int i = Index(name, AnimatorParameterType.Float);
        if (i >= 0 && float.IsFinite(value))
        {
            values[i] = value;
            velocities[i] = 0f;
        }
    }

    /// <summary>
    /// Moves a float parameter toward <paramref name="value"/> as a critically damped spring whose
    /// damping time is <paramref name="dampTime"/> seconds (it covers most of the way in that time
    /// and never overshoots from rest), over <paramref name="deltaTime"/> seconds. Call it every frame.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Index(name, AnimatorParameterType.Float);
        if (i < 0 || !float.IsFinite(value) || !float.IsFinite(deltaTime) || deltaTime < 0f)
        {
            return;
        }

        if (!(dampTime > 1e-5f))
        {
            values[i] = value;
            velocities[i] = 0f;
            return;
        }

        // Exact step of x'' = -2ωx' - ω²x with ω = 2 / dampTime, in the offset from the target.
        float omega = 2f / dampTime;
        float c = values[i] - value;
        float v = velocities[i];
        float k = v + (omega * c);
        float decay = MathF.Exp(-omega * deltaTime);
        values[i] = value + ((c + (k * deltaTime)) * decay);
        velocities[i] = (v - (omega * k * deltaTime)) * decay;
    }

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    /// <summary>True when the controller has a parameter with this name.</summary>
    public bool HasParameter(string name) => controller?.ParameterIndex(name) >= 0;

    /// <summary>
    /// Plays a state at once from <paramref name="normalizedTime"/>, without a blend, when the
    /// animation pass of this frame runs. Playing the state that is already playing restarts it.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Request(stateName, layer, normalizedTime, 0f);

    /// <summary>Blends into a state over <paramref name="duration"/> seconds from the next animation pass.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0) => Request(stateName, layer, 0f, MathF.Max(0f, duration));

    /// <summary>The state playing on a layer (the source state during a blend); empty before the first pass.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0) =>
        layer >= 0 && layer < layers.Length && layers[layer].Current is { } s ? s.Info : AnimatorStateInfo.None;

    /// <summary>The state being blended into on a layer, or an empty info.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0) =>
        layer >= 0 && layer < layers.Length && layers[layer].Next is { } s ? s.Info : AnimatorStateInfo.None;

    public bool IsInTransition(int layer = 0) => layer >= 0 && layer < layers.Length && layers[layer].Next is not null;

    /// <summary>
    /// Frames between two poses (1 = every frame). In between, the bones hold their pose while the
    /// states, transitions, hooks and events still run every frame, so they happen on the same frames
    /// as at 1 (an attack's blow lands on time); root motion moves the object by the time saved up
    /// when the next pose is taken. A level-of-detail group raises it for small, distant bodies and
    /// for bodies not drawn at all.
    /// </summary>
    public int UpdateInterval
    {
        get;
        set => field = Math.Max(1, value);
    } = 1;

    [NonSerialized] internal float heldTime;
    [NonSerialized] internal int heldFrames;

    /// <summary>Poses written to the bones since the animator was made: it grows by one each frame the animator poses, a held frame leaves it.</summary>
    public long PoseCount { get; private set; }

    /// <summary>Runs this animator's pass now, pose included (the animation system calls it once per frame).</summary>
    internal void Evaluate(float dt) => Evaluate(dt, pose: true, dt);

    /// <summary>
    /// Steps the states by <paramref name="dt"/> seconds and, when <paramref name="pose"/>, writes the
    /// pose and runs the IK pass, moving by root motion over <paramref name="sinceLastPose"/> seconds.
    /// </summary>
    internal void Evaluate(float dt, bool pose, float sinceLastPose)
    {
        if (controller is null)
        {
            return;
        }

        if (boundController is null)
        {
            Bind();
        }

        dt = float.IsFinite(dt) && dt > 0f ? dt * Speed : 0f;
        for (int i = 0; i < layers.Length; i++)
        {
            StepLayer(i, dt);
        }

        if (pose && IsActiveAndEnabled)
        {
            PoseCount++;
            SamplePose(float.IsFinite(sinceLastPose) && sinceLastPose > 0f ? sinceLastPose * Speed : 0f);
            RunIKPass();
        }
    }

    private void Request(string stateName, int layer, float normalizedTime, float fade)
    {
        if (controller is null)
        {
            ReportOnce("play:" + stateName, $"{SceneObject.Name}: cannot play \"{stateName}\" without a controller");
            return;
        }

        if (layer < 0 || layer >= controller.Layers.Count)
        {
            ReportOnce("layer:" + layer, $"{SceneObject.Name}: animator has no layer {layer}");
            return;
        }

        var state = controller.Layers[layer].FindState(stateName);
        if (state is null)
        {
            ReportOnce("play:" + stateName, $"{SceneObject.Name}: animator has no state \"{stateName}\"");
            return;
        }

        if (boundController is null)
        {
            Bind();
        }

        layers[layer].Pending = (state, float.IsFinite(normalizedTime) ? normalizedTime : 0f, fade);
    }

    private int Index(string name, AnimatorParameterType type)
    {
        if (controller is null)
        {
            return -1;
        }

        if (parametersFor != controller)
        {
            ResetParameters();
        }

        int i = controller.ParameterIndex(name);
        if (i < 0)
        {
            ReportOnce("param:" + name, $"{SceneObject.Name}: animator has no parameter \"{name}\"");
            return -1;
        }

        if (controller.Parameters[i].Type != type)
        {
            ReportOnce("type:" + name, $"{SceneObject.Name}: animator parameter \"{name}\" is not a {type.ToString().ToLowerInvariant()}");
            return -1;
        }

        return i;
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        int i = Index(name, type);
        if (i >= 0)
        {
            values[i] = value;
        }
    }

    private float Get(string name, AnimatorParameterType type)
    {
        int i = Index(name, type);
        return i >= 0 ? values[i] : 0f;
    }

    private void ResetParameters()
    {
        if (controller is null)
        {
            return;
        }

        // Values of parameters that keep their name survive a swap to a variant.
        var old = boundParameterNames;
        var oldValues = values;
        var next = new float[controller.Parameters.Count];
        for (int i = 0; i < next.Length; i++)
        {
            var p = controller.Parameters[i];
            int j = old is null ? -1 : Array.IndexOf(old, p.Name);
            next[i] = j >= 0 && j < oldValues.Length ? oldValues[j] : p.DefaultValue;
        }

        values = next;
        velocities = new float[next.Length];
        boundParameterNames = [.. controller.Parameters.Select(p => p.Name)];
        parametersFor = controller;
    }

    internal void ReportOnce(string key, string text)
    {
        reported ??= [];
        if (reported.Add(key))
        {
            Log.Error(text);
        }
    }
}
