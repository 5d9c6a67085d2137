namespace Gravewick.Desktop.Tests;

/// <summary>The command line read in-process: every line ends in help, a plain message with exit code 2, or options to run with.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Gives each call its own pair of writers, so a test sees only the text its own line produced
    /// and can tell normal output from errors.
    /// </summary>
    private static (CommandLine Line, string Output, string Error) Parse(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var line = GameOptions.Parse(args, output, error);
        return (line, output.ToString(), error.ToString());
    }

    [SkippableTheory]
    [InlineData("--frames abc -h")]
    [InlineData("--frames 1 --frames 2 -h")]
    [InlineData("--help --headless --screenshot")]
    [InlineData("-? --seed")]
    [InlineData("--windowed --fullscreen --help")]
    public void Help_wins_over_bad_values_on_the_same_line(string line)
    {
        var (result, output, error) = Parse(line.Split(' '));
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("--frame-time", output, StringComparison.Ordinal);
        Assert.Equal("", error);
    }

    [SkippableTheory]
    [InlineData("--headless --screenshot", "--screenshot needs a value")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames abc", "--frames needs a whole number, not 'abc'")]
    [InlineData("--frames 99999999999", "--frames needs a whole number")]
    [InlineData("--frame-time soon", "--frame-time needs a number of seconds, not 'soon'")]
    [InlineData("--frame-time NaN", "--frame-time must be a number of seconds above 0")]
    [InlineData("--seed 1.5", "--seed needs a whole number")]
    [InlineData("--frames 1 --frames 2", "--frames is given more than once")]
    [InlineData("--headless maybe", "'maybe' is not an option")]
    [InlineData("[diagram] --headless", "'[diagram]' is not an option")]
    [InlineData("--version --frames x", "--version")]
    [InlineData("--replay run.gwtape --bot", "--replay plays a recorded run as it was")]
    [InlineData("--replay run.gwtape --record again.gwtape", "leave out --record and --bot")]
    [InlineData("--record", "--record needs a value")]
    [InlineData("--headless --settings saves/", "--settings saves/ names a folder")]
    [InlineData("--headless --settings /tmp", "--settings /tmp names a folder")]
    public void Bad_lines_are_refused_in_plain_words_with_exit_code_2(string line, string message)
    {
        var (result, output, error) = Parse(line.Split(' '));
        Assert.Equal(GameOptions.BadOptions, result.ExitCode);
        Assert.Null(result.Options);
        Assert.Contains(message, error, StringComparison.Ordinal);
        // "System." and the backtick-1 suffix of generic type names would show that a raw .NET
        // type name or exception text had leaked into the player's message.
        Assert.DoesNotContain("System.", error, StringComparison.Ordinal);
        Assert.DoesNotContain("`1", error, StringComparison.Ordinal);
        Assert.Equal("", output);
    }

    [SkippableFact]
    public void Response_files_are_not_read()
    {
        // The file really exists and holds options that would be valid if expanded, so the refusal
        // cannot come from a missing file or bad content.
        var file = Path.Combine(Path.GetTempPath(), $"gravewick-args-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, "--frames 3\n--headless\n");
        try
        {
            var (result, _, error) = Parse($"@{file}");
            Assert.Equal(GameOptions.BadOptions, result.ExitCode);
            Assert.Contains("not read from files", error, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [SkippableFact]
    public void A_good_line_gives_the_options_to_run_with()
    {
        var (result, _, error) = Parse("--scene", "Sandbox", "--frames", "5", "--headless", "--seed", "-7", "--frame-time", "0.02", "--windowed");
        Assert.Null(result.ExitCode);
        Assert.Equal("", error);
        // One comparison covers the whole set of options, so a new option changes this expected
        // value too. The "-7" after --seed must be taken as its value, not as another option.
        Assert.Equal(new GameOptions("Sandbox", 5, null, true, null, false, -7, 0.02f), result.Options);
        // An empty command line is valid and leaves the seed at 1.
        Assert.Equal(1, Parse().Line.Options!.Seed);
    }

    private static readonly string[] Words =
    [
        "--scene", "--frames", "--screenshot", "--headless", "--settings", "--windowed", "--fullscreen", "--seed",
        "--frame-time", "--multi-threaded-physics", "--bench-render", "-h", "--help", "-?", "--version", "--", "@args.txt", "[diagram]", "--bogus",
        "0", "1", "-1", "60", "abc", "", " ", "1e99", "NaN", "0.04", "-0.1", "99999999999", "shot.png", "shot.jpg",
        "TestRoom", "NoSuchScene", "/tmp/gravewick-fuzz.json", "true", "false", "=", "--frames=3", "\0",
    ];

    [SkippableFact]
    public void Random_lines_of_the_known_options_never_end_in_an_exception()
    {
        // The fixed seed repeats the same sequence of lines on each run, so a failure can be
        // reproduced.
        var random = new Random(8);
        for (int n = 0; n < 600; n++)
        {
            // Draws zero to six words, repeats allowed. ToArray matters: left lazy, the query
            // would draw new words on each enumeration, and the line shown in a failure would not
            // be the one parsed.
            var args = Enumerable.Range(0, random.Next(0, 7)).Select(_ => Words[random.Next(Words.Length)]).ToArray();
            string shown = string.Join(" ", args.Select(a => $"'{a}'"));
            var (result, output, error) = Parse(args);
            switch (result.ExitCode)
            {
                case null:
                    Assert.True(result.Options is not null, shown);
                    Assert.True(error == "", shown);
                    // Without a window there is no picture to take, so the two options must not
                    // both be accepted.
                    Assert.False(result.Options.Headless && result.Options.Screenshot is not null, shown);
                    Assert.True(result.Options.Frames is null or > 0, shown);
                    break;
                case 0:
                    Assert.True(output.Length > 0, shown);
                    break;
                case GameOptions.BadOptions:
                    Assert.True(error.StartsWith("gravewick: ", StringComparison.Ordinal), shown);
                    Assert.True(!error.Contains("System.", StringComparison.Ordinal) && !error.Contains("   at ", StringComparison.Ordinal), $"{shown}: {error}");
                    break;
                default:
                    Assert.Fail($"{shown} ended with {result.ExitCode}");
                    break;
            }
        }
    }
}
