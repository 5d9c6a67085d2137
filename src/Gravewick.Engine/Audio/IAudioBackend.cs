namespace Gravewick.Engine.Audio;

/// <summary>How one playing voice should sound this frame.</summary>
/// <param name="Volume">Gain 0..1 after the source's volume and distance.</param>
/// <param name="Pan">−1 full left, 0 centre, +1 full right.</param>
/// <param name="Pitch">Playback rate; 0 holds the voice silent where it is.</param>
public readonly record struct VoiceSettings(float Volume, float Pan, float Pitch);

/// <summary>
/// The sound device behind the audio sources. The engine keeps the playing state itself
/// (when a voice ends, where a loop wraps) and only tells the backend what to start, change
/// and stop, so a missing device changes nothing but the sound.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound really comes out (a device opened).</summary>
    bool IsAudible { get; }

    /// <summary>Starts a voice from the clip's beginning; returns its handle, or −1 when nothing could play.</summary>
    int Start(AudioClip clip, VoiceSettings settings);

    /// <summary>Applies new settings to a playing voice (called every frame it plays).</summary>
    void Update(int voice, VoiceSettings settings);

    /// <summary>Plays the voice again from the clip's beginning (a loop wrapping).</summary>
    void Restart(int voice, VoiceSettings settings);

    /// <summary>Stops a voice and frees its handle.</summary>
    void Stop(int voice);
}

/// <summary>The backend with no device: every call succeeds and nothing sounds.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private int next;

    public bool IsAudible => false;

    /// <summary>Voices started and not yet stopped (tests read it).</summary>
    public int LiveVoices { get; private set; }

    public int Start(AudioClip clip, VoiceSettings settings)
    {
        LiveVoices++;
        return next++;
    }

    public void Update(int voice, VoiceSettings settings)
    {
    }

    public void Restart(int voice, VoiceSettings settings)
    {
    }

    public void Stop(int voice)
    {
        if (voice >= 0)
        {
            LiveVoices--;
        }
    }

    public void Dispose()
    {
    }
}
