using System.Text;
using System.Text.Json;

namespace Gravewick.Game.Content.Levels;

/// <summary>One thing wrong with a level file, where it is (line and column from 1) and what it is.</summary>
public sealed record LevelProblem(string File, int Line, int Column, string Path, string Message)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {Path}: {Message}";
}

/// <summary>
/// The text of a level file with the place of every key and array entry, found by one pass of the
/// JSON reader, so that problems found later in the read data can say where they are.
/// </summary>
internal sealed class LevelSource
{
    private readonly Dictionary<string, int> offsets = new(StringComparer.Ordinal);
    private readonly List<int> lineStarts = [0];

    private LevelSource(string file, byte[] bytes)
    {
        File = file;
        Bytes = bytes;
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                lineStarts.Add(i + 1);
            }
        }
    }

    public string File { get; }

    public byte[] Bytes { get; }

    public static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    /// <summary>Reads the places of everything in <paramref name="bytes"/>; a file that is not JSON gives its one problem instead.</summary>
    public static LevelSource Read(string file, byte[] bytes, out LevelProblem? syntax)
    {
        // A byte-order mark is not part of the JSON.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            bytes = bytes[3..];
        }

        var source = new LevelSource(file, bytes);
        syntax = source.Scan();
        return source;
    }

    /// <summary>The line and column of the key or entry at <paramref name="path"/>, or of its nearest enclosing one.</summary>
    public (int Line, int Column) Where(string path)
    {
        for (string p = path; ; p = Parent(p))
        {
            if (offsets.TryGetValue(p, out int offset))
            {
                return Position(offset);
            }

            if (p == "$")
            {
                return (1, 1);
            }
        }
    }

    public LevelProblem Problem(string path, string message)
    {
        var (line, column) = Where(path);
        return new LevelProblem(File, line, column, path, message);
    }

    public (int Line, int Column) Position(int offset)
    {
        int index = lineStarts.BinarySearch(offset);
        if (index < 0)
        {
            index = ~index - 1;
        }

        int column = Encoding.UTF8.GetCharCount(Bytes, lineStarts[index], Math.Max(0, offset - lineStarts[index])) + 1;
        return (index + 1, column);
    }

    private static string Parent(string path)
    {
        int cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
        return cut <= 0 ? "$" : path[..cut];
    }

    private LevelProblem? Scan()
    {
        var reader = new Utf8JsonReader(Bytes, ReaderOptions);
        var frames = new Stack<(string Path, bool Array, int Next)>();
        string? property = null;
        try
        {
            while (reader.Read())
            {
                int start = (int)reader.TokenStartIndex;
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        property = $"{frames.Peek().Path}.{reader.GetString()}";
                        offsets.TryAdd(property, start);
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        frames.Push((ValuePath(frames, property, start), reader.TokenType == JsonTokenType.StartArray, 0));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.Pop();
                        break;
                    default:
                        ValuePath(frames, property, start);
                        break;
                }
            }

            return null;
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            long column = (e.BytePositionInLine ?? 0) + 1;
            return new LevelProblem(File, (int)line, (int)column, "$", $"not valid JSON: {FirstSentence(e.Message)}");
        }
    }

    private string ValuePath(Stack<(string Path, bool Array, int Next)> frames, string? property, int start)
    {
        if (frames.Count == 0)
        {
            offsets.TryAdd("$", start);
            return "$";
        }

        var top = frames.Pop();
        if (!top.Array)
        {
            frames.Push(top);
            return property ?? top.Path;
        }

        string path = $"{top.Path}[{top.Next}]";
        frames.Push(top with { Next = top.Next + 1 });
        offsets.TryAdd(path, start);
        return path;
    }

    private static string FirstSentence(string message)
    {
        // The reader's line and byte count are 0-based and already given as the problem's place.
        foreach (string tail in new[] { " LineNumber:", " Path:" })
        {
            int cut = message.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0)
            {
                message = message[..cut];
            }
        }

        return message.Trim();
    }
}
