using Gravewick.Engine;
using Gravewick.Engine.Http;
using Gravewick.Game.Ads;

namespace Gravewick.ConfigServer.Tests;

public class ConfigurationFetchTests
{
    /// <summary>
    /// Two records parted by '&gt;', with fields parted by '*'. In the x record the "0" between the
    /// banner and rewarded units is the interstitial field, and the closing newline becomes part of
    /// the y record's last field.
    /// </summary>
    private const string Body = "x*" + HousePrimaryAdNetwork.AppId + "*" + HousePrimaryAdNetwork.BannerUnit + "*0*" + HousePrimaryAdNetwork.RewardedUnit + "*0>y*" + HouseSecondaryAdNetwork.GameId + "*0*0*0*1\n";

    [Fact]
    public async Task AServerWithATrustedCertificateConfiguresTheAdverts()
    {
        await using var rig = await FetchRig.StartAsync(Body);
        rig.RunUntilFetched();
        // RunUntilFetched also returns when the fetch fails, so success has to be asserted here,
        // with the log as the message.
        Assert.True(rig.Manager.IsSetUp, string.Join(" | ", rig.Log.Lines));
        Assert.True(rig.Manager.enablePrimaryAds);
        Assert.False(rig.Manager.enableSecondaryAds); // its flag carries the file's line break
        Assert.Equal(HousePrimaryAdNetwork.AppId, rig.Manager.primaryAppID);
        // A "0" field is stored as the text "0", not turned into null or an empty string.
        Assert.Equal("0", rig.Manager.primaryInterstitialID);
        // The log writes the newline as a backslash and an n, so the last three characters are
        // '1', '\' and 'n'. Single also requires that the body was logged once.
        Assert.Equal("1\\n", rig.Log.Lines.Single(l => l.Text.StartsWith("x*", StringComparison.Ordinal)).Text[^3..]);
        // RunUntilFetched stops only on errors that start with "GET ", so this also catches errors
        // from elsewhere.
        Assert.False(rig.Log.Lines.Any(l => l.Level == LogLevel.Error), string.Join(" | ", rig.Log.Lines));
    }

