using Gravewick.Engine;

namespace Gravewick.Desktop.Tests;

/// <summary>The run's log on disk: where it goes, how earlier runs are kept and how big one gets.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"gravewick-logs-{Guid.NewGuid():N}");
    private readonly List<string> problems = [];

    private string LogPath => Path.Combine(folder, LogFile.FileName);

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(false, "/x/state", "/x/state/Gravewick")]
    [InlineData(false, null, "/home/p/.local/state/Gravewick")]
    [InlineData(false, "", "/home/p/.local/state/Gravewick")]
    [InlineData(false, "relative/state", "/home/p/.local/state/Gravewick")]
    [InlineData(true, "/x/state", "/appdata/Gravewick")]
    public void The_log_folder_is_the_users_state_folder(bool windows, string? state, string expected)
    {
        string? Lookup(string name) => name == LogFile.StateVariable ? state : null;
        Assert.Equal(expected, LogFile.DefaultFolder(Lookup, windows, "/home/p", "/appdata"));
    }

    [Theory]
    [InlineData("/l/gravewick.log", 0, "/l/gravewick.log")]
    [InlineData("/l/gravewick.log", 2, "/l/gravewick.2.log")]
    [InlineData("/l/run", 1, "/l/run.1")]
    [InlineData("/l/a.b.txt", 3, "/l/a.b.3.txt")]
    public void Earlier_runs_are_numbered_before_the_extension(string path, int back, string expected) =>
        Assert.Equal(expected, LogFile.Earlier(path, back));

    [Fact]
    public void Lines_are_written_as_they_come_with_errors_marked()
    {
        using var log = LogFile.Open(LogPath, problems.Add)!;
        log.WriteRaw("heading");
        log.Write(new LogLine(LogLevel.Info, "scene loaded"));
        log.Write(new LogLine(LogLevel.Error, "a sound is missing"));

        // Read while the file is still open: nothing waits in a buffer for the end of the run.
        var lines = File.ReadAllLines(LogPath);
        Assert.Equal("heading", lines[0]);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} scene loaded$", lines[1]);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} \[error\] a sound is missing$", lines[2]);
        Assert.Equal(3, lines.Length);
        Assert.Empty(problems);
    }

    [Fact]
    public void Each_run_moves_the_earlier_logs_back_and_only_the_last_few_runs_stay()
    {
        for (int run = 1; run <= LogFile.KeptRuns + 2; run++)
        {
            using var log = LogFile.Open(LogPath, problems.Add)!;
            log.WriteRaw($"run {run}");
        }

        var kept = Directory.GetFiles(folder).Select(f => new FileInfo(f).Name).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["gravewick.1.log", "gravewick.2.log", "gravewick.3.log", "gravewick.4.log", "gravewick.log"], kept);
        for (int back = 0; back < LogFile.KeptRuns; back++)
        {
            Assert.Equal($"run {LogFile.KeptRuns + 2 - back}", File.ReadAllText(LogFile.Earlier(LogPath, back)).Trim());
        }
    }

    [Fact]
    public void A_log_stops_growing_at_its_cap_with_a_line_that_says_so()
    {
        const long cap = 300;
        using var log = LogFile.Open(LogPath, problems.Add, maximumBytes: cap)!;
        for (int i = 0; i < 100; i++)
        {
            log.WriteRaw($"line {i:000} of the run");
        }

        Assert.False(log.IsWriting);
        var lines = File.ReadAllLines(LogPath);
        Assert.StartsWith("(the log stops here", lines[^1], StringComparison.Ordinal);
        long body = lines[..^1].Sum(l => l.Length + 1L);
        Assert.InRange(body, cap - 20, cap);
        Assert.Equal("line 000 of the run", lines[0]);
        long size = new FileInfo(LogPath).Length;
        log.WriteRaw("one more");
        Assert.Equal(size, new FileInfo(LogPath).Length);
        Assert.Empty(problems);
    }

    [Fact]
    public void A_log_that_cannot_be_written_is_one_line_on_the_terminal_and_no_file()
    {
        Directory.CreateDirectory(folder);
        string blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "");

        Assert.Null(LogFile.Open(Path.Combine(blocker, LogFile.FileName), problems.Add));
        var problem = Assert.Single(problems);
        Assert.Contains(blocker, problem, StringComparison.Ordinal);
        Assert.Contains("terminal only", problem, StringComparison.Ordinal);
    }
}
