using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Enemies;
using Gravewick.Game.Flow;
using Gravewick.Game.Missions;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Bot;

/// <summary>
/// Plays in place of the person through the same virtual axes and buttons a keyboard, mouse or pad
/// feeds. It acts on what a player could know: its own health, weapons and ammunition, the zombies
/// and pickups in its line of sight (or close enough to hear), the end screen when it shows, and the
/// level's current objective. It paths over the walkable surface with the player's radius, aims
/// with the look axes, fires in bursts, reloads, switches to the weapon that suits the range, picks
/// up what it passes (unless it would drop a better gun for it), restocks at the ammo crates and goes
/// to the health boxes it has seen when it runs short, throws a grenade or slows time when crowded,
/// keeps the launcher for zombies far off, backs off when hurt and presses the end screen's first
/// button. The same seed makes the same choices.
/// </summary>
public sealed class GameBot : IInputSource
{
    /// <summary>The player's own capsule radius: the bot keeps that far from walls.</summary>
    public const float PlayerRadius = 0.35f;

    /// <summary>Seconds the end screen shows before the bot presses its first button.</summary>
    public const float EndScreenWait = 2f;

    private const float SightRange = 40f;
    private const float HearingRange = 5f;
    private const float ViewHalfAngle = 65f;
    private const float ReplanSeconds = 0.5f;
    private const float MaxTurnPerFrame = 18f;

    /// <summary>Closest a zombie may be for the bot to fire the launcher: its blast reaches 4 m.</summary>
    private const float LauncherSafeDistance = 7f;

    private readonly GameRuntime runtime;
    private readonly Random random;
    private readonly List<Vector3> corners = [];
    private readonly List<Seen> seen = [];
    private readonly Dictionary<SceneObject, float> givenUp = [];

    // Supplies seen so far: an ammo crate with the time it was last seen taken (or 0), and health boxes.
    private readonly Dictionary<AmmoCrate, double> crates = [];
    private readonly HashSet<Pickup> boxes = [];
    private float lookAroundIn;

    private Scene? scene;
    private SceneObject? player;
    private PlayerHealthManager? health;
    private FirstPersonController? controller;
    private WeaponManager? weapons;
    private TimeController? timeController;
    private EquippingAndUnequipping? equipper;
    private Transform? eye;

    private Vector3 pathGoal = new(float.NaN);
    private float replanIn;
    private float burstLeft;
    private float pauseLeft;
    private bool semiHeld;
    private bool aimTapped;
    private float switchCooldown;
    private float timeCooldown;
    private float noTargetFor;
    private float endScreenFor;
    private float unstickLeft;
    private float unstickSide;
    private Vector3 stuckFrom;
    private float stuckClock;
    private float scanDirection = 1f;
    private int lastHealth = int.MinValue;
    private float turnAroundLeft;
    private bool throwing;
    private float throwFor;
    private SceneObject? reaching;
    private float reachingFor;
    private float actionCooldown;
    private float menuCooldown;
    private float dodgeLeft;
    private Vector3 dodge;
    private readonly Dictionary<ZombieAI, double> blocked = [];
    private int shotsWithoutHit;
    private int lastHits;
    private int lastRounds = -1;
    private Gun? lastGun;

    public GameBot(GameRuntime runtime, int seed)
    {
        this.runtime = runtime;
        random = new Random(seed);
        Stats = new BotStats(runtime) { Seed = seed };
    }

    /// <summary>What the bot's runs came to: one line per run.</summary>
    public BotStats Stats { get; }

    /// <summary>The zombie the bot is aiming at, if any (for tests and screenshots).</summary>
    public ZombieAI? Target { get; private set; }

    /// <summary>Where the bot is heading, or NaN when it holds its ground.</summary>
    public Vector3 Heading => pathGoal;

