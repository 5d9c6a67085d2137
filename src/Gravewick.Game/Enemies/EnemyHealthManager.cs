using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Navigation;
using Gravewick.Engine.Physics;

namespace Gravewick.Game.Enemies;

/// <summary>
/// The health of one zombie. A hit lowers it and sends the zombie after the player at once;
/// death is settled once, after every frame update, so several hits in one frame count as one
/// kill. A dead zombie stops colliding, moving and animating, and may be removed later.
/// </summary>
public sealed class EnemyHealthManager : Component, IDamageable
{
    public bool isAlive;
    public int maxHealth;
    internal int currentHealth;
    public Template? bloodEffect;
    private NavigationAgent? agent;
    private Animator? animator;
    private CapsuleCollider? collider;
    public bool destroyOnDie;
    public float destroyWait;

    /// <summary>The blood spawned where a hit lands; writes are ignored.</summary>
    public Template? damageEffect
    {
        get => bloodEffect;
        set { }
    }

    /// <summary>True once the death was settled; false before the zombie has even started.</summary>
    public bool HasDied { get; private set; }

    /// <summary>Health left; it has no lower bound.</summary>
    public int CurrentHealth => currentHealth;

    /// <summary>Lowers health by <paramref name="_damage"/> and turns the zombie on the player; ignored once dead.</summary>
    public void GetDamage(int _damage)
    {
        if (!isAlive)
        {
            return;
        }

        currentHealth -= _damage;
        if (GetComponent<ZombieAI>() is { } ai)
        {
            ai.isAlert = true;
            ai.Chase();
        }
    }

    protected override void OnStart()
    {
        isAlive = true;
        currentHealth = Flow.Difficulty.ZombieHealth(Settings, maxHealth);
        agent = GetComponent<NavigationAgent>();
        animator = GetComponent<Animator>();
        collider = GetComponent<CapsuleCollider>();
    }

    protected override void OnLateUpdate()
    {
        if (currentHealth > 0 || !isAlive)
        {
            return;
        }

        isAlive = false;
        HasDied = true;
        if (collider.Exists())
        {
            collider!.Enabled = false;
        }

        // The zombie's behaviour may have added its agent after this component started.
        if (!agent.Exists())
        {
            agent = GetComponent<NavigationAgent>();
        }

        if (agent.Exists())
        {
            agent!.Enabled = false;
        }

        if (animator.Exists())
        {
            animator!.Enabled = false;
        }

        if (destroyOnDie)
        {
            Destroy(SceneObject, destroyWait);
        }

        if (FindFirst<Missions.SurvivalMode>() is { } survival)
        {
            survival.zombiesKilled++;
        }
    }
}
