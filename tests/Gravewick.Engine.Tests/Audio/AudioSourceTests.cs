using System.Numerics;
using Gravewick.Engine.Audio;

namespace Gravewick.Engine.Tests.Audio;

/// <summary>A backend that remembers what the device was told.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    /// <summary>
    /// Last settings sent for each voice, keyed by the number Start returned; a voice is present
    /// from Start until Stop.
    /// </summary>
    public Dictionary<int, VoiceSettings> Live { get; } = [];

    /// <summary>
    /// Starts, restarts and stops in order. Plain updates are left out, so the expected lists don't
    /// depend on how many frames ran.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Only ever counts up, so a stopped voice's number is not given to a later one.
    /// </summary>
    private int next;

    public bool IsAudible => true;

    public int Start(AudioClip clip, VoiceSettings settings, bool loop)
    {
        Live[next] = settings;
        Calls.Add($"start {clip.Name}{(loop ? " looping" : "")}");
        // Hands out the number just used as the key and moves on for the next voice.
        return next++;
    }

    /// <summary>
    /// The indexer adds a missing key, so an update sent after Stop would put the voice back and
    /// show up in checks for an empty table.
    /// </summary>
    public void Update(int voice, VoiceSettings settings) => Live[voice] = settings;

    public void Restart(int voice, VoiceSettings settings)
    {
        Live[voice] = settings;
        Calls.Add("restart");
    }

    public void Stop(int voice)
    {
        Live.Remove(voice);
        Calls.Add("stop");
    }

    /// <summary>
    /// Leaves Live untouched, so an empty table after the host is disposed means that Stop was
    /// called for the voices.
    /// </summary>
    public void Dispose()
    {
    }
}

public class AudioSourceTests
{
    /// <summary>
    /// At 1000 samples per second the array length is the duration in milliseconds: 0.3 s gives 300
    /// samples.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "tone") => new(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// The caller owns the host. The optional build action adds objects to the same scene, after
    /// the speaker and before the first frame.
    /// </summary>
    private static (HeadlessHost Host, RecordingBackend Device, AudioSource Source) Setup(Action<Scene>? build = null)
    {
        var host = new HeadlessHost();
        var device = new RecordingBackend();
        // Registered before the scene exists, so the source finds this device from its first
        // frame.
        host.Runtime.Services.Set<IAudioBackend>(device);
        AudioSource source = null!;
        host.NewScene(s =>
        {
            source = s.CreateObject("Speaker").AddComponent<AudioSource>();
            build?.Invoke(s);
        });
        host.Step();
        return (host, device, source);
    }

