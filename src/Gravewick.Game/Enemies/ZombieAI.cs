using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Navigation;
using Gravewick.Engine.Physics;
using Gravewick.Game.Player;

namespace Gravewick.Game.Enemies;

/// <summary>
/// The behaviour of one zombie: idle until it sees the player inside its cone and range, or
/// until it is hit or alerted; then it chases the player on the walkable surface, creeps in
/// and attacks once within reach, and wakes every alertable zombie around it. Once alert it
/// stays alert, even dead. The blows are events of the attack clip calling <see cref="ApplyDamage"/>.
/// </summary>
public sealed class ZombieAI : Component, IReusable
{
    /// <summary>Which controller variant the zombie moves with.</summary>
    public enum ZombieMovementType
    {
        Walk = 0,
        Run = 1,
        Crawl = 2,
    }

    /// <summary>Agent speed while attacking: the zombie keeps creeping in as it swings.</summary>
    public const float AttackCreepSpeed = 0.2f;

    public ZombieMovementType movementType = ZombieMovementType.Walk;
    public AnimatorController? controllerWalk;
    public AnimatorController? controllerRun;
    public AnimatorController? controllerCrawl;
    public bool applyRootMotion;
    internal bool isChasing;
    internal bool isAttacking;
    public float chaseSpeed = 3f;
    public float detectionDistance;
    public float detectionAngle = 90f;
    public float stoppingDistance;
    public float currentDetectionAngle;
    public float currentDetectionDistance;
    public int enemyLayer;
    private SceneObject? target;
    private NavigationAgent? agent;
    private Animator? animator;
    public bool canBeAlerted;
    public bool isAlert;
    private EnemyHealthManager? healthManager;
    private PlayerHealthManager? playerHealthManager;
    [NonSerialized] private DamageDirectionIndicator? hitIndicator;
    [NonSerialized] internal bool listed;
    [NonSerialized] private bool setUp;
    [NonSerialized] private AlertRoster? roster;
    private static readonly Action<ZombieAI, ZombieAI> Wake = static (alert, other) => alert.WakeIfNear(other);
    [NonSerialized] private bool alertNoted;
    [NonSerialized] private long alertFrame;

    /// <summary>True while chasing (the "isChasing" animation parameter).</summary>
    public bool IsChasing => isChasing;

    /// <summary>True while attacking (the "isAttacking" animation parameter).</summary>
    public bool IsAttacking => isAttacking;

    /// <summary>The zombie's agent, once the zombie has started.</summary>
    public NavigationAgent? Agent => agent;

    /// <summary>A fallen zombie made fresh for another spawn: it keeps its place on the alert roster if it still has one.</summary>
    public void OnReuse()
    {
        hitIndicator = null;
        setUp = false;
        alertNoted = false;
        alertFrame = 0;
    }

    /// <summary>
    /// Starts or refreshes the chase: alert, chasing, the cone widened to every direction and
    /// the range to 100 times the base, the agent sent to the player's current position.
    /// </summary>
    public void Chase()
    {
        NoteAlert();
        isAlert = true;
        NoteAlert();
        isChasing = true;
        isAttacking = false;
        currentDetectionAngle = 360f;
        currentDetectionDistance = detectionDistance * 100f;
        if (agent.Exists())
        {
            agent!.Speed = chaseSpeed;
            if (target.Exists())
            {
                agent.Destination = target!.Transform.Position;
            }
        }
    }

    /// <summary>A blow of the attack clip: <paramref name="_damage"/> points to the player, when the player has a health.</summary>
    public void ApplyDamage(int _damage)
    {
        if (!playerHealthManager.Exists())
        {
            return;
        }

        bool counts = playerHealthManager!.health > 0;
        playerHealthManager.GetDamage(Flow.Difficulty.Blow(Settings, _damage));
        if (counts && hitIndicator.Exists())
        {
            hitIndicator!.Show(Transform.Position);
        }
    }

    protected override void OnStart()
    {
        target = FindWithTag("Player");
        playerHealthManager = target?.GetComponent<PlayerHealthManager>();
        hitIndicator = target?.GetComponentInChildren<DamageDirectionIndicator>(true) ?? FindFirst<DamageDirectionIndicator>();
        healthManager = GetComponent<EnemyHealthManager>();
        currentDetectionAngle = detectionAngle;
        currentDetectionDistance = detectionDistance;
        agent = GetComponent<NavigationAgent>() ?? SceneObject.AddComponent<NavigationAgent>();
        agent.StoppingDistance = stoppingDistance * 0.7f;
        animator = GetComponent<Animator>();
        if (animator is not null)
        {
            animator.ApplyRootMotion = applyRootMotion;
        }

        isAlert = false;
        alertNoted = false;
        roster = AlertRoster.Of(Scene);
        roster.Add(this);
        setUp = true;
        var variant = movementType switch
        {
            ZombieMovementType.Walk => controllerWalk,
            ZombieMovementType.Run => controllerRun,
            ZombieMovementType.Crawl => controllerCrawl,
            _ => null,
        };

        // A variant left unset keeps the controller the zombie already has rather than leaving it without one.
        if (animator is not null && variant is not null)
        {
            animator.Controller = variant;
        }
    }

