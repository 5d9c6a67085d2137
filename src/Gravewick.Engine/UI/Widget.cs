using System.Numerics;

namespace Gravewick.Engine.UI;

/// <summary>
/// Base of every interface element: a rectangle in canvas units placed relative to the nearest
/// parent widget (or the canvas), drawn by the host after the 3D pass in hierarchy order.
/// An inactive object hides its whole branch; a disabled widget hides only itself.
/// </summary>
public abstract class Widget : Component
{
    [NonSerialized] internal bool focused;

    /// <summary>Placement in canvas units, relative to the top-left corner of the parent widget.</summary>
    public Rect Rect { get; set; }

    /// <summary>Point of the rectangle, as fractions of its size, that scaling keeps in place.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>When set, a pointer going down on the widget stops here and does not reach widgets beneath.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>True while the keyboard or gamepad focus is on this widget and shown (drawn with a ring).</summary>
    public bool IsFocused => focused && SceneObjectOrNull?.Scene?.GetSystem<FocusNavigator>() is { FocusVisible: true };

    /// <summary>Own scale applied about the pivot to the widget and its children.</summary>
    protected virtual Vector2 LocalScale => Vector2.One;

    /// <summary>Own opacity multiplied into the widget and its children.</summary>
    protected virtual float LocalAlpha => 1f;

    /// <summary>The rectangle on the canvas after every parent's offset and scale.</summary>
    public Rect CanvasRect
    {
        get
        {
            var (origin, scale) = ParentSpace();
            var size = new Vector2(Rect.Width, Rect.Height);
            var pivot = new Vector2(Rect.X, Rect.Y) + (Pivot * size);
            var local = LocalScale;
            var topLeft = pivot - (Pivot * size * local);
            var canvasTopLeft = origin + (scale * topLeft);
            var canvasSize = size * scale * local;
            return new Rect(canvasTopLeft.X, canvasTopLeft.Y, canvasSize.X, canvasSize.Y);
        }
    }

    /// <summary>Opacity after every parent panel's alpha, 0..1.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = Mathx.Clamp01(LocalAlpha);
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Widget>() is { } w)
                {
                    a *= Mathx.Clamp01(w.LocalAlpha);
                }
            }

            return a;
        }
    }

    /// <summary>True when a pointer at this canvas point lands on the widget.</summary>
    public virtual bool HitTest(Vector2 point) => CanvasRect.Contains(point);

    internal virtual void PointerDown(int id, Vector2 point)
    {
    }

    /// <summary>Called before drawing and hit-testing so derived parts (a slider's fill) follow the rectangle.</summary>
    internal virtual void Layout()
    {
    }

    internal virtual void PointerDrag(int id, Vector2 point)
    {
    }

    internal virtual void PointerUp(int id, Vector2 point)
    {
    }

    /// <summary>The pointer it held went away without a release (the widget was hidden).</summary>
    internal virtual void PointerLost(int id)
    {
    }

    /// <summary>Canvas origin and scale that children of this widget are placed in.</summary>
    internal (Vector2 Origin, Vector2 Scale) ChildSpace()
    {
        var r = CanvasRect;
        var (_, parentScale) = ParentSpace();
        return (new Vector2(r.X, r.Y), parentScale * LocalScale);
    }

    private (Vector2 Origin, Vector2 Scale) ParentSpace()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Widget>() is { } w)
            {
                return w.ChildSpace();
            }
        }

        return (Vector2.Zero, Vector2.One);
    }
}