    // Clip length, pitch, time scale of the game: the sound lasts length ÷ pitch real seconds whatever the time scale.
    [Theory]
    [InlineData(1.0f, 1f, 1f)]
    [InlineData(1.0f, 0.5f, 1f)]
    [InlineData(0.6f, 2f, 1f)]
    [InlineData(1.0f, 1f, 0.3f)]
    public void A_sound_plays_for_its_length_divided_by_its_pitch_in_real_time(float length, float pitch, float timeScale)
    {
        var (host, device, source) = Setup();
        using var _ = host;
        host.Runtime.Time.TimeScale = timeScale;
        source.Pitch = pitch;
        source.Clip = Clip(length);
        source.Play();
        float lasts = length / pitch;
        // Looks 0.08 s before the expected end and then 0.04 s after it, which leaves room for
        // 0.04 s frames. A 0.6 s clip at pitch 2 lasts 0.3 s, so it is checked at 0.22 s and 0.34
        // s.
        host.RunFor(lasts - 0.08f);
        Assert.True(source.IsPlaying, $"stopped before {lasts - 0.08f:0.00} s");
        Assert.Single(device.Live);
        host.RunFor(0.12f);
        Assert.False(source.IsPlaying, $"still playing after {lasts + 0.04f:0.00} s");
        Assert.Empty(device.Live);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-2f, 0f)]
    [InlineData(9f, AudioSource.MaximumPitch)]
    public void Pitch_zero_or_below_holds_the_sound_silent_and_it_never_ends(float pitch, float expected)
    {
        var (host, device, source) = Setup();
        using var _ = host;
        source.Pitch = pitch;
        Assert.Equal(expected, source.Pitch);
        source.Clip = Clip(0.5f);
        source.Play();
        // At pitch 0 the run is twenty clip lengths, enough to show it never ends. The row clamped
        // to the maximum gets a single frame, since the clip would soon finish at that speed.
        host.RunFor(expected == 0f ? 10f : 0.04f);
        Assert.True(source.IsPlaying);
        Assert.Equal(expected, Assert.Single(device.Live).Value.Pitch);
        // Holds for the fast row too, because the frame that starts a sound does not advance it.
        Assert.Equal(0f, source.PlaybackTime);
    }

    [Fact]
    public void NaN_pitch_is_refused_with_an_error_and_the_old_pitch_stays()
    {
        var (host, _, source) = Setup();
        using var _ = host;
        source.Pitch = 0.7f;
        // NaN fails every comparison, so limiting the range alone would not stop it.
        source.Pitch = float.NaN;
        Assert.Equal(0.7f, source.Pitch);
        Assert.True(host.Runtime.Log.HasError("pitch NaN"));
    }

    [Fact]
    public void One_shots_overlap_while_play_restarts_the_clip()
    {
        var (host, device, source) = Setup();
        using var _ = host;
        var shot = Clip(0.5f, "shot");
        source.PlayOneShot(shot);
        host.RunFor(0.2f);
        source.PlayOneShot(shot);
        host.Step();
        Assert.Equal(2, source.VoiceCount);
        Assert.Equal(2, device.Live.Count);
        // About 0.6 s after the first shot began: that one ended at 0.5 s, while the second, begun
        // 0.24 s later at most, lasts to about 0.7 s.
        host.RunFor(0.36f); // the first has ended, the second still sounds
        Assert.Equal(1, source.VoiceCount);

        source.Clip = Clip(1f, "groan");
        source.Play();
        // Long enough for the second shot to run out as well, so the count below covers the groan
        // alone.
        host.RunFor(0.4f);
        source.Play(); // a second groan cuts the first off
        host.Step();
        Assert.Equal(1, source.VoiceCount);
        // Without the restart the position would be past 0.4 s.
        Assert.InRange(source.PlaybackTime, 0f, 0.05f);
        source.Stop();
        host.Step();
        Assert.False(source.IsPlaying);
        Assert.Empty(device.Live);
    }

    [Fact]
    public void A_looping_clip_wraps_on_the_device_and_stops_when_its_object_is_deactivated()
    {
        var (host, device, source) = Setup();
        using var _ = host;
        source.Clip = Clip(0.3f, "heart");
        source.Loop = true;
        source.Play();
        host.RunFor(1.0f);
        Assert.True(source.IsPlaying);
        // In 1.0 s a 0.3 s clip passes its end at 0.3, 0.6 and 0.9 s: three restarts of the same
        // voice, with no stop or new start.
        Assert.Equal(["start heart looping", "restart", "restart", "restart"], device.Calls);
        Assert.InRange(source.PlaybackTime, 0f, 0.3f);
        source.SceneObject.SetActive(false);
        // No frame runs in between, so deactivating must silence the voice at once.
        Assert.False(source.IsPlaying);
        Assert.Empty(device.Live);
    }

    [Fact]
    public void Ending_the_scene_silences_every_voice()
    {
        var (host, device, source) = Setup();
        source.Clip = Clip(5f);
        source.Play();
        source.PlayOneShot(Clip(5f));
        host.Step();
        Assert.Equal(2, device.Live.Count);
        // Disposed by hand, since disposal is the action under test.
        host.Dispose();
        Assert.Empty(device.Live);
    }

    // Source position, listener yaw in degrees: which way it pans, and whether it is quieter than at 1 m.
    [Theory]
    [InlineData(5f, 0f, 0f, 1f, true)]
    [InlineData(-5f, 0f, 0f, -1f, true)]
    [InlineData(0f, 5f, 0f, 0f, true)]
    [InlineData(5f, 0f, 180f, -1f, true)] // turned round, the right-hand source is on the left
    [InlineData(0.5f, 0f, 0f, 1f, false)]
    public void Positional_sources_pan_toward_their_side_of_the_listener_and_fade_with_distance(float x, float z, float yaw, float panSign, bool quieter)
    {
        AudioSource source = null!;
        // The speaker from Setup serves as the control: same clip, volume and place, but without
        // spatial blend.
        var (host, _, flat) = Setup(s =>
        {
            var ears = s.CreateObject("Camera");
            ears.Transform.Rotation = Mathx.Euler(0, yaw, 0);
            ears.AddComponent<AudioListener>();
            source = s.CreateObject("Zombie").AddComponent<AudioSource>();
            source.Transform.Position = new Vector3(x, 0, z);
        });
        using var _ = host;
        source.Volume = 0.8f;
        source.SpatialBlend = 1f;
        flat.Volume = 0.8f;
        flat.Transform.Position = new Vector3(x, 0, z);
        source.Clip = flat.Clip = Clip(2f);
        source.Play();
        flat.Play();
        host.Step(2);

        // Rounding first turns a tiny leftover pan into 0; otherwise a source straight ahead could
        // report a side.
        Assert.Equal(panSign, MathF.Sign(MathF.Round(source.CurrentPan, 3)));
        if (panSign != 0f)
        {
            Assert.True(MathF.Abs(source.CurrentPan) > 0.9f, $"pan {source.CurrentPan}");
        }

        // 0.79 sits just under the set volume of 0.8, so a source at 0.5 m counts as undimmed even
        // though it pans fully.
        Assert.Equal(quieter, source.CurrentGain < 0.79f);
        Assert.Equal((0.8f, 0f), (flat.CurrentGain, flat.CurrentPan)); // spatial blend 0 plays flat
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f * 38f / 39f)]
    [InlineData(20f, 0.05f * 20f / 39f)]
    [InlineData(40f, 0f)]
    [InlineData(100f, 0f)]
    public void Attenuation_falls_as_one_over_distance_and_reaches_silence_at_the_maximum(float distance, float expected)
    {
        // With minimum 1 and maximum 40 the gain is 1/d × (40 − d)/39 between the two, full at or
        // inside the minimum and 0 from the maximum on. At 2 m that is 0.5 × 38/39 ≈ 0.487.
        Assert.Equal(expected, AudioSource.Attenuation(distance, 1f, 40f), 4);
    }

    [Theory]
    [InlineData(null, 1f)] // nothing stored: full volume
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(3f, 1f)] // a stored value out of range is clamped
    public void The_stored_master_volume_scales_every_voice_as_it_changes(float? stored, float expected)
    {
        var (host, device, source) = Setup();
        using var _ = host;
        source.Loop = true;
        source.Volume = 0.8f;
        source.Clip = Clip(1f);
        source.Play();
        // A null row leaves the key unset, which tests the default.
        if (stored is { } v)
        {
            host.Runtime.Settings.SetFloat(AudioSystem.VolumeKey, v);
        }

        host.Step(2);
        Assert.Equal(0.8f * expected, Assert.Single(device.Live).Value.Volume, 4);
        // Changed while the voice is sounding: the same voice must drop to 0.8 × 0.5 = 0.4 on the
        // next frame.
        host.Runtime.Settings.SetFloat(AudioSystem.VolumeKey, 0.5f);
        host.Step();
        Assert.Equal(0.4f, Assert.Single(device.Live).Value.Volume, 4);
    }

    public static TheoryData<string, float, float, float, bool, bool, float, float> Mixes => new()
    {
        // Case; master, music, effects; mute in the background; focused → the music voice's and the effect voice's volume.
        { "all full", 1f, 1f, 1f, false, true, 1f, 1f },
        { "music down", 1f, 0.25f, 1f, false, true, 0.25f, 1f },
        { "effects down", 1f, 1f, 0.5f, false, true, 1f, 0.5f },
        { "master over both", 0.5f, 0.5f, 1f, false, true, 0.25f, 0.5f },
        { "unfocused, muting off", 1f, 1f, 1f, false, false, 1f, 1f },
        { "unfocused, muting on", 1f, 1f, 1f, true, false, 0f, 0f },
        { "focused, muting on", 1f, 1f, 1f, true, true, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void Music_and_effects_have_their_own_volumes_under_the_master_and_can_mute_in_the_background(
        string what, float master, float music, float effects, bool mute, bool focused, float musicHeard, float effectHeard)
    {
        Assert.NotEmpty(what);
        AudioSource drone = null!;
        var (host, device, effect) = Setup(s =>
        {
            drone = s.CreateObject("Drone").AddComponent<AudioSource>();
            drone.IsMusic = true;
        });
        using var _ = host;
        var settings = host.Runtime.Settings;
        settings.SetFloat(AudioSystem.VolumeKey, master);
        settings.SetFloat(AudioSystem.MusicVolumeKey, music);
        settings.SetFloat(AudioSystem.EffectsVolumeKey, effects);
        settings.SetInt(AudioSystem.MuteInBackgroundKey, mute ? 1 : 0);
        host.Runtime.Application.HasFocus = focused;
        drone.Loop = true;
        drone.Clip = Clip(1f, "drone");
        drone.Play();
        effect.Loop = true;
        effect.Clip = Clip(1f, "shot");
        effect.Play();
        host.Step();
        // Voices are numbered in the order they started.
        var started = device.Calls.Where(c => c.StartsWith("start", StringComparison.Ordinal)).ToList();
        int droneVoice = started.IndexOf("start drone looping");
        int shotVoice = started.IndexOf("start shot looping");
        Assert.Equal(musicHeard, device.Live[droneVoice].Volume, 4);
        Assert.Equal(effectHeard, device.Live[shotVoice].Volume, 4);
    }
}
