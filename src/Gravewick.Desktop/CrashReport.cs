using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Gravewick.Engine;

namespace Gravewick.Desktop;

/// <summary>What a crash report says besides the exception: where the game was and what it had logged.</summary>
/// <param name="Scene">Name and build index of the running scene, or null before one ran.</param>
/// <param name="Frame">Frames the game had run.</param>
/// <param name="Thread">The thread the exception ended, e.g. "main".</param>
/// <param name="Settings">What became of the settings store's pending changes.</param>
/// <param name="LogPath">This run's log file, or null when there is none.</param>
/// <param name="Arguments">The command line.</param>
/// <param name="LastLines">The most recent log lines, oldest first.</param>
internal sealed record CrashContext(string? Scene, long Frame, string Thread, string Settings, string? LogPath, IReadOnlyList<string> Arguments, IReadOnlyList<LogLine> LastLines);

/// <summary>
/// A report of an exception that ended the game, written beside the log as
/// crash-YYYYMMDD-HHMMSS-PID.txt: the version, the platform, the scene and frame, the exception
/// with its stack trace and the last log lines. The last <see cref="KeptReports"/> are kept.
/// </summary>
internal static class CrashReport
{
    /// <summary>Reports kept in the folder; older ones are deleted when a new one is written.</summary>
    public const int KeptReports = 10;

    /// <summary>Log lines a report ends with.</summary>
    public const int LinesShown = 200;

    /// <summary>Start of every report's file name.</summary>
    public const string Prefix = "crash-";

    /// <summary>The report's text.</summary>
    public static string Text(Exception exception, CrashContext context, DateTime utc)
    {
        var text = new StringBuilder();
        text.Append("Gravewick crash report\n\n");
        text.Append(CultureInfo.InvariantCulture, $"version: {GameVersion.Current}\n");
        text.Append(CultureInfo.InvariantCulture, $"time: {utc:yyyy-MM-dd HH:mm:ss} UTC\n");
        text.Append(CultureInfo.InvariantCulture, $"platform: {PlatformDescription()}\n");
        text.Append(CultureInfo.InvariantCulture, $"command line: {(context.Arguments.Count == 0 ? "(none)" : string.Join(' ', context.Arguments))}\n");
        text.Append(CultureInfo.InvariantCulture, $"scene: {context.Scene ?? "(none yet)"}\n");
        text.Append(CultureInfo.InvariantCulture, $"frame: {context.Frame}\n");
        text.Append(CultureInfo.InvariantCulture, $"thread: {context.Thread}\n");
        text.Append(CultureInfo.InvariantCulture, $"settings: {context.Settings}\n");
        text.Append(CultureInfo.InvariantCulture, $"log: {context.LogPath ?? "(none)"}\n\n");
        text.Append("exception:\n").Append(exception.ToString().ReplaceLineEndings("\n")).Append("\n\n");
        var lines = context.LastLines.Skip(Math.Max(0, context.LastLines.Count - LinesShown)).ToList();
        text.Append(CultureInfo.InvariantCulture, $"last {lines.Count} log lines:\n");
        foreach (var line in lines)
        {
            text.Append(line.Level == LogLevel.Error ? "[error] " : "").Append(line.Text).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>
    /// Writes <paramref name="text"/> into <paramref name="folder"/> under a name made from the time
    /// and the process, deletes the oldest reports beyond <see cref="KeptReports"/>, and returns the
    /// report's path (null with the reason in <paramref name="problem"/> when it could not be written).
    /// </summary>
    public static string? Write(string folder, string text, DateTime utc, out string? problem)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, $"{Prefix}{utc:yyyyMMdd-HHmmss}-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.txt");
            File.WriteAllText(path, text, new UTF8Encoding(false));
            foreach (var old in Directory.GetFiles(folder, $"{Prefix}*.txt").Order(StringComparer.Ordinal).SkipLast(KeptReports))
            {
                File.Delete(old);
            }

            problem = null;
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The system, the processor, the .NET runtime and where that runtime was loaded from.</summary>
    public static string PlatformDescription()
    {
        string runtimeFolder = Path.GetDirectoryName(typeof(object).Assembly.Location) ?? "";
        bool shipped = Path.GetFullPath(runtimeFolder).TrimEnd(Path.DirectorySeparatorChar) == Path.GetFullPath(AppContext.BaseDirectory).TrimEnd(Path.DirectorySeparatorChar);
        return $"{RuntimeInformation.OSDescription}, {Environment.OSVersion.VersionString} ({RuntimeInformation.OSArchitecture}); {RuntimeInformation.FrameworkDescription} {(shipped ? "shipped with the game" : "installed")} in {runtimeFolder}";
    }
}
