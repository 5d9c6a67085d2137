using Gravewick.Engine;
using Gravewick.Game.Enemies;

namespace Gravewick.Game.Missions;

/// <summary>
/// The survival arena's zombies know where the player is: every zombie that has set itself up and
/// is not yet alert is sent after the player, so waves spawned out of sight come out of their
/// doorways instead of standing where they were spawned. Runs after the frame updates.
/// </summary>
public sealed class WaveHunt : Component
{
    private readonly List<ZombieAI> zombies = [];

    protected override void OnLateUpdate()
    {
        Scene.FindAll(zombies);
        foreach (var zombie in zombies)
        {
            // The agent is there once the zombie has set itself up; a chase before that would be undone.
            if (!zombie.isAlert && zombie.Agent is not null && zombie.GetComponent<EnemyHealthManager>() is { isAlive: true })
            {
                zombie.Chase();
            }
        }
    }
}
