using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Data;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Content.Sounds;
using Gravewick.Game.Flow;
using Gravewick.Game.Weapons;
using static Gravewick.Game.Content.Models.ModelParts;

namespace Gravewick.Game.Content;

/// <summary>
/// The player's weapons: a weapon holder under the camera with empty hands, the pistol, the
/// assault rifle, the shotgun, the minigun, the rocket launcher, blast and smoke grenades and
/// the mine planter, each with its model in first-person hands, its hands controller and hooks,
/// its sounds, effects and HUD; picking up and dropping with the action button's hand; the aim
/// corrector, the hit marker and the on-screen fire, aim, reload and switch buttons.
/// </summary>
public static class WeaponSet
{
    /// <summary>Mass of a bullet in kilograms: light, so only the bullet's own push moves what it hits.</summary>
    public const float BulletMass = 0.001f;

    /// <summary>Mass of a shell in kilograms; the gun's fixed ejection impulse throws it at about 3 m/s.</summary>
    public const float ShellMass = 1.3f;

    /// <summary>Hip field of view in degrees; each gun's aimed view is in the tuning.</summary>
    public const float HipFieldOfView = 65f;

    /// <summary>Metres ahead of the camera where every muzzle converges.</summary>
    public const float ConvergenceDistance = 25f;

    /// <summary>Names of the holder's children in child order.</summary>
    public static readonly IReadOnlyList<string> WeaponNames = ["Empty", "Pistol", "AssaultRifle", "Shotgun", "Minigun", "RocketLauncher", "BlastGrenade", "SmokeGrenade", "Landmine"];

    /// <summary>
    /// Names the weapon layers and switches off the contacts bullets and shells must not make:
    /// with each other (pellets leave the shotgun side by side) and with the player who fires
    /// them (looking down, the muzzle is inside the player's own capsule).
    /// </summary>
    public static void SetUpLayers(Scene scene)
    {
        var settings = PhysicsSettings.Of(scene.Runtime);
        foreach (var (layer, name) in CollisionLayers.WeaponLayers)
        {
            settings.SetLayerName(layer, name);
        }

        var ignore = scene.CreateObject("WeaponLayers").AddComponent<IgnoreLayerCollisions>();
        // Rockets keep meeting the player: the warhead itself lets the one who fired it through.
        foreach (var (a, b) in new[]
        {
            ("Bullet", "Bullet"), ("Bullet", "Shell"), ("Shell", "Shell"), ("Bullet", "Player"), ("Shell", "Player"),
            ("WorldWeapon", "Player"), ("Grenade", "Player"), ("Grenade", "Bullet"), ("Grenade", "Shell"),
            ("Rocket", "Bullet"), ("Rocket", "Shell"), ("Rocket", "Grenade"), ("Rocket", "Rocket"),
        })
        {
            ignore.layersList.Add(new IgnoreLayerCollisions.Layers { layerA = a, layerB = b });
        }
    }

