/*
 * Assembles widget trees from code, so a screen can be built without hand-wiring objects. Canvas
 * makes a root object; the other builders take a parent component and go through Child, which
 * creates the object under that parent, adds the widget and sets its rectangle. Button and Slider
 * then call the simpler builders with their new widget as parent, so the inner rectangles start at
 * 0, 0.
 */
using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.UI;

/// <summary>Builds interface objects in code: each call makes a child object with its widget.</summary>
public static class Ui
{
    /// <summary>The hospital-sign red of the interface's accents.</summary>
    public static readonly Color Accent = new(0.8f, 0.1f, 0.12f, 1f);

    /// <summary>A new root object carrying a canvas.</summary>
    public static Canvas Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var canvas = scene.CreateObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    public static Panel Panel(Component parent, string name, Rect rect, Color? color = null)
    {
        var panel = Child<Panel>(parent, name, rect);
        // Null keeps the background that Panel sets for itself.
        if (color is { } c)
        {
            panel.Color = c;
        }

        return panel;
    }

    public static Text Text(Component parent, string name, Rect rect, string value, float fontSize = 24f, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var text = Child<Text>(parent, name, rect);
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A button with a centred label child named "Text".</summary>
    public static Button Button(Component parent, string name, Rect rect, string label, float fontSize = 22f)
    {
        var button = Child<Button>(parent, name, rect);
        Text(button, "Text", new Rect(0, 0, rect.Width, rect.Height), label, fontSize);
        return button;
    }

    /// <summary>A slider with a "Fill Area" image child and, when asked, a round "Handle".</summary>
    public static Slider Slider(Component parent, string name, Rect rect, float min = 0f, float max = 1f, float value = 1f, bool handle = true, Color? fill = null)
    {
        var slider = Child<Slider>(parent, name, rect);
        var fillImage = Image(slider, "Fill Area", new Rect(0, 0, rect.Width, rect.Height), fill ?? Accent);
        // Caps the radius at half the height for thin bars: height 6 gives 3, height 20 gives 4.
        fillImage.CornerRadius = MathF.Min(4f, rect.Height / 2f);
        slider.Fill = fillImage;
        if (handle)
        {
            var knob = Image(slider, "Handle", new Rect(0, 0, rect.Height * 1.8f, rect.Height * 1.8f), Color.White);
            // Half the knob's side, which makes it a circle: height 20 gives side 36 and radius
            // 18. The slider keeps this side when it moves the knob.
            knob.CornerRadius = rect.Height * 0.9f;
            slider.Handle = knob;
        }

        // The range must precede the value, because each setter clamps against the current range.
        // For 10..20 with value 15, setting the value first would cut it to 1, the default
        // maximum.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = value;
        return slider;
    }

    public static Image Image(Component parent, string name, Rect rect, Color color)
    {
        var image = Child<Image>(parent, name, rect);
        image.Color = color;
        return image;
    }

    public static RawImage RawImage(Component parent, string name, Rect rect, UiTexture? texture, Color color)
    {
        var image = Child<RawImage>(parent, name, rect);
        image.Texture = texture;
        image.Color = color;
        return image;
    }

    private static T Child<T>(Component parent, string name, Rect rect) where T : Widget, new()
    {
        // A parent outside any scene throws here, before any object is created.
        var scene = parent.SceneObject.Scene ?? throw new InvalidOperationException("interface objects are built in a scene");
        var obj = scene.CreateObject(name, parent.Transform);
        var widget = obj.AddComponent<T>();
        widget.Rect = rect;
        return widget;
    }
}
