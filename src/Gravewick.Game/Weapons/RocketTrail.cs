using Gravewick.Engine;
using Gravewick.Engine.Particles;

namespace Gravewick.Game.Weapons;

/// <summary>
/// The smoke a rocket leaves behind: an emitter of its own in the scene that follows the rocket
/// and, when the rocket is gone, stops emitting and lets its last puffs drift and fade.
/// </summary>
public sealed class RocketTrail : Component
{
    /// <summary>The trail's emitter template; its particles stay where they were emitted.</summary>
    public Template? trail;

    [NonSerialized] private ParticleEmitter? emitter;

    protected override void OnStart()
    {
        if (trail is null)
        {
            return;
        }

        emitter = Spawn(trail, Transform.Position, Transform.Rotation).GetComponent<ParticleEmitter>();
    }

    protected override void OnLateUpdate()
    {
        if (emitter.Exists())
        {
            emitter!.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        }
    }

    protected override void OnDestroy()
    {
        if (emitter.Exists())
        {
            // Its puffs outlive the rocket: no new ones, and the object goes with the last.
            emitter!.Loop = false;
            emitter.Duration = 0f;
            emitter.DestroyWhenDone = true;
        }
    }
}
