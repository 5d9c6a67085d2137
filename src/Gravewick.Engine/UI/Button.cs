using System.Numerics;
using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.UI;

/// <summary>
/// A pressable rectangle. A click is a pointer that went down on the button and comes up
/// over it; while <see cref="Interactable"/> is cleared the button looks dimmed and ignores
/// clicks. Its label is usually a <see cref="Text"/> child.
/// </summary>
public sealed class Button : Widget
{
    [NonSerialized] private int? pressedBy;

    public Button() => RaycastTarget = true;

    /// <summary>When cleared, clicks do nothing.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Calls made in order on every click.</summary>
    public List<UiCall> OnClick { get; set; } = [];

    /// <summary>Raised after the click list on every click (code-built scenes).</summary>
    public event Action? Clicked;

    public Color Color { get; set; } = new(0.09f, 0.09f, 0.1f, 0.88f);

    public Color PressedColor { get; set; } = new(0.45f, 0.06f, 0.07f, 0.95f);

    public Color DisabledColor { get; set; } = new(0.2f, 0.2f, 0.2f, 0.55f);

    /// <summary>Border in the hospital-sign red.</summary>
    public Color BorderColor { get; set; } = new(0.8f, 0.1f, 0.12f, 1f);

    /// <summary>True while a pointer that went down on it stays down.</summary>
    public bool IsPressed => pressedBy is not null;

    /// <summary>The colour it is drawn with now.</summary>
    public Color CurrentColor => !Interactable ? DisabledColor : IsPressed ? PressedColor : Color;

    /// <summary>The label child, if any.</summary>
    public Text? Label => SceneObject.GetComponentInChildren<Text>(true);

    /// <summary>Clicks the button as a pointer would: nothing happens while it is not interactable or not shown.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        foreach (var call in OnClick.ToArray())
        {
            call.Invoke(Log);
        }

        Clicked?.Invoke();
    }

    internal override void PointerDown(int id, Vector2 point)
    {
        if (Interactable)
        {
            pressedBy ??= id;
        }
    }

    internal override void PointerUp(int id, Vector2 point)
    {
        if (pressedBy != id)
        {
            return;
        }

        pressedBy = null;
        if (HitTest(point))
        {
            Click();
        }
    }

    internal override void PointerLost(int id)
    {
        if (pressedBy == id)
        {
            pressedBy = null;
        }
    }

    protected internal override void OnDisable() => pressedBy = null;
}
