using System.Numerics;

namespace Gravewick.Engine;

/// <summary>
/// On-screen joystick: a pointer that goes down inside the base circle drags the knob;
/// <see cref="Horizontal"/> and <see cref="Vertical"/> read −1..1 (right and up positive) and
/// return to 0 when the pointer lifts. Works with a finger or the mouse.
/// </summary>
public sealed class TouchJoystick : Component, ITouchControl
{
    /// <summary>Centre of the base circle, in canvas units.</summary>
    public Vector2 Center { get; set; } = new(130, 400);

    /// <summary>Radius of the base circle; a full deflection at this distance.</summary>
    public float Radius { get; set; } = 80f;

    /// <summary>Share of the radius around the centre that reads as zero.</summary>
    public float DeadZone { get; set; } = 0.05f;

    public int TouchOrder { get; set; } = 10;

    public float Horizontal { get; private set; }

    public float Vertical { get; private set; }

    /// <summary>Knob position in canvas units (for drawing).</summary>
    public Vector2 Knob => Center + (new Vector2(Horizontal, -Vertical) * Radius);

    /// <summary>True while a pointer drives the knob.</summary>
    public bool IsHeld => pointer is not null;

    private int? pointer;

    public bool HitTest(Vector2 point) => Vector2.Distance(point, Center) <= Radius * 1.25f;

    public void PointerDown(int id, Vector2 point)
    {
        pointer ??= id;
        if (pointer == id)
        {
            Track(point);
        }
    }

    public void PointerMove(int id, Vector2 point)
    {
        if (pointer == id)
        {
            Track(point);
        }
    }

    public void PointerUp(int id)
    {
        if (pointer == id)
        {
            pointer = null;
            Horizontal = 0f;
            Vertical = 0f;
        }
    }

    public void Contribute(InputFrame frame)
    {
    }

    protected internal override void OnEnable() => Input.AddControl(this);

    protected internal override void OnDisable()
    {
        Input.RemoveControl(this);
        pointer = null;
        Horizontal = 0f;
        Vertical = 0f;
    }

    private void Track(Vector2 point)
    {
        var d = (point - Center) / MathF.Max(Radius, 1e-3f);
        if (d.Length() > 1f)
        {
            d = Vector2.Normalize(d);
        }

        if (d.Length() < DeadZone)
        {
            d = Vector2.Zero;
        }

        Horizontal = d.X;
        Vertical = -d.Y; // screen y grows downward; up on the stick is forward
    }
}
