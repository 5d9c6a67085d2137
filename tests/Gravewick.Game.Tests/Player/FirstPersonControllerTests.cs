using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Game.Content;

namespace Gravewick.Game.Tests.Player;

public class FirstPersonControllerTests
{
    /// <summary>
    /// Must equal the frame length the rig runs at, since the expected smoothing and gravity steps
    /// are computed from it.
    /// </summary>
    private const float Dt = 0.04f;

    [Theory]
    [InlineData(0f, 0.25f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.25f, 0f, 0f)]
    [InlineData(0f, 1f, 1f)]
    public void Any_stick_deflection_walks_at_full_speed(float stickX, float stickY, float axis)
    {
        using var rig = new FirstPersonRig();
        rig.Settle();
        rig.Stick(stickX, stickY);
        rig.Input.SetAxis("Vertical", axis);
        // Each frame closes 8 × 0.04 = 32% of the gap to the target speed, so after 40 frames the
        // remainder is far below the tolerance.
        rig.Step(40);
        Assert.Equal(4.5f, rig.Controller.move.Length(), 2);
        Assert.Equal(4.5f, new Vector2(rig.Mover.Velocity.X, rig.Mover.Velocity.Z).Length(), 1);
        var dir = Vector3.Normalize(rig.Controller.move);
        // Only the direction of the summed stick and axis input counts; its length is dropped,
        // which is why a deflection of 0.25 walks as fast as 1.
        Assert.Equal(Vector3.Normalize(new Vector3(stickX, 0, stickY + axis)).X, dir.X, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-135f)]
    public void The_level_rigged_player_keeps_the_start_turn_it_was_built_with(float yaw)
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene(s =>
        {
            TestWorld.Floor(s, 40);
            PlayerRig.Build(s, new Vector3(0, 0.05f, 0), yaw, "", ~0);
        });
        host.Step(20);
        var player = scene.FindByName("Player")!.Transform;
        var facing = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0, yaw, 0));
        Assert.True(Vector3.Dot(player.Forward, facing) > 0.999f, $"facing {player.Forward} after a start turned {yaw}°");
    }

    [Fact]
    public void Inputs_that_cancel_let_the_walk_decay_at_the_smoothing_rate()
    {
        using var rig = new FirstPersonRig();
        rig.Settle();
        rig.Input.SetAxis("Vertical", 1f);
        rig.Step(40);
        rig.Input.SetAxis("Vertical", 0f);
        var before = rig.Controller.move;
        rig.Step(1);
        // With a target of zero, one frame leaves 1 - 0.32 = 68% of the speed: 4.5 falls to about
        // 3.06.
        Assert.Equal(before.Z * (1f - (8f * Dt)), rig.Controller.move.Z, 3);
    }

    [Fact]
    public void A_smoothing_rate_times_dt_of_one_or_more_reaches_the_target_in_the_frame()
    {
        using var rig = new FirstPersonRig();
        // 30 × 0.04 = 1.2, more than the whole gap. The step has to stop at 1, or the first frame
        // would overshoot to 5.4 instead of landing on 4.5.
        rig.Controller.movementSensivity = 30f;
        rig.Settle();
        rig.Input.SetAxis("Horizontal", 1f);
        rig.Step(1);
        Assert.Equal(new Vector3(4.5f, 0, 0), rig.Controller.move);
    }

    [Fact]
    public void Pitch_stops_at_the_limit_and_responds_at_once_when_reversed()
    {
        using var rig = new FirstPersonRig();
        rig.Settle();
        // Looking up: positive pitch input; 20 × 3 × 0.5 = 30° per frame.
        rig.Input.SetAxis("Mouse Y", 20f);
        // The limit is reached in the third frame (30, 60, then 70). The remaining frames let the
        // smoothed finalCameraRotation catch up with it.
        rig.Step(30);
        Assert.Equal(-70f, rig.Controller.cameraRotation);
        Assert.Equal(-70f, rig.Controller.finalCameraRotation, 1);
        Assert.Equal(-70f, Mathx.Wrap180(rig.Holder.LocalEulerAngles.X), 1);
        Assert.True(rig.Holder.Forward.Y > 0.9f, "a positive pitch input raises the view");
        rig.Input.SetAxis("Mouse Y", -2f);
        rig.Step(1);
        // One frame gives 2 × 3 × 0.5 = 3 degrees back from -70. This holds only if the input
        // beyond the limit was discarded; a stored surplus would have to be undone first.
        Assert.Equal(-67f, rig.Controller.cameraRotation, 4);
        // The smoothed angle covers 32% of those 3 degrees, about 0.96, in the first frame, so 0.5
        // is a clear sign of movement.
        Assert.True(rig.Controller.finalCameraRotation > -70f + 0.5f);
        rig.Input.SetAxis("Mouse Y", -40f);
        rig.Step(10);
        Assert.Equal(70f, rig.Controller.cameraRotation);
    }

    [Fact]
    public void Yaw_turns_the_whole_body_to_the_right_and_the_body_never_pitches()
    {
        using var rig = new FirstPersonRig();
        rig.Settle();
        rig.Input.SetAxis("Mouse X", 10f);
        rig.Input.SetAxis("Mouse Y", 10f);
        rig.Step(1);
        // 10 × 3 × 0.5 = 15 degrees of target yaw, of which the smoothed yaw takes 32%, or 4.8, in
        // this frame. The body turns by the smoothed value.
        Assert.Equal(15f, rig.Controller.yRotation, 4);
        Assert.Equal(15f * 8f * Dt, rig.Controller.finalYRotation, 3);
        var e = rig.Player.Transform.EulerAngles;
        Assert.Equal(0f, Mathx.Wrap180(e.X), 3);
        Assert.Equal(rig.Controller.finalYRotation, e.Y, 2);
        Assert.True(rig.Player.Transform.Forward.X > 0f);
    }

    [Fact]
    public void Jump_on_the_ground_launches_at_the_height_formula_and_lifts_off_in_the_next_frame()
    {
        using var rig = new FirstPersonRig();
        rig.Settle();
        rig.Step(3);
        float ground = rig.Player.Transform.Position.Y;
        rig.Input.Tap("Jump");
        rig.Step(1);
        // The launch speed that just reaches 1.1 m against gravity of 18 is the square root of
        // 39.6, about 6.29 m/s.
        Assert.Equal(MathF.Sqrt(-2f * -18f * 1.1f), rig.Controller.targetVelocityY, 4);
        // The press frame only sets the velocity; the body has not moved yet. At about 6.29 m/s
        // the next frame lifts it by nearly 0.25 m, less a little for gravity.
        Assert.Equal(ground, rig.Player.Transform.Position.Y, 4);
        rig.Step(1);
        Assert.True(rig.Player.Transform.Position.Y > ground + 0.2f);
        Assert.False(rig.Mover.IsGrounded);
        // Pressing again in the air does nothing: gravity keeps pulling.
        float vy = rig.Controller.targetVelocityY;
        rig.Input.Tap("Jump");
        rig.Step(1);
        // A single frame of gravity takes off 0.72 m/s. A second launch would have put the
        // velocity back to 6.29.
        Assert.Equal(vy - (18f * Dt), rig.Controller.targetVelocityY, 4);
        // The jump reaches about its height and lands again.
        float top = 0f;
        // The whole flight lasts about 2 × 6.29 / 18 = 0.7 s, so 40 frames (1.6 s) cover both the
        // peak and the landing.
        for (int i = 0; i < 40; i++)
        {
            rig.Step(1);
            top = MathF.Max(top, rig.Player.Transform.Position.Y - ground);
        }

        Assert.InRange(top, 1.0f, 1.25f);
        Assert.True(rig.Mover.IsGrounded);
        Assert.Equal(0f, rig.Controller.targetVelocityY);
    }

    [Fact]
    public void Walking_into_a_crate_pushes_it_at_the_contact_point()
    {
        Rigidbody? crate = null;
        using var rig = new FirstPersonRig(s =>
        {
            var obj = s.CreateObject("Crate");
            // Half of the 0.8 m side, so the crate starts resting on the floor, with its near face
            // at z = 1.6 in the player's path.
            obj.Transform.Position = new Vector3(0, 0.4f, 2f);
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            crate = obj.AddComponent<Rigidbody>();
            crate.Mass = 2f;
        });
        rig.Settle();
        rig.Input.SetAxis("Vertical", 1f);
        rig.Step(15);
        Assert.True(crate!.Transform.Position.Z > 2.3f, $"{crate.Transform.Position}");
        // A push straight along z should leave the crate nearly in line; a large sideways drift
        // would mean the push has a wrong direction.
        Assert.True(MathF.Abs(crate.Transform.Position.X) < 0.2f);
    }

    [Fact]
    public void Standing_and_walking_on_a_crate_with_ground_contact_only_never_pushes_it()
    {
        Rigidbody? crate = null;
        using var rig = new FirstPersonRig(
            s =>
            {
                var obj = s.CreateObject("Crate");
                // The slab is 0.5 m thick, so its top is at 0.5 and the player, placed with feet
                // at 0.6, drops onto it.
                obj.Transform.Position = new Vector3(0, 0.25f, 0);
                obj.AddComponent<BoxCollider>().Size = new Vector3(3f, 0.5f, 3f);
                crate = obj.AddComponent<Rigidbody>();
                crate.Mass = 5f;
            },
            feet: new Vector3(0, 0.6f, -0.5f));
        rig.Settle();
        // Lets the slab come to rest after the landing, so that settling is not measured as a
        // push.
        rig.Step(10);
        var start = crate!.Transform.Position;
        rig.Input.SetAxis("Vertical", 1f);
        // Four frames at 4.5 m/s cover at most 0.72 m. Even with the decay afterwards, the player
        // stays short of the slab's edge, 2 m ahead of the start.
        rig.Step(4);
        rig.Input.SetAxis("Vertical", 0f);
        rig.Step(20);
        Assert.True(rig.Player.Transform.Position.Y > 0.45f, "the player should still be on the crate");
        Assert.True(Vector3.Distance(start, crate.Transform.Position) < 0.01f, $"moved from {start} to {crate.Transform.Position}");
    }

    /// <summary>
    /// Only a stored value above zero is used as it is. Zero, a negative value and a missing entry
    /// all give 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 0.5f)]
    [InlineData(-1f, true, 0.5f)]
    [InlineData(0f, false, 0.5f)]
    [InlineData(1.5f, true, 1.5f)]
    [InlineData(0.2f, true, 0.2f)]
    public void Stored_touch_sensitivity_sets_the_look_multiplier(float stored, bool present, float expected)
    {
        var log = new Log();
        var settings = SettingsStore.InMemory(log);
        if (present)
        {
            settings.SetFloat("TouchSensitivity", stored);
        }

        // The settings must be filled before the rig is built, because the multiplier is checked
        // after the very first frame.
        using var rig = new FirstPersonRig(settings: settings);
        rig.Step(1);
        Assert.Equal(expected, rig.Controller.rotationMultiplier);
        Assert.True(rig.Host.Runtime.Application.CursorLocked);
    }

    [Fact]
    public void Inputs_that_are_not_numbers_never_spread_into_the_player_state()
    {
        using var rig = new FirstPersonRig();
        // The input manager passes its own values to the controller while it runs, which would
        // overwrite the ones given through SetInputs.
        rig.InputManager.Enabled = false;
        rig.Settle();
        // Smoothing carries state from frame to frame, so a single bad value that got in would
        // still show after ten frames.
        for (int i = 0; i < 10; i++)
        {
            rig.Controller.SetInputs(float.NaN, float.PositiveInfinity, false, float.NaN, float.NegativeInfinity);
            rig.Step(1);
        }

        var c = rig.Controller;
        Assert.True(Mathx.IsFinite(c.move) && Mathx.IsFinite(c.targetMoveVelocity));
        Assert.True(float.IsFinite(c.yRotation) && float.IsFinite(c.cameraRotation) && float.IsFinite(c.finalYRotation) && float.IsFinite(c.finalCameraRotation));
        Assert.True(Mathx.IsFinite(rig.Player.Transform.Position) && Mathx.IsFinite(rig.Holder.Position));
        Assert.True(rig.Host.Runtime.Log.HasError("not a number"));
        // And good input afterwards still works.
        rig.Controller.SetInputs(1f, 0f, false, 0f, 0f);
        // One SetInputs call is enough for all ten frames, since the controller keeps its inputs.
        // By then the walk is at about 98% of 4.5.
        rig.Step(10);
        Assert.True(c.move.Z > 3f);
    }

    [Fact]
    public void Without_a_camera_holder_only_the_body_turns()
    {
        using var rig = new FirstPersonRig();
        rig.Controller.cameraHolder = null;
        rig.Settle();
        rig.Input.SetAxis("Mouse Y", 10f);
        rig.Step(5);
        Assert.Equal(0f, rig.Controller.cameraRotation);
        // The rig finds the holder by its name in the hierarchy, so its angle can still be read
        // after the controller's reference is cleared.
        Assert.Equal(0f, Mathx.Wrap180(rig.Holder.LocalEulerAngles.X), 4);
    }

    [Fact]
    public void The_yaw_the_player_was_placed_with_is_replaced_by_world_yaw_zero()
    {
        using var rig = new FirstPersonRig();
        // The body takes its yaw from the controller's own angle, which is zero without look
        // input, so the first frame overwrites the 90 degrees set here.
        rig.Player.Transform.EulerAngles = new Vector3(0, 90, 0);
        rig.Step(1);
        Assert.Equal(0f, Mathx.Wrap180(rig.Player.Transform.EulerAngles.Y), 3);
    }
}
