using Gravewick.Engine;

namespace Gravewick.Game.Content;

/// <summary>The build list: which scene each build index loads.</summary>
public static class GameScenes
{
    /// <summary>Fills the runtime's build list in index order.</summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(SceneDefinition.Of(MainMenuScene.Name, MainMenuScene.Build));
        scenes.Register(SceneDefinition.Of("TestRoom", TestRoomScene.Build));
        scenes.Register(SceneDefinition.Of("Sandbox", SandboxScene.Build));
        scenes.Register(SceneDefinition.Of("SoundCheck", SoundCheckScene.Build));
        scenes.Register(SceneDefinition.Of("InterfaceDemo", InterfaceDemoScene.Build));
        scenes.Register(SceneDefinition.Of("AnimationShowcase", AnimationShowcaseScene.Build));
        scenes.Register(SceneDefinition.Of("Showcase", ShowcaseScene.Build));
        scenes.Register(SceneDefinition.Of("ShowcaseVignette", s => ShowcaseScene.Build(s, vignette: 0.35f)));
    }
}
