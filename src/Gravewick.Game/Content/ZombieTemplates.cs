using System.Collections.Concurrent;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Navigation;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Data;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Content.Sounds;
using Gravewick.Game.Enemies;
using Gravewick.Game.Weapons;
using static Gravewick.Game.Content.Models.ModelParts;

namespace Gravewick.Game.Content;

/// <summary>
/// The zombies' templates, in walker, runner and crawler kinds and the patient, doctor and nurse
/// looks, and the health box. Templates are shared assets: each is built once and copied by every
/// spawn. A zombie carries its capsule on <see cref="CollisionLayers.Enemy"/>, its animator with the kind's
/// controller, health, behaviour, groans, and a body whose second animator plays the death fall.
/// </summary>
public static class ZombieTemplates
{
    private static readonly ConcurrentDictionary<(Kind, HumanoidBodyBuilder.Outfit, int, bool), Template> Zombies = new();
    private static readonly ConcurrentDictionary<int, Template> HealthBoxes = new();
    private static readonly Lazy<Template> Blood = new(BuildBlood);
    private static readonly Lazy<Template> Pool = new(BuildBloodPool);
    private static readonly Lazy<AnimatorController> StandingFall = new(() => Fall("Zombie Fall", ZombieAnimations.Death()));
    private static readonly Lazy<AnimatorController> CrawlingFall = new(() => Fall("Zombie Crawl Fall", ZombieAnimations.CrawlDeath()));
    private static readonly Material ShadowMaterial = new("contact shadow", Color.FromBytes(8, 8, 9));

    /// <summary>How a zombie moves and how strong it is.</summary>
    public enum Kind
    {
        Walker,
        Runner,
        Crawler,
    }

    /// <summary>The kind's numbers from the tuning: health, chase speed, sight, reach and blow.</summary>
    public static ZombieTuning TuningOf(Kind kind) => Tuning.Shipped.Zombies[TuningName(kind)];

