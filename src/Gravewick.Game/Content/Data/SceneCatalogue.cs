using System.Text.Json.Serialization;
using Gravewick.Engine;
using Gravewick.Game.Flow;

namespace Gravewick.Game.Content.Data;

/// <summary>What a scene of the catalogue is; the menu, the end screen and the pause screen go by it.</summary>
public enum SceneKind
{
    Menu,
    Tutorial,
    CutScene,
    Story,
    Survival,
    Tryout,
}

/// <summary>
/// One scene of the catalogue. <see cref="Level"/> is a story level's number counted across the
/// chapters from 1 (the "Level N" of its menu button and the progress it stores), 0 for any other
/// scene; <see cref="Chapter"/> likewise from 1. <see cref="Next"/> is the build index that follows
/// it (−1 for none). The scene is built by the code builder named <see cref="Builder"/> or from the
/// level file <see cref="File"/>, a path relative to the catalogue's folder.
/// </summary>
public sealed record CatalogueEntry(int Index, string Name, SceneKind Kind, string Title, int Chapter, int Level, int Next, string? Builder, string? File)
{
    /// <summary>Whether the scene has a pause screen: every one but the menu and the cut scenes.</summary>
    public bool Pausable => Kind is not (SceneKind.Menu or SceneKind.CutScene);
}

/// <summary>A chapter of the story with its levels in play order.</summary>
public sealed record CatalogueChapter(int Number, string Title, IReadOnlyList<CatalogueEntry> Levels);

/// <summary>
/// The one list of the game's scenes: the data file Data/scenes.json beside the game. The build
/// list, the main menu's chapters and level buttons, the end screen's next button and each level's
/// game manager all read it; nothing else lists levels. A catalogue that reads is whole: every
/// problem of the file is found in one pass and reported together.
/// </summary>
public sealed class SceneCatalogue
{
    /// <summary>The newest format this game reads.</summary>
    public const int CurrentFormat = 1;

    public const string FileName = "scenes.json";

    /// <summary>The kinds as the file writes them.</summary>
    public static readonly IReadOnlyDictionary<string, SceneKind> KindNames = new Dictionary<string, SceneKind>
    {
        ["menu"] = SceneKind.Menu,
        ["tutorial"] = SceneKind.Tutorial,
        ["cutscene"] = SceneKind.CutScene,
        ["story"] = SceneKind.Story,
        ["survival"] = SceneKind.Survival,
        ["tryout"] = SceneKind.Tryout,
    };

    private readonly Dictionary<int, CatalogueEntry> byIndex;

    private SceneCatalogue(string source, string baseDirectory, IReadOnlyList<CatalogueEntry> entries, IReadOnlyList<CatalogueChapter> chapters)
    {
        Source = source;
        BaseDirectory = baseDirectory;
        Entries = entries;
        Chapters = chapters;
        byIndex = entries.ToDictionary(e => e.Index);
    }

    /// <summary>Where the catalogue was read from, for messages.</summary>
    public string Source { get; }

    /// <summary>The folder level file paths are relative to.</summary>
    public string BaseDirectory { get; }

    /// <summary>Every scene in build index order.</summary>
    public IReadOnlyList<CatalogueEntry> Entries { get; }

    /// <summary>The story's chapters in play order.</summary>
    public IReadOnlyList<CatalogueChapter> Chapters { get; }

    /// <summary>The story levels in play order across the chapters.</summary>
    public IEnumerable<CatalogueEntry> StoryLevels => Chapters.SelectMany(c => c.Levels);

    /// <summary>The tutorial the menu's button loads, if the catalogue has one.</summary>
    public CatalogueEntry? Tutorial => Entries.FirstOrDefault(e => e.Kind == SceneKind.Tutorial);

    /// <summary>The survival scene the menu's survival panel loads, if the catalogue has one.</summary>
    public CatalogueEntry? Survival => Entries.FirstOrDefault(e => e.Kind == SceneKind.Survival);

    /// <summary>
    /// Where a level button starts the level: the cut scene that leads into it when there is one
    /// (a chapter opens with its film), else the level itself.
    /// </summary>
    public CatalogueEntry StartOf(CatalogueEntry level) =>
        Entries.FirstOrDefault(e => e.Kind == SceneKind.CutScene && e.Next == level.Index) ?? level;

