/*
 * Runs the game as a separate process and judges it from outside: the Horde scene by the
 * statistics line it prints, a bad render scale by exit code and error text. DrawStats parses that
 * line, and the first test reads its named groups as numbers.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Gravewick.Desktop.Tests.Rendering;

public partial class HordeWindowTests
{
    /// <summary>
    /// The count of 300 frames is part of the pattern, so a run that measured another number does
    /// not match and fails with its output shown.
    /// </summary>
    [GeneratedRegex(@"draw stats: drawing (?<draw>[\d.]+) B/frame, whole frame (?<frame>[\d.]+) B/frame over 300 frames, gen0 (?<gen0>\d+), gen1 (?<gen1>\d+), draw calls (?<calls>\d+), triangles (?<tris>\d+), bodies (?<full>\d+)/(?<mid>\d+)/(?<far>\d+), render scale \d+ %, cards (?<cards>\d+)")]
    private static partial Regex DrawStats();

    [SkippableFact]
    public void Drawing_the_horde_allocates_nothing_over_300_window_frames_and_uses_every_level_of_detail()
    {
        // 120 frames to settle (tables grown, every body's form chosen), then 300 counted.
        var (code, output, errors) = GameProcess.Run(["--scene", "Horde", "--frames", "420", "--frame-time", "0.04", "--draw-stats"], window: true, timeoutSeconds: 300);
        Assert.True(code == 0, errors);
        var m = DrawStats().Match(output);
        Assert.True(m.Success, output);
        // The figures are printed with a decimal point, so parsing must not follow the machine's
        // culture.
        double Value(string name) => double.Parse(m.Groups[name].Value, CultureInfo.InvariantCulture);
        Assert.Equal(0, Value("draw"));
        Assert.Equal(0, Value("gen1"));
        Assert.InRange(Value("calls"), 20, 300);
        // Without a body at each level, the figures above would say nothing about the missing
        // level's drawing path.
        Assert.True(Value("full") > 0 && Value("mid") > 0 && Value("far") > 0, output);
        // The far bodies are cards (one may be between cells as it changes level).
        Assert.InRange(Value("cards"), Value("far") - 1, Value("far"));
        // Far fewer triangles than 300 bodies in full (~315,000).
        Assert.InRange(Value("tris"), 10_000, 120_000);
    }

    [SkippableTheory]
    [InlineData("49")]
    [InlineData("101")]
    [InlineData("0")]
    [InlineData("most")]
    public void A_render_scale_outside_50_to_100_percent_is_refused_with_exit_code_2(string value)
    {
        var (code, _, errors) = GameProcess.Run(["--headless", "--frames", "1", "--render-scale", value], window: false);
        Assert.Equal(2, code);
        // A word that is no number must be quoted back; the numbers out of range must bring an
        // error naming the option.
        Assert.Contains(value == "most" ? "most" : "--render-scale", errors, StringComparison.Ordinal);
    }
}
