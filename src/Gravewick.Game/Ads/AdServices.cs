using Gravewick.Engine;
using Gravewick.Engine.Ads;
using Gravewick.Engine.Http;

namespace Gravewick.Game.Ads;

/// <summary>
/// What every ad manager of the running game talks to: the two networks, the GET client and the
/// configuration server's address. One per runtime, kept in its services so the networks outlive
/// scene changes as real SDKs do. Hosts and tests may set their own before the first scene.
/// </summary>
public sealed class AdServices : IDisposable
{
    public AdServices(IPrimaryAdNetwork primary, ISecondaryAdNetwork secondary, IHttpGetClient http, string configurationAddress)
    {
        Primary = primary;
        Secondary = secondary;
        Http = http;
        ConfigurationAddress = configurationAddress;
    }

    public IPrimaryAdNetwork Primary { get; }

    public ISecondaryAdNetwork Secondary { get; }

    public IHttpGetClient Http { get; }

    /// <summary>The full address the configuration is fetched from (an https URL or an embedded name).</summary>
    public string ConfigurationAddress { get; }

    /// <summary>The runtime's services, made with the house networks and the bundled configuration when none were set.</summary>
    public static AdServices For(GameRuntime _runtime) =>
        _runtime.Services.GetOrAdd(() => CreateDefault(_runtime, AdServerAddress.Default, null));

    /// <summary>The game's own networks with a real client for <paramref name="_serverSetting"/> (see <see cref="AdServerAddress"/>).</summary>
    public static AdServices CreateDefault(GameRuntime _runtime, string _serverSetting, HttpGetOptions? _options)
    {
        var options = _options ?? new HttpGetOptions();
        var embedded = new Dictionary<string, string>(options.Embedded) { [AdServerAddress.BundledName] = BundledConfiguration.Text };
        var http = new HttpGetClient(_runtime.Log, new HttpGetOptions
        {
            Timeout = options.Timeout,
            MaxBodyBytes = options.MaxBodyBytes,
            TrustedAuthority = options.TrustedAuthority,
            Embedded = embedded,
        });
        return new AdServices(new HousePrimaryAdNetwork(_runtime), new HouseSecondaryAdNetwork(_runtime), http, AdServerAddress.RequestAddress(_serverSetting, _runtime.Log));
    }

    /// <summary>Environment variable naming an extra certificate authority (PEM or DER file) for a self-hosted server.</summary>
    public const string AuthorityVariable = "GRAVEWICK_AD_SERVER_CA";

    /// <summary>
    /// The services of a desktop run: the server setting from the command line, the environment or
    /// the file beside the game, and an extra certificate authority from the command line or the
    /// environment. A file that cannot be read as a certificate is reported and left out.
    /// </summary>
    public static AdServices FromSettings(GameRuntime _runtime, string? _server, string? _authorityPath)
    {
        string? path = string.IsNullOrWhiteSpace(_authorityPath) ? Environment.GetEnvironmentVariable(AuthorityVariable) : _authorityPath;
        var authority = string.IsNullOrWhiteSpace(path) ? null : LoadAuthority(path, _runtime.Log);
        return CreateDefault(_runtime, AdServerAddress.FromEnvironment(_server, _runtime.Log), new HttpGetOptions { TrustedAuthority = authority });
    }

    /// <summary>
    /// The certificate authority in the PEM or DER file at <paramref name="_path"/>, or null with one
    /// error line when it is not a regular file of at most <see cref="BoundedFile.CertificateBytes"/>
    /// or holds no certificate.
    /// </summary>
    public static System.Security.Cryptography.X509Certificates.X509Certificate2? LoadAuthority(string _path, Log _log)
    {
        var read = BoundedFile.Read(_path, BoundedFile.CertificateBytes);
        string problem;
        if (read.Status == BoundedFileStatus.Read)
        {
            try
            {
                return System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificate(read.Bytes);
            }
            catch (System.Security.Cryptography.CryptographicException e)
            {
                problem = $"it holds no certificate ({e.Message})";
            }
        }
        else
        {
            problem = read.Problem ?? "it does not exist";
        }

        _log.Error($"advert server authority '{LogText.Escape(_path)}' could not be read: {problem}; trusting the system's authorities only");
        return null;
    }

    public void Dispose() => (Http as IDisposable)?.Dispose();
}
