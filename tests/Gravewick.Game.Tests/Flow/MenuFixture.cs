using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Content;
using Gravewick.Game.Flow;

namespace Gravewick.Game.Tests.Flow;

/// <summary>The real menu scene started headless over a store that holds what the case needs.</summary>
internal sealed class MenuFixture : IDisposable
{
    public MenuFixture(Action<SettingsStore>? stored = null)
    {
        Host = new HeadlessHost();
        stored?.Invoke(Settings);
        GameScenes.Register(Host.Runtime.Scenes);
        Scene = Host.Runtime.Scenes.LoadNow(Host.Runtime.Scenes.IndexOf(MainMenuScene.Name));
        // Long enough for the home view to have come in.
        Host.RunFor(0.5f);
        Menu = Scene.FindFirst<MainMenu>()!;
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public MainMenu Menu { get; }

    public SettingsStore Settings => Host.Runtime.Settings;

    public IEnumerable<LogLine> Errors => Host.Runtime.Log.Lines.Where(l => l.Level == LogLevel.Error);

    /// <summary>The views in the order the menu names them, for checking which are shown.</summary>
    public SceneObject?[] Views => [Menu.menuButtons, Menu.modeSelection, Menu.storyMode, Menu.survivalMode, Menu.optionMenu, Menu.storyChapterMenu];

    /// <summary>Which of <see cref="Views"/> are active, as a string of 1s and 0s.</summary>
    public string ShownViews => string.Concat(Views.Select(v => v!.ActiveSelf ? '1' : '0'));

    /// <summary>A button of the scene by its object's name, among the shown ones.</summary>
    public Button Button(string name) => Scene.FindAll<Button>().Single(b => b.Name == name);

    public void Dispose() => Host.Dispose();
}
