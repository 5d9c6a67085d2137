using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Gravewick.Engine;

/// <summary>
/// The persistent settings store: exact, case-sensitive text keys to 32-bit integers or floats.
/// Reads come from memory and give 0 for an absent key or a key of the other type; a write is
/// visible to every later read at once and reaches the file at the end of the frame. The file
/// is replaced atomically (a temporary file of this writer's own, flushed to disk, renamed, the
/// folder flushed), so a crash leaves either the old or the new file.
/// The store never throws data away: unreadable content is set aside under a new name with one
/// error line; entries it does not understand are written back as they were; and when what is
/// on disk cannot be read, cannot be set aside, is not a regular file or comes from a newer
/// version of the game, the file is left as it is and the values live in memory only.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Environment variable that names the settings file.</summary>
    public const string PathVariable = "GRAVEWICK_SETTINGS";

    /// <summary>Largest settings file read, in bytes; a bigger one is set aside.</summary>
    public const int MaximumFileBytes = 1 << 20;

    /// <summary>Wait before the first retry of a failed save, in milliseconds; it doubles after each failure.</summary>
    public const int FirstRetryMilliseconds = 1000;

    /// <summary>Longest wait between retries of a failed save, in milliseconds.</summary>
    public const int LongestRetryMilliseconds = 30000;

    private const int FormatVersion = 1;
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);

    // Entries and top-level fields this version does not understand, as raw JSON, written back unchanged.
    private readonly Dictionary<string, string> keptEntries = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, string>> keptFields = [];
    private readonly Log log;
    private readonly SettingsFiles files;

    // Why the file must not be written at all (told once, when the store opened), or null.
    private string? writeBlocked;
    private int failedSaves;
    private long nextAttempt;
    private int retryDelay = FirstRetryMilliseconds;

    private SettingsStore(string? path, Log log, SettingsFiles files)
    {
        FilePath = path;
        this.log = log;
        this.files = files;
    }

    /// <summary>The backing file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>True when a write has not reached the file yet.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>True when the file is left alone for good and changes live in memory only (see the error line at open).</summary>
    public bool IsReadOnly => writeBlocked is not null;

    /// <summary>Number of stored keys.</summary>
    public int Count => values.Count;

    /// <summary>Called after the temporary file is written and before it replaces the real one (tests simulate a crash here).</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>
    /// Milliseconds on a steady clock; paces the retries of failed saves. Real time, not game
    /// time: a disk that recovers does so while the game is paused too.
    /// </summary>
    internal Func<long> Clock { get; set; } = () => System.Diagnostics.Stopwatch.GetTimestamp() * 1000 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>A store that keeps nothing on disk.</summary>
    public static SettingsStore InMemory(Log log) => new(null, log, SettingsFiles.Real);

    /// <summary>Opens the store at <paramref name="path"/>, reading what is there; never throws for what the file holds.</summary>
    public static SettingsStore Open(string path, Log log) => Open(path, log, SettingsFiles.Real);

    internal static SettingsStore Open(string path, Log log, SettingsFiles files)
    {
        var store = new SettingsStore(Path.GetFullPath(path), log, files);
        store.Load();
        return store;
    }
    /// <summary>
    /// The settings file: <paramref name="overridePath"/> when given, else the file named by
    /// the environment variable, else settings.json in the user's data folder.
    /// </summary>
    public static string ResolvePath(string? overridePath)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            return overridePath;
        }

        var fromEnvironment = Environment.GetEnvironmentVariable(PathVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return fromEnvironment;
        }

        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(data))
        {
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(data, "Gravewick", "settings.json");
    }

    /// <summary>The integer stored under the key; 0 when absent or stored as a float.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.IsInt ? e.Int : defaultValue;

    /// <summary>The float stored under the key; 0 when absent or stored as an integer.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && !e.IsInt ? e.Float : defaultValue;

    /// <summary>Every stored value, in ordinal order of the keys.</summary>
    public List<StoredValue> Values()
    {
        var list = new List<StoredValue>(values.Count);
        foreach (var (key, e) in values)
        {
            list.Add(new StoredValue(key, e.IsInt, e.Int, e.Float));
        }

        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>Stores an integer; visible at once, saved at the end of the frame.</summary>
    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var e) && e.IsInt && e.Int == value)
        {
            return;
        }

        values[key] = new Entry(true, value, 0f);
        keptEntries.Remove(key);
        IsDirty = true;
    }

    /// <summary>Stores a float; a value that is not a finite number is refused with an error line.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            log.Error($"Settings: refused to store {value} under \"{key}\"");
            return;
        }

        if (values.TryGetValue(key, out var e) && !e.IsInt && e.Float.Equals(value))
        {
            return;
        }

        values[key] = new Entry(false, 0, value);
        keptEntries.Remove(key);
        IsDirty = true;
    }

    /// <summary>
    /// Writes pending changes to the file; called at the end of every frame. A failure is logged
    /// once, the values stay in memory and later calls retry at a growing interval (1 s doubling
    /// to 30 s); the first save that works again logs a line. Returns true when nothing is pending.
    /// </summary>
    public bool Save()
    {
        if (!IsDirty)
        {
            return true;
        }

        if (FilePath is null)
        {
            IsDirty = false;
            return true;
        }

        if (writeBlocked is not null || (failedSaves > 0 && Clock() < nextAttempt))
        {
            return false;
        }

        var folder = Path.GetDirectoryName(FilePath)!;
        // Each writer has a temporary name of its own: two games on one file must not share one.
        string temp = Path.Combine(folder, $".{Path.GetFileName(FilePath)}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = Serialize();
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke();
            files.Replace(temp, FilePath);
            files.SyncDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            TryDelete(temp);
            if (failedSaves++ == 0)
            {
                log.Error($"Settings: could not save {FilePath}: {e.Message}; the values stay in memory and saving is retried every few seconds");
            }

            nextAttempt = Clock() + retryDelay;
            retryDelay = Math.Min(retryDelay * 2, LongestRetryMilliseconds);
            return false;
        }

        if (failedSaves > 0)
        {
            log.Info($"Settings: saved {FilePath} again after {failedSaves} failed attempt{(failedSaves == 1 ? "" : "s")}");
            failedSaves = 0;
            retryDelay = FirstRetryMilliseconds;
        }

        IsDirty = false;
        return true;
    }

    /// <summary>
    /// Saves pending changes now, without waiting out the pause after a failed save: the game is
    /// about to end (a crash) and this is the last chance. Returns true when nothing is pending.
    /// </summary>
    public bool Flush()
    {
        nextAttempt = 0;
        return Save();
    }

    private void Load()
    {
        var path = FilePath!;
        FileKind kind;
        byte[] bytes;
        try
        {
            kind = files.KindOf(path);
            if (kind == FileKind.Missing)
            {
                return;
            }

            if (kind != FileKind.Regular)
            {
                string what = kind switch
                {
                    FileKind.Directory => "a folder",
                    FileKind.SymbolicLink => "a symbolic link",
                    _ => "a special file (a FIFO, socket or device)",
                };
                Block($"Settings: {path} is {what}, not a settings file; it is left untouched and settings are kept in memory only");
                return;
            }

            bytes = files.Read(path, MaximumFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Block($"Settings: could not read {path}: {e.Message}; it is left as it is and settings are kept in memory only");
            return;
        }

        if (bytes.Length > MaximumFileBytes)
        {
            SetAside(path, $"it is larger than {MaximumFileBytes / (1 << 20)} MB");
            return;
        }

        var outcome = TryParse(bytes, out int format);
        if (outcome == ParseOutcome.Unreadable)
        {
            values.Clear();
            keptEntries.Clear();
            keptFields.Clear();
            SetAside(path, "it is not a readable settings file");
        }
        else if (format > FormatVersion)
        {
            Block($"Settings: {path} was written by a newer version of the game (format {format}); it is read but never rewritten, and changes are kept in memory only");
        }
    }

    private void Block(string message)
    {
        writeBlocked = message;
        log.Error(message);
    }

    private void SetAside(string path, string why)
    {
        try
        {
            for (int i = 0; ; i++)
            {
                string aside = i == 0 ? path + ".corrupt" : $"{path}.corrupt{i}";
                if (files.KindOf(aside) != FileKind.Missing)
                {
                    continue;
                }

                files.MoveAside(path, aside);
                log.Error($"Settings: {path} was set aside as {aside} because {why}; starting from defaults");
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Block($"Settings: {path} is unreadable ({why}) and could not be set aside: {e.Message}; it is left as it is and settings are kept in memory only");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temporary file stays behind; it is never read.
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            foreach (var (name, raw) in keptFields)
            {
                w.WritePropertyName(name);
                w.WriteRawValue(raw, skipInputValidation: true);
            }

            w.WriteStartObject("values");
            foreach (var (key, raw) in keptEntries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(key);
                w.WriteRawValue(raw, skipInputValidation: true);
            }

            foreach (var (key, e) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                if (e.IsInt)
                {
                    w.WriteNumber("int", e.Int);
                }
                else
                {
                    w.WriteNumber("float", e.Float);
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private ParseOutcome TryParse(byte[] bytes, out int format)
    {
        format = 0;
        try
        {
            // Strict decoding: a key that is not valid text must not get in.
            _ = StrictUtf8.GetCharCount(bytes);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("format", out var formatElement) || !formatElement.TryGetInt32(out format) || format < 1 ||
                !root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                return ParseOutcome.Unreadable;
            }

            foreach (var p in root.EnumerateObject())
            {
                if (p.Name is not ("format" or "values"))
                {
                    keptFields.Add(new(CheckedText(p.Name), p.Value.GetRawText()));
                }
            }

            foreach (var p in list.EnumerateObject())
            {
                string key = CheckedText(p.Name);
                if (TryRead(p.Value, out var entry))
                {
                    values[key] = entry;
                    keptEntries.Remove(key);
                }
                else
                {
                    // Not ours to judge: read as absent, written back as it was.
                    keptEntries[key] = p.Value.GetRawText();
                    values.Remove(key);
                }
            }

            return ParseOutcome.Read;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or InvalidOperationException or ArgumentException)
        {
            return ParseOutcome.Unreadable;
        }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // A JSON escape can still spell a lone surrogate ("\ud800"); such a key could never be written back.
    private static string CheckedText(string text)
    {
        _ = StrictUtf8.GetByteCount(text);
        return text;
    }

    private static bool TryRead(JsonElement value, out Entry entry)
    {
        entry = default;
        if (value.ValueKind != JsonValueKind.Object || value.GetPropertyCount() != 1)
        {
            return false;
        }

        if (value.TryGetProperty("int", out var i))
        {
            if (i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int iv))
            {
                entry = new Entry(true, iv, 0f);
                return true;
            }

            return false;
        }

        if (value.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Number &&
            float.TryParse(f.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float fv) && float.IsFinite(fv))
        {
            entry = new Entry(false, 0, fv);
            return true;
        }

        return false;
    }

    private enum ParseOutcome
    {
        Read,
        Unreadable,
    }

    private readonly record struct Entry(bool IsInt, int Int, float Float);
}

/// <summary>One value of the settings store: an integer or a float under its key.</summary>
public readonly record struct StoredValue(string Key, bool IsInt, int Int, float Float);
