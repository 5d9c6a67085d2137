using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Content.Sounds;
using Gravewick.Game.Enemies;
using Gravewick.Game.Player;

namespace Gravewick.Game.Content;

/// <summary>
/// The ward at night with the player standing still among zombies that close in and kill them:
/// the death plays in bullet time from the death camera, then the end screen comes. Also a place
/// to try the bullet-time button (Q, the left shoulder, or the on-screen button) before that.
/// </summary>
public static class LastStandScene
{
    public static IEnumerable<float> Build(Scene scene)
    {
        ShowcaseScene.Build(scene);
        // The ward's own fixed camera gives way to the player's eyes.
        scene.FindByName("Camera")!.SetActive(false);
        var floor = scene.CreateObject("FloorCollider");
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(ShowcaseScene.Width, 0.2f, ShowcaseScene.Depth);
        yield return 0.35f;

        var player = TestRoomScene.BuildPlayer(scene, new Vector3(-0.6f, 0.05f, -3.2f));
        player.Transform.Rotation = Mathx.Euler(0, 10f, 0);
        var eyes = player.GetComponentInChildren<Camera>()!.SceneObject;
        eyes.AddComponent<AudioListener>();
        Effects(eyes);
        var bodyRoot = scene.CreateObject("CharacterObject", player.Transform);
        // Behind the eyes, so the player's own head stays out of the first-person view.
        bodyRoot.Transform.LocalPosition = new Vector3(0, 0, -0.45f);
        var body = scene.CreateObject("PlayerBody", bodyRoot.Transform);
        HumanoidBodyBuilder.Build(body, HumanoidBodyBuilder.Outfit.Player);
        body.AddComponent<Animator>().Controller = PlayerBodyAnimations.Controller;
        body.AddComponent<AudioSource>().SpatialBlend = 1f;
        body.AddComponent<AnimationHandler>().footstepClips = [.. SoundLibrary.Shared.Footsteps];
        var health = player.AddComponent<PlayerHealthManager>();
        health.characterObject = bodyRoot;
        var deathCamera = scene.CreateObject("DeathCamera");
        deathCamera.AddComponent<Camera>().FieldOfView = 60f;
        deathCamera.AddComponent<AudioListener>();
        Effects(deathCamera);
        deathCamera.AddComponent<DeathCameraOrbit>().body = bodyRoot.Transform;
        health.deathCamera = deathCamera;
        yield return 0.6f;

        Zombie(scene, "Walker", HumanoidBodyBuilder.Outfit.Patient, new Vector3(-0.4f, 0, -1.6f), 185f);
        Zombie(scene, "Runner", HumanoidBodyBuilder.Outfit.Nurse, new Vector3(0.6f, 0, -2.2f), 235f);
        Zombie(scene, "Doctor", HumanoidBodyBuilder.Outfit.Doctor, new Vector3(-1.7f, 0, -2.4f), 120f);
        yield return 0.8f;

        var canvas = Ui.Canvas(scene, "HUD");
        var bar = Ui.Slider(canvas, "Health Bar", new Rect(20, 20, 220, 16), 0f, 1f, 1f, handle: false);
        bar.Interactable = false;
        health.healthBar = bar;
        health.healthValueText = Ui.Text(canvas, "Health Value", new Rect(248, 12, 80, 32), "", 22f, TextAlignment.MiddleLeft);

        var button = scene.CreateObject("TimeController Button").AddComponent<TouchButton>();
        button.ButtonName = "TimeController";
        button.Label = "SLOW";
        button.Center = new Vector2(60, 250);
        button.Radius = 36f;
        var tint = Ui.RawImage(canvas, "TimeController Tint", new Rect(24, 214, 72, 72), null, Color.White.WithAlpha(0f));
        tint.CornerRadius = 36f;

        // The bullet-time rig stands apart from the player's root, which the death switches off.
        var rig = scene.CreateObject("BulletTimeRig");
        rig.AddComponent<AudioSource>();
        var time = rig.AddComponent<TimeController>();
        time.slowTimeScale = 0.3f;
        time.pitch = 0.85f;
        time.heartBeatClip = SoundLibrary.Shared.Heartbeat;
        time.timeControllerButtonUI = tint;
        time.activeColor = Ui.Accent.WithAlpha(0.55f);

        SceneKit.Ambience(scene);
        FlowScreens.AddGameManager(scene);
        yield return 1f;
    }

    private static void Effects(SceneObject camera)
    {
        // Each camera gets its own PostEffect, so changing one view's effect leaves the other's
        // alone.
        var post = camera.AddComponent<PostEffect>();
        camera.AddComponent<CameraEffects>().vignetteAndChromaticAberration = post;
    }

    private static void Zombie(Scene scene, string name, HumanoidBodyBuilder.Outfit outfit, Vector3 at, float yaw)
    {
        var z = scene.CreateObject(name);
        z.Layer = CollisionLayers.Enemy;
        z.Transform.SetPositionAndRotation(at, Mathx.Euler(0, yaw, 0));
        var capsule = z.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.7f;
        capsule.Center = new Vector3(0, 0.85f, 0);
        z.AddComponent<Rigidbody>().IsKinematic = true;
        HumanoidBodyBuilder.Build(z, outfit);
        z.AddComponent<Animator>();
        z.AddComponent<EnemyHealthManager>().maxHealth = 60;
        SceneKit.GroaningVoice(z);
        var ai = z.AddComponent<ZombieAI>();
        ai.controllerWalk = ZombieAnimations.Walker;
        ai.controllerRun = ZombieAnimations.Runner;
        ai.controllerCrawl = ZombieAnimations.Crawler;
        ai.chaseSpeed = 1.6f;
        ai.detectionDistance = 12f;
        ai.detectionAngle = 120f;
        ai.stoppingDistance = 1.4f;
        ai.canBeAlerted = true;
        ai.enemyLayer = 1 << CollisionLayers.Enemy;
    }
}
