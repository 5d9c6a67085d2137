using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.UI;

/// <summary>A filled rectangle with a colour and an optional texture.</summary>
public abstract class Graphic : Widget
{
    /// <summary>Tint; its alpha is the graphic's opacity.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Opacity 0..1 (the alpha of <see cref="Color"/>).</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(float.IsFinite(value) ? Mathx.Clamp01(value) : Color.A);
    }

    /// <summary>Picture stretched over the rectangle and tinted by <see cref="Color"/>; none draws a flat fill.</summary>
    public UiTexture? Texture { get; set; }

    /// <summary>Corner radius in canvas units (0 = square corners); half the shorter side gives a circle.</summary>
    public float CornerRadius { get; set; }
}

/// <summary>An image element: a flat or textured rectangle (bars, icons, crosshairs, backgrounds).</summary>
public sealed class Image : Graphic
{
}

/// <summary>An element showing a texture as it is (full-screen overlays, button art).</summary>
public sealed class RawImage : Graphic
{
}
