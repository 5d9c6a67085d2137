namespace Gravewick.Desktop.Tests;

public class DisplayPreferencesTests
{
    [SkippableTheory]
    [InlineData("30", 30)]
    [InlineData("60", 60)]
    [InlineData("144", 144)]
    [InlineData("uncapped", 0)]
    [InlineData(" Uncapped ", 0)]
    [InlineData("0", 0)]
    [InlineData("25", null)]
    [InlineData("+60", null)]
    [InlineData("60.0", null)]
    [InlineData("", null)]
    public void Only_the_offered_rates_parse(string value, int? expected) =>
        Assert.Equal(expected, GameOptions.ParseFrameRate(value));

    [SkippableFact]
    public void F10_steps_through_every_offered_rate_and_back()
    {
        var seen = new List<int>();
        int rate = DisplayPreferences.DefaultFrameRate;
        // One step per offered rate must visit each once and end on the default: 60 → 144 → 0 → 30
        // → 60.
        for (int i = 0; i < DisplayPreferences.FrameRates.Length; i++)
        {
            rate = DisplayPreferences.NextFrameRate(rate);
            seen.Add(rate);
        }

        Assert.Equal([144, 0, 30, 60], seen);
    }

    [SkippableFact]
    public void Choices_survive_a_restart_and_sit_beside_their_settings_file()
    {
        var dir = Directory.CreateTempSubdirectory("gravewick-display-");
        var path = DisplayPreferences.PathBeside(Path.Combine(dir.FullName, "settings.json"));
        Assert.Equal(Path.Combine(dir.FullName, "settings.display.json"), path);
        var reports = new List<string>();
        new DisplayPreferences { FullScreen = true, FrameRate = 144 }.Save(path, reports.Add);
        var back = DisplayPreferences.Load(path, reports.Add);
        Assert.Equal((true, 144), (back.FullScreen, back.FrameRate));
        Assert.Empty(reports);
        // Saving must leave just the display file, with no temporary file behind and no
        // settings.json created.
        Assert.Single(dir.GetFiles());
    }

    [SkippableTheory]
    [InlineData("{ \"fullScreen\": tru", true)]
    [InlineData("{ \"fullScreen\": \"yes\", \"frameRate\": 25 }", false)]
    [InlineData("[1, 2]", true)]
    [InlineData("", true)]
    public void A_damaged_or_foreign_file_gives_the_defaults(string text, bool reported)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("gravewick-display-").FullName, "settings.display.json");
        File.WriteAllText(path, text);
        var reports = new List<string>();
        var prefs = DisplayPreferences.Load(path, reports.Add);
        Assert.Equal((false, DisplayPreferences.DefaultFrameRate), (prefs.FullScreen, prefs.FrameRate));
        Assert.Equal(reported, reports.Count == 1);
    }

    public static TheoryData<string> HostileKinds() => [.. Gravewick.TestFiles.HostileFiles.Refused];

    [SkippableTheory]
    [MemberData(nameof(HostileKinds))]
    public async Task A_hostile_preferences_file_gives_the_defaults_at_once_with_one_line(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("gravewick-display-hostile-");
        try
        {
            string path = await Gravewick.TestFiles.HostileFiles.Make(dir.FullName, kind, name: "settings.display.json");
            var reports = new List<string>();
            var prefs = await Task.Run(() => DisplayPreferences.Load(path, reports.Add)).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.False(prefs.FullScreen);
            Assert.Equal(DisplayPreferences.DefaultFrameRate, prefs.FrameRate);
            Assert.Contains(path, Assert.Single(reports), StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
