using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Gravewick.Engine.Tests.Settings;

/// <summary>Several copies of the game on one settings file, leftovers of interrupted saves, and files that are not settings at all.</summary>
public sealed class SettingsSharingTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gw-settings-share-").FullName;
    private readonly Log log = new();

    private string FilePath => Path.Combine(dir, "settings.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public async Task Two_processes_saving_one_file_a_thousand_times_never_lower_a_record()
    {
        const int saves = 1000;
        var writers = Enumerable.Range(0, 2).Select(id => StartWriter(id, saves)).ToArray();

        // Watch the file while they save: each complete file read must hold records no lower
        // than the last one seen, and the kill count of the time record it holds.
        int lastBest = 0, lastLevels = 0, looks = 0;
        while (writers.Any(w => !w.HasExited))
        {
            if (ReadValues(FilePath) is { } seen)
            {
                looks++;
                int best = seen.GetValueOrDefault("BestTime");
                int levels = seen.GetValueOrDefault("LevelsCompleted");
                Assert.True(best >= lastBest, $"BestTime went down from {lastBest} to {best}");
                Assert.True(levels >= lastLevels, $"LevelsCompleted went down from {lastLevels} to {levels}");
                Assert.Equal(best * 3, seen.GetValueOrDefault("MaxKills"));
                (lastBest, lastLevels) = (best, levels);
            }

            await Task.Delay(1);
        }

        foreach (var w in writers)
        {
            await w.WaitForExitAsync();
            Assert.True(w.ExitCode == 0, $"a writer failed: {await w.StandardError.ReadToEndAsync()}");
        }

        Assert.True(looks > 10, $"the file was seen only {looks} times while the writers ran");
        var final = SettingsStore.Open(FilePath, log);
        Assert.Equal(saves, final.GetInt("BestTime"));
        Assert.Equal(saves * 3, final.GetInt("MaxKills"));
        Assert.Equal(saves, final.GetInt("LevelsCompleted"));

        // A plain value is the last writer's: one of the two final volumes, never a mixture.
        Assert.Contains(final.GetFloat("Volume"), new[] { 1f, 2f });
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
        Assert.Empty(log.Lines);
    }

    private Process StartWriter(int id, int saves)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(SettingsWriter).Assembly.Location, FilePath, id.ToString(System.Globalization.CultureInfo.InvariantCulture), saves.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info)!;
    }

    private static Dictionary<string, int>? ReadValues(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            return doc.RootElement.GetProperty("values").EnumerateObject()
                .Where(p => p.Value.TryGetProperty("int", out _))
                .ToDictionary(p => p.Name, p => p.Value.GetProperty("int").GetInt32());
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    public static TheoryData<string, string[], string[], string[]> Merges => new()
    {
        // what the other copy saved meanwhile, what this copy wrote, what the file holds after this copy's save
        { "a lower time of this copy keeps the other's record and its kills", ["BestTime=115", "MaxKills=30"], ["BestTime=91", "MaxKills=40"], ["BestTime=115", "MaxKills=30"] },
        { "a higher time of this copy takes its kills along, even unchanged ones", ["BestTime=80", "MaxKills=50"], ["BestTime=95"], ["BestTime=95", "MaxKills=12"] },
        { "progress is the higher of the two", ["LevelsCompleted=5"], ["LevelsCompleted=3"], ["LevelsCompleted=5"] },
        { "a plain value is the last writer's, even when lower", ["Volume=0.9"], ["Volume=0.2"], ["Volume=0.2"] },
        { "a key this copy never wrote keeps the other's value", ["Volume=0.9", "TouchSensitivity=0.3"], ["Volume=0.2"], ["Volume=0.2", "TouchSensitivity=0.3"] },
        { "records this copy never wrote keep the other's", ["BestTime=200", "MaxKills=7", "LevelsCompleted=4"], ["Volume=0.5"], ["BestTime=200", "MaxKills=7", "LevelsCompleted=4"] },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void A_save_merges_what_another_copy_saved_since(string what, string[] other, string[] writes, string[] expected)
    {
        var first = Declared(SettingsStore.Open(FilePath, log));
        Apply(first, ["BestTime=60", "MaxKills=12", "Volume=1.0", "TouchSensitivity=0.7"]);
        Assert.True(first.Save());

        // Two copies start from that saved state; the other saves first.
        var ours = Declared(SettingsStore.Open(FilePath, log));
        var theirs = Declared(SettingsStore.Open(FilePath, log));
        Apply(theirs, other);
        Assert.True(theirs.Save());
        Apply(ours, writes);
        Assert.True(ours.Save(), what);

        var after = SettingsStore.Open(FilePath, new Log());
        foreach (var pair in expected)
        {
            var (key, value) = Split(pair);
            string stored = value.Contains('.')
                ? after.GetFloat(key).ToString("0.0##", System.Globalization.CultureInfo.InvariantCulture)
                : after.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(stored == value, $"{what}: {key} is {stored}, not {value}");

            // This copy now reads what the file holds.
            Assert.Equal(after.GetInt(key), ours.GetInt(key));
            Assert.Equal(after.GetFloat(key), ours.GetFloat(key));
        }

        Assert.Empty(log.Lines);
    }

    private static SettingsStore Declared(SettingsStore store)
    {
        store.KeepHighest("BestTime", "MaxKills");
        store.KeepHighest("LevelsCompleted");
        return store;
    }

    private static void Apply(SettingsStore store, IEnumerable<string> writes)
    {
        foreach (var w in writes)
        {
            var (key, value) = Split(w);
            if (value.Contains('.'))
            {
                store.SetFloat(key, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                store.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    private static (string Key, string Value) Split(string pair) => (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);

    [Fact]
    public void Stale_temporary_files_of_the_store_are_removed_at_open_and_nothing_else()
    {
        string[] ours = [".settings.json.4242-0123456789abcdef0123456789abcdef.tmp", ".settings.json.7-ffffffffffffffffffffffffffffffff.tmp"];
        string[] others = [".settings.json.notes.tmp", ".settings.json.42-XYZ.tmp", ".other.json.4242-0123456789abcdef0123456789abcdef.tmp", "settings.json.4242-0123456789abcdef0123456789abcdef.tmp", "keep.tmp"];
        foreach (var name in ours.Concat(others))
        {
            File.WriteAllText(Path.Combine(dir, name), "{ \"half\": ");
        }

        _ = SettingsStore.Open(FilePath, log);
        foreach (var name in ours)
        {
            Assert.False(File.Exists(Path.Combine(dir, name)), name);
        }

        foreach (var name in others)
        {
            Assert.True(File.Exists(Path.Combine(dir, name)), name);
        }

        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Temporary_files_stay_while_another_copy_holds_the_lock()
    {
        string stale = Path.Combine(dir, ".settings.json.4242-0123456789abcdef0123456789abcdef.tmp");
        File.WriteAllText(stale, "{");
        using (SettingsFiles.Real.Lock(Path.Combine(dir, ".settings.json.lock"), 0))
        {
            _ = SettingsStore.Open(FilePath, log);
            Assert.True(File.Exists(stale));
        }

        _ = SettingsStore.Open(FilePath, log);
        Assert.False(File.Exists(stale));
    }

    [Fact]
    public void A_save_waits_for_another_copy_holding_the_lock_and_fails_only_past_the_wait()
    {
        var store = SettingsStore.Open(FilePath, log);
        store.SetInt("MaxHealth", 20);
        using (SettingsFiles.Real.Lock(Path.Combine(dir, ".settings.json.lock"), 0))
        {
            Assert.False(store.Save());
        }

        Assert.Contains("another copy of the game", Assert.Single(log.Lines).Text, StringComparison.Ordinal);
        store.Clock = () => long.MaxValue / 2;
        Assert.True(store.Save());
        Assert.Equal(20, SettingsStore.Open(FilePath, new Log()).GetInt("MaxHealth"));
    }

    public static TheoryData<string, string> RepeatedKeys => new()
    {
        { "two values objects", """{ "format": 1, "values": { "MaxHealth": { "int": 30 } }, "values": { "Volume": { "float": 0.5 } } }""" },
        { "a key twice among the values", """{ "format": 1, "values": { "BestTime": { "int": 300 }, "BestTime": { "int": 4 } } }""" },
        { "a type twice in one entry", """{ "format": 1, "values": { "BestTime": { "int": 300, "int": 4 } } }""" },
        { "format twice", """{ "format": 1, "format": 1, "values": {} }""" },
        { "a key twice deep in a kept field", """{ "format": 1, "profile": { "a": { "b": 1, "b": 2 } }, "values": {} }""" },
    };

    [Theory]
    [MemberData(nameof(RepeatedKeys))]
    public void A_file_that_repeats_a_key_at_any_level_is_set_aside(string what, string content)
    {
        File.WriteAllText(FilePath, content);
        var store = SettingsStore.Open(FilePath, log);
        Assert.Equal(0, store.GetInt("MaxHealth"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("same key twice", line.Text, StringComparison.Ordinal);
        store.SetInt("MaxHealth", 15);
        Assert.True(store.Save(), what);
        Assert.Equal(15, SettingsStore.Open(FilePath, new Log()).GetInt("MaxHealth"));
    }

    public static TheoryData<string, byte[]> NotSettings => new()
    {
        { "a shell start-up file", Encoding.UTF8.GetBytes("# ~/.bashrc\nexport PATH=$HOME/bin:$PATH\nalias ll='ls -l'\n") },
        { "plain words", Encoding.UTF8.GetBytes("not json at all") },
        { "a JSON list", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "a picture", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13] },
        { "a byte-order mark and spaces before words", [0xEF, 0xBB, 0xBF, (byte)' ', (byte)'\n', (byte)'x'] },
    };

    [Theory]
    [MemberData(nameof(NotSettings))]
    public void A_file_that_is_plainly_not_settings_is_left_untouched(string what, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);
        var store = SettingsStore.Open(FilePath, log);
        store.SetInt("MaxHealth", 15);
        Assert.False(store.Save(), what);
        Assert.True(store.IsReadOnly);
        Assert.Equal(15, store.GetInt("MaxHealth"));
        Assert.Equal(content, File.ReadAllBytes(FilePath));
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt*"));
        Assert.Contains("does not look like a settings file", Assert.Single(log.Lines).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_file_that_starts_like_settings_after_a_mark_and_spaces_is_set_aside()
    {
        byte[] content = [0xEF, 0xBB, 0xBF, (byte)'\t', (byte)' ', (byte)'{', (byte)'"', (byte)'f'];
        File.WriteAllBytes(FilePath, content);
        _ = SettingsStore.Open(FilePath, log);
        Assert.Equal(content, File.ReadAllBytes(FilePath + ".corrupt"));
        Assert.Contains("set aside", Assert.Single(log.Lines).Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("saves/")]
    [InlineData("folder")]
    public void A_path_that_names_a_folder_is_refused_and_nothing_is_created(string name)
    {
        string path = Path.Combine(dir, name);
        if (!name.EndsWith('/'))
        {
            Directory.CreateDirectory(path);
        }

        var store = SettingsStore.Open(path, log);
        store.SetInt("MaxHealth", 15);
        for (int i = 0; i < 5; i++)
        {
            Assert.False(store.Save());
        }

        Assert.Equal(15, store.GetInt("MaxHealth"));
        Assert.True(store.IsReadOnly);
        Assert.Single(log.Lines);
        Assert.Equal(name.EndsWith('/') ? [] : [path], Directory.GetFileSystemEntries(dir));
    }
}
