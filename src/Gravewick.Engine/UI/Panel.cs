using System.Numerics;
using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.UI;

/// <summary>
/// A container with a background. Its <see cref="Alpha"/>, position and <see cref="Scale"/>
/// carry over to everything beneath it, and are plain properties (also one float each) so an
/// animation can drive them by name.
/// </summary>
public sealed class Panel : Widget
{
    public Panel() => RaycastTarget = true;

    /// <summary>Background; the default is the menus' semi-transparent dark.</summary>
    public Color Color { get; set; } = new(0.04f, 0.05f, 0.06f, 0.72f);

    /// <summary>Border drawn around the background; a clear colour draws none.</summary>
    public Color BorderColor { get; set; } = Color.Clear;

    public float CornerRadius { get; set; } = 6f;

    /// <summary>Opacity 0..1 of the panel and its children.</summary>
    public float Alpha
    {
        get;
        set => field = float.IsFinite(value) ? Mathx.Clamp01(value) : field;
    } = 1f;

    /// <summary>Top-left corner relative to the parent, in canvas units.</summary>
    public Vector2 Position
    {
        get => new(Rect.X, Rect.Y);
        set => Rect = Rect with { X = value.X, Y = value.Y };
    }

    public float PositionX
    {
        get => Rect.X;
        set => Position = new Vector2(value, Rect.Y);
    }

    public float PositionY
    {
        get => Rect.Y;
        set => Position = new Vector2(Rect.X, value);
    }

    /// <summary>Scale about the pivot of the panel and its children; 1 is the laid-out size.</summary>
    public Vector2 Scale
    {
        get;
        set => field = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : field;
    } = Vector2.One;

    public float ScaleX
    {
        get => Scale.X;
        set => Scale = Scale with { X = value };
    }

    public float ScaleY
    {
        get => Scale.Y;
        set => Scale = Scale with { Y = value };
    }

    protected override Vector2 LocalScale => Scale;

    protected override float LocalAlpha => Alpha;

    /// <summary>Only a visible background stops pointers; a clear panel is just a group.</summary>
    public override bool HitTest(Vector2 point) => Color.A > 0.001f && base.HitTest(point);
}