    /// <summary>
    /// Arms the player rig: the holder goes under <paramref name="camera"/>, the weapons in
    /// <paramref name="carried"/> are carried in that order (empty hands after them) and the entry
    /// at <paramref name="held"/> is drawn when the scene starts.
    /// </summary>
    public static WeaponManager Equip(Scene scene, Transform camera, IReadOnlyList<string> carried, int held = 0, bool touchButtons = true)
    {
        SetUpLayers(scene);
        for (var t = camera; t is not null; t = t.Parent)
        {
            if (t.SceneObject.CompareTag("Player"))
            {
                t.SceneObject.Layer = CollisionLayers.Player;
            }
        }

        var sounds = SoundLibrary.Shared;
        var effects = new Effects { Casings = Casings(scene) };
        var corrector = scene.CreateObject("AimCorrector", camera);
        corrector.Tag = "AimCorrector";
        corrector.Transform.LocalPosition = new Vector3(0, 0, ConvergenceDistance);

        var holder = scene.CreateObject("WeaponHolder", camera);
        var manager = holder.AddComponent<WeaponManager>();
        manager.switchRate = 0.25f;
        // Switching is open from the start; the hooks close it while a fire or reload plays.
        manager.canSwitch = true;
        holder.AddComponent<WeaponSwitchInput>();

        scene.CreateObject("Empty", holder.Transform);
        var weapons = new Dictionary<string, SceneObject>
        {
            ["Pistol"] = Pistol(scene, holder.Transform, sounds, effects).SceneObject,
            ["AssaultRifle"] = Rifle(scene, holder.Transform, sounds, effects).SceneObject,
            ["Shotgun"] = Shotgun(scene, holder.Transform, sounds, effects).SceneObject,
            ["Minigun"] = Minigun(scene, holder.Transform, sounds, effects).SceneObject,
            ["RocketLauncher"] = RocketLauncher(scene, holder.Transform, sounds, effects).SceneObject,
            ["BlastGrenade"] = ExplosiveWeapons.Thrower(scene, holder.Transform, smoke: false).SceneObject,
            ["SmokeGrenade"] = ExplosiveWeapons.Thrower(scene, holder.Transform, smoke: true).SceneObject,
            ["Landmine"] = ExplosiveWeapons.MinePlanter(scene, holder.Transform).SceneObject,
        };
        foreach (var name in carried)
        {
            if (weapons.TryGetValue(name, out var w))
            {
                manager.equippedWeapons.Add(w);
                ExplosiveWeapons.StartingStack(w);
            }
            else
            {
                scene.Runtime.Log.Error($"carried weapon '{name}' is not a weapon of the game (valid: {string.Join(", ", weapons.Keys)}); it is left out");
            }
        }

        ExplosiveWeapons.Equipping(scene, holder, touchButtons);

        manager.index = held;
        PlayerHud(scene);
        if (touchButtons)
        {
            Button(scene, "FireButton", "Fire1", "FIRE", new Vector2(870, 400), 56f);
            Button(scene, "AimButton", "Aim", "AIM", new Vector2(760, 455), 38f);
            Button(scene, "ReloadButton", "Reload", "R", new Vector2(885, 280), 34f);
            Button(scene, "SwitchButton", "Switch", "SWAP", new Vector2(900, 170), 34f);
        }

        return manager;
    }

    /// <summary>The bullet: a 1 g glowing tracer with a 1 cm sphere, swept each physics step so nothing thin lets it through.</summary>
    public static Template BulletTemplate(Template? impact)
    {
        var t = new Template("Bullet");
        t.Root.Layer = CollisionLayers.Bullet;
        Part(t.Root, "Tracer", Tracer, "bullet tracer", b => b.AddBox(new Vector3(0, 0, -0.12f), new Vector3(0.012f, 0.012f, 0.24f)));
        t.Root.AddComponent<SphereCollider>().Radius = 0.01f;
        var body = t.Root.AddComponent<Rigidbody>();
        body.Mass = BulletMass;
        body.ContinuousCollision = true;
        t.Root.AddComponent<Bullet>().hitImpact = impact;
        return t;
    }

    /// <summary>
    /// An ejected case's body in the physics world, thrown by the gun's fixed impulse and left to
    /// tumble; what the eye sees is the rig's pool of <see cref="ShellCasings"/>, so it draws nothing.
    /// </summary>
    public static Template ShellTemplate(float length)
    {
        var t = new Template("Shell");
        t.Root.Layer = CollisionLayers.Shell;
        t.Root.AddComponent<BoxCollider>().Size = new Vector3(0.012f, 0.012f, length);
        var body = t.Root.AddComponent<Rigidbody>();
        body.Mass = ShellMass;
        body.AngularDrag = 0.5f;
        return t;
    }

    /// <summary>Casings of each kind the rig's pool holds: more than a long burst leaves lying at once.</summary>
    public const int CasingsPerKind = 24;

