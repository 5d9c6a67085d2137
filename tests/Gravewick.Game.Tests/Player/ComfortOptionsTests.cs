using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Content;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Player;

/// <summary>The overlays, the bullet-time effects, the crosshair and the window's focus, as the player set them.</summary>
public class ComfortOptionsTests
{
    private static HeadlessHost Arena(Action<SettingsStore> options)
    {
        var host = new HeadlessHost();
        options(host.Runtime.Settings);
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("Arena"));
        host.Step(2);
        return host;
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(0f, 0f)]
    public void The_overlay_intensity_fades_the_blood_and_damage_layer(float share, float alpha)
    {
        using var host = Arena(s => s.SetFloat(PlayerOptions.DamageOverlayKey, share));
        host.Scene!.FindFirst<PlayerHealthManager>()!.GetDamage(10);
        host.Step(10);
        var blood = host.Scene.FindByName("Blood Screen")!.GetComponent<RawImage>()!;
        Assert.True(blood.Color.A > 0.3f, "the blood screen itself thickens as before");
        Assert.Equal(alpha * blood.Color.A, blood.EffectiveAlpha * blood.Color.A, 3);
    }

    [Theory]
    [InlineData(1f, 0.035f)]
    [InlineData(0.5f, 0.0175f)]
    [InlineData(0f, 0f)]
    public void The_bullet_time_effects_intensity_scales_the_vignette_goal(float share, float afterOneStep)
    {
        using var host = Arena(s => s.SetFloat(PlayerOptions.BulletTimeEffectsKey, share));
        var effects = host.Scene!.FindFirst<CameraEffects>()!;
        var post = effects.vignetteAndChromaticAberration!;
        post.VignetteIntensity = 0f;
        effects.TriggerVignette(0.35f);
        Assert.Equal(afterOneStep, post.VignetteIntensity, 5);
    }

    [Theory]
    [InlineData(0, 1, true, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(2, 2, false, true)]
    [InlineData(3, 4, false, false)]
    public void The_crosshair_shows_the_chosen_strokes_and_dot_in_the_chosen_colour(int style, int colour, bool strokes, bool dot)
    {
        using var host = Arena(s =>
        {
            s.SetInt(PlayerOptions.CrosshairStyleKey, style);
            s.SetInt(PlayerOptions.CrosshairColourKey, colour);
        });
        var cross = host.Scene!.FindAll<CrosshairOptions>().First();
        Assert.All(cross.strokes, s => Assert.Equal(strokes, s.Enabled));
        Assert.Equal(dot, cross.dot!.Enabled);
        Assert.All(cross.strokes, s => Assert.Equal(CrosshairOptions.Colours[colour], s.Color));

        // A change made in the options shows at once.
        host.Runtime.Settings.SetInt(PlayerOptions.CrosshairStyleKey, 0);
        host.Step();
        Assert.True(cross.dot.Enabled && cross.strokes.All(s => s.Enabled));
    }

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    public void Losing_the_focus_pauses_the_game_only_when_the_player_asked_for_it(int pauseInBackground, bool focused, bool pauses)
    {
        using var host = Arena(s => s.SetInt(PlayerOptions.PauseOnFocusLossKey, pauseInBackground));
        host.Runtime.Application.HasFocus = focused;
        host.Step(2);
        var pause = host.Scene!.FindAllIncludingInactive<PauseMenu>().Single();
        Assert.Equal(pauses, pause.IsOpen);
        Assert.Equal(pauses, host.Runtime.IsPaused);
        if (pauses)
        {
            // Back in focus, the game stays paused until the player resumes.
            host.Runtime.Application.HasFocus = true;
            host.Step(2);
            Assert.True(host.Runtime.IsPaused);
        }
    }

    [Theory]
    [InlineData(60f, 35.98f)]
    [InlineData(90f, 58.72f)]
    [InlineData(110f, 77.55f)]
    public void A_16_by_9_width_gives_its_tall_angle(float horizontal, float vertical) =>
        Assert.Equal(vertical, PlayerOptions.VerticalFromHorizontal(horizontal), 1);
}
