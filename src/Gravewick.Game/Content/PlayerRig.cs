using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Content.Sounds;
using Gravewick.Game.Player;

namespace Gravewick.Game.Content;

/// <summary>
/// The player rig of a level: a "PlayerRig" object holding the player's root (tagged "Player":
/// mover, input mapping, controller, health, the camera holder with the shaking camera and the
/// visible body) and, beside the root so that they outlive a death, the death camera and the
/// bullet-time controller; plus the health interface on its own canvas: bar and number, three
/// damage overlays that flash and fade by their own animation, the blood overlay, the
/// blow-direction arc and the objective line.
/// </summary>
public static class PlayerRig
{
    public const float CapsuleRadius = 0.35f;
    public const float CapsuleHeight = 1.8f;
    public const float EyeHeight = 1.6f;

    /// <summary>Canvas order of the health interface: under the flow screens, over the scene.</summary>
    public const int HudSortOrder = 10;

    /// <summary>The pieces of a built rig that scenes and tests reach for.</summary>
    public sealed record Parts(
        SceneObject Rig,
        SceneObject Root,
        PlayerHealthManager Health,
        Transform CameraHolder,
        Camera Camera,
        SceneObject Character,
        SceneObject DeathCamera,
        TimeController TimeController,
        Canvas Hud,
        DamageDirectionIndicator Indicator,
        Text Objective);

