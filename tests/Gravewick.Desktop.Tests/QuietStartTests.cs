/*
 * Runs the Sandbox scene for five frames in a window with the sound server out of reach, and
 * checks that the game still exits with 0 and that the sound libraries' own messages stay out of
 * its output.
 */
namespace Gravewick.Desktop.Tests;

public class QuietStartTests
{
    [SkippableFact]
    public void A_window_run_without_a_sound_device_says_so_in_one_line_and_nothing_else()
    {
        // A new, empty runtime directory keeps the game from finding a sound socket in the
        // session's real one.
        var runtime = Directory.CreateTempSubdirectory("gravewick-nosound-");
        try
        {
            // No sound server to reach: the device probe fails the way it does on a machine without sound.
            var (code, output, errors) = GameProcess.Run(["--scene", "Sandbox", "--frames", "5"], window: true,
                environment: new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:/nonexistent/pulse", ["XDG_RUNTIME_DIR"] = runtime.FullName });
            Assert.True(code == 0, errors);
            // Both streams are searched together, so a message counts whichever one it was written
            // to.
            var lines = (output + errors).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.DoesNotContain(lines, l => l.StartsWith("ALSA", StringComparison.Ordinal) || l.StartsWith("WARNING: AUDIO", StringComparison.Ordinal));
            Assert.True(lines.Count(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase)) <= 1, string.Join('\n', lines));
        }
        finally
        {
            runtime.Delete(recursive: true);
        }
    }
}
