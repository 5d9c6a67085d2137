using Gravewick.Engine;
using Gravewick.Game.Content;
using Gravewick.Game.Flow;

namespace Gravewick.Game.Tests.Flow;

/// <summary>
/// A headless runtime with a small build list of scenes that each hold a game manager with its
/// screens. Index 0 and 1 build in one step; "Slow" yields its progress in quarters.
/// </summary>
internal sealed class FlowRig : IDisposable
{
    public const int Menu = 0;
    public const int Level = 1;
    public const int Slow = 2;

    public FlowRig(float frameTime = 0.04f, Action<Scene, int>? extra = null, SettingsStore? settings = null)
    {
        Host = new HeadlessHost(frameTime, settings);
        Scenes.Register(Menu, SceneDefinition.Of("Menu", s => Fill(s, Menu, extra)));
        Scenes.Register(Level, SceneDefinition.Of("Level", s => Fill(s, Level, extra)));
        Scenes.Register(Slow, new SceneDefinition("Slow", s => Quarters(s, extra)));
    }

    public HeadlessHost Host { get; }

    public SceneManager Scenes => Host.Runtime.Scenes;

    public GameTime Time => Host.Runtime.Time;

    public SettingsStore Settings => Host.Runtime.Settings;

    public Log Log => Host.Runtime.Log;

    public Scene Scene => Host.Scene!;

    public GameManager Manager => Scene.FindFirst<GameManager>()!;

    /// <summary>Starts in the scene with this index and runs its first frame.</summary>
    public GameManager Start(int index)
    {
        Scenes.LoadNow(index);
        Host.Step();
        return Manager;
    }

    public bool EndScreenShown => Manager.levelEndScreen!.ActiveSelf;

    public bool LoadingScreenShown => Manager.loadingScreenUI!.ActiveSelf;

    public void Dispose() => Host.Dispose();

    private static void Fill(Scene s, int index, Action<Scene, int>? extra)
    {
        FlowScreens.AddGameManager(s, currentLevelIndex: index == Level ? 3 : 0, nextSceneIndex: index == Level ? Slow : -1);
        extra?.Invoke(s, index);
    }

    private static IEnumerable<float> Quarters(Scene s, Action<Scene, int>? extra)
    {
        for (int i = 1; i <= 4; i++)
        {
            yield return i / 4f;
            if (i == 3)
            {
                Fill(s, Slow, extra);
            }
        }
    }
}
