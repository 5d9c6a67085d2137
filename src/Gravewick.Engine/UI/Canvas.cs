using System.Numerics;

namespace Gravewick.Engine.UI;

/// <summary>
/// Root of an interface on the 969 × 540 canvas. Widgets beneath it are drawn in hierarchy
/// order (parents before children, siblings in order). A pointer that goes down on a widget
/// that takes pointers belongs to the canvas, ahead of the on-screen touch controls beneath it;
/// the topmost such widget gets it during the frame updates.
/// </summary>
public sealed class Canvas : Component, ITouchControl
{
    [NonSerialized] private readonly List<Widget> visible = [];
    [NonSerialized] private readonly Dictionary<int, Widget> captured = [];
    [NonSerialized] private readonly List<int> lost = [];

    /// <summary>Interfaces work while the game is paused, so a pause screen can be clicked.</summary>
    public Canvas() => UpdateMode = UpdateMode.WhilePaused;

    /// <summary>Raised when the "Cancel" button is pressed while this is the front canvas and no <see cref="CancelButton"/> takes it.</summary>
    public event Action? Cancelled;

    /// <summary>Clicked by the "Cancel" virtual button (Esc, the pad's B) while this canvas is in front and the button is shown.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>Where the keyboard focus lands first; otherwise the top-left focusable widget.</summary>
    public Widget? DefaultFocus { get; set; }

    /// <summary>Canvases with a higher order are drawn later, on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>When cleared, the canvas is drawn but takes no pointers.</summary>
    public bool Interactive { get; set; } = true;

    /// <summary>Above the touch controls, so a menu button over the look panel only clicks.</summary>
    public int TouchOrder => 100 + Math.Clamp(SortOrder, -50, 1000);

    /// <summary>Every drawable widget beneath this canvas, in drawing order.</summary>
    public void CollectVisible(List<Widget> into)
    {
        foreach (var child in Transform.Children)
        {
            Collect(child.SceneObject, into);
        }
    }

    /// <summary>The topmost widget that takes a pointer going down at this canvas point, or null.</summary>
    public Widget? TopmostAt(Vector2 point)
    {
        visible.Clear();
        CollectVisible(visible);
        for (int i = visible.Count - 1; i >= 0; i--)
        {
            var w = visible[i];
            if (w.RaycastTarget && w.EffectiveAlpha > 0.001f && w.HitTest(point))
            {
                return w;
            }
        }

        return null;
    }

    protected internal override void OnUpdate()
    {
        if (!Interactive)
        {
            return;
        }

        lost.Clear();
        foreach (var (id, w) in captured)
        {
            if (!w.IsActiveAndEnabled)
            {
                lost.Add(id);
            }
        }

        foreach (var id in lost)
        {
            if (captured.Remove(id, out var w))
            {
                w.PointerLost(id);
            }
        }

        foreach (var p in Input.PointersReleased)
        {
            if (captured.Remove(p.Id, out var w))
            {
                w.PointerUp(p.Id, p.Position);
            }
        }

        foreach (var p in Input.Pointers)
        {
            if (captured.TryGetValue(p.Id, out var w))
            {
                w.PointerDrag(p.Id, p.Position);
            }
        }

        foreach (var p in Input.PointersPressed)
        {
            if (Input.OwnerOf(p.Id) != this)
            {
                continue;
            }

            var w = TopmostAt(p.Position);
            if (w is not null)
            {
                captured[p.Id] = w;
                w.PointerDown(p.Id, p.Position);
            }
        }
    }

    public bool HitTest(Vector2 point) => Interactive && IsActiveAndEnabled && TopmostAt(point) is not null;

    void ITouchControl.PointerDown(int id, Vector2 point)
    {
    }

    void ITouchControl.PointerMove(int id, Vector2 point)
    {
    }

    void ITouchControl.PointerUp(int id)
    {
    }

    void ITouchControl.Contribute(InputFrame frame)
    {
    }

    internal void RaiseCancelled() => Cancelled?.Invoke();

    protected internal override void OnEnable()
    {
        Input.AddControl(this);
        FocusNavigator.Of(Scene).Add(this);
    }

    protected internal override void OnDisable()
    {
        Input.RemoveControl(this);
        Scene.GetSystem<FocusNavigator>()?.Remove(this);
        foreach (var (id, w) in captured)
        {
            w.PointerLost(id);
        }

        captured.Clear();
    }

    private static void Collect(SceneObject obj, List<Widget> into)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in obj.Components)
        {
            if (c is Widget w && !w.IsDestroyed)
            {
                w.Layout();
                if (w.Enabled)
                {
                    into.Add(w);
                }
            }
        }

        foreach (var child in obj.Transform.Children)
        {
            Collect(child.SceneObject, into);
        }
    }
}
