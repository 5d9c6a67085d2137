/*
 * Checks how the input manager merges key and mouse axes, the touch joystick and the touch look
 * panel into one set of values, and that the controller receives them. Each test scripts raw input
 * on a FirstPersonRig, steps frames and reads the manager's public fields. Frame counts matter
 * here, because drags and jump presses are judged by what changed since the previous frame.
 */
using System.Numerics;

namespace Gravewick.Game.Tests.Player;

public class FirstPersonInputManagerTests
{
    /// <summary>
    /// Half of a 10-unit drag is 5, and the mouse axis is added on top: 5 + 0.3 = 5.3. The vertical
    /// part changes sign, since screen y grows downward and a drag up must give positive look
    /// input.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f, 5f, 0f)]
    [InlineData(10f, 0f, 0.3f, 5.3f, 0f)]
    [InlineData(0f, -10f, 0f, 0f, 5f)]
    [InlineData(-6f, 4f, 0f, -3f, -2f)]
    public void A_drag_across_the_touch_look_panel_gives_half_its_length_as_look_input(float dx, float dy, float mouseAxis, float mouseX, float mouseY)
    {
        using var rig = new FirstPersonRig();
        rig.Input.Pointer(7, new Vector2(700, 300));
        // The finger needs one frame at its starting point, so that the next position counts as a
        // drag and not as a new touch.
        rig.Step(1);
        rig.Input.SetAxis("Mouse X", mouseAxis);
        rig.Input.Pointer(7, new Vector2(700 + dx, 300 + dy));
        rig.Step(1);
        Assert.Equal(mouseX, rig.InputManager.mouseX, 4);
        Assert.Equal(mouseY, rig.InputManager.mouseY, 4);
        Assert.Equal(rig.InputManager.mouseX, rig.Controller.mouseX);
        // Held still the next frame, the drag is over.
        rig.Step(1);
        // The finger is still down but has not moved, so only the mouse axis is left.
        Assert.Equal(mouseAxis, rig.InputManager.mouseX, 4);
    }

    [Fact]
    public void Axes_and_the_joystick_add_up_without_a_clamp()
    {
        using var rig = new FirstPersonRig();
        rig.Input.SetAxis("Vertical", 1f);
        rig.Input.SetAxis("Horizontal", -0.5f);
        rig.Stick(0f, 1f);
        rig.Step(2);
        // Full axis plus full stick gives 2. The sum is passed on as it is, and the controller
        // brings the walk to its own speed.
        Assert.Equal(2f, rig.InputManager.vertical, 4);
        Assert.Equal(-0.5f, rig.InputManager.horizontal, 4);
        Assert.Equal(2f, rig.Controller.vertical, 4);
    }

    [Fact]
    public void Without_a_joystick_the_axes_alone_move_the_player()
    {
        using var rig = new FirstPersonRig(joystick: false);
        rig.Settle();
        rig.Input.SetAxis("Vertical", 1f);
        rig.Step(20);
        Assert.Null(rig.InputManager.joystickScript);
        // 20 frames are 0.8 s, enough for roughly 3 m even with the smoothed start.
        Assert.True(rig.Player.Transform.Position.Z > 2f);
    }

    [Fact]
    public void At_rest_the_values_are_exactly_zero_and_jump_is_true_for_one_frame_per_press()
    {
        using var rig = new FirstPersonRig();
        rig.Step(2);
        Assert.Equal(0f, rig.InputManager.vertical);
        Assert.Equal(0f, rig.InputManager.horizontal);
        Assert.Equal(0f, rig.InputManager.mouseX);
        rig.Input.Hold("Jump");
        rig.Step(1);
        Assert.True(rig.InputManager.jump);
        // The button is still held here, so jump must follow the press and not the held state. A
        // frame with the button released is needed before the next press counts.
        rig.Step(1);
        Assert.False(rig.InputManager.jump);
        rig.Input.Release("Jump");
        rig.Step(1);
        rig.Input.Hold("Jump");
        rig.Step(1);
        Assert.True(rig.InputManager.jump);
    }

    [Fact]
    public void At_start_it_asks_for_25_frames_a_second_and_finds_its_controls()
    {
        using var rig = new FirstPersonRig();
        rig.Step(1);
        // 25 frames a second matches the 0.04 s frames the rig runs at.
        Assert.Equal(25, rig.Host.Runtime.Application.TargetFrameRate);
        Assert.Same(rig.Controller, rig.InputManager.firstPersonController);
        Assert.NotNull(rig.InputManager.joystickScript);
        Assert.Same(rig.Player.Transform.Find("TouchLook")!.SceneObject.GetComponent<Gravewick.Engine.TouchLookPanel>(), rig.InputManager.touchField);
    }
}
