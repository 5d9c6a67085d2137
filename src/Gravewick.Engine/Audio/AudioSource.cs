using System.Numerics;

namespace Gravewick.Engine.Audio;

/// <summary>
/// Plays clips from a scene object. Sources play in real time scaled by their own pitch:
/// the game's time scale does not slow them, so bullet time lowers every pitch itself.
/// <see cref="Play"/> restarts the source's own clip; <see cref="PlayOneShot"/> overlaps
/// earlier sounds. A source that is disabled or whose object goes inactive falls silent.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Highest pitch a source accepts.</summary>
    public const float MaximumPitch = 4f;

    [NonSerialized] internal readonly List<Voice> voices = [];
    // Ended voices wait here for the next play, so groans and shots fired all game allocate nothing.
    [NonSerialized] private readonly Stack<Voice> spareVoices = new();
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 40f;

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>When set, <see cref="Play"/> repeats the clip until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Starts <see cref="Clip"/> whenever the source becomes enabled on an active object.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Music or ambience (the player's music volume) rather than an effect (the effects volume).</summary>
    public bool IsMusic { get; set; }

    /// <summary>Gain 0..1 of everything this source plays.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Sanitize(value, volume, 0f, 1f, "volume");
    }

    /// <summary>
    /// Playback rate 0..<see cref="MaximumPitch"/>: 2 plays an octave up in half the time; 0 holds
    /// the sound silent (it still counts as playing). Negative values read as 0.
    /// </summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Sanitize(value, pitch, 0f, MaximumPitch, "pitch");
    }

    /// <summary>0 plays flat (no distance, no pan); 1 fully positional around the listener.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Sanitize(value, spatialBlend, 0f, 1f, "spatial blend");
    }

    /// <summary>Metres within which a positional source plays at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = Sanitize(value, minDistance, 0.01f, 10000f, "min distance");
    }

    /// <summary>Metres at which a positional source has faded to silence.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = Sanitize(value, maxDistance, 0.02f, 10000f, "max distance");
    }

    /// <summary>True while the clip or any one-shot still sounds (including at pitch 0).</summary>
    public bool IsPlaying => voices.Count > 0;

    /// <summary>Seconds into <see cref="Clip"/> of the voice started by <see cref="Play"/>; 0 when it is not playing.</summary>
    public float PlaybackTime => (float)(MainVoice()?.Position ?? 0.0);

    /// <summary>Sounds playing at once (the clip and overlapping one-shots).</summary>
    public int VoiceCount => voices.Count;

    /// <summary>Gain the device got at the end of the last frame (volume times distance).</summary>
    public float CurrentGain { get; internal set; }

    /// <summary>Pan the device got at the end of the last frame: −1 left, +1 right.</summary>
    public float CurrentPan { get; internal set; }

    /// <summary>Plays <see cref="Clip"/> from its start, cutting off an earlier play of it.</summary>
    public void Play()
    {
        if (!CanPlay(Clip, "Play"))
        {
            return;
        }

        var old = MainVoice();
        if (old is not null)
        {
            StopVoice(old);
        }

        voices.Add(NewVoice(Clip!, 1f, main: true));
    }

    /// <summary>Plays a clip once on top of whatever this source plays; <paramref name="volumeScale"/> multiplies the volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip, "PlayOneShot"))
        {
            return;
        }

        voices.Add(NewVoice(clip!, float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f, main: false));
    }

    /// <summary>Stops everything this source plays.</summary>
    public void Stop()
    {
        foreach (var v in voices)
        {
            ReleaseHandle(v);
            spareVoices.Push(v);
        }

        voices.Clear();
    }

    protected internal override void OnEnable()
    {
        Scene.Audio.Register(this);
        if (PlayOnEnable && Clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        Scene.Audio.Unregister(this);
    }

    /// <summary>Advances every voice by <paramref name="realDelta"/> seconds × pitch and hands the device its settings.</summary>
    /// <param name="held">True while the game is paused: voices keep their place and fall silent.</param>
    /// <param name="master">The player's master volume, 0..1, multiplied into every voice.</param>
    internal void Advance(float realDelta, AudioListener? listener, IAudioBackend backend, bool held = false, float master = 1f)
    {
        ComputeSpatial(listener);
        float rate = held ? 0f : pitch;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            var settings = new VoiceSettings(CurrentGain * v.VolumeScale * master, CurrentPan, rate);
            if (v.Handle < 0 && !v.Started)
            {
                v.Started = true;
                v.Handle = backend.Start(v.Clip, settings, v.Main && Loop);
                continue;
            }

            v.Position += (double)realDelta * rate;
            double length = v.Clip.Samples.Length / (double)v.Clip.SampleRate;
            // Frame times do not add up exactly; a voice within a microsecond of its end has ended.
            if (v.Position >= length - 1e-6)
            {
                if (v.Main && Loop && length > 0f)
                {
                    v.Position = Math.Max(v.Position - length, 0.0) % length;
                    if (v.Handle >= 0)
                    {
                        backend.Restart(v.Handle, settings);
                    }

                    continue;
                }

                ReleaseHandle(v);
                voices.RemoveAt(i);
                spareVoices.Push(v);
                i--;
                continue;
            }

            if (v.Handle >= 0)
            {
                backend.Update(v.Handle, settings);
            }
        }
    }

    internal void ComputeSpatial(AudioListener? listener)
    {
        float attenuation = 1f;
        float pan = 0f;
        if (listener is not null && spatialBlend > 0f)
        {
            var offset = Transform.Position - listener.Transform.Position;
            float d = offset.Length();
            attenuation = Attenuation(d, minDistance, maxDistance);
            if (d > 1e-4f)
            {
                pan = Math.Clamp(Vector3.Dot(offset / d, listener.Transform.Right), -1f, 1f);
            }
        }

        CurrentGain = volume * (1f + ((attenuation - 1f) * spatialBlend));
        CurrentPan = pan * spatialBlend;
    }

    /// <summary>Gain 0..1 at <paramref name="distance"/> metres: full inside the minimum, falling as 1/d and faded out to 0 at the maximum.</summary>
    public static float Attenuation(float distance, float min, float max)
    {
        if (distance <= min)
        {
            return 1f;
        }

        if (distance >= max || max <= min)
        {
            return 0f;
        }

        return min / distance * ((max - distance) / (max - min));
    }

    internal void StopAllForShutdown() => Stop();

    private Voice? MainVoice()
    {
        foreach (var v in voices)
        {
            if (v.Main)
            {
                return v;
            }
        }

        return null;
    }

    private void StopVoice(Voice v)
    {
        ReleaseHandle(v);
        voices.Remove(v);
        spareVoices.Push(v);
    }

    private Voice NewVoice(AudioClip clip, float volumeScale, bool main)
    {
        if (!spareVoices.TryPop(out var v))
        {
            v = new Voice();
        }

        v.Reset(clip, volumeScale, main);
        return v;
    }

    private void ReleaseHandle(Voice v)
    {
        if (v.Handle >= 0)
        {
            Scene.Audio.Backend.Stop(v.Handle);
            v.Handle = -1;
        }
    }

    private bool CanPlay(AudioClip? clip, string what)
    {
        if (clip is null)
        {
            Log.Error($"{Name}: {what} with no clip");
            return false;
        }

        if (!IsActiveAndEnabled)
        {
            Log.Error($"{Name}: {what} on an audio source that is disabled or inactive");
            return false;
        }

        return true;
    }

    private float Sanitize(float value, float old, float min, float max, string what)
    {
        if (float.IsNaN(value))
        {
            SceneObjectOrNull?.ReportBadValue($"{what} NaN");
            return old;
        }

        return Math.Clamp(value, min, max);
    }

    internal sealed class Voice
    {
        public AudioClip Clip { get; private set; } = null!;

        public float VolumeScale { get; private set; }

        public bool Main { get; private set; }

        /// <summary>Seconds into the clip.</summary>
        public double Position { get; set; }

        public int Handle { get; set; } = -1;

        public bool Started { get; set; }

        /// <summary>Makes the voice a fresh, not yet started play of <paramref name="clip"/>.</summary>
        public void Reset(AudioClip clip, float volumeScale, bool main)
        {
            Clip = clip;
            VolumeScale = volumeScale;
            Main = main;
            Position = 0.0;
            Handle = -1;
            Started = false;
        }
    }
}
