using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Content;

namespace Gravewick.Desktop.Tests;

public class VersionTests
{
    [Fact]
    public void The_version_the_game_prints_is_the_one_its_main_menu_shows()
    {
        var (code, output, errors) = GameProcess.Run(["--version"], window: false);
        Assert.True(code == 0, errors);
        string printed = output.Trim();

        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        var menu = host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(MainMenuScene.Name));
        host.RunFor(0.2f);
        var shown = menu.FindAll<Text>().Single(t => t.Name == MainMenuScene.VersionLabel);

        Assert.Equal(printed, shown.Value);
        Assert.True(shown.SceneObject.ActiveInHierarchy);
        // The commit is known in a checkout: a build that lost it would print "unknown commit" in both places.
        Assert.Matches(@"^Gravewick \d+\.\d+\.\d+\S* \([0-9a-f]{10}\)$", printed);
    }
}
