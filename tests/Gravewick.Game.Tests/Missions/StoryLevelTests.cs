using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Enemies;
using Gravewick.Game.Missions;

namespace Gravewick.Game.Tests.Missions;

/// <summary>Ward A, the laboratory and the roof: the three levels that share the simplest pattern.</summary>
public class StoryLevelTests
{
    private const string Done = "Ward clear, get out!";

    private sealed record Ward(LevelRig Rig, HospitalLevel1 Script, SceneObject? Box, List<EnemyHealthManager> Zombies) : IDisposable
    {
        public void Dispose() => Rig.Dispose();
    }

    private static Ward BuildWard(int zombies = 2, bool box = true, int maxHealth = 20)
    {
        HospitalLevel1 script = null!;
        SceneObject? healthBox = null;
        var list = new List<EnemyHealthManager>();
        var rig = new LevelRig(
            r =>
            {
                healthBox = box ? r.Item("HealthBox") : null;
                for (int i = 0; i < zombies; i++)
                {
                    list.Add(r.Zombie(new Vector3(-10 - (3 * i), 0, -6)));
                }

                script = r.Exit.AddComponent<HospitalLevel1>();
                script.messageUI = r.Label;
                script.healthBox = healthBox;
                script.message = Done;
                script.arrowUI = r.Arrow;
            },
            maxHealth);
        rig.Host.Step();
        return new Ward(rig, script, healthBox, list);
    }

    [Theory]
    [InlineData(15, 4)]
    [InlineData(20, 6)]
    [InlineData(25, 8)]
    [InlineData(100, 30)]
    public void Ward_A_starts_the_player_at_three_tenths_of_the_maximum_halves_to_even(int maxHealth, int expected)
    {
        using var ward = BuildWard(maxHealth: maxHealth);
        Assert.Equal(expected, ward.Rig.Health.health);
        Assert.Equal(maxHealth, ward.Rig.Health.totalHealth);
    }

    public static TheoryData<bool, int, string, bool> WardStarts => new()
    {
        // With its box the ward reads the first briefing from the very first frame, arrow hidden.
        { true, 2, "Find Health Box!", false },
        { true, 0, "Find Health Box!", false },
        // Without one it waits for the zombies it has counted, rather than completing at once.
        { false, 2, "Kill All Zombies!", false },
        // Nothing to do at all: complete at once, and the arrow just shown stays on.
        { false, 0, Done, true },
    };

    [Theory]
    [MemberData(nameof(WardStarts))]
    public void Ward_A_counts_its_zombies_and_hides_the_arrow_before_its_first_look(bool box, int zombies, string label, bool complete)
    {
        using var ward = BuildWard(zombies, box);
        Assert.Equal(label, ward.Rig.Label.Value);
        Assert.Equal(complete, ward.Script.allObjectivesCompleted);
        Assert.Equal(complete, ward.Rig.ArrowShown);
        Assert.Equal(zombies, ward.Script.Enemies.Count);
    }

    [Fact]
    public void Ward_A_with_its_zombies_dead_before_the_box_is_taken_completes_at_the_next_look()
    {
        using var ward = BuildWard();
        foreach (var zombie in ward.Zombies)
        {
            ward.Rig.Kill(zombie);
        }

        ward.Rig.Host.RunFor(1f);
        Assert.Equal("Find Health Box!", ward.Rig.Label.Value);
        ward.Rig.Collect(ward.Box!);
        ward.Rig.Host.RunFor(HospitalLevel1.Interval + 0.04f);
        Assert.True(ward.Script.allObjectivesCompleted);
        Assert.Equal(Done, ward.Rig.Label.Value);
        Assert.True(ward.Rig.ArrowShown);
    }

