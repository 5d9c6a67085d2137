using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Ads;

/// <summary>
/// A full-screen house advert over the running scene. Adverts asked for while one is showing
/// wait their turn. While any is up the game under it is frozen and takes no input; closing the
/// last one gives the game back as it was.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    /// <summary>Real seconds before a skippable video offers its skip button.</summary>
    public const float SkipAfter = 5f;

    /// <summary>Real seconds a video plays.</summary>
    public const float VideoLength = 8f;

    /// <summary>Real seconds before an interstitial's close button works, so a stray tap does not close it unseen.</summary>
    public const float CloseAfter = 0.5f;

    [NonSerialized] private readonly Queue<HouseAdKind> queue = new();
    [NonSerialized] private Panel? root;
    [NonSerialized] private Text? headline;
    [NonSerialized] private Text? line;
    [NonSerialized] private Slider? progress;
    [NonSerialized] private Panel? frame;
    [NonSerialized] private Button? close;
    [NonSerialized] private Text? closeLabel;
    [NonSerialized] private float shownFor;
    [NonSerialized] private readonly List<Canvas> silenced = [];
    [NonSerialized] private bool pausedBefore;
    [NonSerialized] private Canvas? canvas;
    [NonSerialized] private bool givingBack;
    [NonSerialized] private Widget? focusBefore;
    [NonSerialized] private readonly List<Image> figures = [];

    // The advert plays on while the game under it is frozen.
    public HouseAdOverlay() => UpdateMode = UpdateMode.WhilePaused;

    /// <summary>The advert on the screen, or null.</summary>
    public HouseAdKind? Current { get; private set; }

    /// <summary>Real seconds the current advert has been on the screen.</summary>
    public float ShownFor => shownFor;

    /// <summary>True when the close (or skip) button takes a press now.</summary>
    public bool CanClose => Current switch
    {
        HouseAdKind.Interstitial => shownFor >= CloseAfter,
        HouseAdKind.SkippableVideo => shownFor >= SkipAfter,
        HouseAdKind.RewardedVideo => shownFor >= VideoLength,
        _ => false,
    };

    /// <summary>The close (or skip) button.</summary>
    public Button? CloseButton => close;

    /// <summary>Adverts still waiting behind the current one.</summary>
    public int Waiting => queue.Count;

    /// <summary>True while a house advert covers the running scene.</summary>
    public static bool IsShowing(GameRuntime _runtime) => Find(_runtime)?.Current is not null;

    /// <summary>The overlay of the running scene, or null.</summary>
    public static HouseAdOverlay? Find(GameRuntime _runtime) =>
        _runtime.CurrentScene is { IsRunning: true } scene ? scene.FindFirst<HouseAdOverlay>() : null;

    /// <summary>Covers the running scene with an advert (after any already up); false when no scene runs.</summary>
    public static bool Present(GameRuntime _runtime, HouseAdKind _kind)
    {
        if (_runtime.CurrentScene is not { IsRunning: true } scene)
        {
            return false;
        }

        var overlay = scene.FindFirst<HouseAdOverlay>() ?? Create(scene);
        overlay.queue.Enqueue(_kind);
        if (overlay.Current is null)
        {
            overlay.ShowNext();
        }

        return true;
    }

    /// <summary>Closes the current advert when its button is up: what a press of the button does.</summary>
    public void Close()
    {
        if (!CanClose)
        {
            return;
        }

        ShowNext();
    }

    protected override void OnUpdate() => Advance(Time.UnscaledDeltaTime);

    // The game comes back at the end of the frame that closed the advert, so the press that
    // closed it (Esc is also the pause key) is not read a second time by the game's own screens.
    protected override void OnLateUpdate()
    {
        if (givingBack)
        {
            givingBack = false;
            GiveBack();
        }
    }

    /// <summary>Moves the advert on by <paramref name="_seconds"/> of real time.</summary>
    internal void Advance(float _seconds)
    {
        if (Current is null)
        {
            return;
        }

        bool couldClose = CanClose;
        shownFor += _seconds;
        if (CanClose && !couldClose)
        {
            Log.Info($"advert: {Current} can be closed");
        }
        bool video = Current != HouseAdKind.Interstitial;
        if (video && progress is not null)
        {
            progress.Value = Mathx.Clamp01(shownFor / VideoLength);
        }

        if (frame is not null)
        {
            // The "video": the poster frame drifts and breathes so the player can see it play.
            float t = video ? MathF.Min(shownFor, VideoLength) : 0f;
            frame.Scale = new System.Numerics.Vector2(1f + (0.04f * MathF.Sin(t * 1.7f)));
            frame.Color = new Color(0.16f + (0.06f * MathF.Sin(t * 2.3f)), 0.03f, 0.04f, 1f);
        }

        // Figures shamble across the bottom of the poster while a video plays.
        for (int i = 0; i < figures.Count; i++)
        {
            figures[i].Enabled = video;
            float x = 24f + (((i * 230f) + (shownFor * 38f)) % 640f);
            float bob = 3f * MathF.Sin((shownFor * 5f) + i);
            figures[i].Rect = figures[i].Rect with { X = x, Y = 328f + bob };
        }

        if (close is not null && closeLabel is not null)
        {
            close.Interactable = CanClose;
            closeLabel.Value = Current switch
            {
                HouseAdKind.SkippableVideo when !CanClose => $"Skip in {MathF.Ceiling(SkipAfter - shownFor):0}",
                HouseAdKind.SkippableVideo => "Skip",
                HouseAdKind.RewardedVideo when !CanClose => $"Reward in {MathF.Ceiling(VideoLength - shownFor):0}",
                _ => "Close",
            };
        }
    }

    private void ShowNext()
    {
        if (Current is { } closed)
        {
            Log.Info($"advert: {closed} closed after {shownFor:0.0} s");
        }

        shownFor = 0f;
        if (!queue.TryDequeue(out var kind))
        {
            Current = null;
            root!.SceneObject.SetActive(false);
            givingBack = true;
            return;
        }

        if (Current is null && !givingBack)
        {
            TakeOver();
        }

        givingBack = false;

        Current = kind;
        Log.Info($"advert: {kind} on screen");
        root!.SceneObject.SetActive(true);
        (string head, string text) = kind switch
        {
            HouseAdKind.Interstitial => ("STORY MODE", "Six levels through a hospital gone dark. Find the keys, plant the bomb, reach the exit."),
            HouseAdKind.SkippableVideo => ("SURVIVAL MODE", "Endless waves in the courtyard at night. How long can you last?"),
            _ => ("WATCH TO THE END", "Stay for the whole video and your maximum health rises by 5 for good."),
        };
        headline!.Value = head;
        line!.Value = text;
        progress!.SceneObject.SetActive(kind != HouseAdKind.Interstitial);
        progress.Value = 0f;
        Advance(0f);
    }

    // Freezes the game and takes the keys and pointers from every other interface of the scene,
    // remembering what was on, so closing gives back exactly that.
    private void TakeOver()
    {
        pausedBefore = Runtime.IsPaused;
        Runtime.IsPaused = true;
        var focus = FocusNavigator.Of(Scene);
        focusBefore = focus.FocusVisible ? focus.Focused : null;
        silenced.Clear();
        foreach (var other in Scene.FindAll<Canvas>())
        {
            if (other != canvas && other.Interactive)
            {
                other.Interactive = false;
                silenced.Add(other);
            }
        }
    }

    private void GiveBack()
    {
        foreach (var other in silenced)
        {
            if (other.Exists())
            {
                other.Interactive = true;
            }
        }

        silenced.Clear();
        Runtime.IsPaused = pausedBefore;
        if (focusBefore.Exists())
        {
            FocusNavigator.Of(Scene).Focus(focusBefore);
        }

        focusBefore = null;
    }

    private static HouseAdOverlay Create(Scene _scene)
    {
        var canvas = Ui.Canvas(_scene, "Advert", sortOrder: 1000);
        var overlay = canvas.SceneObject.AddComponent<HouseAdOverlay>();
        overlay.canvas = canvas;
        var root = Ui.Panel(canvas, "Cover", new Rect(0, 0, CanvasMapping.Width, CanvasMapping.Height), new Color(0.02f, 0.02f, 0.03f, 1f));
        root.CornerRadius = 0f;
        var frame = Ui.Panel(root, "Poster", new Rect(134, 50, 700, 380), new Color(0.16f, 0.03f, 0.04f, 1f));
        frame.BorderColor = Ui.Accent;
        Ui.Text(frame, "Tag", new Rect(12, 10, 60, 24), "AD", 18f).Color = new Color(1f, 0.85f, 0.3f, 1f);
        Ui.Text(frame, "Title", new Rect(0, 44, 700, 80), "GRAVEWICK", 64f).Color = Ui.Accent;
        overlay.headline = Ui.Text(frame, "Headline", new Rect(0, 132, 700, 50), "", 38f);
        overlay.line = Ui.Text(frame, "Line", new Rect(60, 186, 580, 80), "", 22f);
        Ui.Text(frame, "Footer", new Rect(0, 268, 700, 34), "Free on your phone. Play now.", 18f).Color = new Color(0.8f, 0.8f, 0.8f, 1f);
        for (int i = 0; i < 3; i++)
        {
            var skin = new Color(0.45f, 0.55f, 0.45f, 0.9f);
            var figure = Ui.Image(frame, $"Figure {i}", new Rect(0, 328, 20, 38), skin);
            figure.CornerRadius = 8f;
            Ui.Image(figure, "Head", new Rect(3, -16, 14, 14), skin).CornerRadius = 7f;
            overlay.figures.Add(figure);
        }

        overlay.progress = Ui.Slider(root, "Playback", new Rect(134, 446, 700, 10), 0f, 1f, 0f, handle: false);
        // Playback is shown, never steered: no key or drag may wind a video on.
        overlay.progress.Interactable = false;
        overlay.progress.RaycastTarget = false;
        var close = Ui.Button(root, "Close", new Rect(664, 470, 170, 48), "Close");
        close.Clicked += overlay.Close;
        canvas.CancelButton = close;
        canvas.DefaultFocus = close;
        overlay.close = close;
        overlay.closeLabel = close.Label;
        overlay.root = root;
        overlay.frame = frame;
        return overlay;
    }
}
