using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Content.Sounds;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;
using static Gravewick.Game.Content.Models.ModelParts;

namespace Gravewick.Game.Content;

/// <summary>
/// The two cinematics between chapters, played in the engine: a camera gliding along a path
/// through a lit part of the hospital, captions fading in and out, and their own sound. Each
/// builder yields its progress after every part, so the loading bar moves while it builds.
/// </summary>
public static class CutSceneScenes
{
    // The zombies of a cinematic only move: controllers of one looping clip, so no attack or death event waits for a receiver.
    private static readonly Lazy<AnimatorController> ShambleController = new(() => MoveOnly("Cut Scene Shamble", ZombieAnimations.Walk()));
    private static readonly Lazy<AnimatorController> LopeController = new(() => MoveOnly("Cut Scene Lope", ZombieAnimations.Run()));
    private static readonly Lazy<AnimatorController> DragController = new(() => MoveOnly("Cut Scene Drag", ZombieAnimations.Crawl()));

    /// <summary>Seconds each cut scene lasts.</summary>
    public const float OutbreakLength = 12f;

    /// <summary>
    /// The last caption of this scene ends at 9.4 s and its groan comes at 7.5 s; a shorter value
    /// would cut into them.
    /// </summary>
    public const float WayDownLength = 10f;

    /// <summary>Night in the ward where it began: a corridor of beds, the first of them walking.</summary>
    public static IEnumerable<float> TheOutbreak(Scene scene, int nextSceneIndex)
    {
        Night(scene, fog: 0.07f);
        const float length = 22f;
        const float width = 5f;
        Corridor(scene, length, width);
        yield return 0.2f;

        for (int i = 0; i < 5; i++)
        {
            float z = -8f + (i * 4f);
            HospitalProps.Bed(Root(scene, $"BedLeft{i}", new Vector3(-1.6f, 0, z), 90f));
            if (i % 2 == 0)
            {
                HospitalProps.Bed(Root(scene, $"BedRight{i}", new Vector3(1.6f, 0, z + 1.5f), -90f));
            }

            HospitalProps.BloodPool(Root(scene, $"Blood{i}", new Vector3(((i % 3) - 1) * 0.7f, 0, z + 0.8f), i * 40f), 0.3f + (0.1f * (i % 3)));
            HospitalProps.Papers(Root(scene, $"Papers{i}", new Vector3(0.4f - (0.3f * i % 2), 0, z - 1f)), 3 + i);
        }

        HospitalProps.Crate(Root(scene, "Crate", new Vector3(-1.9f, 0, 9f), 15f), 0.8f);
        HospitalProps.Cabinet(Root(scene, "Cabinet", new Vector3(2.2f, 0, -4f), -90f));
        yield return 0.45f;

        Walker(scene, "Patient", HumanoidBodyBuilder.Outfit.Patient, 0, new Vector3(-0.3f, 0, 7.5f), 180f, Shamble);
        Walker(scene, "Nurse", HumanoidBodyBuilder.Outfit.Nurse, 2, new Vector3(0.9f, 0, 10f), 190f, Shamble);
        Walker(scene, "Doctor", HumanoidBodyBuilder.Outfit.Doctor, 1, new Vector3(-0.8f, 0, 12.5f), 170f, Shamble);
        yield return 0.7f;

        for (int i = 0; i < 4; i++)
        {
            Tube(scene, new Vector3(0, 3f, -9f + (i * 6f)), flicker: i == 2 ? 0.9f : 0.1f, seed: 5 + i);
        }

        SceneKit.Lamp(scene, "Emergency", new Vector3(0, 2.5f, (length / 2f) - 0.4f), new Color(1f, 0.12f, 0.08f), range: 6f, intensity: 1.4f);
        HospitalProps.ExitSign(Root(scene, "ExitSign", new Vector3(0, 2.5f, (length / 2f) - 0.12f), 180f));
        yield return 0.85f;

        var camera = Camera(scene, OutbreakLength,
            [new(0.6f, 1.7f, -10f), new(0.2f, 1.6f, -5f), new(-0.4f, 1.5f, 0f), new(0.1f, 1.45f, 3.5f)],
            [new(0f, 1.5f, 0f), new(0f, 1.4f, 6f), new(0.2f, 1.3f, 9f), new(0f, 1.4f, 11f)]);
        Sound(camera, SoundLibrary.Shared.AmbientDrone, loop: true);
        Cue(camera, SoundLibrary.Shared.ZombieGroans[0], 2.5f);
        Cue(camera, SoundLibrary.Shared.ZombieGroans[2], 6f);
        Cue(camera, SoundLibrary.Shared.Explosion, 9.2f);
        Captions(scene, "THE OUTBREAK", [("St. Aldric Hospital. 02:14.", 0.8f, 5.2f), ("The patients in Ward A stopped breathing an hour ago.", 5.4f, 8.6f), ("Then they got up.", 8.9f, 11.6f)]);
        Finish(scene, nextSceneIndex, OutbreakLength);
        yield return 1f;
    }

