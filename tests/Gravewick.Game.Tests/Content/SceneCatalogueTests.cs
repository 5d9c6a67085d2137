using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Data;
using Gravewick.Game.Flow;

namespace Gravewick.Game.Tests.Content;

/// <summary>The scene catalogue: reading it, the problems a broken one reports, and everything that follows it.</summary>
public class SceneCatalogueTests
{
    private const string Source = "scenes.json";

    private const string Menu = """{ "index": 0, "name": "MainMenu", "kind": "menu", "title": "Menu", "builder": "MainMenu" }""";

    private const string Chapters = """[{ "chapter": 1, "title": "One" }, { "chapter": 2, "title": "Two" }]""";

    /// <summary>A catalogue of the menu and the given rows, with two chapters.</summary>
    private static string Catalogue(params string[] rows) =>
        $$"""{ "format": 1, "chapters": {{Chapters}}, "scenes": [{{string.Join(",\n", rows.Prepend(Menu))}}] }""";

    private static string Story(int index, string name, int chapter, int level, int next = -1, string builder = "TestHall") =>
        $$"""{ "index": {{index}}, "name": "{{name}}", "kind": "story", "chapter": {{chapter}}, "level": {{level}}, "title": "{{name}} title"{{(next >= 0 ? $", \"next\": {next}" : "")}}, "builder": "{{builder}}" }""";

    private static SceneCatalogue Parse(string json, string? folder = null) =>
        SceneCatalogue.Parse(json, Source, folder ?? Path.GetTempPath(), GameScenes.BuilderNames);

    private static IReadOnlyList<string> Problems(string json) =>
        Assert.Throws<DataFileException>(() => Parse(json)).Problems;

    [Fact]
    public void The_shipped_catalogue_reads_and_lists_the_story_in_play_order()
    {
        using var host = new HeadlessHost();
        var catalogue = SceneCatalogue.Of(host.Runtime);
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.EndsWith(Path.Combine("Data", SceneCatalogue.FileName), catalogue.Source);
        Assert.Equal(["Chapter 1 · Outbreak", "Chapter 2 · The Way Down"], catalogue.Chapters.Select(c => c.Title));
        Assert.Equal([3, 4, 5, 7, 8, 9], catalogue.StoryLevels.Select(l => l.Index));
        Assert.Equal([1, 2, 3, 4, 5, 6], catalogue.StoryLevels.Select(l => l.Level));
        Assert.Equal(1, catalogue.Tutorial!.Index);
        Assert.Equal(10, catalogue.Survival!.Index);
        Assert.Equal(3, catalogue.At(2)!.Next);
    }

    [Fact]
    public void The_built_in_copy_is_the_shipped_file()
    {
        var shipped = File.ReadAllText(DataFile.ShippedPath(SceneCatalogue.FileName));
        Assert.Equal(shipped, DataFile.BuiltIn(SceneCatalogue.FileName));
    }

