using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Particles;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Data;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Content.Sounds;
using Gravewick.Game.Weapons;
using static Gravewick.Game.Content.Models.ModelParts;
using M = Gravewick.Game.Content.Models.ModelMaterials;

namespace Gravewick.Game.Content;

/// <summary>
/// Templates of what explodes and of what lies about to be picked up: the thrown blast and
/// smoke grenades, the planted mine and its placement marker, the rocket with its smoke trail,
/// and a world weapon for every carried one (guns on their side, grenades in a tray, a stack of
/// mines), each holding the rounds or the count a player finds in it.
/// </summary>
public static class ExplosiveTemplates
{
    /// <summary>Kilograms of a thrown grenade; a throw force of 12 sends it off at about 12 m/s.</summary>
    public const float GrenadeMass = 1.1f;

    /// <summary>Kilograms of a rocket; the launcher's impulse of 5 sends it at 25 m/s.</summary>
    public const float RocketMass = 0.2f;

    private static readonly Lazy<Template> Blast = new(() => Grenade(smoke: false));
    private static readonly Lazy<Template> SmokeKind = new(() => Grenade(smoke: true));
    private static readonly Lazy<Template> Mine = new(BuildMine);
    private static readonly Lazy<Template> Marker = new(BuildMarker);
    private static readonly Lazy<Template> RocketKind = new(BuildRocket);
    private static readonly Lazy<Template> Trail = new(BuildTrail);
    private static readonly Lazy<Template> Boom = new(EffectTemplates.Explosion);
    private static readonly Lazy<Template> Crate = new(BuildAmmoCrate);
    private static readonly Lazy<IReadOnlyList<Template>> World = new(() =>
    [
        WorldGun("Pistol", WeaponModels.Pistol, new Vector3(0.03f, 0.14f, 0.22f), new Vector3(0, -0.01f, 0.06f)),
        WorldGun("AssaultRifle", WeaponModels.AssaultRifle, new Vector3(0.05f, 0.17f, 0.92f), new Vector3(0, 0.01f, 0.18f)),
        WorldGun("Shotgun", WeaponModels.Shotgun, new Vector3(0.05f, 0.14f, 1.0f), new Vector3(0, 0.02f, 0.2f)),
        WorldGun("Minigun", WeaponModels.Minigun, new Vector3(0.3f, 0.3f, 0.96f), new Vector3(0.03f, 0.02f, 0.22f)),
        WorldGun("RocketLauncher", WeaponModels.RocketLauncher, new Vector3(0.16f, 0.22f, 1.2f), new Vector3(0, 0.05f, 0.0f)),
        WorldStack("BlastGrenade", smoke: false),
        WorldStack("SmokeGrenade", smoke: true),
        WorldMines(),
    ]);

    /// <summary>A thrown blast grenade: 2.5 s fuse, 6 m blast pushing with 15, the explosion and its bang.</summary>
    public static Template BlastGrenade => Blast.Value;

    /// <summary>A thrown smoke canister: grey-green smoke after 1.5 s for 10 s, hurting within 4 m.</summary>
    public static Template SmokeGrenade => SmokeKind.Value;

    /// <summary>A planted mine: 4 m blast pushing with 20, no collider of its own to trip its box.</summary>
    public static Template Landmine => Mine.Value;

    /// <summary>An olive ammunition crate with its lid open on brass rounds, in a trigger a step wider than itself.</summary>
    public static Template AmmoCrate => Crate.Value;

    /// <summary>The glowing ring that shows where a mine would go.</summary>
    public static Template PlacementMarker => Marker.Value;

    /// <summary>A rocket in flight: 4 m blast pushing with 20, a flame, a light and a smoke trail.</summary>
    public static Template Rocket => RocketKind.Value;

    /// <summary>The smoke a rocket leaves; it follows the rocket and fades after it.</summary>
    public static Template RocketSmokeTrail => Trail.Value;

    /// <summary>The explosion every explosive of the set leaves: fireball, flash, debris and smoke.</summary>
    public static Template Explosion => Boom.Value;

