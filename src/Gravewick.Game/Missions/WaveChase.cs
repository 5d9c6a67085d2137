using Gravewick.Engine;
using Gravewick.Game.Enemies;

namespace Gravewick.Game.Missions;

/// <summary>
/// Sends every zombie the <see cref="WaveManager"/> on this object brings straight after the player,
/// so a wave spawned round a corner comes through its doorway instead of standing where it came out;
/// the zombies placed in the level keep to their own sight. Runs after the frame updates.
/// </summary>
public sealed class WaveChase : Component
{
    [NonSerialized] private WaveManager? waves;

    /// <summary>Zombies of the waves sent after the player so far.</summary>
    public int Sent { get; private set; }

    protected override void OnStart()
    {
        waves = GetComponent<WaveManager>();
        if (waves is null)
        {
            Log.Error($"WaveChase on {Name}: no WaveManager on the same object; no wave will be sent after the player");
        }
    }

    protected override void OnLateUpdate()
    {
        if (waves?.ParentObject is not { } parent || !parent.Exists())
        {
            return;
        }

        foreach (var child in parent.Transform.Children)
        {
            // The agent is there once the zombie has set itself up; a chase before that would be undone.
            if (child.SceneObject.GetComponent<ZombieAI>() is { isAlert: false, Agent: not null } zombie
                && zombie.GetComponent<EnemyHealthManager>() is not { isAlive: false })
            {
                zombie.Chase();
                Sent++;
            }
        }
    }
}
