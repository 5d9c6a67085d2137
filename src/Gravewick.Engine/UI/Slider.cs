using System.Numerics;
using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.UI;

/// <summary>
/// A horizontal bar between <see cref="MinValue"/> and <see cref="MaxValue"/>. The value is
/// clamped on every write; the fill area (an image child, usually) spans from the left edge
/// to the value. Dragging a pointer that went down on it sets the value.
/// </summary>
public sealed class Slider : Widget
{
    [NonSerialized] private int? dragging;
    private float value;

    public Slider() => RaycastTarget = true;

    /// <summary>Raised with the new value whenever it changes, by code or by dragging.</summary>
    public event Action<float>? ValueChanged;

    public float MinValue
    {
        get;
        set
        {
            field = float.IsFinite(value) ? value : field;
            Value = this.value;
        }
    }

    public float MaxValue
    {
        get;
        set
        {
            field = float.IsFinite(value) ? value : field;
            Value = this.value;
        }
    } = 1f;

    /// <summary>The value, always within the range; NaN is refused.</summary>
    public float Value
    {
        get => value;
        set
        {
            if (float.IsNaN(value))
            {
                SceneObjectOrNull?.ReportBadValue("slider value NaN");
                return;
            }

            float hi = MathF.Max(MaxValue, MinValue);
            float v = Math.Clamp(value, MinValue, hi);
            bool changed = v != this.value;
            this.value = v;
            PlaceFill();
            if (changed)
            {
                ValueChanged?.Invoke(v);
            }
        }
    }

    /// <summary>Where the value sits in the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + (Mathx.Clamp01(float.IsFinite(value) ? value : 0f) * (MaxValue - MinValue));
    }

    /// <summary>How far one left or right key press moves the value; 0 means a tenth of the range.</summary>
    public float Step
    {
        get;
        set => field = float.IsFinite(value) && value >= 0f ? value : field;
    }

    /// <summary>The move of one key press, in value units.</summary>
    public float KeyStep => Step > 0f ? Step : (MaxValue - MinValue) / 10f;

    /// <summary>When cleared, pointers do not move it.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The fill image; its rectangle follows the value.</summary>
    public Image? Fill
    {
        get;
        set
        {
            field = value;
            PlaceFill();
        }
    }

    /// <summary>The object of the fill image, which the game hides when a bar runs empty.</summary>
    public SceneObject? FillArea => Fill?.SceneObject;

    /// <summary>Knob drawn at the value; none draws a plain bar.</summary>
    public Image? Handle
    {
        get;
        set
        {
            field = value;
            PlaceFill();
        }
    }

    public Color BackgroundColor { get; set; } = new(0.08f, 0.08f, 0.09f, 0.8f);

    /// <summary>The fill's rectangle relative to the slider: from the left edge to the value, full height.</summary>
    public Rect FillRect => new(0, 0, Rect.Width * NormalizedValue, Rect.Height);

    /// <summary>True while a pointer drags it.</summary>
    public bool IsDragging => dragging is not null;

    internal override void PointerDown(int id, Vector2 point)
    {
        if (!Interactable || dragging is not null)
        {
            return;
        }

        dragging = id;
        Track(point);
    }

    internal override void PointerDrag(int id, Vector2 point)
    {
        if (dragging == id && Interactable)
        {
            Track(point);
        }
    }

    internal override void PointerUp(int id, Vector2 point)
    {
        if (dragging == id)
        {
            if (Interactable)
            {
                Track(point);
            }

            dragging = null;
        }
    }

    internal override void PointerLost(int id)
    {
        if (dragging == id)
        {
            dragging = null;
        }
    }

    protected internal override void OnDisable() => dragging = null;

    internal override void Layout() => PlaceFill();

    private void Track(Vector2 point)
    {
        var r = CanvasRect;
        if (r.Width > 0f)
        {
            NormalizedValue = (point.X - r.X) / r.Width;
        }
    }

    private void PlaceFill()
    {
        if (Fill is not null && !ReferenceEquals(Fill, this))
        {
            Fill.Rect = FillRect;
        }

        if (Handle is not null)
        {
            float size = Handle.Rect.Width > 0 ? Handle.Rect.Width : Rect.Height * 1.6f;
            Handle.Rect = new Rect((Rect.Width * NormalizedValue) - (size / 2f), (Rect.Height - size) / 2f, size, size);
        }
    }
}
