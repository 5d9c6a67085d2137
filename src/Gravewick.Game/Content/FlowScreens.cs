using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Content.Data;
using Gravewick.Game.Flow;

namespace Gravewick.Game.Content;

/// <summary>
/// The game manager of a scene with its loading screen and end screen, drawn with the interface
/// toolkit on a canvas above the play interface.
/// </summary>
public static class FlowScreens
{
    /// <summary>Canvas order of the flow screens: above the HUD and the touch controls.</summary>
    public const int SortOrder = 50;

    private static readonly Color Backdrop = new(0.02f, 0.035f, 0.04f, 1f);
    private static readonly Color Dim = new(0.75f, 0.8f, 0.78f, 1f);

    /// <summary>
    /// Adds a "GameManager" object with its screens. The scene's row in the scene catalogue gives
    /// the manager its <c>currentLevelIndex</c> (a story level's number, 0 for any other scene)
    /// and the end screen the scene its next button loads (none without one). In a level the
    /// manager goes on the ad manager's object, given as <paramref name="on"/>.
    /// </summary>
    public static GameManager AddGameManager(Scene scene, SceneObject? on = null)
    {
        // Only the catalogued scene itself: a scene built by hand at some index is not that level.
        var entry = SceneCatalogue.Of(scene.Runtime).At(scene.BuildIndex) is { } row && row.Name == scene.Name ? row : null;
        int nextSceneIndex = entry is { Next: >= 0 } ? MainMenuScene.BuildIndexFor(scene.Runtime.Scenes, entry.Next) : -1;
        return AddGameManager(scene, entry?.Level ?? 0, nextSceneIndex, on);
    }

    /// <summary>
    /// Adds a "GameManager" object with its screens for a scene outside the catalogue (a level
    /// file played from disk, a rig of the tests): <paramref name="currentLevelIndex"/> is the
    /// level's place in the story (0 outside it); <paramref name="nextSceneIndex"/> is what the end
    /// screen's next button loads (−1: no next button).
    /// </summary>
    public static GameManager AddGameManager(Scene scene, int currentLevelIndex, int nextSceneIndex = -1, SceneObject? on = null)
    {
        var manager = (on ?? scene.CreateObject("GameManager")).AddComponent<GameManager>();
        manager.currentLevelIndex = currentLevelIndex;
        var canvas = Ui.Canvas(scene, "Flow Canvas", SortOrder);
        manager.levelEndScreen = BuildEndScreen(canvas, manager, nextSceneIndex).SceneObject;
        var loading = BuildLoadingScreen(canvas);
        manager.loadingScreenUI = loading.SceneObject;
        manager.loadingBar = loading.GetComponent<LoadingScreen>()!.bar;
        return manager;
    }

    private static Panel BuildLoadingScreen(Canvas canvas)
    {
        float w = CanvasMapping.Width;
        float h = CanvasMapping.Height;
        var screen = Ui.Panel(canvas, "Loading Screen", new Rect(0, 0, w, h), Backdrop);
        screen.CornerRadius = 0f;
        var look = screen.SceneObject.AddComponent<LoadingScreen>();

        // A faint red cross, the hospital's sign, behind the title.
        var crossColor = Ui.Accent.WithAlpha(0.16f);
        Ui.Image(screen, "Cross Bar", new Rect((w / 2f) - 90f, 120f, 180f, 56f), crossColor).CornerRadius = 6f;
        Ui.Image(screen, "Cross Post", new Rect((w / 2f) - 28f, 58f, 56f, 180f), crossColor).CornerRadius = 6f;

        look.title = Ui.Text(screen, "Title", new Rect(0, 190, w, 64), "LOADING", 54f);
        Ui.Image(screen, "Rule", new Rect((w / 2f) - 120f, 262f, 240f, 3f), Ui.Accent);

        var frame = Ui.Panel(screen, "Bar Frame", new Rect((w / 2f) - 254f, 292f, 508f, 24f), new Color(0f, 0f, 0f, 0.6f));
        frame.BorderColor = new Color(0.85f, 0.85f, 0.85f, 0.55f);
        frame.CornerRadius = 5f;
        var bar = Ui.Slider(frame, "Loading Bar", new Rect(4f, 4f, 500f, 16f), 0f, 1f, 0f, handle: false);
        bar.Interactable = false;
        bar.BackgroundColor = new Color(0.1f, 0.12f, 0.12f, 1f);
        look.bar = bar;

        look.percentText = Ui.Text(screen, "Percent", new Rect((w / 2f) - 100f, 324f, 200f, 30f), "0 %", 22f);
        var tip = Ui.Text(screen, "Tip", new Rect(120f, 440f, w - 240f, 60f), "", 18f);
        tip.Color = Dim;
        look.tipText = tip;
        return screen;
    }

    private static Panel BuildEndScreen(Canvas canvas, GameManager manager, int nextSceneIndex)
    {
        float w = CanvasMapping.Width;
        float h = CanvasMapping.Height;
        var screen = Ui.Panel(canvas, "Level End Screen", new Rect(0, 0, w, h), new Color(0f, 0f, 0f, 0.55f));
        screen.CornerRadius = 0f;
        var end = screen.SceneObject.AddComponent<EndScreen>();
        end.gameManager = manager;
        end.nextSceneIndex = nextSceneIndex;
        end.panel = screen;

        const float cardWidth = 420f;
        const float cardHeight = 330f;
        var card = Ui.Panel(screen, "Card", new Rect((w - cardWidth) / 2f, 100f, cardWidth, cardHeight), new Color(0.035f, 0.045f, 0.05f, 0.92f));
        card.BorderColor = Ui.Accent;
        card.CornerRadius = 10f;
        end.card = card;
        Ui.Image(card, "Stripe", new Rect(0f, 0f, cardWidth, 6f), Ui.Accent).CornerRadius = 3f;
        end.title = Ui.Text(card, "Title", new Rect(0f, 26f, cardWidth, 56f), EndScreen.GameOverTitle, 46f);
        var subtitle = Ui.Text(card, "Subtitle", new Rect(20f, 84f, cardWidth - 40f, 30f), "", 19f);
        subtitle.Color = Dim;
        end.subtitle = subtitle;

        const float buttonWidth = 300f;
        float x = (cardWidth - buttonWidth) / 2f;
        end.nextButton = Ui.Button(card, "Next Button", new Rect(x, 132f, buttonWidth, 48f), "NEXT LEVEL", 22f);
        end.nextButton.OnClick.Add(UiCall.To(end, nameof(EndScreen.Next)));
        end.replayButton = Ui.Button(card, "Replay Button", new Rect(x, 190f, buttonWidth, 48f), "REPLAY", 22f);
        end.replayButton.OnClick.Add(UiCall.To(manager, nameof(GameManager.Replay)));
        end.homeButton = Ui.Button(card, "Home Button", new Rect(x, 248f, buttonWidth, 48f), "MAIN MENU", 22f);
        end.homeButton.OnClick.Add(UiCall.To(manager, nameof(GameManager.LoadScene), end.homeSceneIndex));
        return screen;
    }
}