    [Fact]
    public void Ward_A_asks_for_the_zombies_once_the_box_is_gone_and_completes_when_the_last_dies()
    {
        using var ward = BuildWard();
        ward.Rig.Collect(ward.Box!);
        ward.Rig.Host.RunFor(HospitalLevel1.Interval + 0.04f);
        Assert.Equal("Kill All Zombies!", ward.Rig.Label.Value);
        ward.Rig.Kill(ward.Zombies[0]);
        ward.Rig.Host.RunFor(1f);
        Assert.Equal("Kill All Zombies!", ward.Rig.Label.Value);
        Assert.False(ward.Rig.ArrowShown);
        ward.Rig.Kill(ward.Zombies[1]);
        ward.Rig.Host.RunFor(HospitalLevel1.Interval + 0.04f);
        Assert.Equal(Done, ward.Rig.Label.Value);
        Assert.True(ward.Rig.ArrowShown);
    }

    [Fact]
    public void Ward_A_without_zombies_completes_as_soon_as_the_box_is_taken()
    {
        using var ward = BuildWard(zombies: 0);
        ward.Rig.Host.RunFor(1f);
        Assert.False(ward.Script.allObjectivesCompleted);
        ward.Rig.Collect(ward.Box!);
        ward.Rig.Host.RunFor(HospitalLevel1.Interval + 0.04f);
        Assert.True(ward.Script.allObjectivesCompleted);
        Assert.True(ward.Rig.ArrowShown);
    }

    [Fact]
    public void Zombies_that_come_after_the_start_hold_back_neither_the_ward_nor_the_roof()
    {
        using var ward = BuildWard(zombies: 1);
        var late = ward.Rig.Zombie(new Vector3(-3, 0, -3));
        ward.Rig.Kill(ward.Zombies[0]);
        ward.Rig.Collect(ward.Box!);
        ward.Rig.Host.RunFor(HospitalLevel1.Interval + 0.08f);
        Assert.True(late.isAlive);
        Assert.True(ward.Script.allObjectivesCompleted);

        using var roof = BuildRoof(zombies: 1);
        var lateRoof = roof.Rig.Zombie(new Vector3(-3, 0, -3));
        roof.Rig.Kill(roof.Zombies[0]);
        roof.Rig.Host.RunFor(0.2f);
        Assert.True(lateRoof.isAlive);
        Assert.Equal("There is no way out. Just call someone for help!", roof.Rig.Label.Value);
        roof.Rig.Enter();
        Assert.Equal(1, roof.Rig.Completions);
    }

    [Fact]
    public void Ward_A_exit_does_nothing_before_both_objectives_and_an_entry_made_then_needs_a_new_one()
    {
        using var ward = BuildWard(zombies: 1);
        ward.Rig.Visit();
        ward.Rig.Collect(ward.Box!);
        ward.Rig.Host.RunFor(0.4f);
        ward.Rig.Visit();
        Assert.Equal(0, ward.Rig.Completions);

        // The player waits inside the trigger while the last zombie dies: staying there completes nothing.
        ward.Rig.Enter();
        ward.Rig.Kill(ward.Zombies[0]);
        ward.Rig.Host.RunFor(1f);
        Assert.True(ward.Script.allObjectivesCompleted);
        Assert.True(ward.Rig.ArrowShown);
        Assert.Equal(0, ward.Rig.Completions);

        ward.Rig.Leave();
        ward.Rig.Enter();
        Assert.Equal(1, ward.Rig.Completions);
        Assert.False(ward.Rig.ArrowShown);
        Assert.True(ward.Rig.Manager.LevelWasCompleted);
        Assert.Equal(LevelRig.StoryIndex, ward.Rig.StoredProgress);

        // Nothing holds back a second completion.
        ward.Rig.Leave();
        ward.Rig.Enter();
        Assert.Equal(2, ward.Rig.Completions);
    }

    [Fact]
    public void Only_the_player_health_objects_own_mover_counts_at_the_ward_exit()
    {
        using var ward = BuildWard(zombies: 0, box: false);
        Assert.True(ward.Script.allObjectivesCompleted);
        // Tagged "Player" and carrying a mover, but not the object of the player's health.
        var stranger = ward.Rig.Stranger(withHealth: false);
        ward.Rig.EnterWith(stranger);
        ward.Rig.Host.RunFor(0.2f);
        Assert.Equal(0, ward.Rig.Completions);
        ward.Rig.Enter();
        Assert.Equal(1, ward.Rig.Completions);
    }

