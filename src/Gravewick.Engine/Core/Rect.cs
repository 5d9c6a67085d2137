using System.Numerics;

namespace Gravewick.Engine;

/// <summary>An axis-aligned rectangle in canvas units (origin top-left, y down).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    /// <summary>True when the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>A rectangle of the given size centred on a point.</summary>
    public static Rect Centered(Vector2 center, float width, float height) =>
        new(center.X - (width / 2f), center.Y - (height / 2f), width, height);
}