    /// <summary>Every world weapon, one per carried weapon; the equip component drops copies of these.</summary>
    public static IReadOnlyList<Template> WorldWeapons => World.Value;

    /// <summary>The world weapon whose name is <paramref name="name"/>.</summary>
    /// <exception cref="ArgumentException">No world weapon has that name; the message lists the names there are.</exception>
    public static Template WorldWeapon(string name) =>
        WorldWeapons.FirstOrDefault(t => WorldWeaponName(t) == name)
        ?? throw new ArgumentException($"'{name}' is not a world weapon (valid: {string.Join(", ", WorldWeaponNames)})", nameof(name));

    /// <summary>The names <see cref="WorldWeapon"/> knows, in the order of <see cref="WorldWeapons"/>.</summary>
    public static IReadOnlyList<string> WorldWeaponNames => [.. WorldWeapons.Select(WorldWeaponName).OfType<string>()];

    private static string? WorldWeaponName(Template t) =>
        t.Root.GetComponent<IdentifiableGun>()?.weaponName ?? t.Root.GetComponent<IdentifiableMelee>()?.weaponName;

    private static Template Grenade(bool smoke)
    {
        var t = new Template(smoke ? "SmokeGrenade" : "BlastGrenade");
        t.Root.Layer = CollisionLayers.Grenade;
        WeaponModels.Grenade(t.AddChild("Model"), smoke);
        var sphere = t.Root.AddComponent<SphereCollider>();
        sphere.Radius = smoke ? 0.035f : 0.04f;
        sphere.Center = new Vector3(0, smoke ? 0.06f : 0.045f, 0);
        var body = t.Root.AddComponent<Rigidbody>();
        body.Mass = GrenadeMass;
        body.ContinuousCollision = true;
        body.Drag = 0.1f;
        body.AngularDrag = 1.5f;
        var g = t.Root.AddComponent<Gernade>();
        var sounds = SoundLibrary.Shared;
        if (smoke)
        {
            g.gernadeType = Gernade.GernadeType.Smoke;
            g.smokePrefab = EffectTemplates.Smoke(10f);
            g.smokeAudio = sounds.SmokeHiss;
            g.timeToStartSmoke = 1.5f;
            g.smokeRange = 4f;
        }
        else
        {
            g.gernadeType = Gernade.GernadeType.Blast;
            g.explosionPrefab = Explosion;
            g.explosionAudio = sounds.Explosion;
            g.blastTimer = 2.5f;
            g.blastRange = 6f;
            g.blastForce = 15f;
            g.frequency = 0.45f;
            g.amplitude = 0.12f;
        }

        return t;
    }

    private static Template BuildMine()
    {
        var t = new Template("Landmine");
        WeaponModels.Landmine(t.AddChild("Model"));
        var light = t.AddChild("Blink");
        light.Transform.LocalPosition = new Vector3(0.085f, 0.08f, 0);
        var glow = light.AddComponent<Light>();
        glow.Color = new Color(1f, 0.15f, 0.1f);
        glow.Intensity = 0.6f;
        glow.Range = 1.2f;
        glow.Flicker = 1f;
        glow.FlickerRate = 2f;
        var mine = t.Root.AddComponent<Landmine>();
        mine.explosionPrefab = Explosion;
        mine.explosionAudio = SoundLibrary.Shared.Explosion;
        mine.blastRange = 4f;
        mine.blastForce = 20f;
        mine.frequency = 0.5f;
        mine.amplitude = 0.14f;
        return t;
    }

    private static readonly Material MarkerGlow = new("mine marker", Color.FromBytes(255, 70, 40)) { Emission = Color.FromBytes(230, 60, 30) };

    private static Template BuildMarker()
    {
        var t = new Template("MinePlacement");
        Part(t.Root, "Ring", MarkerGlow, "mine marker ring", b =>
        {
            // A broken ring of eight dashes with a cross in the middle, flat on the ground.
            for (int i = 0; i < 8; i++)
            {
                float a = MathF.Tau * (i + 0.5f) / 8f;
                var at = new Vector3(MathF.Cos(a) * 0.3f, 0, MathF.Sin(a) * 0.3f);
                b.AddBox(at, new Vector3(0.16f, 0.01f, 0.035f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (MathF.PI / 2f) - a));
            }

            b.AddBox(Vector3.Zero, new Vector3(0.2f, 0.01f, 0.025f)).AddBox(Vector3.Zero, new Vector3(0.025f, 0.01f, 0.2f));
        });
        var glow = t.Root.AddComponent<Light>();
        glow.Color = new Color(1f, 0.3f, 0.15f);
        glow.Intensity = 0.7f;
        glow.Range = 1.5f;
        return t;
    }