    public void Sample(InputFrame frame)
    {
        var current = runtime.CurrentScene;
        if (current is null || !current.IsRunning)
        {
            return;
        }

        if (!ReferenceEquals(current, scene))
        {
            Bind(current);
        }

        Stats.Observe(current);
        WatchHits(current);
        float dt = runtime.Time.UnscaledDeltaTime;
        menuCooldown -= dt;
        if (runtime.IsPaused)
        {
            // An advert holds the game: close it once it lets itself be closed. Otherwise the pause
            // screen is up, which the bot never means to open: go back to the game.
            var advert = current.FindFirst<Ads.HouseAdOverlay>();
            if (menuCooldown <= 0f && (advert is not { Current: not null } || advert.CanClose))
            {
                frame.TapButton(advert is { Current: not null } ? Engine.UI.FocusNavigator.CancelButton : InputSystem.PauseButton);
                menuCooldown = 0.5f;
            }

            return;
        }

        if (EndScreenShowing(current))
        {
            endScreenFor += dt;
            if (endScreenFor >= EndScreenWait)
            {
                endScreenFor = 0f;
                frame.TapButton(Engine.UI.FocusNavigator.SubmitButton);
            }

            return;
        }

        endScreenFor = 0f;
        if (!player.Exists() || health is null || !health.isAlive || !player!.ActiveInHierarchy || controller is null || !eye.Exists())
        {
            if (current.FindFirst<CutScene>() is not null)
            {
                // A cut scene the player has seen before: skip it.
                frame.TapButton("Jump");
            }

            return;
        }

        Think(frame, current, dt);
    }

    /// <summary>
    /// Counts rounds fired at the current target since the crosshair last showed a hit: a player sees
    /// shots that strike a bed or a desk edge instead, and looks for another angle.
    /// </summary>
    private void WatchHits(Scene s)
    {
        int hits = s.FindFirst<HitMarker>()?.Count ?? 0;
        var gun = weapons?.equippedWeapons is { } list && weapons.index >= 0 && weapons.index < list.Count ? list[weapons.index].GetComponent<Gun>() : null;
        int rounds = gun?.bulletsInCurrentMag ?? -1;
        if (hits != lastHits)
        {
            shotsWithoutHit = 0;
        }
        else if (ReferenceEquals(gun, lastGun) && gun is not null && rounds < lastRounds)
        {
            shotsWithoutHit += lastRounds - rounds;
        }

        lastHits = hits;
        lastGun = gun;
        lastRounds = rounds;
        if (shotsWithoutHit >= 12 && Target is not null && player.Exists() && Vector3.Distance(Target.Transform.Position, player!.Transform.Position) > 5f)
        {
            blocked[Target] = runtime.Time.UnscaledTimeAsDouble + 6.0;
            shotsWithoutHit = 0;
            replanIn = 0f;
        }
    }

    private void Bind(Scene s)
    {
        scene = s;
        player = s.FindWithTag("Player");
        health = player?.GetComponent<PlayerHealthManager>();
        controller = player?.GetComponent<FirstPersonController>();
        weapons = s.FindFirst<WeaponManager>();
        equipper = s.FindFirst<EquippingAndUnequipping>();
        timeController = s.FindFirst<TimeController>();
        eye = controller?.cameraHolder;
        pathGoal = new Vector3(float.NaN);
        corners.Clear();
        givenUp.Clear();
        Target = null;
        lastHealth = int.MinValue;
        throwing = false;
        reaching = null;
        blocked.Clear();
        crates.Clear();
        boxes.Clear();
        lookAroundIn = 0f;
        shotsWithoutHit = 0;
        lastHits = 0;
        lastGun = null;
        stuckFrom = player?.Transform.Position ?? Vector3.Zero;
        stuckClock = 0f;
        Stats.BeginRun(s);
    }

    private static bool EndScreenShowing(Scene s)
    {
        var end = s.FindFirst<EndScreen>();
        return end is not null && end.IsActiveAndEnabled && end.gameManager.Exists() && (end.gameManager!.GameIsOver || end.gameManager.LevelWasCompleted);
    }

    private void Think(InputFrame frame, Scene s, float dt)
    {
        var me = player!.Transform.Position;
        var eyePos = eye!.Position;
        Perceive(s, eyePos);
        lookAroundIn -= dt;
        if (lookAroundIn <= 0f)
        {
            lookAroundIn = 0.25f;
            RememberSupplies(s, eyePos);
        }

        float ratio = health!.totalHealth > 0 ? health.health / (float)health.totalHealth : 1f;
        bool hurtNow = lastHealth != int.MinValue && health.health < lastHealth;
        lastHealth = health.health;
        if (hurtNow && seen.Count == 0)
        {
            // Hit by something unseen: it is behind or below. Turn, and step off the spot.
            turnAroundLeft = 0.6f;
            dodgeLeft = 0.9f;
            float side = random.Next(2) == 0 ? -45f : 45f;
            dodge = Vector3.Transform(-Flat(player.Transform.Forward), Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * Mathx.Deg2Rad));
        }

        dodgeLeft -= dt;

        switchCooldown -= dt;
        timeCooldown -= dt;
        turnAroundLeft -= dt;

        Seen? target = PickTarget();
        if (!ReferenceEquals(target?.Zombie, Target))
        {
            shotsWithoutHit = 0;
        }