    [Fact]
    public void The_build_list_holds_exactly_the_scenes_built_in_code_while_no_level_file_exists()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        var catalogue = SceneCatalogue.Of(host.Runtime);
        // A level whose file is missing plays the code-built level of its name, where there is one.
        var expected = catalogue.Entries.Where(e => e.Builder is not null || File.Exists(catalogue.PathOf(e)) || GameScenes.CodeLevels.ContainsKey(e.Name)).Select(e => (e.Index, e.Name));
        Assert.Equal(expected, host.Runtime.Scenes.Entries.Select(e => (e.Index, e.Scene.Name)));
        Assert.All(host.Runtime.Scenes.Entries, e => Assert.Equal(catalogue.At(e.Index)!.Pausable, e.Scene.Pausable));
        Assert.False(host.Runtime.Scenes.Definition(0)!.Pausable);
    }

    public static TheoryData<string, string> Broken() => new()
    {
        {
            Catalogue("""{ "index": 3, "name": "Boss", "kind": "boss", "title": "Boss", "builder": "TestHall" }"""),
            "scenes.json: scenes[1] \"Boss\": unknown kind \"boss\" (valid kinds: menu, tutorial, cutscene, story, survival, tryout)"
        },
        {
            Catalogue("""{ "index": 0, "name": "Again", "kind": "tryout", "title": "Again", "builder": "TestRoom" }"""),
            "scenes.json: scenes[1] \"Again\": index 0 is already taken by \"MainMenu\""
        },
        {
            Catalogue("""{ "index": 2, "name": "Intro", "kind": "cutscene", "title": "Intro", "next": 33, "builder": "TheOutbreak" }"""),
            "scenes.json: scenes[1] \"Intro\": next 33 is not in the catalogue"
        },
        {
            Catalogue("""{ "index": 3, "name": "Room", "kind": "tryout", "title": "Room", "builder": "NoSuchScene" }"""),
            "scenes.json: scenes[1] \"Room\": unknown builder \"NoSuchScene\" (valid builders: " + string.Join(", ", GameScenes.BuilderNames.Order(StringComparer.Ordinal)) + ")"
        },
        {
            Catalogue("""{ "index": 3, "name": "Room", "kind": "tryout", "title": "Room", "builder": "TestRoom", "file": "Levels/room.json" }"""),
            "scenes.json: scenes[1] \"Room\": give either a \"builder\" or a \"file\", not both"
        },
        {
            Catalogue("""{ "index": 3, "name": "Room", "kind": "tryout", "title": "Room", "file": "../room.json" }"""),
            "scenes.json: scenes[1] \"Room\": file \"../room.json\" must be a path below the catalogue's folder written with \"/\" (like \"Levels/ward-a.json\")"
        },
        {
            Catalogue("""{ "index": 3, "name": "Room", "kind": "tryout", "title": "Room", "file": "Levels/room.txt" }"""),
            "scenes.json: scenes[1] \"Room\": file \"Levels/room.txt\" is not a .json level file"
        },
        {
            Catalogue("""{ "index": 3, "name": "Ward", "kind": "story", "level": 1, "title": "Ward", "builder": "TestHall" }"""),
            "scenes.json: scenes[1] \"Ward\": a story level needs its \"chapter\""
        },
        {
            Catalogue("""{ "index": 3, "name": "Ward", "kind": "story", "chapter": 3, "level": 1, "title": "Ward", "builder": "TestHall" }""", Story(4, "Lab", 2, 2)),
            "scenes.json: scenes[1] \"Ward\": chapter 3 is not in \"chapters\" (1, 2)"
        },
        {
            Catalogue("""{ "index": 3, "name": "Hall", "kind": "tryout", "chapter": 1, "title": "Hall", "builder": "TestHall" }"""),
            "scenes.json: scenes[1] \"Hall\": only story levels have a \"chapter\" and a \"level\""
        },
        {
            Catalogue(Story(3, "Ward", 1, 1), Story(4, "Lab", 2, 3)),
            "scenes.json: story level \"Lab\" is level 3, but level 2 comes first: the story's levels are numbered 1, 2, 3… across the chapters"
        },
        {
            Catalogue(Story(3, "Ward", 1, 1), Story(4, "Lab", 2, 1)),
            "scenes.json: story level \"Lab\" is also level 1: the story's levels are numbered 1, 2, 3… across the chapters"
        },
        {
            Catalogue(Story(3, "Ward", 2, 1), Story(4, "Lab", 1, 2)),
            "scenes.json: story level 2 \"Lab\" in chapter 1 comes after level 1 of chapter 2: a chapter's levels follow the one before's"
        },
        {
            Catalogue(Story(3, "Ward", 1, 1)),
            "scenes.json: chapter 2 has no levels"
        },
        {
            Catalogue("""{ "index": 3, "name": "Lab", "kind": "tryout", "title": "Lab", "builder": "TestRoom" }""", """{ "index": 4, "name": "Lab", "kind": "tryout", "title": "Lab", "builder": "TestRoom" }"""),
            "scenes.json: scenes[2] \"Lab\": the name \"Lab\" is already taken by index 3"
        },
        {
            Catalogue("""{ "index": 10, "name": "Yard", "kind": "survival", "title": "Yard", "builder": "SurvivalCourtyard" }""", """{ "index": 11, "name": "Yard2", "kind": "survival", "title": "Yard", "builder": "SurvivalCourtyard" }"""),
            "scenes.json: the menu has one survival button, but 2 scenes are of that kind (\"Yard\", \"Yard2\")"
        },
        {
            """{ "format": 1, "scenes": [{ "index": 4, "name": "MainMenu", "kind": "menu", "title": "Menu", "builder": "MainMenu" }] }""",
            "scenes.json: the game starts at build index 0, so exactly one scene, the menu, must be there (menus: \"MainMenu\" at 4)"
        },
        {
            """{ "format": 2, "scenes": [ { "index": 0, "name": "MainMenu", "kind": "menu", "title": "Menu", "builder": "MainMenu" } ] }""",
            "scenes.json: format 2 is newer than this game reads (1); update the game"
        },
        {
            """{ "scenes": [ { "index": 0, "name": "MainMenu", "kind": "menu", "title": "Menu", "builder": "MainMenu" } ] }""",
            "scenes.json: \"format\" is missing (this game reads format 1)"
        },
        {
            "{ \"format\": 1,\n  \"scenes\": [\n    { \"index\": 0, \"name\": \"MainMenu\", \"kind\": \"menu\", \"titel\": \"Menu\", \"builder\": \"MainMenu\" } ] }",
            "scenes.json:3:63 at $.scenes[0].titel: The JSON property 'titel' could not be mapped to any .NET member contained in type 'Gravewick.Game.Content.Data.SceneRow'."
        },
        {
            "{ \"format\": 1,\n  \"scenes\": [ { \"index\": \"zero\" } ] }",
            "scenes.json:2:32 at $.scenes[0].index: The JSON value could not be converted to System.Nullable`1[System.Int32]."
        },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_catalogue_is_refused_with_the_problem_it_has(string json, string problem)
    {
        var problems = Problems(json);
        Assert.Contains(problem, problems);
    }

    [Fact]
    public void Every_problem_of_a_catalogue_is_reported_at_once()
    {
        var problems = Problems(Catalogue(
            """{ "index": 3, "name": "Boss", "kind": "boss", "title": "Boss", "builder": "TestHall" }""",
            """{ "index": 3, "name": "Lab", "kind": "tryout", "title": "Lab", "next": 99, "builder": "Nope" }"""));
        Assert.Contains(problems, p => p.Contains("unknown kind \"boss\""));
        Assert.Contains(problems, p => p.Contains("index 3 is already taken by \"Boss\""));
        Assert.Contains(problems, p => p.Contains("unknown builder \"Nope\""));
        Assert.Contains(problems, p => p.Contains("next 99 is not in the catalogue"));
    }

    /// <summary>The same three levels in two orders: Main Lobby second in chapter 1, or third and alone in chapter 2.</summary>
    public static TheoryData<string, int, string, int> Orders() => new()
    {
        // The catalogue, the level number moved about, the name of its scene, the next scene it leads to.
        { Catalogue(Story(3, "WardA", 1, 1, 4), Story(4, "Laboratory", 1, 2, 5), Story(5, "MainLobby", 2, 3)), 2, "Laboratory", 5 },
        { Catalogue(Story(3, "WardA", 1, 1, 5), Story(5, "MainLobby", 1, 2, 4), Story(4, "Laboratory", 2, 3)), 2, "MainLobby", 4 },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Moving_a_level_in_the_catalogue_moves_its_menu_button_its_next_scene_and_the_progress_it_stores(string json, int level, string name, int next)
    {
        using var host = new HeadlessHost();
        var catalogue = Parse(json);
        GameScenes.Register(host.Runtime.Scenes, catalogue);
        host.Runtime.Settings.SetInt("LevelsCompleted", level - 1);
        var menuScene = host.Runtime.Scenes.LoadNow(0);
        host.RunFor(0.5f);
        var menu = menuScene.FindFirst<MainMenu>()!;

        menu.OnPlayClick();
        menu.OnStoryClick();
        menu.OnChapterClick(0);
        var button = menuScene.FindAll<Button>().Single(b => b.Name == $"Level {level}");
        Assert.Equal($"Level {level} · {name} title", button.Label!.Value);
        Assert.True(button.Interactable);
        button.Click();
        Assert.True(host.RunUntil(() => host.Scene != menuScene, 5f));
        Assert.Equal(name, host.Scene!.Name);

        var game = host.Scene.FindFirst<GameManager>()!;
        Assert.Equal(level, game.CurrentLevelIndex);
        Assert.Equal(next, host.Scene.FindAllIncludingInactive<EndScreen>().Single().nextSceneIndex);
        game.OnLevelCompleted();
        Assert.Equal(level, host.Runtime.Settings.GetInt("LevelsCompleted"));
    }

    [Fact]
    public void The_last_level_and_the_scenes_outside_the_story_store_no_progress_and_offer_no_next_scene()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes, Parse(Catalogue(Story(3, "WardA", 1, 1), Story(4, "Lab", 2, 2), """{ "index": 19, "name": "Arena", "kind": "tryout", "title": "Hall", "builder": "TestHall" }""")));
        foreach (var (index, level) in new[] { (4, 2), (19, 0) })
        {
            var scene = host.Runtime.Scenes.LoadNow(index);
            Assert.Equal(level, scene.FindFirst<GameManager>()!.CurrentLevelIndex);
            Assert.Equal(-1, scene.FindAllIncludingInactive<EndScreen>().Single().nextSceneIndex);
        }
    }

    [Fact]
    public void A_level_file_not_made_yet_leaves_its_index_to_the_stand_in_and_one_that_exists_is_handed_to_the_level_loader()
    {
        var folder = Directory.CreateTempSubdirectory("catalogue").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Levels"));
            File.WriteAllText(Path.Combine(folder, "Levels", "ward-a.json"), "{}");
            var catalogue = Parse(Catalogue(
                """{ "index": 3, "name": "WardA", "kind": "story", "chapter": 1, "level": 1, "title": "Ward A", "file": "Levels/ward-a.json" }""",
                """{ "index": 4, "name": "Lab", "kind": "story", "chapter": 2, "level": 2, "title": "Lab", "file": "Levels/lab.json" }""",
                """{ "index": 19, "name": "Arena", "kind": "tryout", "title": "Hall", "builder": "TestHall" }"""), folder);
            Assert.Equal(Path.Combine(folder, "Levels", "ward-a.json"), catalogue.PathOf(catalogue.At(3)!));

            using var host = new HeadlessHost();
            GameScenes.Register(host.Runtime.Scenes, catalogue);
            Assert.Null(host.Runtime.Scenes.Definition(4));
            Assert.Equal(19, MainMenuScene.BuildIndexFor(host.Runtime.Scenes, 4));
            Assert.Equal("WardA", host.Runtime.Scenes.Definition(3)!.Name);

            // The level loader gets the file: an empty level is reported, line by line, and the game goes back to the menu.
            host.Runtime.Scenes.LoadNow(3);
            Assert.True(host.RunUntil(() => host.Scene!.BuildIndex == 0, 5f));
            var errors = host.Runtime.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
            string file = Path.Combine(folder, "Levels", "ward-a.json");
            Assert.Equal(
                [
                    $"{file}:1:1: $: the level has no \"format\" (this game writes 1)",
                    $"{file}:1:1: $: the level has no rooms: everything must stand inside one",
                    $"{file}:1:1: $: the level has no \"player\" (where the player starts)",
                    "The level ward-a.json has 3 problems and was not loaded (see the log).",
                ],
                errors);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_catalogue_file_that_is_missing_a_folder_or_broken_is_reported_by_its_path()
    {
        var folder = Directory.CreateTempSubdirectory("catalogue").FullName;
        try
        {
            var path = Path.Combine(folder, SceneCatalogue.FileName);
            Assert.Equal([$"{path}: no such file"], Assert.Throws<DataFileException>(() => SceneCatalogue.Load(path, GameScenes.BuilderNames)).Problems);
            Directory.CreateDirectory(path);
            Assert.StartsWith($"{path}: not read because", Assert.Single(Assert.Throws<DataFileException>(() => SceneCatalogue.Load(path, GameScenes.BuilderNames)).Problems));
            Directory.Delete(path);
            File.WriteAllText(path, "{ \"format\": 1, \"scenes\": [");
            var problem = Assert.Single(Assert.Throws<DataFileException>(() => SceneCatalogue.Load(path, GameScenes.BuilderNames)).Problems);
            Assert.StartsWith($"{path}:1:", problem);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_broken_shipped_catalogue_is_reported_and_the_game_plays_with_the_built_in_copy()
    {
        var folder = Directory.CreateTempSubdirectory("catalogue").FullName;
        try
        {
            var path = Path.Combine(folder, SceneCatalogue.FileName);
            File.WriteAllText(path, Catalogue("""{ "index": 3, "name": "Boss", "kind": "boss", "title": "Boss", "builder": "TestHall" }"""));
            using var host = new HeadlessHost();
            var catalogue = SceneCatalogue.LoadShipped(host.Runtime.Log, GameScenes.BuilderNames, path);
            Assert.Equal("built-in " + SceneCatalogue.FileName, catalogue.Source);
            Assert.Equal(6, catalogue.StoryLevels.Count());
            var errors = host.Runtime.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
            Assert.Contains($"scene catalogue: {path}: scenes[1] \"Boss\": unknown kind \"boss\" (valid kinds: menu, tutorial, cutscene, story, survival, tryout)", errors);
            Assert.Equal($"scene catalogue: playing with the catalogue built into the game instead of {path}", errors[^1]);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
