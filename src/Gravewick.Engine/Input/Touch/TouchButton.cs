using System.Numerics;

namespace Gravewick.Engine;

/// <summary>
/// On-screen button feeding a named virtual button: held while a pointer that went down on it
/// stays down. Hidden buttons (disabled component) take no pointers.
/// </summary>
public sealed class TouchButton : Component, ITouchControl
{
    private readonly HashSet<int> pointers = [];

    /// <summary>The virtual button this feeds ("Fire1", "Jump", "Action"...).</summary>
    public string ButtonName { get; set; } = "Fire1";

    /// <summary>Centre in canvas units.</summary>
    public Vector2 Center { get; set; }

    /// <summary>Radius of the round button in canvas units.</summary>
    public float Radius { get; set; } = 40f;

    /// <summary>Label or icon name drawn on the button.</summary>
    public string Label { get; set; } = "";

    public int TouchOrder { get; set; } = 20;

    public bool IsHeld => pointers.Count > 0;

    public bool HitTest(Vector2 point) => Vector2.Distance(point, Center) <= Radius;

    public void PointerDown(int id, Vector2 point) => pointers.Add(id);

    public void PointerMove(int id, Vector2 point)
    {
    }

    public void PointerUp(int id) => pointers.Remove(id);

    public void Contribute(InputFrame frame)
    {
        if (pointers.Count > 0)
        {
            frame.HoldButton(ButtonName);
        }
    }

    protected internal override void OnEnable() => Input.AddControl(this);

    protected internal override void OnDisable()
    {
        Input.RemoveControl(this);
        pointers.Clear();
    }
}
