using Gravewick.Engine;

namespace Gravewick.Desktop.Tests;

/// <summary>What a run of the real game leaves on disk: its log, and a crash report when it ends on an error.</summary>
public sealed class RunRecordTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"gravewick-run-{Guid.NewGuid():N}");

    private string Settings => Path.Combine(folder, "settings.json");

    private Dictionary<string, string> Environment => new()
    {
        [LogFile.StateVariable] = Path.Combine(folder, "state"),
        [SettingsStore.PathVariable] = Settings,
    };

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_run_logs_to_the_state_folder_and_the_terminal_output_stays_as_it_was()
    {
        var (code, _, errors) = GameProcess.Run(["--headless", "--frames", "5", "--scene", "TestRoom"], window: false, environment: Environment);
        Assert.True(code == 0, errors);

        string path = Path.Combine(folder, "state", "Gravewick", LogFile.FileName);
        var lines = File.ReadAllLines(path);
        Assert.StartsWith($"{GameVersion.Line} started ", lines[0], StringComparison.Ordinal);
        Assert.Equal("command line: --headless --frames 5 --scene TestRoom", lines[1]);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} headless run ended after 5 frames in scene 11$", lines[^1]);
        // The terminal gets the game's lines without the file's heading or times.
        Assert.Contains("headless run ended after 5 frames in scene 11", errors, StringComparison.Ordinal);
        Assert.DoesNotContain(GameVersion.Line, errors, StringComparison.Ordinal);
        Assert.DoesNotMatch(@"\d\d:\d\d:\d\d\.\d{3} headless", errors);
    }

    [Fact]
    public void The_log_option_puts_the_log_where_it_says_and_nothing_in_the_state_folder()
    {
        string chosen = Path.Combine(folder, "elsewhere", "this-run.txt");
        var (code, _, errors) = GameProcess.Run(["--headless", "--frames", "3", "--scene", "Sandbox", "--log", chosen], window: false, environment: Environment);
        Assert.True(code == 0, errors);

        Assert.Contains("headless run ended after 3 frames", File.ReadAllText(chosen), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(folder, "state")));
    }

    public static TheoryData<bool, bool, string, string> Crashes => new()
    {
        { false, false, "Arena", "Arena (build index 19)" },
        { false, true, "Arena", "Arena (build index 19)" },
        { true, false, "MainMenu", "MainMenu (build index 0)" },
    };

    [SkippableTheory]
    [MemberData(nameof(Crashes))]
    public void A_crash_saves_the_pending_settings_writes_a_report_beside_the_log_and_exits_non_zero(bool window, bool onWorker, string scene, string shownScene)
    {
        string logPath = Path.Combine(folder, "logs", "game.log");
        var (code, _, errors) = GameProcess.Run(
            ["--frames", "200", "--scene", scene, "--log", logPath, "--test-crash-at-frame", "9", .. window ? new[] { "--windowed" } : ["--headless"], .. onWorker ? new[] { "--test-crash-on-a-worker" } : []],
            window, environment: Environment);

        Assert.True(code == Launcher.Crashed, $"exit {code}: {errors}");
        // One line on the terminal: what happened, where the report is, how to report it.
        var told = Assert.Single(errors.Split('\n'), l => l.Contains("stopped on an error", StringComparison.Ordinal));
        string report = Assert.Single(Directory.GetFiles(Path.Combine(folder, "logs"), $"{CrashReport.Prefix}*.txt"));
        Assert.Contains(report, told, StringComparison.Ordinal);
        Assert.Contains("bug report", told, StringComparison.Ordinal);

        string text = File.ReadAllText(report);
        Assert.Contains($"version: {GameVersion.Current}\n", text, StringComparison.Ordinal);
        Assert.Contains($"scene: {shownScene}\n", text, StringComparison.Ordinal);
        Assert.Contains("frame: 9\n", text, StringComparison.Ordinal);
        Assert.Contains(onWorker ? "thread: crash drill\n" : "thread: main\n", text, StringComparison.Ordinal);
        Assert.Contains($"settings: saved to {Settings}\n", text, StringComparison.Ordinal);
        Assert.Matches(@"platform: .+\(X64\); \.NET \d+", text);
        Assert.Contains($"System.InvalidOperationException: crash forced by --test-crash-at-frame 9{(onWorker ? " on a worker" : "")}", text, StringComparison.Ordinal);
        Assert.Contains("   at Gravewick.Desktop.Launcher.", text, StringComparison.Ordinal);
        // The report ends with the run's log lines up to the failure, as the log file has them.
        string lastLines = text[text.IndexOf("log lines:\n", StringComparison.Ordinal)..];
        var logged = File.ReadAllLines(logPath).Skip(2).TakeWhile(l => !l.Contains("stopped on an error", StringComparison.Ordinal)).Select(l => l[13..]).ToList();
        Assert.True(!window || logged.Count > 0, "the menu logs its adverts before frame 9");
        Assert.All(logged, l => Assert.Contains(l + "\n", lastLines, StringComparison.Ordinal));
        Assert.Contains("stopped on an error", File.ReadAllText(logPath), StringComparison.Ordinal);

        // The write the frame had pending when it failed reached the file.
        Assert.Equal(9, SettingsStore.Open(Settings, new Log()).GetInt(Launcher.CrashDrillKey));
    }
}
