/*
 * Drives the player's animation handler on a BodyRig and reads the results back from the animator,
 * the audio source and the log. The easing tests hold the movement axes, step a number of frames
 * and compare the "vertical" and "horizontal" parameters, with the root's height and the layer
 * mask deciding whether the body counts as grounded. The footstep tests call PlayFootstepSound
 * directly or let the walking animation call it.
 */
using System.Numerics;

namespace Gravewick.Game.Tests.Player;

public class AnimationHandlerTests
{
    /// <summary>
    /// At height 1 the feet are on the floor; at 5 they are out of the 1.2 detection range. The
    /// mask 1 &lt;&lt; 9 leaves out the floor's layer 8, so the body stands on the floor but does
    /// not count as grounded.
    /// </summary>
    public static TheoryData<float, int, float, float, float, float> EaseCases => new()
    {
        // root height, ground mask, input vertical, input horizontal → targets
        { 1f, 1 << BodyRig.GroundLayer, 1f, -0.5f, 2f, -1f },
        { 1f, 1 << BodyRig.GroundLayer, -1f, 1f, -2f, 2f },
        { 5f, 1 << BodyRig.GroundLayer, 1f, 1f, 0f, 0f },
        { 1f, 1 << 9, 1f, 1f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(EaseCases))]
    public void ParametersEaseTowardTwiceTheInputOnlyOnTheGround(float height, int mask, float v, float h, float targetV, float targetH)
    {
        using var rig = new BodyRig();
        rig.Player.Transform.Position = new Vector3(0, height, 0);
        rig.Handler.detectableLayers = mask;
        rig.Move(v, h);
        rig.Host.Step(10);
        // Critically damped from rest with a damping time of 0.2 s, after 0.4 s.
        float share = 1f - (5f * MathF.Exp(-4f));
        // The share is 1 - (1 + x)e^-x with x = 2 × 0.4 / 0.2 = 4, about 0.908, so a target of 2
        // reads about 1.817 after ten frames.
        Assert.Equal(targetV * share, rig.Animator.GetFloat("vertical"), 3);
        Assert.Equal(targetH * share, rig.Animator.GetFloat("horizontal"), 3);
    }

    [Fact]
    public void LeavingTheGroundEasesBothToZeroWithTheJoystickHeld()
    {
        using var rig = new BodyRig();
        rig.Move(1f, 1f);
        rig.Host.Step(40);
        Assert.Equal(2f, rig.Animator.GetFloat("vertical"), 2);
        rig.Player.Transform.Position = new Vector3(0, 4f, 0);
        float previous = rig.Animator.GetFloat("vertical");
        for (int i = 0; i < 12; i++)
        {
            rig.Host.Step();
            float now = rig.Animator.GetFloat("vertical");
            Assert.True(now < previous, $"frame {i}: {now} after {previous}, root at {rig.Player.Transform.Position} log {string.Join(";", rig.Host.Runtime.Log.Lines)} grounded {rig.Player.GetComponent<Gravewick.Engine.Physics.CharacterController>()!.IsGrounded}");
            previous = now;
        }

        // Twelve frames are 0.48 s, so x is 4.8 and 2 × 5.8 × e^-4.8, about 0.095, is left of the
        // 2.
        Assert.InRange(rig.Animator.GetFloat("vertical"), 0f, 0.12f);
        Assert.InRange(rig.Animator.GetFloat("horizontal"), 0f, 0.12f);
    }

    [Fact]
    public void WithoutAnInputManagerTheBodyStandsStill()
    {
        using var rig = new BodyRig(withInput: false);
        rig.Host.Step(20);
        Assert.Equal(0f, rig.Animator.GetFloat("vertical"));
        Assert.Equal(0f, rig.Animator.GetFloat("horizontal"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void FootstepPlaysTheClipAtItsIndexOrNothing(int index, bool plays)
    {
        using var rig = new BodyRig();
        rig.Host.Step();
        rig.Handler.PlayFootstepSound(index);
        Assert.Equal(plays, rig.Audio!.IsPlaying);
        if (plays)
        {
            Assert.Same(rig.Handler.footstepClips[index], rig.Audio.Clip);
        }
    }

    [Fact]
    public void FootstepWithoutAnAudioSourceDoesNothing()
    {
        using var rig = new BodyRig(withAudio: false);
        rig.Host.Step();
        rig.Handler.PlayFootstepSound(0);
        Assert.DoesNotContain(rig.Host.Runtime.Log.Lines, l => l.Level == Engine.LogLevel.Error);
    }

    [Fact]
    public void WalkingBodyCallsAlternatingFootstepsAndEachCutsTheLastOff()
    {
        using var rig = new BodyRig();
        rig.Move(1f, 0f);
        var heard = new List<string>();
        for (int i = 0; i < 75; i++)
        {
            rig.Host.Step();
            // A playback time near zero marks the frame in which a clip started, so one start is
            // not noted again on later frames.
            if (rig.Audio!.IsPlaying && rig.Audio.PlaybackTime < 1e-4f && rig.Audio.Clip is { } c)
            {
                heard.Add(c.Name);
            }

            Assert.True(rig.Audio.VoiceCount <= 1);
        }

        Assert.Contains("step-a", heard);
        Assert.Contains("step-b", heard);
        Assert.DoesNotContain(rig.Host.Runtime.Log.Lines, l => l.Level == Engine.LogLevel.Error);
    }
}
