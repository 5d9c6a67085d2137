/*
 * Tests moving a visible focus between widgets with keys, and using it to click, cancel and change
 * sliders. Most tests take the widget layout from Grid, send keys through Press and read the
 * result from the scene's FocusNavigator or from the recorded clicks. One rule shapes nearly all
 * the key sequences: while no focus is shown, the first press merely shows it, so a test needs one
 * more press than the moves it checks, unless it calls Focus first.
 */
using Gravewick.Engine.UI;

namespace Gravewick.Engine.Tests.UI;

public class FocusNavigationTests
{
    // A 2 × 2 grid of buttons with a slider under it:
    //   A  B
    //   C  D
    //   [slider]
    private static (UiFixture Ui, Dictionary<string, Widget> Widgets, List<string> Clicks) Grid()
    {
        // The caller owns the returned fixture and must dispose of it, which is why the tests wrap
        // it in a using block.
        var widgets = new Dictionary<string, Widget>();
        var clicks = new List<string>();
        var ui = new UiFixture(c =>
        {
            foreach (var (name, x, y) in new[] { ("A", 100, 100), ("B", 400, 100), ("C", 100, 200), ("D", 400, 200) })
            {
                var b = Ui.Button(c, name, new Rect(x, y, 200, 60), name);
                b.Clicked += () => clicks.Add(name);
                widgets[name] = b;
            }

            // Spans both columns, from x 100 to 600. No step is set, so the slider test below
            // works with the default.
            widgets["S"] = Ui.Slider(c, "S", new Rect(100, 300, 500, 20), 0f, 1f, 0.5f);
        });
        return (ui, widgets, clicks);
    }

    private static FocusNavigator Navigator(UiFixture ui) => ui.Scene.GetSystem<FocusNavigator>()!;

    // A tap reads as down in one frame and up in the next, so the next press can count as new.
    private static void Press(UiFixture ui, string button)
    {
        ui.Host.Input.Tap(button);
        // The first step sees the button down and the second sees it up. With one step, two
        // presses in a row could merge into one long hold.
        ui.Host.Step(2);
    }

    private static string? FocusedName(UiFixture ui) => Navigator(ui).Focused?.Name;

    [Theory]
    [InlineData("", "A")] // the first press only shows the focus, on the top-left button
    [InlineData("UiRight", "B")]
    [InlineData("UiDown", "C")]
    [InlineData("UiRight UiDown", "D")]
    [InlineData("UiDown UiRight UiLeft", "C")]
    [InlineData("UiDown UiDown", "S")] // down from C reaches the slider
    [InlineData("UiRight UiDown UiDown", "S")] // and from D too, though it is off to the side
    [InlineData("UiUp UiLeft", "A")] // nothing above or left of A: the focus stays
    [InlineData("UiDown UiDown UiUp", "C")] // up from the slider: C is nearer in line than D
    public void Direction_presses_move_the_focus_to_the_nearest_widget_that_way(string moves, string expected)
    {
        var (ui, _, _) = Grid();
        using (ui)
        {
            // Down is used here to show the focus and must not move it: A stays focused, not C.
            // The moves of the test case start after that.
            Press(ui, FocusNavigator.DownButton);
            Assert.True(Navigator(ui).FocusVisible);
            Assert.Equal("A", FocusedName(ui));
            foreach (var m in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                Press(ui, m);
            }

            Assert.Equal(expected, FocusedName(ui));
            Assert.True(Navigator(ui).Focused!.IsFocused);
        }
    }

