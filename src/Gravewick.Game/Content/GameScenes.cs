using Gravewick.Engine;

namespace Gravewick.Game.Content;

/// <summary>The build list: which scene each build index loads.</summary>
public static class GameScenes
{
    /// <summary>Fills the runtime's build list in index order.</summary>
    public static void Register(SceneManager scenes)
    {
        // Until the main menu takes index 0, the game starts where the player can walk about.
        scenes.Register(SceneDefinition.Of("TestRoom", TestRoomScene.Build));
        scenes.Register(SceneDefinition.Of("Sandbox", SandboxScene.Build));
        scenes.Register(SceneDefinition.Of("SoundCheck", SoundCheckScene.Build));
        scenes.Register(SceneDefinition.Of("InterfaceDemo", InterfaceDemoScene.Build));
        scenes.Register(SceneDefinition.Of("AnimationShowcase", AnimationShowcaseScene.Build));
        scenes.Register(SceneDefinition.Of("Showcase", ShowcaseScene.Build));
        scenes.Register(SceneDefinition.Of("ShowcaseVignette", s => ShowcaseScene.Build(s, vignette: 0.35f)));
        scenes.Register(SceneDefinition.Of("Guns", GunsScene.Build));
        scenes.Register(SceneDefinition.Of("Arena", ArenaScene.Build));
        scenes.Register(SceneDefinition.Of("ArenaWounded", s => ArenaScene.Build(s, new ArenaScene.Variant(StartHealth: 3))));
        scenes.Register(SceneDefinition.Of("ArenaDeath", s => ArenaScene.Build(s, new ArenaScene.Variant(StartHealth: 0))));
        scenes.Register(SceneDefinition.Of("ArenaFiring", s => ArenaScene.Build(s, new ArenaScene.Variant(FireFrom: 1f))));
    }
}
