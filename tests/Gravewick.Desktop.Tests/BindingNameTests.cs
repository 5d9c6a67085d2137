using Gravewick.Engine;

namespace Gravewick.Desktop.Tests;

public class BindingNameTests
{
    [Theory]
    [InlineData("TimeController", InputDevice.KeyboardMouse, "Q")]
    [InlineData("TimeController", InputDevice.Gamepad, "left shoulder")]
    [InlineData("Fire1", InputDevice.KeyboardMouse, "left mouse button")]
    [InlineData("Fire1", InputDevice.Gamepad, "right trigger")]
    [InlineData("Aim", InputDevice.KeyboardMouse, "right mouse button")]
    [InlineData("Reload", InputDevice.KeyboardMouse, "R")]
    [InlineData("Reload", InputDevice.Gamepad, "X")]
    [InlineData("Switch", InputDevice.KeyboardMouse, "Tab")]
    [InlineData("Switch", InputDevice.Gamepad, "Y")]
    [InlineData("Action", InputDevice.KeyboardMouse, "E")]
    [InlineData("Weapon2", InputDevice.KeyboardMouse, "2")]
    [InlineData("Horizontal", InputDevice.KeyboardMouse, "W A S D")]
    [InlineData("Horizontal", InputDevice.Gamepad, "left stick")]
    [InlineData("Mouse X", InputDevice.Gamepad, "right stick")]
    public void A_control_is_named_by_the_binding_of_the_device(string control, InputDevice device, string name) =>
        Assert.Equal(name, DesktopInput.NameOf(control, device));

    [Theory]
    [InlineData("Fire1", InputDevice.Touch)]
    [InlineData("Weapon2", InputDevice.Gamepad)]
    [InlineData("NoSuchButton", InputDevice.KeyboardMouse)]
    public void The_on_screen_controls_and_unbound_names_have_no_key_name(string control, InputDevice device) =>
        Assert.Null(DesktopInput.NameOf(control, device));
}
