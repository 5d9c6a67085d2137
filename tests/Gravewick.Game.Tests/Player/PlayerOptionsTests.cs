using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Player;

/// <summary>The player's view, look and comfort options acting in the zombie arena.</summary>
public class PlayerOptionsTests
{
    private static HeadlessHost Arena(Action<SettingsStore>? options = null, string scene = "Arena")
    {
        var host = new HeadlessHost();
        options?.Invoke(host.Runtime.Settings);
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(scene));
        host.Step(2);
        return host;
    }

    private static Camera PlayerCamera(HeadlessHost host) =>
        host.Scene!.FindAll<Camera>().Single(c => c.SceneObject.Tag == "MainCamera");

    private static Dictionary<string, float> AimViews(HeadlessHost host) =>
        host.Scene!.FindAllIncludingInactive<Gun>().ToDictionary(g => g.SceneObject.Name, g => g.aimFieldOfView);

    [Fact]
    public void A_field_of_view_of_90_gives_the_tall_hip_view_of_a_16_by_9_picture_and_aimed_views_in_the_same_ratio()
    {
        Dictionary<string, float> designAim;
        float designHip;
        using (var plain = Arena())
        {
            designHip = PlayerCamera(plain).FieldOfView;
            designAim = AimViews(plain);
        }

        Assert.Equal(65f, designHip);
        Assert.True(designAim.Count >= 3);

        using var host = Arena(s => s.SetFloat(PlayerOptions.FieldOfViewKey, 90f));
        var camera = PlayerCamera(host);
        // 2·atan(tan 45° · 9/16): the picture is 90° wide at 16:9.
        Assert.Equal(58.7155f, camera.FieldOfView, 2);
        foreach (var (gun, aim) in AimViews(host))
        {
            Assert.Equal(designAim[gun] / designHip, aim / camera.FieldOfView, 4);
        }

        // Aiming eases the camera to the held gun's aimed view.
        var held = host.Scene!.FindAll<Gun>().Single(g => g.IsActiveAndEnabled);
        host.Input.Tap("Aim");
        host.RunFor(2f);
        Assert.True(held.isAiming);
        Assert.Equal(designAim[held.SceneObject.Name] * 58.7155f / 65f, camera.FieldOfView, 1);
    }

    [Fact]
    public void The_field_of_view_follows_the_option_while_playing()
    {
        using var host = Arena();
        host.Runtime.Settings.SetFloat(PlayerOptions.FieldOfViewKey, 110f);
        host.Step();
        Assert.Equal(PlayerOptions.VerticalFromHorizontal(110f), PlayerCamera(host).FieldOfView, 3);
        Assert.True(PlayerOptions.VerticalFromHorizontal(110f) > 65f);
    }

    public static TheoryData<string> ShakeSources => new() { "gun", "explosion", "blow" };

    private static void Shake(HeadlessHost host, string source)
    {
        var scene = host.Scene!;
        var camera = PlayerCamera(host);
        switch (source)
        {
            case "gun":
                host.Input.Hold("Fire1");
                break;
            case "explosion":
                Explosives.ShakeNear(scene, camera.Transform.Position, 4f, 0.5f, 0.3f);
                break;
            default:
                scene.FindFirst<PlayerHealthManager>()!.GetDamage(1);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(ShakeSources))]
    public void Camera_shake_at_0_percent_leaves_the_camera_still_and_at_100_it_moves(string source)
    {
        foreach (float share in (float[])[0f, 1f])
        {
            using var host = Arena(s => s.SetFloat(PlayerOptions.CameraShakeKey, share));
            var camera = PlayerCamera(host);
            var rest = camera.Transform.LocalPosition;
            Shake(host, source);
            bool moved = false;
            for (int i = 0; i < 10; i++)
            {
                host.Step();
                moved |= camera.Transform.LocalPosition != rest;
            }

            Assert.Equal(share > 0f, moved);
        }
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void Head_bob_moves_the_eye_while_walking_only_when_it_is_on(float share, bool moves)
    {
        using var host = Arena(s => s.SetFloat(PlayerOptions.HeadBobKey, share));
        var holder = host.Scene!.FindFirst<HeadBob>()!.Transform;
        var rest = holder.LocalPosition;
        host.Input.SetAxis("Vertical", 1f);
        float highest = 0f;
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            highest = MathF.Max(highest, (holder.LocalPosition - rest).Length());
        }

        Assert.Equal(moves, highest > 0.005f);
    }

    public static TheoryData<string, Action<SettingsStore>, bool, float, float> LookCases => new()
    {
        // Options; aiming; mouse travel (right, down) in pixels → turn right and pitch up per unit expected relative to the defaults.
        { "defaults", _ => { }, false, 1f, 1f },
        { "mouse sensitivity 2", s => s.SetFloat(InputBindings.MouseSensitivityKey, 2f), false, 2f, 2f },
        { "mouse inverted", s => s.SetInt(InputBindings.InvertMouseKey, 1), false, 1f, -1f },
        { "aimed share 0.5 while aiming", s => s.SetFloat(PlayerOptions.AimSensitivityKey, 0.5f), true, 0.5f, 0.5f },
        { "aimed share ignored at the hip", s => s.SetFloat(PlayerOptions.AimSensitivityKey, 0.5f), false, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void Mouse_look_turns_the_player_by_the_sensitivities_and_invert(string what, Action<SettingsStore> set, bool aim, float yawShare, float pitchShare)
    {
        _ = what; // names the case in the test list
        (float Yaw, float Pitch) Turn(Action<SettingsStore> options, bool aiming)
        {
            using var host = Arena(options);
            var controller = host.Scene!.FindFirst<FirstPersonController>()!;
            if (aiming)
            {
                host.Input.Tap("Aim");
                host.Step(2);
            }

            float yaw = controller.yRotation, pitch = controller.cameraRotation;
            // Right and up on the desk: the mouse moves right and away from the player (up the screen).
            host.Input.MoveMouse(new Vector2(10f, -5f));
            host.Step();
            return (controller.yRotation - yaw, pitch - controller.cameraRotation);
        }

        var plain = Turn(_ => { }, false);
        var changed = Turn(set, aim);
        Assert.True(plain.Yaw > 0f && plain.Pitch > 0f);
        Assert.Equal(yawShare, changed.Yaw / plain.Yaw, 3);
        Assert.Equal(pitchShare, changed.Pitch / plain.Pitch, 3);
    }

    [Theory]
    // Eased, the view closes rotationSensitivity (8) × 0.04 s of the gap a frame.
    [InlineData(false, 0.32f)]
    [InlineData(true, 1f)]
    public void Raw_mouse_turns_the_view_all_the_way_in_the_frame_of_the_movement(bool raw, float share)
    {
        using var host = Arena(s => s.SetInt(PlayerOptions.RawMouseKey, raw ? 1 : 0));
        var controller = host.Scene!.FindFirst<FirstPersonController>()!;
        float before = controller.finalYRotation;
        host.Input.MoveMouse(new Vector2(50f, 0f));
        host.Step();
        float turned = controller.finalYRotation - before;
        float asked = controller.yRotation - before;
        Assert.True(asked > 0f);
        Assert.Equal(share, turned / asked, 3);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Hold_to_aim_lowers_the_sight_when_the_button_is_let_go(int hold, bool lowersOnRelease)
    {
        using var host = Arena(s => s.SetInt(PlayerOptions.AimHoldKey, hold));
        var gun = host.Scene!.FindAll<Gun>().Single(g => g.IsActiveAndEnabled);
        host.Input.Hold("Aim");
        host.Step(3);
        Assert.True(gun.isAiming);
        host.Input.Release("Aim");
        host.Step(3);
        Assert.Equal(!lowersOnRelease, gun.isAiming);
    }
}
