using System.Globalization;
using System.Text;
using Gravewick.Engine;

namespace Gravewick.Desktop;

/// <summary>
/// The log of one run on disk, beside the terminal output. Opening it moves the earlier runs'
/// files one place back (gravewick.log becomes gravewick.1.log and so on) and drops the oldest,
/// so the last <see cref="KeptRuns"/> runs stay. A file stops growing at
/// <see cref="MaximumBytes"/> with a line saying so; the terminal still gets everything, and a
/// crash report carries the last lines from memory. Every line is flushed as it is written, so a
/// run that dies at once still leaves what it wrote. A file that cannot be written costs one line
/// on the terminal, never the game.
/// </summary>
internal sealed class LogFile : IDisposable
{
    /// <summary>Name of the current run's log in the log folder.</summary>
    public const string FileName = "gravewick.log";

    /// <summary>Runs whose logs are kept, this one included.</summary>
    public const int KeptRuns = 5;

    /// <summary>Largest size of one run's log, in bytes.</summary>
    public const long MaximumBytes = 4L << 20;

    /// <summary>Environment variable of the folder for state files (XDG base directories).</summary>
    public const string StateVariable = "XDG_STATE_HOME";

    private readonly Lock gate = new();
    private readonly Action<string> problem;
    private readonly long maximumBytes;
    private StreamWriter? writer;
    private long written;

    private LogFile(string path, StreamWriter writer, long maximumBytes, Action<string> problem)
    {
        FilePath = path;
        this.writer = writer;
        this.maximumBytes = maximumBytes;
        this.problem = problem;
    }

    /// <summary>Full path of this run's log.</summary>
    public string FilePath { get; }

    /// <summary>False once the file was capped or could not be written.</summary>
    public bool IsWriting => writer is not null;

    /// <summary>
    /// The folder logs and crash reports go in: on Windows the local application data folder,
    /// elsewhere <c>$XDG_STATE_HOME/Gravewick</c> (only an absolute path counts), else
    /// <c>~/.local/state/Gravewick</c>.
    /// </summary>
    public static string DefaultFolder(Func<string, string?> environment, bool windows, string home, string localApplicationData)
    {
        if (windows)
        {
            return Path.Combine(localApplicationData, "Gravewick");
        }

        string? state = environment(StateVariable);
        return !string.IsNullOrWhiteSpace(state) && Path.IsPathRooted(state)
            ? Path.Combine(state, "Gravewick")
            : Path.Combine(home, ".local", "state", "Gravewick");
    }

    /// <summary>This user's log file: <see cref="FileName"/> in <see cref="DefaultFolder"/>.</summary>
    public static string DefaultPath() => Path.Combine(
        DefaultFolder(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)),
        FileName);

    /// <summary>
    /// The path a run <paramref name="back"/> runs ago wrote: the log's own path for 0, else the
    /// number before the extension (gravewick.2.log).
    /// </summary>
    public static string Earlier(string path, int back)
    {
        if (back == 0)
        {
            return path;
        }

        string folder = Path.GetDirectoryName(path) ?? "";
        string extension = Path.GetExtension(path);
        string stem = Path.GetFileNameWithoutExtension(path);
        return Path.Combine(folder, $"{stem}.{back.ToString(CultureInfo.InvariantCulture)}{extension}");
    }

    /// <summary>
    /// Moves the earlier logs back one place and starts this run's file at <paramref name="path"/>;
    /// null (with one line to <paramref name="problem"/>) when it cannot be written.
    /// </summary>
    public static LogFile? Open(string path, Action<string> problem, int keptRuns = KeptRuns, long maximumBytes = MaximumBytes)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rotate(full, keptRuns);
            var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            return new LogFile(full, writer, maximumBytes, problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem($"could not write the log file {path} ({e.Message}); the log goes to the terminal only");
            return null;
        }
    }

    /// <summary>Writes one log line with the time of day in front; error lines are marked as on the terminal.</summary>
    public void Write(LogLine line) =>
        WriteRaw($"{System.DateTime.Now:HH:mm:ss.fff} {(line.Level == LogLevel.Error ? "[error] " : "")}{line.Text}");

    /// <summary>Writes a line as it is (the run's heading).</summary>
    public void WriteRaw(string text)
    {
        lock (gate)
        {
            if (writer is null)
            {
                return;
            }

            long bytes = Encoding.UTF8.GetByteCount(text) + 1;
            try
            {
                if (written + bytes > maximumBytes)
                {
                    writer.WriteLine($"(the log stops here: it reached {maximumBytes / 1024} KiB; later lines go to the terminal only)");
                    Close();
                    return;
                }

                writer.WriteLine(text);
                written += bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Close();
                problem($"could not write the log file {FilePath} ({e.Message}); the log goes to the terminal only from here");
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            Close();
        }
    }

    private void Close()
    {
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
            // The lines were flushed as they came; a failing close loses nothing.
        }

        writer = null;
    }

    private static void Rotate(string path, int keptRuns)
    {
        if (keptRuns <= 1)
        {
            return;
        }

        File.Delete(Earlier(path, keptRuns - 1));
        for (int back = keptRuns - 2; back >= 0; back--)
        {
            string from = Earlier(path, back);
            if (File.Exists(from))
            {
                File.Move(from, Earlier(path, back + 1), overwrite: true);
            }
        }
    }
}
