namespace Gravewick.Engine.Animation;

/// <summary>Kind of an animator parameter.</summary>
public enum AnimatorParameterType
{
    Float,
    Bool,
}

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue);

/// <summary>How a transition condition compares its parameter.</summary>
public enum ConditionMode
{
    /// <summary>Bool parameter is true.</summary>
    If,

    /// <summary>Bool parameter is false.</summary>
    IfNot,

    /// <summary>Float parameter above the threshold.</summary>
    Greater,

    /// <summary>Float parameter below the threshold.</summary>
    Less,
}

/// <summary>One test of a transition; all of a transition's conditions must hold.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// A move from one state (or from any state) to <see cref="Destination"/>, blended over
/// <see cref="Duration"/> seconds. It fires when every condition holds and, with an exit time,
/// once the source state's normalised time reaches <see cref="ExitTime"/>.
/// </summary>
public sealed class AnimatorTransition(AnimatorState destination, float duration)
{
    private readonly List<AnimatorCondition> conditions = [];

    public AnimatorState Destination { get; } = destination;

    /// <summary>Blend time in seconds; 0 switches at once.</summary>
    public float Duration { get; set; } = MathF.Max(0f, duration);

    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the source state at which the transition may fire.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>For transitions from any state: whether it may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>Adds a bool condition: true → the parameter must be set, false → it must be clear.</summary>
    public AnimatorTransition When(string parameter, bool value)
    {
        conditions.Add(new AnimatorCondition(parameter, value ? ConditionMode.If : ConditionMode.IfNot, 0f));
        return this;
    }

    /// <summary>Adds a float comparison.</summary>
    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Lets the transition fire only once the source reaches <paramref name="normalizedTime"/>.</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }
}

/// <summary>
/// A state of a layer: a motion played at a speed, its outgoing transitions and its hooks.
/// Hook instances belong to the asset and are shared by every animator that uses it.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = [];

    internal AnimatorState(string name, Motion? motion)
    {
        Name = name;
        Motion = motion;
    }

    public string Name { get; }

    public Motion? Motion { get; set; }

    /// <summary>Playback rate; 1 plays the motion in its own length.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Overrides the motion's loop flag when set.</summary>
    public bool? Loop { get; set; }

    public bool IsLooping => Loop ?? Motion?.Loop ?? false;

    public List<StateHook> Hooks { get; } = [];

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>Adds a transition from this state.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination, float duration = 0.25f)
    {
        var t = new AnimatorTransition(destination, duration);
        transitions.Add(t);
        return t;
    }

    public AnimatorState AddHook(StateHook hook)
    {
        Hooks.Add(hook);
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A layer: its own state machine whose pose is laid over the layers below with
/// <see cref="Weight"/>. Layer 0 is the base; bones its motions do not move rest at their rest pose.
/// </summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> states = [];
    private readonly List<AnimatorTransition> anyState = [];

    private readonly AnimatorController owner;

    internal AnimatorLayer(AnimatorController owner, string name)
    {
        this.owner = owner;
        Name = name;
    }

    public string Name { get; }

    public float Weight { get; set; } = 1f;

    /// <summary>Whether this layer runs the IK pass (components get <see cref="IAnimatorIK.OnAnimatorIK"/> with its index).</summary>
    public bool IKPass { get; set; }

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>The state entered when the layer starts; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    public AnimatorState AddState(string name, Motion? motion)
    {
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"Layer {Name} already has a state {name}.", nameof(name));
        }

        var s = new AnimatorState(name, motion);
        states.Add(s);
        DefaultState ??= s;
        owner.Invalidate();
        return s;
    }

    /// <summary>Adds a transition that can fire from whichever state is playing.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination, float duration = 0.25f)
    {
        var t = new AnimatorTransition(destination, duration);
        anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        // A plain loop: a search predicate would capture the name and allocate on every play by name.
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].Name == name)
            {
                return states[i];
            }
        }

        return null;
    }
}

/// <summary>
/// A controller asset: parameters and layers of states. Build it before animators play it; it
/// is shared by every animator that uses it and can be swapped on an animator at run time
/// (controller variants). Clips are shared too: never change a clip while it plays.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = [];
    private readonly List<AnimatorLayer> layers = [];
    private ControllerPlan? plan;

    public AnimatorController(string name)
    {
        Name = name;
        layers.Add(new AnimatorLayer(this, "Base Layer"));
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorLayer> Layers => layers;

    public AnimatorLayer BaseLayer => layers[0];

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var layer = new AnimatorLayer(this, name) { Weight = weight };
        layers.Add(layer);
        plan = null;
        return layer;
    }

    /// <summary>Adds a state to the base layer.</summary>
    public AnimatorState AddState(string name, Motion? motion) => BaseLayer.AddState(name, motion);

    /// <summary>A base-layer state by name, or null.</summary>
    public AnimatorState? FindState(string name) => BaseLayer.FindState(name);

    public int ParameterIndex(string name) => Plan.ParameterIndex.TryGetValue(name, out var i) ? i : -1;

    internal ControllerPlan Plan => plan ??= new ControllerPlan(this);

    /// <summary>States added later reach animators that bind from now on; those already playing keep what they bound.</summary>
    internal void Invalidate() => plan = null;

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        if (parameters.Exists(p => p.Name == name))
        {
            throw new ArgumentException($"Controller {Name} already has a parameter {name}.", nameof(name));
        }

        parameters.Add(new AnimatorParameter(name, type, value));
        plan = null;
        return this;
    }
}

/// <summary>
/// What a controller drives, numbered once per asset: every bone and property channel any of
/// its clips touches, and for each clip the channel of each track.
/// </summary>
internal sealed class ControllerPlan
{
    public ControllerPlan(AnimatorController controller)
    {
        for (int i = 0; i < controller.Parameters.Count; i++)
        {
            ParameterIndex[controller.Parameters[i].Name] = i;
        }

        var boneKeys = new Dictionary<string, int>();
        var propertyKeys = new Dictionary<string, int>();
        foreach (var layer in controller.Layers)
        {
            foreach (var state in layer.States)
            {
                if (state.Motion is null)
                {
                    continue;
                }

                foreach (var clip in state.Motion.Clips)
                {
                    if (ClipChannels.ContainsKey(clip))
                    {
                        continue;
                    }

                    var b = Channels(clip.Bones, static t => t.Key, boneKeys, BoneChannels);
                    var p = Channels(clip.Properties, static t => t.Key, propertyKeys, PropertyChannels);
                    ClipChannels[clip] = (b, p);
                }
            }
        }
    }

    public Dictionary<string, int> ParameterIndex { get; } = [];

    /// <summary>Each track's channel, one channel per distinct target across every clip of the controller.</summary>
    private static int[] Channels<T>(IReadOnlyList<T> tracks, Func<T, string> key, Dictionary<string, int> known, List<T> channels)
    {
        var result = new int[tracks.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var track = tracks[i];
            if (!known.TryGetValue(key(track), out var ch))
            {
                ch = channels.Count;
                known[key(track)] = ch;
                channels.Add(track);
            }

            result[i] = ch;
        }

        return result;
    }

    /// <summary>The first track seen for each bone channel (it names the target).</summary>
    public List<BoneTrack> BoneChannels { get; } = [];

    public List<PropertyTrack> PropertyChannels { get; } = [];

    public Dictionary<AnimationClip, (int[] Bones, int[] Properties)> ClipChannels { get; } = new(ReferenceEqualityComparer.Instance);
}
