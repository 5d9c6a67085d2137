/*
 * Drives buttons through UiFixture, which builds a canvas from a callback and then plays pointer
 * input on it with Press, Drag, Lift and Tap. Results are read from two places: the Calls list of
 * a ClickTarget bound through OnClick, and local counters raised by the Clicked event. The tests
 * cover what counts as a click, which widget gets the pointer when several overlap, and what
 * happens to bindings that are copied or broken. TouchPriorityTests applies the same overlap rule
 * to the touch controls.
 */
using System.Numerics;
using Gravewick.Engine.UI;

namespace Gravewick.Engine.Tests.UI;

public class ButtonTests
{
    private static readonly Rect Area = new(100, 100, 200, 60);
    private static readonly Vector2 Inside = new(200, 130);

    /// <summary>
    /// Bindings are given as functions because the target component does not exist until the
    /// fixture has built its canvas.
    /// </summary>
    public static TheoryData<string, Func<ClickTarget, UiCall>, string> Bindings => new()
    {
        { "none", t => UiCall.To(t, nameof(ClickTarget.Pressed)), "none" },
        { "int", t => UiCall.To(t, nameof(ClickTarget.Chapter), 3), "int 3" },
        { "text", t => UiCall.To(t, nameof(ClickTarget.Open), "https://example.org/x"), "text https://example.org/x" },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void A_click_calls_the_bound_operation_with_its_argument(string kind, Func<ClickTarget, UiCall> bind, string expected)
    {
        // Assigned inside the callback, which has run by the time the fixture's constructor
        // returns; the null is never read.
        ClickTarget target = null!;
        using var ui = new UiFixture(c =>
        {
            target = c.SceneObject.AddComponent<ClickTarget>();
            Ui.Button(c, kind, Area, kind).OnClick.Add(bind(target));
        });
        ui.Press(Inside);
        Assert.Empty(target.Calls); // a click needs the release
        ui.Lift();
        Assert.Equal([expected], target.Calls);
    }

    [Fact]
    public void An_uninteractable_button_ignores_pointer_clicks_and_code_clicks_until_it_is_interactable_again()
    {
        ClickTarget target = null!;
        Button button = null!;
        using var ui = new UiFixture(c =>
        {
            target = c.SceneObject.AddComponent<ClickTarget>();
            button = Ui.Button(c, "Locked", Area, "Locked");
            button.OnClick.Add(UiCall.To(target, nameof(ClickTarget.Chapter), 2));
            button.Interactable = false;
        });
        // Neither route may get past the lock. The single entry expected at the end also shows
        // that refused clicks are dropped, not kept for later.
        ui.Tap(Inside);
        button.Click();
        Assert.Empty(target.Calls);
        button.Interactable = true;
        ui.Tap(Inside);
        Assert.Equal(["int 2"], target.Calls);
    }

    /// <summary>
    /// The button covers x 100 to 300 and y 100 to 160. The last case travels almost from corner to
    /// corner, so distance alone does not cancel a click as long as both ends are inside.
    /// </summary>
    [Theory]
    [InlineData(200, 130, 500, 300, false)] // pressed on it, released elsewhere
    [InlineData(500, 300, 200, 130, false)] // pressed elsewhere, released on it
    [InlineData(101, 101, 299, 159, true)] // dragged within it
    public void Only_a_press_and_release_over_the_button_clicks(float downX, float downY, float upX, float upY, bool clicks)
    {
        int clicked = 0;
        using var ui = new UiFixture(c => Ui.Button(c, "B", Area, "B").Clicked += () => clicked++);
        ui.Press(new Vector2(downX, downY));
        ui.Drag(new Vector2(upX, upY));
        ui.Lift();
        Assert.Equal(clicks ? 1 : 0, clicked);
    }

    [Fact]
    public void Hidden_buttons_take_no_clicks_and_the_topmost_widget_takes_the_pointer()
    {
        int under = 0, over = 0;
        Button hidden = null!, disabled = null!;
        Panel cover = null!;
        using var ui = new UiFixture(c =>
        {
            Ui.Button(c, "Under", Area, "Under").Clicked += () => under++;
            // Covers all the points tapped below. It is created after Under and before the others,
            // so it lies above the first and beneath the rest.
            cover = Ui.Panel(c, "Cover", new Rect(0, 0, 969, 540));
            var onTop = Ui.Button(c, "Over", new Rect(600, 100, 100, 60), "Over");
            onTop.Clicked += () => over++;
            hidden = Ui.Button(c, "Hidden", new Rect(600, 300, 100, 60), "Hidden");
            disabled = Ui.Button(c, "Disabled", new Rect(600, 400, 100, 60), "Disabled");
        });
        // Two different ways to hide a button: switching off its whole object, and switching off
        // just the component. Both must stop drawing and clicks.
        hidden.SceneObject.SetActive(false);
        disabled.Enabled = false;
        int hiddenClicks = 0;
        hidden.Clicked += () => hiddenClicks++;
        disabled.Clicked += () => hiddenClicks++;

        ui.Tap(Inside); // the dark panel lies over the first button
        ui.Tap(new Vector2(650, 130));
        ui.Tap(new Vector2(650, 330));
        ui.Tap(new Vector2(650, 430));
        // Under is blocked by the panel, Over is hit once, and the two hidden buttons, which share
        // a counter, stay at zero.
        Assert.Equal((0, 1, 0), (under, over, hiddenClicks));

        var drawn = new List<Widget>();
        ui.Canvas.CollectVisible(drawn);
        Assert.DoesNotContain(hidden, drawn);
        Assert.DoesNotContain(disabled, drawn);
        Assert.DoesNotContain(hidden.Label!, drawn); // the whole branch of an inactive object goes

        cover.Alpha = 0f; // a faded-out panel no longer blocks
        ui.Tap(Inside);
        // One and not two: the earlier tap on the same spot was taken by the panel.
        Assert.Equal(1, under);
    }

    [Fact]
    public void A_button_copied_from_a_template_calls_the_copy_of_its_target()
    {
        var template = new Template("Dialog");
        var original = template.Root.AddComponent<ClickTarget>();
        var button = template.Root.AddComponent<Button>();
        button.Rect = Area;
        // The binding points at the template's own component. Spawn has to redirect it to the
        // matching component of the copy, or the tap would be recorded on the original.
        button.OnClick.Add(UiCall.To(original, nameof(ClickTarget.Chapter), 5));

        using var ui = new UiFixture();
        var copy = ui.Scene.Spawn(template);
        copy.Transform.SetParent(ui.Canvas.Transform, false);
        ui.Tap(Inside);
        Assert.Equal(["int 5"], copy.GetComponent<ClickTarget>()!.Calls);
        Assert.Empty(original.Calls);
    }

    [Fact]
    public void A_call_to_a_missing_operation_logs_an_error_and_the_game_goes_on()
    {
        int clicked = 0;
        using var ui = new UiFixture(c =>
        {
            var target = c.SceneObject.AddComponent<ClickTarget>();
            var b = Ui.Button(c, "B", Area, "B");
            // A wrong name is accepted when the call is bound and shows up only at the click. The
            // Clicked handler must still run after that error, hence the count of one.
            b.OnClick.Add(UiCall.To(target, "NoSuchOperation", 1));
            b.Clicked += () => clicked++;
        });
        ui.Tap(Inside);
        Assert.True(ui.Host.Runtime.Log.HasError("NoSuchOperation"));
        Assert.Equal(1, clicked);
    }
}

public class TouchPriorityTests
{
    [Fact]
    public void A_widget_over_the_look_panel_takes_the_pointer_and_the_panel_gets_the_rest()
    {
        int clicked = 0;
        TouchLookPanel look = null!;
        TouchButton fire = null!;
        using var ui = new UiFixture(c =>
        {
            look = c.Scene.CreateObject("Look").AddComponent<TouchLookPanel>();
            fire = c.Scene.CreateObject("Fire").AddComponent<TouchButton>();
            // The circle's centre lies inside the Ammo label, which covers x 820 to 920 and y 380
            // to 420, so the last press below has to pass through the label to reach it.
            fire.Center = new Vector2(870, 400);
            fire.Radius = 55;
            Ui.Button(c, "Replay", new Rect(600, 100, 200, 60), "Replay").Clicked += () => clicked++;
            Ui.Text(c, "Ammo", new Rect(820, 380, 100, 40), "12 / 48"); // labels let pointers through
        });

        ui.Press(new Vector2(700, 130));
        // Still over Replay, so the release counts as a click, and the look panel must not see the
        // movement meanwhile.
        ui.Drag(new Vector2(760, 120));
        Assert.Equal(Vector2.Zero, look.Drag);
        ui.Lift();
        Assert.Equal(1, clicked);

        // No widget lies here, so the look panel takes the drag and reports the full distance, 760
        // - 700 = 60.
        ui.Press(new Vector2(700, 300));
        ui.Drag(new Vector2(760, 300));
        Assert.Equal(new Vector2(60, 0), look.Drag);
        ui.Lift();

        ui.Press(new Vector2(870, 400));
        Assert.True(fire.IsHeld);
        // Holding the touch button also shows up as a named input button, which game code can read
        // like a key.
        Assert.True(ui.Host.Runtime.Input.GetButton("Fire1"));
        ui.Lift();
        Assert.Equal(1, clicked);
    }
}
