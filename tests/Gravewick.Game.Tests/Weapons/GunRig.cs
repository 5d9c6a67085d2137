/*
 * Sets up the small world that the gun and grenade tests share and gives them short ways to drive
 * it. The constructor creates the host, builds player, camera and holder, stores them in the
 * properties and calls the test's callback last, so the callback can already use Holder, Manager
 * and AddGun. Afterwards the test moves time with Step and Press and reads the results through the
 * properties. Disposing the rig disposes the host.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

/// <summary>
/// A camera with its shake and an aim corrector 20 m ahead, a weapon holder under it and the
/// guns the test adds, run headless at 0.04 s frames. Guns get a hands animator with a 1 s
/// reload whose hook refills them, a sway model and a 2 g bullet template.
/// </summary>
internal sealed class GunRig : IDisposable
{
    public const float HipFieldOfView = 65f;

    /// <summary>
    /// The properties are filled inside the scene callback and must not be read before it runs.
    /// Without a manager no switching takes place, and guns need not be entered in a carried list.
    /// </summary>
    public GunRig(Action<GunRig, Scene> build, bool manager = true)
    {
        Host = new HeadlessHost();
        Host.NewScene(scene =>
        {
            Scene = scene;
            var player = scene.CreateObject("Player");
            player.Tag = "Player";
            player.AddComponent<FirstPersonInputManager>();
            var cam = scene.CreateObject("Camera", player.Transform);
            cam.Tag = "MainCamera";
            cam.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            Camera = cam.AddComponent<Camera>();
            Camera.FieldOfView = HipFieldOfView;
            Shake = cam.AddComponent<CameraShake>();
            var corrector = scene.CreateObject("AimCorrector", cam.Transform);
            // Tests look this object up by its tag to work out the direction a bullet should take.
            corrector.Tag = "AimCorrector";
            corrector.Transform.LocalPosition = new Vector3(0, 0, 20f);
            var holder = scene.CreateObject("WeaponHolder", cam.Transform);
            Holder = holder.Transform;
            if (manager)
            {
                Manager = holder.AddComponent<WeaponManager>();
                Manager.switchRate = 0.3f;
                scene.CreateObject("Empty", holder.Transform);
            }

            // Must stay last: the callback adds weapons under the holder and, where there is a
            // manager, to its list.
            build(this, scene);
        });
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public CameraShake Shake { get; private set; } = null!;

    public Transform Holder { get; private set; } = null!;

    /// <summary>
    /// Null when the rig was built with manager set to false.
    /// </summary>
    public WeaponManager? Manager { get; private set; }

    public ScriptedInput Input => Host.Input;

    public static Template BulletTemplate(Template? impact = null, float radius = 0.01f)
    {
        var t = new Template("Bullet");
        t.Root.AddComponent<SphereCollider>().Radius = radius;
        var body = t.Root.AddComponent<Rigidbody>();
        body.Mass = 0.002f;
        // At an impulse of 0.6 the 2 g bullet flies at 300 m/s, or 12 m in a 0.04 s frame, so
        // without continuous collision it could pass through a target between two steps.
        body.ContinuousCollision = true;
        t.Root.AddComponent<Bullet>().hitImpact = impact;
        return t;
    }

    /// <summary>A gun under the holder with <paramref name="muzzles"/> muzzle points side by side.</summary>
    public Gun AddGun(string name, Gun.ShootingMode mode = Gun.ShootingMode.Semi, int muzzles = 1, int mag = 30, int reserve = 90, float fireRate = 0.1f, Template? bullet = null)
    {
        var obj = Scene.CreateObject(name, Holder);
        obj.Transform.LocalPosition = new Vector3(0.2f, -0.2f, 0.4f);
        var model = Scene.CreateObject("Model", obj.Transform);
        model.AddComponent<WeaponSway>();
        obj.AddComponent<AudioSource>();
        var gun = obj.AddComponent<Gun>();
        gun.shootingMode = mode;
        gun.damage = 10;
        gun.force = 2f;
        gun.fireRate = fireRate;
        gun.magLimit = mag;
        // The magazine starts full; tests that need another count overwrite it afterwards.
        gun.bulletsInCurrentMag = mag;
        gun.totalBullets = reserve;
        // This differs from the hip position set above, so a test can tell from the gun's position
        // whether it is aimed.
        gun.aimPosition = new Vector3(0, -0.1f, 0.3f);
        gun.aimFieldOfView = 45f;
        gun.aimSensitivity = 8f;
        gun.bulletPrefab = bullet ?? BulletTemplate();
        gun.bulletSpeed = 0.6f;
        gun.bulletDestroyTime = 2f;
        gun.frequency = 0.2f;
        gun.amplitude = 0.02f;
        for (int i = 0; i < muzzles; i++)
        {
            var muzzle = Scene.CreateObject($"Muzzle{i}", obj.Transform);
            // Centres the row on the gun: one muzzle sits at 0, two at -0.015 and 0.015, and eight
            // run from -0.105 to 0.105.
            muzzle.Transform.LocalPosition = new Vector3((i - ((muzzles - 1) / 2f)) * 0.03f, 0, 0.6f);
            gun.shootPoints.Add(muzzle.Transform);
        }

        var controller = FirstPersonAnimations.GunHands(reloadLength: 1f);
        controller.FindState("Fire")!.AddHook(new GunStateBehaviour { stateMode = GunStateBehaviour.StateMode.Fire });
        // The reload tests fetch this hook as the first one on the state, so another hook added
        // before it would break their cast or their setup.
        controller.FindState("Reload")!.AddHook(new GunStateBehaviour { stateMode = GunStateBehaviour.StateMode.Reload });
        gun.animator = obj.AddComponent<Animator>();
        gun.animator.Controller = controller;
        return gun;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Presses a button for one frame and lets go.</summary>
    public void Press(string button)
    {
        // No frame runs after the release, so a caller that wants two separate presses has to step
        // in between.
        Input.Hold(button);
        Step();
        Input.Release(button);
    }

    public void Dispose() => Host.Dispose();
}
