using System.Numerics;
using System.Reflection;

namespace Gravewick.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Shared by all animators and keyed by component type and method name. A null entry records
    /// that no fitting method exists, so a failed reflection lookup is not repeated. EventMethod
    /// reads and writes it under a lock.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> EventMethods = [];

    [NonSerialized] private ControllerPlan? plan;
    /// <summary>
    /// Indexed by bone channel. The first entries follow the order of the plan's BoneChannels, with
    /// null where the transform was not found; the humanoid bones that no channel drives come after
    /// them. boneRest and the rotation and position buffers below share this index.
    /// </summary>
    [NonSerialized] private Transform?[] boneTargets = [];
    [NonSerialized] private Pose[] boneRest = [];
    /// <summary>
    /// Kept across binds and only ever added to. A transform's rest is therefore the pose it had
    /// when first bound, and a later Bind does not mistake an animated pose for the rest pose.
    /// </summary>
    [NonSerialized] private Dictionary<Transform, Pose>? restPoses;
    [NonSerialized] private PropertyTarget[] propertyTargets = [];
    /// <summary>
    /// The acc arrays hold the weighted sums of one layer and the weight behind each sum, and are
    /// cleared for each layer. The final arrays hold the result of the layers blended so far.
    /// </summary>
    [NonSerialized] private Quaternion[] accRot = [];
    [NonSerialized] private Vector3[] accPos = [];
    [NonSerialized] private float[] accRotW = [];
    [NonSerialized] private float[] accPosW = [];
    [NonSerialized] private Quaternion[] finalRot = [];
    [NonSerialized] private Vector3[] finalPos = [];
    [NonSerialized] private Vector4[] accProp = [];
    [NonSerialized] private float[] accPropW = [];
    [NonSerialized] private Vector4[] finalProp = [];
    /// <summary>
    /// Marks the properties some layer drove in this sample. An unmarked property is not written,
    /// so its target keeps whatever value it has.
    /// </summary>
    [NonSerialized] private bool[] finalPropSet = [];
    [NonSerialized] private readonly Transform?[] humanBones = new Transform?[HumanoidRig.BoneCount];
    /// <summary>
    /// Remembers that a search ran, even one that found nothing, so a missing bone does not cost a
    /// new search on each request.
    /// </summary>
    [NonSerialized] private readonly bool[] humanSearched = new bool[HumanoidRig.BoneCount];
    [NonSerialized] private readonly IKGoalState[] ikGoals = new IKGoalState[4];
    // States left behind wait here for the next change of state, so a zombie switching between
    // chase and attack every few frames allocates nothing.
    [NonSerialized] private readonly Stack<StateRuntime> spareStates = new();
    /// <summary>
    /// Calls already bound to this object's components, by function name. An empty array stands for
    /// an event nobody receives.
    /// </summary>
    [NonSerialized] private Dictionary<string, Action<int>[]>? receivers;
    [NonSerialized] private int receiverComponentCount = -1;

    // The plan the bone and property buffers were last laid out for: binding the same plan again keeps them.
    [NonSerialized] private ControllerPlan? buffersFor;
    [ThreadStatic] private static List<Transform>? extraBones;

    private enum PropertyKind
    {
        /// <summary>
        /// Has to stay the first value: ResolveProperty returns default on failure, and AddState
        /// recognises that by this kind.
        /// </summary>
        Missing,
        LocalPosition,
        LocalScale,
        LocalEuler,
        Component,
        Setter,
    }

    /// <summary>The transform of a humanoid bone under this object (found by the rig's names), or null.</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        int i = (int)bone;
        // The unsigned cast covers both ends of the range in one test: -1 becomes 4294967295 and
        // fails it like an index that is too large.
        if ((uint)i >= (uint)humanBones.Length)
        {
            return null;
        }

        var t = humanBones[i];
        // A cached bone that was destroyed or moved out from under this object is searched for
        // again. A null result is not, because t is null then and the searched flag stays set.
        if (t is not null && (t.SceneObject.IsDestroyed || !t.IsChildOf(Transform)))
        {
            humanSearched[i] = false;
        }

        if (!humanSearched[i])
        {
            humanBones[i] = HumanoidRig.Find(Transform, bone);
            humanSearched[i] = true;
        }

        return humanBones[i];
    }

    /// <summary>World position an IK goal pulls toward this frame (set it in the IK pass).</summary>
    public void SetIKPosition(AvatarIKGoal goal, Vector3 position)
    {
        // A position with NaN or infinity is dropped and the goal keeps its earlier one, so bad
        // input cannot spread into the limb's transforms.
        if (Mathx.IsFinite(position))
        {
            ikGoals[(int)goal].Position = position;
        }
    }

    /// <summary>World rotation the limb end takes, blended by the rotation weight.</summary>
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation)
    {
        // A quaternion of almost no length cannot be normalised, so it is ignored like a
        // non-finite one and the earlier rotation stays.
        if (Mathx.IsFinite(rotation) && rotation.LengthSquared() > 1e-12f)
        {
            ikGoals[(int)goal].Rotation = Quaternion.Normalize(rotation);
        }
    }

    /// <summary>0 leaves the animated limb, 1 puts its end on the goal; weights last for the current frame.</summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => ikGoals[(int)goal].PositionWeight = Mathx.Clamp01(weight);

    /// <summary>
    /// Clamped to 0..1. RunIKPass sets it back to 0 after use, so a caller that wants to hold a
    /// rotation has to set it again for each pass.
    /// </summary>
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => ikGoals[(int)goal].RotationWeight = Mathx.Clamp01(weight);

    public Vector3 GetIKPosition(AvatarIKGoal goal) => ikGoals[(int)goal].Position;

    public Quaternion GetIKRotation(AvatarIKGoal goal) => ikGoals[(int)goal].Rotation;

    public float GetIKPositionWeight(AvatarIKGoal goal) => ikGoals[(int)goal].PositionWeight;

    public float GetIKRotationWeight(AvatarIKGoal goal) => ikGoals[(int)goal].RotationWeight;

    private void Bind()
    {
        if (controller is null)
        {
            return;
        }

        boundController = controller;
        plan = controller.Plan;
        if (parametersFor != controller)
        {
            ResetParameters();
        }

        if (layers.Length != controller.Layers.Count)
        {
            layers = new LayerRuntime[controller.Layers.Count];
        }

        for (int i = 0; i < layers.Length; i++)
        {
            layers[i] ??= new LayerRuntime();
            layers[i].Reset();
        }

        if (ReferenceEquals(buffersFor, plan) && Array.TrueForAll(boneTargets, t => t is null || !t.SceneObject.IsDestroyed))
        {
            // The same plan on the same bones: the buffers already laid out fit as they are.
            return;
        }

        restPoses ??= [];
        // Every humanoid bone of the rig is driven, resting where no clip moves it, so IK and
        // late-update moves of the previous frame never linger.
        var extra = extraBones ??= [];
        extra.Clear();
        for (int b = 0; b < HumanoidRig.BoneCount; b++)
        {
            if (GetBoneTransform((HumanBodyBones)b) is { } t)
            {
                extra.Add(t);
            }
        }

        int planned = plan.BoneChannels.Count;
        boneTargets = new Transform?[planned + extra.Count];
        boneRest = new Pose[boneTargets.Length];
        for (int ch = 0; ch < planned; ch++)
        {
            var track = plan.BoneChannels[ch];
            var t = track.Bone is { } b ? GetBoneTransform(b) : FindPath(track.Path ?? string.Empty);
            if (t is null)
            {
                ReportOnce("bone:" + track.Key, $"{SceneObject.Name}: animated bone {track.Bone?.ToString() ?? track.Path} not found");
                continue;
            }

            if (!restPoses.TryGetValue(t, out var rest))
            {
                rest = new Pose(t.LocalPosition, t.LocalRotation);
                restPoses[t] = rest;
            }

            boneTargets[ch] = t;
            boneRest[ch] = rest;
        }

        int nb = planned;
        foreach (var t in extra)
        {
            if (Array.IndexOf(boneTargets, t, 0, planned) >= 0)
            {
                continue;
            }

            if (!restPoses.TryGetValue(t, out var rest))
            {
                rest = new Pose(t.LocalPosition, t.LocalRotation);
                restPoses[t] = rest;
            }

            boneTargets[nb] = t;
            boneRest[nb] = rest;
            nb++;
        }

        Array.Resize(ref boneTargets, nb);
        Array.Resize(ref boneRest, nb);

        int np = plan.PropertyChannels.Count;
        propertyTargets = new PropertyTarget[np];
        for (int ch = 0; ch < np; ch++)
        {
            propertyTargets[ch] = ResolveProperty(plan.PropertyChannels[ch]);
        }

        accRot = new Quaternion[nb];
        accPos = new Vector3[nb];
        accRotW = new float[nb];
        accPosW = new float[nb];
        finalRot = new Quaternion[nb];
        finalPos = new Vector3[nb];
        accProp = new Vector4[np];
        accPropW = new float[np];
        finalProp = new Vector4[np];
        finalPropSet = new bool[np];
        extra.Clear();
        buffersFor = plan;
    }

    /// <summary>
    /// The object is reused as a fresh copy: the animator starts over as a new one would, unbound and with
    /// its parameters at their defaults, and keeps what binding the same controller to the same bones would
    /// build again (buffers, rest poses, bones found, event receivers). No state's exit is called: the
    /// object was switched off in it.
    /// </summary>
    public void OnReuse()
    {
        foreach (var l in layers)
        {
            GiveBack(l.Current);
            GiveBack(l.Next);
            l.Reset();
        }

        boundController = null;
        plan = null;
        if (parametersFor is { } p && values.Length == p.Parameters.Count && velocities.Length == values.Length)
        {
            for (int i = 0; i < values.Length; i++)
            {
                values[i] = p.Parameters[i].DefaultValue;
            }

            Array.Clear(velocities);
        }
        else
        {
            parametersFor = null;
            boundParameterNames = null;
        }

        Array.Clear(ikGoals);
        heldTime = 0f;
        heldFrames = 0;
    }

    private void GiveBack(StateRuntime? s)
    {
        if (s is { InUse: true })
        {
            s.InUse = false;
            spareStates.Push(s);
        }
    }

    /// <summary>
    /// Leaves boneTargets, boneRest and restPoses in place, so RestoreRest still works afterwards
    /// and a later Bind finds the first rest poses again.
    /// </summary>
    private void Unbind()
    {
        boundController = null;
        plan = null;
        layers = [];
    }

    /// <summary>
    /// Empties the layer before the hooks run. Exit returns states to the pool, so the layer must
    /// not refer to them any more, and a Pending request set from within an exit hook is not wiped.
    /// The incoming state of a blend leaves before the current one.
    /// </summary>
    private void ExitAll()
    {
        for (int i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            var next = l.Next;
            var current = l.Current;
            l.Next = null;
            l.Current = null;
            l.Pending = null;
            Exit(next, i);
            Exit(current, i);
        }
    }

    /// <summary>
    /// Puts back local position and rotation only; scale and animated properties keep their last
    /// values. Destroyed bones are skipped.
    /// </summary>
    private void RestoreRest()
    {
        for (int ch = 0; ch < boneTargets.Length; ch++)
        {
            if (boneTargets[ch] is { } t && !t.SceneObject.IsDestroyed)
            {
                t.LocalPosition = boneRest[ch].Position;
                t.LocalRotation = boneRest[ch].Rotation;
            }
        }
    }

    private Transform? FindPath(string path) => path.Length == 0 ? Transform : Transform.Find(path);

    /// <summary>
    /// Tries the three transform names first, then any component that offers the property through
    /// IAnimatable, then a public setter found by reflection. Since the two component loops are
    /// separate, an IAnimatable on a later component wins over a plain setter on an earlier one.
    /// Within a loop the first match wins. A failure is reported once and gives a target that
    /// sampling skips.
    /// </summary>
    private PropertyTarget ResolveProperty(PropertyTrack track)
    {
        var t = FindPath(track.Path);
        if (t is null)
        {
            ReportOnce("prop:" + track.Key, $"{SceneObject.Name}: animated object \"{track.Path}\" not found");
            return default;
        }

        switch (track.Property)
        {
            case "localPosition":
                return new PropertyTarget(PropertyKind.LocalPosition, t, null, null);
            case "localScale":
                return new PropertyTarget(PropertyKind.LocalScale, t, null, null);
            case "localEulerAngles":
                return new PropertyTarget(PropertyKind.LocalEuler, t, null, null);
        }

        foreach (var c in t.SceneObject.Components)
        {
            if (c is IAnimatable a && a.TryGetAnimatedValue(track.Property, out _))
            {
                return new PropertyTarget(PropertyKind.Component, t, a, null);
            }
        }

        foreach (var c in t.SceneObject.Components)
        {
            if (PropertySetter(c, track.Property) is { } setter)
            {
                return new PropertyTarget(PropertyKind.Setter, t, null, setter);
            }
        }

        ReportOnce("prop:" + track.Key, $"{SceneObject.Name}: no component on \"{t.SceneObject.Name}\" has the animated property \"{track.Property}\"");
        return default;
    }

    /// <summary>
    /// Works in a fixed order: advance time, apply a pending request, finish a blend, test
    /// transitions, run update hooks, fire events. Hooks and events thus see the states that remain
    /// after the changes of this step. A state entered here is not advanced until the next step, so
    /// it fires no events yet.
    /// </summary>
    private void StepLayer(int index, float dt)
    {
        var l = layers[index];
        var asset = controller!.Layers[index];
        if (l.Current is null)
        {
            // When a request is already waiting, the default state is skipped and its enter hooks
            // do not run; the block below puts the requested state straight in.
            if (l.Pending is null)
            {
                if (asset.DefaultState is null)
                {
                    return;
                }

                l.Current = RentState(asset.DefaultState, 0f);
                Enter(l.Current, index);
            }
        }
        else
        {
            Advance(l.Current, dt);
            if (l.Next is not null)
            {
                Advance(l.Next, dt);
                l.Elapsed += dt;
            }
        }

        if (l.Pending is { } p)
        {
            // Cleared before any hook runs, so a new request made inside a hook survives and is
            // handled at the next step.
            l.Pending = null;
            // A cut: no fade was asked for, or there is nothing to fade from. Both states of a
            // running blend are exited before the new one is entered, whereas StartTransition
            // enters the new state first.
            if (p.Fade <= 0f || l.Current is null)
            {
                var next = l.Next;
                var current = l.Current;
                l.Next = null;
                l.Current = RentState(p.State, p.Time);
                Exit(next, index);
                Exit(current, index);
                Enter(l.Current, index);
            }
            else
            {
                if (l.Next is not null)
                {
                    // A fade during a blend continues from the state being blended into.
                    var old = l.Current;
                    l.Current = l.Next;
                    l.Next = null;
                    Exit(old, index);
                }

                StartTransition(l, index, p.State, p.Fade);
            }
        }

        // The incoming state takes over and keeps its time. With a duration of 0.25 and steps of
        // 0.1, Elapsed goes 0.1, 0.2, 0.3 and the blend ends on the third step after its start.
        if (l.Next is not null && l.Elapsed >= l.Duration)
        {
            var old = l.Current;
            l.Current = l.Next;
            l.Next = null;
            Exit(old, index);
        }

        // Transitions are not tested while a blend runs, so a condition that becomes true
        // meanwhile has to still hold when the blend is over. The test can follow in the very step
        // that ended the blend.
        if (l.Next is null && l.Current is not null)
        {
            CheckTransitions(l, index, asset);
        }

        Update(l.Current, index);
        Update(l.Next, index);
        FireEvents(l.Current);
        FireEvents(l.Next);
    }

    /// <summary>
    /// Takes at most one transition per call. Any-state transitions come before the state's own
    /// ones, and within each list the first that holds wins, so list order is priority.
    /// </summary>
    private void CheckTransitions(LayerRuntime l, int index, AnimatorLayer asset)
    {
        var current = l.Current!;
        var any = asset.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without CanTransitionToSelf a transition into the state already playing is ignored.
            // Otherwise a condition that stays true would restart that state again and again.
            if ((t.Destination != current.State || t.CanTransitionToSelf) && Holds(t, current))
            {
                StartTransition(l, index, t.Destination, t.Duration);
                return;
            }
        }

        var own = current.State.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (Holds(t, current))
            {
                StartTransition(l, index, t.Destination, t.Duration);
                return;
            }
        }
    }

    /// <summary>
    /// Expects l.Next to be null, because it overwrites it without an Exit; StepLayer makes sure of
    /// that before both ways in. A duration of 0 or less swaps the states at once, and a longer one
    /// leaves the old state playing as Current until StepLayer ends the blend.
    /// </summary>
    private void StartTransition(LayerRuntime l, int index, AnimatorState destination, float duration)
    {
        var next = RentState(destination, 0f);
        if (duration <= 0f)
        {
            var old = l.Current;
            l.Current = next;
            Enter(next, index);
            Exit(old, index);
            return;
        }

        l.Next = next;
        l.Elapsed = 0f;
        l.Duration = duration;
        Enter(next, index);
    }

    /// <summary>
    /// True when the exit time, if there is one, has been reached and every condition passes. A
    /// transition with neither never fires by itself. A condition on an unknown parameter counts as
    /// failed and is reported once.
    /// </summary>
    private bool Holds(AnimatorTransition t, StateRuntime source)
    {
        if (t.Conditions.Count == 0 && !t.HasExitTime)
        {
            return false;
        }

        if (t.HasExitTime && !ExitReached(source, t.ExitTime))
        {
            return false;
        }

        var conditions = t.Conditions;
        for (int k = 0; k < conditions.Count; k++)
        {
            var c = conditions[k];
            int i = controller!.ParameterIndex(c.Parameter);
            if (i < 0)
            {
                ReportOnce("param:" + c.Parameter, $"{SceneObject.Name}: transition tests missing parameter \"{c.Parameter}\"");
                return false;
            }

            float v = values[i];
            // Parameter values are floats, so If and IfNot test for non-zero and zero. Greater and
            // the remaining mode are both strict: a value of 1 against a threshold of 1 satisfies
            // neither.
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                _ => v < c.Threshold,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private static bool ExitReached(StateRuntime s, float exitTime)
    {
        // Time counts plays and keeps growing, so a one-shot state, or an exit time of 1 or more,
        // needs just a threshold: 2.5 means after two and a half loops.
        if (!s.State.IsLooping || exitTime >= 1f)
        {
            return s.Time >= exitTime;
        }

        // A looping state passes an exit time below 1 once per loop.
        float n = MathF.Floor(s.Time - exitTime);
        // n is the latest loop in which the exit point has been reached. For exit time 0.75 and a
        // step from 2.70 to 2.80, n is 2 and 2.75 lies after 2.70, so it holds. In the next step,
        // from 2.80 to 2.90, 2.75 is already behind and it does not. A negative n means the first
        // loop has not got there.
        return n >= 0f && exitTime + n > s.PreviousTime;
    }

    /// <summary>
    /// Collect goes first because Length depends on the current blend parameters. Seconds then
    /// become plays: 0.1 s at speed 1 in a 2 s motion adds 0.05.
    /// </summary>
    private void Advance(StateRuntime s, float dt)
    {
        Collect(s);
        s.PreviousTime = s.Time;
        s.Time += dt * s.State.Speed / s.Length;
    }

    /// <summary>
    /// Refreshes the clips and makes Length their weighted mean: 1 s at weight 0.25 and 2 s at 0.75
    /// give 1.75 s. All blended clips thus share one phase. With no clips Length is 1, which also
    /// keeps Advance from dividing by zero.
    /// </summary>
    private void Collect(StateRuntime s)
    {
        s.Clips.Clear();
        s.State.Motion?.Collect(this, 1f, s.Clips);
        float length = 0f, total = 0f;
        foreach (var c in s.Clips)
        {
            length += c.Clip.Length * c.Weight;
            total += c.Weight;
        }

        s.Length = total > 1e-6f ? length / total : 1f;
    }

    /// <summary>
    /// Collects before the hooks so that Info carries the real length, and so that SamplePose has
    /// clips for a state that has not been advanced yet. A hook that throws is logged and the
    /// remaining hooks still run.
    /// </summary>
    private void Enter(StateRuntime s, int index)
    {
        Collect(s);
        foreach (var hook in s.State.Hooks)
        {
            try
            {
                hook.OnStateEnter(this, s.Info, index);
            }
            catch (Exception e)
            {
                Log.Error($"{SceneObject.Name}: {hook.GetType().Name}.OnStateEnter failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void Update(StateRuntime? s, int index)
    {
        if (s is null)
        {
            return;
        }

        foreach (var hook in s.State.Hooks)
        {
            try
            {
                hook.OnStateUpdate(this, s.Info, index);
            }
            catch (Exception e)
            {
                Log.Error($"{SceneObject.Name}: {hook.GetType().Name}.OnStateUpdate failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Leaves a state the layer no longer holds; afterwards the state is given back for reuse.</summary>
    private void Exit(StateRuntime? s, int index)
    {
        if (s is null)
        {
            return;
        }

        foreach (var hook in s.State.Hooks)
        {
            try
            {
                hook.OnStateExit(this, s.Info, index);
            }
            catch (Exception e)
            {
                Log.Error($"{SceneObject.Name}: {hook.GetType().Name}.OnStateExit failed: {e.GetType().Name}: {e.Message}");
            }
        }

        // Returned only after the hooks have run, since they read s.Info and could cause another
        // state to be rented. After the push the object may be reused, so callers must not read it
        // again.
        if (s.InUse)
        {
            s.InUse = false;
            spareStates.Push(s);
        }
    }

    /// <summary>
    /// The pool is shared by the layers of this animator. Reset overwrites what the earlier use
    /// left behind.
    /// </summary>
    private StateRuntime RentState(AnimatorState state, float time)
    {
        if (!spareStates.TryPop(out var s))
        {
            s = new StateRuntime();
        }

        s.Reset(state, time);
        return s;
    }

    private void FireEvents(StateRuntime? s)
    {
        // Events need time to have moved forward, so a state that was just entered, stands still
        // or plays backwards fires none.
        if (s is null || s.Time <= s.PreviousTime || s.Clips.Count == 0)
        {
            return;
        }

        // In a blend of clips only the heaviest one speaks, so footsteps do not double.
        var clip = s.Clips[0].Clip;
        float best = s.Clips[0].Weight;
        for (int i = 1; i < s.Clips.Count; i++)
        {
            if (s.Clips[i].Weight > best)
            {
                best = s.Clips[i].Weight;
                clip = s.Clips[i].Clip;
            }
        }

        var events = clip.Events;
        if (events.Count == 0)
        {
            return;
        }

        float a = s.PreviousTime, b = s.Time;
        // A one-shot state takes events from PreviousTime up to but not including Time, so an
        // event on the edge between two steps belongs to the later one. Time is not clamped at 1,
        // so an event at 1 still fires: a step from 0.95 to 1.05 includes it.
        if (!s.State.IsLooping)
        {
            for (int j = 0; j < events.Count; j++)
            {
                var e = events[j];
                if (e.Time >= a && e.Time < b)
                {
                    Dispatch(e);
                }
            }

            return;
        }

        int k1 = (int)MathF.Floor(b);
        // Looks at the loops the step touches, at most five of them, so a huge step cannot set off
        // an endless run of calls. From 1.9 to 2.1, loops 1 and 2 are checked: an event at 0.95
        // fires as 1.95, then one at 0.05 as 2.05.
        int k0 = Math.Max((int)MathF.Floor(a), k1 - 4);
        for (int k = k0; k <= k1; k++)
        {
            for (int j = 0; j < events.Count; j++)
            {
                var e = events[j];
                float t = k + e.Time;
                if (t >= a && t < b)
                {
                    Dispatch(e);
                }
            }
        }
    }

    private void Dispatch(AnimationEvent e)
    {
        var components = SceneObject.Components;
        // The cached calls are bound to component instances, so they are looked up afresh when the
        // number of components changes.
        if (receivers is null || receiverComponentCount != components.Count)
        {
            receivers = [];
            receiverComponentCount = components.Count;
        }

        if (!receivers.TryGetValue(e.FunctionName, out var calls))
        {
            var list = new List<Action<int>>();
            foreach (var c in components)
            {
                if (!c.IsDestroyed && EventMethod(c.GetType(), e.FunctionName) is { } m)
                {
                    // A typed delegate spares later events the cost of a reflection call. Each
                    // matching component gets one, and they are called in component order.
                    list.Add(m.CreateDelegate<Action<int>>(c));
                }
            }

            calls = [.. list];
            receivers[e.FunctionName] = calls;
            if (calls.Length == 0)
            {
                ReportOnce("event:" + e.FunctionName, $"{SceneObject.Name}: animation event {e.FunctionName}(int) has no receiver");
            }
        }

        foreach (var call in calls)
        {
            try
            {
                call(e.IntParameter);
            }
            catch (Exception ex)
            {
                Log.Error($"{SceneObject.Name}: animation event {e.FunctionName}({e.IntParameter}) failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Every animation event of the controller's clips that no component of this object can receive
    /// (a public <c>void Name(int)</c>), as "state: Name" lines; empty when all resolve. Content checks
    /// call it so a misspelled event fails a test instead of a frame of play.
    /// </summary>
    public List<string> UnresolvedEvents()
    {
        // Reads the controller directly, so it needs no Bind, and uses the same EventMethod lookup
        // as Dispatch so that both agree on what counts as a receiver.
        var problems = new List<string>();
        if (Controller is null)
        {
            return problems;
        }

        foreach (var layer in Controller.Layers)
        {
            foreach (var state in layer.States)
            {
                foreach (var clip in ClipsOf(state.Motion))
                {
                    foreach (var e in clip.Events)
                    {
                        bool received = false;
                        foreach (var c in SceneObject.Components)
                        {
                            received |= !c.IsDestroyed && EventMethod(c.GetType(), e.FunctionName) is not null;
                        }

                        string line = $"{layer.Name}/{state.Name} ({clip.Name}): {e.FunctionName}(int)";
                        // An event that occurs several times in a clip, as footsteps do, gives one
                        // line.
                        if (!received && !problems.Contains(line))
                        {
                            problems.Add(line);
                        }
                    }
                }
            }
        }

        return problems;
    }

    /// <summary>
    /// A state without a motion yields nothing. The children of a blend tree are listed whatever
    /// their current weight.
    /// </summary>
    private static IEnumerable<AnimationClip> ClipsOf(Motion? motion)
    {
        switch (motion)
        {
            case AnimationClip clip:
                yield return clip;
                break;
            case BlendTree2D tree:
                foreach (var (clip, _) in tree.Children)
                {
                    yield return clip;
                }

                break;
        }
    }

    private static MethodInfo? EventMethod(Type type, string name)
    {
        lock (EventMethods)
        {
            if (!EventMethods.TryGetValue((type, name), out var m))
            {
                m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, [typeof(int)]);
                // A method that returns a value could not be bound as Action<int> in Dispatch, so
                // it is stored as not found.
                if (m is not null && m.ReturnType != typeof(void))
                {
                    m = null;
                }

                EventMethods[(type, name)] = m;
            }

            return m;
        }
    }

    /// <summary>
    /// Blends the layers from the bottom up, then writes each bone and property once. The dt
    /// argument only scales root motion, so it has to span the whole time since the previous
    /// sample; when poses are held for some frames, a single frame's dt would lose distance.
    /// </summary>
    private void SamplePose(float dt)
    {
        if (plan is null)
        {
            return;
        }

        int nb = boneTargets.Length;
        int np = propertyTargets.Length;
        Array.Clear(finalPropSet);
        var rootVelocity = Vector3.Zero;
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            if (l.Current is null)
            {
                continue;
            }

            // The base layer counts in full whatever weight its asset has, as it is the ground the
            // other layers blend onto.
            float lw = li == 0 ? 1f : Mathx.Clamp01(controller!.Layers[li].Weight);
            if (lw <= 0f)
            {
                continue;
            }

            Array.Clear(accRot);
            Array.Clear(accPos);
            Array.Clear(accRotW);
            Array.Clear(accPosW);
            Array.Clear(accProp);
            Array.Clear(accPropW);
            // The share of the incoming state grows linearly: 0.1 s into a 0.4 s blend it has 0.25
            // and the current state 0.75.
            float blend = l.Next is null ? 0f : l.Duration > 0f ? Mathx.Clamp01(l.Elapsed / l.Duration) : 1f;
            float total = AddState(l.Current, 1f - blend, li == 0, ref rootVelocity);
            if (l.Next is not null)
            {
                total += AddState(l.Next, blend, li == 0, ref rootVelocity);
            }

            if (total <= 1e-6f)
            {
                continue;
            }

            for (int ch = 0; ch < nb; ch++)
            {
                if (li == 0)
                {
                    // Bones a clip leaves alone stay at rest in that clip's share of the blend.
                    var q = accRot[ch] + (Quaternion.Identity * MathF.Max(0f, total - accRotW[ch]));
                    finalRot[ch] = q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
                    // Dividing by the whole weight lets clips without an offset count as zero,
                    // which is rest. An offset of 2 from a clip at 0.75, beside a clip at 0.25
                    // that leaves the bone alone, gives 1.5.
                    finalPos[ch] = accPos[ch] / total;
                }
                else
                {
                    // Higher layers change only the channels they drive. The pull is the layer
                    // weight times the share of its clips that drive the bone: at layer weight 0.8
                    // with half the clip weight behind it, the bone moves 0.4 of the way from the
                    // layers below.
                    if (accRotW[ch] > 0f)
                    {
                        var q = Quaternion.Normalize(accRot[ch]);
                        finalRot[ch] = Nlerp(finalRot[ch], q, lw * MathF.Min(1f, accRotW[ch] / total));
                    }

                    if (accPosW[ch] > 0f)
                    {
                        finalPos[ch] = Vector3.Lerp(finalPos[ch], accPos[ch] / accPosW[ch], lw * MathF.Min(1f, accPosW[ch] / total));
                    }
                }
            }

            for (int ch = 0; ch < np; ch++)
            {
                if (accPropW[ch] > 0f)
                {
                    var v = accProp[ch] / accPropW[ch];
                    // Properties are absolute values with no rest to blend from, so the first
                    // layer that drives one sets it outright, and later layers blend over it by
                    // their weight.
                    finalProp[ch] = finalPropSet[ch] ? Vector4.Lerp(finalProp[ch], v, lw) : v;
                    finalPropSet[ch] = true;
                }
            }
        }

        for (int ch = 0; ch < nb; ch++)
        {
            if (boneTargets[ch] is { } t)
            {
                // The result is applied on top of the rest pose, not the current one, so nothing
                // builds up from frame to frame. A slot that was never driven has a zero offset
                // and, from the base layer, an identity rotation, which is rest.
                t.SetLocalPose(boneRest[ch].Position + finalPos[ch], boneRest[ch].Rotation * finalRot[ch]);
            }
        }

        for (int ch = 0; ch < np; ch++)
        {
            if (finalPropSet[ch])
            {
                ApplyProperty(propertyTargets[ch], plan.PropertyChannels[ch].Property, finalProp[ch]);
            }
        }

        if (ApplyRootMotion && rootVelocity != Vector3.Zero && dt > 0f)
        {
            Transform.Translate(rootVelocity * dt, Space.Self);
        }
    }

    /// <summary>
    /// Adds the state's clips to the buffers and returns the weight it added. That includes clips
    /// that leave a bone alone, which is how SamplePose knows the share that belongs to rest.
    /// </summary>
    private float AddState(StateRuntime s, float weight, bool baseLayer, ref Vector3 rootVelocity)
    {
        if (weight <= 0f)
        {
            return 0f;
        }

        // A looping state uses the fraction, so 2.3 samples at 0.3 and -0.25 at 0.75. A one-shot
        // state holds its last pose once Time passes 1.
        float phase = s.State.IsLooping ? s.Time - MathF.Floor(s.Time) : Mathx.Clamp01(s.Time);
        float total = 0f;
        foreach (var wc in s.Clips)
        {
            float w = wc.Weight * weight;
            if (w <= 0f)
            {
                continue;
            }

            total += w;
            if (baseLayer)
            {
                // Only the base layer moves the object. Scaling by the state's speed keeps the
                // travel in step with the faster or slower playback.
                rootVelocity += wc.Clip.RootVelocity * (w * s.State.Speed);
            }

            if (!plan!.ClipChannels.TryGetValue(wc.Clip, out var channels))
            {
                continue;
            }

            var bones = wc.Clip.Bones;
            for (int k = 0; k < bones.Count; k++)
            {
                // The channel list runs parallel to the clip's track list, so both must keep the
                // same order and length. The same goes for the properties below.
                int ch = channels.Bones[k];
                if (boneTargets[ch] is null)
                {
                    continue;
                }

                var track = bones[k];
                if (track.Euler is { } euler)
                {
                    var q = Mathx.Euler(euler(phase));
                    // q and -q are the same rotation but cancel in a sum: half of each gives zero.
                    // Keeping W non-negative puts the summed rotations on one side.
                    if (q.W < 0f)
                    {
                        q = -q;
                    }

                    accRot[ch] += q * w;
                    accRotW[ch] += w;
                }

                if (track.Offset is { } offset)
                {
                    accPos[ch] += offset(phase) * w;
                    accPosW[ch] += w;
                }
            }

            var props = wc.Clip.Properties;
            for (int k = 0; k < props.Count; k++)
            {
                int ch = channels.Properties[k];
                if (propertyTargets[ch].Kind == PropertyKind.Missing)
                {
                    continue;
                }

                accProp[ch] += props[k].Value(phase) * w;
                accPropW[ch] += w;
            }
        }

        return total;
    }

    private void ApplyProperty(PropertyTarget target, string property, Vector4 v)
    {
        // The target was resolved at Bind and may have been destroyed since, so it is checked at
        // each write.
        if (target.Transform is not { } t || t.SceneObject.IsDestroyed)
        {
            return;
        }

        switch (target.Kind)
        {
            case PropertyKind.LocalPosition:
                t.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case PropertyKind.LocalScale:
                t.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case PropertyKind.LocalEuler:
                t.LocalRotation = Mathx.Euler(v.X, v.Y, v.Z);
                break;
            case PropertyKind.Component:
                target.Receiver!.SetAnimatedValue(property, v);
                break;
            case PropertyKind.Setter:
                target.Setter!(v);
                break;
        }
    }

    /// <summary>
    /// Lets the components of this object set goals, then solves the four limbs. The goals are
    /// shared by all layers, so a later IK layer's call can overwrite what an earlier one set.
    /// Needs the sampled pose in place, because the targets start from where the limb ends are now.
    /// </summary>
    private void RunIKPass()
    {
        for (int li = 0; li < layers.Length; li++)
        {
            if (!controller!.Layers[li].IKPass)
            {
                continue;
            }

            var components = SceneObject.Components;
            for (int k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (c is IAnimatorIK ik && c.IsActiveAndEnabled)
                {
                    try
                    {
                        ik.OnAnimatorIK(li);
                    }
                    catch (Exception e)
                    {
                        Log.Error($"{c} OnAnimatorIK failed: {e.GetType().Name}: {e.Message}");
                    }
                }
            }
        }

        for (int g = 0; g < ikGoals.Length; g++)
        {
            ref var goal = ref ikGoals[g];
            if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f)
            {
                continue;
            }

            var (u, m, e) = HumanoidRig.Chain((AvatarIKGoal)g);
            var upper = GetBoneTransform(u);
            var lower = GetBoneTransform(m);
            var end = GetBoneTransform(e);
            if (upper is null || lower is null || end is null)
            {
                ReportOnce("ik:" + g, $"{SceneObject.Name}: IK goal {(AvatarIKGoal)g} needs the bones {u}, {m} and {e}");
            }
            else
            {
                if (goal.PositionWeight > 0f)
                {
                    // The weight shortens the reach instead of blending a solved limb: with the
                    // goal 0.4 units away and a weight of 0.25, the limb is solved for a point 0.1
                    // units along the way.
                    var target = Vector3.Lerp(end.Position, goal.Position, goal.PositionWeight);
                    // Elbows bend back and out, knees forward, when the limb gives no plane of its own.
                    float side = g is (int)AvatarIKGoal.LeftHand or (int)AvatarIKGoal.LeftFoot ? -1f : 1f;
                    // Relies on the hand goals having values up to RightHand and the feet coming
                    // after. The hint is in the object's own axes and is turned into world space
                    // for the solver.
                    var hint = g <= (int)AvatarIKGoal.RightHand ? new Vector3(0.4f * side, -0.3f, -1f) : Vector3.UnitZ;
                    TwoBoneIK.Solve(upper, lower, end, target, Transform.TransformDirection(hint));
                }

                // Comes after the position solve, which turns the bones above and would carry the
                // limb end's world rotation along with them.
                if (goal.RotationWeight > 0f)
                {
                    end.Rotation = Quaternion.Slerp(end.Rotation, goal.Rotation, goal.RotationWeight);
                }
            }

            // Cleared even when bones were missing, so a component that stops setting weights
            // releases the limb at the next pass. The goal position and rotation stay stored.
            goal.PositionWeight = 0f;
            goal.RotationWeight = 0f;
        }
    }

    /// <summary>
    /// Flips b when the two lie on opposite sides, so the blend takes the shorter way round. If the
    /// blend has almost no length, a is returned instead of normalising it.
    /// </summary>
    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }

        var q = Quaternion.Lerp(a, b, Mathx.Clamp01(t));
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : a;
    }

    private readonly record struct Pose(Vector3 Position, Quaternion Rotation);

    /// <summary>
    /// A setter for a public writable property of a component, matched by name (exactly, else
    /// ignoring case), of type float, Vector2, Vector3, Vector4 or Color; null when there is none.
    /// </summary>
    private static Action<Vector4>? PropertySetter(Component component, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var type = component.GetType();
        var prop = type.GetProperty(name, flags) ?? type.GetProperty(name, flags | BindingFlags.IgnoreCase);
        // Leaves out properties without a public setter and indexers, which need more than a value
        // to be set.
        if (prop?.SetMethod is not { IsPublic: true } set || prop.GetIndexParameters().Length != 0)
        {
            return null;
        }

        var t = prop.PropertyType;
        if (t == typeof(float))
        {
            // Binding the setter to the component once makes the writes during sampling plain
            // delegate calls, without reflection or boxing.
            var f = set.CreateDelegate<Action<float>>(component);
            return v => f(v.X);
        }

        if (t == typeof(Vector2))
        {
            var f = set.CreateDelegate<Action<Vector2>>(component);
            return v => f(new Vector2(v.X, v.Y));
        }

        if (t == typeof(Vector3))
        {
            var f = set.CreateDelegate<Action<Vector3>>(component);
            return v => f(new Vector3(v.X, v.Y, v.Z));
        }

        if (t == typeof(Vector4))
        {
            return set.CreateDelegate<Action<Vector4>>(component);
        }

        if (t == typeof(Rendering.Color))
        {
            var f = set.CreateDelegate<Action<Rendering.Color>>(component);
            return v => f(new Rendering.Color(v.X, v.Y, v.Z, v.W));
        }

        return null;
    }

    /// <summary>
    /// Receiver is filled only for the Component kind and Setter only for the Setter kind;
    /// ApplyProperty depends on that pairing when it uses them without a null check.
    /// </summary>
    private readonly record struct PropertyTarget(PropertyKind Kind, Transform? Transform, IAnimatable? Receiver, Action<Vector4>? Setter);

    /// <summary>
    /// A mutable struct held in an array. Change it through an indexed element or a ref, since
    /// writes to a local copy would be lost.
    /// </summary>
    private struct IKGoalState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    private sealed class StateRuntime
    {
        public AnimatorState State { get; private set; } = null!;

        /// <summary>
        /// Counted in plays, not seconds, and not wrapped: 2.25 is a quarter of the way through the
        /// third loop.
        /// </summary>
        public float Time { get; set; }

        /// <summary>
        /// Start of the window that FireEvents and ExitReached examine; Time is its end.
        /// </summary>
        public float PreviousTime { get; set; }

        public float Length { get; set; } = 1f;

        /// <summary>
        /// The clips and weights from the last Collect. Sampling and events read this list, so a
        /// blend parameter changed later takes effect at the next Advance.
        /// </summary>
        public List<WeightedClip> Clips { get; } = [];

        /// <summary>False once given back, so a state exited twice is not handed out twice.</summary>
        public bool InUse { get; set; }

        public void Reset(AnimatorState state, float time)
        {
            State = state;
            Time = time;
            // Equal to Time, so a state started part of the way in does not fire the events it
            // skipped.
            PreviousTime = time;
            Length = 1f;
            Clips.Clear();
            InUse = true;
        }

        public AnimatorStateInfo Info => new(State.Name, Time, Length, State.Speed, State.IsLooping);
    }

    private sealed class LayerRuntime
    {
        public StateRuntime? Current { get; set; }

        public StateRuntime? Next { get; set; }

        public float Elapsed { get; set; }

        public float Duration { get; set; }

        /// <summary>
        /// A requested change of state that waits for the next StepLayer, so states are not swapped
        /// in the middle of a step.
        /// </summary>
        public (AnimatorState State, float Time, float Fade)? Pending { get; set; }

        public void Reset()
        {
            Current = null;
            Next = null;
            Elapsed = 0f;
            Duration = 0f;
            Pending = null;
        }
    }
}
