using System.Reflection;

namespace Gravewick.Engine;

/// <summary>
/// The version of this build: the number kept in the repository's version.txt and the commit it
/// was built from. The same text is printed by <c>--version</c>, shown on the main menu and
/// written into logs, crash reports and recorded runs.
/// </summary>
public static class GameVersion
{
    /// <summary>Said in place of a commit when the build was made outside a git checkout.</summary>
    public const string UnknownCommit = "unknown commit";

    /// <summary>Characters of the commit hash that are shown; enough to find it in the history.</summary>
    public const int CommitLength = 10;

    private static readonly (string Number, string Commit) Parts =
        Parse(typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The release number, such as "0.8.0".</summary>
    public static string Number => Parts.Number;

    /// <summary>The first characters of the commit the build was made from, or <see cref="UnknownCommit"/>.</summary>
    public static string Commit => Parts.Commit;

    /// <summary>Number and commit, such as "0.8.0 (c18151e5a9)".</summary>
    public static string Current { get; } = $"{Parts.Number} ({Parts.Commit})";

    /// <summary>The game's name with <see cref="Current"/>: what <c>--version</c> prints and the main menu shows in small print.</summary>
    public static string Line => $"Gravewick {Current}";

    /// <summary>Splits an informational version ("0.8.0+sha", the form the build writes) into its number and shortened commit.</summary>
    internal static (string Number, string Commit) Parse(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational))
        {
            return ("0.0.0", UnknownCommit);
        }

        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        string number = (plus < 0 ? informational : informational[..plus]).Trim();
        string commit = plus < 0 ? "" : informational[(plus + 1)..].Trim();
        // Only a hexadecimal hash counts as a commit; other build metadata says nothing about one.
        bool isHash = commit.Length > 0 && commit.All(char.IsAsciiHexDigit);
        return (number.Length > 0 ? number : "0.0.0", isHash ? commit[..Math.Min(commit.Length, CommitLength)].ToLowerInvariant() : UnknownCommit);
    }
}
