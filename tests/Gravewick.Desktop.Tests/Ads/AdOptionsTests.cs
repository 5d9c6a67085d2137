/*
 * Checks that GameOptions.Parse carries the advert server and its authority file through
 * unchanged, leaves them null when not given, and refuses an option without its value.
 */
namespace Gravewick.Desktop.Tests.Ads;

public class AdOptionsTests
{
    [SkippableTheory]
    [InlineData(new[] { "--ad-server", "https://ads.test:8443", "--ad-server-ca", "ca.pem" }, "https://ads.test:8443", "ca.pem")]
    [InlineData(new[] { "--ad-server", "embedded:Gravewick" }, "embedded:Gravewick", null)]
    [InlineData(new string[0], null, null)]
    public void TheAdvertServerOptionsReachTheLauncher(string[] args, string? server, string? authority)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var line = GameOptions.Parse([.. args, "--headless"], output, error);
        // Checked first: an empty error text shows the arguments were accepted, so Options can be
        // read.
        Assert.Equal("", error.ToString());
        Assert.Equal(server, line.Options!.AdServer);
        Assert.Equal(authority, line.Options.AdServerAuthority);
    }

    [SkippableFact]
    public void AnAdvertServerOptionWithoutItsValueIsRefusedInPlainWords()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The option is the last argument, so there is nothing after it to take as its value.
        var line = GameOptions.Parse(["--ad-server"], output, error);
        Assert.Equal(GameOptions.BadOptions, line.ExitCode);
        Assert.Contains("--ad-server needs a value", error.ToString(), StringComparison.Ordinal);
    }
}