    /// <summary>The scene at a build index, or null.</summary>
    public CatalogueEntry? At(int index) => byIndex.GetValueOrDefault(index);

    /// <summary>The full path of an entry's level file (null for a scene built in code).</summary>
    public string? PathOf(CatalogueEntry entry) =>
        entry.File is null ? null : Path.GetFullPath(Path.Combine(BaseDirectory, entry.File.Replace('/', Path.DirectorySeparatorChar)));

    /// <summary>
    /// Turns a catalogued level file (the row and the file's full path) into the scene it holds.
    /// The level loader puts itself here; without one a level file is reported and the game goes
    /// back to the menu.
    /// </summary>
    public static Func<CatalogueEntry, string, SceneDefinition> LevelFileBuilder { get; set; } = NoLevelLoader;

    /// <summary>What a level file builds when no level loader is there.</summary>
    public static SceneDefinition NoLevelLoader(CatalogueEntry entry, string path) =>
        FailedLevel(entry, [$"{path}: level files cannot be read by this build of the game"]);

    /// <summary>
    /// A scene in place of a level that cannot be built: it writes each of <paramref name="problems"/>
    /// as an error line and goes straight back to the menu, never half a level.
    /// </summary>
    public static SceneDefinition FailedLevel(CatalogueEntry entry, IReadOnlyList<string> problems) =>
        SceneDefinition.Of(entry.Name, scene =>
        {
            foreach (var problem in problems)
            {
                scene.Runtime.Log.Error($"level \"{entry.Name}\" (build index {entry.Index}) was not built: {LogText.Escape(problem)}");
            }

            scene.CreateObject("Back To Menu").AddComponent<ReturnToMenu>();
        }, pausable: false);

    /// <summary>The catalogue the game runs with: the one <c>GameScenes.Register</c> set, else the shipped one.</summary>
    public static SceneCatalogue Of(GameRuntime runtime) =>
        runtime.Services.GetOrAdd(() => LoadShipped(runtime.Log, GameScenes.BuilderNames));

    /// <summary>
    /// The shipped catalogue beside the game. When that file is missing or has problems, each
    /// problem goes to the log as an error and the copy built into the game is used instead.
    /// </summary>
    public static SceneCatalogue LoadShipped(Log log, IEnumerable<string> builders, string? path = null)
    {
        path ??= DataFile.ShippedPath(FileName);
        try
        {
            return Load(path, builders);
        }
        catch (DataFileException e)
        {
            DataFile.Report(log, "scene catalogue", [.. e.Problems, $"playing with the catalogue built into the game instead of {path}"]);
            return Parse(DataFile.BuiltIn(FileName), "built-in " + FileName, Path.GetDirectoryName(path)!, builders);
        }
    }

    /// <summary>Reads the catalogue file at <paramref name="path"/>; level files are found beside it.</summary>
    public static SceneCatalogue Load(string path, IEnumerable<string> builders)
    {
        var problems = new List<string>();
        var text = DataFile.ReadText(path, problems) ?? throw new DataFileException(path, problems);
        return Parse(text, path, Path.GetDirectoryName(Path.GetFullPath(path))!, builders);
    }

    /// <summary>
    /// Reads a catalogue from its text. <paramref name="builders"/> are the names of the code
    /// builders a row may name. Throws <see cref="DataFileException"/> listing every problem.
    /// </summary>
    public static SceneCatalogue Parse(string json, string source, string baseDirectory, IEnumerable<string> builders)
    {
        var problems = new List<string>();
        var file = DataFile.Deserialize(json, source, SceneCatalogueJson.Default.CatalogueFile, problems);
        if (file is null)
        {
            throw new DataFileException(source, problems);
        }

        var catalogue = Check(file, source, baseDirectory, builders.ToHashSet(), problems);
        return problems.Count == 0 ? catalogue! : throw new DataFileException(source, problems);
    }

