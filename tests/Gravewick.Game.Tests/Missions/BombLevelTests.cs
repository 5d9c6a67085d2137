using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Missions;

namespace Gravewick.Game.Tests.Missions;

/// <summary>The main lobby and the car park: the two levels where a bomb clears the way out.</summary>
public class BombLevelTests
{
    private sealed record Lobby(LevelRig Rig, HospitalLevel3 Script, WaveManager Waves, SceneObject Bomb, SceneObject Planted, SceneObject Exploder, SceneObject Blocker) : IDisposable
    {
        public int Zombies => Rig.Scene.Objects.Count(o => o.Name == "Zombie" && !o.IsDestroyed);

        public void Dispose() => Rig.Dispose();
    }

    private static Lobby BuildLobby(int timeInSeconds = 60)
    {
        HospitalLevel3 script = null!;
        WaveManager waves = null!;
        SceneObject bomb = null!, planted = null!, exploder = null!, blocker = null!;
        var rig = new LevelRig(r =>
        {
            bomb = r.Item("Bomb");
            planted = r.Item("PlantedBomb", 6);
            exploder = r.Item("Explosion", 6);
            blocker = r.Item("Barricade", 7);
            waves = r.Exit.AddComponent<WaveManager>();
            waves.totalWaves = 100;
            waves.timeBetweenWaves = 3f;
            var point = r.Scene.CreateObject("SpawnPoint");
            point.Transform.Position = new Vector3(-20, 0, 20);
            waves.spawnPoints.Add(point.Transform);
            waves.spawnObjects.Add(new Template("Zombie"));
            script = r.Exit.AddComponent<HospitalLevel3>();
            script.messageUI = r.Label;
            script.bombObject = bomb;
            script.plantedBombObject = planted;
            script.exploder = exploder;
            script.doorBlockerObject = blocker;
            script.timeInSeconds = timeInSeconds;
            script.arrowUI = r.Arrow;
        });
        rig.Host.Step();
        return new Lobby(rig, script, waves, bomb, planted, exploder, blocker);
    }

    [Fact]
    public void The_lobby_door_plants_only_a_collected_bomb_and_the_waves_begin_within_a_tenth_of_a_second()
    {
        using var lobby = BuildLobby();
        Assert.False(lobby.Planted.ActiveSelf);
        Assert.False(lobby.Exploder.ActiveSelf);
        lobby.Rig.Host.RunFor(0.2f);
        Assert.Equal("Collect Bomb", lobby.Rig.Label.Value);
        lobby.Rig.Visit();
        lobby.Rig.Host.RunFor(0.2f);
        Assert.False(lobby.Script.BombPlanted);
        Assert.False(lobby.Waves.hasStarted);

        lobby.Rig.Collect(lobby.Bomb);
        lobby.Rig.Host.RunFor(0.2f);
        Assert.Equal("Plant Bomb Near Main Door!", lobby.Rig.Label.Value);
        Assert.True(lobby.Rig.ArrowShown);

        lobby.Rig.Enter();
        Assert.True(lobby.Script.BombPlanted);
        Assert.True(lobby.Planted.ActiveSelf);
        lobby.Rig.Host.RunFor(HospitalLevel3.Interval);
        Assert.True(lobby.Waves.hasStarted);
        Assert.Equal(1, lobby.Zombies);
        Assert.False(lobby.Rig.ArrowShown);
    }

