using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Flow;

namespace Gravewick.Game.Weapons;

/// <summary>
/// Draws the crosshair the player chose: its four strokes and the dot shown by the style (cross
/// and dot, cross, dot, none) in the chosen colour, following the options as they change.
/// </summary>
public sealed class CrosshairOptions : Component
{
    /// <summary>The colours offered, in the order of the option's choices.</summary>
    public static readonly Color[] Colours =
    [
        new(0.95f, 0.95f, 0.9f, 0.9f),
        new(0.3f, 1f, 0.35f, 0.9f),
        new(1f, 0.9f, 0.2f, 0.9f),
        new(0.3f, 0.95f, 1f, 0.9f),
        new(1f, 0.35f, 0.95f, 0.9f),
    ];

    public List<Image> strokes = [];
    public Image? dot;

    [NonSerialized] private int shownStyle = -1;
    [NonSerialized] private int shownColour = -1;

    protected override void OnLateUpdate()
    {
        int style = (int)PlayerOptions.Get(Settings, PlayerOptions.CrosshairStyleKey);
        int colour = (int)PlayerOptions.Get(Settings, PlayerOptions.CrosshairColourKey);
        if (style == shownStyle && colour == shownColour)
        {
            return;
        }

        shownStyle = style;
        shownColour = colour;
        var c = Colours[Math.Clamp(colour, 0, Colours.Length - 1)];
        foreach (var stroke in strokes)
        {
            stroke.Color = c;
            stroke.Enabled = style is 0 or 1;
        }

        if (dot is not null)
        {
            dot.Color = c;
            dot.Enabled = style is 0 or 2;
            // Alone, the dot grows so it still reads at a glance.
            float size = style == 2 ? 4f : 2f;
            var r = dot.Rect;
            float cx = r.X + (r.Width / 2f), cy = r.Y + (r.Height / 2f);
            dot.Rect = new Rect(cx - (size / 2f), cy - (size / 2f), size, size);
            dot.CornerRadius = style == 2 ? 2f : 0f;
        }
    }
}