    /// <summary>The rig's pool of casings the eye sees: pistol and rifle brass, shotgun hulls, all made now and reused.</summary>
    private static ShellCasings Casings(Scene scene)
    {
        var obj = scene.CreateObject("ShellCasings");
        var source = obj.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
        var casings = obj.AddComponent<ShellCasings>();
        casings.dropClip = SoundLibrary.Shared.ShellDrop;
        for (int i = 0; i < CasingsPerKind; i++)
        {
            var pistol = Child(obj, "PistolCasing");
            casings.pistolBrass.Add(pistol);
            Part(pistol, "Case", GunMaterials.Brass, "pistol casing", b => b
                .AddCylinder(new Vector3(0, 0, -0.0095f), new Vector3(0, 0, 0.0095f), 0.0048f, 8)
                .AddCylinder(new Vector3(0, 0, -0.0095f), new Vector3(0, 0, -0.0083f), 0.0052f, 8));
            var rifle = Child(obj, "RifleCasing");
            casings.rifleBrass.Add(rifle);
            Part(rifle, "Case", GunMaterials.Brass, "rifle casing", b => b
                .AddCylinder(new Vector3(0, 0, -0.0225f), new Vector3(0, 0, 0.01f), 0.0048f, 8)
                .AddCone(new Vector3(0, 0, 0.01f), new Vector3(0, 0, 0.015f), 0.0048f, 0.0032f, 8)
                .AddCylinder(new Vector3(0, 0, 0.015f), new Vector3(0, 0, 0.0225f), 0.0032f, 8)
                .AddCylinder(new Vector3(0, 0, -0.0225f), new Vector3(0, 0, -0.021f), 0.0051f, 8));
            var hull = Child(obj, "ShotgunHull");
            WeaponModels.ShellParts(hull, 0.065f, 0.0105f);
            casings.shotgunHulls.Add(hull);
        }

        return casings;
    }

    private static readonly Material Tracer = new("tracer", Color.FromBytes(255, 220, 140)) { Emission = Color.FromBytes(255, 200, 110) };

    /// <summary>Where a gun's hands hold it: the right hand's grip (raked back, so wide across), the left hand's fore-end (so thick).</summary>
    private readonly record struct Grips(Vector3 Right, float Rake, float HalfWidth, Vector3? Left = null, float LeftRadius = 0.025f);

    // Where the left hands rest and what a reload hands them, in each held model's frame.
    private static readonly Vector3 PistolMagazineOut = new(0, -MathF.Cos(WeaponModels.PistolRake), -MathF.Sin(WeaponModels.PistolRake));
    private static readonly Vector3 PistolHandle = new(0, -0.074f, -0.046f);
    private static readonly Vector3 RifleFore = new(0, 0.04f, 0.33f);
    private static readonly Vector3 ShotgunPump = new(0, 0.022f, 0.37f);
    private static readonly Vector3 LauncherFore = new(0, 0.08f, 0.42f);

    /// <summary>Templates shared by every gun of one rig.</summary>
    private sealed class Effects
    {
        public readonly Template Impact = EffectTemplates.BulletImpact();
        public readonly Template Flash = EffectTemplates.MuzzleFlash();
        public readonly Template Bullet;
        public readonly Template PistolShell = ShellTemplate(0.02f);
        public readonly Template RifleShell = ShellTemplate(0.035f);
        public readonly Template ShotgunShell = ShellTemplate(0.05f);
        public ShellCasings? Casings;

        public Effects() => Bullet = BulletTemplate(Impact);
    }

    private static Gun Pistol(Scene scene, Transform holder, SoundLibrary sounds, Effects fx)
    {
        var gun = Weapon(scene, holder, "Pistol", new Vector3(0.15f, -0.17f, 0.36f), WeaponModels.Pistol, new Grips(new Vector3(0, -0.034f, -0.028f), WeaponModels.PistolRake, 0.0145f, PistolHandle + (PistolMagazineOut * ReloadMotions.Dropped), 0.016f),
            new ReloadPhases(0.22f, 0.55f, 0.8f), (path, at) => ReloadMotions.Magazine(path, at, PistolMagazineOut, PistolHandle + (PistolMagazineOut * ReloadMotions.Dropped), PistolHandle), aim: new Vector3(0, -0.0585f, 0.3f), sounds.PistolShot);
        Arm(gun, fx, fx.PistolShell, ShellCasings.Kind.PistolBrass, "Muzzle", new Vector3(0.01f, 0.05f, 0.04f));
        return gun;
    }

