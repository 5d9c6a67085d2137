using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Gravewick.Engine.Http;

/// <summary>
/// The game's GET client. "https://" addresses go over the network with certificate checks that
/// cannot be turned off; "embedded:NAME" addresses answer from <see cref="HttpGetOptions.Embedded"/>.
/// Anything else, and every network or server failure, gives an empty body and one log line.
/// </summary>
public sealed class HttpGetClient : IHttpGetClient, IDisposable
{
    /// <summary>The prefix of addresses answered from the bundled bodies.</summary>
    public const string EmbeddedScheme = "embedded:";

    private const int MaxRedirects = 5;

    private readonly Log log;
    private readonly HttpClient http;
    private readonly CancellationTokenSource closing = new();
    private bool disposed;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> certificateProblems = new(StringComparer.OrdinalIgnoreCase);
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public HttpGetClient(Log log, HttpGetOptions? options = null)
    {
        this.log = log;
        Options = options ?? new HttpGetOptions();
        // Timeout.InfiniteTimeSpan is negative, so it is rejected here as well.
        if (Options.Timeout <= TimeSpan.Zero || Options.MaxBodyBytes <= 0)
        {
            throw new ArgumentException("the timeout and the body cap must be positive", nameof(options));
        }

        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = Options.Timeout,
            // Redirects are followed by hand so that a move to plain http can be refused and named.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            UseProxy = false,
            MaxResponseHeadersLength = 16,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = Validate;
        // With only the headers awaited, HttpClient's own timeout would not cover the body. The
        // deadline in Fetch spans all hops and the body, so this one is switched off.
        http = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public HttpGetOptions Options { get; }

    public HttpGetRequest Get(string address)
    {
        Task<HttpGetResult> transfer;
        if (address.StartsWith(EmbeddedScheme, StringComparison.Ordinal))
        {
            // The prefix match is case-sensitive; "embedded:intro" looks up "intro".
            string name = address[EmbeddedScheme.Length..];
            transfer = Task.FromResult(Options.Embedded.TryGetValue(name, out var body)
                ? HttpGetResult.Ok(body)
                : HttpGetResult.Fail($"nothing bundled under the name '{name}'"));
        }
        else if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            transfer = Task.FromResult(HttpGetResult.Fail("only https:// addresses are fetched"));
        }
        else
        {
            // Task.Run keeps even the part of Fetch before its first await off the calling thread.
            transfer = Task.Run(() => Fetch(uri));
        }

        return new HttpGetRequest(address, transfer, log);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        // Cancelling comes before disposing the HttpClient, so that running transfers see the
        // closing token set and report a closed client, not a timeout.
        closing.Cancel();
        http.Dispose();
        closing.Dispose();
    }

