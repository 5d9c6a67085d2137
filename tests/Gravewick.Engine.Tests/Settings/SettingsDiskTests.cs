using System.Diagnostics;
using System.Text;

namespace Gravewick.Engine.Tests.Settings;

/// <summary>What the settings store does with files it cannot use: it never crashes and never loses what was there.</summary>
public sealed class SettingsDiskTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so the folder and the log
    /// start empty each time. The folder exists from the start, which lets tests write to FilePath
    /// without creating it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("gw-settings-disk-").FullName;
    private readonly Log log = new();

    private string FilePath => Path.Combine(dir, "settings.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public enum Outcome
    {
        /// <summary>Moved to settings.json.corrupt byte for byte; the store starts empty and saves a fresh file.</summary>
        SetAside,

        /// <summary>Left exactly as it is for good; the store reads what it can and keeps changes in memory.</summary>
        LeftAlone,

        /// <summary>Read; the next save keeps the parts this version does not understand.</summary>
        KeptOnSave,
    }

    /// <summary>
    /// The smallest file with one readable value. Its first 30 characters end inside the key, at
    /// "Ma, which is how the cut-off case is made.
    /// </summary>
    private const string Good = """{ "format": 1, "values": { "MaxHealth": { "int": 30 } } }""";

    /// <summary>
    /// Content is kept as bytes because some cases cannot be written as text. The surrogate cases
    /// are raw literals, so the file holds the six ASCII characters of a JSON escape: it is valid
    /// UTF-8 and goes wrong only when the name is decoded. The oversized case is valid JSON
    /// followed by spaces, so nothing but its length can have it set aside.
    /// </summary>
    public static TheoryData<string, byte[], Outcome> BadFiles => new()
    {
        { "key that is not UTF-8", [.. "{ \"format\": 1, \"values\": { \""u8, 0xFF, 0xFE, .. "\": { \"int\": 1 } } }"u8], Outcome.SetAside },
        { "key that is a lone surrogate", Encoding.UTF8.GetBytes("""{ "format": 1, "values": { "\ud800": { "int": 1 } } }"""), Outcome.SetAside },
        { "extra field that is a lone surrogate", Encoding.UTF8.GetBytes("""{ "format": 1, "\udfff": 2, "values": {} }"""), Outcome.SetAside },
        { "cut off mid-write", Encoding.UTF8.GetBytes(Good[..30]), Outcome.SetAside },
        { "empty", [], Outcome.SetAside },
        { "format given as text", Encoding.UTF8.GetBytes("""{ "format": "1", "values": {} }"""), Outcome.SetAside },
        { "larger than 1 MB", Encoding.UTF8.GetBytes(Good + new string(' ', SettingsStore.MaximumFileBytes)), Outcome.SetAside },
        { "newer format", Encoding.UTF8.GetBytes("""{ "format": 2, "values": { "MaxHealth": { "int": 30 }, "Name": { "text": "x" } } }"""), Outcome.LeftAlone },
        {
            "entries of other shapes and extra fields",
            Encoding.UTF8.GetBytes("""
                { "format": 1, "profile": { "name": "ward" },
                  "values": { "MaxHealth": { "int": 30 }, "Volume": { "float": "0.5" }, "Lives": { "int": 2, "note": "cheat" },
                              "Speed": { "double": 1.25 }, "Odd": 7 } }
                """),
            Outcome.KeptOnSave
        },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_never_crash_the_store_and_a_later_save_never_overwrites_what_was_unread(string what, byte[] content, Outcome outcome)
    {
        File.WriteAllBytes(FilePath, content);
        var store = SettingsStore.Open(FilePath, log);

        // Makes the store dirty so that Save has something to write. The value must be readable
        // from memory afterwards in all three outcomes, including the one where Save returns
        // false.
        store.SetInt("BestTime", 95);
        bool saved = store.Save();
        Assert.Equal(95, store.GetInt("BestTime"));
        switch (outcome)
        {
            case Outcome.SetAside:
                Assert.True(saved, what);
                Assert.Equal(content, File.ReadAllBytes(FilePath + ".corrupt"));
                // Reopens with a separate log, so the count on the next line covers just the first
                // store.
                Assert.Equal(95, SettingsStore.Open(FilePath, new Log()).GetInt("BestTime"));
                Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
                break;
            case Outcome.LeftAlone:
                Assert.False(saved, what);
                Assert.True(store.IsReadOnly);
                // The newer format is still read where its entries are understood, but nothing may
                // be written back, hence the byte comparison below.
                Assert.Equal(30, store.GetInt("MaxHealth"));
                Assert.Equal(content, File.ReadAllBytes(FilePath));
                Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
                break;
            case Outcome.KeptOnSave:
                Assert.True(saved, what);
                // Entries of a strange shape are not an error for the file as a whole, so nothing
                // is logged. Volume holds its float as text and Lives carries an extra field
                // beside a valid int; both read as zero.
                Assert.Empty(log.Lines);
                Assert.Equal(0f, store.GetFloat("Volume"));
                Assert.Equal(0, store.GetInt("Lives"));
                string written = File.ReadAllText(FilePath);
                // These are plain substring checks, so they also depend on the writer putting one
                // space after each colon and keeping 1.25 as it was spelled.
                foreach (var kept in new[] { "\"0.5\"", "\"note\": \"cheat\"", "\"double\": 1.25", "\"Odd\": 7", "\"name\": \"ward\"", "\"MaxHealth\"" })
                {
                    Assert.Contains(kept, written, StringComparison.Ordinal);
                }

                // The game writing a key it did not understand replaces the old entry.
                store.SetInt("Odd", 8);
                Assert.True(store.Save());
                var again = SettingsStore.Open(FilePath, new Log());
                // Odd has turned from a bare 7 into an int entry, while the note inside Lives must
                // survive this second save too, since nothing set that key.
                Assert.Equal(8, again.GetInt("Odd"));
                Assert.Equal(30, again.GetInt("MaxHealth"));
                Assert.Contains("\"note\": \"cheat\"", File.ReadAllText(FilePath), StringComparison.Ordinal);
                break;
        }
    }

    public static TheoryData<string> Faults => new() { "read", "set aside" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_file_that_cannot_be_read_or_set_aside_is_left_as_it_is(string fault)
    {
        var content = fault == "read" ? Encoding.UTF8.GetBytes(Good) : "{ garbage"u8.ToArray();
        File.WriteAllBytes(FilePath, content);
        var store = SettingsStore.Open(FilePath, log, new FailingFiles(fault));

        for (int i = 0; i < 7; i++)
        {
            store.SetInt($"Key{i}", i);
            Assert.False(store.Save());
        }

        Assert.Equal(6, store.GetInt("Key6"));
        Assert.True(store.IsReadOnly);
        Assert.Equal(content, File.ReadAllBytes(FilePath));
        Assert.Single(log.Lines);
        Assert.Contains(fault == "read" ? "could not read" : "could not be set aside", log.Lines[0].Text, StringComparison.Ordinal);
    }

    public static TheoryData<string> SpecialFiles => new() { "fifo", "symlink", "folder", "device" };

    /// <summary>
    /// The table needs a Unix-like system with mkfifo and /dev/null. Open runs on a pool thread so
    /// that a blocked call ends in a TimeoutException after ten seconds instead of hanging the test
    /// run.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task Only_regular_files_are_opened_and_others_are_left_untouched(string kind)
    {
        string path = FilePath;
        string target = Path.Combine(dir, "elsewhere.json");
        switch (kind)
        {
            case "fifo":
                using (var mk = Process.Start("mkfifo", [path]))
                {
                    // The FIFO must exist before Open looks at the path; otherwise the store would
                    // see no file at all.
                    await mk.WaitForExitAsync();
                }

                break;
            case "symlink":
                // The link points at a perfectly good file, so a refusal can come only from the
                // path being a link.
                File.WriteAllText(target, Good);
                File.CreateSymbolicLink(path, target);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "device":
                path = "/dev/null";
                break;
        }

        // Opening a FIFO for reading would wait for a writer for ever.
        var store = await Task.Run(() => SettingsStore.Open(path, log)).WaitAsync(TimeSpan.FromSeconds(10));
        store.SetInt("MaxHealth", 5);
        Assert.False(store.Save());
        Assert.Equal(5, store.GetInt("MaxHealth"));
        Assert.Single(log.Lines);
        Assert.Contains("not a settings file", log.Lines[0].Text, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt*"));
        if (kind == "symlink")
        {
            // A save that renamed a new file over the path would turn the link into a regular
            // file, and one that followed it would change the target. Both are ruled out here.
            Assert.Equal(target, new FileInfo(path).LinkTarget);
            Assert.Equal(Good, File.ReadAllText(target));
        }
    }

    [Fact]
    public void A_failing_save_is_reported_once_retried_slower_and_its_recovery_reported()
    {
        long now = 0;
        var store = SettingsStore.Open(FilePath, log);
        store.Clock = () => now;
        store.SetInt("MaxHealth", 15);
        // Made after Open, which saw no file, so the folder blocks the save and not the opening.
        Directory.CreateDirectory(FilePath); // a folder in the way
        Assert.False(store.Save());

        // Every frame asks again; nothing more is logged while it keeps failing.
        for (now = 0; now < 60000; now += 20)
        {
            Assert.False(store.Save());
        }

        // The loop made 3000 calls, one per 20 ms of simulated time, and they add no error to the
        // first one.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("retried", log.Lines[0].Text, StringComparison.Ordinal);

        Directory.Delete(FilePath);
        // The loop leaves the clock at 60000. Adding the longest wait makes a retry due however
        // far the interval has grown.
        now += SettingsStore.LongestRetryMilliseconds;
        Assert.True(store.Save());
        Assert.Equal(2, log.Lines.Count);
        Assert.Equal(LogLevel.Info, log.Lines[1].Level);
        Assert.Contains("saved", log.Lines[1].Text, StringComparison.Ordinal);
        Assert.Equal(15, SettingsStore.Open(FilePath, new Log()).GetInt("MaxHealth"));
    }

    [Fact]
    public void A_flush_saves_at_once_even_while_a_failed_save_waits_for_its_retry()
    {
        long now = 0;
        var store = SettingsStore.Open(FilePath, log);
        store.Clock = () => now;
        store.SetInt("MaxHealth", 15);
        Directory.CreateDirectory(FilePath);
        Assert.False(store.Save());
        Directory.Delete(FilePath);
        store.SetInt("LevelsCompleted", 2);

        // The next plain save would wait a second; the game is ending, so the flush goes now.
        Assert.False(store.Save());
        Assert.True(store.Flush());
        Assert.False(store.IsDirty);
        var reopened = SettingsStore.Open(FilePath, new Log());
        Assert.Equal((15, 2), (reopened.GetInt("MaxHealth"), reopened.GetInt("LevelsCompleted")));
    }

    [Fact]
    public void Retries_of_a_failing_save_come_at_a_growing_interval()
    {
        long now = 0;
        var files = new CountingFiles();
        var store = SettingsStore.Open(FilePath, log, files);
        store.Clock = () => now;
        store.SetInt("MaxHealth", 15);
        Directory.CreateDirectory(FilePath);
        var attemptTimes = new List<long>();
        for (now = 0; now <= 20000; now += 10)
        {
            int before = files.Locks;
            store.Save();
            if (files.Locks != before)
            {
                attemptTimes.Add(now);
            }
        }

        Assert.Equal([0L, 1000, 3000, 7000, 15000], attemptTimes);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Two_writers_on_one_file_both_save_and_the_folder_is_flushed_after_each_rename()
    {
        // Both stores share this counter from two threads, while each store is used by one thread
        // alone.
        var files = new CountingFiles();
        var a = SettingsStore.Open(FilePath, log, files);
        var b = SettingsStore.Open(FilePath, log, files);
        var failures = 0;
        Parallel.For(0, 2, w =>
        {
            var store = w == 0 ? a : b;
            for (int i = 1; i <= 100; i++)
            {
                // The value differs on every pass, so each Save really writes: 2 writers × 100
                // passes give the 200 renames expected below.
                store.SetInt($"Writer{w}", i);
                if (!store.Save())
                {
                    Interlocked.Increment(ref failures);
                }
            }
        });

        Assert.Equal(0, failures);
        Assert.Empty(log.Lines);
        var final = SettingsStore.Open(FilePath, log);
        // Whichever save lands last is some writer's hundredth, so at least that writer's key
        // reads 100. The other key is not checked.
        Assert.Contains(100, new[] { final.GetInt("Writer0"), final.GetInt("Writer1") });
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.Equal(200, files.Replaces);
        Assert.Equal(files.Replaces, files.SyncsAfterReplace);
    }

    /// <summary>
    /// Throws two unrelated exception types: UnauthorizedAccessException does not derive from
    /// IOException, so a store that caught just one of them would let the other escape.
    /// </summary>
    private sealed class FailingFiles(string fault) : SettingsFiles
    {
        public override byte[] Read(string path, int limit) =>
            fault == "read" ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : base.Read(path, limit);

        public override void MoveAside(string from, string to) =>
            throw new IOException("Read-only file system");
    }

    private sealed class CountingFiles : SettingsFiles
    {
        private int replaces;
        private int syncs;
        private int locks;

        public int Replaces => replaces;

        /// <summary>Each save attempt takes the lock once.</summary>
        public int Locks => locks;

        public override IDisposable Lock(string lockPath, int waitMilliseconds)
        {
            Interlocked.Increment(ref locks);
            return base.Lock(lockPath, waitMilliseconds);
        }

        public int SyncsAfterReplace => syncs;

        public override void Replace(string from, string to)
        {
            // Counted before the real rename, so an attempt that throws is counted as well; the
            // retry test relies on this.
            Interlocked.Increment(ref replaces);
            base.Replace(from, to);
        }

        public override void SyncDirectory(string directory)
        {
            base.SyncDirectory(directory);
            // Counted after the real flush, so a flush that throws is not included.
            Interlocked.Increment(ref syncs);
        }
    }
}
