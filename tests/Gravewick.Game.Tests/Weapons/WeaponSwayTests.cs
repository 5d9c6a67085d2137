/*
 * Checks how a weapon model sways when the player looks around, in both its positional and
 * rotational modes, and the smoothing behind it. Rig builds a player with a gun and a model below
 * it, and gives the model a rest pose before the sway component is added. Positional tests feed
 * mouseX on the look component, while the rotational test sets the input axis; each then steps the
 * host and compares the model's local pose with its rest pose.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

public class WeaponSwayTests
{
    private static readonly Vector3 Rest = new(0.02f, -0.03f, 0.05f);

    private static (HeadlessHost Host, WeaponSway Sway, FirstPersonInputManager Look) Rig(WeaponSway.SwayMode mode, Vector3 restEuler)
    {
        var host = new HeadlessHost();
        WeaponSway? sway = null;
        FirstPersonInputManager? look = null;
        host.NewScene(scene =>
        {
            var player = scene.CreateObject("Player");
            look = player.AddComponent<FirstPersonInputManager>();
            // The input manager is never started: the test writes its look values itself.
            look.Enabled = false;
            var model = scene.CreateObject("Model", scene.CreateObject("Gun", player.Transform).Transform);
            // The pose has to be in place before the component runs, because it is what the model
            // returns to.
            model.Transform.LocalPosition = Rest;
            model.Transform.LocalEulerAngles = restEuler;
            sway = model.AddComponent<WeaponSway>();
            sway.swayMode = mode;
            sway.swayAmount = 4f;
            sway.swaySmoothness = 0.1f;
            sway.positionalSwayLimit = 0.05f;
            sway.rotationalSwayLimit = 2f;
        });
        return (host, sway!, look!);
    }

    [Fact]
    public void Without_look_input_the_model_glides_to_its_rest_pose_and_stays()
    {
        var (host, sway, _) = Rig(WeaponSway.SwayMode.Positional, new Vector3(0, 10, 0));
        using var _ = host;
        host.Step();
        // After one step the model is nearer to the origin than its rest offset: it starts from
        // zero and glides out to the rest pose.
        Assert.True(sway.Transform.LocalPosition.Length() < Rest.Length());
        host.Step(40);
        Assert.True(Vector3.Distance(Rest, sway.Transform.LocalPosition) < 1e-4f);
        Assert.Equal(10f, sway.Transform.LocalEulerAngles.Y, 0.01f);
    }

    [Fact]
    public void A_fast_turn_right_moves_the_model_left_within_the_limit_and_it_drifts_back()
    {
        var (host, sway, look) = Rig(WeaponSway.SwayMode.Positional, Vector3.Zero);
        using var _ = host;
        host.Step(40);
        float mostLeft = 0f;
        for (int i = 0; i < 20; i++)
        {
            // Far more than the limit of 0.05 allows, so the offset must be clamped; the accepted
            // range asks for at least 0.04 of it to the left.
            look.mouseX = 500f;
            host.Step();
            mostLeft = MathF.Min(mostLeft, sway.Transform.LocalPosition.X - Rest.X);
        }

        Assert.InRange(mostLeft, -0.05f - 1e-4f, -0.04f);
        look.mouseX = 0f;
        host.Step(40);
        Assert.True(Vector3.Distance(Rest, sway.Transform.LocalPosition) < 1e-3f);
    }

    /// <summary>
    /// The targets are 0 + 2 = 2 and 355 + 2 = 357 degrees. Starting from 0, the second must climb
    /// the long way up; taking the short way would give a first yaw above 357 and fail the range
    /// check.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(355f)]
    public void Aimed_sway_yaws_by_exactly_the_limit_for_a_held_turn_smoothing_the_angles_as_numbers(float restYaw)
    {
        var (host, sway, _) = Rig(WeaponSway.SwayMode.Rotational, new Vector3(0, restYaw, 0));
        using var _ = host;
        host.Input.SetAxis("Mouse X", 1f);
        host.Step();
        // From (0, 0, 0) upward, never across the seam: the first step is a small positive yaw.
        float first = sway.Transform.LocalEulerAngles.Y;
        Assert.InRange(first, 0.01f, restYaw + 2f);
        host.Step(60);
        Assert.Equal(Mathx.Wrap360(restYaw + 2f), sway.Transform.LocalEulerAngles.Y, 0.05f);
        // Exact equality: this mode sets the position to rest at once, with no glide from the
        // origin.
        Assert.Equal(Rest, sway.Transform.LocalPosition);
    }

    [Fact]
    public void The_spring_never_overshoots_its_target()
    {
        var velocity = Vector3.Zero;
        var value = Vector3.Zero;
        var target = new Vector3(1, -2, 0.5f);
        for (int i = 0; i < 200; i++)
        {
            // Velocity is carried from call to call. Y heads for a negative target, so its
            // overshoot test is reversed.
            value = WeaponSway.SmoothDamp(value, target, ref velocity, 0.05f, 0.04f);
            Assert.True(value.X <= target.X + 1e-5f && value.Y >= target.Y - 1e-5f);
        }

        // After 200 steps of 0.04 s the value must equal the target exactly, not just approach it.
        Assert.Equal(target, value);
    }
}
