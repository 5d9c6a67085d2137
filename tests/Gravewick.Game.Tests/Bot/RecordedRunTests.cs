using Gravewick.Engine;
using Gravewick.Game.Bot;
using Gravewick.Game.Content;
using Gravewick.Game.Enemies;

namespace Gravewick.Game.Tests.Bot;

public class RecordedRunTests
{
    /// <summary>The bot plays <paramref name="seconds"/> of a scene while recorded; the digest of the world at the end and the tape.</summary>
    private static (string Digest, InputTape Tape) Record(string scene, int seed, float seconds)
    {
        var (host, recorder, tape) = RecordedRuns.Record(SceneIndex(scene), seed, r => new GameBot(r, seed));
        using var _ = host;
        host.RunFor(seconds);
        return (WorldDigest.Of(host.Runtime), RecordedRuns.Finish(tape, recorder));
    }

    private static int SceneIndex(string name)
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        return host.Runtime.Scenes.IndexOf(name);
    }

    private static InputTape ThroughAFile(InputTape tape)
    {
        var m = new MemoryStream();
        tape.Write(m);
        return InputTape.Read(m.ToArray(), tape.GameVersion);
    }

    [Theory]
    [InlineData("Arena", 2)]
    [InlineData("SurvivalArena", 5)]
    public void A_replay_ends_where_the_recorded_run_ended_on_either_physics(string scene, int seed)
    {
        var (live, tape) = Record(scene, seed, 40f);
        var file = ThroughAFile(tape);
        Assert.Equal(live, RecordedRuns.Replay(file));
        Assert.Equal(live, RecordedRuns.Replay(file, multiThreadedPhysics: true));
    }

    /// <summary>Long enough for fallen zombies to be switched off and spawned again: the reused ones replay as exactly.</summary>
    [Fact]
    public void A_survival_replay_through_reused_zombies_ends_where_the_run_ended_on_either_physics()
    {
        var (host, recorder, tape) = RecordedRuns.Record(SceneIndex("SurvivalArena"), 3, r => new GameBot(r, 3));
        string live;
        int reused;
        using (host)
        {
            host.RunFor(95f);
            live = WorldDigest.Of(host.Runtime);
            reused = host.Scene!.FindFirst<Gravewick.Game.Missions.WaveManager>()!.Reused;
        }

        Assert.True(reused > 0, "no zombie was reused in the run");
        var file = ThroughAFile(RecordedRuns.Finish(tape, recorder));
        Assert.Equal(live, RecordedRuns.Replay(file));
        Assert.Equal(live, RecordedRuns.Replay(file, multiThreadedPhysics: true));
    }

    [Fact]
    public void A_replay_after_a_zombie_got_faster_ends_elsewhere()
    {
        var (live, tape) = Record("Arena", 1, 20f);
        bool changed = false;
        string faster = RecordedRuns.Replay(tape, eachFrame: r =>
        {
            if (!changed && r.CurrentScene?.FindFirst<ZombieAI>() is { } zombie)
            {
                zombie.chaseSpeed *= 1.2f;
                changed = true;
            }
        });
        Assert.True(changed);
        Assert.NotEqual(live, faster);
    }

    [Fact]
    public void A_tape_from_a_scene_the_game_lacks_is_refused()
    {
        var tape = new InputTape { GameVersion = Game.Flow.RulesVersion.Current, StartScene = 999 };
        var e = Assert.Throws<TapeException>(() => RecordedRuns.Replay(tape));
        Assert.Contains("scene 999", e.Message);
    }
}
