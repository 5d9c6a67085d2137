namespace Gravewick.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Error,
}

/// <summary>One line written to the engine log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine log: plain lines and error lines. Every line is kept in a bounded
/// history (tests read it) and handed to the attached sinks (the desktop writes to stderr).
/// </summary>
public sealed class Log
{
    private const int HistoryLimit = 4096;
    private readonly List<LogLine> history = [];
    private readonly List<Action<LogLine>> sinks = [];

    /// <summary>The most recent lines, oldest first, at most 4096.</summary>
    public IReadOnlyList<LogLine> Lines => history;

    /// <summary>Adds a receiver called for every later line.</summary>
    public void AddSink(Action<LogLine> sink) => sinks.Add(sink);

    /// <summary>Writes a plain line.</summary>
    public void Info(string text) => Write(new LogLine(LogLevel.Info, text));

    /// <summary>Writes an error line.</summary>
    public void Error(string text) => Write(new LogLine(LogLevel.Error, text));

    /// <summary>Forgets the kept history (sinks stay attached).</summary>
    public void Clear() => history.Clear();

    /// <summary>True when an error line containing <paramref name="fragment"/> was written.</summary>
    public bool HasError(string fragment) =>
        history.Exists(l => l.Level == LogLevel.Error && l.Text.Contains(fragment, StringComparison.Ordinal));

    private void Write(LogLine line)
    {
        if (history.Count == HistoryLimit)
        {
            history.RemoveRange(0, HistoryLimit / 4);
        }

        history.Add(line);
        foreach (var sink in sinks)
        {
            sink(line);
        }
    }
}
