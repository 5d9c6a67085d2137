/*
 * Covers the player's frame rate and full-screen choice: which texts parse as a rate, the order in
 * which rates are stepped through, and the file that keeps the choices between runs. A rate of 0
 * stands for uncapped throughout.
 */
namespace Gravewick.Desktop.Tests;

public class DisplayPreferencesTests
{
    /// <summary>
    /// A null expectation means the text is refused. Case and surrounding spaces are forgiven for
    /// the word, but numbers must match an offered rate as written, so "+60" and "60.0" fail.
    /// </summary>
    [Theory]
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

    [Fact]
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

    [Fact]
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

    /// <summary>
    /// Text that is not a JSON object is reported; a well-formed object with unusable values falls
    /// back to the defaults without a report.
    /// </summary>
    [Theory]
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
}
