using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Content;
using Gravewick.Game.Enemies;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;

namespace Gravewick.Game.Tests.Player;

/// <summary>Captions for danger sounds in the zombie arena, with the player facing north from the start.</summary>
public class DangerCaptionsTests
{
    private static (HeadlessHost Host, DangerCaptions Captions, ZombieSFX Voice) Arena(bool captions)
    {
        var host = new HeadlessHost();
        host.Runtime.Settings.SetInt(PlayerOptions.CaptionsKey, captions ? 1 : 0);
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("Arena"));
        host.Step(2);
        var voice = host.Scene!.FindAll<ZombieSFX>().First(v => v.alertClips.Length > 0 && v.idleClips.Length > 0);
        return (host, host.Scene.FindFirst<DangerCaptions>()!, voice);
    }

    /// <summary>Puts the zombie on the ground at <paramref name="offset"/> from the player's eye, in the player's own frame (x right, z ahead).</summary>
    private static void Place(HeadlessHost host, ZombieSFX voice, Vector3 offset)
    {
        var eye = host.Scene!.FindFirst<DangerCaptions>()!.viewer!;
        var at = eye.Position + (eye.Right * offset.X) + (eye.Forward * offset.Z);
        voice.Transform.Position = new Vector3(at.X, 0f, at.Z);
    }

    public static TheoryData<Vector3, string> Screams => new()
    {
        { new Vector3(0, 0, -6), "[A zombie screams — behind]" },
        { new Vector3(-6, 0, 0.5f), "[A zombie screams — left]" },
        { new Vector3(6, 0, 0.5f), "[A zombie screams — right]" },
        { new Vector3(1, 0, 8), "[A zombie screams — ahead]" },
    };

    [Theory]
    [MemberData(nameof(Screams))]
    public void An_alert_scream_gets_a_caption_with_its_direction(Vector3 offset, string caption)
    {
        var (host, captions, voice) = Arena(captions: true);
        using var _ = host;
        Place(host, voice, offset);
        voice.PlayAlertAudio(0);
        host.Step();
        Assert.Equal([caption], captions.Shown);
        Assert.Contains(captions.lines, l => l.Value == caption);
    }

    [Fact]
    public void Captions_are_off_out_of_the_box()
    {
        var host = new HeadlessHost();
        using var _ = host;
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("Arena"));
        host.Step(2);
        var voice = host.Scene!.FindAll<ZombieSFX>().First(v => v.alertClips.Length > 0);
        voice.PlayAlertAudio(0);
        host.Step();
        Assert.Empty(host.Scene.FindFirst<DangerCaptions>()!.Shown);
    }

    [Theory]
    [InlineData(0f, -6f, "[Groaning — behind]")]
    [InlineData(0f, 6f, null)]
    [InlineData(0f, -30f, null)]
    public void A_groan_is_captioned_only_out_of_sight_and_within_hearing(float x, float z, string? caption)
    {
        var (host, captions, voice) = Arena(captions: true);
        using var _ = host;
        Place(host, voice, new Vector3(x, 0, z));
        voice.PlayIdleAudio(0);
        host.Step();
        Assert.Equal(caption is null ? [] : [caption], captions.Shown);
    }

    [Fact]
    public void A_caption_fades_after_its_time_repeats_refresh_it_and_at_most_three_show()
    {
        var (host, captions, voice) = Arena(captions: true);
        using var _ = host;
        var eye = captions.viewer!;
        Place(host, voice, new Vector3(0, 0, -6));
        voice.PlayAlertAudio(0);
        voice.PlayAlertAudio(0);
        host.Step();
        Assert.Single(captions.Shown);
        DangerCaptions.Report(host.Scene!, DangerSound.Explosion, eye.Position + (eye.Forward * 5f));
        DangerCaptions.Report(host.Scene!, DangerSound.BombTick, eye.Position + (eye.Right * 5f));
        DangerCaptions.Report(host.Scene!, DangerSound.Explosion, eye.Position - (eye.Right * 5f));
        host.Step();
        Assert.Equal(["[Explosion — ahead]", "[Bomb ticking — right]", "[Explosion — left]"], captions.Shown);
        host.RunFor(captions.showFor + 0.2f);
        // The arena's own zombies may groan meanwhile; the captions made here are gone.
        Assert.DoesNotContain(captions.Shown, c => c.Contains("Explosion", StringComparison.Ordinal) || c.Contains("Bomb", StringComparison.Ordinal));
        Assert.Equal(captions.Shown.Count, captions.lines.Count(l => l.Value.Length > 0));
    }

    [Fact]
    public void Caption_lines_sit_clear_of_the_health_bar_objective_crosshair_and_ammunition()
    {
        var (host, captions, _) = Arena(captions: true);
        using var _h = host;
        Rect[] hud = [new(20, 12, 332, 32), new(284, 30, 400, 34), new(464, 250, 41, 41), new(745, 446, 200, 82)];
        foreach (var line in captions.backings)
        {
            var r = line.CanvasRect;
            foreach (var h in hud)
            {
                bool overlaps = r.X < h.X + h.Width && h.X < r.X + r.Width && r.Y < h.Y + h.Height && h.Y < r.Y + r.Height;
                Assert.False(overlaps, $"caption at {r} covers {h}");
            }
        }
    }

    [Fact]
    public void A_planted_bomb_keeps_its_tick_captioned_while_it_stands_and_the_caption_goes_with_it()
    {
        var (host, captions, _) = Arena(captions: true);
        using var _h = host;
        var eye = captions.viewer!;
        var at = eye.Position + (eye.Forward * 5f);
        var bomb = StoryPieces.PlantedBomb(host.Scene!, new Vector3(at.X, 0f, at.Z));
        host.Step();
        const string tick = "[Bomb ticking — ahead]";
        Assert.Contains(tick, captions.Shown);

        // Longer than a caption stays: the ticking goes on, so its caption does (the hall's
        // zombies may be heard beside it).
        host.RunFor(captions.showFor + 2f);
        Assert.Contains(tick, captions.Shown);

        host.Scene!.Destroy(bomb);
        host.RunFor(captions.showFor + 0.5f);
        Assert.DoesNotContain(tick, captions.Shown);
    }
}
