/*
 * Runs the game from its command line through GameProcess.Run and judges it by exit code, error
 * text and the files it leaves. A finished run must end with 0, refused options with 2 and a
 * missing display with 1. Only the screenshot test asks for a window; the others run headless or
 * expect to be stopped before one opens.
 */
namespace Gravewick.Desktop.Tests;

public class WindowSmokeTests
{
    [SkippableFact]
    public void Window_run_writes_a_screenshot_that_is_not_one_flat_colour()
    {
        var png = GameProcess.TempPng("smoke");
        var (code, _, errors) = GameProcess.Run(["--frames", "60", "--screenshot", png], window: true);
        Assert.True(code == 0, errors);
        var pixels = PngPixels.Load(png);
        // Without --windowed the picture may be larger than the 969 × 540 canvas, so the size is
        // only bounded from below.
        Assert.True(pixels.Width >= 969 && pixels.Height >= 540, $"{pixels.Width}x{pixels.Height}");
        Assert.True(pixels.DistinctColors() > 3, "the frame is a flat fill");
    }

    /// <summary>
    /// Each row pairs arguments with a fragment the error text must contain. The scene rows add
    /// --headless, so a wrong scene name is reported without needing a display.
    /// </summary>
    [SkippableTheory]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--frames", "many" }, "many")]
    [InlineData(new[] { "--scene", "99", "--headless", "--frames", "1" }, "names no scene")]
    [InlineData(new[] { "--scene", "NoSuchScene", "--headless", "--frames", "1" }, "names no scene")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, ".png")]
    [InlineData(new[] { "--windowed", "--fullscreen" }, "either")]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    public void Bad_options_give_a_clear_message_and_exit_code_2(string[] args, string mention)
    {
        var (code, _, errors) = GameProcess.Run(args, window: false);
        Assert.Equal(2, code);
        Assert.Contains(mention, errors, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Headless_run_needs_no_display_and_ends_after_the_frames()
    {
        // With DISPLAY emptied, a run that still tried to open a window would end with exit code
        // 1, as the display test below shows.
        var (code, _, errors) = GameProcess.Run(["--headless", "--frames", "5", "--scene", "Sandbox"], window: false,
            environment: new Dictionary<string, string> { ["DISPLAY"] = "" });
        Assert.True(code == 0, errors);
        Assert.Contains("after 5 frames", errors, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4093", "does not answer")] // named, but no server holds it (a dead virtual display)
    public void Without_a_display_that_answers_the_window_run_ends_with_a_clear_message_instead_of_crashing(string display, string why)
    {
        // The second row needs a display number that no X server holds, and a running server 4093
        // would have its socket at this path. The check comes before the run and so skips both
        // rows.
        Skip.If(File.Exists("/tmp/.X11-unix/X4093"), "a display :4093 exists on this machine");
        // WAYLAND_DISPLAY is emptied too, or a Wayland session on the machine could offer a
        // display after all.
        var (code, _, errors) = GameProcess.Run(["--frames", "5"], window: false,
            environment: new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(1, code);
        Assert.Contains("no display to open a window on", errors, StringComparison.Ordinal);
        Assert.Contains(why, errors, StringComparison.Ordinal);
        // Nothing from the sound or window libraries before the game's own line.
        Assert.DoesNotContain("ALSA", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("GLFW", errors, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_corrupt_settings_file_named_on_the_command_line_is_set_aside_and_the_game_runs_on()
    {
        var file = Path.Combine(Path.GetTempPath(), $"gravewick-corrupt-{Guid.NewGuid():N}.json");
        // The JSON breaks off after a property name, so it cannot be parsed.
        File.WriteAllText(file, "{ \"format\": 1, \"values\": { \"MaxHealth\": ");
        try
        {
            var (code, _, errors) = GameProcess.Run(["--headless", "--frames", "3", "--settings", file], window: false);
            Assert.True(code == 0, errors);
            Assert.Contains("set aside", errors, StringComparison.Ordinal);
            Assert.True(File.Exists(file + ".corrupt"));
            Assert.Contains("after 3 frames", errors, StringComparison.Ordinal);
        }
        finally
        {
            // File.Delete accepts a missing file, so the cleanup works whether or not the run got
            // as far as renaming it.
            File.Delete(file);
            File.Delete(file + ".corrupt");
        }
    }
}