    public static TheoryData<ServerSetup, ServerFault, string> FailingServers => new()
    {
        { ServerSetup.SignedByStranger, ServerFault.None, "secure connection failed: the certificate is not trusted: neither the system's authorities nor the given authority signed it" },
        { ServerSetup.AuthorityNotGiven, ServerFault.None, "secure connection failed: the certificate is not trusted by the system's authorities" },
        // Trusting the authority never excuses a certificate made out to another host.
        { ServerSetup.WrongHostName, ServerFault.None, "secure connection failed: the certificate is made out to another host name (config.gravewick.invalid), not 127.0.0.1" },
        { ServerSetup.Expired, ServerFault.None, "secure connection failed: the certificate expired on " },
        { ServerSetup.NotYetValid, ServerFault.None, "secure connection failed: the certificate is not valid yet (not until " },
        { ServerSetup.RefusedPort, ServerFault.None, "could not connect" },
        { ServerSetup.Trusted, ServerFault.Stall, "no complete answer within 1.5 s" },
        { ServerSetup.Trusted, ServerFault.Drip, "no complete answer within 1.5 s" },
        { ServerSetup.Trusted, ServerFault.Oversize, "over the 65536-byte cap" },
        { ServerSetup.Trusted, ServerFault.RedirectToHttp, "refused a redirect away from https to http" },
        { ServerSetup.Trusted, ServerFault.Reset, "the server reset the connection" },
        { ServerSetup.Trusted, ServerFault.ServerError, "server answered 500" },
        { ServerSetup.Trusted, ServerFault.Binary, "not UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(FailingServers))]
    public async Task EveryFailureEndsAsAnEmptyBodyThatAssignsNothingWithinTheTimeout(ServerSetup setup, ServerFault fault, string cause)
    {
        await using var rig = await FetchRig.StartAsync(Body, setup, fault);
        var taken = rig.RunUntilFetched();
        // The limit is 1.5 s + 1 s = 2.5 s, well under the 6 s after which RunUntilFetched gives
        // up by itself.
        Assert.InRange(taken, TimeSpan.Zero, FetchRig.Timeout + TimeSpan.FromSeconds(1));
        // Single fails on a second error too, including one logged in the three extra frames that
        // RunUntilFetched steps.
        var failure = Assert.Single(rig.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("GET https://127.0.0.1:", failure.Text, StringComparison.Ordinal);
        Assert.Contains(cause, failure.Text, StringComparison.Ordinal);
        Assert.EndsWith("; using an empty body", failure.Text, StringComparison.Ordinal);
        // The empty body is logged as the body and then found not well formed.
        Assert.Contains(rig.Log.Lines, l => l is { Level: LogLevel.Info, Text: "" });
        Assert.False(rig.Manager.IsSetUp);
        Assert.False(rig.Manager.enablePrimaryAds);
        // The rig wrote this text before the first frame, so finding it again shows that the
        // failed fetch did not overwrite the field.
        Assert.Equal("scene value", rig.Manager.primaryAppID);
        Assert.True(rig.Host.Scene!.IsRunning);
    }

    [Fact]
    public async Task TheFrameLoopRunsOnWhileTheServerStalls()
    {
        await using var rig = await FetchRig.StartAsync(Body, fault: ServerFault.Stall);
        long before = rig.Host.Runtime.Time.FrameCount;
        rig.Host.Step(25);
        // Had any of those frames waited for the stalled server, the timeout would have ended the
        // fetch and its failure would be logged by now.
        Assert.Equal(before + 25, rig.Host.Runtime.Time.FrameCount);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.True(rig.Host.Scene!.IsRunning);
        rig.RunUntilFetched();
        Assert.False(rig.Manager.IsSetUp);
    }

    [Theory]
    [InlineData(false)] // what an ad manager finds when the host set nothing
    [InlineData(true)] // what the desktop game sets up from its options
    public void TheGameFetchesWithATenSecondTimeoutAndA64KiBCap(bool desktop)
    {
        using var host = new HeadlessHost();
        var services = desktop ? AdServices.FromSettings(host.Runtime, null, null) : AdServices.For(host.Runtime);
        // IsType demands exactly this class and returns the cast object, which gives access to
        // Options.
        var client = Assert.IsType<HttpGetClient>(services.Http);
        Assert.Equal(TimeSpan.FromSeconds(10), client.Options.Timeout);
        Assert.Equal(64 * 1024, client.Options.MaxBodyBytes);
        Assert.Null(client.Options.TrustedAuthority);
        Assert.Equal(AdServerAddress.Default, services.ConfigurationAddress);
        services.Dispose();
    }

    [Fact]
    public async Task TheDesktopOptionsReachASelfHostedServerThroughItsAuthorityFile()
    {
        // Only the rig's server is used here; its own game is never stepped, so the fetch comes
        // from the second host below.
        await using var rig = await FetchRig.StartAsync(Body);
        string pem = Path.GetTempFileName();
        // The PEM export holds the certificate without its private key, which is all a client
        // needs to check signatures.
        await File.WriteAllTextAsync(pem, FetchRig.Authority.ExportCertificatePem());
        using var host = new HeadlessHost();
        // The services must be in place before the scene adds its AdManager, or the manager would
        // use the default ones.
        host.Runtime.Services.Set(AdServices.FromSettings(host.Runtime, rig.Server!.BaseAddress, pem));
        host.NewScene(s => s.CreateObject("Ads").AddComponent<AdManager>());
        var manager = host.Scene!.FindFirst<AdManager>()!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // A failed fetch does not end this loop early; it runs out its 10 s and the assertion
        // below then prints the log.
        while (!manager.IsSetUp && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
            Thread.Sleep(5);
        }

        File.Delete(pem);
        Assert.True(manager.IsSetUp, string.Join(" | ", host.Runtime.Log.Lines));
        Assert.Equal(HousePrimaryAdNetwork.AppId, manager.primaryAppID);
    }

    [Fact]
    public void AnAuthorityFileThatIsNotACertificateIsReportedAndLeftOut()
    {
        using var host = new HeadlessHost();
        string path = Path.GetTempFileName();
        File.WriteAllText(path, "not a certificate");
        // The file is read during this call, so it can be deleted straight after. A bad file is
        // logged as an error, yet usable services still come back.
        using var services = AdServices.FromSettings(host.Runtime, "https://ads.test", path);
        File.Delete(path);
        Assert.Null(((HttpGetClient)services.Http).Options.TrustedAuthority);
        Assert.True(host.Runtime.Log.HasError("could not be read"));
        // A bare server address gains the script path and the table query.
        Assert.Equal("https://ads.test/db.php?table=Gravewick", services.ConfigurationAddress);
    }
}