    private static Template BuildRocket()
    {
        var t = new Template("Rocket");
        t.Root.Layer = CollisionLayers.Rocket;
        WeaponModels.RocketProjectile(t.AddChild("Model"));
        var flame = t.AddChild("Flame");
        flame.Transform.LocalPosition = new Vector3(0, 0, -0.34f);
        flame.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var fire = flame.AddComponent<ParticleEmitter>();
        fire.Loop = true;
        fire.Rate = 60f;
        fire.LifetimeMin = 0.04f;
        fire.LifetimeMax = 0.1f;
        fire.SpeedMin = 1f;
        fire.SpeedMax = 3f;
        fire.Spread = 12f;
        fire.StartSize = 0.16f;
        fire.EndSize = 0.05f;
        fire.StartColor = new Color(1f, 0.85f, 0.45f, 1f);
        fire.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        fire.Additive = true;
        var light = flame.AddComponent<Light>();
        light.Color = new Color(1f, 0.7f, 0.35f);
        light.Intensity = 1.6f;
        light.Range = 5f;
        t.Root.AddComponent<SphereCollider>().Radius = 0.05f;
        var body = t.Root.AddComponent<Rigidbody>();
        body.Mass = RocketMass;
        body.UseGravity = false;
        body.ContinuousCollision = true;
        var w = t.Root.AddComponent<WarheadRPG>();
        w.explosionEffect = Explosion;
        w.explosionAudio = SoundLibrary.Shared.Explosion;
        w.explosionRadius = 4f;
        w.explosionForce = 20f;
        w.frequency = 0.5f;
        w.amplitude = 0.14f;
        t.Root.AddComponent<RocketTrail>().trail = RocketSmokeTrail;
        return t;
    }

