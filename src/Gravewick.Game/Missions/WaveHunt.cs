using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Enemies;

namespace Gravewick.Game.Missions;

/// <summary>
/// The survival arena's zombies know where the player is: every zombie that has set itself up and
/// is not yet alert is sent after the player, so waves spawned out of sight come out of their
/// doorways instead of standing where they were spawned. A zombie that has not come within
/// <see cref="reachDistance"/> of the player for <see cref="returnAfter"/> seconds (stuck behind
/// something, or left far behind) goes back, while the player cannot see it, to a spawn point the
/// player cannot see either, and hunts from there. Runs after the frame updates.
/// </summary>
public sealed class WaveHunt : Component
{
    /// <summary>Seconds of game time without reaching the player before a zombie is sent back; 0 or less never.</summary>
    public float returnAfter = 40f;

    /// <summary>
    /// How near the player a zombie must come to count as having reached the fight, in metres:
    /// wide enough that the back of a crowd round the player counts too.
    /// </summary>
    public float reachDistance = 8f;

    /// <summary>Half the angle round the view's direction that counts as in sight, in degrees (wider than the view, to be safe).</summary>
    public float sightHalfAngle = 70f;

    /// <summary>Layers that hide a zombie from the player's eye (walls, screens, furniture).</summary>
    public int obstacleLayers = 1 << Content.Kit.CollisionLayers.Ground;

    private readonly List<ZombieAI> zombies = [];
    private readonly Dictionary<ZombieAI, float> lastReached = [];
    private readonly List<ZombieAI> gone = [];
    private readonly List<Vector3> hiddenPoints = [];
    private SceneObject? player;
    private SceneObject? eye;
    private WaveManager? spawner;
    private float clock;

    /// <summary>Zombies sent back to a spawn point so far.</summary>
    public int Returned { get; private set; }

    protected override void OnStart()
    {
        player = FindWithTag("Player");
        eye = FindWithTag("MainCamera");
        spawner = FindFirst<WaveManager>();
    }

    protected override void OnLateUpdate()
    {
        clock += Time.DeltaTime;
        Scene.FindAll(zombies);
        foreach (var zombie in zombies)
        {
            // The agent is there once the zombie has set itself up; a chase before that would be undone.
            if (zombie.Agent is null || zombie.GetComponent<EnemyHealthManager>() is not { isAlive: true })
            {
                continue;
            }

            if (!zombie.isAlert)
            {
                zombie.Chase();
            }

            KeepInPlay(zombie);
        }

        // Forget the dead and the destroyed.
        foreach (var (zombie, _) in lastReached)
        {
            if (!zombie.Exists() || zombie.GetComponent<EnemyHealthManager>() is not { isAlive: true })
            {
                gone.Add(zombie);
            }
        }

        foreach (var zombie in gone)
        {
            lastReached.Remove(zombie);
        }

        gone.Clear();
    }

    private void KeepInPlay(ZombieAI zombie)
    {
        if (returnAfter <= 0f || !player.Exists())
        {
            return;
        }

        if (!lastReached.TryGetValue(zombie, out float since) ||
            Vector3.Distance(zombie.Transform.Position, player!.Transform.Position) <= reachDistance)
        {
            lastReached[zombie] = clock;
            return;
        }

        if (clock - since < returnAfter || InSight(zombie.Transform.Position))
        {
            return;
        }

        hiddenPoints.Clear();
        foreach (var at in spawner?.SpawnPositions ?? [])
        {
            if (!InSight(at))
            {
                hiddenPoints.Add(at);
            }
        }

        if (hiddenPoints.Count == 0)
        {
            return;
        }

        zombie.Agent!.Warp(hiddenPoints[Random.Range(0, hiddenPoints.Count)]);
        zombie.Chase();
        lastReached[zombie] = clock;
        Returned++;
    }

    // True when the player's eye has a clear line to a body standing at the point and it lies within the view.
    private bool InSight(Vector3 feet)
    {
        var from = eye.Exists() ? eye!.Transform.Position : player!.Transform.Position + new Vector3(0, 1.6f, 0);
        var forward = eye.Exists() ? eye!.Transform.Forward : player!.Transform.Forward;
        var to = feet + new Vector3(0, 1.2f, 0);
        var line = to - from;
        float distance = line.Length();
        if (distance < 1e-3f)
        {
            return true;
        }

        var direction = line / distance;
        if (Vector3.Dot(direction, forward) < MathF.Cos(sightHalfAngle * MathF.PI / 180f))
        {
            return false;
        }

        return !Scene.Physics.Raycast(from, direction, out _, distance, obstacleLayers);
    }
}
