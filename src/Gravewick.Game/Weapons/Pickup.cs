using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Game.Player;

namespace Gravewick.Game.Weapons;

/// <summary>
/// Something the player collects by walking into its trigger volume: a health box adds to the
/// player's health, anything else only disappears (level scripts notice it gone). Only the
/// player's own mover collects; zombies, grenades and the player's child colliders pass through.
/// </summary>
public sealed class Pickup : Component, ITriggerListener
{
    /// <summary>What touching the pickup does.</summary>
    public enum Type
    {
        Health = 0,
        Other = 1,
    }

    public Type type = Type.Health;
    public SceneObject? player;
    public int healthValue;

    public void OnTriggerEnter(Collider other)
    {
        // Two entries reported in one step (a mover touching two of its shapes) must not pay twice.
        if (!player.Exists() || other.SceneObject != player || SceneObject.DestroyPending)
        {
            return;
        }

        if (type == Type.Health && player!.GetComponent<PlayerHealthManager>() is { } healthManager)
        {
            healthManager.health += healthValue;
        }

        Destroy(SceneObject);
    }

    protected override void OnStart() => player = FindFirst<CharacterController>()?.SceneObject;
}