    private async Task<HttpGetResult> Fetch(Uri uri)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        deadline.CancelAfter(Options.Timeout);
        try
        {
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (status is >= 300 and < 400)
                {
                    if (response.Headers.Location is not { } location)
                    {
                        return HttpGetResult.Fail($"server answered {status} with nowhere to go");
                    }

                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (next.Scheme != Uri.UriSchemeHttps)
                    {
                        return HttpGetResult.Fail($"refused a redirect away from https to {next.Scheme}");
                    }

                    if (hop == MaxRedirects)
                    {
                        return HttpGetResult.Fail("too many redirects");
                    }

                    uri = next;
                    continue;
                }

                if (status is < 200 or >= 300)
                {
                    return HttpGetResult.Fail($"server answered {status}");
                }

                if (response.Content.Headers.ContentLength > Options.MaxBodyBytes)
                {
                    return HttpGetResult.Fail($"body of {response.Content.Headers.ContentLength} bytes is over the {Options.MaxBodyBytes}-byte cap");
                }

                var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                await using (stream.ConfigureAwait(false))
                {
                    return await ReadText(stream, deadline.Token).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) when (!closing.IsCancellationRequested)
        {
            return HttpGetResult.Fail($"no complete answer within {Options.Timeout.TotalSeconds:0.###} s");
        }
        catch (OperationCanceledException)
        {
            return HttpGetResult.Fail("client closed");
        }
        catch (Exception e) when (e.GetBaseException() is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.ConnectionReset })
        {
            return HttpGetResult.Fail("the server reset the connection");
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.SecureConnectionError && certificateProblems.TryRemove(uri.IdnHost, out var problem))
        {
            return HttpGetResult.Fail($"secure connection failed: {problem}");
        }
        catch (HttpRequestException e)
        {
            string kind = e.HttpRequestError switch
            {
                HttpRequestError.ConnectionError => "could not connect",
                HttpRequestError.SecureConnectionError => "secure connection failed",
                HttpRequestError.NameResolutionError => "host name not found",
                HttpRequestError.ResponseEnded => "connection closed before the answer was complete",
                HttpRequestError.InvalidResponse => "answer was not valid HTTP",
                _ => "request failed",
            };
            return HttpGetResult.Fail($"{kind}: {e.GetBaseException().Message}");
        }
        catch (IOException e)
        {
            return HttpGetResult.Fail($"connection broke while reading: {e.GetBaseException().Message}");
        }
    }

    private async Task<HttpGetResult> ReadText(Stream stream, CancellationToken token)
    {
        // The extra byte tells a full body from an oversized one: with a cap of 65536, reading
        // 65536 bytes passes and 65537 fails.
        var buffer = new byte[Options.MaxBodyBytes + 1];
        int length = 0;
        while (length < buffer.Length)
        {
            // One read may return only part of the body; zero marks its end.
            int read = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            length += read;
        }

        if (length > Options.MaxBodyBytes)
        {
            return HttpGetResult.Fail($"body is over the {Options.MaxBodyBytes}-byte cap");
        }

        try
        {
            string text = StrictUtf8.GetString(buffer, 0, length);
            // NUL is valid UTF-8, so the strict decoder lets it through and it needs its own test.
            if (text.Contains('\0', StringComparison.Ordinal))
            {
                return HttpGetResult.Fail("body is not text (it holds a NUL character)");
            }

            return HttpGetResult.Ok(text);
        }
        catch (DecoderFallbackException)
        {
            return HttpGetResult.Fail("body is not UTF-8 text");
        }
    }

    private bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        string host = (sender as SslStream)?.TargetHostName ?? "";
        if (certificate is null)
        {
            return Reject(host, "the server sent no certificate");
        }

        using var leaf = new X509Certificate2(certificate);
        var problems = new List<string>();
        if ((errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0)
        {
            // The extra authority can only vouch for the chain: a wrong host name is never forgiven.
            string named = leaf.GetNameInfo(X509NameType.DnsName, forIssuer: false);
            problems.Add($"the certificate is made out to another host name ({named}), not {host}");
        }

        if ((errors & SslPolicyErrors.RemoteCertificateChainErrors) != 0)
        {
            X509ChainStatus[] statuses = chain?.ChainStatus ?? [];
            if (Options.TrustedAuthority is { } authority)
            {
                using var custom = new X509Chain();
                custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                custom.ChainPolicy.CustomTrustStore.Add(authority);
                custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                if (chain is not null)
                {
                    foreach (var element in chain.ChainElements)
                    {
                        custom.ChainPolicy.ExtraStore.Add(element.Certificate);
                    }
                }

                if (custom.Build(leaf))
                {
                    statuses = [];
                }
                else
                {
                    statuses = custom.ChainStatus;
                }
            }

            if (statuses.Length > 0 || Options.TrustedAuthority is null)
            {
                problems.Add(ChainProblem(leaf, statuses, Options.TrustedAuthority is not null));
            }
        }

        return problems.Count == 0 || Reject(host, string.Join("; ", problems));
    }

    // Why a chain failed, in the player's words: a time problem first (it is the easiest to fix), then trust.
    private static string ChainProblem(X509Certificate2 leaf, X509ChainStatus[] statuses, bool withAuthority)
    {
        var flags = statuses.Aggregate(X509ChainStatusFlags.NoError, (all, s) => all | s.Status);
        if ((flags & X509ChainStatusFlags.NotTimeValid) != 0)
        {
            var now = DateTimeOffset.UtcNow;
            return leaf.NotBefore.ToUniversalTime() > now.UtcDateTime
                ? $"the certificate is not valid yet (not until {leaf.NotBefore.ToUniversalTime():yyyy-MM-dd HH:mm} UTC)"
                : leaf.NotAfter.ToUniversalTime() < now.UtcDateTime
                    ? $"the certificate expired on {leaf.NotAfter.ToUniversalTime():yyyy-MM-dd HH:mm} UTC"
                    : "a certificate of the chain has expired or is not valid yet";
        }

        if ((flags & (X509ChainStatusFlags.UntrustedRoot | X509ChainStatusFlags.PartialChain)) != 0 || flags == X509ChainStatusFlags.NoError)
        {
            return withAuthority
                ? "the certificate is not trusted: neither the system's authorities nor the given authority signed it"
                : "the certificate is not trusted by the system's authorities";
        }

        return $"the certificate chain is not valid ({flags})";
    }

    // The cause is kept per host for the failure line; the TLS layer itself only says the callback said no.
    private bool Reject(string host, string problem)
    {
        certificateProblems[host] = problem;
        return false;
    }
}
