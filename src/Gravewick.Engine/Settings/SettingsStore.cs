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
/// version of the game, the file is left as it is and the values live in memory only. A file that
/// is plainly something else (it does not start with "{") is never touched either.
/// Several copies of the game may share one file: each save takes an advisory lock beside the
/// file, reads what the others saved and merges it with this copy's changes. A key this copy
/// wrote takes its value (the last writer's wins), every other key keeps what is on disk, and a
/// key declared with <see cref="KeepHighest"/> never goes down because of another writer.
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

    /// <summary>Longest wait for another copy's save to let go of the lock, in milliseconds; past it the save is retried later.</summary>
    public const int LockWaitMilliseconds = 2000;

    private const int FormatVersion = 1;
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);

    // Keys written since the last save reached the file: they win over what other writers saved.
    private readonly HashSet<string> changed = new(StringComparer.Ordinal);

    // Records that never go down because of another writer, each with the keys that go with it.
    private readonly List<string[]> records = [];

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
        // "saves/" names a folder, never a file: refuse it instead of creating folders and failing every save.
        var store = new SettingsStore(Path.GetFullPath(path), log, files);
        if (path.Length > 0 && (path[^1] == Path.DirectorySeparatorChar || path[^1] == Path.AltDirectorySeparatorChar))
        {
            store.Block($"Settings: {LogText.Escape(path)} names a folder, not a settings file; settings are kept in memory only");
            return store;
        }

        store.Load();
        return store;
    }

    /// <summary>
    /// Declares <paramref name="key"/> a record that only goes up when several copies of the game
    /// share the file: at a save, the higher of this copy's value and the one on disk is kept,
    /// and the <paramref name="companions"/> (such as the kill count of a best time) come from the
    /// same side as the record.
    /// </summary>
    public void KeepHighest(string key, params string[] companions) => records.Add([key, .. companions]);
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
        changed.Add(key);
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
        changed.Add(key);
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
        string temp = Path.Combine(folder, $"{TempPrefix}{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            using (files.Lock(LockPath, LockWaitMilliseconds))
            {
                // What other copies saved since this one last looked is merged in, under the lock.
                var disk = ReadFile(FilePath);
                if (disk.Blocked is { } why)
                {
                    // Something else took the file's place since the store opened: it is never overwritten, only tried again later.
                    throw new IOException(why);
                }

                if (disk.Snapshot is { Format: > FormatVersion } newer)
                {
                    throw new IOException($"{LogText.Escape(FilePath)} was rewritten by a newer version of the game (format {newer.Format}) and is left as it is");
                }

                if (disk.Snapshot is { } other)
                {
                    Merge(other);
                }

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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            TryDelete(temp);
            if (failedSaves++ == 0)
            {
                log.Error($"Settings: could not save {LogText.Escape(FilePath)}: {e.Message}; the values stay in memory and saving is retried every few seconds");
            }

            nextAttempt = Clock() + retryDelay;
            retryDelay = Math.Min(retryDelay * 2, LongestRetryMilliseconds);
            return false;
        }

        if (failedSaves > 0)
        {
            log.Info($"Settings: saved {LogText.Escape(FilePath)} again after {failedSaves} failed attempt{(failedSaves == 1 ? "" : "s")}");
            failedSaves = 0;
            retryDelay = FirstRetryMilliseconds;
        }

        changed.Clear();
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

    // The lock file and the temporary files of saves sit beside the settings file, hidden, named after it.
    private string LockPath => Path.Combine(Path.GetDirectoryName(FilePath)!, $".{Path.GetFileName(FilePath)}.lock");

    private string TempPrefix => $".{Path.GetFileName(FilePath)}.";

    private void Load()
    {
        var disk = ReadFile(FilePath!);
        if (disk.Blocked is { } why)
        {
            Block(why);
        }

        if (disk.Snapshot is { } snapshot)
        {
            foreach (var (key, entry) in snapshot.Values)
            {
                values[key] = entry;
            }

            foreach (var (key, raw) in snapshot.Kept)
            {
                keptEntries[key] = raw;
            }

            keptFields.AddRange(snapshot.Fields);
            if (snapshot.Format > FormatVersion)
            {
                Block($"Settings: {LogText.Escape(FilePath)} was written by a newer version of the game (format {snapshot.Format}); it is read but never rewritten, and changes are kept in memory only");
            }
        }

        if (writeBlocked is null)
        {
            RemoveStaleTemporaryFiles();
        }
    }

    // A save killed half-way leaves its temporary file behind. Under the lock no save is running,
    // so every temporary file of this store's own naming that is there then is stale.
    private void RemoveStaleTemporaryFiles()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        if (!Directory.Exists(folder))
        {
            return;
        }

        try
        {
            using (files.Lock(LockPath, 0))
            {
                foreach (var path in Directory.EnumerateFiles(folder, TempPrefix + "*.tmp"))
                {
                    if (IsOwnTemporaryName(Path.GetFileName(path)) && files.KindOf(path) == FileKind.Regular)
                    {
                        TryDelete(path);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another copy is saving, or the folder cannot be listed: the files wait for a later start.
        }
    }

    // ".settings.json.<process id>-<32 hex digits>.tmp" and nothing else.
    private bool IsOwnTemporaryName(string name)
    {
        string prefix = TempPrefix;
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".tmp", StringComparison.Ordinal))
        {
            return false;
        }

        var middle = name.AsSpan(prefix.Length, name.Length - prefix.Length - ".tmp".Length);
        int dash = middle.IndexOf('-');
        return dash > 0 && middle[..dash].IndexOfAnyExceptInRange('0', '9') < 0 &&
            middle[(dash + 1)..].Length == 32 && middle[(dash + 1)..].IndexOfAnyExcept("0123456789abcdef") < 0;
    }

    // This copy's changes win for the keys it wrote, except that a record never goes down; every other key takes the disk's value.
    private void Merge(Snapshot disk)
    {
        var fromDisk = new HashSet<string>(StringComparer.Ordinal);
        foreach (var group in records)
        {
            if (!group.Any(changed.Contains))
            {
                continue;
            }

            string record = group[0];
            int ours = GetInt(record);
            if (disk.Values.TryGetValue(record, out var theirs) && theirs.IsInt && theirs.Int > ours)
            {
                fromDisk.UnionWith(group);
            }
            else
            {
                // Ours wins whole: a companion this copy did not rewrite keeps this copy's value.
                changed.UnionWith(group.Where(k => values.ContainsKey(k)));
            }
        }

        foreach (var (key, entry) in disk.Values)
        {
            if (!changed.Contains(key) || fromDisk.Contains(key))
            {
                values[key] = entry;
                keptEntries.Remove(key);
            }
        }

        foreach (var (key, raw) in disk.Kept)
        {
            if (!changed.Contains(key) || fromDisk.Contains(key))
            {
                keptEntries[key] = raw;
                values.Remove(key);
            }
        }

        keptFields.Clear();
        keptFields.AddRange(disk.Fields);
    }

    // What is on disk: nothing, a snapshot of its values, or why it must be left alone. An
    // unreadable file is set aside (one error line) and reads as nothing.
    private (Snapshot? Snapshot, string? Blocked) ReadFile(string path)
    {
        FileKind kind;
        byte[] bytes;
        string shown = LogText.Escape(path);
        try
        {
            kind = files.KindOf(path);
            if (kind == FileKind.Missing)
            {
                return (null, null);
            }

            if (kind != FileKind.Regular)
            {
                string what = kind switch
                {
                    FileKind.Directory => "a folder",
                    FileKind.SymbolicLink => "a symbolic link",
                    _ => "a special file (a FIFO, socket or device)",
                };
                return (null, $"Settings: {shown} is {what}, not a settings file; it is left untouched and settings are kept in memory only");
            }

            bytes = files.Read(path, MaximumFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"Settings: could not read {shown}: {e.Message}; it is left as it is and settings are kept in memory only");
        }

        if (bytes.Length > MaximumFileBytes)
        {
            return SetAside(path, $"it is larger than {MaximumFileBytes / (1 << 20)} MB");
        }

        if (!LooksLikeSettings(bytes))
        {
            return (null, $"Settings: {shown} does not look like a settings file (it does not start with {{); it is left untouched and settings are kept in memory only");
        }

        var snapshot = TryParse(bytes, out string? problem);
        return snapshot is null ? SetAside(path, problem!) : (snapshot, null);
    }

    // After white space and a byte-order mark a settings file starts with "{". An empty file is
    // taken as a settings file cut short; anything else (a user's shell script, a picture) is not ours.
    private static bool LooksLikeSettings(byte[] bytes)
    {
        var rest = bytes.AsSpan();
        if (rest.StartsWith("\uFEFF"u8))
        {
            rest = rest[3..];
        }

        rest = rest.TrimStart(" \t\r\n"u8);
        return rest.IsEmpty || rest[0] == (byte)'{';
    }

    private void Block(string message)
    {
        writeBlocked = message;
        log.Error(message);
    }

    private (Snapshot? Snapshot, string? Blocked) SetAside(string path, string why)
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
                log.Error($"Settings: {LogText.Escape(path)} was set aside as {LogText.Escape(aside)} because {why}; starting from defaults");
                return (null, null);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"Settings: {LogText.Escape(path)} is unreadable ({why}) and could not be set aside: {e.Message}; it is left as it is and settings are kept in memory only");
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

    private static Snapshot? TryParse(byte[] bytes, out string? problem)
    {
        problem = "it is not a readable settings file";
        try
        {
            // Strict decoding: a key that is not valid text must not get in.
            _ = StrictUtf8.GetCharCount(bytes);
            using var doc = JsonDocument.Parse(bytes);
            try
            {
                // A key given twice at any level would lose one of its values at the next save.
                using var strict = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowDuplicateProperties = false });
            }
            catch (JsonException)
            {
                problem = "it gives the same key twice";
                return null;
            }

            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("format", out var formatElement) || !formatElement.TryGetInt32(out int format) || format < 1 ||
                !root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var snapshot = new Snapshot(format);
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name is not ("format" or "values"))
                {
                    snapshot.Fields.Add(new(CheckedText(p.Name), p.Value.GetRawText()));
                }
            }

            foreach (var p in list.EnumerateObject())
            {
                string key = CheckedText(p.Name);
                if (TryRead(p.Value, out var entry))
                {
                    snapshot.Values[key] = entry;
                }
                else
                {
                    // Not ours to judge: read as absent, written back as it was.
                    snapshot.Kept[key] = p.Value.GetRawText();
                }
            }

            problem = null;
            return snapshot;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or InvalidOperationException or ArgumentException)
        {
            return null;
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

    // The content of the file as read: its format, the values understood and the raw rest.
    private sealed class Snapshot(int format)
    {
        public int Format { get; } = format;

        public Dictionary<string, Entry> Values { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, string> Kept { get; } = new(StringComparer.Ordinal);

        public List<KeyValuePair<string, string>> Fields { get; } = [];
    }

    private readonly record struct Entry(bool IsInt, int Int, float Float);
}

/// <summary>One value of the settings store: an integer or a float under its key.</summary>
public readonly record struct StoredValue(string Key, bool IsInt, int Int, float Float);
