namespace Gravewick.Engine.Animation;

/// <summary>
/// Runs every enabled animator of a scene once per frame in the animation phase, in the order
/// they were enabled.
/// </summary>
public sealed class AnimationSystem(Scene scene) : SceneSystem(scene)
{
    private readonly List<Animator> animators = [];

    /// <summary>Animators that run this frame.</summary>
    public int Count => animators.Count;

    internal void Add(Animator animator)
    {
        if (!animators.Contains(animator))
        {
            animators.Add(animator);
        }
    }

    internal void Remove(Animator animator) => animators.Remove(animator);

    protected internal override void Animate(float dt)
    {
        // Hooks and events may enable or disable animators; those changes count from the next frame.
        int count = animators.Count;
        for (int i = 0; i < count && i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.IsActiveAndEnabled)
            {
                continue;
            }

            // Slow animators are spread over the frames by their place in the list, so a crowd's poses
            // do not all land on one frame. Their states step every frame all the same.
            bool pose = true;
            a.heldTime += dt;
            if (a.UpdateInterval > 1)
            {
                pose = ((++a.heldFrames) + i) % a.UpdateInterval == 0;
            }

            float sincePose = a.heldTime;
            if (pose)
            {
                a.heldTime = 0f;
            }

            try
            {
                a.Evaluate(dt, pose, sincePose);
            }
            catch (Exception e)
            {
                Scene.Runtime.Log.Error($"{a} animation failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