    protected override void OnEnable()
    {
        // Back on the roster when a zombie that was switched off comes back before it was ever alerted.
        if (setUp && !isAlert)
        {
            (roster ??= AlertRoster.Of(Scene)).Add(this);
        }
    }

    protected override void OnUpdate()
    {
        NoteAlert();
        bool alive = healthManager is null || healthManager.isAlive;
        if (!alive)
        {
            isChasing = false;
            isAttacking = false;
        }
        else if (target.Exists())
        {
            UpdateStates();
        }

        if (animator.Exists() && animator!.Controller is not null)
        {
            animator.SetBool("isAlive", alive);
            animator.SetBool("isChasing", isChasing);
            animator.SetBool("isAttacking", isAttacking);
        }

        float dt = Time.DeltaTime;
        if (currentDetectionAngle > detectionAngle)
        {
            currentDetectionAngle -= 2f * dt;
        }

        if (currentDetectionDistance > detectionDistance)
        {
            currentDetectionDistance -= 2f * dt;
        }

        // A zombie alerted during this frame starts waking others next frame, whatever the update
        // order, so an alert spreads through a group one ring a frame.
        if (isAlert && Time.FrameCount > alertFrame)
        {
            AlertOthers();
        }
    }

    private void UpdateStates()
    {
        var toPlayer = target!.Transform.Position - Transform.Position;
        if (!(AngleTo(Transform.Forward, toPlayer) < currentDetectionAngle))
        {
            return;
        }

        float distance = toPlayer.Length();
        if (distance <= stoppingDistance)
        {
            Attack();
        }
        else if (distance < currentDetectionDistance)
        {
            Chase();
        }
    }

    private void Attack()
    {
        NoteAlert();
        isAlert = true;
        NoteAlert();
        isChasing = false;
        isAttacking = true;
        if (agent.Exists())
        {
            agent!.Speed = AttackCreepSpeed;
            agent.Destination = target!.Transform.Position;
        }
    }

    /// <summary>
    /// The alert sphere: every zombie whose own collider on the layers of <see cref="enemyLayer"/>
    /// overlaps the sphere of the base detection range round this one, and that is alertable and not
    /// yet alert, starts chasing. Only zombies that could still be woken are tested (see <see cref="AlertRoster"/>).
    /// </summary>
    private void AlertOthers()
    {
        // A range of 0 wakes nobody.
        if (!(detectionDistance > 0f) || roster is not { Count: > 0 })
        {
            return;
        }

        roster.Sweep(this, Wake);
    }

    private void WakeIfNear(ZombieAI other)
    {
        if (!other.canBeAlerted || (enemyLayer & (1 << other.SceneObject.Layer)) == 0)
        {
            return;
        }

        var centre = Transform.Position;
        float r2 = detectionDistance * detectionDistance;
        var components = other.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { Enabled: true, IsInWorld: true, IsTrigger: false } collider &&
                Vector3.DistanceSquared(collider.ClosestPoint(centre), centre) <= r2)
            {
                other.Chase();
                return;
            }
        }
    }

    /// <summary>Remembers the frame in which the zombie became alert, however the flag was set.</summary>
    private void NoteAlert()
    {
        if (isAlert && !alertNoted)
        {
            alertNoted = true;
            alertFrame = Time.FrameCount;
        }
    }

    /// <summary>The angle between two directions in degrees, 0..180, computed so that a right angle is exactly 90.</summary>
    internal static double AngleTo(Vector3 from, Vector3 to)
    {
        double cx = ((double)from.Y * to.Z) - ((double)from.Z * to.Y);
        double cy = ((double)from.Z * to.X) - ((double)from.X * to.Z);
        double cz = ((double)from.X * to.Y) - ((double)from.Y * to.X);
        double dot = ((double)from.X * to.X) + ((double)from.Y * to.Y) + ((double)from.Z * to.Z);
        return Math.Atan2(Math.Sqrt((cx * cx) + (cy * cy) + (cz * cz)), dot) * 180.0 / Math.PI;
    }
}
