using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Navigation;
using Gravewick.Engine.Physics;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Enemies;
using Gravewick.Game.Player;

namespace Gravewick.Game.Tests.Enemies;

/// <summary>
/// A floor, the player (tagged, with a mover and health) and zombies placed by the tests: each a
/// capsule on the enemy layer with an animator, health and behaviour, run headless at 0.04 s.
/// </summary>
internal sealed class ZombieRig : IDisposable
{
    public const int EnemyLayer = 9;

    public ZombieRig(Vector3 playerAt, int playerHealth = 20, Action<Scene>? extra = null)
    {
        Host = TestWorld.HostWithMaxHealth(playerHealth);
        Scene = Host.NewScene(s =>
        {
            TestWorld.Floor(s, 80);
            extra?.Invoke(s);
            Player = TestWorld.Player(s, playerAt).SceneObject;
            PlayerHealth = Player.AddComponent<PlayerHealthManager>();
        });
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public SceneObject Player { get; private set; } = null!;

    public PlayerHealthManager PlayerHealth { get; private set; } = null!;

    /// <summary>
    /// Adds a walker-like zombie facing <paramref name="yaw"/> degrees (0 looks along +z). Set-up
    /// runs when the zombie starts, at the next frame.
    /// </summary>
    public ZombieAI Zombie(Vector3 at, float yaw = 0f, float detectionDistance = 12f, float detectionAngle = 90f,
        float stoppingDistance = 1.6f, bool canBeAlerted = true, int health = 60, bool withAgent = false, bool active = true,
        bool destroyOnDie = false, float destroyWait = 0f, string name = "Zombie")
    {
        var z = Scene.CreateObject(name);
        z.Layer = EnemyLayer;
        if (!active)
        {
            z.SetActive(false);
        }

        z.Transform.SetPositionAndRotation(at, Mathx.Euler(0, yaw, 0));
        var capsule = z.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.7f;
        capsule.Center = new Vector3(0, 0.85f, 0);
        z.AddComponent<Rigidbody>().IsKinematic = true;
        HumanoidBodyBuilder.Build(z, HumanoidBodyBuilder.Outfit.Patient);
        z.AddComponent<Animator>();
        if (withAgent)
        {
            z.AddComponent<NavigationAgent>();
        }

        var healthManager = z.AddComponent<EnemyHealthManager>();
        healthManager.maxHealth = health;
        healthManager.destroyOnDie = destroyOnDie;
        healthManager.destroyWait = destroyWait;
        var ai = z.AddComponent<ZombieAI>();
        ai.controllerWalk = ZombieAnimations.Walker;
        ai.controllerRun = ZombieAnimations.Runner;
        ai.controllerCrawl = ZombieAnimations.Crawler;
        ai.chaseSpeed = 1.6f;
        ai.detectionDistance = detectionDistance;
        ai.detectionAngle = detectionAngle;
        ai.stoppingDistance = stoppingDistance;
        ai.canBeAlerted = canBeAlerted;
        ai.enemyLayer = 1 << EnemyLayer;
        return ai;
    }

    /// <summary>A static wall of full sizes <paramref name="size"/> standing on the floor.</summary>
    public static SceneObject Wall(Scene scene, Vector3 centre, Vector3 size)
    {
        var wall = scene.CreateObject("Wall");
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();
}
