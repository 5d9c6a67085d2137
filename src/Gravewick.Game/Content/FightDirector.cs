using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Enemies;
using Gravewick.Game.Player;

namespace Gravewick.Game.Content;

/// <summary>
/// The script the fight scenes share: the test hall (the "Arena" scenes) and the survival courtyard
/// (the "Survival" scenes). Started straight from the command line such a scene has not been through
/// the main menu, so on creation it gives the stored maximum health the menu's floor of 15. A
/// variant can set the player's health when the scene starts (a wounded or a doomed player), and
/// a scripted marksman can take over the look and fire inputs from a moment on: it turns toward
/// the nearest living zombie and holds the trigger while the sights are on it, for shots taken
/// without anyone at the controls.
/// </summary>
public sealed class FightDirector : Component, IInputSource, Missions.ILevelObjective
{
    /// <summary>The menu's floor for the stored maximum health.</summary>
    public const int MaxHealthFloor = 15;

    /// <summary>Degrees off the target within which the marksman pulls the trigger.</summary>
    public const float FiringCone = 2.5f;

    /// <summary>Degrees the marksman lets its gun's cone open past the aimed one before it pauses for it to settle.</summary>
    public const float BurstGrowth = 0.9f;

    public PlayerHealthManager? player;
    public int startHealth = -1;
    public float fireFrom = -1f;
    public float range = 25f;
    private bool firing;
    private bool aimTap;
    private bool tappedAim;
    private float lookX;
    private float lookY;

    /// <summary>The zombie the marksman aims at, if any.</summary>
    public ZombieAI? Target { get; private set; }

    public void Sample(InputFrame frame)
    {
        if (fireFrom < 0f)
        {
            return;
        }

        frame.AddAxis("Mouse X", lookX);
        frame.AddAxis("Mouse Y", lookY);
        if (firing)
        {
            frame.HoldButton("Fire1");
        }

        if (aimTap)
        {
            frame.TapButton("Aim");
        }
    }

    /// <summary>
    /// The scene's one task: in the courtyard, hold out in the middle where the health boxes drop; in the
    /// hall, put every zombie down, the nearest one first.
    /// </summary>
    public bool TryGetObjective(out Missions.Objective objective)
    {
        objective = default;
        if (!player.Exists() || !player!.isAlive)
        {
            return false;
        }

        if (FindFirst<Missions.SurvivalMode>() is not null)
        {
            objective = new Missions.Objective(Missions.ObjectiveKind.Survive, Missions.SurvivalMode.HealthBoxPosition);
            return true;
        }

        var nearest = Nearest(player.Transform.Position, float.PositiveInfinity);
        if (nearest is null)
        {
            return false;
        }

        objective = new Missions.Objective(Missions.ObjectiveKind.ClearZombies, nearest.Transform.Position);
        return true;
    }

    protected override void OnCreate()
    {
        if (Settings.GetInt("MaxHealth") < MaxHealthFloor)
        {
            Settings.SetInt("MaxHealth", MaxHealthFloor);
        }
    }

    protected override void OnEnable() => Input.AddSource(this);

    /// <summary>Reports how the fight stood when the scene ended, so a run watched from outside can be checked.</summary>
    protected override void OnDestroy()
    {
        int hurt = 0, down = 0, chasing = 0, total = 0;
        foreach (var health in Scene.FindAllIncludingInactive<EnemyHealthManager>())
        {
            total++;
            hurt += health.CurrentHealth < health.maxHealth ? 1 : 0;
            down += health.isAlive ? 0 : 1;
            chasing += health.GetComponent<ZombieAI>() is { IsChasing: true } ? 1 : 0;
        }

        Log.Info($"arena: {hurt} of {total} zombies hurt, {down} down, {chasing} chasing; player health {player?.health}, {(player is { isAlive: true } ? "alive" : "dead")}");
    }

    protected override void OnDisable() => Input.RemoveSource(this);

    protected override void OnStart()
    {
        if (startHealth >= 0 && player.Exists())
        {
            player!.health = startHealth;
        }
    }

    protected override void OnUpdate()
    {
        firing = false;
        aimTap = false;
        lookX = 0f;
        lookY = 0f;
        if (fireFrom < 0f || Time.Time < fireFrom || !player.Exists() || !player!.isAlive || !player.IsActiveAndEnabled)
        {
            return;
        }

        var eye = player.GetComponent<FirstPersonController>()?.cameraHolder;
        if (!eye.Exists())
        {
            return;
        }

        // What comes for the player goes first: a target that is not chasing gives way to one that is.
        if (!Target.Exists() || Target!.GetComponent<EnemyHealthManager>() is not { isAlive: true } || !Target.IsChasing)
        {
            Target = Nearest(eye!.Position, range, chasersFirst: true);
        }

        if (Target is null)
        {
            return;
        }

        // Aim at the chest, a little above the hips of a standing body.
        var aim = Target.Transform.Position + new Vector3(0, Target.movementType == ZombieAI.ZombieMovementType.Crawl ? 0.3f : 1.3f, 0);
        var to = aim - eye!.Position;
        float yawError = DamageDirectionIndicator.SignedYaw(eye.Forward, to);
        float flat = MathF.Sqrt((to.X * to.X) + (to.Z * to.Z));
        float wantedPitch = -MathF.Atan2(to.Y, flat) * Mathx.Rad2Deg;
        float pitch = MathF.Asin(Math.Clamp(-eye.Forward.Y, -1f, 1f)) * Mathx.Rad2Deg;
        float pitchError = wantedPitch - pitch;
        // A gentle proportional turn: the controller smooths the look, so a hard turn would overshoot.
        lookX = Math.Clamp(yawError * 0.08f, -4f, 4f);
        lookY = Math.Clamp(-pitchError * 0.08f, -4f, 4f);
        // The trigger only while the sights are within the target's own width: a crawler far off is a small one.
        float halfWidth = Target.movementType == ZombieAI.ZombieMovementType.Crawl ? 0.2f : 0.35f;
        float cone = MathF.Min(FiringCone, MathF.Atan2(halfWidth, MathF.Max(to.Length(), 0.1f)) * Mathx.Rad2Deg);
        firing = MathF.Abs(yawError) < cone && MathF.Abs(pitchError) < cone;

        // It shoots down the sights, in bursts: it lets go while the cone has opened and waits for it to close.
        if (FindFirst<Weapons.Gun>() is { } gun)
        {
            // A tap only every other frame: the sights toggle on a press, and a button tapped each frame reads as held.
            aimTap = !gun.isAiming && !gun.isReloading && !tappedAim;
            firing &= gun.CurrentSpread <= gun.aimSpread + BurstGrowth || gun.spreadPerShot <= 0f;
        }

        tappedAim = aimTap;
    }

    /// <summary>The nearest living zombie within <paramref name="within"/>; with <paramref name="chasersFirst"/>, one that chases the player goes before any that does not.</summary>
    private ZombieAI? Nearest(Vector3 from, float within, bool chasersFirst = false)
    {
        ZombieAI? best = null;
        float bestDistance = within;
        bool bestChases = false;
        foreach (var z in FindAll<ZombieAI>())
        {
            if (z.GetComponent<EnemyHealthManager>() is not { isAlive: true })
            {
                continue;
            }

            float d = Vector3.Distance(z.Transform.Position, from);
            bool chases = chasersFirst && z.IsChasing;
            if (d < within && ((chases && !bestChases) || (chases == bestChases && d < bestDistance)))
            {
                bestDistance = d;
                best = z;
                bestChases = chases;
            }
        }

        return best;
    }
}
