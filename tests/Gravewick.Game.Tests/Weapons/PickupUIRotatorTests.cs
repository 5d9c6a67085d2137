/*
 * Checks that PickupUIRotator turns its assigned transform about the vertical by a fixed number of
 * degrees per frame, whatever the frame time, and does nothing when none is assigned. The
 * component sits on the box while the turned object is its tilted child.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

public class PickupUIRotatorTests
{
    [Theory]
    // Degrees per frame, so 2 at 25 frames a second is 50 a second, and 50 frames are 100°.
    [InlineData(2f, 0.04f, 50, 100f)]
    [InlineData(2f, 0.02f, 50, 100f)]
    [InlineData(-3f, 0.04f, 10, -30f)]
    public void The_object_turns_its_yaw_by_the_speed_every_frame_keeping_its_tilt(float speed, float frameTime, int frames, float turned)
    {
        using var host = new HeadlessHost(frameTime);
        Transform visual = null!;
        host.NewScene(s =>
        {
            var box = s.CreateObject("HealthBox");
            visual = s.CreateObject("Visual", box.Transform).Transform;
            visual.LocalEulerAngles = new Vector3(20, 10, 0);
            var rotator = box.AddComponent<PickupUIRotator>();
            rotator.rotator = visual;
            rotator.rotationSpeed = speed;
        });
        // The first frame gets startup out of the way; the starting yaw is read after it, so only
        // the frames that follow are measured.
        host.Step();
        var before = visual.Forward;
        float startYaw = visual.EulerAngles.Y;
        host.Step(frames);
        // Compares yaws through the shortest turn, so crossing 360° does no harm: from 350° to 10°
        // gives 20, not -340.
        Assert.Equal(0f, Difference(startYaw + turned, visual.EulerAngles.Y), 2);
        Assert.Equal(20f, visual.EulerAngles.X, 2);
        Assert.Equal(before.Y, visual.Forward.Y, 4);
    }

    /// <summary>The shortest signed turn from <paramref name="a"/> to <paramref name="b"/>, degrees.</summary>
    private static float Difference(float a, float b) => ((((b - a) % 360f) + 540f) % 360f) - 180f;

    [Fact]
    public void Without_a_rotator_nothing_turns_or_fails()
    {
        using var host = new HeadlessHost();
        SceneObject box = null!;
        host.NewScene(s =>
        {
            box = s.CreateObject("Box");
            box.AddComponent<PickupUIRotator>().rotationSpeed = 5f;
        });
        host.Step(10);
        // The box's own rotation must stay untouched, so a missing rotator does not fall back to
        // the object itself.
        Assert.Equal(Quaternion.Identity, box.Transform.Rotation);
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
