namespace Gravewick.Engine.Animation;

/// <summary>What a state is doing right now, as seen by hooks and <see cref="Animator.GetCurrentStateInfo"/>.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>No state: the name is empty.</summary>
    public static readonly AnimatorStateInfo None = new(string.Empty, 0f, 0f, 0f, false);

    /// <summary>True when the state has this name.</summary>
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Code attached to a state of a controller asset. The animator calls it during its animation
/// pass: on entering the state, once per frame while it plays (normalised time grows past 1
/// while it loops), and on leaving it. When a blend starts, the new state's entry comes first;
/// the old state's exit comes when the blend ends, before the new state's update of that frame.
/// One instance is shared by every animator using the asset: keep per-object state elsewhere.
/// </summary>
public abstract class StateHook
{
    /// <summary>The state was entered; <paramref name="animator"/> is the animated object.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>Once per frame while the state plays, after its time advanced.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>The state was left (by a transition, a play request or a controller swap).</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}

/// <summary>
/// Implemented by components on an animated object that set IK goals: called in the IK pass of
/// each layer that runs it, after the pose of the frame has been sampled and before the solve.
/// </summary>
public interface IAnimatorIK
{
    void OnAnimatorIK(int layerIndex);
}

/// <summary>
/// Implemented by components whose values clips may drive by name (an interface panel's
/// "alpha", a raw image's "alpha", a colour). Values travel as four floats; a float uses X.
/// </summary>
public interface IAnimatable
{
    /// <summary>True when the component has the property; <paramref name="value"/> is its current value.</summary>
    bool TryGetAnimatedValue(string property, out System.Numerics.Vector4 value);

    /// <summary>Called once per frame with the blended value while a playing clip drives the property.</summary>
    void SetAnimatedValue(string property, System.Numerics.Vector4 value);
}
