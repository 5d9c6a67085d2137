using Gravewick.Engine;
using Gravewick.Game.Content.Data;
using Gravewick.Game.Content.Levels;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;

namespace Gravewick.Game.Content;

/// <summary>
/// The build list, filled from the scene catalogue: each catalogued scene at its build index,
/// built by the code builder its row names or from its level file.
/// </summary>
public static class GameScenes
{
    /// <summary>Builds one catalogued scene: gets its row (for its next scene) and gives the scene's build steps.</summary>
    public delegate IEnumerable<float> Builder(Scene scene, CatalogueEntry entry);

    /// <summary>The scenes built in code, by the builder name a catalogue row gives.</summary>
    public static readonly IReadOnlyDictionary<string, Builder> Builders = new Dictionary<string, Builder>
    {
        ["MainMenu"] = Once(MainMenuScene.Build),
        ["TheOutbreak"] = (s, e) => CutSceneScenes.TheOutbreak(s, e.Next),
        ["TheWayDown"] = (s, e) => CutSceneScenes.TheWayDown(s, e.Next),
        // A way down cut to 3 s: the loading screen between two real scenes.
        ["WayDownShort"] = (s, e) => CutSceneScenes.TheWayDown(s, e.Next, 3f),
        ["SurvivalCourtyard"] = Once(SurvivalCourtyardScene.Build),
        ["SurvivalCourtyardFiring"] = Once(s => FromFile(s, SurvivalCourtyardFile, l => LevelVariants.SetField(l, nameof(FightDirector), nameof(FightDirector.fireFrom), 1f))),
        ["SurvivalCourtyardLastStand"] = Once(s => FromFile(s, SurvivalCourtyardFile, l => LevelVariants.SetField(l, nameof(FightDirector), nameof(FightDirector.startHealth), 1))),
        ["TestRoom"] = Once(TestRoomScene.Build),
        ["Sandbox"] = Once(SandboxScene.Build),
        ["SoundCheck"] = Once(SoundCheckScene.Build),
        ["InterfaceDemo"] = Once(InterfaceDemoScene.Build),
        ["AnimationShowcase"] = Once(AnimationShowcaseScene.Build),
        ["Showcase"] = Once(ShowcaseScene.Build),
        ["ShowcaseVignette"] = Once(s => ShowcaseScene.Build(s, vignette: 0.35f)),
        ["Guns"] = Once(GunsScene.Build),
        ["TestHall"] = Once(TestHallScene.Build),
        ["TestHallWounded"] = Once(s => FromFile(s, TestHallFile, l => LevelVariants.SetField(l, nameof(FightDirector), nameof(FightDirector.startHealth), 3))),
        ["TestHallDeath"] = Once(s => FromFile(s, TestHallFile, l => LevelVariants.SetField(l, nameof(FightDirector), nameof(FightDirector.startHealth), 0))),
        ["TestHallFiring"] = Once(s => FromFile(s, TestHallFile, l => LevelVariants.SetField(l, nameof(FightDirector), nameof(FightDirector.fireFrom), 1f))),
        ["ArenaGrenade"] = Once(ExplosivesScenes.ArenaGrenade),
        ["GunsMine"] = Once(ExplosivesScenes.GunsMine),
        ["GunsRocket"] = Once(ExplosivesScenes.GunsRocket),
        ["GunsTable"] = Once(ExplosivesScenes.GunsTable),
        ["Horde"] = Once(HordeScene.Build),
        ["Lineup2"] = Once(s => LineupScene.Build(s, LineupScene.Distances[0])),
        ["Lineup6"] = Once(s => LineupScene.Build(s, LineupScene.Distances[1])),
        ["Lineup15"] = Once(s => LineupScene.Build(s, LineupScene.Distances[2])),
        ["PhysicsPile"] = Once(PhysicsPileScene.Build),
        ["AdsDemo"] = Once(AdsDemoScene.Build),
        ["LastStand"] = (s, _) => LastStandScene.Build(s),
    };

    /// <summary>
    /// The levels built in code, by scene name: what a catalogued level plays while its level file is
    /// not there yet.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Builder> CodeLevels = new Dictionary<string, Builder>
    {
    };

    /// <summary>The names a catalogue row may give as its builder.</summary>
    public static IEnumerable<string> BuilderNames => Builders.Keys;

    /// <summary>Fills the runtime's build list from the shipped catalogue.</summary>
    public static void Register(SceneManager scenes) => Register(scenes, SceneCatalogue.Of(scenes.Runtime));

    /// <summary>
    /// Fills the runtime's build list from <paramref name="catalogue"/>, which every reader of the
    /// catalogue in this runtime then sees, and gives every pausable scene its pause screen when
    /// it starts. A level file that does not exist yet leaves its index empty, so the menu plays
    /// its stand-in meanwhile.
    /// </summary>
    public static void Register(SceneManager scenes, SceneCatalogue catalogue)
    {
        scenes.Runtime.Services.Set(catalogue);
        Tuning.ReportProblems(scenes.Runtime.Log);
        SceneCatalogue.LevelFileBuilder = LevelLoader.Definition;
        foreach (var entry in catalogue.Entries)
        {
            if (entry.Builder is { } name)
            {
                var build = Builders[name];
                scenes.Register(entry.Index, Graded(new SceneDefinition(entry.Name, s => build(s, entry)) { Pausable = entry.Pausable }, entry));
            }
            else if (catalogue.PathOf(entry) is { } path && File.Exists(path))
            {
                scenes.Register(entry.Index, Graded(SceneCatalogue.LevelFileBuilder(entry, path), entry));
            }
            else if (CodeLevels.TryGetValue(entry.Name, out var code))
            {
                scenes.Register(entry.Index, Graded(new SceneDefinition(entry.Name, s => code(s, entry)) { Pausable = entry.Pausable }, entry));
            }
        }

        scenes.SceneActivated += PauseMenu.AttachTo;
        scenes.SceneActivated += Difficulty.ThinHealthBoxes;
        PlayerControls.Install(scenes.Runtime);
    }

    /// <summary>The test hall's level file, as shipped beside the game.</summary>
    public const string TestHallFile = "Levels/arena.json";

    /// <summary>The survival courtyard's level file, as shipped beside the game.</summary>
    public const string SurvivalCourtyardFile = "Levels/survival-courtyard.json";

    /// <summary>A shipped level file changed by a variant (the player's health, the marksman).</summary>
    private static void FromFile(Scene scene, string file, Action<LevelFile> variant) =>
        LevelLoader.Load(scene, DataFile.ShippedPath(file), adjust: variant);

    /// <summary>The scene starts with the look of its kind; a level file's own grade, set while it builds, wins.</summary>
    private static SceneDefinition Graded(SceneDefinition definition, CatalogueEntry entry) =>
        new(definition.Name, scene =>
        {
            ColorGrades.Apply(scene, ColorGrades.NameFor(entry.Kind));
            return definition.Build(scene);
        })
        { Pausable = definition.Pausable };

    private static Builder Once(Action<Scene> build) => (scene, _) => Build(build, scene);

    private static IEnumerable<float> Build(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield return 1f;
    }
}
