/*
 * Runs a small web server that hands out text files by table name and can misbehave on request, so
 * that clients can be tried against bad answers. StartAsync checks the table names, sets up the
 * HTTPS listener and returns an instance once it is listening; the private constructor leaves no
 * other way to get one. Each request goes to Answer, which validates the query, reads the file and
 * then either sends it or plays the configured fault. Disposing the instance stops the server.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Connections.Features;

namespace Gravewick.ConfigServer;

/// <summary>
/// Serves the advertising configuration: GET /db.php?table=NAME answers the text file given for
/// NAME, over HTTPS only. Unknown tables get 404, a missing or repeated table parameter 400.
/// </summary>
public sealed partial class ConfigServerApp : IAsyncDisposable
{
    /// <summary>
    /// Owned by this instance and already started when it arrives here, so its list of addresses
    /// holds the real port even if 0 was asked for.
    /// </summary>
    private readonly WebApplication app;

    private ConfigServerApp(WebApplication app) => this.app = app;

    /// <summary>The port actually listened on, once started.</summary>
    public int Port => new Uri(BaseAddress).Port;

    /// <summary>The https base address clients use, once started.</summary>
    public string BaseAddress => app.Urls.First();

    /// <summary>Builds and starts a server; returns once it listens.</summary>
    public static async Task<ConfigServerApp> StartAsync(ConfigServerOptions options, CancellationToken token = default)
    {
        // Checked before anything is built, so a bad name fails the start instead of surfacing
        // with a request.
        foreach (var name in options.Tables.Keys)
        {
            if (!TableName().IsMatch(name))
            {
                throw new ArgumentException($"table name '{name}' may hold only letters, digits, '_' and '-'");
            }
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The one listener there is, and it speaks TLS; plain http gets no endpoint.
            k.Listen(options.Address, options.Port, l => l.UseHttps(options.Certificate));
        });
        var app = builder.Build();
        app.MapGet("/db.php", (HttpContext context) => Answer(context, options));
        await app.StartAsync(token).ConfigureAwait(false);
        return new ConfigServerApp(app);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    private static async Task Answer(HttpContext context, ConfigServerOptions options)
    {
        var tables = context.Request.Query["table"];
        // Both a missing parameter (count 0) and a repeated one such as ?table=a&table=b (count 2)
        // end here. This check and the lookup below come before any fault, so faults are played
        // for known tables alone.
        if (tables.Count != 1 || tables[0] is not { } name)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        // Names are looked up, never turned into paths.
        if (!options.Tables.TryGetValue(name, out var file))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        // Read anew for each request, so an edited file is served without a restart. Encoding the
        // text again gives the length in bytes that the headers need, which differs from the
        // character count for non-ASCII text.
        var body = Encoding.UTF8.GetBytes(await File.ReadAllTextAsync(file, context.RequestAborted).ConfigureAwait(false));
        var token = context.RequestAborted;
        context.Response.ContentType = "text/plain; charset=utf-8";
        switch (options.Fault)
        {
            case ServerFault.Stall:
                // Ends only when the request is aborted, which cancels the delay by throwing.
                await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
                return;
            case ServerFault.Drip:
                // The full length is announced first, so the client knows that more is to come; a
                // body of 300 bytes takes about 300 s. Without the flush after each write the
                // bytes could be buffered and arrive together.
                context.Response.ContentLength = body.Length;
                foreach (var b in body)
                {
                    await context.Response.Body.WriteAsync(new[] { b }, token).ConfigureAwait(false);
                    await context.Response.Body.FlushAsync(token).ConfigureAwait(false);
                    await Task.Delay(1000, token).ConfigureAwait(false);
                }

                return;
            case ServerFault.Oversize:
                // No length given, so only counting what arrives can catch it.
                var chunk = Encoding.UTF8.GetBytes(new string('x', 16 * 1024));
                // 64 chunks of 16 KiB make 1 MiB in total, unless the client hangs up earlier.
                for (int i = 0; i < 64 && !token.IsCancellationRequested; i++)
                {
                    await context.Response.Body.WriteAsync(chunk, token).ConfigureAwait(false);
                }

                return;
            case ServerFault.RedirectToHttp:
                // The host value keeps its port, so the target is this same listener, addressed
                // without TLS.
                context.Response.Redirect($"http://{context.Request.Host}{context.Request.Path}{context.Request.QueryString}");
                return;
            case ServerFault.Reset:
                // Promises 100 bytes more than the file has and sends half of it: for 200 bytes,
                // 300 are announced and 100 sent. The client can therefore never take the answer
                // as complete.
                context.Response.ContentLength = body.Length + 100;
                await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), token).ConfigureAwait(false);
                // Pushes the headers and the first half out before the abort, which would
                // otherwise discard them.
                await context.Response.Body.FlushAsync(token).ConfigureAwait(false);
                // Linger of zero makes the close a TCP reset rather than an orderly end.
                if (context.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket)
                {
                    socket.LingerState = new LingerOption(true, 0);
                }

                context.Abort();
                return;
            case ServerFault.ServerError:
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            case ServerFault.Binary:
                // The content type set above still promises UTF-8, so this tests how a client
                // decodes and not how it reads headers.
                await context.Response.Body.WriteAsync(new byte[] { 0x70, 0xFF, 0xFE, 0x2A, 0xC3 }, token).ConfigureAwait(false);
                return;
            default:
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body, token).ConfigureAwait(false);
                return;
        }
    }

    /// <summary>
    /// Also limits the length: a name of 65 characters is refused at start.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex TableName();
}
