using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Enemies;
using Gravewick.Game.Player;

namespace Gravewick.Game.Tests.Weapons;

/// <summary>
/// A 60 m floor, the player (tagged, mover, controller, health of <see cref="PlayerHealth"/>) and
/// a shaking main camera placed apart from the player, run headless at 0.04 s. Zombies are
/// standing capsules with health and no behaviour; hit logs count what reaches them.
/// </summary>
internal sealed class BlastRig : IDisposable
{
    public const int PlayerHealth = 100;
    public const float ZombieRadius = 0.3f;

    public BlastRig(Vector3 playerAt, Vector3 cameraAt, Action<BlastRig, Scene>? build = null)
    {
        Host = TestWorld.HostWithMaxHealth(PlayerHealth);
        Scene = Host.NewScene(s =>
        {
            Scene = s;
            Floor = TestWorld.Floor(s, 60);
            Player = TestWorld.Player(s, playerAt).SceneObject;
            Player.AddComponent<FirstPersonController>();
            Health = Player.AddComponent<PlayerHealthManager>();
            var cam = s.CreateObject("Camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = cameraAt;
            Camera = cam.AddComponent<Camera>();
            Shake = cam.AddComponent<CameraShake>();
            build?.Invoke(this, s);
        });
        // Starts run and the bodies join the world.
        Step();
        cameraRest = Shake.Transform.LocalPosition;
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; private set; } = null!;

    public SceneObject Floor { get; private set; } = null!;

    public SceneObject Player { get; private set; } = null!;

    public PlayerHealthManager Health { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public CameraShake Shake { get; private set; } = null!;

    public IEnumerable<string> Lines => Host.Runtime.Log.Lines.Select(l => l.Text);

    public IEnumerable<string> Errors => Host.Runtime.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>A standing zombie: a 1.7 m capsule of radius 0.3 with its feet at <paramref name="feet"/>.</summary>
    public EnemyHealthManager Zombie(Vector3 feet, int health = 40, Template? blood = null)
    {
        var z = Scene.CreateObject("Zombie");
        z.Layer = 9;
        z.Transform.Position = feet;
        var capsule = z.AddComponent<CapsuleCollider>();
        capsule.Radius = ZombieRadius;
        capsule.Height = 1.7f;
        capsule.Center = new Vector3(0, 0.85f, 0);
        z.AddComponent<Rigidbody>().IsKinematic = true;
        var h = z.AddComponent<EnemyHealthManager>();
        h.maxHealth = health;
        h.bloodEffect = blood;
        return h;
    }

    /// <summary>A 0.5 m box that logs every hit, centred at <paramref name="centre"/>.</summary>
    public HitLog Target(Vector3 centre, string name = "Target")
    {
        var t = Scene.CreateObject(name);
        t.Transform.Position = centre;
        t.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        return t.AddComponent<HitLog>();
    }

    /// <summary>True while the camera sits away from where it rested: a shake is running.</summary>
    public bool Shaking => Shake.Transform.LocalPosition != cameraRest;

    private Vector3 cameraRest;

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(float seconds) => Host.RunFor(seconds);

    public void Dispose() => Host.Dispose();
}

/// <summary>Something that can be hurt and remembers every hit with the game time it came at.</summary>
internal sealed class HitLog : Component, IDamageable
{
    public readonly List<(double At, int Damage)> Hits = [];

    public Template? damageEffect { get; set; }

    public void GetDamage(int _damage) => Hits.Add((Time.TimeAsDouble, _damage));
}
