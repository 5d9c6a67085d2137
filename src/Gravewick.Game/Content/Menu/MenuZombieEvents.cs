using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Game.Content.Sounds;

namespace Gravewick.Game.Content.Menu;

/// <summary>
/// Takes the sound events of a backdrop zombie's clips: only some groans and calls are heard,
/// as low groans from where the zombie is, so the menu murmurs rather than shrieks.
/// </summary>
public sealed class MenuZombieEvents : Component
{
    /// <summary>Fewest seconds between two groans of this zombie.</summary>
    public float quietSeconds = 7f;

    public AudioSource? voice;

    private float quietUntil;

    protected override void OnStart() => quietUntil = Time.Time + Random.Range(1f, quietSeconds);

    /// <summary>Animation event of the idle clip; −1 picks a groan at random.</summary>
    public void PlayIdleAudio(int _index) => Groan(_index);

    /// <summary>Animation event of the walk clip; the backdrop answers it with a groan, never a scream.</summary>
    public void PlayAlertAudio(int _index) => Groan(_index);

    private void Groan(int index)
    {
        var groans = SoundLibrary.Shared.ZombieGroans;
        if (voice is null || groans.Count == 0 || Time.Time < quietUntil)
        {
            return;
        }

        quietUntil = Time.Time + Random.Range(quietSeconds, quietSeconds * 2f);
        int pick = index >= 0 && index < groans.Count ? index : Random.Range(0, groans.Count);
        voice.PlayOneShot(groans[pick], 0.6f);
    }
}