    private sealed record Lab(LevelRig Rig, HospitalLevel2 Script, SceneObject Sample, SceneObject Key) : IDisposable
    {
        public void Dispose() => Rig.Dispose();
    }

    private static Lab BuildLab(Action<HospitalLevel2>? briefings = null)
    {
        HospitalLevel2 script = null!;
        SceneObject sample = null!;
        SceneObject key = null!;
        var rig = new LevelRig(r =>
        {
            sample = r.Item("DnaSample");
            key = r.Item("Key", -12);
            script = r.Exit.AddComponent<HospitalLevel2>();
            script.messageUI = r.Label;
            script.dnaSample = sample;
            script.key = key;
            script.arrowUI = r.Arrow;
            briefings?.Invoke(script);
        });
        rig.Host.Step();
        return new Lab(rig, script, sample, key);
    }

    [Fact]
    public void The_lab_door_before_the_sample_does_nothing_and_the_key_stays_hidden()
    {
        using var lab = BuildLab();
        Assert.False(lab.Key.ActiveSelf);
        lab.Rig.Host.RunFor(0.3f);
        Assert.Equal("Collect DNA Samples!", lab.Rig.Label.Value);
        lab.Rig.Visit();
        lab.Rig.Host.RunFor(0.3f);
        Assert.False(lab.Key.ActiveSelf);
        Assert.False(lab.Script.DoorReached);
        Assert.Equal("Collect DNA Samples!", lab.Rig.Label.Value);
        Assert.False(lab.Rig.ArrowShown);
    }

    [Fact]
    public void The_lab_runs_sample_door_key_door_with_the_arrow_back_within_a_fifth_of_a_second()
    {
        using var lab = BuildLab();
        lab.Rig.Collect(lab.Sample);
        lab.Rig.Host.RunFor(0.24f);
        Assert.Equal("Goto Main Door!", lab.Rig.Label.Value);
        Assert.True(lab.Rig.ArrowShown);

        lab.Rig.Visit();
        Assert.True(lab.Key.ActiveSelf);
        Assert.Equal(0, lab.Rig.Completions);
        lab.Rig.Host.RunFor(0.24f);
        Assert.Equal("Door is Locked! Find Key to Unlock!", lab.Rig.Label.Value);
        Assert.False(lab.Rig.ArrowShown);

        lab.Rig.Collect(lab.Key);
        lab.Rig.Host.RunFor(0.24f);
        Assert.Equal("Goto Main Door!", lab.Rig.Label.Value);
        Assert.True(lab.Rig.ArrowShown);
        Assert.True(lab.Script.allObjectivesCompleted);

        lab.Rig.Enter();
        Assert.Equal(1, lab.Rig.Completions);
        Assert.False(lab.Rig.ArrowShown);
    }

    [Fact]
    public void The_lab_key_taken_and_the_door_entered_before_the_next_look_needs_a_second_entry()
    {
        using var lab = BuildLab();
        lab.Rig.Collect(lab.Sample);
        lab.Rig.Host.RunFor(0.24f);
        lab.Rig.Visit();
        lab.Rig.Host.RunFor(0.24f);

        // Step to just after a look, take the key and walk in before the next one.
        lab.Rig.Host.RunUntil(() => lab.Rig.Label.Value == "Door is Locked! Find Key to Unlock!", 1f);
        lab.Rig.Collect(lab.Key);
        lab.Rig.Enter();
        Assert.False(lab.Script.allObjectivesCompleted);
        Assert.Equal(0, lab.Rig.Completions);
        lab.Rig.Host.RunFor(0.24f);
        Assert.True(lab.Script.allObjectivesCompleted);
        Assert.Equal(0, lab.Rig.Completions);
        lab.Rig.Leave();
        lab.Rig.Enter();
        Assert.Equal(1, lab.Rig.Completions);
    }

