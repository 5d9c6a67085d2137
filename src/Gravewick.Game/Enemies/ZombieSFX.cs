using Gravewick.Engine;
using Gravewick.Engine.Audio;

namespace Gravewick.Game.Enemies;

/// <summary>
/// A zombie's groans and alert calls. It decides nothing by itself: events of the zombie's
/// clips call <see cref="PlayIdleAudio"/> and <see cref="PlayAlertAudio"/> with a clip index,
/// or with an index outside the array for a random clip.
/// </summary>
public sealed class ZombieSFX : Component
{
    public AudioClip[] idleClips = [];
    public AudioClip[] alertClips = [];
    private AudioSource? audioSource;

    /// <summary>Plays idle clip <paramref name="_index"/>, or a random one when the index is outside the array.</summary>
    public void PlayIdleAudio(int _index)
    {
        if (PlayFrom(idleClips, _index))
        {
            Player.DangerCaptions.Report(Scene, Player.DangerSound.Groan, Transform.Position);
        }
    }

    /// <summary>Plays alert clip <paramref name="_index"/>, or a random one when the index is outside the array.</summary>
    public void PlayAlertAudio(int _index)
    {
        if (PlayFrom(alertClips, _index))
        {
            Player.DangerCaptions.Report(Scene, Player.DangerSound.AlertScream, Transform.Position);
        }
    }

    protected override void OnStart() => audioSource = GetComponent<AudioSource>();

    private bool PlayFrom(AudioClip[]? clips, int _index)
    {
        if (!audioSource.Exists() || clips is null || clips.Length == 0)
        {
            return false;
        }

        int i = _index >= 0 && _index < clips.Length ? _index : Random.Range(0, clips.Length);
        audioSource!.Clip = clips[i];
        audioSource.Play();
        return true;
    }
}
