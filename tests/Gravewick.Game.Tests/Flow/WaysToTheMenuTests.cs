using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Content;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;

namespace Gravewick.Game.Tests.Flow;

/// <summary>
/// Leaving a level with the real player rig (mouse look has the pointer) by every road to the main menu:
/// the menu must answer the keys and have the pointer free, whichever road it was.
/// </summary>
public class WaysToTheMenuTests
{
    // Free indices of the build list for the roads the game has no scene of its own for yet.
    private const int CutSceneToMenu = 9000;
    private const int Broken = 9001;

    private static HeadlessHost Game()
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.Register(CutSceneToMenu, new SceneDefinition("WayDownToMenu", s => CutSceneScenes.TheWayDown(s, 0, 1f)) { Pausable = false });
        host.Runtime.Scenes.Register(Broken, SceneDefinition.Of("Broken", _ => throw new InvalidDataException("the level file is cut short")));
        return host;
    }

    private static void Press(HeadlessHost host, string button)
    {
        host.Input.Tap(button);
        host.Step(3);
    }

    private static void Click(HeadlessHost host, Button button)
    {
        var r = button.CanvasRect;
        host.Input.Pointer(1, new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)));
        host.Step();
        host.Input.LiftPointer(1);
        host.Step();
    }

    private static EndScreen WinAndShowEndScreen(HeadlessHost host, int next)
    {
        var manager = host.Scene!.FindFirst<GameManager>()!;
        var end = manager.levelEndScreen!.GetComponent<EndScreen>()!;
        end.nextSceneIndex = next;
        manager.OnLevelCompleted();
        host.RunFor(0.5f);
        return end;
    }

    public static TheoryData<string, string> Roads => new()
    {
        { "Arena", "pause screen" },
        { SurvivalCourtyardScene.Name, "pause screen" },
        { "Arena", "end screen after a death" },
        { "Arena", "end screen after a completion" },
        { "Arena", "cut scene" },
        { "Arena", "load failure" },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void The_menu_answers_keys_and_frees_the_pointer_after_every_way_out_of_a_level(string level, string road)
    {
        using var host = Game();
        var scenes = host.Runtime.Scenes;
        scenes.LoadNow(scenes.IndexOf(level));
        host.RunFor(0.5f);
        var app = host.Runtime.Application;
        Assert.NotNull(host.Scene!.FindFirst<FirstPersonController>());

        switch (road)
        {
            case "pause screen":
                Assert.True(app.CursorLocked);
                Press(host, InputSystem.PauseButton);
                var pause = host.Scene.FindFirst<PauseMenu>()!;
                Assert.True(pause.IsOpen);
                Click(host, pause.quitButton!);
                break;
            case "end screen after a death":
                Assert.True(app.CursorLocked);
                host.Scene.FindFirst<PlayerHealthManager>()!.GetDamage(1000);
                Assert.True(host.RunUntil(() => host.Scene.FindFirst<GameManager>()!.levelEndScreen!.ActiveSelf, 8f));
                host.RunFor(0.5f);
                Click(host, host.Scene.FindFirst<EndScreen>()!.homeButton!);
                break;
            case "end screen after a completion":
                Assert.True(app.CursorLocked);
                Click(host, WinAndShowEndScreen(host, -1).homeButton!);
                break;
            case "cut scene":
                Assert.True(app.CursorLocked);
                Click(host, WinAndShowEndScreen(host, CutSceneToMenu).nextButton!);
                Assert.True(host.RunUntil(() => host.Scene!.BuildIndex == CutSceneToMenu, 5f));
                break;
            default:
                Assert.True(app.CursorLocked);
                Click(host, WinAndShowEndScreen(host, Broken).nextButton!);
                break;
        }

        Assert.True(host.RunUntil(() => host.Scene!.BuildIndex == 0, 10f), $"still in {host.Scene!.Name}");
        host.RunFor(0.5f);
        Assert.False(app.CursorLocked);
        Assert.False(host.Runtime.IsPaused);
        Assert.False(host.Scene!.FindFirst<GameManager>()!.loadingScreenUI!.ActiveSelf);

        var menu = host.Scene.FindFirst<MainMenu>()!;
        var focus = FocusNavigator.Of(host.Scene);
        Press(host, FocusNavigator.DownButton);
        Assert.Equal("Play", focus.Focused?.Name);
        Press(host, FocusNavigator.SubmitButton);
        Assert.True(menu.modeSelection!.ActiveSelf);
        Assert.False(menu.menuButtons!.ActiveSelf);
    }

    [Fact]
    public void A_menu_that_cannot_be_built_hands_back_the_screen_and_the_pointer()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register(0, SceneDefinition.Of("menu", _ => throw new InvalidDataException("no menu today")));
        host.Runtime.Scenes.Register(1, SceneDefinition.Of("level", s => FlowScreens.AddGameManager(s)));
        host.Runtime.Scenes.LoadNow(1);
        host.Step();
        var manager = host.Scene!.FindFirst<GameManager>()!;
        host.Runtime.Application.CursorLocked = true;
        manager.LoadScene(0);
        host.RunFor(0.5f);
        Assert.Equal(1, host.Runtime.Scenes.CurrentBuildIndex);
        Assert.False(manager.loadingScreenUI!.ActiveSelf);
        Assert.False(host.Runtime.Application.CursorLocked);
        Assert.Contains(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no menu today"));
    }
}
