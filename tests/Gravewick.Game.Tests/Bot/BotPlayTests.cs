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
    public void The_bot_clears_the_test_hall(int seed)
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

    /// <summary>The tutorial waits for a weapon to be taken and switched to before its last lessons, then goes to the menu.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_bot_takes_the_tutorial_to_its_end(int seed)
    {
        var (host, bot) = Start("Tutorial", seed);
        using var _ = host;
        bool home = host.RunUntil(() => host.Runtime.Scenes.CurrentBuildIndex == Gravewick.Game.Missions.HowToPlay.MenuSceneIndex, 180f);
        Assert.True(home, $"still in the tutorial: \"{host.Scene?.FindFirst<Gravewick.Game.Missions.HowToPlay>()?.message?.Value}\"");
        var run = bot.Stats.Runs[0];
        output.WriteLine(run.Line());
        Assert.Equal("completed", run.Outcome);
        Assert.Equal(0, run.Deaths);
    }

    /// <summary>A run of the courtyard ends in a death; the advert of the game over and the end screen's replay lead to a second run.</summary>
    [Fact]
    public void After_a_death_the_bot_closes_the_advert_and_replays_from_the_end_screen()
    {
        var (host, bot) = Start(SurvivalCourtyardScene.Name, 1);
        using var _ = host;
        bool again = host.RunUntil(() => bot.Stats.Runs.Count >= 2, 500f);
        Assert.True(again, $"runs: {string.Join("; ", bot.Stats.Runs.Select(r => r.Line()))}, paused {host.Runtime.IsPaused}");
        Assert.Equal("died", bot.Stats.Runs[0].Outcome);
        Assert.Equal(host.Runtime.Scenes.IndexOf(SurvivalCourtyardScene.Name), host.Runtime.Scenes.CurrentBuildIndex);
    }

    [Fact]
    public void The_bot_takes_the_launcher_it_sees_on_the_table_by_the_start()
    {
        var (host, _) = Start("Arena", 1);
        using var _h = host;
        host.Step();
        var manager = host.Scene!.FindFirst<Gravewick.Game.Weapons.WeaponManager>()!;
        Assert.DoesNotContain(manager.equippedWeapons, w => w.Name == "RocketLauncher");
        Assert.True(host.RunUntil(() => manager.equippedWeapons.Any(w => w.Name == "RocketLauncher"), 60f), "the launcher is still on the table after a minute");
    }

    /// <summary>
    /// The courtyard at the default difficulty: the bot holds out through the first three minutes of waves
    /// (the guns weakened three times and some hundred zombies sent), shooting straight, restocking at the
    /// crates and keeping the launcher's blast off itself. Over ten seeds the bench's bot-survival mode
    /// prints a median of about four minutes and none under three and a half.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    public void The_bot_holds_out_through_the_first_three_minutes_of_survival(int seed)
    {
        var (host, bot) = Start(SurvivalCourtyardScene.Name, seed);
        using var _ = host;
        host.RunUntil(() => bot.Stats.Runs.Count > 0 && (bot.Stats.Runs[0].Ended || bot.Stats.Runs[0].SurvivedSeconds >= 180), 600f);
        var run = bot.Stats.Runs[0];
        output.WriteLine(run.Line());
        Assert.True(run.SurvivedSeconds >= 180, run.Line());
        Assert.True(run.Kills >= 40, run.Line());
        Assert.True(run.Accuracy > 0.6f, run.Line());
        Assert.InRange(run.Hits, 1, run.Shots);
    }

    /// <summary>With full hands a pick-up drops the first gun carried: the bot takes only what is worth more to it than that.</summary>
    [Fact]
    public void The_bot_keeps_its_guns_rather_than_swap_one_for_smoke_or_a_mine()
    {
        var (host, _) = Start(SurvivalCourtyardScene.Name, 2);
        using var _h = host;
        host.RunFor(30f);
        var carried = host.Scene!.FindFirst<Gravewick.Game.Weapons.WeaponManager>()!.equippedWeapons.Select(w => w.Name).ToList();
        Assert.Contains("Pistol", carried);
        Assert.Contains("AssaultRifle", carried);
        Assert.Contains("Shotgun", carried);
        Assert.DoesNotContain("SmokeGrenade", carried);
        Assert.DoesNotContain("Landmine", carried);
    }

    /// <summary>Short of rounds before the first wave, the bot walks to an ammo crate it has seen and restocks.</summary>
    [Fact]
    public void Short_of_rounds_the_bot_walks_to_an_ammo_crate_and_restocks()
    {
        var (host, _) = Start(SurvivalCourtyardScene.Name, 3);
        using var _h = host;
        host.Step();
        var guns = host.Scene!.FindFirst<Gravewick.Game.Weapons.WeaponManager>()!.equippedWeapons
            .Select(w => w.GetComponent<Gravewick.Game.Weapons.Gun>()).OfType<Gravewick.Game.Weapons.Gun>().ToList();
        foreach (var gun in guns)
        {
            (gun.bulletsInCurrentMag, gun.totalBullets) = (gun.magLimit / 2, 0);
        }

        var crates = host.Scene.FindAll<Gravewick.Game.Weapons.AmmoCrate>();
        Assert.True(host.RunUntil(() => crates.Any(c => !c.IsReady), 28f), "no crate was taken before the first wave");
        Assert.All(guns, g => Assert.True(g.totalBullets > 0, $"{g.Name} still has no reserve"));
    }

    [Fact]
    public void A_run_reads_as_one_line_and_runs_group_into_a_table_per_chapter()
    {
        var hall = new BotRun("Arena", 19, 2) { Outcome = "cleared", Seconds = 65.5f, HealthLeft = 12, Shots = 72, Hits = 48, Kills = 10 };
        var courtyard = new BotRun("SurvivalArena", 10, 1) { Outcome = "died", Seconds = 146.2f, Deaths = 1, Shots = 366, Hits = 323, Kills = 50, SurvivedSeconds = 145 };
        Assert.Equal("bot run: Arena seed 2: cleared after 65.5 s, health 12, deaths 0, shots 72, hits 48, accuracy 67%, kills 10", hall.Line());
        Assert.Equal("bot run: SurvivalArena seed 1: died after 146.2 s, health 0, deaths 1, shots 366, hits 323, accuracy 88%, kills 50, survived 02:25", courtyard.Line());
        var table = BotStats.Table([hall, courtyard]).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The rows under a chapter's heading, up to the next heading (a line not starting with '|').
        string[] Block(string heading)
        {
            int at = Array.IndexOf(table, heading);
            Assert.True(at >= 0, $"no \"{heading}\" in:\n{string.Join("\n", table)}");
            return [.. table.Skip(at + 1).TakeWhile(l => l.StartsWith('|'))];
        }

        Assert.Contains("| SurvivalArena | 1 | died | 146.2 | 0 | 1 | 366 | 323 | 88% | 50 | 02:25 |", Block("survival"));
        Assert.Contains("| Arena | 2 | cleared | 65.5 | 12 | 0 | 72 | 48 | 67% | 10 | - |", Block("test scenes"));
        Assert.DoesNotContain(Block("survival"), l => l.StartsWith("| Arena ", StringComparison.Ordinal));
    }
}