    private static SceneCatalogue? Check(CatalogueFile file, string source, string baseDirectory, HashSet<string> builders, List<string> problems)
    {
        if (file.Format is not { } format)
        {
            problems.Add($"{source}: \"format\" is missing (this game reads format {CurrentFormat})");
        }
        else if (format > CurrentFormat)
        {
            problems.Add($"{source}: format {format} is newer than this game reads ({CurrentFormat}); update the game");
        }
        else if (format < 1)
        {
            problems.Add($"{source}: format {format} is not a format (this game reads {CurrentFormat})");
        }

        var chapterTitles = new SortedDictionary<int, string>();
        var chapters = file.Chapters ?? [];
        for (int i = 0; i < chapters.Count; i++)
        {
            var c = chapters[i];
            string at = $"{source}: chapters[{i}]";
            if (c.Chapter is not { } number)
            {
                problems.Add($"{at}: \"chapter\" is missing");
                continue;
            }

            if (number != i + 1)
            {
                problems.Add($"{at}: chapter {number} should be {i + 1}: chapters are numbered from 1 in play order");
            }

            if (string.IsNullOrWhiteSpace(c.Title))
            {
                problems.Add($"{at}: \"title\" is missing");
            }

            chapterTitles[number] = c.Title ?? "";
        }

        if (file.Scenes is not { Count: > 0 } rows)
        {
            problems.Add($"{source}: \"scenes\" is missing or empty");
            return null;
        }

        var entries = new List<CatalogueEntry>();
        var indices = new Dictionary<int, string>();
        var names = new Dictionary<string, int>();
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            string at = $"{source}: scenes[{i}]" + (r.Name is { } n ? $" \"{n}\"" : "");
            int before = problems.Count;
            if (r.Index is not { } index)
            {
                problems.Add($"{at}: \"index\" is missing");
                index = -1;
            }
            else if (index is < 0 or > 10_000)
            {
                problems.Add($"{at}: index {index} is out of range (0 to 10000)");
            }
            else if (!indices.TryAdd(index, r.Name ?? "?"))
            {
                problems.Add($"{at}: index {index} is already taken by \"{indices[index]}\"");
            }

            if (string.IsNullOrWhiteSpace(r.Name))
            {
                problems.Add($"{at}: \"name\" is missing");
            }
            else if (!names.TryAdd(r.Name, index))
            {
                problems.Add($"{at}: the name \"{r.Name}\" is already taken by index {names[r.Name]}");
            }

            if (string.IsNullOrWhiteSpace(r.Title))
            {
                problems.Add($"{at}: \"title\" is missing");
            }

            SceneKind kind = SceneKind.Tryout;
            if (r.Kind is null)
            {
                problems.Add($"{at}: \"kind\" is missing (one of {string.Join(", ", KindNames.Keys)})");
            }
            else if (!KindNames.TryGetValue(r.Kind, out kind))
            {
                problems.Add($"{at}: unknown kind \"{r.Kind}\" (valid kinds: {string.Join(", ", KindNames.Keys)})");
            }

            if (kind == SceneKind.Story && r.Kind is not null)
            {
                if (r.Chapter is not { } chapter)
                {
                    problems.Add($"{at}: a story level needs its \"chapter\"");
                }
                else if (!chapterTitles.ContainsKey(chapter))
                {
                    problems.Add($"{at}: chapter {chapter} is not in \"chapters\" ({string.Join(", ", chapterTitles.Keys)})");
                }

                if (r.Level is not { } level || level < 1)
                {
                    problems.Add($"{at}: a story level needs its \"level\", its number in the story from 1");
                }
            }
            else if (r.Chapter is not null || r.Level is not null)
            {
                problems.Add($"{at}: only story levels have a \"chapter\" and a \"level\"");
            }

            if ((r.Builder is null) == (r.File is null))
            {
                problems.Add($"{at}: give either a \"builder\" or a \"file\", not {(r.Builder is null ? "neither" : "both")}");
            }
            else if (r.Builder is { } builder && !builders.Contains(builder))
            {
                problems.Add($"{at}: unknown builder \"{builder}\" (valid builders: {string.Join(", ", builders.Order(StringComparer.Ordinal))})");
            }
            else if (r.File is { } path && FileProblem(path) is { } problem)
            {
                problems.Add($"{at}: file \"{path}\" {problem}");
            }

            if (problems.Count == before)
            {
                entries.Add(new CatalogueEntry(index, r.Name!, kind, r.Title!, r.Chapter ?? 0, r.Level ?? 0, r.Next ?? -1, r.Builder, r.File));
            }
        }

        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i].Next is { } next && !indices.ContainsKey(next))
            {
                problems.Add($"{source}: scenes[{i}] \"{rows[i].Name}\": next {next} is not in the catalogue");
            }
        }

        var menus = entries.Where(e => e.Kind == SceneKind.Menu).ToList();
        if (problems.Count == 0 && (menus.Count != 1 || menus[0].Index != 0))
        {
            problems.Add($"{source}: the game starts at build index 0, so exactly one scene, the menu, must be there (menus: {(menus.Count == 0 ? "none" : string.Join(", ", menus.Select(m => $"\"{m.Name}\" at {m.Index}")))})");
        }

        foreach (var kind in new[] { SceneKind.Tutorial, SceneKind.Survival })
        {
            var all = entries.Where(e => e.Kind == kind).ToList();
            if (all.Count > 1)
            {
                problems.Add($"{source}: the menu has one {KindNames.First(k => k.Value == kind).Key} button, but {all.Count} scenes are of that kind ({string.Join(", ", all.Select(e => $"\"{e.Name}\""))})");
            }
        }

        var story = entries.Where(e => e.Kind == SceneKind.Story).OrderBy(e => e.Level).ToList();
        for (int i = 0; i < story.Count; i++)
        {
            if (story[i].Level != i + 1)
            {
                string which = i > 0 && story[i].Level == story[i - 1].Level ? $"is also level {story[i].Level}" : $"is level {story[i].Level}, but level {i + 1} comes first";
                problems.Add($"{source}: story level \"{story[i].Name}\" {which}: the story's levels are numbered 1, 2, 3… across the chapters");
                break;
            }

            if (i > 0 && story[i].Chapter < story[i - 1].Chapter)
            {
                problems.Add($"{source}: story level {story[i].Level} \"{story[i].Name}\" in chapter {story[i].Chapter} comes after level {story[i - 1].Level} of chapter {story[i - 1].Chapter}: a chapter's levels follow the one before's");
            }
        }

        foreach (var (number, _) in chapterTitles)
        {
            if (!story.Any(e => e.Chapter == number))
            {
                problems.Add($"{source}: chapter {number} has no levels");
            }
        }

        if (problems.Count > 0)
        {
            return null;
        }

        var built = chapterTitles.Select(c => new CatalogueChapter(c.Key, c.Value, story.Where(e => e.Chapter == c.Key).ToList())).ToList();
        return new SceneCatalogue(source, baseDirectory, entries.OrderBy(e => e.Index).ToList(), built);
    }

    /// <summary>Why a level file path cannot be used, or null when it can.</summary>
    private static string? FileProblem(string path)
    {
        if (!path.EndsWith(".json", StringComparison.Ordinal))
        {
            return "is not a .json level file";
        }

        if (Path.IsPathRooted(path) || path.Contains('\\') || path.Split('/').Any(p => p is ".." or "." or ""))
        {
            return "must be a path below the catalogue's folder written with \"/\" (like \"Levels/ward-a.json\")";
        }

        return null;
    }
}

/// <summary>The catalogue file as written.</summary>
internal sealed class CatalogueFile
{
    public int? Format { get; set; }

    public List<ChapterRow>? Chapters { get; set; }

    public List<SceneRow>? Scenes { get; set; }
}

internal sealed class ChapterRow
{
    public int? Chapter { get; set; }

    public string? Title { get; set; }
}

internal sealed class SceneRow
{
    public int? Index { get; set; }

    public string? Name { get; set; }

    public string? Kind { get; set; }

    public string? Title { get; set; }

    public int? Chapter { get; set; }

    public int? Level { get; set; }

    public int? Next { get; set; }

    public string? Builder { get; set; }

    public string? File { get; set; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(CatalogueFile))]
internal sealed partial class SceneCatalogueJson : JsonSerializerContext;
