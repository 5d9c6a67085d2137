using System.Globalization;
using System.Text;
using Gravewick.Engine;
using Gravewick.Game.Enemies;
using Gravewick.Game.Flow;
using Gravewick.Game.Missions;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Bot;

/// <summary>How one run of a scene went.</summary>
public sealed record BotRun(string Scene, int BuildIndex, int Seed)
{
    public string Outcome { get; internal set; } = "stopped";

    /// <summary>Game seconds from the scene's start to the run's end.</summary>
    public float Seconds { get; internal set; }

    public int HealthLeft { get; internal set; }

    public int Deaths { get; internal set; }

    public int Shots { get; internal set; }

    public int Hits { get; internal set; }

    public int Kills { get; internal set; }

    /// <summary>The survival clock at the end, in seconds; −1 outside survival.</summary>
    public int SurvivedSeconds { get; internal set; } = -1;

    public bool Ended { get; internal set; }

    public float Accuracy => Shots > 0 ? Hits / (float)Shots : 0f;

    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"bot run: {Scene} seed {Seed}: {Outcome} after {Seconds:0.0} s, health {HealthLeft}, deaths {Deaths}, shots {Shots}, hits {Hits}, accuracy {Accuracy * 100f:0}%, kills {Kills}{(SurvivedSeconds >= 0 ? $", survived {TimeText.MinutesSeconds(SurvivedSeconds)}" : "")}");
}

/// <summary>
/// Keeps score of the bot's runs: each scene it plays is a run, ended by the player's death, the level's
/// completion, the last zombie of a level without a script falling, or the bot being stopped. This reads
/// the whole scene (kills, shots): it only counts, and nothing here steers the bot.
/// </summary>
public sealed class BotStats(GameRuntime runtime)
{
    private readonly List<BotRun> runs = [];
    private readonly HashSet<EnemyHealthManager> alive = [];
    private readonly List<EnemyHealthManager> scratch = [];
    private int seed;
    private Scene? scene;
    private double startTime;
    private int shotsAtStart;
    private int hitsAtStart;
    private bool tutorial;

    /// <summary>Called with each finished run's report line.</summary>
    public Action<BotRun>? RunEnded { get; set; }

    public IReadOnlyList<BotRun> Runs => runs;

    public BotRun? Current => runs.Count > 0 && !runs[^1].Ended ? runs[^1] : null;

    /// <summary>The seed the runs are reported with.</summary>
    public int Seed { get => seed; set => seed = value; }

    internal void BeginRun(Scene s)
    {
        // The tutorial ends by going back to the menu once its last lesson is done.
        End(tutorial && s.BuildIndex == HowToPlay.MenuSceneIndex ? "completed" : "stopped");
        scene = s;
        tutorial = s.FindFirst<HowToPlay>() is not null;
        alive.Clear();
        startTime = runtime.Time.TimeAsDouble;
        var tally = ShotTally.Of(s);
        (shotsAtStart, hitsAtStart) = (tally.Fired, tally.Struck);
        // Only scenes the player plays in count as runs: not the menu, a cut scene or the loading screen.
        if (s.FindWithTag("Player") is not null)
        {
            runs.Add(new BotRun(s.Name, s.BuildIndex, seed));
        }
    }

    internal void Observe(Scene s)
    {
        if (!ReferenceEquals(s, scene) || Current is not { } run)
        {
            return;
        }

        s.FindAll(scratch);
        foreach (var z in scratch)
        {
            if (z.isAlive)
            {
                alive.Add(z);
            }
        }

        int fallen = 0;
        foreach (var z in alive)
        {
            if (!z.Exists() || !z.isAlive)
            {
                fallen++;
            }
        }

        if (fallen > 0)
        {
            alive.RemoveWhere(z => !z.Exists() || !z.isAlive);
            run.Kills += fallen;
        }

        var player = s.FindFirst<PlayerHealthManager>();
        run.HealthLeft = player?.health ?? 0;
        run.Seconds = (float)(runtime.Time.TimeAsDouble - startTime);
        var tally = ShotTally.Of(s);
        run.Shots = tally.Fired - shotsAtStart;
        run.Hits = tally.Struck - hitsAtStart;
        if (s.FindFirst<SurvivalMode>() is { } survival)
        {
            run.SurvivedSeconds = survival.CurrentTimeInSeconds;
        }

        var manager = s.FindFirst<GameManager>();
        if (player is { isAlive: false } || manager is { GameIsOver: true })
        {
            run.Deaths = 1;
            End("died");
        }
        else if (manager is { LevelWasCompleted: true })
        {
            End("completed");
        }
        else if (s.FindFirst<ILevelObjective>() is null or Content.FightDirector && s.FindFirst<SurvivalMode>() is null && run.Kills > 0 && alive.Count == 0)
        {
            End("cleared");
        }
    }

    /// <summary>Ends the current run, if any, with an outcome.</summary>
    public void End(string outcome)
    {
        if (Current is not { } run)
        {
            return;
        }

        run.Outcome = outcome;
        run.Ended = true;
        RunEnded?.Invoke(run);
    }

    /// <summary>A table of the runs, one block per chapter (scenes grouped by the chapter their build index belongs to).</summary>
    public static string Table(IEnumerable<BotRun> runs)
    {
        var sb = new StringBuilder();
        foreach (var chapter in runs.GroupBy(r => ChapterOf(r.BuildIndex)).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"{chapter.Key}");
            sb.AppendLine("| scene | seed | outcome | time s | health | deaths | shots | hits | accuracy | kills | survived |");
            sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
            foreach (var r in chapter)
            {
                sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {r.Scene} | {r.Seed} | {r.Outcome} | {r.Seconds:0.0} | {r.HealthLeft} | {r.Deaths} | {r.Shots} | {r.Hits} | {r.Accuracy * 100f:0}% | {r.Kills} | {(r.SurvivedSeconds >= 0 ? TimeText.MinutesSeconds(r.SurvivedSeconds) : "-")} |"));
            }
        }

        return sb.ToString();
    }

    /// <summary>The chapter a build index belongs to, for the report's tables.</summary>
    public static string ChapterOf(int buildIndex) => buildIndex switch
    {
        1 => "tutorial",
        >= 2 and <= 5 => "chapter 1",
        >= 6 and <= 9 => "chapter 2",
        10 or 50 or 51 => "survival",
        _ => "test scenes",
    };
}
