/*
 * Runs a small survival scene headless and checks the clock, waves, gun weakening, health boxes,
 * kill count and stored records against exact seconds. Each scene case builds a Rig, moves time
 * with RunToSecond or the host, changes health or kills in between, and reads the result from
 * components, label or settings. Much of the behaviour hangs on the clock's one-second tick, so a
 * value changed between ticks often shows up only at the next one.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Enemies;
using Gravewick.Game.Missions;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Missions;

public class SurvivalModeTests
{
    private const string SceneText = "Survive";

    /// <summary>
    /// The player (health, and guns under it) and a survival object with its wave spawner, a health
    /// box template and the message label, run headless at 0.04 s.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Settings are filled before the host and scene exist, so components find them when they
        /// start. A null record leaves its key unwritten, which differs from a stored 0.
        /// </summary>
        public Rig(int maxHealth = 20, int[]? gunDamages = null, int? bestTime = null, int? maxKills = null, Action<Scene, Rig>? extra = null)
        {
            Settings = SettingsStore.InMemory(new Log());
            Settings.SetInt("MaxHealth", maxHealth);
            if (bestTime is { } t)
            {
                Settings.SetInt("BestTime", t);
            }

            if (maxKills is { } k)
            {
                Settings.SetInt("MaxKills", k);
            }

            Host = new HeadlessHost(settings: Settings);
            Scene = Host.NewScene(s =>
            {
                var player = s.CreateObject("Player");
                player.Tag = "Player";
                Health = player.AddComponent<PlayerHealthManager>();
                var hands = s.CreateObject("Hands", player.Transform);
                foreach (int damage in gunDamages ?? [])
                {
                    Guns.Add(Gun(s, hands.Transform, damage));
                }

                var canvas = Ui.Canvas(s, "HUD");
                Label = Ui.Text(canvas, "Message", new Rect(284, 30, 400, 34), SceneText);
                var obj = s.CreateObject("Survival");
                Spawner = obj.AddComponent<WaveManager>();
                var point = s.CreateObject("SpawnPoint");
                point.Transform.Position = new Vector3(0, 0, 20);
                Spawner.spawnPoints.Add(point.Transform);
                Spawner.spawnObjects.Add(new Template("Zombie"));
                // Waves come 10 s apart, so even the run of 3725 s uses about 370 of these.
                Spawner.totalWaves = 1000;
                Survival = obj.AddComponent<SurvivalMode>();
                Survival.healthBox = new Template("HealthBox");
                Survival.messageUI = Label;
                // Runs last in the scene builder, so a case can override the setup above or add
                // objects before the first step.
                extra?.Invoke(s, this);
            });
        }

        public SettingsStore Settings { get; }

        public HeadlessHost Host { get; }

        public Scene Scene { get; }

        public PlayerHealthManager Health { get; private set; } = null!;

        public List<Gun> Guns { get; } = [];

        public Text Label { get; private set; } = null!;

        public WaveManager Spawner { get; private set; } = null!;

        public SurvivalMode Survival { get; private set; } = null!;

        /// <summary>
        /// Searched afresh on each read, so a list taken earlier does not follow later drops.
        /// </summary>
        public List<SceneObject> Boxes => [.. Scene.Objects.Where(o => o.Name == "HealthBox" && !o.IsDestroyed)];

        /// <summary>
        /// Matches the exact name, so objects called Zombie0 or Zombie1 are not counted.
        /// </summary>
        public int Zombies => Scene.Objects.Count(o => o.Name == "Zombie");

        /// <summary>A gun that needs nothing more to start cleanly: a bullet template and a muzzle.</summary>
        public static Gun Gun(Scene scene, Transform parent, int damage)
        {
            var obj = scene.CreateObject($"Gun{damage}", parent);
            var gun = obj.AddComponent<Gun>();
            gun.damage = damage;
            gun.bulletPrefab = new Template("Bullet");
            gun.shootPoints.Add(scene.CreateObject("Muzzle", obj.Transform).Transform);
            return gun;
        }

        /// <summary>Runs until the clock shows <paramref name="seconds"/>, stepping no further than that frame.</summary>
        public void RunToSecond(int seconds)
        {
            // The extra 2 s let a stuck clock fail instead of running forever. A second that has
            // already passed satisfies this condition at once, and the equality check below then
            // fails, so calls must go forward in time.
            Assert.True(Host.RunUntil(() => Survival.CurrentTimeInSeconds >= seconds, seconds + 2f), $"the clock never reached {seconds} s");
            Assert.Equal(seconds, Survival.CurrentTimeInSeconds);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_clock_counts_whole_seconds_of_game_time_and_the_label_first_changes_after_one_second()
    {
        using var rig = new Rig();
        // 24 frames of 0.04 s stop just short of the first second. The next 0.08 s reach 1.04 s,
        // and the 9 s after that 10.04 s.
        rig.Host.RunFor(0.96f);
        Assert.Equal(0, rig.Survival.CurrentTimeInSeconds);
        Assert.Equal(SceneText, rig.Label.Value);
        rig.Host.RunFor(0.08f);
        Assert.Equal(1, rig.Survival.CurrentTimeInSeconds);
        Assert.Equal("Level 1  |  Time  00:01  |  Kills 0", rig.Label.Value);
        rig.Host.RunFor(9f);
        Assert.Equal(10, rig.Survival.CurrentTimeInSeconds);

        // Slow motion slows the clock: 10 s at half speed are 5 s of the run.
        rig.Host.Runtime.Time.TimeScale = 0.5f;
        // RunFor measures unscaled time, so these 10 s add 5 s to the clock.
        rig.Host.RunFor(10f);
        Assert.Equal(15, rig.Survival.CurrentTimeInSeconds);
    }

    [Fact]
    public void The_first_wave_comes_at_31_s_not_at_30_and_only_one_chain_runs()
    {
        using var rig = new Rig();
        rig.RunToSecond(30);
        Assert.False(rig.Spawner.hasStarted);
        Assert.Equal(0, rig.Zombies);
        rig.RunToSecond(31);
        // The wave spawns inside the clock's tick, in the same frame.
        Assert.True(rig.Spawner.hasStarted);
        Assert.Equal(1, rig.Zombies);

        // The spawner's own chain brings the next waves; the clock starts no second one.
        rig.RunToSecond(40);
        Assert.Equal(1, rig.Zombies);
        rig.RunToSecond(41);
        // Counts add up because spawned zombies stay in the scene: waves of 1, 3 and 5 give 1, 4
        // and 9 at 31, 41 and 51 s.
        Assert.Equal(1 + 3, rig.Zombies);
        rig.RunToSecond(51);
        Assert.Equal(1 + 3 + 5, rig.Zombies);
    }

    [Fact]
    public void A_spawner_that_started_by_itself_is_left_to_its_own_chain()
    {
        using var rig = new Rig(extra: (_, r) => r.Spawner.spawnOnStart = true);
        // The spawner's own first wave arrives with this first step, long before the clock would
        // start one at 31 s.
        rig.Host.Step();
        Assert.Equal(1, rig.Zombies);
        rig.RunToSecond(31);
        // Waves at 0, 10, 20 and 30 s: 1 + 3 + 5 + 7, and nothing extra at 31 s.
        Assert.Equal(16, rig.Zombies);
    }

    /// <summary>
    /// The test is made before the subtraction, so a gun can drop below 10 for one minute: 11 is
    /// above 10 and becomes 8, then 8 is not and is set to 10. A gun that starts at 5 is raised to
    /// 10 by the same rule.
    /// </summary>
    public static TheoryData<int, int[]> Weakening => new()
    {
        // Damage after each minute, from the first to the sixth.
        { 20, [17, 14, 11, 8, 10, 10] },
        { 11, [8, 10, 10, 10, 10, 10] },
        { 10, [10, 10, 10, 10, 10, 10] },
        { 5, [10, 10, 10, 10, 10, 10] },
        { 120, [117, 114, 111, 108, 105, 102] },
    };

    [Theory]
    [MemberData(nameof(Weakening))]
    public void Every_minute_the_level_rises_and_each_gun_loses_3_above_10_else_is_set_to_10(int start, int[] perMinute)
    {
        // The second gun starts at 20 in each row, which shows that guns are weakened
        // independently of one another. It goes 17, 14, 11, 8, 10, 10.
        using var rig = new Rig(gunDamages: [start, 20]);
        var gun = rig.Guns[0];
        for (int minute = 1; minute <= perMinute.Length; minute++)
        {
            rig.RunToSecond((minute * 60) - 1);
            // One second before the minute the gun must still have the previous minute's damage,
            // or the starting damage in the first minute.
            Assert.Equal(minute == 1 ? start : perMinute[minute - 2], gun.damage);
            rig.RunToSecond(minute * 60);
            Assert.Equal(perMinute[minute - 1], gun.damage);
            Assert.Equal(minute + 1, rig.Survival.CurrentLevel);
            Assert.StartsWith($"Level {minute + 1}  |  Time  {minute:00}:00", rig.Label.Value, StringComparison.Ordinal);
        }

        Assert.Equal(10, rig.Guns[1].damage);
    }

    [Fact]
    public void Only_the_guns_active_when_the_scene_was_created_are_weakened()
    {
        Gun? holstered = null;
        Gun? picked = null;
        // The extra callback runs inside the Rig constructor, so holstered is set by the time the
        // constructor returns.
        using var rig = new Rig(gunDamages: [20], extra: (s, r) =>
        {
            holstered = Rig.Gun(s, r.Health.Transform, 20);
            holstered.SceneObject.SetActive(false);
        });
        rig.Host.Step();
        // The gun list is already fixed after the first step. Activating the holstered gun and
        // creating another must come after this point, or they would not test late arrivals.
        Assert.Equal([rig.Guns[0]], rig.Survival.GunScripts);
        holstered!.SceneObject.SetActive(true);
        picked = Rig.Gun(rig.Scene, rig.Health.Transform, 20);
        rig.RunToSecond(60);
        Assert.Equal(17, rig.Guns[0].damage);
        Assert.Equal(20, holstered.damage);
        Assert.Equal(20, picked.damage);
    }

    [Fact]
    public void A_health_box_drops_every_90_s_only_while_the_player_is_hurt()
    {
        using var rig = new Rig(maxHealth: 20);
        // The 90 s tick passes at full health and drops nothing.
        rig.RunToSecond(90);
        Assert.Empty(rig.Boxes);

        // Hurt just after a missed drop, the player waits for the next multiple of 90: nothing at
        // 179 s, a box at 180 s.
        rig.Health.health = 12;
        rig.RunToSecond(179);
        Assert.Empty(rig.Boxes);
        Assert.Equal(3, rig.Survival.CurrentLevel);
        rig.RunToSecond(180);
        var box = Assert.Single(rig.Boxes);
        Assert.Equal(SurvivalMode.HealthBoxPosition, box.Transform.Position);
        Assert.Equal(Quaternion.Identity, box.Transform.Rotation);
        // The same tick raised the level, three minutes in.
        Assert.Equal(4, rig.Survival.CurrentLevel);
        Assert.StartsWith("Level 4  |  Time  03:00", rig.Label.Value, StringComparison.Ordinal);

        // Boxes left lying stay; a new one joins them while the player is still hurt.
        rig.RunToSecond(270);
        Assert.Equal(2, rig.Boxes.Count);
        // Healing before 360 s makes that tick skip its drop, while the two boxes from 180 and 270
        // s remain.
        rig.Health.health = rig.Health.totalHealth;
        rig.RunToSecond(360);
        Assert.Equal(2, rig.Boxes.Count);
    }

    [Fact]
    public void Without_a_health_box_template_the_drop_is_skipped()
    {
        using var rig = new Rig(extra: (_, r) => r.Survival.healthBox = null);
        rig.Host.Step();
        rig.Health.health = 3;
        // Goes one second past the 90 s tick with the player hurt, so a drop would be due if there
        // were a template.
        rig.RunToSecond(91);
        Assert.Empty(rig.Boxes);
        Assert.DoesNotContain(rig.Host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_label_joins_level_time_and_kills_with_its_own_spacing()
    {
        using var rig = new Rig();
        rig.RunToSecond(60);
        rig.Survival.zombiesKilled = 12;
        // The kills were changed after the tick at 60 s, and the later ticks bring them into the
        // label. At 75 s, one full minute gives level 2 and 01:15.
        rig.RunToSecond(75);
        Assert.Equal("Level 2  |  Time  01:15  |  Kills 12", rig.Label.Value);
        Assert.Equal("Level 2  |  Time  01:15  |  Kills 12", SurvivalMode.MessageText(2, 75, 12));
    }

    /// <summary>
    /// Minutes are not wrapped at 60 or cut to two digits: 3725 is 62 * 60 + 5, hence 62:05, and
    /// 6000 gives 100:00.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(75, "01:15")]
    [InlineData(600, "10:00")]
    [InlineData(3725, "62:05")]
    [InlineData(6000, "100:00")]
    public void Seconds_read_as_minutes_and_seconds_without_hours(int seconds, string text) =>
        Assert.Equal(text, SurvivalMode.SecondsToMinutes(seconds));

    [Fact]
    public void An_hour_long_run_shows_62_05_at_3725_s()
    {
        using var rig = new Rig();
        rig.Survival.zombiesKilled = 431;
        // About 93,000 frames of 0.04 s. The level is one more than the full minutes, so 62
        // minutes make level 63.
        rig.RunToSecond(3725);
        Assert.Equal("Level 63  |  Time  62:05  |  Kills 431", rig.Label.Value);
    }

    /// <summary>
    /// Time alone decides. 80 s with 40 kills loses to 90 s with 20, an equal 90 s stores nothing,
    /// and 91 s with no kills replaces the stored 20 by 0.
    /// </summary>
    [Theory]
    // Stored time and kills, the run's time and kills when the player dies, and what is stored after.
    [InlineData(90, 20, 95, 12, 95, 12)]
    [InlineData(90, 20, 80, 40, 90, 20)]
    [InlineData(90, 20, 90, 40, 90, 20)]
    [InlineData(90, 20, 91, 0, 91, 0)]
    public void A_run_that_beats_the_time_stores_both_and_one_that_does_not_stores_nothing(
        int storedTime, int storedKills, int runTime, int runKills, int bestTime, int maxKills)
    {
        using var rig = new Rig(bestTime: storedTime, maxKills: storedKills);
        rig.Host.Step();
        rig.Survival.zombiesKilled = runKills;
        rig.RunToSecond(runTime);
        // Moves the death to the middle of a second, away from the ticks on either side.
        rig.Host.RunFor(0.5f);
        rig.Health.health = 0;

        // The clock stops with the player, so the record is the time survived.
        rig.Host.RunFor(20f);
        Assert.Equal(runTime, rig.Survival.CurrentTimeInSeconds);
        Assert.False(rig.Health.isAlive);
        Assert.Equal(bestTime, rig.Settings.GetInt("BestTime"));
        Assert.Equal(maxKills, rig.Settings.GetInt("MaxKills"));
    }

    [Fact]
    public void A_record_run_rewrites_both_keys_each_second_with_the_kills_of_that_moment()
    {
        using var rig = new Rig(bestTime: 5, maxKills: 99);
        // Equalling the stored 5 s does not count as a record, so the first write is due at 6 s.
        rig.RunToSecond(5);
        rig.Survival.zombiesKilled = 3;
        rig.Host.Step();
        // Level with the record: nothing written yet.
        Assert.Equal(99, rig.Settings.GetInt("MaxKills"));
        rig.RunToSecond(6);
        Assert.Equal(6, rig.Settings.GetInt("BestTime"));
        Assert.Equal(3, rig.Settings.GetInt("MaxKills"));
        // Changed after the tick at 6 s, so it is stored together with the time at 7 s.
        rig.Survival.zombiesKilled = 4;
        rig.Host.Step();
        // Kills between two ticks wait for the next second of the record.
        Assert.Equal(3, rig.Settings.GetInt("MaxKills"));
        rig.RunToSecond(7);
        Assert.Equal(7, rig.Settings.GetInt("BestTime"));
        Assert.Equal(4, rig.Settings.GetInt("MaxKills"));
    }

    [Fact]
    public void With_no_stored_record_the_first_write_comes_with_the_first_second()
    {
        using var rig = new Rig();
        rig.Survival.zombiesKilled = 2;
        rig.Host.RunFor(0.96f);
        // The fallback of -1 tells a key that was never written from one holding 0.
        Assert.Equal(-1, rig.Settings.GetInt("BestTime", -1));
        Assert.Equal(-1, rig.Settings.GetInt("MaxKills", -1));
        rig.RunToSecond(1);
        Assert.Equal(1, rig.Settings.GetInt("BestTime", -1));
        Assert.Equal(2, rig.Settings.GetInt("MaxKills", -1));
    }

    [Fact]
    public void After_the_death_the_clock_the_level_and_the_drops_stand_still()
    {
        using var rig = new Rig(gunDamages: [20]);
        rig.RunToSecond(50);
        // Health below zero must count as death just as zero does.
        rig.Health.health = -3;
        // Crosses the marks at 60, 90 and 180 s, where a running clock would weaken the gun and
        // drop boxes for a player below full health.
        rig.Host.RunFor(200f);
        Assert.Equal(50, rig.Survival.CurrentTimeInSeconds);
        Assert.Equal(1, rig.Survival.CurrentLevel);
        Assert.Equal(20, rig.Guns[0].damage);
        Assert.Empty(rig.Boxes);
        Assert.Equal("Level 1  |  Time  00:50  |  Kills 0", rig.Label.Value);
        Assert.Equal(50, rig.Settings.GetInt("BestTime"));
    }

    [Fact]
    public void Each_zombie_death_counts_once_in_the_run_and_shows_in_the_label()
    {
        var zombies = new List<EnemyHealthManager>();
        // The enemies are created with the scene, so they are present when the survival object
        // starts.
        using var rig = new Rig(extra: (s, _) =>
        {
            for (int i = 0; i < 3; i++)
            {
                var health = s.CreateObject($"Zombie{i}").AddComponent<EnemyHealthManager>();
                health.maxHealth = 10;
                zombies.Add(health);
            }
        });
        rig.Host.Step();

        // Two hits in one frame are one death.
        zombies[0].GetDamage(6);
        // 6 + 6 passes the maximum of 10 only with the second hit, and one death is counted.
        zombies[0].GetDamage(6);
        rig.Host.Step();
        Assert.Equal(1, rig.Survival.zombiesKilled);
        // More damage to the dead zombie adds nothing, while exactly 10 is enough to kill the
        // second, so the total is 2.
        zombies[0].GetDamage(50);
        zombies[1].GetDamage(10);
        rig.Host.Step(3);
        Assert.Equal(2, rig.Survival.zombiesKilled);
        // Kills reach the label and the settings at the clock's tick, so the run has to get to the
        // first second.
        rig.RunToSecond(1);
        Assert.Equal("Level 1  |  Time  00:01  |  Kills 2", rig.Label.Value);
        Assert.Equal(2, rig.Settings.GetInt("MaxKills"));
    }
}
