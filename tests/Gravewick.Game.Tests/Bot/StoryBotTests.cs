using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Bot;
using Gravewick.Game.Content;
using Gravewick.Game.Flow;
using Xunit.Abstractions;

namespace Gravewick.Game.Tests.Bot;

/// <summary>The bot plays each story level through its objectives to the end screen, with three seeds.</summary>
public class StoryBotTests(ITestOutputHelper output)
{
    public static TheoryData<string, int, int> Levels()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var (scene, level) in new[] { ("WardA", 1), ("Laboratory", 2), ("MainLobby", 3), ("CarPark", 4), ("Morgue", 5), ("Roof", 6) })
        {
            foreach (int seed in new[] { 1, 2, 3 })
            {
                data.Add(scene, level, seed);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bot_plays_a_story_level_to_level_complete_and_its_progress_is_stored(string scene, int level, int seed)
    {
        var host = new HeadlessHost(seed: seed);
        using var _ = host;
        GameScenes.Register(host.Runtime.Scenes);
        var bot = new GameBot(host.Runtime, seed);
        host.Runtime.Input.AddSource(bot);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(scene));
        bool done = host.RunUntil(() => host.Scene?.FindFirst<GameManager>() is { LevelWasCompleted: true } || bot.Stats.Runs.Count > 0 && bot.Stats.Runs[0].Ended, 900f);
        host.RunFor(0.5f);
        output.WriteLine(BotStats.Table(bot.Stats.Runs));
        var manager = host.Scene!.FindFirst<GameManager>()!;
        Assert.True(done && manager.LevelWasCompleted, $"not completed: \"{host.Scene.FindByName("Objective Text")?.GetComponent<Text>()?.Value}\"");
        var title = manager.levelEndScreen!.GetComponent<EndScreen>()!.title!.Value;
        Assert.Equal(EndScreen.LevelCompleteTitle, title);
        Assert.Equal(level, host.Runtime.Settings.GetInt("LevelsCompleted"));
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
