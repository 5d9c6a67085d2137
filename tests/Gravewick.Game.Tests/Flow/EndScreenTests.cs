/*
 * Checks the end screen after a won and after a lost level: its title, the buttons it offers,
 * their layout, and that keys, pad and pointer can press them. Each test builds its own FlowRig,
 * and Shown drives the level scene until the screen is up, so it has to run before any check of
 * the screen. The button tests keep a reference to the scene they began in and wait until the rig
 * holds a different one; the build index of the new scene then tells which button was pressed. The
 * last test adds on-screen play controls to the scenes and follows them from play into the end
 * screen.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Flow;

namespace Gravewick.Game.Tests.Flow;

public class EndScreenTests
{
    private static EndScreen Shown(FlowRig rig, bool won)
    {
        // Start loads the level scene anew, so a scene read from the rig before this call is no
        // longer the current one.
        var manager = rig.Start(FlowRig.Level);
        if (won)
        {
            manager.OnLevelCompleted();
        }
        else
        {
            manager.OnGameOver();
            // A loss brings the screen up only after three seconds of game time, so 3.1 s gets
            // past the wait; a win needs no such wait.
            rig.Host.RunFor(3.1f);
        }

        rig.Host.RunFor(0.5f);
        return manager.levelEndScreen!.GetComponent<EndScreen>()!;
    }

    [Theory]
    [InlineData(true, EndScreen.LevelCompleteTitle, true)]
    [InlineData(false, EndScreen.GameOverTitle, false)]
    public void The_screen_says_how_the_level_ended_and_offers_the_next_level_only_after_a_win(bool won, string title, bool next)
    {
        using var rig = new FlowRig();
        var end = Shown(rig, won);
        Assert.Equal(title, end.title!.Value);
        Assert.Equal(next, end.nextButton!.SceneObject.ActiveInHierarchy);
        Assert.True(end.replayButton!.SceneObject.ActiveInHierarchy);
        Assert.True(end.homeButton!.SceneObject.ActiveInHierarchy);
        // One column without a gap, and the card ends below the last button.
        var shown = new[] { end.nextButton, end.replayButton, end.homeButton }.Where(b => b.SceneObject.ActiveSelf).ToList();
        // A hidden button is not in the list, so after a loss the column is checked from replay
        // down and must have closed up where the next button would be.
        for (int i = 1; i < shown.Count; i++)
        {
            Assert.Equal(shown[i - 1].Rect.Y + shown[i - 1].Rect.Height + EndScreen.ButtonGap, shown[i].Rect.Y);
        }

        Assert.Equal(shown[^1].Rect.Y + shown[^1].Rect.Height + EndScreen.CardMargin, end.card!.Rect.Height);
        Assert.Equal(1f, end.panel!.Alpha);
        Assert.False(rig.Host.Runtime.Application.CursorLocked);
    }

    /// <summary>
    /// Each row holds how the level ended, one optional move, and the build index that submit must
    /// load. An empty move submits whatever has the focus first. FlowRig gives the level scene Slow
    /// as its next scene, which is why the next button leads there.
    /// </summary>
    public static TheoryData<bool, string, int> KeyPresses => new()
    {
        // Won: the focus starts on the next level; down once is replay.
        { true, "", FlowRig.Slow },
        { true, FocusNavigator.DownButton, FlowRig.Level },
        // Lost: the focus starts on replay; down once is the main menu.
        { false, "", FlowRig.Level },
        { false, FocusNavigator.DownButton, FlowRig.Menu },
    };

    [Theory]
    [MemberData(nameof(KeyPresses))]
    public void Keys_and_the_pad_move_between_the_buttons_and_press_one(bool won, string move, int loads)
    {
        using var rig = new FlowRig();
        Shown(rig, won);
        var scene = rig.Scene;
        if (move != "")
        {
            rig.Host.Input.Tap(move);
            rig.Host.Step();
        }

        rig.Host.Input.Tap(FocusNavigator.SubmitButton);
        rig.Host.Step();
        Assert.True(rig.LoadingScreenShown);
        // The load takes several frames, Slow reporting four steps of progress, so the test waits
        // for the scene to change instead of counting frames.
        Assert.True(rig.Host.RunUntil(() => rig.Scene != scene, 2f));
        Assert.Equal(loads, rig.Scene.BuildIndex);
    }

    [Fact]
    public void A_click_or_a_touch_on_a_button_presses_it()
    {
        using var rig = new FlowRig();
        var end = Shown(rig, won: false);
        var scene = rig.Scene;
        var r = end.homeButton!.CanvasRect;
        rig.Host.Input.Pointer(3, new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)));
        rig.Host.Step();
        // Press and lift fall in separate frames, so the button sees the pointer down before it
        // sees it go.
        rig.Host.Input.LiftPointer(3);
        rig.Host.Step();
        Assert.True(rig.Host.RunUntil(() => rig.Scene != scene, 2f));
        Assert.Equal(FlowRig.Menu, rig.Scene.BuildIndex);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_on_screen_play_controls_leave_with_the_game_and_a_touch_where_fire_was_fires_nothing(bool won)
    {
        var fireAt = new Vector2(870, 400);
        using var rig = new FlowRig(extra: (s, _) =>
        {
            var fire = s.CreateObject("Fire Button").AddComponent<TouchButton>();
            fire.ButtonName = "Fire1";
            fire.Center = fireAt;
            fire.Radius = 56f;
            s.CreateObject("Joystick").AddComponent<TouchJoystick>();
            s.CreateObject("Look").AddComponent<TouchLookPanel>();
        });
        rig.Start(FlowRig.Level);
        rig.Host.RunFor(0.5f);
        // Proves the controls were on during play; without this, finding them off later would say
        // nothing about the end screen.
        Assert.All(Controls(rig.Scene), c => Assert.True(c.IsActiveAndEnabled, $"{c.Name} hidden during play"));

        Shown(rig, won);
        // The scene is read again here because Shown has loaded a new one, with its own set of
        // controls.
        Assert.All(Controls(rig.Scene), c => Assert.False(c.IsActiveAndEnabled, $"{c.Name} still over the end screen"));
        rig.Host.Input.Pointer(4, fireAt);
        rig.Host.Step();
        Assert.False(rig.Host.Runtime.Input.GetButton("Fire1"));
        rig.Host.Input.LiftPointer(4);
    }

    private static IEnumerable<Component> Controls(Scene scene) =>
        [.. scene.FindAll<TouchButton>(), .. scene.FindAll<TouchJoystick>(), .. scene.FindAll<TouchLookPanel>()];
}
