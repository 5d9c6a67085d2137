using Gravewick.Engine;

namespace Gravewick.Game.Content.Menu;

/// <summary>
/// The addresses behind the menu's link buttons, a setting of the build: the file
/// menu-links.txt beside the game, one "label = address" a line ("#" starts a comment).
/// Only absolute http and https addresses are taken; any other line is reported and skipped.
/// </summary>
public static class MenuLinks
{
    public const string FileName = "menu-links.txt";

    /// <summary>At most this many link buttons fit the home view.</summary>
    public const int MaximumLinks = 3;

    /// <summary>The links of the file beside the game; none when it is missing or unreadable.</summary>
    public static IReadOnlyList<(string Label, string Url)> Load(Log log)
    {
        var path = Path.Combine(AppContext.BaseDirectory, FileName);
        try
        {
            return File.Exists(path) ? Parse(File.ReadAllText(path), log) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"menu links: could not read {path}: {e.Message}");
            return [];
        }
    }

    /// <summary>Reads "label = address" lines, keeping the first <see cref="MaximumLinks"/> good ones.</summary>
    public static IReadOnlyList<(string Label, string Url)> Parse(string text, Log log)
    {
        var links = new List<(string, string)>();
        var lines = (text ?? "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            int eq = line.IndexOf('=', StringComparison.Ordinal);
            var label = eq > 0 ? line[..eq].Trim() : "";
            var url = eq > 0 ? line[(eq + 1)..].Trim() : "";
            if (label.Length == 0 || label.Length > 14 || !IsWebAddress(url))
            {
                log.Error($"menu links: line {i + 1} is not \"label = http(s) address\" with a label of at most 14 letters; skipped");
                continue;
            }

            if (links.Count == MaximumLinks)
            {
                log.Error($"menu links: only {MaximumLinks} links fit the menu; line {i + 1} and later are left out");
                break;
            }

            links.Add((label, url));
        }

        return links;
    }

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
        uri.Host.Length > 0;
}
