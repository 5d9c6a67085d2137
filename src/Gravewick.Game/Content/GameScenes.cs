using Gravewick.Engine;
using Gravewick.Game.Content.Data;
using Gravewick.Game.Flow;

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
        ["SurvivalCourtyardFiring"] = Once(s => SurvivalCourtyardScene.Build(s, new SurvivalCourtyardScene.Variant(FireFrom: 1f))),
        ["SurvivalCourtyardLastStand"] = Once(s => SurvivalCourtyardScene.Build(s, new SurvivalCourtyardScene.Variant(StartHealth: 1))),
        ["TestRoom"] = Once(TestRoomScene.Build),
        ["Sandbox"] = Once(SandboxScene.Build),
        ["SoundCheck"] = Once(SoundCheckScene.Build),
        ["InterfaceDemo"] = Once(InterfaceDemoScene.Build),
        ["AnimationShowcase"] = Once(AnimationShowcaseScene.Build),
        ["Showcase"] = Once(ShowcaseScene.Build),
        ["ShowcaseVignette"] = Once(s => ShowcaseScene.Build(s, vignette: 0.35f)),
        ["Guns"] = Once(GunsScene.Build),
        ["TestHall"] = Once(TestHallScene.Build),
        ["TestHallWounded"] = Once(s => TestHallScene.Build(s, new TestHallScene.Variant(StartHealth: 3))),
        ["TestHallDeath"] = Once(s => TestHallScene.Build(s, new TestHallScene.Variant(StartHealth: 0))),
        ["TestHallFiring"] = Once(s => TestHallScene.Build(s, new TestHallScene.Variant(FireFrom: 1f))),
        ["ArenaGrenade"] = Once(ExplosivesScenes.ArenaGrenade),
        ["GunsMine"] = Once(ExplosivesScenes.GunsMine),
        ["GunsRocket"] = Once(ExplosivesScenes.GunsRocket),
        ["GunsTable"] = Once(ExplosivesScenes.GunsTable),
        ["Horde"] = Once(HordeScene.Build),
        ["PhysicsPile"] = Once(PhysicsPileScene.Build),
        ["AdsDemo"] = Once(AdsDemoScene.Build),
        ["LastStand"] = (s, _) => LastStandScene.Build(s),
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
        foreach (var entry in catalogue.Entries)
        {
            if (entry.Builder is { } name)
            {
                var build = Builders[name];
                scenes.Register(entry.Index, new SceneDefinition(entry.Name, s => build(s, entry)) { Pausable = entry.Pausable });
            }
            else if (catalogue.PathOf(entry) is { } path && File.Exists(path))
            {
                scenes.Register(entry.Index, SceneCatalogue.LevelFileBuilder(entry, path));
            }
        }

        scenes.SceneActivated += PauseMenu.AttachTo;
    }

    private static Builder Once(Action<Scene> build) => (scene, _) => Build(build, scene);

    private static IEnumerable<float> Build(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield return 1f;
    }
}
