using Gravewick.Engine;
using Gravewick.Engine.Animation;

namespace Gravewick.Game.Enemies;

/// <summary>
/// How a zombie template looks once dead: its health switches the zombie's own animator off, so
/// a second animator on the body plays the fall from the pose the zombie died in, and a pool of
/// blood spreads beneath it. The fall's animator is bound at start, while the body still stands
/// in its rest pose, and then waits switched off.
/// </summary>
public sealed class ZombieDeathFall : Component
{
    public EnemyHealthManager? health;
    public Animator? fall;
    public Template? bloodPool;
    private bool fallen;
    private bool seenAlive;

    /// <summary>True once the fall has begun.</summary>
    public bool HasFallen => fallen;

    protected override void OnStart()
    {
        health ??= GetComponent<EnemyHealthManager>();
        if (fall.Exists())
        {
            fall!.Play("Death");
            fall.Enabled = false;
        }
    }

    protected override void OnLateUpdate()
    {
        if (fallen || !health.Exists())
        {
            return;
        }

        // Before the health has started it reads dead; only a zombie seen alive can fall.
        if (health!.isAlive)
        {
            seenAlive = true;
            return;
        }

        if (!seenAlive)
        {
            return;
        }

        fallen = true;
        // The fall goes backward: facing the gun that killed it, the body falls away from the blow.
        if (GetComponent<HitReaction>() is { LastDirection: { } blow })
        {
            Transform.Rotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(MathF.Atan2(-blow.X, -blow.Z), 0f, 0f);
        }

        if (fall.Exists())
        {
            fall!.Enabled = true;
            fall.Play("Death");
        }

        if (bloodPool is not null)
        {
            var pool = Spawn(bloodPool, Transform.Position + new System.Numerics.Vector3(0, 0.004f, 0), Transform.Rotation);
            pool.Transform.SetParent(Transform, true);
        }
    }
}
