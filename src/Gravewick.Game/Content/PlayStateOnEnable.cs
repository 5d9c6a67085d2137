using Gravewick.Engine;
using Gravewick.Engine.Animation;

namespace Gravewick.Game.Content;

/// <summary>Plays a state of the object's animator from its start each time the object is shown (a flash overlay).</summary>
public sealed class PlayStateOnEnable : Component
{
    public string stateName = "";

    protected override void OnEnable()
    {
        if (GetComponent<Animator>() is { Controller: not null } animator && stateName.Length > 0)
        {
            animator.Play(stateName);
        }
    }
}
