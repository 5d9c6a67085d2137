/*
 * Exercises buttons, axes and touch controls by scripting raw input on a headless host and reading
 * back what the engine reports. Each test sets input through host.Input, calls Step for one frame,
 * then asserts on host.Runtime.Input or on a touch component. Input set between steps is read only
 * after the next Step, so that order matters. Buttons and pointers stay down across steps until
 * released or lifted, so later asserts in a test depend on its earlier lines.
 */
using System.Numerics;

namespace Gravewick.Engine.Tests.Input;

public class InputSystemTests
{
    /// <summary>
    /// The build callback has to have run by the time this returns, because tests assign their
    /// components inside it and use them straight after.
    /// </summary>
    private static (HeadlessHost Host, Scene Scene) Setup(Action<Scene>? build = null)
    {
        var host = new HeadlessHost();
        var scene = host.NewScene(build);
        return (host, scene);
    }

    [Fact]
    public void Buttons_read_as_pressed_held_and_released_on_the_right_frames()
    {
        var (host, _) = Setup();
        var input = host.Runtime.Input;
        host.Input.Hold("Jump");
        host.Step();
        Assert.True(input.GetButtonDown("Jump"));
        Assert.True(input.GetButton("Jump"));
        // With no new call the button stays held, but its down edge lasts a single frame.
        host.Step();
        Assert.False(input.GetButtonDown("Jump"));
        Assert.True(input.GetButton("Jump"));
        host.Input.Release("Jump");
        host.Step();
        Assert.True(input.GetButtonUp("Jump"));
        Assert.False(input.GetButton("Jump"));
        host.Step();
        Assert.False(input.GetButtonUp("Jump"));

        // A press shorter than a frame still counts once.
        host.Input.Tap("Action");
        host.Step();
        Assert.True(input.GetButtonDown("Action"));
        // The tap's release is reported one frame after its press, so both edges can be seen
        // although the tap began and ended between two steps.
        host.Step();
        Assert.True(input.GetButtonUp("Action"));
        Assert.False(input.GetButton("NoSuchButton"));
        Assert.Equal(0f, input.GetAxis("NoSuchAxis"));
    }

    [Fact]
    public void The_joystick_gives_minus_one_to_one_with_up_positive_and_rests_at_zero()
    {
        TouchJoystick stick = null!;
        var (host, _) = Setup(s => stick = s.CreateObject("stick").AddComponent<TouchJoystick>());
        stick.Center = new Vector2(130, 400);
        stick.Radius = 80;

        host.Input.Pointer(1, new Vector2(130, 400));
        host.Step();
        // The offset (40, -80) is 89.4 long, beyond the radius of 80, so it is cut to unit length:
        // 40 / 89.4 = 0.447 and 80 / 89.4 = 0.894. Screen y grows downwards, hence the positive
        // Vertical.
        host.Input.Pointer(1, new Vector2(130 + 40, 400 - 80));
        host.Step();
        Assert.Equal(0.447f, stick.Horizontal, 2);
        Assert.Equal(0.894f, stick.Vertical, 2);

        host.Input.Pointer(1, new Vector2(500, 400)); // far outside: clamped to full deflection
        host.Step();
        Assert.Equal(1f, stick.Horizontal, 4);
        Assert.Equal(0f, stick.Vertical, 4);

        host.Input.LiftPointer(1);
        host.Step();
        Assert.Equal(0f, stick.Horizontal);
        Assert.Equal(0f, stick.Vertical);
    }

    [Fact]
    public void The_look_panel_reports_this_frames_drag_and_buttons_take_pointers_first()
    {
        TouchLookPanel panel = null!;
        TouchButton fire = null!;
        var (host, _) = Setup(s =>
        {
            panel = s.CreateObject("look").AddComponent<TouchLookPanel>();
            fire = s.CreateObject("fire").AddComponent<TouchButton>();
        });
        fire.ButtonName = "Fire1";
        fire.Center = new Vector2(870, 400);
        fire.Radius = 50;

        host.Input.Pointer(2, new Vector2(600, 300));
        host.Step();
        Assert.Equal(Vector2.Zero, panel.Drag);
        host.Input.Pointer(2, new Vector2(610, 290));
        host.Step();
        Assert.Equal(new Vector2(10, 10), panel.Drag); // right and up are positive
        // The finger is still down but has not moved, and drag covers one frame only, so it falls
        // back to zero.
        host.Step();
        Assert.Equal(Vector2.Zero, panel.Drag);

        // A finger on the fire button (inside the panel's area) fires and does not look.
        host.Input.Pointer(3, new Vector2(870, 400));
        host.Step();
        Assert.True(host.Runtime.Input.GetButtonDown("Fire1"));
        // Pointer 3 moves but belongs to the button, and pointer 2 rests where it was, so the
        // panel sees no drag. The new point is about 22 from the button's centre, inside its
        // radius of 50.
        host.Input.Pointer(3, new Vector2(880, 380));
        host.Step();
        Assert.Equal(Vector2.Zero, panel.Drag);
        Assert.True(host.Runtime.Input.GetButton("Fire1"));
        host.Input.LiftPointer(3);
        host.Step();
        Assert.True(host.Runtime.Input.GetButtonUp("Fire1"));

        // A hidden control takes no pointers.
        fire.Enabled = false;
        host.Input.Pointer(4, new Vector2(870, 400));
        host.Step();
        Assert.False(host.Runtime.Input.GetButton("Fire1"));
    }

    [Fact]
    public void Several_sources_on_one_axis_take_the_largest_magnitude()
    {
        var (host, _) = Setup();
        var second = new ScriptedInput();
        host.Runtime.Input.AddSource(second);
        host.Input.SetAxis("Horizontal", 0.3f);
        second.SetAxis("Horizontal", -0.8f);
        // Nudges from different sources add up (2 + 1 = 3), unlike the held axis above, where -0.8
        // beats 0.3 and keeps its sign. A nudge is gone after one frame.
        host.Input.Nudge("Mouse X", 2f);
        second.Nudge("Mouse X", 1f);
        host.Step();
        Assert.Equal(-0.8f, host.Runtime.Input.GetAxis("Horizontal"));
        Assert.Equal(3f, host.Runtime.Input.GetAxis("Mouse X"));
        host.Step();
        Assert.Equal(0f, host.Runtime.Input.GetAxis("Mouse X"));
    }
}
