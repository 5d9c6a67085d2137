using Gravewick.Engine;
using Gravewick.Engine.Audio;

namespace Gravewick.Game.Content;

/// <summary>Plays <see cref="clip"/> once on the audio source of its object, <see cref="at"/> seconds of game time after the scene starts.</summary>
public sealed class SoundCue : Component
{
    public AudioClip? clip;
    public float at;

    [NonSerialized] private float elapsed;
    [NonSerialized] private bool played;

    /// <summary>True once the cue has sounded.</summary>
    public bool Played => played;

    protected override void OnUpdate()
    {
        elapsed += Time.DeltaTime;
        if (!played && elapsed >= at)
        {
            played = true;
            GetComponent<AudioSource>()?.PlayOneShot(clip);
        }
    }
}
