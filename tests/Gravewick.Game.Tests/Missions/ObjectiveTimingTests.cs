using Gravewick.Engine;
using Gravewick.Game.Missions;

namespace Gravewick.Game.Tests.Missions;

/// <summary>When each level script first looks at its objectives, and how long until it looks again, at 0.04 s frames.</summary>
public class ObjectiveTimingTests
{
    /// <summary>Puts the named script on the rig's exit, wired to the label and arrow, with its collectables lying about.</summary>
    private static void AddScript(LevelRig r, string script)
    {
        switch (script)
        {
            case nameof(HospitalLevel1):
                var l1 = r.Exit.AddComponent<HospitalLevel1>();
                (l1.messageUI, l1.arrowUI, l1.healthBox) = (r.Label, r.Arrow, r.Item("HealthBox"));
                break;
            case nameof(HospitalLevel2):
                var l2 = r.Exit.AddComponent<HospitalLevel2>();
                (l2.messageUI, l2.arrowUI, l2.dnaSample, l2.key) = (r.Label, r.Arrow, r.Item("Sample"), r.Item("Key"));
                break;
            case nameof(HospitalLevel3):
                var waves = r.Exit.AddComponent<WaveManager>();
                waves.spawnPoints.Add(r.Item("SpawnPoint").Transform);
                waves.spawnObjects.Add(new Template("Zombie"));
                var l3 = r.Exit.AddComponent<HospitalLevel3>();
                (l3.messageUI, l3.arrowUI, l3.bombObject) = (r.Label, r.Arrow, r.Item("Bomb"));
                (l3.plantedBombObject, l3.exploder, l3.doorBlockerObject) = (r.Item("Planted"), r.Item("Explosion"), r.Item("Blocker"));
                l3.timeInSeconds = 30;
                break;
            case nameof(HospitalLevel4):
                var l4 = r.Exit.AddComponent<HospitalLevel4>();
                (l4.messageUI, l4.arrowUI, l4.bombObject, l4.keys) = (r.Label, r.Arrow, r.Item("Bomb"), r.Item("Keys"));
                (l4.plantedBombObject, l4.exploder, l4.blocker) = (r.Item("Planted"), r.Item("Explosion"), r.Item("Blocker"));
                break;
            case nameof(Hospital_Level6):
                var l6 = r.Exit.AddComponent<Hospital_Level6>();
                (l6.messageUI, l6.arrowUI) = (r.Label, r.Arrow);
                r.Zombie(new System.Numerics.Vector3(-8, 0, -8));
                break;
            default:
                throw new ArgumentException(script);
        }
    }

    public static TheoryData<string, int, int, string> Timings => new()
    {
        // script, frames after the start frame to the first look (0: within the start), frames between looks, first briefing.
        { nameof(HospitalLevel1), 0, 8, "Find Health Box!" },
        { nameof(HospitalLevel2), 5, 5, "Collect DNA Samples!" },
        { nameof(HospitalLevel3), 3, 3, "Collect Bomb" },
        { nameof(HospitalLevel4), 0, 3, "Find Exit!" },
        { nameof(Hospital_Level6), 3, 3, "Kill All Zombies And Find Exit!" },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Each_script_looks_first_and_again_on_its_own_interval(string script, int first, int interval, string briefing)
    {
        using var rig = new LevelRig(r => AddScript(r, script));
        rig.Host.Step();
        int firstLook = rig.Label.Value == LevelRig.Sentinel ? rig.FramesUntilLabelChanges(LevelRig.Sentinel) : 0;
        Assert.Equal(first, firstLook);
        Assert.Equal(briefing, rig.Label.Value);

        // Cleared after each look, the label shows when the next one writes.
        for (int look = 0; look < 3; look++)
        {
            rig.Label.Value = LevelRig.Sentinel;
            Assert.Equal(interval, rig.FramesUntilLabelChanges(LevelRig.Sentinel));
            Assert.Equal(briefing, rig.Label.Value);
        }

        Assert.False(rig.Host.Runtime.Log.Lines.Any(l => l.Level == LogLevel.Error), string.Join("; ", rig.Host.Runtime.Log.Lines.Where(l => l.Level == LogLevel.Error)));
    }

    [Fact]
    public void A_level_script_missing_its_parts_says_which_and_keeps_running()
    {
        using var rig = new LevelRig(r => r.Exit.AddComponent<HospitalLevel3>());
        rig.Host.RunFor(1.5f);
        var error = Assert.Single(rig.Host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("a WaveManager on this object", error.Text, StringComparison.Ordinal);
        Assert.Contains("messageUI", error.Text, StringComparison.Ordinal);
        Assert.Contains("arrowUI", error.Text, StringComparison.Ordinal);
        // With the bomb never wired it counts as collected, and the player can still plant.
        rig.Enter();
        Assert.True(rig.Exit.GetComponent<HospitalLevel3>()!.BombPlanted);
        rig.Host.RunFor(1.5f);
        Assert.Single(rig.Host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
