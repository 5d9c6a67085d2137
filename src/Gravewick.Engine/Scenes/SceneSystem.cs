namespace Gravewick.Engine;

/// <summary>
/// A per-scene engine service with fixed places in the frame (physics, animation, audio).
/// Created on first use through <see cref="Scene.GetOrAddSystem{T}(Func{Scene, T})"/> and
/// shut down with its scene.
/// </summary>
public abstract class SceneSystem
{
    protected SceneSystem(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>Systems of a phase run in ascending order.</summary>
    public virtual int Order => 0;

    /// <summary>Once per fixed step, after the components' fixed updates; <paramref name="dt"/> is the step in seconds.</summary>
    protected internal virtual void FixedStep(float dt)
    {
    }

    /// <summary>Once per frame after the timed routines; <paramref name="dt"/> is the scaled frame time.</summary>
    protected internal virtual void Animate(float dt)
    {
    }

    /// <summary>Once per frame after deferred destruction, before drawing.</summary>
    protected internal virtual void EndOfFrame()
    {
    }

    /// <summary>When the scene ends; release native resources here.</summary>
    protected internal virtual void Shutdown()
    {
    }
}
