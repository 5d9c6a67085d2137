using System.Numerics;

namespace Gravewick.Engine;

/// <summary>
/// Touch-look panel: the drag of the pointer that went down inside it, in canvas units for the
/// current frame only (zero when nothing drags). Right and up are positive.
/// </summary>
public sealed class TouchLookPanel : Component, ITouchControl
{
    private int? pointer;
    private Vector2 last;
    private Vector2 pending;

    /// <summary>The panel's area in canvas units; by default the right half of the screen.</summary>
    public Rect Area { get; set; } = new(484.5f, 0, 484.5f, 540);

    /// <summary>Below the on-screen buttons, which take pointers first.</summary>
    public int TouchOrder { get; set; }

    /// <summary>The drag of this frame: x right, y up.</summary>
    public Vector2 Drag { get; private set; }

    public bool HitTest(Vector2 point) => Area.Contains(point);

    public void PointerDown(int id, Vector2 point)
    {
        if (pointer is null)
        {
            pointer = id;
            last = point;
        }
    }

    public void PointerMove(int id, Vector2 point)
    {
        if (pointer == id)
        {
            var d = point - last;
            pending += new Vector2(d.X, -d.Y);
            last = point;
        }
    }

    public void PointerUp(int id)
    {
        if (pointer == id)
        {
            pointer = null;
        }
    }

    public void Contribute(InputFrame frame)
    {
        Drag = pending;
        pending = Vector2.Zero;
    }

    protected internal override void OnEnable() => Input.AddControl(this);

    protected internal override void OnDisable()
    {
        Input.RemoveControl(this);
        pointer = null;
        Drag = Vector2.Zero;
        pending = Vector2.Zero;
    }
}
