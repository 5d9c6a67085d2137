using System.Numerics;

namespace Gravewick.Engine.UI;

/// <summary>
/// Keyboard and gamepad control of the interface: the direction buttons move a visible focus
/// between the interactable buttons and sliders of the front canvas (the active, interactive
/// canvas with the highest sort order that has any), <see cref="SubmitButton"/> clicks the focused
/// button and <see cref="CancelButton"/> clicks the front canvas's <see cref="Canvas.CancelButton"/>
/// (or raises its <see cref="Canvas.Cancelled"/>). Left and right move a focused slider's value.
/// The focus shows from the first direction or submit press, or when code calls <see cref="Focus"/>,
/// and hides again when a pointer goes down. While the cursor is locked for mouse look and the game
/// is not paused the navigator leaves the keys to the game. One per scene, created by the first canvas; it runs
/// before the frame updates, also while the game is paused.
/// </summary>
public sealed class FocusNavigator : SceneSystem
{
    /// <summary>Virtual buttons read by the navigator (arrow keys and the d-pad on the desktop).</summary>
    public const string UpButton = "UiUp";

    public const string DownButton = "UiDown";

    public const string LeftButton = "UiLeft";

    public const string RightButton = "UiRight";

    /// <summary>Presses the focused button (Enter and the pad's A on the desktop).</summary>
    public const string SubmitButton = "Submit";

    /// <summary>Goes back (Esc and the pad's B on the desktop).</summary>
    public const string CancelButton = "Cancel";

    /// <summary>Real seconds a direction is held before it repeats, then seconds between repeats.</summary>
    public const float RepeatDelay = 0.45f;

    public const float RepeatInterval = 0.12f;

    private static readonly (string Button, Vector2 Direction)[] Directions =
    [
        (UpButton, new Vector2(0, -1)),
        (DownButton, new Vector2(0, 1)),
        (LeftButton, new Vector2(-1, 0)),
        (RightButton, new Vector2(1, 0)),
    ];

    private readonly List<Canvas> canvases = [];
    private readonly List<Widget> scratch = [];
    private readonly List<Widget> candidates = [];
    private string? heldDirection;
    private Vector2? lastHover;
    private float heldFor;
    private float nextRepeat;

    public FocusNavigator(Scene scene)
        : base(scene) => RunIn(FramePhase.BeforeUpdate, _ => Step(), whilePaused: true);

    /// <summary>While set the navigator reads no keys at all (a screen waiting for a key to bind takes them itself).</summary>
    public bool Suspended { get; set; }

    /// <summary>The widget with the focus, or null.</summary>
    public Widget? Focused { get; private set; }

    /// <summary>True while the focus is drawn (after keyboard or gamepad use).</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The canvas the keys act on now, or null.</summary>
    public Canvas? FrontCanvas { get; private set; }

    /// <summary>The navigator of a scene, made on first use.</summary>
    public static FocusNavigator Of(Scene scene) => scene.GetOrAddSystem(static s => new FocusNavigator(s));

    /// <summary>Moves the focus to a widget and shows it (a menu opened from the keyboard); null hides it.</summary>
    public void Focus(Widget? widget)
    {
        SetFocus(widget);
        FocusVisible = widget is not null;
    }