    /// <summary>The kind's name in the tuning file.</summary>
    public static string TuningName(Kind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>
    /// The template of a zombie of <paramref name="kind"/> dressed as <paramref name="outfit"/> with
    /// skin <paramref name="skin"/> (0..2). A sleeper (<paramref name="canBeAlerted"/> false) wakes only
    /// when it sees the player or is hit.
    /// </summary>
    public static Template Zombie(Kind kind, HumanoidBodyBuilder.Outfit outfit = HumanoidBodyBuilder.Outfit.Patient, int skin = 0, bool canBeAlerted = true) =>
        Zombies.GetOrAdd((kind, outfit, ((skin % 3) + 3) % 3, canBeAlerted), key => BuildZombie(key.Item1, key.Item2, key.Item3, key.Item4));

    /// <summary>A health box that adds <paramref name="healthValue"/> to the player who walks into it.</summary>
    public static Template HealthBox(int healthValue = 10) => HealthBoxes.GetOrAdd(healthValue, BuildHealthBox);

    /// <summary>The dark pool that spreads under a fallen zombie.</summary>
    public static Template BloodPool => Pool.Value;

    private static Template BuildZombie(Kind kind, HumanoidBodyBuilder.Outfit outfit, int skin, bool canBeAlerted)
    {
        var tuning = TuningOf(kind);
        var (health, speed, distance, angle, reach) = (tuning.Health, tuning.Speed, tuning.SightDistance, tuning.SightAngle, tuning.Reach);
        var t = new Template($"Zombie {kind} ({outfit})");
        var root = t.Root;
        root.Layer = CollisionLayers.Enemy;

        var capsule = root.AddComponent<CapsuleCollider>();
        if (kind == Kind.Crawler)
        {
            // Lying along its length, the body reaches from the trailing feet to the head.
            capsule.Direction = 2;
            capsule.Radius = 0.26f;
            capsule.Height = 1.6f;
            capsule.Center = new Vector3(0, 0.26f, 0);
        }
        else
        {
            capsule.Radius = 0.3f;
            capsule.Height = 1.75f;
            capsule.Center = new Vector3(0, 0.875f, 0);
        }

        root.AddComponent<Rigidbody>().IsKinematic = true;
        var agent = root.AddComponent<NavigationAgent>();
        agent.Radius = 0.35f;
        agent.Speed = speed;
        agent.Acceleration = kind == Kind.Runner ? 10f : 6f;
        agent.AngularSpeed = kind == Kind.Crawler ? 150f : 280f;

        var controller = kind switch
        {
            Kind.Runner => ZombieAnimations.Runner,
            Kind.Crawler => ZombieAnimations.Crawler,
            _ => ZombieAnimations.Walker,
        };
        root.AddComponent<Animator>().Controller = controller;

        var healthManager = root.AddComponent<EnemyHealthManager>();
        healthManager.maxHealth = health;
        healthManager.bloodEffect = Blood.Value;
        healthManager.destroyOnDie = true;
        healthManager.destroyWait = 20f;

        var ai = root.AddComponent<ZombieAI>();
        ai.movementType = kind switch
        {
            Kind.Runner => ZombieAI.ZombieMovementType.Run,
            Kind.Crawler => ZombieAI.ZombieMovementType.Crawl,
            _ => ZombieAI.ZombieMovementType.Walk,
        };
        ai.controllerWalk = ZombieAnimations.Walker;
        ai.controllerRun = ZombieAnimations.Runner;
        ai.controllerCrawl = ZombieAnimations.Crawler;
        ai.chaseSpeed = speed;
        ai.detectionDistance = distance;
        ai.detectionAngle = angle;
        ai.stoppingDistance = reach;
        ai.enemyLayer = 1 << CollisionLayers.Enemy;
        ai.canBeAlerted = canBeAlerted;

        var voice = root.AddComponent<AudioSource>();
        voice.SpatialBlend = 1f;
        voice.MinDistance = 1.5f;
        voice.MaxDistance = 22f;
        voice.Volume = 0.8f;
        var sounds = root.AddComponent<ZombieSFX>();
        sounds.idleClips = [.. SoundLibrary.Shared.ZombieGroans];
        sounds.alertClips = [.. SoundLibrary.Shared.ZombieScreams];

        var body = Child(root, "Body");
        HumanoidBodyBuilder.Build(body, outfit, skin);
        var variety = body.AddComponent<BodyVariety>();
        variety.outfit = outfit;
        var fall = body.AddComponent<Animator>();
        fall.Controller = kind == Kind.Crawler ? CrawlingFall.Value : StandingFall.Value;
        root.AddComponent<HitReaction>();
        var death = root.AddComponent<ZombieDeathFall>();
        death.health = healthManager;
        death.fall = fall;
        death.bloodPool = Pool.Value;

        if (kind == Kind.Crawler)
        {
            Part(root, "Shadow", ShadowMaterial, "shadow crawler", b => b.Add(new MeshBuilder().AddCylinder(Vector3.Zero, new Vector3(0, 0.004f, 0), 0.5f, 16).ToMesh("shadow disc"), Matrix4x4.CreateScale(0.7f, 1f, 1.6f)), new Vector3(0, 0.003f, 0));
        }
        else
        {
            Part(root, "Shadow", ShadowMaterial, "shadow standing", b => b.AddCylinder(Vector3.Zero, new Vector3(0, 0.004f, 0), 0.36f, 16), new Vector3(0, 0.003f, 0));
        }

        return t;
    }

    private static AnimatorController Fall(string name, AnimationClip clip)
    {
        var c = new AnimatorController(name);
        c.AddState("Death", clip);
        return c;
    }

    /// <summary>Height of the plinth under a health box: up to the case's underside.</summary>
    public const float HealthBoxStand = 0.27f;

    /// <summary>The red a health box glows.</summary>
    public static readonly Color HealthGlow = new(1f, 0.3f, 0.25f);

    private static Template BuildHealthBox(int healthValue)
    {
        var t = new Template($"HealthBox +{healthValue}");
        var root = t.Root;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.9f, 1f, 0.9f);
        trigger.Center = new Vector3(0, 0.5f, 0);
        var pickup = root.AddComponent<Pickup>();
        pickup.type = Pickup.Type.Health;
        pickup.healthValue = healthValue;
        root.AddComponent<PickupChime>().clip = SoundLibrary.Shared.PickupChime;

        var visual = Child(root, "Visual", new Vector3(0, 0.42f, 0));
        Part(visual, "Case", ModelMaterials.HealthWhite, "health case", b => b
            .AddBox(Vector3.Zero, new Vector3(0.5f, 0.3f, 0.34f))
            .AddBox(new Vector3(0, 0.17f, 0), new Vector3(0.16f, 0.04f, 0.05f)));
        Part(visual, "Cross", ModelMaterials.CrossRed, "health cross", b =>
        {
            foreach (float z in new[] { 0.172f, -0.172f })
            {
                b.AddBox(new Vector3(0, 0, z), new Vector3(0.2f, 0.06f, 0.01f));
                b.AddBox(new Vector3(0, 0, z), new Vector3(0.06f, 0.2f, 0.01f));
            }

            b.AddBox(new Vector3(0, 0.152f, 0), new Vector3(0.2f, 0.01f, 0.06f));
            b.AddBox(new Vector3(0, 0.152f, 0), new Vector3(0.06f, 0.01f, 0.2f));
        });
        // The case sits on a low plinth under a red glow, seen from across a dark room.
        CollectableLook.Stand(root, HealthBoxStand, HealthGlow);
        CollectableLook.Glow(root, 0.9f, HealthGlow);
        var rotator = root.AddComponent<PickupUIRotator>();
        rotator.rotator = visual.Transform;
        rotator.rotationSpeed = 2f;
        Part(root, "Shadow", ShadowMaterial, "shadow box", b => b.AddCylinder(Vector3.Zero, new Vector3(0, 0.004f, 0), 0.36f, 16), new Vector3(0, 0.003f, 0));
        return t;
    }

    /// <summary>The spray of a hit: thicker than the stock blood, so a hit reads at across-the-hall range.</summary>
    private static Template BuildBlood()
    {
        var t = EffectTemplates.Blood();
        t.Root.Name = "ZombieBlood";
        var e = t.Root.GetComponent<Engine.Particles.ParticleEmitter>()!;
        e.Burst = 26;
        e.Rate = 40;
        e.StartSize = 0.14f;
        e.EndSize = 0.26f;
        e.SpeedMin = 1.2f;
        e.SpeedMax = 3.6f;
        e.LifetimeMax = 0.9f;
        e.Spread = 40f;
        return t;
    }

    private static Template BuildBloodPool()
    {
        var t = new Template("BloodPool");
        var splash = Child(t.Root, "Splash", Vector3.Zero, new Vector3(0, 35, 0));
        HospitalProps.BloodPool(splash, 0.55f);
        t.Root.AddComponent<ScaleIn>();
        return t;
    }
}
