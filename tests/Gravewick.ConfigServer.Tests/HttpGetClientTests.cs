using System.Diagnostics;
using Gravewick.Engine;
using Gravewick.Engine.Http;

namespace Gravewick.ConfigServer.Tests;

public class HttpGetClientTests
{
    /// <summary>
    /// Blocks the test thread until the request ends, or fails the test after 10 s, and hands back
    /// the same request.
    /// </summary>
    private static HttpGetRequest Wait(HttpGetRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the request never ended");
            Thread.Sleep(5);
        }

        return request;
    }

    [Theory]
    [InlineData(64 * 1024, true)]
    [InlineData((64 * 1024) + 1, false)]
    public async Task ABodyUpToTheCapArrivesWholeAndOneByteMoreIsRefused(int size, bool arrives)
    {
        // 'a' is one byte in UTF-8, so the length equals the byte count: 65536 arrives and 65537
        // does not.
        string text = new('a', size);
        await using var rig = await FetchRig.StartAsync(text);
        var log = new Log();
        using var client = new HttpGetClient(log, new HttpGetOptions { TrustedAuthority = rig.Http.Options.TrustedAuthority, Timeout = FetchRig.Timeout });
        var request = Wait(client.Get(rig.Server!.BaseAddress + "/db.php?table=Gravewick"));
        Assert.Equal(arrives ? text : "", request.Body);
        Assert.Equal(arrives ? 0 : 1, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    public static TheoryData<string, string, string> Addresses => new()
    {
        { "embedded:Bundled", "bundled body", "" },
        { "embedded:Other", "", "nothing bundled under the name 'Other'" },
        { "http://127.0.0.1:1/db.php?table=Gravewick", "", "only https:// addresses are fetched" },
        { "ftp://127.0.0.1/db.php", "", "only https:// addresses are fetched" },
        { "not an address", "", "only https:// addresses are fetched" },
        { "embedded:\u001b]0;owned\u0007\u2028x", "", "nothing bundled under the name '\u001b]0;owned\u0007\u2028x'" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void AddressesOtherThanHttpsNeverTouchTheNetwork(string address, string body, string cause)
    {
        var log = new Log();
        using var client = new HttpGetClient(log, new HttpGetOptions { Embedded = new Dictionary<string, string> { ["Bundled"] = "bundled body" } });
        var request = client.Get(address);
        Assert.Empty(log.Lines); // nothing is logged until the main thread sees the request done
        Assert.True(request.IsDone);
        Assert.Equal(body, request.Body);
        Assert.Equal(cause == "" ? null : cause, request.Failure);
        Assert.Equal(cause == "" ? 0 : 1, log.Lines.Count);
        _ = request.IsDone;
        Assert.Equal(cause == "" ? 0 : 1, log.Lines.Count);

        // What came from outside reaches the log line escaped, whole.
        if (cause != "")
        {
            Assert.Equal($"GET {LogText.Escape(address)}: {LogText.Escape(cause)}; using an empty body", log.Lines[0].Text);
            Assert.DoesNotContain(log.Lines[0].Text, c => char.IsControl(c) || c == '\u2028');
        }
    }

    /// <summary>
    /// Each row breaks one limit and keeps the other valid, so the exception can only come from the
    /// broken one.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(-1, 1)]
    public void LimitsMustBePositive(double seconds, int bytes) =>
        Assert.Throws<ArgumentException>(() => new HttpGetClient(new Log(), new HttpGetOptions { Timeout = TimeSpan.FromSeconds(seconds), MaxBodyBytes = bytes }));
}
