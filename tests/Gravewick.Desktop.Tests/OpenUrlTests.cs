/*
 * Checks that DesktopPlatform.OpenUrl turns the outcome of starting its Opener program into a
 * return value and a log entry, with a new Log in each test so that the counts cover one call.
 */
using Gravewick.Engine;

namespace Gravewick.Desktop.Tests;

public class OpenUrlTests
{
    [SkippableTheory]
    [InlineData("/nonexistent/opener", 40)]
    [InlineData("/bin/true", 3 << 20)] // the system refuses an argument list this long
    public void An_opener_that_cannot_start_is_reported_as_a_failure(string opener, int length)
    {
        var log = new Log();
        var platform = new DesktopPlatform(log) { Opener = opener };
        Assert.False(platform.OpenUrl(new Uri("https://example.org/" + new string('a', length))));
        // The length cap matters for the second case: its address runs to over three million
        // characters, so a message quoting it whole would fail here.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("could not open", StringComparison.Ordinal) && l.Text.Length < 400);
    }

    [SkippableFact]
    public void An_opener_that_starts_is_a_success()
    {
        var log = new Log();
        Assert.True(new DesktopPlatform(log) { Opener = "/bin/true" }.OpenUrl(new Uri("https://example.org/")));
        Assert.Empty(log.Lines);
    }
}
