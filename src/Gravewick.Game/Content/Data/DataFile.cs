using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Gravewick.Engine;

namespace Gravewick.Game.Content.Data;

/// <summary>
/// A data file of the game that fails to read: every problem found in it, each on its own line
/// with the file and, where the JSON reader could tell, the line, column and path.
/// </summary>
public sealed class DataFileException(string source, IReadOnlyList<string> problems)
    : Exception($"{source}: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}:\n" + string.Join("\n", problems))
{
    public string File { get; } = source;

    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>Reading the game's JSON data files: shipped in the Data folder beside the game, with a copy built in.</summary>
public static class DataFile
{
    /// <summary>Folder beside the game that holds the data files.</summary>
    public const string Folder = "Data";

    /// <summary>Where the shipped file of this name lies beside the game.</summary>
    public static string ShippedPath(string fileName) => Path.Combine(AppContext.BaseDirectory, Folder, fileName);

    /// <summary>The copy of the shipped file built into the game, read when the one beside the game is missing or bad.</summary>
    public static string BuiltIn(string fileName)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Gravewick.Data." + fileName)
            ?? throw new InvalidOperationException($"the game was built without its {fileName}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Reads <paramref name="json"/> as <typeparamref name="T"/>; a syntax error, a value of the
    /// wrong type or a key the type does not know adds one problem with its place and gives null.
    /// </summary>
    public static T? Deserialize<T>(string json, string source, JsonTypeInfo<T> info, List<string> problems) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize(json, info);
            if (value is null)
            {
                problems.Add($"{source}: the file holds null instead of an object");
            }

            return value;
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? $"{source}:{line + 1}:{(e.BytePositionInLine ?? 0) + 1}" : source;
            string path = string.IsNullOrEmpty(e.Path) ? "" : $" at {e.Path}";
            problems.Add($"{where}{path}: {FirstSentence(e.Message)}");
            return null;
        }
    }

    /// <summary>The reader's own message without the place it appends, which the problem line already gives.</summary>
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return cut >= 0 ? message[..cut].TrimEnd() : message;
    }

    /// <summary>The largest data file the game reads; anything bigger is refused.</summary>
    public const int MaximumBytes = 1024 * 1024;

    /// <summary>
    /// The text of the file at <paramref name="path"/>, or null with a problem when it is missing
    /// or is not a regular file of at most <see cref="MaximumBytes"/>.
    /// </summary>
    public static string? ReadText(string path, List<string> problems)
    {
        var read = BoundedFile.Read(path, MaximumBytes);
        switch (read.Status)
        {
            case BoundedFileStatus.Read:
                return read.Text;
            case BoundedFileStatus.Missing:
                problems.Add($"{path}: no such file");
                return null;
            default:
                problems.Add($"{path}: not read because {read.Problem}");
                return null;
        }
    }

    /// <summary>Writes each problem as an error line after <paramref name="what"/>, made safe for the log.</summary>
    public static void Report(Log log, string what, IEnumerable<string> problems)
    {
        foreach (var problem in problems)
        {
            log.Error($"{what}: {LogText.Escape(problem)}");
        }
    }
}
