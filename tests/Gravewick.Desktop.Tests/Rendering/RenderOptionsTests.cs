/*
 * Checks that a run which cannot go ahead ends with its own exit code and an explanation on the
 * error stream: 2 for an unusable frame time, 1 for the render bench without a display.
 */
namespace Gravewick.Desktop.Tests.Rendering;

public class RenderOptionsTests
{
    [SkippableTheory]
    [InlineData("0")]
    [InlineData("-0.04")]
    [InlineData("0.5")]
    [InlineData("NaN")]
    [InlineData("soon")]
    public void A_frame_time_the_game_cannot_use_is_refused_with_exit_code_2(string value)
    {
        var (code, _, errors) = GameProcess.Run(["--headless", "--frames", "1", "--frame-time", value], window: false);
        Assert.Equal(2, code);
        // The word must be quoted back; the other four values, NaN included, must bring an error
        // naming the option.
        Assert.Contains(value == "soon" ? "soon" : "--frame-time", errors, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_render_bench_without_a_display_says_it_needs_a_window()
    {
        var (code, _, errors) = GameProcess.Run(["--bench-render", "--frames", "1"], window: false,
            environment: new Dictionary<string, string> { ["DISPLAY"] = "" });
        Assert.Equal(1, code);
        Assert.Contains("needs a window", errors, StringComparison.Ordinal);
    }
}
