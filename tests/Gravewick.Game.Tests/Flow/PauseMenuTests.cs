/*
 * Drives the pause screen with simulated button taps and pointer touches on a headless host, then
 * reads back the paused flag, focus, settings and scene. Most cases load a registered game scene
 * through TestRoom and own the host it returns, while the last registers two small scenes and
 * attaches the menu itself. Input takes effect when the host steps, so Press and Click step it for
 * the caller.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Content;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;

namespace Gravewick.Game.Tests.Flow;

/// <summary>The pause screen of the test room, driven the way the desktop input layer feeds it.</summary>
public class PauseMenuTests
{
    /// <summary>
    /// Loads a registered scene by name and steps three frames before looking for the menu. The
    /// search includes inactive objects, because the menu has not been opened yet. The caller must
    /// dispose the host.
    /// </summary>
    private static (HeadlessHost Host, PauseMenu Menu) TestRoom(string scene = "TestRoom")
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(scene));
        host.Step(3);
        var menus = host.Scene!.FindAllIncludingInactive<PauseMenu>();
        Assert.Single(menus);
        return (host, menus[0]);
    }

    // A tap is down in one frame and up in the next, so two taps in a row need a frame between them.
    private static void Press(HeadlessHost host, string button)
    {
        host.Input.Tap(button);
        host.Step(2);
    }

    /// <summary>
    /// Touches the centre of the button's canvas rectangle. Touch and lift each get their own
    /// frame, so that the button sees both states.
    /// </summary>
    private static void Click(HeadlessHost host, Button button)
    {
        var r = button.CanvasRect;
        host.Input.Pointer(1, new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)));
        host.Step();
        host.Input.LiftPointer(1);
        host.Step();
    }

    public static TheoryData<string> WaysToResume => new() { "Pause again", "Cancel", "Submit on Resume", "click on Resume" };

    [Theory]
    [MemberData(nameof(WaysToResume))]
    public void The_pause_button_freezes_the_game_and_the_menu_resumes_it(string how)
    {
        var (host, menu) = TestRoom();
        using (host)
        {
            Assert.False(menu.IsOpen);
            Press(host, InputSystem.PauseButton);
            Assert.True(host.Runtime.IsPaused);
            // Taken after the pause has begun, so any later growth means the game clock is still
            // running.
            float time = host.Runtime.Time.Time;
            Assert.True(menu.IsOpen);
            host.RunFor(1f);
            Assert.Equal(time, host.Runtime.Time.Time, 3);
            // The "Submit on Resume" case relies on this focus, since it presses Submit without
            // moving first.
            Assert.True(menu.resumeButton!.IsFocused);

            switch (how)
            {
                case "Pause again": Press(host, InputSystem.PauseButton); break;
                case "Cancel": Press(host, FocusNavigator.CancelButton); break;
                case "Submit on Resume": Press(host, FocusNavigator.SubmitButton); break;
                default: Click(host, menu.resumeButton!); break;
            }

            Assert.False(host.Runtime.IsPaused, how);
            Assert.False(menu.IsOpen, how);
            // Gives the clock one more unpaused frame before it is compared with the frozen time.
            host.Step();
            Assert.True(host.Runtime.Time.Time > time);
            Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
        }
    }

    [Fact]
    public void Options_sliders_move_with_the_keys_save_to_the_settings_and_cancel_goes_back_one_page()
    {
        var (host, menu) = TestRoom();
        using (host)
        {
            var controller = host.Scene!.FindFirst<FirstPersonController>()!;
            // Stored before the page opens, so the slider starts from 1.0 and not from the unsaved
            // value of 0.50.
            host.Runtime.Settings.SetFloat(PauseMenu.SensitivityKey, 1.0f);
            Press(host, InputSystem.PauseButton);
            Press(host, FocusNavigator.DownButton);
            Press(host, FocusNavigator.SubmitButton); // Options
            Assert.True(menu.InOptions);
            Assert.True(menu.sensitivitySlider!.IsFocused);
            // One step right takes sensitivity from 1.0 to 1.1. Down then moves to the volume
            // slider, where two steps left take the unsaved 100 % to 0.8.
            Press(host, FocusNavigator.RightButton);
            Press(host, FocusNavigator.DownButton);
            Press(host, FocusNavigator.LeftButton);
            Press(host, FocusNavigator.LeftButton);

            // The literal key is deliberate in its effect: sensitivity was stored through
            // PauseMenu.SensitivityKey, so renaming that constant's value would fail here.
            Assert.Equal(1.1f, host.Runtime.Settings.GetFloat("TouchSensitivity"), 3);
            Assert.Equal(0.8f, host.Runtime.Settings.GetFloat("Volume"), 3);
            // The player's controller already has the new value while the game is still paused.
            Assert.Equal(1.1f, controller.rotationMultiplier, 3);

            // Cancel closes one level at a time: the first press leaves the options with the game
            // still paused, the second resumes it.
            Press(host, FocusNavigator.CancelButton);
            Assert.True(menu.IsOpen);
            Assert.False(menu.InOptions);
            Assert.True(menu.resumeButton!.IsFocused);
            Assert.True(host.Runtime.IsPaused);
            Press(host, FocusNavigator.CancelButton);
            Assert.False(host.Runtime.IsPaused);
        }
    }

    /// <summary>
    /// The last row starts at the top of the sensitivity range, where a step right leaves 2.00
    /// unchanged.
    /// </summary>
    public static TheoryData<float?, float?, string, string, string> Readouts => new()
    {
        // Stored sensitivity and volume (null: never saved), what the page shows, and the sensitivity one step right.
        { null, null, "0.50", "100 %", "0.60" },
        { 1.0f, 0.3f, "1.00", "30 %", "1.10" },
        { 2.0f, 0f, "2.00", "0 %", "2.00" },
    };

    [Theory]
    [MemberData(nameof(Readouts))]
    public void The_options_page_shows_each_slider_value_and_follows_the_keys(float? sensitivity, float? volume, string shown, string shownVolume, string afterStep)
    {
        var (host, menu) = TestRoom();
        using (host)
        {
            // Null writes nothing, so the page has to show its value for a missing key. A stored
            // volume of 0 is different and must read "0 %".
            if (sensitivity is { } s)
            {
                host.Runtime.Settings.SetFloat(PauseMenu.SensitivityKey, s);
            }

            if (volume is { } v)
            {
                host.Runtime.Settings.SetFloat("Volume", v);
            }

            Press(host, InputSystem.PauseButton);
            Press(host, FocusNavigator.DownButton);
            Press(host, FocusNavigator.SubmitButton); // Options
            Assert.True(menu.InOptions);
            Assert.Equal(shown, menu.sensitivityValueText!.Value);
            Assert.Equal(shownVolume, menu.volumeValueText!.Value);
            Assert.True(menu.sensitivityValueText.SceneObject.ActiveInHierarchy);
            // Sensitivity holds the focus when the page opens, so this step must leave the volume
            // text as it was.
            Press(host, FocusNavigator.RightButton);
            Assert.Equal(afterStep, menu.sensitivityValueText.Value);
            Assert.Equal(shownVolume, menu.volumeValueText.Value);
        }
    }

    [Fact]
    public void Quit_to_menu_loads_build_index_zero_unpaused()
    {
        var (host, menu) = TestRoom("Sandbox");
        using (host)
        {
            var old = host.Scene!;
            // The start scene must not be index zero itself, or the index check after quitting
            // would prove nothing.
            Assert.NotEqual(0, old.BuildIndex);
            Press(host, InputSystem.PauseButton);
            Click(host, menu.quitButton!);
            // The scene change may take some frames, so the host runs until the scene differs, for
            // at most 2 s.
            Assert.True(host.RunUntil(() => host.Scene != old, 2f));
            Assert.Equal(0, host.Runtime.Scenes.CurrentBuildIndex);
            Assert.False(host.Runtime.IsPaused);
            Assert.True(old.HasEnded);
        }
    }

    [Fact]
    public void A_scene_whose_entry_cannot_pause_gets_no_pause_screen()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register(0, SceneDefinition.Of("menu", s => s.CreateObject("title"), pausable: false));
        host.Runtime.Scenes.Register(1, SceneDefinition.Of("level", s => s.CreateObject("floor")));
        // Subscribed before the first load, so that the activation of both scenes reaches
        // AttachTo.
        host.Runtime.Scenes.SceneActivated += PauseMenu.AttachTo;
        host.Runtime.Scenes.LoadNow(0);
        Assert.Empty(host.Scene!.FindAllIncludingInactive<PauseMenu>());
        Press(host, InputSystem.PauseButton);
        Assert.False(host.Runtime.IsPaused);
        // The second scene leaves pausable at its default and does get a menu, which shows that
        // the handler works and that the flag kept the first scene without one.
        host.Runtime.Scenes.LoadNow(1);
        Assert.Single(host.Scene!.FindAllIncludingInactive<PauseMenu>());
    }
}