    /// <summary>The stairs to the car park: down past red emergency lamps into the dark.</summary>
    public static IEnumerable<float> TheWayDown(Scene scene, int nextSceneIndex, float length = WayDownLength)
    {
        Night(scene, fog: 0.09f);
        scene.Environment.Ambient = new Color(0.035f, 0.03f, 0.035f);
        // Four flights as landings stepping down 1.5 m each, walls on both sides.
        for (int i = 0; i < 4; i++)
        {
            float y = -1.5f * i;
            float z = 4f * i;
            var landing = Root(scene, $"Landing{i}", new Vector3(0, y, z));
            HospitalProps.Floor(landing, 4f, 4f);
            HospitalProps.Wall(Root(scene, $"WallLeft{i}", new Vector3(-2f, y, z), -90f), 4f, 4.5f);
            HospitalProps.Wall(Root(scene, $"WallRight{i}", new Vector3(2f, y, z), 90f), 4f, 4.5f);
            for (int s = 0; s < 5; s++)
            {
                var step = Root(scene, $"Step{i}.{s}", new Vector3(0, y - 0.3f - (s * 0.3f), z + 2.1f + (s * 0.36f)));
                Part(step, "Tread", ModelMaterials.WallPaint, Key("tread", 3.6f, 0.3f, 0.36f), b => b.AddBox(Vector3.Zero, new Vector3(3.6f, 0.3f, 0.36f)));
            }

            yield return 0.12f + (0.12f * i);
        }

        HospitalProps.Wall(Root(scene, "EndWall", new Vector3(0, -6f, 17.5f), 180f), 4f, 4.5f);
        HospitalProps.Door(Root(scene, "CarParkDoor", new Vector3(0, -6f, 17.4f), 180f));
        HospitalProps.ExitSign(Root(scene, "ExitSign", new Vector3(0, -3.6f, 17.3f), 180f));
        HospitalProps.Crate(Root(scene, "Crate", new Vector3(1.3f, -4.5f, 12.2f), 20f), 0.7f);
        HospitalProps.BloodPool(Root(scene, "Blood", new Vector3(-0.6f, -3f, 8f), 30f), 0.45f);
        Walker(scene, "Crawler", HumanoidBodyBuilder.Outfit.Doctor, 2, new Vector3(0.4f, -6f, 15.5f), 180f, Drag);
        yield return 0.7f;

        for (int i = 0; i < 4; i++)
        {
            SceneKit.Lamp(scene, $"Emergency{i}", new Vector3(i % 2 == 0 ? -1.7f : 1.7f, 1.8f - (1.5f * i), (4f * i) + 1f), new Color(1f, 0.12f, 0.08f), range: 5.5f, intensity: 1.3f);
        }

        Tube(scene, new Vector3(0, -2.5f, 16f), flicker: 0.95f, seed: 31);
        yield return 0.85f;

        var camera = Camera(scene, WayDownLength,
            [new(0f, 1.7f, -1f), new(0.3f, 0.4f, 4.5f), new(-0.2f, -1.6f, 9f), new(0f, -3.2f, 12.5f), new(0f, -4.4f, 14.6f)],
            [new(0f, 0.5f, 5f), new(0f, -1.5f, 10f), new(0f, -3.5f, 14f), new(0f, -4.6f, 17.4f), new(0.3f, -5.6f, 15.5f)]);
        Sound(camera, SoundLibrary.Shared.AmbientDrone, loop: true);
        Sound(camera, SoundLibrary.Shared.Heartbeat, loop: true, volume: 0.5f);
        Cue(camera, SoundLibrary.Shared.ZombieGroans[1], 7.5f);
        Captions(scene, "THE WAY DOWN", [("The lobby is gone. The only way out is under it.", 0.8f, 5.6f), ("Level B2. The car park.", 5.8f, 9.4f)]);
        Finish(scene, nextSceneIndex, length);
        yield return 1f;
    }

