using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Content.Sounds;
using Gravewick.Game.Missions;
using Gravewick.Game.Player;
using static Gravewick.Game.Content.Models.ModelParts;

namespace Gravewick.Game.Content;

/// <summary>
/// The story levels' own pieces: the objective arrow and the chiming message label on the player's
/// heads-up display, the items to collect, the planted bomb that ticks and the blast that shakes the
/// camera.
/// </summary>
public static class StoryPieces
{
    /// <summary>The arrow object (hidden and shown by the level script) with its picture and distance, on the rig's display.</summary>
    public static SceneObject Arrow(PlayerRig.Parts rig)
    {
        var obj = rig.Scene().CreateObject("Objective Arrow", rig.Hud.Transform);
        var arrow = obj.AddComponent<ObjectiveArrow>();
        arrow.view = rig.Camera;
        arrow.image = Ui.RawImage(arrow, "Arrow Picture", new Rect(0, 0, ObjectiveArrow.Size, ObjectiveArrow.Size), null, Color.White);
        arrow.distanceLabel = Ui.Text(arrow.image, "Distance", new Rect(-18, ObjectiveArrow.Size - 2, ObjectiveArrow.Size + 36, 20), "", 16f);
        arrow.distanceLabel.Color = new Color(1f, 0.9f, 0.45f);
        var chime = rig.Objective.SceneObject.AddComponent<BriefingChime>();
        chime.label = rig.Objective;
        // The briefings of a story level are longer than a try-out's: a wider strip.
        if (rig.Objective.Transform.Parent?.SceneObject.GetComponent<Panel>() is { } panel)
        {
            panel.Rect = new Rect(184, 30, 600, 34);
            rig.Objective.Rect = new Rect(0, 0, 600, 34);
        }

        return obj;
    }

    private static Scene Scene(this PlayerRig.Parts rig) => rig.Root.Scene!;

    /// <summary>The bomb as planted: a case with a blinking red lamp that ticks once a second.</summary>
    public static SceneObject PlantedBomb(Scene scene, Vector3 at)
    {
        var bomb = Root(scene, "PlantedBomb", at);
        Part(bomb, "Case", ModelMaterials.BombCase, "planted bomb", b => b.AddBox(new Vector3(0, 0.15f, 0), new Vector3(0.5f, 0.3f, 0.35f)));
        Part(bomb, "Lamp", ModelMaterials.LedRed, "bomb lamp", b => b.AddBox(new Vector3(0, 0.32f, 0), new Vector3(0.06f, 0.04f, 0.06f)));
        var light = Child(bomb, "Blink", new Vector3(0, 0.5f, 0)).AddComponent<Light>();
        light.Color = new Color(1f, 0.1f, 0.05f);
        light.Intensity = 1.4f;
        light.Range = 3f;
        light.Flicker = 1f;
        light.FlickerRate = 2f;
        var tick = SceneKit.LoopingSound(bomb, SoundLibrary.Shared.BombTick, 0.9f);
        tick.SpatialBlend = 0.8f;
        tick.MaxDistance = 30f;
        bomb.AddComponent<CaptionedSound>().sound = DangerSound.BombTick;
        return bomb;
    }

    /// <summary>The blast: hidden until the level script shows it, then the explosion effect, its sound and a hard shake.</summary>
    public static SceneObject Exploder(Scene scene, Vector3 at)
    {
        var obj = scene.CreateObject("Exploder");
        obj.Transform.Position = at;
        // Hidden from the start, so the only time it is shown is the blast.
        obj.SetActive(false);
        obj.AddComponent<BlastOnShow>();
        return obj;
    }

    /// <summary>Sets off the explosion effect and shakes the camera when its object is shown.</summary>
    public sealed class BlastOnShow : Component
    {
        public float shakeSeconds = 0.9f;
        public float shakeAmplitude = 0.22f;
        [NonSerialized] private bool done;

        protected override void OnEnable()
        {
            if (done)
            {
                return;
            }

            done = true;
            Spawn(ExplosiveTemplates.Explosion, Transform.Position, Quaternion.Identity);
            var source = SceneObject.AddComponent<AudioSource>();
            source.SpatialBlend = 0.3f;
            source.PlayOneShot(SoundLibrary.Shared.Explosion);
            if (FindFirst<CameraShake>() is { } shake)
            {
                shake.StartRoutine(shake.ShakeCamera(shakeSeconds, shakeAmplitude));
            }

            Log.Info($"blast at {Transform.Position}");
        }
    }

    /// <summary>
    /// Raises the stored maximum health to the menu's floor when the level is entered without the
    /// menu (started by its index): created first, before the player's health reads it.
    /// </summary>
    public sealed class StoredHealthFloor : Component
    {
        protected override void OnCreate()
        {
            if (Settings.GetInt("MaxHealth") < Flow.MainMenu.HealthFloor)
            {
                Settings.SetInt("MaxHealth", Flow.MainMenu.HealthFloor);
            }
        }
    }
}