    [Fact]
    public void Submit_shows_the_focus_first_then_clicks_the_focused_button_only()
    {
        var (ui, _, clicks) = Grid();
        using (ui)
        {
            Press(ui, FocusNavigator.SubmitButton);
            Assert.Empty(clicks);
            Assert.Equal("A", FocusedName(ui));
            // The focus is visible by now, so this one clicks A. Right then moves to B without
            // clicking, and the last Submit clicks B.
            Press(ui, FocusNavigator.SubmitButton);
            Press(ui, FocusNavigator.RightButton);
            Press(ui, FocusNavigator.SubmitButton);
            Assert.Equal(["A", "B"], clicks);
        }
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider_by_its_step_within_its_range()
    {
        var (ui, w, _) = Grid();
        using (ui)
        {
            var slider = (Slider)w["S"];
            // Focusing directly skips the press that would only show the focus, so the next key
            // already changes the value.
            Navigator(ui).Focus(slider);
            Press(ui, FocusNavigator.RightButton);
            // From 0.5 one default step gives 0.6; the two Left presses then lead back through 0.5
            // to 0.4.
            Assert.Equal(0.6f, slider.Value, 4);
            Press(ui, FocusNavigator.LeftButton);
            Press(ui, FocusNavigator.LeftButton);
            Assert.Equal(0.4f, slider.Value, 4);
            slider.Step = 0.25f;
            // Five steps of 0.25 from 0.4 would pass the maximum, so the value has to stop at
            // exactly 1. Presses at the end of the range must not move the focus away either.
            for (int i = 0; i < 5; i++)
            {
                Press(ui, FocusNavigator.RightButton);
            }

            Assert.Equal(1f, slider.Value);
            Assert.Equal("S", FocusedName(ui));

            // An odd value snaps onto the step grid with the next press.
            slider.Step = 0.1f;
            slider.Value = 0.43f;
            // One step below 0.43 is 0.33, and the result must be the grid value 0.3.
            Press(ui, FocusNavigator.LeftButton);
            Assert.Equal(0.3f, slider.Value, 6);
        }
    }

    [Fact]
    public void A_held_direction_repeats_after_a_delay_in_real_time()
    {
        var widgets = new List<Button>();
        using var ui = new UiFixture(c =>
        {
            // Eight buttons in a column leave room beyond B3, so the focus stops there because of
            // the timing and not for lack of widgets.
            for (int i = 0; i < 8; i++)
            {
                widgets.Add(Ui.Button(c, $"B{i}", new Rect(100, 20 + (i * 60), 200, 50), $"B{i}"));
            }
        });
        var nav = Navigator(ui);
        nav.Focus(widgets[0]);
        // Hold keeps the button down across steps, unlike Tap. The first step moves at once, from
        // B0 to B1, and later moves come from repeating.
        ui.Host.Input.Hold(FocusNavigator.DownButton);
        ui.Host.Step();
        Assert.Equal("B1", nav.Focused!.Name);
        ui.Host.RunFor(0.4f); // under the repeat delay
        Assert.Equal("B1", nav.Focused!.Name);
        // The repeats are 0.12 s apart after a delay of 0.45 s, so the next would come at 0.69.
        // Two repeats take the focus from B1 to B3.
        ui.Host.RunFor(0.2f); // 0.6 s held: repeated at 0.45 and 0.57
        Assert.Equal("B3", nav.Focused!.Name);
        ui.Host.Input.Release(FocusNavigator.DownButton);
        // Long enough for several more repeats if the release were missed.
        ui.Host.RunFor(0.5f);
        Assert.Equal("B3", nav.Focused!.Name);
    }

    [Fact]
    public void The_focus_leaves_a_widget_that_is_hidden_or_locked_and_a_pointer_hides_it()
    {
        var (ui, w, clicks) = Grid();
        using (ui)
        {
            var nav = Navigator(ui);
            nav.Focus(w["A"]);
            ui.Host.Step();
            ((Button)w["A"]).Interactable = false;
            // The navigator needs a step to notice the lock. The test asks for some other widget,
            // without fixing which one.
            ui.Host.Step();
            Assert.NotNull(nav.Focused);
            Assert.NotEqual("A", nav.Focused!.Name);
            w["B"].SceneObject.SetActive(false);
            nav.Focus(w["D"]);
            Press(ui, FocusNavigator.UpButton); // B is hidden, A locked: nothing above D
            Assert.Equal("D", FocusedName(ui));
            // An empty spot to the right of the grid, so the tap hides the focus without clicking
            // anything.
            ui.Tap(new System.Numerics.Vector2(700, 500));
            Assert.False(nav.FocusVisible);
            Assert.False(w["D"].IsFocused);
            Press(ui, FocusNavigator.SubmitButton); // shows again, does not click
            Assert.Empty(clicks);
        }
    }

    [Fact]
    public void Keys_act_on_the_front_canvas_and_cancel_clicks_its_cancel_button()
    {
        var order = new List<string>();
        Canvas menu = null!;
        Button back = null!;
        using var ui = new UiFixture(c =>
        {
            Ui.Button(c, "Hud", new Rect(10, 10, 100, 40), "Hud").Clicked += () => order.Add("hud");
            c.Cancelled += () => order.Add("hud cancelled");
            // The higher sort order puts this canvas in front of the fixture's own, so the first
            // Submit shows the focus on Play and leaves Hud alone.
            menu = Ui.Canvas(c.Scene, "Menu", sortOrder: 10);
            Ui.Button(menu, "Play", new Rect(400, 100, 200, 60), "Play").Clicked += () => order.Add("play");
            back = Ui.Button(menu, "Back", new Rect(400, 200, 200, 60), "Back");
            back.Clicked += () => order.Add("back");
            menu.CancelButton = back;
        });
        var nav = Navigator(ui);
        Press(ui, FocusNavigator.SubmitButton);
        Assert.Same(menu, nav.FrontCanvas);
        Assert.Equal("Play", FocusedName(ui));
        // Play has the focus, yet Back is clicked: cancel goes to the canvas's CancelButton
        // wherever the focus is.
        Press(ui, FocusNavigator.CancelButton);
        Assert.Equal(["back"], order);

        // With the menu hidden the lower canvas is in front again and gets the cancel.
        menu.SceneObject.SetActive(false);
        Press(ui, FocusNavigator.CancelButton);
        // One Submit is enough to click Hud, so the focus must already have passed to the lower
        // canvas and still be visible.
        Press(ui, FocusNavigator.SubmitButton);
        Assert.Equal(["back", "hud cancelled", "hud"], order);
    }

    [Fact]
    public void While_the_mouse_steers_the_player_the_keys_stay_with_the_game_until_it_pauses()
    {
        var (ui, _, clicks) = Grid();
        using (ui)
        {
            // A locked cursor means the mouse steers the player. Three presses would otherwise
            // show the focus and click A twice.
            ui.Host.Runtime.Application.CursorLocked = true;
            Press(ui, FocusNavigator.DownButton);
            Press(ui, FocusNavigator.SubmitButton);
            Press(ui, FocusNavigator.SubmitButton);
            Assert.False(Navigator(ui).FocusVisible);
            Assert.Empty(clicks);
            // The cursor stays locked; pausing alone hands the keys to the interface. The ignored
            // presses left no focus behind, so the first Submit shows it on A and the second
            // clicks.
            ui.Host.Runtime.IsPaused = true;
            Press(ui, FocusNavigator.SubmitButton);
            Press(ui, FocusNavigator.SubmitButton);
            Assert.Equal(["A"], clicks);
        }
    }

    [Fact]
    public void The_interface_is_driven_by_keys_and_pointers_while_the_game_is_paused()
    {
        var (ui, w, clicks) = Grid();
        using (ui)
        {
            ui.Host.Runtime.IsPaused = true;
            Press(ui, FocusNavigator.RightButton);
            // The first Right showed the focus on A; this one moves it to B.
            Press(ui, FocusNavigator.RightButton);
            Press(ui, FocusNavigator.SubmitButton);
            // Inside C, which covers x 100 to 300 and y 200 to 260, so pointer clicks get through
            // during the pause as well as keys.
            ui.Tap(new System.Numerics.Vector2(150, 230));
            Assert.Equal(["B", "C"], clicks);
        }
    }
}
