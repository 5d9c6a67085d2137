using Gravewick.Engine;
using Gravewick.Game.Bot;
using Gravewick.Game.Content;
using Xunit.Abstractions;

namespace Gravewick.Game.Tests.Bot;

public class BotPlayTests(ITestOutputHelper output)
{
    private static (HeadlessHost Host, GameBot Bot) Start(string scene, int seed)
    {
        var host = new HeadlessHost(seed: seed);
        GameScenes.Register(host.Runtime.Scenes);
        var bot = new GameBot(host.Runtime, seed);
        host.Runtime.Input.AddSource(bot);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(scene));
        return (host, bot);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_bot_clears_the_arena(int seed)
    {
        var (host, bot) = Start("Arena", seed);
        using var _ = host;
        host.RunUntil(() => bot.Stats.Runs.Count > 0 && bot.Stats.Runs[0].Ended, 300f);
        var run = bot.Stats.Runs[0];
        output.WriteLine(run.Line());
        Assert.Equal("cleared", run.Outcome);
        Assert.Equal(0, run.Deaths);
        Assert.All(host.Scene!.FindAll<Gravewick.Game.Enemies.EnemyHealthManager>(), z => Assert.False(z.isAlive));
    }
}
