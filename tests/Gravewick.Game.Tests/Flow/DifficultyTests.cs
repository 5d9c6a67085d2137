using Gravewick.Engine;
using Gravewick.Game.Content;
using Gravewick.Game.Enemies;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Flow;

/// <summary>Easy, normal and hard: zombies' health and blows, health boxes, and the survival records.</summary>
public class DifficultyTests
{
    private static HeadlessHost Load(string scene, int? difficulty)
    {
        var host = new HeadlessHost();
        if (difficulty is { } d)
        {
            host.Runtime.Settings.SetInt(PlayerOptions.DifficultyKey, d);
        }

        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(scene));
        host.Step(2);
        return host;
    }

    public static TheoryData<int?, float, float, float> Rows => new()
    {
        // Stored difficulty (null: never chosen), and the table's zombie health, blow and health-box share.
        { null, 1f, 1f, 1f },
        { 0, 0.6f, 0.5f, 1f },
        { 1, 1f, 1f, 1f },
        { 2, 1.5f, 1.5f, 0.5f },
        { 7, 1f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_difficulty_scales_zombie_health_and_blows_as_its_table_says(int? difficulty, float health, float blow, float boxes)
    {
        using var host = Load("Arena", difficulty);
        var row = Difficulty.Current(host.Runtime.Settings);
        Assert.Equal((health, blow, boxes), (row.ZombieHealth, row.BlowDamage, row.HealthBoxShare));
        var zombies = host.Scene!.FindAll<EnemyHealthManager>();
        Assert.NotEmpty(zombies);
        foreach (var z in zombies)
        {
            Assert.Equal((int)MathF.Round(z.maxHealth * health), z.CurrentHealth);
        }

        // A walker's blow of 2 against a full-health player.
        var player = host.Scene.FindFirst<PlayerHealthManager>()!;
        var ai = host.Scene.FindAll<ZombieAI>().First();
        int before = player.health;
        ai.ApplyDamage(2);
        Assert.Equal(Math.Max(1, (int)MathF.Round(2 * blow)), before - player.health);
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(3, 0, 3)]
    [InlineData(3, 1, 3)]
    [InlineData(3, 2, 2)]
    [InlineData(1, 2, 1)]
    [InlineData(4, 2, 2)]
    [InlineData(0, 2, 0)]
    public void Health_boxes_kept_per_level_follow_the_share_and_never_drop_to_none(int count, int difficulty, int kept)
    {
        var settings = SettingsStore.InMemory(new Log());
        settings.SetInt(PlayerOptions.DifficultyKey, difficulty);
        Assert.Equal(kept, Difficulty.HealthBoxesKept(settings, count));
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    public void A_level_starts_with_the_health_boxes_its_difficulty_keeps(int difficulty, int boxes)
    {
        using var host = Load("Arena", difficulty);
        Assert.Equal(boxes, host.Scene!.FindAll<Pickup>().Count(p => p.type == Pickup.Type.Health));
    }

    [Theory]
    [InlineData(0, "BestTime.Easy", "MaxKills.Easy")]
    [InlineData(1, "BestTime", "MaxKills")]
    [InlineData(2, "BestTime.Hard", "MaxKills.Hard")]
    public void Survival_keeps_its_record_under_the_difficulty_played(int difficulty, string timeKey, string killsKey)
    {
        using var host = Load("SurvivalArena", difficulty);
        var settings = host.Runtime.Settings;
        host.RunFor(3.1f);
        Assert.InRange(settings.GetInt(timeKey), 3, 4);
        Assert.Equal(0, settings.GetInt(killsKey, -1));
        foreach (var other in new[] { "BestTime", "BestTime.Easy", "BestTime.Hard" }.Where(k => k != timeKey))
        {
            Assert.Equal(0, settings.GetInt(other));
        }
    }

    [Theory]
    [InlineData(0, "Easy", "Best Survival Time 00:01:40", "Zombies Killed : 7")]
    [InlineData(1, "Normal", "Best Survival Time 00:03:20", "Zombies Killed : 14")]
    [InlineData(2, "Hard", "Best Survival Time 00:00:50", "Zombies Killed : 3")]
    public void The_menu_shows_the_record_of_the_chosen_difficulty_beside_its_name(int difficulty, string name, string time, string kills)
    {
        using var f = new MenuFixture(s =>
        {
            s.SetInt("BestTime.Easy", 100);
            s.SetInt("MaxKills.Easy", 7);
            s.SetInt("BestTime", 200);
            s.SetInt("MaxKills", 14);
            s.SetInt("BestTime.Hard", 50);
            s.SetInt("MaxKills.Hard", 3);
            s.SetInt(PlayerOptions.DifficultyKey, difficulty);
        });
        f.Menu.OnPlayClick();
        f.Menu.OnSurvivalClick();
        Assert.Equal(name, f.Menu.difficultyText!.Value);
        Assert.Equal(time, f.Menu.bestTimeText!.Value);
        Assert.Equal(kills, f.Menu.bestKillsText!.Value);
    }

    [Theory]
    [InlineData("BestTime.Easy", "MaxKills.Easy")]
    [InlineData("BestTime", "MaxKills")]
    [InlineData("BestTime.Hard", "MaxKills.Hard")]
    public void A_second_copy_on_the_same_file_never_lowers_a_difficultys_record(string timeKey, string killsKey)
    {
        var dir = Directory.CreateTempSubdirectory("gw-difficulty-records-").FullName;
        try
        {
            string path = Path.Combine(dir, "settings.json");
            var log = new Log();
            var ours = SettingsStore.Open(path, log);
            var theirs = SettingsStore.Open(path, log);
            SavedRecords.Declare(ours);
            SavedRecords.Declare(theirs);

            // The other copy's long run is saved first; ours, which never saw it, ends shorter.
            theirs.SetInt(timeKey, 300);
            theirs.SetInt(killsKey, 40);
            Assert.True(theirs.Save());
            ours.SetInt(timeKey, 90);
            ours.SetInt(killsKey, 9);
            Assert.True(ours.Save());

            var after = SettingsStore.Open(path, log);
            Assert.Equal(300, after.GetInt(timeKey));
            Assert.Equal(40, after.GetInt(killsKey));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
