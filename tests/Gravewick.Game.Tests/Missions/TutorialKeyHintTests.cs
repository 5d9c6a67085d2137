using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Content;
using Gravewick.Game.Missions;

namespace Gravewick.Game.Tests.Missions;

public class TutorialKeyHintTests
{
    [Fact]
    public void The_tutorial_names_the_bound_key_of_the_device_used_last_beside_the_lit_control()
    {
        var bound = new Dictionary<(string, InputDevice), string>
        {
            [("Horizontal", InputDevice.KeyboardMouse)] = "W A S D",
            [("TimeController", InputDevice.KeyboardMouse)] = "Q",
            [("TimeController", InputDevice.Gamepad)] = "left shoulder",
            [("Action", InputDevice.KeyboardMouse)] = "E",
        };
        using var host = TestWorld.HostWithMaxHealth(20);
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Input.Bindings = (name, device) => bound.GetValueOrDefault((name, device));
        host.Runtime.Input.LastDevice = InputDevice.KeyboardMouse;
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(TutorialScene.Name));
        host.Step();
        var keys = host.Scene!.FindFirst<TutorialKeyHint>()!;
        var hint = keys.hint!;

        // "How To Play!" lights nothing: no hint.
        host.RunFor(1f);
        Assert.False(hint.Enabled);

        host.RunFor(5f);
        Assert.Equal("Horizontal", keys.Control);
        Assert.Equal("W A S D", hint.Value);
        // Beside the joystick's ring, not over it.
        var ring = host.Scene.FindByName("Indicator0")!.GetComponent<Widget>()!.CanvasRect;
        Assert.True(hint.Rect.X >= ring.X + ring.Width || hint.Rect.X + hint.Rect.Width <= ring.X);

        // The look step: nothing bound to the look axis in this binding set, so nothing shows.
        host.RunFor(5f);
        Assert.False(hint.Enabled);

        host.RunFor(5f);
        Assert.Equal("Q", hint.Value);
        host.Runtime.Input.LastDevice = InputDevice.Gamepad;
        host.Step();
        Assert.Equal("left shoulder", hint.Value);
        // A changed binding shows at once.
        bound[("TimeController", InputDevice.Gamepad)] = "Y";
        host.Step();
        Assert.Equal("Y", hint.Value);
        host.Runtime.Input.LastDevice = InputDevice.Touch;
        host.Step();
        Assert.False(hint.Enabled);

        // The pick-up messages, with no weapon in hand: the action key under the message.
        host.Runtime.Input.LastDevice = InputDevice.KeyboardMouse;
        host.RunFor(5.5f);
        Assert.Equal(HowToPlay.PickUpText, host.Scene.FindFirst<HowToPlay>()!.message!.Value);
        Assert.True(hint.Enabled);
        Assert.Equal("E", hint.Value);
    }
}