        Target = target?.Zombie;
        noTargetFor = target is null ? noTargetFor + dt : 0f;

        var objective = CurrentObjective(s);
        Vector3 moveDir = Vector3.Zero;
        Vector3? lookAt = null;
        // Short of rounds or hurt: off to a crate or a health box it knows, between zombies or past them.
        var errand = Errand(me, ratio);

        // Where to stand.
        if (target is { } t && t.Distance < (ratio < 0.4f ? 6f : 2.2f))
        {
            moveDir = AwayFrom(s, me, Threat(me, t));
            pathGoal = new Vector3(float.NaN);
        }
        else if (errand is { } e && !throwing && (target is null || target.Value.Distance > 6f))
        {
            moveDir = FollowPath(s, me, e, dt);
        }
        else if (target is null && dodgeLeft > 0f && dodge.LengthSquared() > 0.01f)
        {
            moveDir = Vector3.Normalize(dodge);
        }
        else if (target is null && !throwing)
        {
            var goal = ChooseGoal(s, me, ratio, objective, out bool lookAtGoal);
            if (goal is { } g)
            {
                moveDir = FollowPath(s, me, g, dt);
                if (lookAtGoal)
                {
                    lookAt = g;
                }
            }
        }
        else if (target is { } far && far.Distance > 22f)
        {
            // Too far to hit: close in on it.
            moveDir = FollowPath(s, me, far.Zombie.Transform.Position, dt);
        }

        moveDir = Unstick(me, moveDir, dt, frame);

        // Where to look.
        if (target is { } aim)
        {
            lookAt = throwing ? aim.AimPoint + new Vector3(0, aim.Distance * 0.18f, 0) : aim.AimPoint;
        }

        if (lookAt is { } point)
        {
            LookAt(frame, point);
        }
        else if (turnAroundLeft > 0f)
        {
            Turn(frame, MaxTurnPerFrame * scanDirection, 0f);
        }
        else if (moveDir.LengthSquared() > 0.01f)
        {
            LookAt(frame, eyePos + (moveDir * 5f));
        }
        else
        {
            // Holding out: look round for what comes.
            Turn(frame, 4f * scanDirection, LevelPitchCommand());
            if (random.NextDouble() < dt * 0.15)
            {
                scanDirection = -scanDirection;
            }
        }

