using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Gravewick.Engine;
using Gravewick.Engine.Http;
using Gravewick.Game.Ads;

namespace Gravewick.ConfigServer.Tests;

/// <summary>
/// A real configuration server on loopback and a headless game whose ad manager fetches from
/// it through the real client, with a short timeout so the failing cases stay quick.
/// </summary>
internal sealed class FetchRig : IAsyncDisposable
{
    /// <summary>
    /// Tests quote this value as text ("within 1.5 s") and derive their time limits from it.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// Made on first use and then kept, because the authority that signs a server's certificate
    /// must be the same one the client is told to trust.
    /// </summary>
    private static readonly Lazy<X509Certificate2> TrustedAuthority = new(() => TestCertificates.Authority("Gravewick Test CA"));
    private static readonly Lazy<X509Certificate2> StrangerAuthority = new(() => TestCertificates.Authority("Somebody Else's CA"));
    private readonly string file;

    private FetchRig(string file, ConfigServerApp? server, string address, bool trustAuthority)
    {
        this.file = file;
        Server = server;
        Host = new HeadlessHost();
        Http = new HttpGetClient(Host.Runtime.Log, new HttpGetOptions
        {
            Timeout = Timeout,
            TrustedAuthority = trustAuthority ? TestCertificates.PublicPart(TrustedAuthority.Value) : null,
        });
        // Registered before the scene exists, so that the manager finds this client and address.
        Host.Runtime.Services.Set(new AdServices(new HousePrimaryAdNetwork(Host.Runtime), new HouseSecondaryAdNetwork(Host.Runtime), Http,
            AdServerAddress.RequestAddress(address, Host.Runtime.Log)));
        // NewScene has to run this callback before the constructor returns, as that is what fills
        // Manager.
        Host.NewScene(scene =>
        {
            Manager = scene.CreateObject("Ads").AddComponent<AdManager>();
            Manager.primaryAppID = "scene value";
        });
    }

    /// <summary>The authority that signs the trusted servers' certificates.</summary>
    public static X509Certificate2 Authority => TrustedAuthority.Value;

    /// <summary>
    /// Null for RefusedPort, where nothing listens.
    /// </summary>
    public ConfigServerApp? Server { get; }

    public HeadlessHost Host { get; }

    public HttpGetClient Http { get; }

    public AdManager Manager { get; private set; } = null!;

    public Log Log => Host.Runtime.Log;

    public static async Task<FetchRig> StartAsync(string body, ServerSetup setup = ServerSetup.Trusted, ServerFault fault = ServerFault.None)
    {
        string file = Path.GetTempFileName();
        await File.WriteAllTextAsync(file, body);
        if (setup == ServerSetup.RefusedPort)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return new FetchRig(file, null, $"https://127.0.0.1:{port}", true);
        }

        var certificate = setup switch
        {
            ServerSetup.SignedByStranger => TestCertificates.Server(StrangerAuthority.Value, "127.0.0.1"),
            ServerSetup.WrongHostName => TestCertificates.Server(TrustedAuthority.Value, "config.gravewick.invalid"),
            ServerSetup.Expired => TestCertificates.Server(TrustedAuthority.Value, "127.0.0.1", DateTimeOffset.UtcNow.AddDays(-10), DateTimeOffset.UtcNow.AddDays(-2)),
            ServerSetup.NotYetValid => TestCertificates.Server(TrustedAuthority.Value, "127.0.0.1", DateTimeOffset.UtcNow.AddDays(2), DateTimeOffset.UtcNow.AddDays(10)),
            _ => TestCertificates.Server(TrustedAuthority.Value, "127.0.0.1"),
        };
        var server = await ConfigServerApp.StartAsync(new ConfigServerOptions
        {
            Certificate = certificate,
            Tables = new Dictionary<string, string> { ["Gravewick"] = file },
            Fault = fault,
        });
        return new FetchRig(file, server, server.BaseAddress, setup != ServerSetup.AuthorityNotGiven);
    }

    /// <summary>Steps frames in real time until the configuration was applied or the fetch failed; returns the time taken.</summary>
    public TimeSpan RunUntilFetched()
    {
        var clock = Stopwatch.StartNew();
        // Errors that do not start with "GET " do not end the wait, since they say nothing about
        // the fetch.
        while (!Manager.IsSetUp && !Log.Lines.Any(l => l.Level == LogLevel.Error && l.Text.StartsWith("GET ", StringComparison.Ordinal)))
        {
            // 4 × 1.5 s = 6 s, far beyond the client's own timeout, so reaching it means the fetch
            // was never reported.
            if (clock.Elapsed > Timeout * 4)
            {
                throw new TimeoutException($"the fetch neither ended nor failed: {string.Join(" | ", Log.Lines)}");
            }

            Host.Step();
            Thread.Sleep(5);
        }

        // Read before the three extra frames, which let the game act on the result but are not
        // part of the fetch time.
        var taken = clock.Elapsed;
        Host.Step(3);
        return taken;
    }

    public async ValueTask DisposeAsync()
    {
        // The game stops before the server it talks to, and the file goes last because the server
        // was given its path, not its text.
        Host.Dispose();
        if (Server is not null)
        {
            await Server.DisposeAsync();
        }

        File.Delete(file);
    }
}

/// <summary>How the server of a case is set up.</summary>
public enum ServerSetup
{
    Trusted,
    SignedByStranger,
    AuthorityNotGiven,
    WrongHostName,
    Expired,
    NotYetValid,
    RefusedPort,
}
