using System.Collections;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.UI;
using Gravewick.Game.Content.Sounds;

namespace Gravewick.Game.Content;

/// <summary>
/// A quiet room for checking the sound output: a pistol shot after a second and a half,
/// then an explosion held at pitch 0, which must stay silent, then the game quits.
/// </summary>
public static class SoundCheckScene
{
    public static void Build(Scene scene)
    {
        SandboxScene.Build(scene);
        scene.FindByName("Camera")?.AddComponent<AudioListener>();
        var canvas = Ui.Canvas(scene);
        var label = Ui.Text(canvas, "Status", new Rect(184, 30, 600, 40), "Sound check", 28f);
        var rig = scene.CreateObject("Sound Check");
        var shot = rig.AddComponent<AudioSource>();
        var held = scene.CreateObject("Held Sound").AddComponent<AudioSource>();
        var check = rig.AddComponent<SoundCheck>();
        check.shotSource = shot;
        check.heldSource = held;
        check.statusText = label;
    }
}

/// <summary>Plays the sound check's two sounds at fixed moments and reports each on the log.</summary>
public sealed class SoundCheck : Component
{
    public AudioSource? shotSource;
    public AudioSource? heldSource;
    public Text? statusText;

    /// <summary>Seconds before the shot: the sound device needs a moment to come up.</summary>
    public float shotDelay = 1.5f;

    /// <summary>Seconds from the shot to the held sound.</summary>
    public float heldDelay = 1.5f;

    /// <summary>Seconds the held sound is left "playing" before the game quits.</summary>
    public float heldTime = 2.5f;

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        var sounds = SoundLibrary.Shared;
        Say("Sound check: waiting for the device");
        yield return new WaitForSeconds(shotDelay);
        shotSource?.PlayOneShot(sounds.PistolShot);
        Say("Sound check: pistol shot");
        Log.Info($"soundcheck: shot at {Time.UnscaledTime:0.00} s");
        yield return new WaitForSeconds(heldDelay);
        if (heldSource is not null)
        {
            heldSource.Clip = sounds.Explosion;
            heldSource.Pitch = 0f;
            heldSource.Play();
        }

        Say("Sound check: explosion held at pitch 0 (silent)");
        Log.Info($"soundcheck: held sound at pitch 0 from {Time.UnscaledTime:0.00} s");
        yield return new WaitForSeconds(heldTime);
        Log.Info($"soundcheck: held sound still playing {heldSource?.IsPlaying == true}");
        Application.Quit();
    }

    private void Say(string text)
    {
        if (statusText is not null)
        {
            statusText.Value = text;
        }
    }
}