        Walk(frame, moveDir);
        TakeIfInSights(frame);
        Fight(frame, target, dt);
    }

    private readonly record struct Seen(ZombieAI Zombie, Vector3 AimPoint, float Distance);

    private void Perceive(Scene s, Vector3 eyePos)
    {
        seen.Clear();
        var forward = eye!.Forward;
        foreach (var z in s.FindAll<ZombieAI>())
        {
            if (z.GetComponent<EnemyHealthManager>() is not { isAlive: true } || !z.IsActiveAndEnabled)
            {
                continue;
            }

            var aim = z.Transform.Position + new Vector3(0, z.movementType == ZombieAI.ZombieMovementType.Crawl ? 0.3f : 1.25f, 0);
            var to = aim - eyePos;
            float d = to.Length();
            if (d > SightRange || d < 1e-3f)
            {
                continue;
            }

            bool inView = Vector3.Dot(Vector3.Normalize(to), forward) >= MathF.Cos(ViewHalfAngle * Mathx.Deg2Rad);
            bool heard = d <= HearingRange && z.IsChasing;
            if (!inView && !heard)
            {
                continue;
            }

            if (!Clear(s, eyePos, to, d, z.SceneObject))
            {
                continue;
            }

            seen.Add(new Seen(z, aim, d));
        }

        seen.Sort((a, b) => a.Distance.CompareTo(b.Distance));
    }

    /// <summary>True when nothing solid stands between the eye and the thing, so it can be seen or hit.</summary>
    private bool Clear(Scene s, Vector3 from, Vector3 to, float distance, SceneObject thing)
    {
        if (!s.Physics.Raycast(from, to, out var hit, distance, Engine.Physics.LayerMasks.DefaultRaycastLayers, player?.GetComponent<Engine.Physics.Rigidbody>()))
        {
            return true;
        }

        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == thing)
            {
                return true;
            }

            if (t.SceneObject == player)
            {
                return true;
            }
        }

        return hit.Distance >= distance - 0.3f;
    }

    private Seen? PickTarget()
    {
        // Zombies whose shots all struck something in between are passed over for a while.
        double now = runtime.Time.UnscaledTimeAsDouble;
        // One close by is fought whatever: at arm's length a miss is not cover.
        seen.RemoveAll(v => v.Distance > 5f && blocked.TryGetValue(v.Zombie, out double until) && until > now);
        if (seen.Count == 0)
        {
            return null;
        }

        // Keep to the zombie already in the sights unless another is much closer.
        foreach (var v in seen)
        {
            if (ReferenceEquals(v.Zombie, Target) && v.Distance < seen[0].Distance + 3f)
            {
                return v;
            }
        }

        return seen[0];
    }

    private static Objective? CurrentObjective(Scene s)
    {
        var level = s.FindFirst<ILevelObjective>();
        return level is not null && level.TryGetObjective(out var o) && o.Kind != ObjectiveKind.None ? o : null;
    }

    /// <summary>Where to walk when no zombie is in sight: a health box when hurt, a weapon or item in sight, else the objective.</summary>
    private Vector3? ChooseGoal(Scene s, Vector3 me, float ratio, Objective? objective, out bool lookAtGoal)
    {
        lookAtGoal = false;
        var eyePos = eye!.Position;
        Pickup? box = null;
        float boxDistance = 15f;
        foreach (var p in s.FindAll<Pickup>())
        {
            if (p.SceneObject.DestroyPending || !p.SceneObject.ActiveInHierarchy || GaveUp(p.SceneObject))
            {
                continue;
            }

            bool wanted = p.type == Pickup.Type.Other || ratio < 0.85f;
            float d = Vector3.Distance(p.Transform.Position, me);
            if (wanted && d < boxDistance && Clear(s, eyePos, p.Transform.Position + new Vector3(0, 0.2f, 0) - eyePos, Vector3.Distance(p.Transform.Position, eyePos), p.SceneObject))
            {
                box = p;
                boxDistance = d;
            }
        }

        if (box is not null)
        {
            Reaching(box.SceneObject);
            return box.Transform.Position;
        }

        if (WeaponToTake(s, me) is { } weapon)
        {
            Reaching(weapon);
            lookAtGoal = true;
            return weapon.Transform.Position;
        }

        reaching = null;
        if (objective is { } o)
        {
            if (o.Kind == ObjectiveKind.Survive && Flat(o.Position - me).Length() < 3f)
            {
                return null;
            }

            return o.Position;
        }

        return null;
    }

    /// <summary>Notes the ammo crates and health boxes in sight, and whether each crate stands ready.</summary>
    private void RememberSupplies(Scene s, Vector3 eyePos)
    {
        double now = runtime.Time.TimeAsDouble;
        foreach (var crate in s.FindAll<AmmoCrate>())
        {
            if (InSight(s, eyePos, crate.Transform.Position + new Vector3(0, 0.3f, 0), crate.SceneObject))
            {
                // Its box shows while it can be taken.
                crates[crate] = crate.IsReady ? 0.0 : now;
            }
        }

        foreach (var p in s.FindAll<Pickup>())
        {
            if (p.type == Pickup.Type.Health && InSight(s, eyePos, p.Transform.Position + new Vector3(0, 0.3f, 0), p.SceneObject))
            {
                boxes.Add(p);
            }
        }

        boxes.RemoveWhere(b => !b.Exists() || b.SceneObject.DestroyPending);
    }

    private bool InSight(Scene s, Vector3 eyePos, Vector3 point, SceneObject thing)
    {
        var to = point - eyePos;
        float d = to.Length();
        return d <= SightRange && d > 1e-3f
            && Vector3.Dot(to / d, eye!.Forward) >= MathF.Cos(ViewHalfAngle * Mathx.Deg2Rad)
            && Clear(s, eyePos, to, d, thing);
    }

    /// <summary>Where to go for supplies: a known health box when badly hurt, else a crate when short of rounds; null when neither is needed or known.</summary>
    private Vector3? Errand(Vector3 me, float ratio)
    {
        if (ratio < 0.6f)
        {
            Pickup? box = null;
            float best = float.MaxValue;
            foreach (var b in boxes)
            {
                float d = Flat(b.Transform.Position - me).Length();
                if (b.Exists() && !GaveUp(b.SceneObject) && d < best)
                {
                    (box, best) = (b, d);
                }
            }

            if (box is not null)
            {
                Reaching(box.SceneObject);
                return box.Transform.Position;
            }
        }

        if (!ShortOfRounds())
        {
            return null;
        }

        double now = runtime.Time.TimeAsDouble;
        AmmoCrate? nearest = null;
        float nearestDistance = float.MaxValue;
        foreach (var (crate, takenAt) in crates)
        {
            // One seen taken is back after its wait, as the player saw it go.
            float d = Flat(crate.Transform.Position - me).Length();
            if (crate.Exists() && (takenAt <= 0.0 || now - takenAt >= crate.respawnSeconds) && d < nearestDistance)
            {
                (nearest, nearestDistance) = (crate, d);
            }
        }

        if (nearest is not null && nearestDistance < 0.8f)
        {
            // Stood on it: it has been taken (or was not there to take), so it counts as gone until
            // its wait is over rather than holding the bot on the spot.
            crates[nearest] = now;
        }

        return nearest?.Transform.Position;
    }

    /// <summary>True when the bot carries a gun it fights with (rifle, shotgun, minigun) and those hold fewer than three magazines between them, what is in them included.</summary>
    private bool ShortOfRounds()
    {
        if (weapons is null)
        {
            return false;
        }

        float magazines = 0f;
        bool armed = false;
        foreach (var w in weapons.equippedWeapons)
        {
            if (w.Exists() && Value(w.Name) >= 8 && w.GetComponent<Gun>() is { magLimit: > 1 } gun)
            {
                armed = true;
                magazines += (gun.bulletsInCurrentMag + gun.totalBullets) / (float)gun.magLimit;
            }
        }

        // With only a pistol there is nothing a crate would make worth the walk.
        return armed && magazines < 3f;
    }

    /// <summary>Where the danger is: the zombies within a few steps, the nearer weighing more, or the target alone.</summary>
    private Vector3 Threat(Vector3 me, Seen target)
    {
        var push = Vector3.Zero;
        foreach (var v in seen)
        {
            if (v.Distance < 6f)
            {
                var from = Flat(me - v.Zombie.Transform.Position);
                float d2 = MathF.Max(from.LengthSquared(), 0.25f);
                push += from / d2;
            }
        }

        return push.LengthSquared() > 1e-6f ? me - Vector3.Normalize(push) : target.Zombie.Transform.Position;
    }

    private void Reaching(SceneObject thing)
    {
        if (!ReferenceEquals(reaching, thing))
        {
            reaching = thing;
            reachingFor = 0f;
        }

        reachingFor += runtime.Time.UnscaledDeltaTime;
        if (reachingFor > 12f)
        {
            // Out of reach (on a shelf, behind a rail): leave it be.
            givenUp[thing] = 0f;
            reaching = null;
        }
    }

    private bool GaveUp(SceneObject thing) => givenUp.ContainsKey(thing);

    /// <summary>A world weapon in sight that the player does not carry (or carries spent).</summary>
    private SceneObject? WeaponToTake(Scene s, Vector3 me)
    {
        if (weapons is null || equipper is null)
        {
            return null;
        }

        SceneObject? best = null;
        float bestDistance = 14f;
        var eyePos = eye!.Position;
        foreach (var g in s.FindAll<IdentifiableGun>())
        {
            Consider(g.SceneObject, g.weaponName);
        }

        foreach (var m in s.FindAll<IdentifiableMelee>())
        {
            Consider(m.SceneObject, m.weaponName);
        }

        return best;

        void Consider(SceneObject thing, string name)
        {
            if (thing.DestroyPending || !thing.ActiveInHierarchy || GaveUp(thing) || string.IsNullOrEmpty(name) || Carries(name) || !WorthTaking(name))
            {
                return;
            }

            float d = Vector3.Distance(thing.Transform.Position, me);
            if (d < bestDistance && Clear(s, eyePos, thing.Transform.Position - eyePos, Vector3.Distance(thing.Transform.Position, eyePos), thing))
            {
                best = thing;
                bestDistance = d;
            }
        }
    }

    /// <summary>
    /// True when taking the weapon costs nothing better: there is a free hand, or the weapon hands full
    /// would drop (the first one carried) is spent or worth less to the bot than this one.
    /// </summary>
    private bool WorthTaking(string name)
    {
        if (Value(name) <= 0 || equipper is null)
        {
            return false;
        }

        var carried = weapons!.equippedWeapons;
        if (carried.Count <= equipper.maxEquippedWeapon)
        {
            return true;
        }

        foreach (var w in weapons.totalWeapons)
        {
            if (w.Exists() && carried.Contains(w) && w.Name != EquippingAndUnequipping.EmptyName)
            {
                return w.GetComponent<Gun>() is { } gun && WeaponManager.IsSpent(gun) || Value(w.Name) < Value(name);
            }
        }

        return true;
    }

    /// <summary>What a weapon is worth to the bot: the guns it fights with, the blast grenade and the launcher; smoke and mines it never uses.</summary>
    private static int Value(string name) => name switch
    {
        _ when name.Contains("Minigun", StringComparison.Ordinal) => 9,
        _ when name.Contains("AssaultRifle", StringComparison.Ordinal) => 8,
        _ when name.Contains("Shotgun", StringComparison.Ordinal) => 8,
        _ when name.Contains("BlastGrenade", StringComparison.Ordinal) => 6,
        _ when name.Contains("RocketLauncher", StringComparison.Ordinal) => 5,
        _ when name.Contains("Pistol", StringComparison.Ordinal) => 4,
        _ => 0,
    };

    private bool Carries(string name)
    {
        foreach (var w in weapons!.equippedWeapons)
        {
            if (w.Exists() && w.Name.Contains(name, StringComparison.Ordinal))
            {
                if (w.GetComponent<Gun>() is { } gun && WeaponManager.IsSpent(gun))
                {
                    return false;
                }

                return true;
            }
        }

        return false;
    }

    private Vector3 FollowPath(Scene s, Vector3 me, Vector3 goal, float dt)
    {
        replanIn -= dt;
        if (float.IsNaN(pathGoal.X) || Flat(goal - pathGoal).Length() > 1f || replanIn <= 0f || corners.Count == 0)
        {
            pathGoal = goal;
            replanIn = ReplanSeconds;
            if (!s.Navigation.FindPath(me, goal, PlayerRadius, corners))
            {
                corners.Clear();
                corners.Add(goal);
            }
        }

        while (corners.Count > 1 && Flat(corners[0] - me).Length() < 0.45f)
        {
            corners.RemoveAt(0);
        }

        var to = Flat(corners[0] - me);
        if (to.Length() < 0.3f)
        {
            // There: try the action button in case it is a weapon to take.
            return Vector3.Zero;
        }

        return Vector3.Normalize(to);
    }

    /// <summary>A walkable direction away from a threat, turning aside when a wall is behind.</summary>
    private static Vector3 AwayFrom(Scene s, Vector3 me, Vector3 threat)
    {
        var away = Flat(me - threat);
        away = away.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(away);
        ReadOnlySpan<float> turns = [0f, 40f, -40f, 80f, -80f, 120f, -120f];
        var corners = new List<Vector3>(4);
        foreach (float deg in turns)
        {
            var d = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * Mathx.Deg2Rad));
            var spot = me + (d * 2.5f);
            if (s.Navigation.FindPath(me, spot, PlayerRadius, corners) && corners.Count == 1 && Flat(corners[0] - spot).Length() < 0.6f)
            {
                return d;
            }
        }

        return away;
    }

    private Vector3 Unstick(Vector3 me, Vector3 moveDir, float dt, InputFrame frame)
    {
        if (unstickLeft > 0f)
        {
            unstickLeft -= dt;
            var side = Vector3.Cross(Vector3.UnitY, moveDir.LengthSquared() > 0.01f ? moveDir : player!.Transform.Forward) * unstickSide;
            return Vector3.Normalize(side + (moveDir * 0.3f));
        }

        if (moveDir.LengthSquared() < 0.01f)
        {
            stuckFrom = me;
            stuckClock = 0f;
            return moveDir;
        }

        stuckClock += dt;
        if (stuckClock >= 1.5f)
        {
            if (Flat(me - stuckFrom).Length() < 0.4f)
            {
                unstickLeft = 0.6f;
                unstickSide = random.Next(2) == 0 ? -1f : 1f;
                frame.TapButton("Jump");
                replanIn = 0f;
            }

            stuckFrom = me;
            stuckClock = 0f;
        }

        return moveDir;
    }

    private void Walk(InputFrame frame, Vector3 worldDir)
    {
        if (worldDir.LengthSquared() < 0.01f)
        {
            return;
        }

        var f = Flat(player!.Transform.Forward);
        var r = Flat(player.Transform.Right);
        frame.SetAxis("Vertical", Vector3.Dot(worldDir, f));
        frame.SetAxis("Horizontal", Vector3.Dot(worldDir, r));
    }

    private float LookUnit => controller!.rotationSpeed * MathF.Max(controller.rotationMultiplier, 1e-3f);

    /// <summary>Turns the view toward a point by the look axes, a hand's quick flick at most per frame.</summary>
    private void LookAt(InputFrame frame, Vector3 point)
    {
        var to = point - eye!.Position;
        float flat = MathF.Sqrt((to.X * to.X) + (to.Z * to.Z));
        if (flat < 1e-3f)
        {
            return;
        }

        float wantedYaw = MathF.Atan2(to.X, to.Z) * Mathx.Rad2Deg;
        float wantedPitch = MathF.Atan2(-to.Y, flat) * Mathx.Rad2Deg;
        float yawError = Wrap(wantedYaw - controller!.yRotation);
        float pitchError = wantedPitch - controller.cameraRotation;
        Turn(frame, Math.Clamp(yawError, -MaxTurnPerFrame, MaxTurnPerFrame), Math.Clamp(-pitchError, -MaxTurnPerFrame, MaxTurnPerFrame));
    }

    /// <summary>Pitch input that brings the view back toward level.</summary>
    private float LevelPitchCommand() => Math.Clamp(controller!.cameraRotation, -3f, 3f);

    private void Turn(InputFrame frame, float yawDegrees, float pitchUpDegrees)
    {
        frame.AddAxis("Mouse X", yawDegrees / LookUnit);
        frame.AddAxis("Mouse Y", pitchUpDegrees / LookUnit);
    }

    private void Fight(InputFrame frame, Seen? target, float dt)
    {
        var active = weapons?.equippedWeapons is { } list && weapons.index >= 0 && weapons.index < list.Count ? list[weapons.index] : null;
        var gun = active?.GetComponent<Gun>();
        var thrower = active?.GetComponent<GernadeThrow>();
        if (target is not { } t)
        {
            throwing = false;
            semiHeld = false;
            // A lull: top up the magazine.
            if (gun is not null && noTargetFor > 1.2f && !gun.isReloading && gun.totalBullets > 0 && gun.bulletsInCurrentMag < gun.magLimit * 0.6f)
            {
                frame.TapButton(gun.reloadButton);
            }

            if (timeController is { isSlow: true } && timeCooldown <= 0f && noTargetFor > 1f)
            {
                frame.TapButton(timeController.buttonToControlTime);
                timeCooldown = 1f;
            }

            if (noTargetFor > 1f && (gun is null || IsLauncher(gun)) && !throwing)
            {
                SwitchTo(frame, BestGun(10f, crowd: 0, nearest: 10f));
            }

            return;
        }

        int close = 0;
        foreach (var v in seen)
        {
            if (v.Distance < 8f)
            {
                close++;
            }
        }

        // Crowded: slow time, or throw a grenade at a group still a few steps off.
        if (close >= 3 && timeController is { isSlow: false } && timeCooldown <= 0f)
        {
            frame.TapButton(timeController.buttonToControlTime);
            timeCooldown = 2f;
        }

        int grenade = Slot<GernadeThrow>(g => g.gernadeType == GernadeThrow.GernadeType.Blast && g.remaining > 0);
        if (!throwing && close >= 3 && t.Distance > 4.5f && grenade >= 0 && switchCooldown <= 0f)
        {
            throwing = true;
            throwFor = 0f;
        }

        if (throwing)
        {
            throwFor += dt;
            if (throwFor > 3f || grenade < 0 || t.Distance < 3f)
            {
                throwing = false;
            }
            else if (thrower is null)
            {
                SwitchTo(frame, grenade);
                return;
            }
            else if (OnTarget(t.AimPoint + new Vector3(0, t.Distance * 0.18f, 0), 6f))
            {
                frame.TapButton(thrower.throwButton);
                throwing = false;
                switchCooldown = 1.2f;
                return;
            }
            else
            {
                return;
            }
        }

        // The launcher's blast reaches some 4 m: never fired at a zombie within a few steps of that.
        float nearest = seen.Count > 0 ? seen[0].Distance : t.Distance;
        int best = BestGun(t.Distance, close, nearest);
        if (best >= 0 && best != weapons!.index && switchCooldown <= 0f && !(gun is { isReloading: true }))
        {
            SwitchTo(frame, best);
        }

        if (gun is null)
        {
            return;
        }

        if (IsLauncher(gun) && MathF.Min(nearest, t.Distance) < LauncherSafeDistance)
        {
            burstLeft = 0f;
            return;
        }

        if (gun.bulletsInCurrentMag <= 0)
        {
            if (gun.totalBullets > 0 && !gun.isReloading)
            {
                frame.TapButton(gun.reloadButton);
            }

            return;
        }

        // Past arm's length it shoots down the sights, where the cone is tight; the sights toggle on
        // a press, so the tap comes only every other frame.
        bool wantSights = t.Distance > 4f && gun.aimSpread < gun.hipSpread;
        aimTapped = wantSights != gun.isAiming && !gun.isReloading && !aimTapped;
        if (aimTapped)
        {
            frame.TapButton(gun.aimButton);
        }

        float cone = Math.Clamp(MathF.Atan2(0.35f, t.Distance) * Mathx.Rad2Deg, 1.5f, 10f);
        if (!OnTarget(t.AimPoint, cone))
        {
            burstLeft = 0f;
            semiHeld = false;
            return;
        }

        // Bursts: hold a while, then let the sights settle.
        if (burstLeft <= 0f && pauseLeft <= 0f)
        {
            burstLeft = 0.3f + ((float)random.NextDouble() * 0.4f);
        }

        if (burstLeft > 0f)
        {
            burstLeft -= dt;
            if (burstLeft <= 0f)
            {
                pauseLeft = 0.12f + ((float)random.NextDouble() * 0.2f);
            }

            if (gun.shootingMode == Gun.ShootingMode.Semi)
            {
                // A semi-automatic needs a fresh press for each shot.
                semiHeld = !semiHeld;
                if (semiHeld)
                {
                    frame.HoldButton(gun.fireButton);
                }
            }
            else
            {
                frame.HoldButton(gun.fireButton);
            }
        }
        else
        {
            pauseLeft -= dt;
            semiHeld = false;
        }
    }

    private bool OnTarget(Vector3 point, float coneDegrees)
    {
        var to = point - eye!.Position;
        if (to.LengthSquared() < 1e-6f)
        {
            return true;
        }

        float cos = Vector3.Dot(Vector3.Normalize(to), eye.Forward);
        return cos >= MathF.Cos(coneDegrees * Mathx.Deg2Rad);
    }

    private static bool IsLauncher(Gun gun) => gun.Name == "RocketLauncher";

    /// <summary>
    /// The carried gun that suits the range: a shotgun close in, a rifle or minigun farther, the launcher
    /// at a group far off with nothing near (<paramref name="nearest"/>, the closest zombie in sight).
    /// </summary>
    private int BestGun(float distance, int crowd, float nearest)
    {
        if (weapons is null)
        {
            return -1;
        }

        int best = -1;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < weapons.equippedWeapons.Count; i++)
        {
            var w = weapons.equippedWeapons[i];
            if (!w.Exists() || w.GetComponent<Gun>() is not { } gun || WeaponManager.IsSpent(gun))
            {
                continue;
            }

            float score = w.Name switch
            {
                "Shotgun" => distance < 7f ? 10f : 2f,
                "AssaultRifle" => 8f,
                "Minigun" => crowd >= 2 ? 9f : 7f,
                "RocketLauncher" => distance > LauncherSafeDistance + 2f && nearest > LauncherSafeDistance + 1f && crowd >= 3 ? 11f : -5f,
                "Pistol" => 4f,
                _ => 1f,
            };
            // Stay with the gun in hand over an equal one: switching costs time.
            if (i == weapons.index)
            {
                score += 2.5f;
            }

            if (score > bestScore)
            {
                bestScore = score;
                best = i;
            }
        }

        return best;
    }

    private int Slot<T>(Func<T, bool> ok) where T : Component
    {
        if (weapons is null)
        {
            return -1;
        }

        for (int i = 0; i < weapons.equippedWeapons.Count; i++)
        {
            if (weapons.equippedWeapons[i].Exists() && weapons.equippedWeapons[i].GetComponent<T>() is { } c && ok(c))
            {
                return i;
            }
        }

        return -1;
    }

    private void SwitchTo(InputFrame frame, int slot)
    {
        if (weapons is null || slot < 0 || slot == weapons.index || switchCooldown > 0f)
        {
            return;
        }

        frame.TapButton(slot < 6 ? $"Weapon{slot + 1}" : "Switch");
        switchCooldown = 0.8f;
    }

    /// <summary>Taps the action button while a weapon to take is in the sights and close.</summary>
    private void TakeIfInSights(InputFrame frame)
    {
        actionCooldown -= runtime.Time.UnscaledDeltaTime;
        // The weapon is taken when the button comes up: tap, then leave it up a moment.
        if (actionCooldown <= 0f && equipper is { equipableFound: true } && reaching is not null && player.Exists() && Vector3.Distance(reaching.Transform.Position, player!.Transform.Position) < 3f)
        {
            frame.TapButton(equipper.equipButtonName);
            actionCooldown = 0.3f;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a > 180f)
        {
            a -= 360f;
        }
        else if (a < -180f)
        {
            a += 360f;
        }

        return a;
    }
}