    private static Gun Rifle(Scene scene, Transform holder, SoundLibrary sounds, Effects fx)
    {
        var gun = Weapon(scene, holder, "AssaultRifle", new Vector3(0.17f, -0.2f, 0.3f), WeaponModels.AssaultRifle, new Grips(new Vector3(0, -0.042f, -0.049f), WeaponModels.RifleRake, 0.015f, RifleFore, 0.03f),
            new ReloadPhases(0.25f, 0.55f, 0.78f), (path, at) => ReloadMotions.Magazine(path, at, new Vector3(0, -1f, 0.15f), RifleFore, new Vector3(0, -0.1f, 0.147f)), aim: new Vector3(0, -0.125f, 0.2f), sounds.RifleShot);
        Arm(gun, fx, fx.RifleShell, ShellCasings.Kind.RifleBrass, "Muzzle", new Vector3(0.025f, 0.06f, 0.1f));
        return gun;
    }

    private static Gun Shotgun(Scene scene, Transform holder, SoundLibrary sounds, Effects fx)
    {
        var gun = Weapon(scene, holder, "Shotgun", new Vector3(0.18f, -0.21f, 0.3f), WeaponModels.Shotgun, new Grips(new Vector3(0, 0.012f, -0.15f), 0.9f, 0.02f, ShotgunPump, 0.026f),
            new ReloadPhases(0.2f, 0.5f, 0.82f), (path, at) => ReloadMotions.Shells(path, at, new Vector3(0, 0.018f, 0.07f), ShotgunPump), aim: new Vector3(0, -0.0705f, 0.34f), sounds.ShotgunShot);
        // The pellets keep their fan instead of converging on one point.
        gun.correctAiming = false;
        Arm(gun, fx, fx.ShotgunShell, ShellCasings.Kind.ShotgunHull, "Muzzle", new Vector3(0.03f, 0.06f, 0.02f));
        var muzzle = gun.shootPoints[0];
        gun.shootPoints.Clear();
        for (int i = 0; i < 8; i++)
        {
            // A ring of seven around one in the middle, about 4° across.
            float a = MathF.Tau * i / 7f;
            var spread = i == 7 ? Vector3.Zero : new Vector3(MathF.Sin(a) * 2.2f, MathF.Cos(a) * 2.2f, 0);
            var offset = i == 7 ? Vector3.Zero : new Vector3(MathF.Cos(a) * 0.008f, MathF.Sin(a) * 0.008f, 0);
            gun.shootPoints.Add(Child(muzzle.SceneObject, $"Pellet{i}", offset, spread).Transform);
        }

        // A shot spends a round per pellet; the counter reads in shells.
        gun.GetComponentInChildren<WeaaponUI>()!.roundsPerCount = gun.shootPoints.Count;

        return gun;
    }

    private static Gun Minigun(Scene scene, Transform holder, SoundLibrary sounds, Effects fx)
    {
        var gun = Weapon(scene, holder, "Minigun", new Vector3(0.22f, -0.3f, 0.42f), WeaponModels.Minigun, new Grips(new Vector3(0, -0.1f, -0.12f), 0f, 0.0175f, new Vector3(0, 0.02f, 0.14f), 0.076f),
            new ReloadPhases(0.2f, 0.6f, 0.85f), (path, at) => ReloadMotions.AmmoBox(path, at), aim: new Vector3(0.1f, -0.24f, 0.38f), sounds.MinigunShot);
        Arm(gun, fx, fx.RifleShell, ShellCasings.Kind.RifleBrass, "Muzzle", new Vector3(0.1f, 0.04f, 0.05f));
        var spin = gun.SceneObject.AddComponent<MinigunRotator>();
        spin.rotator = gun.Transform.Find("Sway/Model/Barrels");
        spin.rotateOn = MinigunRotator.RotationAxis.Z_Axis;
        spin.rotationSpeed = 30f;
        spin.speedMultiplier = 50f;
        spin.rotatorAudio = sounds.MinigunSpin;
        spin.fullRotationPitch = 1f;
        spin.pitchChangeSpeed = 2.5f;
        return gun;
    }

