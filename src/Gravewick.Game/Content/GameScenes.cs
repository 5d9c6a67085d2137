using Gravewick.Engine;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;

namespace Gravewick.Game.Content;

/// <summary>The build list: which scene each build index loads. Indices 1..10 are the story; test scenes sit after it.</summary>
public static class GameScenes
{
    /// <summary>Fills the runtime's build list and gives every pausable scene its pause screen when it starts.</summary>
    public static void Register(SceneManager scenes)
    {
        // The menu has nothing to freeze: Esc goes back a view there instead of pausing.
        scenes.Register(0, SceneDefinition.Of(MainMenuScene.Name, MainMenuScene.Build, pausable: false));
        scenes.Register(2, new SceneDefinition("TheOutbreak", s => CutSceneScenes.TheOutbreak(s, 3)) { Pausable = false });
        scenes.Register(6, new SceneDefinition("TheWayDown", s => CutSceneScenes.TheWayDown(s, 7)) { Pausable = false });
        scenes.Register(10, SceneDefinition.Of(SurvivalArenaScene.Name, SurvivalArenaScene.Build));
        scenes.Register(11, SceneDefinition.Of("TestRoom", TestRoomScene.Build));
        scenes.Register(12, SceneDefinition.Of("Sandbox", SandboxScene.Build));
        scenes.Register(13, SceneDefinition.Of("SoundCheck", SoundCheckScene.Build));
        scenes.Register(14, SceneDefinition.Of("InterfaceDemo", InterfaceDemoScene.Build));
        scenes.Register(15, SceneDefinition.Of("AnimationShowcase", AnimationShowcaseScene.Build));
        scenes.Register(16, SceneDefinition.Of("Showcase", ShowcaseScene.Build));
        scenes.Register(17, SceneDefinition.Of("ShowcaseVignette", s => ShowcaseScene.Build(s, vignette: 0.35f)));
        scenes.Register(18, SceneDefinition.Of("Guns", GunsScene.Build));
        scenes.Register(19, SceneDefinition.Of("Arena", ArenaScene.Build));
        scenes.Register(20, SceneDefinition.Of("ArenaWounded", s => ArenaScene.Build(s, new ArenaScene.Variant(StartHealth: 3))));
        scenes.Register(21, SceneDefinition.Of("ArenaDeath", s => ArenaScene.Build(s, new ArenaScene.Variant(StartHealth: 0))));
        scenes.Register(22, SceneDefinition.Of("ArenaFiring", s => ArenaScene.Build(s, new ArenaScene.Variant(FireFrom: 1f))));
        scenes.Register(23, SceneDefinition.Of("ArenaGrenade", ExplosivesScenes.ArenaGrenade));
        scenes.Register(24, SceneDefinition.Of("GunsMine", ExplosivesScenes.GunsMine));
        scenes.Register(25, SceneDefinition.Of("GunsRocket", ExplosivesScenes.GunsRocket));
        scenes.Register(26, SceneDefinition.Of("GunsTable", ExplosivesScenes.GunsTable));
        scenes.Register(27, SceneDefinition.Of("Horde", HordeScene.Build));
        scenes.Register(29, SceneDefinition.Of("PhysicsPile", PhysicsPileScene.Build));
        scenes.Register(30, SceneDefinition.Of("AdsDemo", AdsDemoScene.Build));
        scenes.Register(40, new SceneDefinition("LastStand", LastStandScene.Build));
        // A way down cut to 3 s that moves on to the last stand: the loading screen between two real scenes.
        scenes.Register(41, new SceneDefinition("WayDownToLastStand", s => CutSceneScenes.TheWayDown(s, 40, 3f)) { Pausable = false });
        scenes.Register(50, SceneDefinition.Of("SurvivalFiring", s => SurvivalArenaScene.Build(s, new SurvivalArenaScene.Variant(FireFrom: 1f))));
        scenes.Register(51, SceneDefinition.Of("SurvivalLastStand", s => SurvivalArenaScene.Build(s, new SurvivalArenaScene.Variant(StartHealth: 1))));

        scenes.SceneActivated += PauseMenu.AttachTo;
        scenes.SceneActivated += Difficulty.ThinHealthBoxes;
        PlayerControls.Install(scenes.Runtime);
    }
}
