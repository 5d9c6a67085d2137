/*
 * Checks that the camera effects clear the vignette and chromatic aberration when the scene
 * starts, and that each trigger call moves its value a tenth of the way to the given target. The
 * Rig helper builds a camera, with or without a post effect, and steps one frame so the start code
 * has run. Tests then call the triggers and read the post effect; the caller disposes the returned
 * host.
 */
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Player;

namespace Gravewick.Game.Tests.Player;

public class CameraEffectsTests
{
    private static (HeadlessHost Host, CameraEffects Effects, PostEffect? Post) Rig(bool withPost = true, float startVignette = 0.5f, float startAberration = 3f)
    {
        var host = new HeadlessHost();
        CameraEffects? effects = null;
        PostEffect? post = null;
        host.NewScene(scene =>
        {
            var camera = scene.CreateObject("Camera");
            camera.AddComponent<Camera>();
            if (withPost)
            {
                post = camera.AddComponent<PostEffect>();
                // The values start away from zero, so clearing them at scene start can be seen.
                post.VignetteIntensity = startVignette;
                post.ChromaticAberration = startAberration;
            }

            effects = camera.AddComponent<CameraEffects>();
            effects.vignetteAndChromaticAberration = post;
        });
        host.Step();
        return (host, effects!, post);
    }

    [Fact]
    public void Scene_start_clears_both_values()
    {
        var (host, _, post) = Rig();
        using var _h = host;
        Assert.Equal(0f, post!.VignetteIntensity);
        Assert.Equal(0f, post.ChromaticAberration);
    }

    /// <summary>
    /// After n calls the value is 0.35 × (1 - 0.9^n): one call gives 0.035, the second adds a tenth
    /// of the remaining 0.315 to give 0.0665, and after 60 the target is nearly reached.
    /// </summary>
    [Theory]
    [InlineData(1, 0.035f)]
    [InlineData(2, 0.0665f)]
    [InlineData(10, 0.22796f)]
    [InlineData(60, 0.34937f)]
    public void Vignette_closes_a_tenth_of_the_gap_per_call(int calls, float expected)
    {
        var (host, effects, post) = Rig();
        using var _ = host;
        for (int i = 0; i < calls; i++)
        {
            effects.TriggerVignette(0.35f);
        }

        Assert.Equal(expected, post!.VignetteIntensity, 4);
        Assert.Equal(0f, post.ChromaticAberration);
    }

    [Fact]
    public void Easing_back_to_zero_follows_the_same_rule_whatever_the_frame_time()
    {
        var (host, effects, post) = Rig();
        using var _ = host;
        for (int i = 0; i < 10; i++)
        {
            effects.TriggerVignette(0.35f);
            effects.TriggerChromaticAberration(7f);
            // Frame times run from 0.01 to 0.19 s, so a step scaled by time would miss the
            // expected aberration of about 4.559.
            host.FrameTime = 0.01f + (i * 0.02f);
            host.Step();
        }

        float vignette = post!.VignetteIntensity;
        float aberration = post.ChromaticAberration;
        Assert.Equal(7f * (1f - MathF.Pow(0.9f, 10)), aberration, 3);
        for (int i = 1; i <= 5; i++)
        {
            effects.TriggerVignette(0f);
            effects.TriggerChromaticAberration(0f);
            Assert.Equal(vignette * MathF.Pow(0.9f, i), post.VignetteIntensity, 5);
            Assert.Equal(aberration * MathF.Pow(0.9f, i), post.ChromaticAberration, 4);
        }
    }

    [Fact]
    public void An_empty_reference_is_tolerated_at_start_and_triggers_log_one_clear_error()
    {
        var (host, effects, _) = Rig(withPost: false);
        using var _h = host;
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
        effects.TriggerVignette(0.35f);
        effects.TriggerChromaticAberration(7f);
        host.Step();
        // Two triggers and a frame leave a single error naming the empty field.
        Assert.Single(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("vignetteAndChromaticAberration", StringComparison.Ordinal));
    }
}
