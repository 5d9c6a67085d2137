using Gravewick.Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gravewick.Desktop.Audio;

/// <summary>
/// Plays the engine's voices through raylib. The device is checked once when opened; without
/// one every call is a no-op and the game runs silently. A one-off voice is an alias of the
/// clip's sound, so plays of one clip overlap; an alias is only ever made of a valid sound
/// (an alias of an invalid one brings the whole process down). A looping voice is a stream
/// refilled from the clip every frame, so the loop has no gap at its seam.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Frames per stream buffer: two of them (about 0.37 s each at 44.1 kHz) cover a frame that a busy
    /// machine stalls for a third of a second, even at a high pitch. Starting and stopping stay
    /// immediate; only memory grows with the size.
    /// </summary>
    private const int StreamChunk = 16384;

    private readonly Dictionary<int, Sound> clips = [];
    private readonly Dictionary<int, Voice> voices = [];
    private readonly float[] chunk = new float[StreamChunk];
    private readonly bool ready;
    private int next;

    private RaylibAudioBackend(bool ready) => this.ready = ready;

    public bool IsAudible => ready;

    /// <summary>Opens the default sound device; reports on stderr and stays silent when there is none.</summary>
    public static RaylibAudioBackend Open()
    {
        // The game reports a missing device in one line of its own; the libraries stay quiet.
        QuietSoundLibrary.Install();
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = IsAudioDeviceReady();
        if (!ready)
        {
            Console.Error.WriteLine("gravewick: no sound device could be opened; the game runs without sound");
        }
        else
        {
            SetAudioStreamBufferSizeDefault(StreamChunk);
        }

        return new RaylibAudioBackend(ready);
    }

    public int Start(AudioClip clip, VoiceSettings settings, bool loop)
    {
        if (!ready || clip.Samples.Length == 0)
        {
            return -1;
        }

        var voice = loop ? StartStream(clip) : StartSound(clip);
        if (voice is null)
        {
            return -1;
        }

        int handle = next++;
        voices[handle] = voice;
        Apply(voice, settings);
        return handle;
    }

    public void Update(int voice, VoiceSettings settings)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            Apply(v, settings);
            if (v.IsStream)
            {
                Refill(v);
            }
        }
    }

    public void Restart(int voice, VoiceSettings settings)
    {
        if (!voices.TryGetValue(voice, out var v) || v.IsStream)
        {
            return;
        }

        StopSound(v.Sound);
        SetSoundVolume(v.Sound, 0f);
        PlaySound(v.Sound);
        v.Paused = false;
        Apply(v, settings);
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            Release(v);
        }
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            Release(v);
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

    private static void Release(Voice v)
    {
        if (v.IsStream)
        {
            StopAudioStream(v.Stream);
            UnloadAudioStream(v.Stream);
        }
        else
        {
            StopSound(v.Sound);
            UnloadSoundAlias(v.Sound);
        }
    }

    private Voice? StartSound(AudioClip clip)
    {
        var source = SoundOf(clip);
        if (!IsSoundValid(source))
        {
            return null;
        }

        var alias = LoadSoundAlias(source);
        // Silent first, so a voice that starts at pitch 0 never leaks a blip before it pauses.
        SetSoundVolume(alias, 0f);
        PlaySound(alias);
        return new Voice { Sound = alias, Clip = clip };
    }

    private Voice? StartStream(AudioClip clip)
    {
        var stream = LoadAudioStream((uint)clip.SampleRate, 32, 1);
        if (!IsAudioStreamValid(stream))
        {
            return null;
        }

        var v = new Voice { Stream = stream, IsStream = true, Clip = clip };
        SetAudioStreamVolume(stream, 0f);
        Refill(v);
        PlayAudioStream(stream);
        return v;
    }

    /// <summary>Tops up every buffer the device has finished with, wrapping round the clip.</summary>
    private void Refill(Voice v)
    {
        var samples = v.Clip.Samples;
        while (IsAudioStreamProcessed(v.Stream))
        {
            for (int i = 0; i < StreamChunk; i++)
            {
                chunk[i] = samples[v.Cursor];
                v.Cursor = v.Cursor + 1 == samples.Length ? 0 : v.Cursor + 1;
            }

            unsafe
            {
                fixed (float* data = chunk)
                {
                    UpdateAudioStream(v.Stream, data, StreamChunk);
                }
            }
        }
    }

    private static void Apply(Voice v, VoiceSettings settings)
    {
        // raylib ignores a pitch of 0, which would leave the old pitch playing: hold the voice instead.
        if (settings.Pitch < 0.001f)
        {
            if (!v.Paused)
            {
                if (v.IsStream)
                {
                    SetAudioStreamVolume(v.Stream, 0f);
                    PauseAudioStream(v.Stream);
                }
                else
                {
                    SetSoundVolume(v.Sound, 0f);
                    PauseSound(v.Sound);
                }

                v.Paused = true;
            }

            return;
        }

        float volume = Math.Clamp(settings.Volume, 0f, 1f);
        // raylib's pan runs from 1 (left) to 0 (right).
        float pan = 0.5f - (Math.Clamp(settings.Pan, -1f, 1f) * 0.5f);
        if (v.IsStream)
        {
            SetAudioStreamPitch(v.Stream, settings.Pitch);
            SetAudioStreamVolume(v.Stream, volume);
            SetAudioStreamPan(v.Stream, pan);
            if (v.Paused)
            {
                ResumeAudioStream(v.Stream);
            }
        }
        else
        {
            SetSoundPitch(v.Sound, settings.Pitch);
            SetSoundVolume(v.Sound, volume);
            SetSoundPan(v.Sound, pan);
            if (v.Paused)
            {
                ResumeSound(v.Sound);
            }
        }

        v.Paused = false;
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
            wave.Data = MemAlloc((uint)(samples.Length * sizeof(float)));
            samples.AsSpan().CopyTo(new Span<float>(wave.Data, samples.Length));
        }

        sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        clips[clip.Id] = sound;
        return sound;
    }

    private sealed class Voice
    {
        public Sound Sound;
        public AudioStream Stream;
        public bool IsStream;
        public bool Paused;
        public AudioClip Clip = null!;
        public int Cursor;
    }
}
