namespace Gravewick.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// Only a name at this point. Tests that begin with a store rely on Save to create the folder;
    /// those that plant a file create it themselves.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), $"gw-settings-{Guid.NewGuid():N}");
    private readonly Log log = new();

    private string FilePath => Path.Combine(dir, "settings.json");

    public void Dispose()
    {
        // Some tests never touch the disk, and deleting a folder that does not exist would throw.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Values_survive_a_new_store_instance_and_keep_their_types()
    {
        var store = SettingsStore.Open(FilePath, log);
        // There is no file yet, which is a normal start: keys read as zero and nothing is logged.
        Assert.Equal(0, store.GetInt("MaxHealth"));
        Assert.Equal(0f, store.GetFloat("Volume"));
        store.SetInt("MaxHealth", 15);
        // Neither 0.3 nor 0.7 is exact in binary, and the comparisons after reopening have no
        // tolerance, so the text in the file must restore the very same float.
        store.SetFloat("Volume", 0.3f);
        store.SetFloat("TouchSensitivity", 0.7f);
        store.SetInt("LevelsCompleted", int.MaxValue);
        Assert.Equal(15, store.GetInt("MaxHealth"));
        Assert.True(store.Save());

        var again = SettingsStore.Open(FilePath, log);
        Assert.Equal(15, again.GetInt("MaxHealth"));
        Assert.Equal(0.3f, again.GetFloat("Volume"));
        Assert.Equal(0.7f, again.GetFloat("TouchSensitivity"));
        Assert.Equal(int.MaxValue, again.GetInt("LevelsCompleted"));
        // Keys are exact and case-sensitive; a key read as the other type is absent.
        Assert.Equal(0, again.GetInt("maxhealth"));
        Assert.Equal(0, again.GetInt("Volume"));
        Assert.Equal(0f, again.GetFloat("MaxHealth"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_frame_loop_saves_what_was_written_during_the_frame()
    {
        using var host = new HeadlessHost(settings: SettingsStore.Open(FilePath, log));
        host.NewScene();
        host.Runtime.Settings.SetInt("BestTime", 95);
        Assert.True(host.Runtime.Settings.IsDirty);
        // A single step must both write the file and clear the dirty flag; the test never calls
        // Save.
        host.Step();
        Assert.False(host.Runtime.Settings.IsDirty);
        Assert.Equal(95, SettingsStore.Open(FilePath, log).GetInt("BestTime"));
    }

    [Theory]
    [InlineData("{ \"format\": 1, \"values\": { \"MaxHealth\": { \"int\": 2")]   // cut off mid-write
    [InlineData("{ not json at all")]
    [InlineData("{ [1, 2, 3] }")]
    [InlineData("{ \"values\": {} }")]
    [InlineData("")]
    public void A_corrupt_file_is_set_aside_logged_once_and_the_store_starts_from_defaults(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        var store = SettingsStore.Open(FilePath, log);
        Assert.Equal(0, store.GetInt("MaxHealth"));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        // The bad file is moved, not copied, so the path stays free until the next save.
        Assert.False(File.Exists(FilePath));
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));

        // The game keeps working and the next save writes a good file.
        store.SetInt("MaxHealth", 20);
        Assert.True(store.Save());
        Assert.Equal(20, SettingsStore.Open(FilePath, log).GetInt("MaxHealth"));
    }

    [Fact]
    public void Values_of_an_unexpected_shape_read_as_absent_and_the_rest_survive()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, """
            { "format": 1, "values": {
              "MaxHealth": { "int": 30 },
              "Volume": { "float": "loud" },
              "First": { "int": 1.5 },
              "BestTime": { "int": 99999999999 },
              "Odd": 7 } }
            """);
        var store = SettingsStore.Open(FilePath, log);
        Assert.Equal(30, store.GetInt("MaxHealth"));
        // The faults here are inside entries, so they cost just those entries: text for a float, a
        // fraction for an int, and 99999999999, which exceeds the int limit of 2147483647.
        Assert.Equal(0f, store.GetFloat("Volume"));
        Assert.Equal(0, store.GetInt("First"));
        Assert.Equal(0, store.GetInt("BestTime"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void An_interrupted_write_leaves_the_old_values_readable()
    {
        var store = SettingsStore.Open(FilePath, log);
        long now = 0;
        // The clock stands still, so no retry falls due until the test moves it.
        store.Clock = () => now;
        store.SetInt("LevelsCompleted", 2);
        Assert.True(store.Save());

        store.SetInt("LevelsCompleted", 3);
        // Throwing from this hook stops the save before the old file is replaced, so disk keeps 2
        // while memory keeps 3.
        store.BeforeReplace = () => throw new IOException("power cut");
        Assert.False(store.Save());
        Assert.True(log.HasError("power cut"));
        Assert.Equal(3, store.GetInt("LevelsCompleted"));

        // What a restart sees: the old complete file, never a half-written one.
        Assert.Equal(2, SettingsStore.Open(FilePath, new Log()).GetInt("LevelsCompleted"));

        // The retry waits for its turn, then goes through.
        store.BeforeReplace = null;
        // Forty times the first wait is well past the first retry, without sleeping.
        now = SettingsStore.FirstRetryMilliseconds * 40L;
        Assert.True(store.Save());
        Assert.Equal(3, SettingsStore.Open(FilePath, new Log()).GetInt("LevelsCompleted"));
    }

    [Fact]
    public void Non_finite_floats_are_refused()
    {
        var store = SettingsStore.InMemory(log);
        // A valid value goes in first, so the test can tell a refusal, which keeps 0.5, from a
        // reset to zero.
        store.SetFloat("Volume", 0.5f);
        store.SetFloat("Volume", float.NaN);
        store.SetFloat("Volume", float.PositiveInfinity);
        Assert.Equal(0.5f, store.GetFloat("Volume"));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void The_path_comes_from_the_option_then_the_environment_then_the_data_folder()
    {
        Assert.Equal("/tmp/x.json", SettingsStore.ResolvePath("/tmp/x.json"));
        // Environment variables belong to the whole process, so the old value is put back in the
        // finally block even when an assertion fails. Setting null removes the variable, which
        // exposes the data folder fallback.
        var old = Environment.GetEnvironmentVariable(SettingsStore.PathVariable);
        try
        {
            Environment.SetEnvironmentVariable(SettingsStore.PathVariable, "/tmp/from-env.json");
            Assert.Equal("/tmp/from-env.json", SettingsStore.ResolvePath(null));
            Environment.SetEnvironmentVariable(SettingsStore.PathVariable, null);
            Assert.EndsWith(Path.Combine("Gravewick", "settings.json"), SettingsStore.ResolvePath(null), StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(SettingsStore.PathVariable, old);
        }
    }
}