    private static void Night(Scene scene, float fog)
    {
        // No ambient channel reaches 0.07, so what can be seen depends on the lamps each builder
        // adds.
        scene.Environment.Ambient = new Color(0.045f, 0.06f, 0.065f);
        scene.Environment.FogColor = new Color(0.01f, 0.016f, 0.02f);
        scene.Environment.FogDensity = fog;
    }

    private static void Corridor(Scene scene, float length, float width)
    {
        float hw = width / 2f, hl = length / 2f;
        HospitalProps.Floor(Root(scene, "Floor"), width, length);
        HospitalProps.Ceiling(Root(scene, "Ceiling", new Vector3(0, 3f, 0)), width, length);
        HospitalProps.Wall(Root(scene, "WallLeft", new Vector3(-hw, 0, 0), -90f), length);
        HospitalProps.Wall(Root(scene, "WallRight", new Vector3(hw, 0, 0), 90f), length);
        HospitalProps.Wall(Root(scene, "WallEnd", new Vector3(0, 0, hl), 0f), width);
        HospitalProps.Wall(Root(scene, "WallStart", new Vector3(0, 0, -hl), 180f), width);
        HospitalProps.Window(Root(scene, "Window", new Vector3(hw - 0.11f, 1.3f, -2f), -90f));
        SceneKit.Lamp(scene, "Moonlight", new Vector3(hw - 1.5f, 1.8f, -2f), new Color(0.3f, 0.42f, 0.85f), range: 6f, intensity: 0.9f);
    }

    /// <summary>
    /// The controller is built on the first read and shared by all three walkers of the ward, so a
    /// change to it reaches each of them.
    /// </summary>
    private static AnimatorController Shamble => ShambleController.Value;

    private static AnimatorController Lope => LopeController.Value;

    private static AnimatorController Drag => DragController.Value;

    /// <summary>
    /// No transition is added, so a walker cannot leave this state, and any looping has to come
    /// from the clip itself.
    /// </summary>
    private static AnimatorController MoveOnly(string name, AnimationClip move)
    {
        var c = new AnimatorController(name);
        c.AddState("Move", move);
        return c;
    }

    private static void Walker(Scene scene, string name, HumanoidBodyBuilder.Outfit outfit, int skin, Vector3 at, float yaw, AnimatorController controller)
    {
        var root = Root(scene, name, at, yaw);
        HumanoidBodyBuilder.Build(root, outfit, skin);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        animator.ApplyRootMotion = true;
        SceneKit.GroaningVoice(root);
    }

    /// <summary>
    /// The seed also names both objects, so each tube in a scene needs its own; the ward uses 5 to
    /// 8, the stairs 31.
    /// </summary>
    private static void Tube(Scene scene, Vector3 at, float flicker, int seed)
    {
        HospitalProps.CeilingLamp(Root(scene, $"CeilingLamp{seed}", at));
        var light = Root(scene, $"TubeLight{seed}", at - new Vector3(0, 0.35f, 0)).AddComponent<Light>();
        light.Color = new Color(0.72f, 0.95f, 0.82f);
        light.Intensity = 1.4f;
        light.Range = 7f;
        light.Flicker = flicker;
        light.FlickerRate = 9f;
        light.FlickerSeed = seed;
    }

