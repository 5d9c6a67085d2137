using Gravewick.Engine;

namespace Gravewick.Game.Ads;

/// <summary>
/// Where the advertising configuration comes from. The setting is read from the command line,
/// else the environment variable, else the file beside the game, else the bundled default; it is
/// either an "https://host[:port]" server base or an "embedded:NAME" body shipped with the game.
/// </summary>
public static class AdServerAddress
{
    /// <summary>Environment variable that overrides the file beside the game.</summary>
    public const string Variable = "GRAVEWICK_AD_SERVER";

    /// <summary>Name of the file beside the game that holds the setting on its first line.</summary>
    public const string FileName = "adserver.txt";

    /// <summary>Name of the bundled configuration.</summary>
    public const string BundledName = "Gravewick";

    /// <summary>The setting of a fresh install: the configuration shipped with the game.</summary>
    public const string Default = "embedded:" + BundledName;

    /// <summary>Path and query of the configuration on a server.</summary>
    public const string ResourcePath = "/db.php?table=Gravewick";

    /// <summary>The setting in force: the first given of command line, environment variable, file's first line; else <see cref="Default"/>.</summary>
    public static string Resolve(string? _commandLine, string? _environment, string? _fileText)
    {
        foreach (var candidate in new[] { _commandLine, _environment, FirstLine(_fileText) })
        {
            if (!string.IsNullOrWhiteSpace(candidate))
            {
                return candidate.Trim();
            }
        }

        return Default;
    }

    /// <summary>
    /// Reads the environment and the file beside the game, the command line winning over both.
    /// The file is read only when it is a regular file of at most <see cref="BoundedFile.LineFileBytes"/>;
    /// anything else there is refused with one error line.
    /// </summary>
    public static string FromEnvironment(string? _commandLine, Log _log) =>
        FromSources(_commandLine, Environment.GetEnvironmentVariable(Variable), Path.Combine(AppContext.BaseDirectory, FileName), _log);

    /// <summary>The setting from the command line, else the environment's value, else the first line of the file at <paramref name="_path"/> (read only when needed).</summary>
    public static string FromSources(string? _commandLine, string? _environment, string _path, Log _log)
    {
        if (!string.IsNullOrWhiteSpace(_commandLine) || !string.IsNullOrWhiteSpace(_environment))
        {
            return Resolve(_commandLine, _environment, null);
        }

        return Resolve(null, null, BoundedFile.ReadText(_path, BoundedFile.LineFileBytes, _log, "advert server"));
    }

    /// <summary>
    /// The address to GET for a setting: an https server base gets the configuration's path, an
    /// embedded name stays as it is. Anything else is refused with an error line, and the bundled
    /// configuration is used instead.
    /// </summary>
    public static string RequestAddress(string _setting, Log _log)
    {
        if (_setting.StartsWith("embedded:", StringComparison.Ordinal) && _setting.Length > "embedded:".Length)
        {
            return _setting;
        }

        if (Uri.TryCreate(_setting, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps
            && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.UserInfo) && string.IsNullOrEmpty(uri.Fragment))
        {
            return uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + ResourcePath;
        }

        _log.Error($"advert server '{LogText.Escape(_setting)}' is neither an https:// server nor an embedded: name; using the bundled configuration");
        return Default;
    }

    private static string? FirstLine(string? _text) =>
        _text?.Split('\n', 2)[0].TrimEnd('\r');
}
