using System.Numerics;

namespace Gravewick.Engine;

/// <summary>The 969 × 540 interface canvas, scaled to fit the window with bars on the long sides.</summary>
public sealed class CanvasMapping
{
    public const float Width = 969f;
    public const float Height = 540f;

    public float Scale { get; private set; } = 1f;

    public Vector2 Offset { get; private set; }

    /// <summary>Where the canvas lands in the window, in window pixels.</summary>
    public Rect Destination => new(Offset.X, Offset.Y, Width * Scale, Height * Scale);

    /// <summary>Recomputes the mapping for a window of this size.</summary>
    public void Fit(int windowWidth, int windowHeight)
    {
        Scale = MathF.Max(MathF.Min(windowWidth / Width, windowHeight / Height), 0.01f);
        Offset = new Vector2((windowWidth - (Width * Scale)) / 2f, (windowHeight - (Height * Scale)) / 2f);
    }

    /// <summary>
    /// Takes another mapping's place shrunk to <paramref name="fraction"/> (0.5 to 1) round its
    /// middle: the interface drawn smaller than the picture, pointers mapped the same way.
    /// </summary>
    public void FitInside(CanvasMapping outer, float fraction)
    {
        fraction = float.IsFinite(fraction) ? Math.Clamp(fraction, 0.5f, 1f) : 1f;
        Scale = outer.Scale * fraction;
        Offset = outer.Offset + (new Vector2(Width, Height) * outer.Scale * (1f - fraction) / 2f);
    }

    public Vector2 ToCanvas(Vector2 window) => (window - Offset) / Scale;

    public Vector2 ToWindow(Vector2 canvas) => (canvas * Scale) + Offset;
}