    [Fact]
    public void The_morgue_runs_the_lab_with_its_own_briefings()
    {
        using var morgue = BuildLab(s =>
        {
            s.obj1_breifing = "Collect the vaccine case!";
            s.obj2_breifing = "Call the lift!";
            s.obj3_breifing = "The lift will not come! Find the key card!";
        });
        morgue.Rig.Host.RunFor(0.24f);
        Assert.Equal("Collect the vaccine case!", morgue.Rig.Label.Value);
        morgue.Rig.Collect(morgue.Sample);
        morgue.Rig.Host.RunFor(0.24f);
        Assert.Equal("Call the lift!", morgue.Rig.Label.Value);
        morgue.Rig.Visit();
        morgue.Rig.Host.RunFor(0.24f);
        Assert.Equal("The lift will not come! Find the key card!", morgue.Rig.Label.Value);
    }

    private sealed record Roof(LevelRig Rig, Hospital_Level6 Script, List<EnemyHealthManager> Zombies) : IDisposable
    {
        public void Dispose() => Rig.Dispose();
    }

    private static Roof BuildRoof(int zombies)
    {
        Hospital_Level6 script = null!;
        var list = new List<EnemyHealthManager>();
        var rig = new LevelRig(r =>
        {
            for (int i = 0; i < zombies; i++)
            {
                list.Add(r.Zombie(new Vector3(-10 - (3 * i), 0, -6)));
            }

            script = r.Exit.AddComponent<Hospital_Level6>();
            script.messageUI = r.Label;
            script.arrowUI = r.Arrow;
        });
        rig.Host.Step();
        return new Roof(rig, script, list);
    }

    [Fact]
    public void The_roof_exit_counts_the_zombies_afresh_and_writes_level_completed()
    {
        using var roof = BuildRoof(zombies: 2);
        roof.Rig.Kill(roof.Zombies[0]);
        roof.Rig.Host.RunFor(0.2f);
        roof.Rig.Visit();
        Assert.Equal("Kill All Zombies And Find Exit!", roof.Rig.Label.Value);
        Assert.Equal(0, roof.Rig.Completions);
        Assert.False(roof.Rig.ArrowShown);

        // The last one dies while the player stands in the trigger; the arrow is up within 0.1 s.
        roof.Rig.Enter();
        roof.Rig.Kill(roof.Zombies[1]);
        roof.Rig.Host.Step();
        Assert.False(roof.Rig.ArrowShown);
        roof.Rig.Host.RunFor(0.12f);
        Assert.True(roof.Rig.ArrowShown);
        Assert.Equal("There is no way out. Just call someone for help!", roof.Rig.Label.Value);
        Assert.Equal(0, roof.Rig.Completions);

        roof.Rig.Leave();
        roof.Rig.Enter();
        Assert.Equal("Level Completed!", roof.Rig.Label.Value);
        Assert.False(roof.Rig.ArrowShown);
        Assert.Equal(1, roof.Rig.Completions);
        roof.Rig.Host.RunFor(0.5f);
        Assert.Equal("Level Completed!", roof.Rig.Label.Value);
    }

    [Fact]
    public void The_roof_exit_tests_the_zombies_at_the_entry_not_at_the_last_look()
    {
        using var roof = BuildRoof(zombies: 1);
        // Killed and the exit entered in the next frames, before the next look could tell.
        roof.Rig.Host.RunUntil(() => roof.Rig.Label.Value == "Kill All Zombies And Find Exit!", 1f);
        roof.Rig.Kill(roof.Zombies[0]);
        roof.Rig.Host.Step();
        Assert.Equal("Kill All Zombies And Find Exit!", roof.Rig.Label.Value);
        roof.Rig.Enter();
        Assert.Equal(1, roof.Rig.Completions);
        Assert.Equal("Level Completed!", roof.Rig.Label.Value);
    }
}