    private static Gun RocketLauncher(Scene scene, Transform holder, SoundLibrary sounds, Effects fx)
    {
        // The tuning's impulse sends the rocket's mass at 25 m/s; four seconds of flight end in mid-air 100 m out.
        var gun = Weapon(scene, holder, "RocketLauncher", new Vector3(0.27f, -0.25f, 0.3f), WeaponModels.RocketLauncher, new Grips(new Vector3(0, -0.04f, 0.048f), 0.25f, 0.0175f, LauncherFore, 0.055f),
            new ReloadPhases(0.3f, 0.6f, 0.85f), (path, at) => ReloadMotions.Rocket(path, at, new Vector3(0, 0.08f, 0.55f), LauncherFore), aim: new Vector3(0.05f, -0.17f, 0.2f), sounds.RocketLaunch);
        gun.bulletPrefab = ExplosiveTemplates.Rocket;
        var model = gun.Transform.Find("Sway/" + FirstPersonAnimations.ModelPath)!;
        gun.shootPoints.Add(model.Find("Muzzle")!);
        gun.muzzleFlash = fx.Flash;
        gun.flashPositionCorrector = new Vector3(0, 0, 0.05f);
        gun.flashDestroyTime = 0.1f;
        var loaded = gun.SceneObject.AddComponent<LoadedRound>();
        (loaded.gun, loaded.animator, loaded.round) = (gun, gun.animator, model.Find("Warhead")!.SceneObject.GetComponent<MeshRenderer>());
        return gun;
    }

    /// <summary>
    /// One weapon object: the gun and its source, the hands animator driving "Sway/Model", the sway
    /// on "Sway", the model in hands and its HUD. Its numbers are the gun's row of the tuning; the
    /// rest is where the model sits: at the hip, aimed (<paramref name="aim"/>) and in the hands.
    /// </summary>
    private static Gun Weapon(Scene scene, Transform holder, string name, Vector3 hip, Func<SceneObject, SceneObject> model, Grips grips,
        ReloadPhases phases, Func<string, ReloadPhases, Action<AnimationClip>> reloadParts, Vector3 aim, AudioClip fireClip)
    {
        var stats = Tuning.Shipped.GunOf(name);
        float reloadLength = stats.ReloadLength;
        var obj = scene.CreateObject(name, holder);
        obj.Transform.LocalPosition = hip;
        var source = obj.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
        var gun = obj.AddComponent<Gun>();
        gun.fireButton = "Fire1";
        gun.aimButton = "Aim";
        gun.reloadButton = "Reload";
        gun.aimSensitivity = 9f;
        gun.fireAnimationName = "Fire";
        gun.dryFireClip = SoundLibrary.Shared.DryFire;

        var sway = scene.CreateObject("Sway", obj.Transform);
        var wobble = sway.AddComponent<WeaponSway>();
        wobble.swayAmount = 2.5f;
        wobble.swaySmoothness = 0.12f;
        wobble.positionalSwayLimit = 0.04f;
        wobble.rotationalSwayLimit = 2.5f;
        var held = model(scene.CreateObject(FirstPersonAnimations.ModelPath, sway.Transform));
        Hands(held, grips.Right, grips.Left, grips.Rake, grips.HalfWidth, grips.LeftRadius);

        const string modelPath = "Sway/" + FirstPersonAnimations.ModelPath;
        var controller = FirstPersonAnimations.GunHands(modelPath, reloadLength, reloadParts(modelPath, phases));
        controller.FindState("Fire")!.AddHook(new GunStateBehaviour { stateMode = GunStateBehaviour.StateMode.Fire });
        var reload = new GunStateBehaviour { stateMode = GunStateBehaviour.StateMode.Reload };
        var sounds = SoundLibrary.Shared;
        foreach (var (clip, at) in new[] { (sounds.MagazineOut, phases.Out), (sounds.MagazineIn, phases.In), (sounds.SlideRack, phases.Rack) })
        {
            // Wider than one frame's step of normalised time, so each sound lands in a frame.
            reload.audioSettings.Add(new GunStateBehaviour.AudioHandler { reloadAudio = clip, startTime = at, endTime = at + (0.045f / reloadLength) });
        }

        controller.FindState("Reload")!.AddHook(reload);
        gun.animator = obj.AddComponent<Animator>();
        gun.animator.Controller = controller;
        Hud(scene, gun.Transform, name);

        gun.shootingMode = stats.Mode;
        gun.damage = stats.Damage;
        gun.force = stats.Force;
        gun.fireRate = stats.FireRate;
        gun.magLimit = stats.Magazine;
        gun.bulletsInCurrentMag = stats.Magazine;
        gun.totalBullets = stats.Reserve;
        gun.bulletSpeed = stats.BulletImpulse;
        gun.bulletDestroyTime = stats.BulletLifetime;
        gun.aimFieldOfView = stats.AimFieldOfView;
        gun.frequency = stats.ShakeFrequency;
        gun.amplitude = stats.ShakeAmplitude;
        var h = stats.Handling;
        (gun.hipSpread, gun.aimSpread, gun.spreadPerShot, gun.maxSpreadGrowth, gun.spreadRecovery) = (h.HipSpread, h.AimSpread, h.SpreadPerShot, h.MaxSpreadGrowth, h.SpreadRecovery);
        (gun.recoilKick, gun.recoilBack) = (h.RecoilKick, h.RecoilBack);
        gun.aimPosition = aim;
        gun.fireClip = fireClip;
        return gun;
    }

