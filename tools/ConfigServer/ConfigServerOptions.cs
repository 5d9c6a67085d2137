using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Gravewick.ConfigServer;

/// <summary>How a run of the server answers: where it listens, its certificate, its tables and any fault it plays.</summary>
public sealed class ConfigServerOptions
{
    /// <summary>Address to listen on; loopback unless told otherwise.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>Port to listen on; 0 takes a free one (see <see cref="ConfigServerApp.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>The server certificate with its private key.</summary>
    public required X509Certificate2 Certificate { get; init; }

    /// <summary>Table name → text file whose whole content is the answer for that table.</summary>
    public IReadOnlyDictionary<string, string> Tables { get; init; } = new Dictionary<string, string>();

    /// <summary>A misbehaviour to play instead of a proper answer, for trying clients against a bad server.</summary>
    public ServerFault Fault { get; init; }
}

/// <summary>Ways the server can misbehave on purpose.</summary>
public enum ServerFault
{
    /// <summary>Answers properly.</summary>
    None,

    /// <summary>Accepts the request and never answers.</summary>
    Stall,

    /// <summary>Sends the answer one byte a second.</summary>
    Drip,

    /// <summary>Sends a body far over any sane size.</summary>
    Oversize,

    /// <summary>Redirects to the same resource over plain http.</summary>
    RedirectToHttp,

    /// <summary>Starts the answer, then resets the connection.</summary>
    Reset,

    /// <summary>Answers 500.</summary>
    ServerError,

    /// <summary>Answers bytes that are not UTF-8 text.</summary>
    Binary,
}