    [Fact]
    public void The_lobby_countdown_reads_each_second_down_to_00_00_twice_and_the_blocker_goes_with_the_first()
    {
        using var lobby = BuildLobby(timeInSeconds: 5);
        lobby.Rig.Collect(lobby.Bomb);
        lobby.Rig.Host.RunFor(0.2f);
        lobby.Rig.Enter();

        // Every countdown text written, with whether the blocker still stood after that frame: the
        // label is cleared after each reading, so the same text written twice shows twice.
        var seen = new List<(string Text, bool Blocker, float At)>();
        lobby.Rig.Label.Value = LevelRig.Sentinel;
        float planted = lobby.Rig.Host.Runtime.Time.Time;
        for (int frame = 0; frame < 9 / 0.04f; frame++)
        {
            lobby.Rig.Host.Step();
            if (lobby.Rig.Label.Value != LevelRig.Sentinel)
            {
                seen.Add((lobby.Rig.Label.Value, lobby.Blocker.Exists(), lobby.Rig.Host.Runtime.Time.Time));
                lobby.Rig.Label.Value = LevelRig.Sentinel;
            }
        }

        Assert.Equal(
            ["00:05", "00:04", "00:03", "00:02", "00:01", "00:00", "00:00"],
            seen.Select(s => s.Text.Replace(HospitalLevel3.CountdownText, "", StringComparison.Ordinal)));
        Assert.All(seen, s => Assert.StartsWith(HospitalLevel3.CountdownText, s.Text, StringComparison.Ordinal));
        // The blocker is destroyed at the end of the frame that first shows 00:00.
        Assert.Equal([true, true, true, true, true, false, false], seen.Select(s => s.Blocker));
        Assert.InRange(seen[0].At - planted, 0f, 1.01f);
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.InRange(seen[i].At - seen[i - 1].At, 0.99f, 1.01f);
        }
    }

    [Fact]
    public void The_lobby_starts_no_wave_after_its_countdown_and_opens_the_door_once_the_blast_is_shown()
    {
        using var lobby = BuildLobby(timeInSeconds: 4);
        lobby.Rig.Collect(lobby.Bomb);
        lobby.Rig.Host.RunFor(0.2f);
        lobby.Rig.Enter();
        lobby.Rig.Host.RunUntil(() => lobby.Script.CountdownOver, 10f);
        Assert.False(lobby.Waves.Enabled);
        Assert.False(lobby.Exploder.ActiveSelf);
        int zombies = lobby.Zombies;
        // Waves at 0 and 3 s of the 5 s the countdown lasts.
        Assert.Equal(1 + 3, zombies);

        lobby.Rig.Host.RunFor(HospitalLevel3.Interval + 0.04f);
        Assert.True(lobby.Exploder.ActiveSelf);
        Assert.False(lobby.Planted.Exists());
        Assert.True(lobby.Rig.ArrowShown);
        Assert.True(lobby.Script.allObjectivesCompleted);
        Assert.Equal(HospitalLevel3.CountdownText + "00:00", lobby.Rig.Label.Value);

        lobby.Rig.Host.RunFor(20f);
        Assert.Equal(zombies, lobby.Zombies);

        // Still standing in the trigger since the planting: a new entry is needed.
        Assert.Equal(0, lobby.Rig.Completions);
        lobby.Rig.Leave();
        lobby.Rig.Enter();
        Assert.Equal(1, lobby.Rig.Completions);
        Assert.False(lobby.Rig.ArrowShown);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_lobby_countdown_of_nothing_opens_the_door_in_the_first_cycle_after_planting(int seconds)
    {
        using var lobby = BuildLobby(timeInSeconds: seconds);
        lobby.Rig.Collect(lobby.Bomb);
        lobby.Rig.Host.RunFor(0.2f);
        lobby.Rig.Enter();
        lobby.Rig.Host.RunFor(1.04f);
        Assert.True(lobby.Script.CountdownOver);
        Assert.False(lobby.Blocker.Exists());
        Assert.Equal(HospitalLevel3.CountdownText + "00:00", lobby.Rig.Label.Value);
    }

    public static TheoryData<bool, bool> LobbyVisitors => new()
    {
        // Whatever object carries a player health plants the bomb; a mover without one does not.
        { true, true },
        { false, false },
    };

    [Theory]
    [MemberData(nameof(LobbyVisitors))]
    public void The_lobby_door_counts_whatever_carries_a_player_health(bool withHealth, bool plants)
    {
        using var lobby = BuildLobby();
        lobby.Rig.Collect(lobby.Bomb);
        lobby.Rig.Host.RunFor(0.2f);
        var stranger = lobby.Rig.Stranger(withHealth);
        lobby.Rig.EnterWith(stranger);
        Assert.Equal(plants, lobby.Script.BombPlanted);
    }

    [Fact]
    public void The_lobby_countdown_runs_in_game_time()
    {
        using var lobby = BuildLobby(timeInSeconds: 2);
        lobby.Rig.Collect(lobby.Bomb);
        lobby.Rig.Host.RunFor(0.2f);
        lobby.Rig.Enter();
        lobby.Rig.Host.Runtime.Time.TimeScale = 0.5f;
        // The third cycle after planting ends it: between 2 and 3 game seconds, 4 to 6 s at half speed.
        lobby.Rig.Host.RunFor(3.9f);
        Assert.False(lobby.Script.CountdownOver);
        lobby.Rig.Host.RunFor(2.14f);
        Assert.True(lobby.Script.CountdownOver);
    }

    private sealed record CarPark(LevelRig Rig, HospitalLevel4 Script, SceneObject Bomb, SceneObject Planted, SceneObject Exploder, SceneObject Blocker, SceneObject Keys) : IDisposable
    {
        public void Dispose() => Rig.Dispose();
    }

    private static CarPark BuildCarPark()
    {
        HospitalLevel4 script = null!;
        SceneObject bomb = null!, planted = null!, exploder = null!, blocker = null!, keys = null!;
        var rig = new LevelRig(r =>
        {
            bomb = r.PickupItem("Bomb", -5);
            keys = r.PickupItem("Keys", -10);
            planted = r.Item("PlantedBomb", 6);
            exploder = r.Item("Explosion", 6);
            blocker = r.Item("Blocker", 7);
            script = r.Exit.AddComponent<HospitalLevel4>();
            script.messageUI = r.Label;
            script.bombObject = bomb;
            script.plantedBombObject = planted;
            script.exploder = exploder;
            script.blocker = blocker;
            script.keys = keys;
            script.arrowUI = r.Arrow;
        });
        rig.Host.Step();
        return new CarPark(rig, script, bomb, planted, exploder, blocker, keys);
    }

    private static void Take(CarPark park, SceneObject item)
    {
        park.Rig.GoTo(new Vector3(item.Transform.Position.X, 0.05f, item.Transform.Position.Z));
        park.Rig.Host.Step();
        park.Rig.GoTo(new Vector3(0, 0.05f, 0));
    }

    /// <summary>Runs the car park up to the blast: exit found, bomb taken and planted, the fuse burnt.</summary>
    private static void ToTheBlast(CarPark park)
    {
        park.Rig.Visit();
        park.Rig.Host.RunFor(0.12f);
        Take(park, park.Bomb);
        park.Rig.Enter();
        park.Rig.Host.RunUntil(() => park.Script.Exploded, 6f);
        park.Rig.Leave();
    }

    [Fact]
    public void The_car_park_looks_at_once_and_its_bomb_can_be_taken_only_after_the_exit_was_found()
    {
        using var park = BuildCarPark();
        // The first look runs inside the start.
        Assert.Equal("Find Exit!", park.Rig.Label.Value);
        Assert.True(park.Rig.ArrowShown);
        Assert.False(park.Bomb.ActiveSelf);
        Assert.False(park.Keys.ActiveSelf);
        Assert.False(park.Planted.ActiveSelf);
        Assert.False(park.Exploder.ActiveSelf);

        // Walking over where it lies takes nothing while it is hidden.
        Take(park, park.Bomb);
        Assert.True(park.Bomb.Exists());

        park.Rig.Visit();
        Assert.True(park.Script.ExitReached);
        Assert.False(park.Bomb.ActiveSelf);
        park.Rig.Host.RunFor(HospitalLevel4.Interval + 0.02f);
        Assert.True(park.Bomb.ActiveSelf);
        Assert.Equal("Figure Out a Way to Remove these Objects!", park.Rig.Label.Value);
        Assert.True(park.Rig.ArrowShown);
        Take(park, park.Bomb);
        Assert.False(park.Bomb.Exists());
    }

    [Fact]
    public void The_car_park_waits_five_game_seconds_for_the_blast_with_the_message_then_clears_it()
    {
        using var park = BuildCarPark();
        park.Rig.Visit();
        park.Rig.Host.RunFor(0.12f);
        Take(park, park.Bomb);
        park.Rig.Host.RunFor(0.12f);
        park.Rig.Enter();
        Assert.True(park.Script.BombPlanted);
        Assert.True(park.Planted.ActiveSelf);

        var texts = new List<string>();
        // The look that lights the fuse may run in the frame of the entry itself.
        float fuseLit = park.Rig.ArrowShown ? -1f : park.Rig.Host.Runtime.Time.Time;
        while (!park.Script.Exploded)
        {
            park.Rig.Host.Step();
            if (fuseLit < 0f && !park.Rig.ArrowShown)
            {
                fuseLit = park.Rig.Host.Runtime.Time.Time;
            }

            texts.Add(park.Rig.Label.Value);
            Assert.True(texts.Count < 200, "no blast within 8 s");
        }

        float blast = park.Rig.Host.Runtime.Time.Time;
        Assert.InRange(blast - fuseLit, 4.99f, 5.01f);
        // The planted text stays for the first look, then "Wait For Explosion!" until the blast clears it.
        Assert.Equal("Wait For Explosion!", texts[^2]);
        Assert.All(texts.Skip(3).SkipLast(1), t => Assert.Equal("Wait For Explosion!", t));
        Assert.Equal("", park.Rig.Label.Value);
        Assert.True(park.Exploder.ActiveSelf);
        Assert.False(park.Blocker.Exists());
        Assert.True(park.Rig.ArrowShown);
        park.Rig.Host.RunFor(HospitalLevel4.Interval + 0.02f);
        Assert.True(park.Keys.ActiveSelf);
        Assert.Equal("", park.Rig.Label.Value);
    }

    [Fact]
    public void The_car_park_fuse_runs_in_game_time()
    {
        using var park = BuildCarPark();
        park.Rig.Visit();
        park.Rig.Host.RunFor(0.12f);
        Take(park, park.Bomb);
        park.Rig.Enter();
        park.Rig.Host.Runtime.Time.TimeScale = 0.5f;
        park.Rig.Host.RunFor(9.8f);
        Assert.False(park.Script.Exploded);
        park.Rig.Host.RunFor(0.6f);
        Assert.True(park.Script.Exploded);
    }

    [Fact]
    public void The_car_park_exit_without_the_keys_says_locked_and_the_keys_bring_the_arrow_back()
    {
        using var park = BuildCarPark();
        ToTheBlast(park);
        park.Rig.Host.RunFor(0.12f);
        park.Rig.Enter();
        Assert.Equal("Door is Locked! Find Keys!", park.Rig.Label.Value);
        Assert.False(park.Rig.ArrowShown);
        Assert.Equal(0, park.Rig.Completions);
        park.Rig.Leave();

        Take(park, park.Keys);
        Assert.False(park.Keys.Exists());
        park.Rig.Host.RunFor(HospitalLevel4.Interval + 0.02f);
        Assert.Equal("", park.Rig.Label.Value);
        Assert.True(park.Rig.ArrowShown);
        park.Rig.Enter();
        Assert.Equal(1, park.Rig.Completions);
        Assert.True(park.Script.AllObjectivesCompleted);
        Assert.Equal(LevelRig.StoryIndex, park.Rig.StoredProgress);
    }

    [Fact]
    public void The_car_park_keys_taken_first_complete_at_the_next_entry_and_only_once()
    {
        using var park = BuildCarPark();
        ToTheBlast(park);
        park.Rig.Host.RunFor(0.12f);
        Take(park, park.Keys);
        var texts = new List<string>();
        park.Rig.Enter();
        texts.Add(park.Rig.Label.Value);
        Assert.Equal(1, park.Rig.Completions);
        Assert.DoesNotContain("Door is Locked! Find Keys!", texts);

        park.Rig.Leave();
        park.Rig.Enter();
        park.Rig.Host.RunFor(0.5f);
        Assert.Equal(1, park.Rig.Completions);
    }
}
