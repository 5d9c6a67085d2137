using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Engine.UI;
using Gravewick.Game.Ads;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Data;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Enemies;
using Gravewick.Game.Flow;
using Gravewick.Game.Missions;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Content;

public class SurvivalCourtyardSceneTests
{
    private static HeadlessHost Load(string name, SettingsStore? settings = null)
    {
        var host = new HeadlessHost(settings: settings);
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(name));
        return host;
    }

    private static Button ButtonNamed(Scene scene, string name, string under) =>
        scene.FindAllIncludingInactive<Button>().Single(b => b.Name == name && Ancestors(b.Transform).Any(t => t.SceneObject.Name == under));

    private static IEnumerable<Transform> Ancestors(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            yield return p;
        }
    }

    [Fact]
    public void The_survival_arena_is_build_index_10_and_the_menus_survival_start_loads_it()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        Assert.Equal(SurvivalCourtyardScene.Name, host.Runtime.Scenes.Definition(SceneCatalogue.Of(host.Runtime).Survival!.Index)!.Name);
        Assert.Equal(SceneCatalogue.Of(host.Runtime).Survival!.Index, MainMenuScene.BuildIndexFor(host.Runtime.Scenes, SceneCatalogue.Of(host.Runtime).Survival!.Index));
    }

    [Fact]
    public void The_arena_wires_survival_beside_an_endless_rising_spawner_and_runs_cleanly()
    {
        using var host = Load(SurvivalCourtyardScene.Name);
        host.RunFor(2.1f);
        var scene = host.Scene!;
        var survival = scene.FindFirst<SurvivalMode>()!;
        var spawner = survival.GetComponent<WaveManager>()!;
        Assert.Equal(int.MaxValue, spawner.totalWaves);
        Assert.True(spawner.spawnLimit > 10 && spawner.spawnIncrement > 0, "the waves must keep growing past the first minute");
        Assert.False(spawner.destroyObjectsAfterSomeTime);
        Assert.False(spawner.spawnOnStart);
        Assert.True(spawner.spawnPoints.Count >= 4);
        Assert.Contains(spawner.spawnObjects, t => t.Root.GetComponent<ZombieAI>() is { movementType: ZombieAI.ZombieMovementType.Run });
        Assert.All(spawner.spawnObjects, t => Assert.NotNull(t.Root.GetComponent<EnemyHealthManager>()));
        Assert.NotNull(survival.healthBox!.Root.GetComponent<Pickup>());

        // The player's guns, held or not, are the ones the minutes weaken.
        var guns = scene.FindWithTag("Player")!.GetComponentsInChildren<Gun>(includeInactive: true);
        Assert.NotEmpty(guns);
        Assert.Equal(guns.Count, survival.GunScripts.Count);
        Assert.Equal("Level 1  |  Time  00:02  |  Kills 0", survival.messageUI!.Value);
        Assert.NotNull(scene.FindFirst<GameManager>());
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_spawn_points_are_out_of_sight_of_the_yard_yet_reach_it_on_foot()
    {
        using var host = Load(SurvivalCourtyardScene.Name);
        host.Step(2);
        var scene = host.Scene!;
        var spawner = scene.FindFirst<WaveManager>()!;
        int ground = 1 << CollisionLayers.Ground;
        for (float x = -SurvivalCourtyardScene.YardHalfWidth + 1f; x < SurvivalCourtyardScene.YardHalfWidth; x += 1.5f)
        {
            for (float z = -SurvivalCourtyardScene.YardHalfDepth + 1f; z < SurvivalCourtyardScene.YardHalfDepth; z += 1.5f)
            {
                var eye = new Vector3(x, PlayerRig.EyeHeight, z);
                foreach (var point in spawner.spawnPoints)
                {
                    // A zombie's chest over the spawn point.
                    var target = point.Position + new Vector3(0, 1.2f, 0);
                    var to = target - eye;
                    bool blocked = scene.Physics.Raycast(eye, Vector3.Normalize(to), out _, to.Length(), ground);
                    Assert.True(blocked, $"{point.SceneObject.Name} at {point.Position} is in sight from {eye}");
                }
            }
        }

        foreach (var point in spawner.spawnPoints)
        {
            Assert.True(scene.Navigation.CanReach(point.Position, SurvivalCourtyardScene.PlayerStart, 0.35f), $"{point.SceneObject.Name} cannot reach the yard");
        }
    }

    [Fact]
    public void The_drop_point_at_the_origin_is_clear_and_a_box_dropped_there_can_be_walked_to()
    {
        using var host = Load(SurvivalCourtyardScene.Name);
        host.Step(2);
        var scene = host.Scene!;
        float r = SurvivalCourtyardScene.DropClearance;
        var inTheWay = scene.Physics.OverlapBox(new Vector3(0, 1.1f, 0), new Vector3(r, 1f, r), Quaternion.Identity)
            .Where(c => !c.IsTrigger && c.GetComponent<CharacterController>() is null)
            .Select(c => c.SceneObject.Name)
            .ToList();
        Assert.Empty(inTheWay);
        Assert.True(scene.Navigation.CanReach(SurvivalCourtyardScene.PlayerStart, SurvivalMode.HealthBoxPosition with { Y = 0 }, 0.35f));
    }

    [Fact]
    public void World_weapons_and_explosives_lie_ready_away_from_the_drop_point()
    {
        using var host = Load(SurvivalCourtyardScene.Name);
        host.RunFor(1f);
        var scene = host.Scene!;
        var guns = scene.FindAll<IdentifiableGun>().Select(g => g.SceneObject).ToList();
        var stacks = scene.FindAll<IdentifiableMelee>().Select(m => m.SceneObject).ToList();
        Assert.Contains(guns, g => g.Name.Contains("RocketLauncher", StringComparison.Ordinal));
        Assert.Contains(guns, g => g.Name.Contains("Minigun", StringComparison.Ordinal));
        Assert.Equal(3, stacks.Count);
        var mines = scene.FindAll<Landmine>();
        Assert.Equal(SurvivalCourtyardScene.LyingMines.Count, mines.Count);
        Assert.All(mines, m => Assert.Equal(100, m.damage));
        foreach (var obj in guns.Concat(stacks).Concat(mines.Select(m => m.SceneObject)))
        {
            var p = obj.Transform.Position;
            Assert.True(new Vector2(p.X, p.Z).Length() > SurvivalCourtyardScene.DropClearance, $"{obj.Name} lies on the drop point");
        }

        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_first_wave_comes_at_31_s_out_of_its_vestibule_and_hunts_the_player_across_the_yard()
    {
        using var host = Load(SurvivalCourtyardScene.Name);
        var scene = host.Scene!;
        var survival = scene.FindFirst<SurvivalMode>()!;
        var spawner = survival.GetComponent<WaveManager>()!;
        Assert.True(host.RunUntil(() => survival.CurrentTimeInSeconds == 30, 32f));
        Assert.Empty(scene.FindAll<ZombieAI>());
        Assert.True(host.RunUntil(() => survival.CurrentTimeInSeconds == 31, 2f));
        var first = Assert.Single(scene.FindAll<ZombieAI>());
        Assert.Same(spawner.ParentObject!.Transform, first.Transform.Parent);

        // Out of sight and idle by nature, it is sent after the player at once and comes into the yard.
        host.RunFor(0.2f);
        Assert.True(first.IsChasing);
        bool inYard = host.RunUntil(
            () => MathF.Abs(first.Transform.Position.X) < SurvivalCourtyardScene.YardHalfWidth - 1f && MathF.Abs(first.Transform.Position.Z) < SurvivalCourtyardScene.YardHalfDepth - 1f,
            25f);
        Assert.True(inYard, $"the first zombie got no further than {first.Transform.Position}");
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_marksman_kills_wave_zombies_and_the_label_counts_them()
    {
        using var host = Load("SurvivalFiring");
        var scene = host.Scene!;
        var survival = scene.FindFirst<SurvivalMode>()!;
        Assert.True(host.RunUntil(() => survival.zombiesKilled >= 2, 90f), $"kills after 90 s: {survival.zombiesKilled}");
        host.RunFor(1.05f);
        Assert.EndsWith($"  |  Kills {survival.zombiesKilled}", survival.messageUI!.Value, StringComparison.Ordinal);
        Assert.Equal(survival.zombiesKilled, scene.FindAllIncludingInactive<EnemyHealthManager>().Count(h => !h.isAlive));
    }

    /// <summary>Runs until the end screen shows, closing each game-over advert as soon as it can be closed, as a player would.</summary>
    private static bool EndScreenAfterTheAdverts(HeadlessHost host, GameManager manager) => host.RunUntil(() =>
    {
        if (HouseAdOverlay.Find(host.Runtime) is { CanClose: true } overlay)
        {
            overlay.Close();
        }

        return manager.levelEndScreen!.ActiveSelf;
    }, 40f);

    [Fact]
    public void Menu_to_survival_to_death_to_the_end_screen_then_home_shows_the_record_and_replay_starts_afresh()
    {
        var settings = SettingsStore.InMemory(new Log());
        using var host = Load(MainMenuScene.Name, settings);
        host.Step(2);
        var menu = host.Scene!.FindFirst<MainMenu>()!;
        menu.OnPlayClick();
        menu.OnSurvivalClick();
        host.Step();
        ButtonNamed(host.Scene!, "Start", "Survival Mode").Click();
        Assert.True(host.RunUntil(() => host.Scene!.BuildIndex == SceneCatalogue.Of(host.Runtime).Survival!.Index, 10f));

        var scene = host.Scene!;
        var survival = scene.FindFirst<SurvivalMode>()!;
        var health = scene.FindFirst<PlayerHealthManager>()!;
        Assert.True(host.RunUntil(() => survival.CurrentTimeInSeconds == 33, 40f));
        survival.zombiesKilled = 3;
        Assert.True(host.RunUntil(() => survival.CurrentTimeInSeconds == 34, 2f));
        health.GetDamage(1000);
        var manager = scene.FindFirst<GameManager>()!;
        Assert.True(EndScreenAfterTheAdverts(host, manager), "no end screen after the death");
        Assert.Equal("The dead have taken the courtyard.", manager.levelEndScreen!.GetComponent<EndScreen>()!.subtitle!.Value);
        // The clock stopped with the player: the record is the time survived.
        Assert.Equal(34, survival.CurrentTimeInSeconds);
        Assert.Equal(34, settings.GetInt("BestTime"));

        ButtonNamed(scene, "Replay Button", "Level End Screen").Click();
        Assert.True(host.RunUntil(() => host.Scene != scene && host.Scene!.BuildIndex == SceneCatalogue.Of(host.Runtime).Survival!.Index, 10f));
        var again = host.Scene!;
        var second = again.FindFirst<SurvivalMode>()!;
        host.RunFor(5f);
        Assert.InRange(second.CurrentTimeInSeconds, 4, 5);
        Assert.Equal(34, settings.GetInt("BestTime"));
        again.FindFirst<PlayerHealthManager>()!.GetDamage(1000);
        var secondManager = again.FindFirst<GameManager>()!;
        Assert.True(EndScreenAfterTheAdverts(host, secondManager));

        ButtonNamed(again, "Home Button", "Level End Screen").Click();
        Assert.True(host.RunUntil(() => host.Scene!.BuildIndex == 0, 10f));
        host.Step(2);
        var home = host.Scene!.FindFirst<MainMenu>()!;
        home.OnPlayClick();
        home.OnSurvivalClick();
        Assert.Equal("Best Survival Time 00:00:34", home.bestTimeText!.Value);
        Assert.Equal("Zombies Killed : 3", home.bestKillsText!.Value);
    }
}
