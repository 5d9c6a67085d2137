/*
 * Paints touch controls from their current state, using plain shapes and the font handed in. It
 * opens no camera of its own, so Draw must be called while InterfaceRenderer has its 2D camera
 * active, or positions and radii would be taken as window pixels. Panels come first, then sticks,
 * then buttons, so that where they overlap the buttons stay on top.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.UI;
using Raylib_cs;
using static Gravewick.Desktop.RaylibConvert;
using static Raylib_cs.Raylib;

namespace Gravewick.Desktop.UI;

/// <summary>Draws the on-screen joystick, the touch-look area and the round touch buttons of a scene, in canvas units.</summary>
internal sealed class TouchControlsDrawer
{
    private static readonly Color Rim = new(235, 235, 235, 150);
    private static readonly Color Base = new(10, 12, 14, 95);
    private static readonly Color Red = new(205, 26, 30, 220);
    /// <summary>
    /// The three lists are refilled through InterfaceRenderer.Collect and kept between frames to
    /// avoid allocating.
    /// </summary>
    private readonly List<TouchLookPanel> panels = [];
    private readonly List<TouchJoystick> sticks = [];
    private readonly List<TouchButton> buttons = [];

    public void Draw(Scene scene, GameFont font)
    {
        InterfaceRenderer.Collect(scene, panels);
        foreach (var panel in panels)
        {
            var a = panel.Area;
            DrawRectangleRec(ToRay(a), new Color(255, 255, 255, 8));
            DrawRectangleLinesEx(ToRay(a), 1f, new Color(255, 255, 255, 22));
        }

        InterfaceRenderer.Collect(scene, sticks);
        foreach (var stick in sticks)
        {
            DrawJoystick(stick);
        }

        InterfaceRenderer.Collect(scene, buttons);
        foreach (var button in buttons)
        {
            DrawButton(button, font);
        }
    }

    private static void DrawJoystick(TouchJoystick stick)
    {
        DrawCircleV(stick.Center, stick.Radius, Base);
        // The inner radius is 3 less than the outer, so the rim lies within the control's radius
        // instead of widening it.
        DrawRing(stick.Center, stick.Radius - 3f, stick.Radius, 0f, 360f, 48, Rim);
        DrawRing(stick.Center, stick.Radius * 0.18f, stick.Radius * 0.2f, 0f, 360f, 24, new Color(255, 255, 255, 60));
        float knob = stick.Radius * 0.42f;
        var fill = stick.IsHeld ? new Color(240, 240, 240, 200) : new Color(220, 220, 220, 140);
        DrawCircleV(stick.Knob, knob, fill);
        DrawRing(stick.Knob, knob - 2.5f, knob, 0f, 360f, 32, Red);
    }

    private static void DrawButton(TouchButton button, GameFont font)
    {
        float r = button.Radius;
        var c = button.Center;
        DrawCircleV(c, r, button.IsHeld ? new Color(150, 20, 24, 170) : Base);
        DrawRing(c, r - 3f, r, 0f, 360f, 40, button.ButtonName == "Fire1" ? Red : Rim);
        // A label wins over the button name: "Action" gets the hand only when its label is empty
        // or itself reads Action or hand, in any case.
        bool hand = button.Label.Equals("Action", StringComparison.OrdinalIgnoreCase)
            || button.Label.Equals("hand", StringComparison.OrdinalIgnoreCase)
            || (button.Label.Length == 0 && button.ButtonName == "Action");
        if (hand)
        {
            DrawHand(c, r * 0.62f, new Color(245, 245, 245, 235));
            return;
        }

        string label = button.Label.Length > 0 ? button.Label : button.ButtonName;
        // Text width grows in step with size, so the width at size 1 tells which size fills 1.7
        // radii. With r = 40, a width of 5 gives 68 / 5 = 13.6, while a width of 2 would give 34
        // and is held at 20. The 0.1 floor prevents division by zero.
        float size = MathF.Min(r * 0.5f, (r * 1.7f) / MathF.Max(font.Measure(label, 1f).X, 0.1f));
        font.DrawText(label, Rect.Centered(c, r * 2f, r * 2f), size, TextAlignment.MiddleCenter,
            new Color(245, 245, 245, 240), new Color(8, 8, 10, 230), MathF.Max(1f, size * 0.07f));
    }

    /// <summary>An open hand, palm towards the viewer, from capsules; <paramref name="size"/> is half its height.</summary>
    private static void DrawHand(Vector2 centre, float size, Color color)
    {
        // All measures are in fifths of size. The longest finger ends 0.4 + 4.1 units above the
        // centre, and its round cap adds 0.5, which makes exactly size.
        float u = size / 5f;
        var palm = new Rectangle(centre.X - (2.4f * u), centre.Y - (0.8f * u), 4.6f * u, 4.4f * u);
        DrawRectangleRounded(palm, 0.5f, 8, color);
        // Four fingers fanning slightly outward, the middle one longest.
        float[] lengths = [3.3f, 4.1f, 3.9f, 3.0f];
        // Sideways shift of each fingertip, paired by index with lengths; negative leans left.
        float[] lean = [-0.5f, -0.15f, 0.15f, 0.45f];
        for (int i = 0; i < 4; i++)
        {
            var root = new Vector2(centre.X - (1.85f * u) + (i * 1.2f * u), centre.Y - (0.4f * u));
            var tip = root + (new Vector2(lean[i], -lengths[i]) * u);
            Capsule(root, tip, 1.0f * u, color);
        }

        // The thumb leans out from the side of the palm.
        Capsule(new Vector2(centre.X - (2.0f * u), centre.Y + (2.2f * u)), new Vector2(centre.X - (3.9f * u), centre.Y + (0.1f * u)), 1.1f * u, color);
    }

    /// <summary>
    /// The discs round off the line's flat ends, so the shape reaches half a width beyond a and b.
    /// </summary>
    private static void Capsule(Vector2 a, Vector2 b, float width, Color color)
    {
        DrawLineEx(a, b, width, color);
        DrawCircleV(a, width / 2f, color);
        DrawCircleV(b, width / 2f, color);
    }
}