    private static Template BuildTrail()
    {
        var t = new Template("RocketTrail");
        var e = t.Root.AddComponent<ParticleEmitter>();
        e.Loop = true;
        e.Rate = 70f;
        e.LifetimeMin = 1.2f;
        e.LifetimeMax = 2.2f;
        e.SpeedMin = 0.1f;
        e.SpeedMax = 0.4f;
        e.Spread = 180f;
        e.EmitRadius = 0.04f;
        e.Drag = 1.5f;
        e.Gravity = new Vector3(0, 0.25f, 0);
        e.StartSize = 0.14f;
        e.EndSize = 0.9f;
        e.SpinMax = 40f;
        e.StartColor = new Color(0.78f, 0.76f, 0.72f, 0.75f);
        e.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);
        e.MaxParticles = 600;
        return t;
    }

    private static Template BuildAmmoCrate()
    {
        var t = new Template("AmmoCrate");
        var trigger = t.Root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(1.3f, 1.2f, 1.3f);
        trigger.Center = new Vector3(0, 0.6f, 0);
        var crate = t.Root.AddComponent<AmmoCrate>();
        crate.takenClip = SoundLibrary.Shared.PickupChime;
        var visual = t.AddChild("Visual");
        crate.visual = visual;
        Part(visual, "Box", M.Olive, "ammo crate box", b => b
            .AddBox(new Vector3(0, 0.17f, 0), new Vector3(0.62f, 0.34f, 0.4f))
            .AddBox(new Vector3(0, 0.36f, -0.26f), new Vector3(0.62f, 0.3f, 0.03f)));
        Part(visual, "Stencil", M.Brass, "ammo crate stencil", b => b.AddBox(new Vector3(0, 0.2f, 0.201f), new Vector3(0.3f, 0.08f, 0.004f)));
        Part(visual, "Rounds", M.Brass, "ammo crate rounds", b =>
        {
            for (int x = 0; x < 6; x++)
            {
                for (int z = 0; z < 3; z++)
                {
                    var at = new Vector3(-0.23f + (x * 0.09f), 0.34f, -0.1f + (z * 0.1f));
                    b.AddCylinder(at, at + new Vector3(0, 0.06f, 0), 0.018f, 6);
                }
            }
        });
        return t;
    }

    /// <summary>A gun lying on its side, barrel along +z, with its rounds.</summary>
    /// <summary>A gun lying on its side, holding a full magazine and the reserve the tuning gives it.</summary>
    private static Template WorldGun(string name, Func<SceneObject, SceneObject> model, Vector3 size, Vector3 centre)
    {
        var tuning = Tuning.Shipped.GunOf(name);
        var t = new Template("World" + name);
        t.Root.Layer = CollisionLayers.WorldWeapon;
        // On its side: the model's up turns to the world's −x, so the collider's width and height swap.
        var held = t.AddChild("Model");
        held.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        held.Transform.LocalPosition = new Vector3(centre.Y, size.X / 2f, 0);
        model(held);
        var box = t.Root.AddComponent<BoxCollider>();
        box.Size = new Vector3(size.Y, size.X, size.Z);
        box.Center = new Vector3(0, size.X / 2f, centre.Z);
        Body(t.Root, 3f);
        var gun = t.Root.AddComponent<IdentifiableGun>();
        (gun.weaponName, gun.bulletsInCurrentMag, gun.totalBullets) = (name, tuning.Magazine, tuning.Reserve);
        return t;
    }

    /// <summary>Three grenades or smoke canisters in an open wooden tray.</summary>
    private static Template WorldStack(string name, bool smoke)
    {
        var t = new Template("World" + name);
        t.Root.Layer = CollisionLayers.WorldWeapon;
        Part(t.Root, "Tray", M.Wood, "grenade tray", b => b
            .AddBox(new Vector3(0, 0.005f, 0), new Vector3(0.32f, 0.01f, 0.14f))
            .AddBox(new Vector3(0, 0.025f, 0.065f), new Vector3(0.32f, 0.04f, 0.01f))
            .AddBox(new Vector3(0, 0.025f, -0.065f), new Vector3(0.32f, 0.04f, 0.01f))
            .AddBox(new Vector3(0.155f, 0.025f, 0), new Vector3(0.01f, 0.04f, 0.14f))
            .AddBox(new Vector3(-0.155f, 0.025f, 0), new Vector3(0.01f, 0.04f, 0.14f)));
        for (int i = 0; i < 3; i++)
        {
            var g = Child(t.Root, $"Grenade{i}", new Vector3(-0.095f + (i * 0.095f), 0.01f, 0), new Vector3(0, 30 * i, 0));
            WeaponModels.Grenade(g, smoke);
        }

        var box = t.Root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.32f, smoke ? 0.14f : 0.11f, 0.14f);
        box.Center = new Vector3(0, box.Size.Y / 2f, 0);
        Body(t.Root, 2f);
        var stack = t.Root.AddComponent<IdentifiableMelee>();
        (stack.weaponName, stack.remaining) = (name, 3);
        return t;
    }

    /// <summary>Three mines stacked and a little askew.</summary>
    private static Template WorldMines()
    {
        var t = new Template("WorldLandmine");
        t.Root.Layer = CollisionLayers.WorldWeapon;
        for (int i = 0; i < 3; i++)
        {
            var m = Child(t.Root, $"Mine{i}", new Vector3(0.01f * i, 0.073f * i, -0.008f * i), new Vector3(0, 25 * i, 0));
            WeaponModels.Landmine(m);
        }

        var box = t.Root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f, 0.22f, 0.3f);
        box.Center = new Vector3(0, 0.11f, 0);
        Body(t.Root, 4f);
        var stack = t.Root.AddComponent<IdentifiableMelee>();
        (stack.weaponName, stack.remaining) = ("Landmine", 3);
        return t;
    }

    private static void Body(SceneObject root, float mass)
    {
        var body = root.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.AngularDrag = 2f;
        body.Drag = 0.2f;
    }
}
