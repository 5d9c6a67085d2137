using Gravewick.Engine;
using Gravewick.Game.Flow;

namespace Gravewick.Game.Content;

/// <summary>The build list: which scene each build index loads. Indices 1..10 are the story; test scenes sit after it.</summary>
public static class GameScenes
{
    /// <summary>Fills the runtime's build list and gives every pausable scene its pause screen when it starts.</summary>
    public static void Register(SceneManager scenes)
    {
        var testRoom = SceneDefinition.Of("TestRoom", TestRoomScene.Build);

        // Until the main menu takes index 0, the game starts where the player can walk about.
        scenes.Register(0, testRoom);
        scenes.Register(11, testRoom);
        scenes.Register(12, SceneDefinition.Of("Sandbox", SandboxScene.Build));
        scenes.Register(13, SceneDefinition.Of("SoundCheck", SoundCheckScene.Build));
        scenes.Register(14, SceneDefinition.Of("InterfaceDemo", InterfaceDemoScene.Build));
        scenes.Register(15, SceneDefinition.Of("AnimationShowcase", AnimationShowcaseScene.Build));
        scenes.Register(16, SceneDefinition.Of("Showcase", ShowcaseScene.Build));
        scenes.Register(17, SceneDefinition.Of("ShowcaseVignette", s => ShowcaseScene.Build(s, vignette: 0.35f)));
        scenes.Register(18, SceneDefinition.Of("Horde", HordeScene.Build));

        scenes.SceneActivated += PauseMenu.AttachTo;
    }
}
