/*
 * Checks which clip a zombie's idle and alert sound events play, given an index from the event.
 * Rig builds a headless scene with one zombie, runs a frame so its components have started, and
 * hands back the host, which each test disposes. The tests then call the events directly and read
 * the result from the zombie's AudioSource.
 */
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Game.Enemies;

namespace Gravewick.Game.Tests.Enemies;

public class ZombieSFXTests
{
    /// <summary>
    /// The sample buffers hold only zeros, so the tests tell clips apart by name or reference.
    /// </summary>
    private static readonly AudioClip[] Clips =
    [
        new("groan a", new float[800], 8000),
        new("groan b", new float[800], 8000),
        new("groan c", new float[800], 8000),
    ];

    private static (HeadlessHost Host, ZombieSFX Sounds, AudioSource Source) Rig(AudioClip[] idle, AudioClip[] alert, bool source = true)
    {
        var host = new HeadlessHost();
        ZombieSFX? sfx = null;
        AudioSource? audio = null;
        host.NewScene(s =>
        {
            var zombie = s.CreateObject("Zombie");
            if (source)
            {
                // The source goes on before ZombieSFX, so it is already present when that
                // component starts. With source false the returned AudioSource is null and must
                // not be used.
                audio = zombie.AddComponent<AudioSource>();
            }

            sfx = zombie.AddComponent<ZombieSFX>();
            sfx.idleClips = idle;
            sfx.alertClips = alert;
        });
        host.Step();
        return (host, sfx!, audio!);
    }

    [Theory]
    [InlineData(0, "groan a")]
    [InlineData(2, "groan c")]
    public void An_index_inside_the_array_plays_that_clip(int index, string expected)
    {
        var (host, sfx, source) = Rig(Clips, []);
        using var _ = host;
        sfx.PlayIdleAudio(index);
        Assert.True(source.IsPlaying);
        Assert.Equal(expected, source.Clip!.Name);
    }

    /// <summary>
    /// 3 is the first index past the end, and the two extremes would expose index arithmetic that
    /// overflows.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void An_index_outside_the_array_plays_a_random_clip_of_it(int index)
    {
        var (host, sfx, source) = Rig([], Clips);
        using var _ = host;
        var heard = new HashSet<string>();
        // With an even pick, the chance of missing one of three clips in 30 draws is about 3 ×
        // (2/3)^30, or 1 in 60,000.
        for (int i = 0; i < 30; i++)
        {
            sfx.PlayAlertAudio(index);
            Assert.Contains(source.Clip, Clips);
            heard.Add(source.Clip!.Name);
        }

        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void Idle_and_alert_events_read_their_own_arrays_and_an_empty_one_plays_nothing()
    {
        var alert = new AudioClip("scream", new float[800], 8000);
        var (host, sfx, source) = Rig([], [alert]);
        using var _ = host;
        sfx.PlayIdleAudio(0);
        // A random pick from an empty array must be skipped too, not only an index lookup.
        sfx.PlayIdleAudio(-1);
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
        sfx.PlayAlertAudio(0);
        Assert.Same(alert, source.Clip);
    }

    [Fact]
    public void A_second_event_cuts_the_first_groan_off()
    {
        var (host, sfx, source) = Rig(Clips, []);
        using var _ = host;
        sfx.PlayIdleAudio(0);
        host.Step();
        sfx.PlayIdleAudio(1);
        // One voice shows that the second clip replaced the first; layered playback would count
        // two.
        Assert.Equal(1, source.VoiceCount);
        Assert.Equal("groan b", source.Clip!.Name);
    }

    [Fact]
    public void Without_an_audio_source_events_do_nothing()
    {
        var (host, sfx, _) = Rig(Clips, Clips, source: false);
        using var _ = host;
        sfx.PlayIdleAudio(0);
        sfx.PlayAlertAudio(-1);
        host.Step();
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
