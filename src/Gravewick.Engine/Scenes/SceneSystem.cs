namespace Gravewick.Engine;

/// <summary>
/// The named places in a frame that scene systems can run in, in the order
/// <see cref="GameRuntime.Frame"/> runs them.
/// </summary>
public enum FramePhase
{
    /// <summary>After input and the pending start calls, before the fixed steps and the frame updates.</summary>
    BeforeUpdate,

    /// <summary>Once per fixed step, after the components' fixed updates; the time passed is the step.</summary>
    Fixed,

    /// <summary>After the components' frame updates, before the timed routines.</summary>
    AfterUpdate,

    /// <summary>After the timed routines, before animation.</summary>
    Routines,

    /// <summary>Animation: poses, state hooks, events, IK.</summary>
    Animation,

    /// <summary>After the components' late updates, before deferred destruction.</summary>
    Late,

    /// <summary>After deferred destruction, before the host draws.</summary>
    EndOfFrame,
}

/// <summary>
/// A per-scene engine service with fixed places in the frame (physics, animation, audio,
/// interface focus). Created on first use through <see cref="Scene.GetOrAddSystem{T}(Func{Scene, T})"/>
/// and shut down with its scene. A system runs in a phase either by overriding one of the three
/// classic hooks (<see cref="FixedStep"/>, <see cref="Animate"/>, <see cref="EndOfFrame"/>) or by
/// calling <see cref="RunIn"/>, usually from its constructor.
/// </summary>
public abstract class SceneSystem
{
    protected SceneSystem(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>Systems of a phase run in ascending order; equal orders run in the order they registered.</summary>
    public virtual int Order => 0;

    /// <summary>Once per fixed step, after the components' fixed updates; <paramref name="dt"/> is the step in seconds.</summary>
    protected internal virtual void FixedStep(float dt)
    {
    }

    /// <summary>Once per frame after the timed routines; <paramref name="dt"/> is the scaled frame time.</summary>
    protected internal virtual void Animate(float dt)
    {
    }

    /// <summary>Once per frame after deferred destruction, before drawing; also in paused frames.</summary>
    protected internal virtual void EndOfFrame()
    {
    }

    /// <summary>When the scene ends; release native resources here.</summary>
    protected internal virtual void Shutdown()
    {
    }

    /// <summary>
    /// Runs <paramref name="step"/> in <paramref name="phase"/> of every frame from now on. It receives the
    /// scaled seconds of the frame (the step in <see cref="FramePhase.Fixed"/>; 0 in a paused frame).
    /// With <paramref name="whilePaused"/> it also runs in paused frames (no phase but
    /// <see cref="FramePhase.Fixed"/> and <see cref="FramePhase.Animation"/> runs there).
    /// </summary>
    protected void RunIn(FramePhase phase, Action<float> step, bool whilePaused = false) =>
        Scene.AddPhaseStep(this, phase, step, whilePaused);
}
