using System.Numerics;

namespace Gravewick.Engine.UI;

/// <summary>
/// Root of an interface on the 969 × 540 canvas. Widgets beneath it are drawn in hierarchy
/// order (parents before children, siblings in order) and take the pointers of the
/// <see cref="InputSystem"/> during the frame updates: the topmost hit widget gets a pointer
/// that goes down.
/// </summary>
public sealed class Canvas : Component
{
    [NonSerialized] private readonly List<Widget> visible = [];
    [NonSerialized] private readonly Dictionary<int, Widget> captured = [];

    /// <summary>Canvases with a higher order are drawn later, on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>When cleared, the canvas is drawn but takes no pointers.</summary>
    public bool Interactive { get; set; } = true;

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

        foreach (var (id, w) in captured.ToArray())
        {
            if (!w.IsActiveAndEnabled)
            {
                captured.Remove(id);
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
            var w = TopmostAt(p.Position);
            if (w is not null)
            {
                captured[p.Id] = w;
                w.PointerDown(p.Id, p.Position);
            }
        }
    }

    protected internal override void OnDisable()
    {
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