    internal void Add(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void Remove(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>True when keys can reach the widget: a shown, interactable button or slider.</summary>
    public static bool IsFocusable(Widget w) =>
        w.IsActiveAndEnabled && w.RaycastTarget && w.EffectiveAlpha > 0.001f &&
        w switch
        {
            Button b => b.Interactable,
            Slider s => s.Interactable,
            _ => false,
        };

    private void Step()
    {
        var runtime = Scene.Runtime;
        var input = runtime.Input;
        if (input.PointersPressed.Count > 0)
        {
            FocusVisible = false;
        }

        if (Suspended)
        {
            heldDirection = null;
            return;
        }

        // While the mouse steers the player the keys belong to the game (arrows walk, Enter is no click);
        // a paused game or a menu with a free cursor gets them.
        if (runtime.Application.CursorLocked && !runtime.IsPaused)
        {
            FocusVisible = false;
            heldDirection = null;
            return;
        }

        FrontCanvas = FindFront();
        if (FrontCanvas is null)
        {
            SetFocus(null);
            return;
        }

        if (Focused is null || !candidates.Contains(Focused))
        {
            SetFocus(FocusVisible ? DefaultOf(FrontCanvas) : null);
        }

        // The cursor moved onto a button: the focus follows it, so keys go on from what the mouse shows.
        // Only a cursor that moves: one resting where the window opened must not take the focus from the keys.
        if (input.HoverPosition is { } hover && hover != lastHover && lastHover is not null)
        {
            lastHover = hover;
            // The label on a button is the button.
            for (var t = FrontCanvas.TopmostAt(hover)?.Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Widget>() is { } under && candidates.Contains(under))
                {
                    Focus(under);
                    break;
                }
            }
        }
        else if (input.HoverPosition is { } first && lastHover is null)
        {
            lastHover = first;
        }

        if (input.GetButtonDown(CancelButton))
        {
            var front = FrontCanvas;
            if (front.CancelButton is { } back && IsFocusable(back))
            {
                back.Click();
            }
            else
            {
                front.RaiseCancelled();
            }

            return;
        }

        if (input.GetButtonDown(SubmitButton))
        {
            if (!FocusVisible || Focused is null)
            {
                Focus(Focused ?? DefaultOf(FrontCanvas));
            }
            else if (Focused is Button b)
            {
                b.Click();
            }

            return;
        }

        if (ReadDirection(input) is not { } direction)
        {
            return;
        }

        if (!FocusVisible || Focused is null)
        {
            Focus(Focused ?? DefaultOf(FrontCanvas));
            return;
        }

        if (Focused is Slider slider && direction.Y == 0f)
        {
            // Land on the step grid, so key presses never leave 0.70000005 behind in the settings.
            float step = slider.KeyStep;
            slider.Value = step > 0f
                ? slider.MinValue + (MathF.Round((slider.Value - slider.MinValue) / step) + direction.X) * step
                : slider.Value;
            return;
        }

        if (Nearest(Focused, direction) is { } next)
        {
            SetFocus(next);
        }
    }

    private Canvas? FindFront()
    {
        Canvas? best = null;
        candidates.Clear();
        // Later canvases win ties, so a menu opened on top of another at the same order takes the keys.
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.Interactive || !c.IsActiveAndEnabled || (best is not null && c.SortOrder <= best.SortOrder))
            {
                continue;
            }

            scratch.Clear();
            c.CollectVisible(scratch);
            scratch.RemoveAll(static w => !IsFocusable(w));
            if (scratch.Count > 0)
            {
                best = c;
                candidates.Clear();
                candidates.AddRange(scratch);
            }
        }

        return best;
    }

    private Widget DefaultOf(Canvas canvas)
    {
        if (canvas.DefaultFocus is { } preferred && candidates.Contains(preferred))
        {
            return preferred;
        }

        // Reading order: top row first, then left to right.
        Widget first = candidates[0];
        foreach (var w in candidates)
        {
            var a = Centre(w);
            var b = Centre(first);
            if (a.Y < b.Y - 1f || (MathF.Abs(a.Y - b.Y) <= 1f && a.X < b.X))
            {
                first = w;
            }
        }

        return first;
    }

    private Widget? Nearest(Widget from, Vector2 direction)
    {
        var origin = Centre(from);
        Widget? best = null;
        float bestScore = float.MaxValue;
        foreach (var w in candidates)
        {
            if (w == from)
            {
                continue;
            }

            var d = Centre(w) - origin;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f)
            {
                continue;
            }

            // Straight ahead beats diagonal: sideways distance counts double.
            float sideways = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            float score = along + (2f * sideways);
            if (score < bestScore)
            {
                bestScore = score;
                best = w;
            }
        }

        return best;
    }

    private Vector2? ReadDirection(InputSystem input)
    {
        float dt = Scene.Runtime.Time.UnscaledDeltaTime;
        foreach (var (button, direction) in Directions)
        {
            if (input.GetButtonDown(button))
            {
                heldDirection = button;
                heldFor = 0f;
                nextRepeat = RepeatDelay;
                return direction;
            }
        }

        if (heldDirection is null || !input.GetButton(heldDirection))
        {
            heldDirection = null;
            return null;
        }

        heldFor += dt;
        if (heldFor + 1e-5f < nextRepeat)
        {
            return null;
        }

        nextRepeat += RepeatInterval;
        foreach (var (button, direction) in Directions)
        {
            if (button == heldDirection)
            {
                return direction;
            }
        }

        return null;
    }

    private void SetFocus(Widget? widget)
    {
        if (Focused == widget)
        {
            return;
        }

        Focused?.focused = false;
        Focused = widget;
        Focused?.focused = true;
    }

    private static Vector2 Centre(Widget w)
    {
        var r = w.CanvasRect;
        return new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
    }
}
