using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Flow;

/// <summary>
/// The end screen's content: when the game manager shows it, it says whether the level was
/// lost or won, offers the next level only after a win where there is one, frees the pointer
/// for the buttons and fades in over a moment of real time.
/// </summary>
public sealed class EndScreen : Component
{
    /// <summary>Seconds of real time the screen takes to fade in.</summary>
    public const float FadeTime = 0.4f;

    /// <summary>Canvas units between stacked buttons.</summary>
    public const float ButtonGap = 10f;

    /// <summary>Canvas units of card below the last button.</summary>
    public const float CardMargin = 30f;

    public const string GameOverTitle = "GAME OVER";
    public const string LevelCompleteTitle = "LEVEL COMPLETE";

    public GameManager? gameManager;
    public Panel? panel;

    /// <summary>The card behind the words and buttons; it ends a margin below the last offered button.</summary>
    public Panel? card;
    public Text? title;
    public Text? subtitle;
    public Button? replayButton;
    public Button? homeButton;
    public Button? nextButton;

    /// <summary>Build index the next button loads; −1 when this level has no next one.</summary>
    public int nextSceneIndex = -1;

    /// <summary>Build index of the main menu, which the home button loads.</summary>
    public int homeSceneIndex;

    public string gameOverMessage = "The dead have taken the ward.";
    public string levelCompleteMessage = "You made it out. For now.";

    [NonSerialized] private float shownFor;

    /// <summary>True when the next button is offered.</summary>
    public bool OffersNext => gameManager.Exists() && gameManager!.LevelWasCompleted &&
        Scenes.Definition(nextSceneIndex) is not null;

    /// <summary>Loads the next level through the loading screen.</summary>
    public void Next()
    {
        if (OffersNext)
        {
            gameManager!.LoadScene(nextSceneIndex);
        }
    }

    protected override void OnEnable()
    {
        bool won = gameManager.Exists() && gameManager!.LevelWasCompleted;
        if (title is not null)
        {
            title.Value = won ? LevelCompleteTitle : GameOverTitle;
            title.Color = won ? new Color(0.92f, 0.95f, 0.9f) : new Color(0.86f, 0.12f, 0.13f);
        }

        if (subtitle is not null)
        {
            subtitle.Value = won ? levelCompleteMessage : gameOverMessage;
        }

        if (nextButton is not null)
        {
            nextButton.SceneObject.SetActive(OffersNext);
        }

        StackButtons();
        // Keys and the pad start on the first offered button, shown at once so a pad player sees where they are.
        Widget? first = OffersNext ? nextButton : replayButton;
        if (GetComponentInParent<Canvas>() is { } canvas)
        {
            canvas.DefaultFocus = first;
        }

        if (gameManager.Exists() && (gameManager!.GameIsOver || won))
        {
            FocusNavigator.Of(Scene).Focus(first);
        }

        // The buttons need the pointer that mouse look had captured (not at scene start, before start-up hides the screen).
        // Freeing it would bring up the on-screen play controls, which mean nothing once play is over
        // and would stand round the card, so they go.
        if (gameManager.Exists() && (gameManager!.GameIsOver || won))
        {
            HidePlayControls();
            Application.CursorLocked = false;
        }

        shownFor = 0f;
        Fade();
    }

    private void HidePlayControls()
    {
        foreach (var b in Scene.FindAll<TouchButton>())
        {
            b.Enabled = false;
        }

        foreach (var j in Scene.FindAll<TouchJoystick>())
        {
            j.Enabled = false;
        }

        foreach (var p in Scene.FindAll<TouchLookPanel>())
        {
            p.Enabled = false;
        }
    }

    protected override void OnUpdate()
    {
        shownFor += Time.UnscaledDeltaTime;
        Fade();
    }

    // The offered buttons stand in one column from the top of the first one, with no gap where one is left out.
    private void StackButtons()
    {
        Button?[] column = [nextButton, replayButton, homeButton];
        float? top = null;
        foreach (var b in column)
        {
            if (b is null)
            {
                continue;
            }

            top ??= b.Rect.Y;
            if (b.SceneObject.ActiveSelf)
            {
                b.Rect = b.Rect with { Y = top.Value };
                top += b.Rect.Height + ButtonGap;
            }
        }

        if (card is not null && top is { } bottom)
        {
            card.Rect = card.Rect with { Height = bottom - ButtonGap + CardMargin };
        }
    }

    private void Fade()
    {
        if (panel is not null)
        {
            float t = Mathx.Clamp01(shownFor / FadeTime);
            panel.Alpha = t * t * (3f - (2f * t));
        }
    }
}
