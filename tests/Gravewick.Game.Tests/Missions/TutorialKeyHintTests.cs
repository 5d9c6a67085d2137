using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Content;
using Gravewick.Game.Missions;
using static Gravewick.Engine.InputControl;

namespace Gravewick.Game.Tests.Missions;

public class TutorialKeyHintTests
{
    [Fact]
    public void The_tutorial_names_the_bound_key_of_the_device_used_last_beside_the_lit_control()
    {
        using var host = TestWorld.HostWithMaxHealth(20);
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("Tutorial"));
        host.Step();
        var keys = host.Scene!.FindFirst<TutorialKeyHint>()!;
        var hint = keys.hint!;
        var bindings = host.Runtime.Input.Bindings!;

        // "How To Play!" lights nothing: no hint.
        host.RunFor(1f);
        Assert.False(hint.Enabled);

        host.RunFor(5f);
        Assert.Equal(TutorialKeyHint.MoveControl, keys.Control);
        Assert.Equal("W A S D", hint.Value);
        // Beside the joystick's ring, not over it.
        var ring = host.Scene.FindFirst<HowToPlay>()!.inputIndicators[0].GetComponent<Widget>()!.CanvasRect;
        Assert.True(hint.Rect.X >= ring.X + ring.Width || hint.Rect.X + hint.Rect.Width <= ring.X);

        host.RunFor(5f);
        Assert.Equal("Mouse", hint.Value);

        host.RunFor(5f);
        Assert.Equal("Q", hint.Value);
        // A changed binding shows at once.
        bindings.Bind(BindingSet.KeyboardMouse, "BulletTime", Key(KeyCodes.F));
        host.Step();
        Assert.Equal("F", hint.Value);
        // A press on the pad makes it the device used last.
        host.Input.TapControl(Pad(PadControl.DpadLeft));
        host.Step(2);
        Assert.Equal("LB", hint.Value);

        // The pick-up messages, with no weapon in hand: the pick-up key under the message.
        host.Input.TapControl(Key(KeyCodes.W));
        host.RunFor(5.5f);
        Assert.Equal(HowToPlay.PickUpText, host.Scene.FindFirst<HowToPlay>()!.message!.Value);
        Assert.True(hint.Enabled);
        Assert.Equal("E", hint.Value);
        Assert.True(hint.Rect.Y > host.Scene.FindFirst<HowToPlay>()!.message!.CanvasRect.Y);
    }
}
