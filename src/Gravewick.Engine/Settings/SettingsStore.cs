using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Gravewick.Engine;

/// <summary>
/// The persistent settings store: exact, case-sensitive text keys to 32-bit integers or floats.
/// Reads come from memory and give 0 for an absent key or a key of the other type; a write is
/// visible to every later read at once and reaches the file at the end of the frame. The file
/// is replaced atomically (temporary file, flushed to disk, renamed), so a crash leaves either
/// the old or the new file. A corrupt file is kept aside, one error line is logged and the
/// store starts from defaults.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Environment variable that names the settings file.</summary>
    public const string PathVariable = "GRAVEWICK_SETTINGS";

    private const int FormatVersion = 1;
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly Log log;

    private SettingsStore(string? path, Log log)
    {
        FilePath = path;
        this.log = log;
    }

    /// <summary>The backing file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>True when a write has not reached the file yet.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Number of stored keys.</summary>
    public int Count => values.Count;

    /// <summary>Called after the temporary file is written and before it replaces the real one (tests simulate a crash here).</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>A store that keeps nothing on disk.</summary>
    public static SettingsStore InMemory(Log log) => new(null, log);

    /// <summary>Opens the store at <paramref name="path"/>, reading what is there.</summary>
    public static SettingsStore Open(string path, Log log)
    {
        var store = new SettingsStore(Path.GetFullPath(path), log);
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

    /// <summary>Stores an integer; visible at once, saved at the end of the frame.</summary>
    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var e) && e.IsInt && e.Int == value)
        {
            return;
        }

        values[key] = new Entry(true, value, 0f);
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
        IsDirty = true;
    }

    /// <summary>Writes pending changes to the file; a failure is logged and the values stay in memory.</summary>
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

        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var bytes = Serialize();
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke();
            File.Move(temp, FilePath, overwrite: true);
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Error($"Settings: could not save {FilePath}: {e.Message}");
            return false;
        }
    }

    private void Load()
    {
        var path = FilePath!;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            var bytes = File.ReadAllBytes(path);
            if (!TryParse(bytes, values))
            {
                values.Clear();
                SetAside(path, "it is not a readable settings file");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings: could not read {path}: {e.Message}; starting from defaults");
        }
    }

    private void SetAside(string path, string why)
    {
        string aside = path + ".corrupt";
        for (int i = 1; File.Exists(aside); i++)
        {
            aside = $"{path}.corrupt{i}";
        }

        try
        {
            File.Move(path, aside);
            log.Error($"Settings: {path} was set aside as {aside} because {why}; starting from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings: {path} is unreadable ({why}) and could not be set aside: {e.Message}; starting from defaults");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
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

    private static bool TryParse(byte[] bytes, Dictionary<string, Entry> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number ||
                !root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            foreach (var p in list.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object)
                {
                    continue;
                }

                if (p.Value.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int iv))
                {
                    into[p.Name] = new Entry(true, iv, 0f);
                }
                else if (p.Value.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Number &&
                         float.TryParse(f.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float fv) &&
                         float.IsFinite(fv))
                {
                    into[p.Name] = new Entry(false, 0, fv);
                }

                // Anything else (a string, an out-of-range number) reads as absent.
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    private readonly record struct Entry(bool IsInt, int Int, float Float);
}