    private static SceneObject Camera(Scene scene, float duration, List<Vector3> points, List<Vector3> lookAt)
    {
        var eye = scene.CreateObject("Camera");
        eye.AddComponent<Camera>().FieldOfView = 60f;
        eye.AddComponent<PostEffect>().VignetteIntensity = 0.3f;
        eye.AddComponent<AudioListener>();
        var path = eye.AddComponent<CameraPath>();
        path.points = points;
        path.lookAt = lookAt;
        path.duration = duration;
        // CameraPath sets the pose only once it starts, so the first one is given here. This
        // indexing throws on an empty list, so both need at least one entry.
        eye.Transform.Position = points[0];
        eye.Transform.LookAt(lookAt[0]);
        return eye;
    }

    private static void Sound(SceneObject on, AudioClip clip, bool loop, float volume = 1f)
    {
        var source = on.Scene!.CreateObject(clip.Name + " Sound", on.Transform).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = volume;
        source.PlayOnEnable = true;
        // The drone under the scene is ambience, set by the music volume; the rest are effects.
        source.IsMusic = clip == SoundLibrary.Shared.AmbientDrone;
    }

    /// <summary>
    /// Unlike Sound, this leaves the source without a clip or PlayOnEnable; the clip and its time
    /// go to the SoundCue beside it.
    /// </summary>
    private static void Cue(SceneObject on, AudioClip clip, float at)
    {
        var obj = on.Scene!.CreateObject(clip.Name + " Cue", on.Transform);
        obj.AddComponent<AudioSource>();
        var cue = obj.AddComponent<SoundCue>();
        cue.clip = clip;
        cue.at = at;
    }

    private static void Captions(Scene scene, string title, (string Text, float From, float Until)[] lines)
    {
        var canvas = Ui.Canvas(scene, "Cut Scene Canvas", 10);
        float w = CanvasMapping.Width;
        // Letterbox bars make it read as a film.
        Ui.Image(canvas, "Bar Top", new Rect(0, 0, w, 58f), Color.Black);
        Ui.Image(canvas, "Bar Bottom", new Rect(0, CanvasMapping.Height - 58f, w, 58f), Color.Black);
        var captions = canvas.SceneObject.AddComponent<CutSceneCaptions>();
        var heading = Ui.Text(canvas, "Title", new Rect(0, 150f, w, 70f), title, 58f);
        heading.Color = new Color(0.86f, 0.12f, 0.13f);
        captions.lines.Add(new CutSceneCaptions.Line(heading, 0.2f, 4.6f));
        foreach (var (text, from, until) in lines)
        {
            var label = Ui.Text(canvas, "Caption", new Rect(80f, CanvasMapping.Height - 118f, w - 160f, 50f), text, 24f);
            captions.lines.Add(new CutSceneCaptions.Line(label, from, until));
        }

        var hint = Ui.Text(canvas, "Skip Hint", new Rect(w - 330f, CanvasMapping.Height - 46f, 310f, 30f), SkipHint(canvas.Scene.Runtime), 15f, TextAlignment.MiddleRight);
        hint.Color = new Color(0.8f, 0.8f, 0.8f, 0.55f);
    }

    /// <summary>"Space, Esc, click or a pad button: skip" with the keys the player has bound to jump and pause.</summary>
    internal static string SkipHint(GameRuntime runtime) =>
        $"{PlayerControls.Hint(runtime, "Jump", BindingSet.KeyboardMouse)}, {PlayerControls.Hint(runtime, "Pause", BindingSet.KeyboardMouse)}, click or a pad button: skip";

    /// <summary>
    /// The length is handed over separately from the camera's duration and the caption times, so
    /// callers have to keep them in agreement.
    /// </summary>
    private static void Finish(Scene scene, int nextSceneIndex, float length)
    {
        FlowScreens.AddGameManager(scene);
        var cut = scene.CreateObject("CutScene").AddComponent<CutScene>();
        cut.videoLength = length;
        // A story level not built yet would leave the player stuck on the last shot: its stand-in plays instead.
        cut.nextSceneIndex = MainMenuScene.BuildIndexFor(scene.Runtime.Scenes, nextSceneIndex);
    }
}
