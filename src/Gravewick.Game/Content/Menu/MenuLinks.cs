using Gravewick.Engine;

namespace Gravewick.Game.Content.Menu;

/// <summary>
/// The addresses behind the menu's link buttons, a setting of the build: the file
/// menu-links.txt beside the game, one "label = address" a line ("#" starts a comment).
/// Only absolute http and https addresses are taken; any other line is skipped, the first few
/// reported by number and the rest counted in one line. Only a regular file of at most
/// <see cref="BoundedFile.ListFileBytes"/> is read.
/// </summary>
public static class MenuLinks
{
    public const string FileName = "menu-links.txt";

    /// <summary>At most this many link buttons fit the home view.</summary>
    public const int MaximumLinks = 3;

    /// <summary>Bad lines reported one by one; any after them are only counted.</summary>
    public const int ReportedBadLines = 3;

    /// <summary>The links of the file beside the game; none when it is missing or refused.</summary>
    public static IReadOnlyList<(string Label, string Url)> Load(Log log) =>
        Load(Path.Combine(AppContext.BaseDirectory, FileName), log);

    /// <summary>The links of the file at <paramref name="path"/>; none when it is missing or refused.</summary>
    public static IReadOnlyList<(string Label, string Url)> Load(string path, Log log) =>
        BoundedFile.ReadText(path, BoundedFile.ListFileBytes, log, "menu links") is { } text ? Parse(text, log) : [];

    /// <summary>Reads "label = address" lines, keeping the first <see cref="MaximumLinks"/> good ones.</summary>
    public static IReadOnlyList<(string Label, string Url)> Parse(string text, Log log)
    {
        var links = new List<(string, string)>();
        var lines = (text ?? "").Split('\n');
        int bad = 0;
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
                if (++bad <= ReportedBadLines)
                {
                    log.Error($"menu links: line {i + 1} is not \"label = http(s) address\" with a label of at most 14 letters; skipped");
                }

                continue;
            }

            if (links.Count == MaximumLinks)
            {
                log.Error($"menu links: only {MaximumLinks} links fit the menu; line {i + 1} and later are left out");
                break;
            }

            links.Add((label, url));
        }

        if (bad > ReportedBadLines)
        {
            log.Error($"menu links: {bad - ReportedBadLines} more bad lines skipped ({bad} in all)");
        }

        return links;
    }

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
        uri.Host.Length > 0;
}
