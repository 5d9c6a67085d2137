using Gravewick.Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gravewick.Desktop.Audio;

/// <summary>
/// Plays the engine's voices through raylib. The device is checked once when opened; without
/// one every call is a no-op and the game runs silently. Each voice is an alias of the clip's
/// sound, so plays of one clip overlap, and an alias is only ever made of a valid sound
/// (an alias of an invalid one brings the whole process down).
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, Sound> clips = [];
    private readonly Dictionary<int, (Sound Sound, bool Paused)> voices = [];
    private readonly bool ready;
    private int next;

    private RaylibAudioBackend(bool ready) => this.ready = ready;

    public bool IsAudible => ready;

    /// <summary>Opens the default sound device; reports on stderr and stays silent when there is none.</summary>
    public static RaylibAudioBackend Open()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitAudioDevice();
        bool ready = IsAudioDeviceReady();
        if (!ready)
        {
            Console.Error.WriteLine("gravewick: no sound device could be opened; the game runs without sound");
        }

        return new RaylibAudioBackend(ready);
    }

    public int Start(AudioClip clip, VoiceSettings settings)
    {
        if (!ready)
        {
            return -1;
        }

        var source = SoundOf(clip);
        if (!IsSoundValid(source))
        {
            return -1;
        }

        var alias = LoadSoundAlias(source);
        int handle = next++;
        // Silent first, so a voice that starts at pitch 0 never leaks a blip before it pauses.
        SetSoundVolume(alias, 0f);
        PlaySound(alias);
        voices[handle] = (alias, false);
        Apply(handle, settings);
        return handle;
    }

    public void Update(int voice, VoiceSettings settings)
    {
        if (voices.ContainsKey(voice))
        {
            Apply(voice, settings);
        }
    }

    public void Restart(int voice, VoiceSettings settings)
    {
        if (!voices.TryGetValue(voice, out var v))
        {
            return;
        }

        StopSound(v.Sound);
        SetSoundVolume(v.Sound, 0f);
        PlaySound(v.Sound);
        voices[voice] = (v.Sound, false);
        Apply(voice, settings);
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            StopSound(v.Sound);
            UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            StopSound(v.Sound);
            UnloadSoundAlias(v.Sound);
        }

        voices.Clear();
        foreach (var s in clips.Values)
        {
            UnloadSound(s);
        }

        clips.Clear();
        if (ready)
        {
            CloseAudioDevice();
        }
    }

    private void Apply(int handle, VoiceSettings settings)
    {
        var (sound, paused) = voices[handle];
        // raylib ignores a pitch of 0, which would leave the old pitch playing: hold the voice instead.
        if (settings.Pitch < 0.001f)
        {
            SetSoundVolume(sound, 0f);
            if (!paused)
            {
                PauseSound(sound);
                voices[handle] = (sound, true);
            }

            return;
        }

        SetSoundPitch(sound, settings.Pitch);
        SetSoundVolume(sound, Math.Clamp(settings.Volume, 0f, 1f));
        // raylib's pan runs from 1 (left) to 0 (right).
        SetSoundPan(sound, 0.5f - (Math.Clamp(settings.Pan, -1f, 1f) * 0.5f));
        if (paused)
        {
            ResumeSound(sound);
            voices[handle] = (sound, false);
        }
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip.Id, out var sound))
        {
            return sound;
        }

        var samples = clip.Samples;
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 32,
            Channels = 1,
        };
        unsafe
        {
            // raylib frees the wave's data itself, so it must come from its allocator.
            wave.Data = MemAlloc((uint)(Math.Max(samples.Length, 1) * sizeof(float)));
            samples.AsSpan().CopyTo(new Span<float>(wave.Data, samples.Length));
        }

        sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        clips[clip.Id] = sound;
        return sound;
    }
}
