using System.Security.Cryptography.X509Certificates;

namespace Gravewick.Engine.Http;

/// <summary>Limits and trust of <see cref="HttpGetClient"/>.</summary>
public sealed class HttpGetOptions
{
    /// <summary>The time allowed for the whole transfer, connecting included, unless a caller sets another.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The largest body accepted, in bytes, unless a caller sets another.</summary>
    public const int DefaultMaxBodyBytes = 64 * 1024;

    /// <summary>Time for connecting and for the whole transfer (connect, headers, body).</summary>
    public TimeSpan Timeout { get; init; } = DefaultTimeout;

    /// <summary>Bodies longer than this many bytes are refused.</summary>
    public int MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    /// <summary>
    /// One extra certificate authority trusted besides the system's, for a self-hosted server.
    /// The host name must still match and the chain must still be valid.
    /// </summary>
    public X509Certificate2? TrustedAuthority { get; init; }

    /// <summary>
    /// Bodies shipped with the game, served for "embedded:NAME" addresses with no network at all.
    /// </summary>
    public IReadOnlyDictionary<string, string> Embedded { get; init; } = new Dictionary<string, string>();
}
