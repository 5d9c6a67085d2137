using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A text label drawn in the game's font, white with a dark outline by default.</summary>
public sealed class Text : Widget
{
    /// <summary>The words shown; line breaks start new lines.</summary>
    public string Value
    {
        get;
        set => field = value ?? "";
    } = "";

    /// <summary>Letter height in canvas units.</summary>
    public float FontSize
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 1f, 200f) : field;
    } = 24f;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Draws a dark rim around the letters so they read over any scene.</summary>
    public bool Outline { get; set; } = true;

    public Color OutlineColor { get; set; } = new(0.03f, 0.03f, 0.04f, 0.95f);

    /// <summary>Rim thickness in canvas units.</summary>
    public float OutlineWidth { get; set; } = 1.5f;
}