    /// <summary>Bullets, flash and shells of a gun whose muzzle is the model's child <paramref name="muzzleName"/>.</summary>
    private static void Arm(Gun gun, Effects fx, Template shell, ShellCasings.Kind casing, string muzzleName, Vector3 ejectionPort)
    {
        var model = gun.Transform.Find("Sway/" + FirstPersonAnimations.ModelPath)!;
        var muzzle = model.Find(muzzleName)!;
        gun.shootPoints.Add(muzzle);
        gun.bulletPrefab = fx.Bullet;
        gun.muzzleFlash = fx.Flash;
        gun.flashPositionCorrector = new Vector3(0, 0, 0.03f);
        gun.flashDestroyTime = 0.08f;
        gun.shellPrefab = shell;
        gun.shellExitPoints.Add(Child(model.SceneObject, "ShellExit", ejectionPort, new Vector3(0, 25, 0)).Transform);
        gun.shellRotationCorrector = new Vector3(0, 90, 0);
        gun.shellDestroyTime = 4f;
        (gun.casings, gun.casingKind) = (fx.Casings, casing);
    }

    /// <summary>
    /// Sleeved forearms and hands: the right round the grip at <paramref name="grip"/> (its grip raked
    /// back by <paramref name="rake"/> radians, <paramref name="halfWidth"/> across) and, for long guns,
    /// the left cupping the fore-end of radius <paramref name="foreRadius"/> at <paramref name="foreGrip"/>.
    /// </summary>
    internal static void Hands(SceneObject model, Vector3 grip, Vector3? foreGrip, float rake = 0f, float halfWidth = 0.015f, float foreRadius = 0.025f)
    {
        ArmModels.RightHand(model, grip, rake, halfWidth);
        if (foreGrip is { } f)
        {
            ArmModels.LeftHand(model, f, foreRadius);
        }
    }

