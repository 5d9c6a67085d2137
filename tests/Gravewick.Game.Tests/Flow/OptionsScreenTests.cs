using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Content;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;
using static Gravewick.Engine.InputControl;

namespace Gravewick.Game.Tests.Flow;

/// <summary>The options screen over the pause screen, worked with keys only, the pad only and the mouse only.</summary>
public class OptionsScreenTests
{
    private static (HeadlessHost Host, PauseMenu Pause, OptionsScreen Screen) Level(string scene = "Arena")
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(scene));
        host.Step(3);
        var pause = host.Scene!.FindAllIncludingInactive<PauseMenu>().Single();
        return (host, pause, pause.optionsScreen!);
    }

    private static void Press(HeadlessHost host, string button)
    {
        host.Input.Tap(button);
        host.Step(2);
    }

    private static void PressControl(HeadlessHost host, InputControl control)
    {
        host.Input.TapControl(control);
        host.Step(2);
    }

    private static void Click(HeadlessHost host, Widget widget)
    {
        var r = widget.CanvasRect;
        host.Input.Pointer(1, new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)));
        host.Step();
        host.Input.LiftPointer(1);
        host.Step();
    }

    /// <summary>Moves the keyboard focus with the arrows until it rests on <paramref name="target"/>.</summary>
    private static void FocusWithArrows(HeadlessHost host, Widget target)
    {
        var focus = FocusNavigator.Of(host.Scene!);
        for (int i = 0; i < 30 && focus.Focused != target; i++)
        {
            var at = focus.Focused!.CanvasRect;
            var to = target.CanvasRect;
            string step = MathF.Abs(to.X - at.X) > 5f && MathF.Abs(to.Y - at.Y) < 5f
                ? (to.X > at.X ? FocusNavigator.RightButton : FocusNavigator.LeftButton)
                : (to.Y > at.Y ? FocusNavigator.DownButton : FocusNavigator.UpButton);
            Press(host, step);
        }

        Assert.Same(target, focus.Focused);
    }

    [Theory]
    [InlineData(1, OptionPage.Keys)]
    [InlineData(3, OptionPage.Aiming)]
    [InlineData(4, OptionPage.View)]
    [InlineData(7, OptionPage.Display)]
    public void From_the_pause_screen_a_digit_opens_its_page_so_every_option_is_two_presses_away(int digit, OptionPage page)
    {
        var (host, pause, screen) = Level();
        using var _ = host;
        Press(host, InputSystem.PauseButton);
        Press(host, OptionsScreen.PageButtonPrefix + digit);
        Assert.True(screen.IsOpen);
        Assert.Equal(page, screen.Page);
        Assert.True(screen.pages[(int)page].ActiveInHierarchy);
        Assert.True(pause.IsOpen);

        // Esc goes back to the pause screen, a second Esc back to the game.
        Press(host, FocusNavigator.CancelButton);
        Assert.False(screen.IsOpen);
        Assert.True(pause.IsOpen);
        Assert.True(host.Runtime.IsPaused);
        Press(host, FocusNavigator.CancelButton);
        Assert.False(host.Runtime.IsPaused);
    }

    [Fact]
    public void Every_option_has_a_control_on_its_page_that_stores_it_under_its_own_key()
    {
        var (host, pause, screen) = Level();
        using var _ = host;
        Press(host, InputSystem.PauseButton);
        pause.ShowAllOptions(0);
        var keys = new HashSet<string>();
        foreach (var o in PlayerOptions.All)
        {
            Assert.True(keys.Add(o.Key), $"two options share \"{o.Key}\"");
            screen.ShowPage((int)o.Page);
            var slider = screen.sliders[o.Key];
            Assert.True(slider.IsActiveAndEnabled, o.Key);
            slider.Value = slider.MinValue;
            slider.Value = slider.MaxValue;
            float stored = o.IsInt ? host.Runtime.Settings.GetInt(o.Key, -99) : host.Runtime.Settings.GetFloat(o.Key, -99f);
            float expected = o.IsChoice ? (o.ChoiceValues?[^1] ?? (o.Choices!.Length - 1)) : o.Max;
            Assert.Equal(expected, stored);
            Assert.Equal(expected, o.Read(host.Runtime.Settings));
        }
    }

    [Fact]
    public void With_keys_only_fire_moves_to_P_and_P_then_fires_the_gun()
    {
        var (host, _, screen) = Level();
        using var _h = host;
        var gun = host.Scene!.FindAll<Gun>().Single(g => g.IsActiveAndEnabled);
        Press(host, InputSystem.PauseButton);
        Press(host, OptionsScreen.PageButtonPrefix + "1");
        FocusWithArrows(host, screen.keyButtons["Fire"]);
        Press(host, FocusNavigator.SubmitButton);
        Assert.True(screen.IsCapturing);
        PressControl(host, Key(KeyCodes.P));
        Assert.False(screen.IsCapturing);
        Assert.Equal("P", screen.keyButtons["Fire"].Label!.Value);
        Assert.Contains("\"Fire\" is on P", screen.statusText!.Value, StringComparison.Ordinal);
        Assert.Equal(Key(KeyCodes.P).Encode(), host.Runtime.Settings.GetInt("Bind.Keys.Fire"));

        Press(host, FocusNavigator.CancelButton);
        Press(host, FocusNavigator.CancelButton);
        Assert.False(host.Runtime.IsPaused);
        int before = gun.bulletsInCurrentMag;
        host.Input.HoldControl(Mouse(MouseControl.Left));
        host.Step(10);
        host.Input.ReleaseControl(Mouse(MouseControl.Left));
        Assert.Equal(before, gun.bulletsInCurrentMag);
        host.Input.TapControl(Key(KeyCodes.P));
        host.Step(3);
        Assert.True(gun.bulletsInCurrentMag < before);
    }

    [Fact]
    public void A_conflict_is_shown_and_swapped_and_reset_restores_the_defaults()
    {
        var (host, _, screen) = Level();
        using var _h = host;
        Press(host, InputSystem.PauseButton);
        Press(host, OptionsScreen.PageButtonPrefix + "1");
        screen.BeginCapture(BindingSet.KeyboardMouse, "Jump");
        host.Step();
        PressControl(host, Key(KeyCodes.R));
        var bindings = host.Runtime.Input.Bindings!;
        Assert.Equal(Key(KeyCodes.R), bindings.Get(BindingSet.KeyboardMouse, "Jump"));
        Assert.Equal(Key(KeyCodes.Space), bindings.Get(BindingSet.KeyboardMouse, "Reload"));
        Assert.Equal("R was on \"Reload\": swapped, \"Reload\" now takes Space.", screen.statusText!.Value);
        Assert.Equal("Space", screen.keyButtons["Reload"].Label!.Value);

        Click(host, screen.resetButton!);
        Assert.Equal(Key(KeyCodes.Space), bindings.Get(BindingSet.KeyboardMouse, "Jump"));
        Assert.Equal(Key(KeyCodes.R), bindings.Get(BindingSet.KeyboardMouse, "Reload"));
        Assert.Equal("R", screen.keyButtons["Reload"].Label!.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Esc_or_the_pads_back_cancels_a_rebinding_and_the_screen_stays(bool pad)
    {
        var (host, _, screen) = Level();
        using var _h = host;
        Press(host, InputSystem.PauseButton);
        Press(host, OptionsScreen.PageButtonPrefix + (pad ? "2" : "1"));
        var set = pad ? BindingSet.Pad : BindingSet.KeyboardMouse;
        var before = host.Runtime.Input.Bindings!.Get(set, "Reload");
        screen.BeginCapture(set, "Reload");
        host.Step();
        PressControl(host, pad ? Pad(PadControl.Back) : Key(KeyCodes.Escape));
        Assert.False(screen.IsCapturing);
        Assert.True(screen.IsOpen);
        Assert.Equal(before, host.Runtime.Input.Bindings.Get(set, "Reload"));
        Assert.StartsWith("Cancelled", screen.statusText!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void With_the_pad_only_a_pad_control_is_rebound_and_keys_are_not_taken_for_it()
    {
        var (host, _, screen) = Level();
        using var _h = host;
        // The d-pad and A reach "All options"; the right shoulder turns to the pad's page.
        Press(host, InputSystem.PauseButton);
        Press(host, FocusNavigator.DownButton);
        Press(host, FocusNavigator.DownButton);
        Press(host, FocusNavigator.SubmitButton);
        Assert.Equal(OptionPage.Keys, screen.Page);
        Press(host, OptionsScreen.NextPageButton);
        Assert.Equal(OptionPage.Pad, screen.Page);
        FocusWithArrows(host, screen.padButtons["Reload"]);
        Press(host, FocusNavigator.SubmitButton);
        Assert.True(screen.IsCapturing);
        PressControl(host, Key(KeyCodes.F));
        Assert.True(screen.IsCapturing);
        PressControl(host, Pad(PadControl.DpadDown));
        Assert.Equal(Pad(PadControl.DpadDown), host.Runtime.Input.Bindings!.Get(BindingSet.Pad, "Reload"));
        Assert.Equal("D-pad down", screen.padButtons["Reload"].Label!.Value);
    }

    [Fact]
    public void With_the_mouse_only_tabs_and_sliders_work_and_a_mouse_button_binds()
    {
        var (host, pause, screen) = Level();
        using var _h = host;
        Press(host, InputSystem.PauseButton);
        Click(host, pause.allOptionsButton!);
        Assert.True(screen.IsOpen);
        Click(host, screen.tabs[(int)OptionPage.Sound]);
        Assert.Equal(OptionPage.Sound, screen.Page);
        var music = screen.sliders["MusicVolume"];
        var r = music.CanvasRect;
        host.Input.Pointer(1, new Vector2(r.X + (r.Width * 0.25f), r.Y + (r.Height / 2f)));
        host.Step();
        host.Input.LiftPointer(1);
        host.Step();
        Assert.InRange(host.Runtime.Settings.GetFloat("MusicVolume"), 0.2f, 0.3f);

        Click(host, screen.tabs[(int)OptionPage.Keys]);
        Click(host, screen.keyButtons["Reload"]);
        Assert.True(screen.IsCapturing);
        PressControl(host, Mouse(MouseControl.Side));
        Assert.Equal(Mouse(MouseControl.Side), host.Runtime.Input.Bindings!.Get(BindingSet.KeyboardMouse, "Reload"));

        // Binding the left button with a click over the Back button binds it and presses nothing.
        Click(host, screen.keyButtons["Jump"]);
        var back = screen.backButton!.CanvasRect;
        host.Input.Pointer(1, new Vector2(back.X + 5f, back.Y + 5f));
        host.Input.TapControl(Mouse(MouseControl.Left));
        host.Step();
        host.Input.LiftPointer(1);
        host.Step(2);
        Assert.True(screen.IsOpen);
        Assert.Equal(Mouse(MouseControl.Left), host.Runtime.Input.Bindings.Get(BindingSet.KeyboardMouse, "Jump"));
        Assert.Equal(Key(KeyCodes.Space), host.Runtime.Input.Bindings.Get(BindingSet.KeyboardMouse, "Fire"));
        Click(host, screen.backButton!);
        Assert.False(screen.IsOpen);
        Assert.True(pause.IsOpen);
    }

    [Fact]
    public void A_rebinding_nobody_answers_gives_up_and_leaves_the_control()
    {
        var (host, _, screen) = Level();
        using var _h = host;
        Press(host, InputSystem.PauseButton);
        Press(host, OptionsScreen.PageButtonPrefix + "1");
        screen.BeginCapture(BindingSet.KeyboardMouse, "Fire");
        host.RunFor(OptionsScreen.CaptureSeconds + 0.5f);
        Assert.False(screen.IsCapturing);
        Assert.Equal(Mouse(MouseControl.Left), host.Runtime.Input.Bindings!.Get(BindingSet.KeyboardMouse, "Fire"));
        Assert.Equal("Left button", screen.keyButtons["Fire"].Label!.Value);
    }

    [Fact]
    public void A_slider_moved_with_the_arrows_applies_at_once_in_the_level()
    {
        var (host, _, screen) = Level();
        using var _h = host;
        Press(host, InputSystem.PauseButton);
        Press(host, OptionsScreen.PageButtonPrefix + "3");
        var sensitivity = screen.sliders[PlayerOptions.TouchSensitivityKey];
        Assert.Same(sensitivity, FocusNavigator.Of(host.Scene!).Focused);
        float before = sensitivity.Value;
        Press(host, FocusNavigator.RightButton);
        Assert.Equal(before + 0.05f, host.Runtime.Settings.GetFloat(PlayerOptions.TouchSensitivityKey), 3);
        Assert.Equal(before + 0.05f, host.Scene!.FindFirst<FirstPersonController>()!.rotationMultiplier, 3);
    }

    [Fact]
    public void The_main_menus_options_open_the_same_screen_and_bring_its_changes_back_to_their_sliders()
    {
        using var f = new MenuFixture();
        var screen = OptionsScreen.Of(f.Scene)!;
        f.Menu.OnOptionClick();
        f.Host.Step(3);
        Click(f.Host, f.Button("All Options"));
        Assert.True(screen.IsOpen);
        Click(f.Host, screen.tabs[(int)OptionPage.Sound]);
        screen.sliders["Volume"].Value = 0.4f;
        Press(f.Host, FocusNavigator.CancelButton);
        Assert.False(screen.IsOpen);
        Assert.Equal(0.4f, f.Menu.volumeSlider!.Value, 3);
        Assert.Equal("000010", f.ShownViews);
        f.Menu.OnSaveClick();
        Assert.Equal(0.4f, f.Settings.GetFloat("Volume"), 3);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_gun_ranges_key_hint_follows_a_rebinding_and_the_device_used_last()
    {
        var (host, _, _) = Level("Guns");
        using var _h = host;
        var label = host.Scene!.FindFirst<KeyHintText>()!.label!;
        Assert.Equal("LMB fire, throw, plant · RMB aim · R reload · E pick up · wheel, 1–6 or Tab switch", label.Value);
        host.Runtime.Input.Bindings!.Bind(BindingSet.KeyboardMouse, "Fire", Key(KeyCodes.F));
        host.Step();
        Assert.StartsWith("F fire, throw, plant · RMB aim", label.Value, StringComparison.Ordinal);
        PressControl(host, Pad(PadControl.A));
        Assert.Equal("RT fire, throw, plant · LT aim · X reload · B pick up · wheel, 1–6 or Y switch", label.Value);
    }
}