    /// <summary>Builds the rig with the player's feet at <paramref name="feet"/> facing <paramref name="yaw"/> degrees.</summary>
    public static Parts Build(Scene scene, Vector3 feet, float yaw = 0f, string objective = "", int wallLayers = LayerMasks.DefaultRaycastLayers)
    {
        var rig = scene.CreateObject("PlayerRig");

        // The interface first: the health reads its wiring on creation.
        var hud = Ui.Canvas(scene, "HUD", HudSortOrder);
        // The flashes, the blood and the blow arc sit in one clear layer the player's overlay intensity fades.
        var overlays = Ui.Panel(hud, "Overlays", new Rect(0, 0, CanvasMapping.Width, CanvasMapping.Height), Color.Clear);
        overlays.RaycastTarget = false;
        overlays.SceneObject.AddComponent<OverlayIntensity>().layer = overlays;
        var damageScreens = new List<SceneObject>();
        for (int i = 0; i < HudTextures.DamageSplashes.Length; i++)
        {
            var overlay = Ui.RawImage(overlays, $"Damage Screen {i}", new Rect(0, 0, CanvasMapping.Width, CanvasMapping.Height), HudTextures.DamageSplashes[i], Color.White.WithAlpha(0f));
            overlay.SceneObject.AddComponent<Animator>().Controller = InterfaceAnimations.DamageFlashController;
            overlay.SceneObject.AddComponent<PlayStateOnEnable>().stateName = "Flash";
            damageScreens.Add(overlay.SceneObject);
        }

        var blood = Ui.RawImage(overlays, "Blood Screen", new Rect(0, 0, CanvasMapping.Width, CanvasMapping.Height), HudTextures.BloodVignette, Color.White.WithAlpha(0f));
        var arc = Ui.RawImage(overlays, "Blow Arc", new Rect(0, 0, CanvasMapping.Width, CanvasMapping.Height), HudTextures.DirectionArcs[0], Color.White.WithAlpha(0f));

        var bar = Ui.Slider(hud, "Health Bar", new Rect(20, 20, 220, 16), 0f, 1f, 1f, handle: false, fill: new Color(0.78f, 0.1f, 0.1f, 1f));
        bar.Interactable = false;
        bar.RaycastTarget = false;
        bar.BackgroundColor = new Color(0.05f, 0.02f, 0.02f, 0.75f);
        var number = Ui.Text(hud, "Health Value", new Rect(272, 12, 80, 32), "", 24f, TextAlignment.MiddleLeft);
        // The cross hangs from the number, so it goes when the number is hidden.
        Ui.Text(number, "Health Cross", new Rect(-24, 0, 24, 32), "+", 28f).Color = Ui.Accent;
        var objectivePanel = Ui.Panel(hud, "Objective", new Rect(284, 30, 400, 34), new Color(0.03f, 0.04f, 0.05f, objective.Length > 0 ? 0.55f : 0f));
        objectivePanel.RaycastTarget = false;
        var objectiveText = Ui.Text(objectivePanel, "Objective Text", new Rect(0, 0, 400, 34), objective, 20f);
        var objectiveBacking = objectivePanel.SceneObject.AddComponent<Flow.LabelBacking>();
        objectiveBacking.label = objectiveText;
        objectiveBacking.panel = objectivePanel;

        var player = scene.CreateObject("Player", rig.Transform);
        player.Tag = "Player";
        player.Transform.SetPositionAndRotation(feet, Mathx.Euler(0, yaw, 0));
        var mover = player.AddComponent<CharacterController>();
        mover.Radius = CapsuleRadius;
        mover.Height = CapsuleHeight;
        mover.Center = new Vector3(0, CapsuleHeight / 2f, 0);
        mover.StepOffset = 0.35f;
        mover.SlopeLimit = 45f;
        player.AddComponent<FirstPersonInputManager>();
        var controller = player.AddComponent<FirstPersonController>();
        // The controller's look holds the turn it sets every frame: it starts at the level's start turn.
        controller.yRotation = controller.finalYRotation = yaw;

        var holder = scene.CreateObject("CameraHolder", player.Transform);
        holder.Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        controller.cameraHolder = holder.Transform;
        holder.AddComponent<HeadBob>().mover = mover;
        var cameraObject = scene.CreateObject("Camera", holder.Transform);
        cameraObject.Tag = "MainCamera";
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 65f;
        var view = cameraObject.AddComponent<ViewOptions>();
        view.view = camera;
        view.designHipFieldOfView = camera.FieldOfView;
        cameraObject.AddComponent<CameraShake>();
        cameraObject.AddComponent<AudioListener>();
        AddFlashlight(cameraObject);
        var effect = cameraObject.AddComponent<PostEffect>();
        var effects = cameraObject.AddComponent<CameraEffects>();
        effects.vignetteAndChromaticAberration = effect;

        // The body hangs back from the eye so the camera never sits inside the head.
        var character = scene.CreateObject("Character", player.Transform);
        character.Transform.LocalPosition = new Vector3(0, 0, -0.3f);
        var body = scene.CreateObject("Body", character.Transform);
        HumanoidBodyBuilder.Build(body, HumanoidBodyBuilder.Outfit.Player);
        body.AddComponent<Animator>().Controller = PlayerBodyAnimations.Controller;
        var steps = body.AddComponent<AudioSource>();
        steps.SpatialBlend = 0f;
        steps.Volume = 0.5f;
        var handler = body.AddComponent<AnimationHandler>();
        handler.footstepClips = [.. SoundLibrary.Shared.Footsteps];
        handler.groundDetectionRange = 1.2f;

        scene.CreateObject("TouchLook", player.Transform).AddComponent<TouchLookPanel>();

        var deathCamera = scene.CreateObject("DeathCamera", rig.Transform);
        // Off from the start; the health switches it on at the death.
        deathCamera.SetActive(false);
        var deathView = deathCamera.AddComponent<Camera>();
        deathView.Depth = 10;
        deathView.FieldOfView = 55f;
        deathCamera.AddComponent<AudioListener>();
        var orbit = deathCamera.AddComponent<DeathCameraOrbit>();
        orbit.body = character.Transform;
        orbit.obstacleLayers = wallLayers;

        var time = scene.CreateObject("TimeController", rig.Transform);
        time.AddComponent<AudioSource>();
        var timeController = time.AddComponent<TimeController>();
        timeController.heartBeatClip = SoundLibrary.Shared.Heartbeat;

        // Captions in the lower middle: below the crosshair, above the bottom edge, between the joystick and the buttons.
        var captions = hud.SceneObject.AddComponent<DangerCaptions>();
        captions.viewer = holder.Transform;
        for (int i = 0; i < 3; i++)
        {
            var backing = Ui.Panel(hud, $"Caption {i}", new Rect(264, 384 + (i * 24), 440, 22), Color.Clear);
            backing.RaycastTarget = false;
            backing.CornerRadius = 4f;
            captions.backings.Add(backing);
            captions.lines.Add(Ui.Text(backing, "Text", new Rect(0, 0, 440, 22), "", 17f));
        }

        var indicator = hud.SceneObject.AddComponent<DamageDirectionIndicator>();
        indicator.arc = arc;
        indicator.viewer = holder.Transform;
        indicator.sectorTextures = HudTextures.DirectionArcs;

        var health = new PlayerHealthManager
        {
            characterObject = character,
            deathCamera = deathCamera,
            healthBar = bar,
            healthValueText = number,
            damageScreens = damageScreens,
            bloodScreen = blood.SceneObject,
            objectiveUI = objectivePanel.SceneObject,
        };
        player.AddComponent(health);
        return new Parts(rig, player, health, holder.Transform, camera, character, deathCamera, timeController, hud, indicator, objectiveText);
    }

    /// <summary>The torch on the camera: a soft-edged warm cone from beside the eye, clear of the gun, off until the player switches it on.</summary>
    private static void AddFlashlight(SceneObject cameraObject)
    {
        var beam = cameraObject.AddComponent<SpotLight>();
        beam.Color = new Color(1f, 0.93f, 0.8f);
        beam.Intensity = 4.2f;
        beam.Range = 24f;
        beam.InnerAngle = 12f;
        beam.OuterAngle = 28f;
        beam.Offset = new Vector3(-0.12f, 0f, 0.05f);
        beam.Enabled = false;
        var click = cameraObject.AddComponent<AudioSource>();
        click.SpatialBlend = 0f;
        click.Volume = 0.6f;
        var torch = cameraObject.AddComponent<Flashlight>();
        torch.beam = beam;
        torch.clickSource = click;
        torch.clickClip = SoundLibrary.Shared.FlashlightClick;
    }
}