    /// <summary>The weapon's own display: magazine (or count left) and reserve at the bottom right, its name, and the crosshair.</summary>
    internal static WeaaponUI Hud(Scene scene, Transform weapon, string name)
    {
        var hudObject = scene.CreateObject("HUD", weapon);
        var canvas = hudObject.AddComponent<Canvas>();
        canvas.Interactive = false;
        canvas.SortOrder = 5;
        var ui = hudObject.AddComponent<WeaaponUI>();
        var plate = Ui.Panel(canvas, "AmmoPlate", new Rect(745, 470, 200, 58), new Color(0.03f, 0.03f, 0.04f, 0.55f));
        plate.RaycastTarget = false;
        plate.CornerRadius = 6f;
        ui.currentBulletsText = Ui.Text(plate, "Magazine", new Rect(8, 4, 104, 50), "", 40f, TextAlignment.MiddleRight);
        ui.totalBulletsText = Ui.Text(plate, "Reserve", new Rect(118, 14, 76, 36), "", 24f, TextAlignment.MiddleLeft);
        ui.totalBulletsText.Color = new Color(0.8f, 0.8f, 0.78f);
        var label = Ui.Text(canvas, "WeaponName", new Rect(745, 446, 200, 24), Label(name), 18f, TextAlignment.MiddleRight);
        label.Color = new Color(0.85f, 0.85f, 0.8f);

        var cross = scene.CreateObject("Crosshair", hudObject.Transform);
        ui.crosshairUI = cross;
        var white = new Color(0.95f, 0.95f, 0.9f, 0.9f);
        float cx = CanvasMapping.Width / 2f, cy = CanvasMapping.Height / 2f;
        const float gap = 6f, len = 9f, w = 2f;
        var style = cross.AddComponent<CrosshairOptions>();
        style.strokes.Add(Bar(canvas, cross, "Top", new Rect(cx - (w / 2f), cy - gap - len, w, len), white));
        style.strokes.Add(Bar(canvas, cross, "Bottom", new Rect(cx - (w / 2f), cy + gap, w, len), white));
        style.strokes.Add(Bar(canvas, cross, "Left", new Rect(cx - gap - len, cy - (w / 2f), len, w), white));
        style.strokes.Add(Bar(canvas, cross, "Right", new Rect(cx + gap, cy - (w / 2f), len, w), white));
        style.dot = Bar(canvas, cross, "Dot", new Rect(cx - 1f, cy - 1f, 2f, 2f), white);
        return ui;
    }

    private static string Label(string name) => WeaponTitles.Of(name);

    private static Image Bar(Canvas canvas, SceneObject parent, string name, Rect rect, Color color)
    {
        var obj = canvas.Scene.CreateObject(name, parent.Transform);
        var image = obj.AddComponent<Image>();
        image.Rect = rect;
        image.Color = color;
        return image;
    }

    /// <summary>The rig's own canvas: the hit marker, an X of short red strokes around the crosshair.</summary>
    private static void PlayerHud(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "PlayerHud", 6);
        canvas.Interactive = false;
        var marker = canvas.SceneObject.AddComponent<HitMarker>();
        var root = Ui.Image(canvas, "HitMarker", new Rect(0, 0, CanvasMapping.Width, CanvasMapping.Height), new Color(0, 0, 0, 0));
        marker.mark = root.SceneObject;
        var red = new Color(1f, 0.25f, 0.2f, 1f);
        float cx = CanvasMapping.Width / 2f, cy = CanvasMapping.Height / 2f;
        for (int arm = 0; arm < 4; arm++)
        {
            float sx = arm % 2 == 0 ? -1f : 1f, sy = arm < 2 ? -1f : 1f;
            for (int step = 0; step < 4; step++)
            {
                float d = 9f + (step * 2.5f);
                Ui.Image(root, $"Stroke{arm}{step}", new Rect(cx + (sx * d) - 1.5f, cy + (sy * d) - 1.5f, 3f, 3f), red);
            }
        }
    }

    private static void Button(Scene scene, string name, string virtualButton, string label, Vector2 centre, float radius)
    {
        var button = scene.CreateObject(name).AddComponent<TouchButton>();
        button.ButtonName = virtualButton;
        button.Label = label;
        button.Center = centre;
        button.Radius = radius;
    }
}
