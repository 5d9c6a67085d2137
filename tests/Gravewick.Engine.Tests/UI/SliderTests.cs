/*
 * Pins down how a slider turns numbers and pointer positions into a value and a fill rectangle.
 * Each test builds one slider inside a UiFixture, then changes it through its properties or
 * through the fixture's finger. The expected numbers all follow from the value's share of the
 * range multiplied by the slider's width.
 */
using System.Numerics;
using Gravewick.Engine.UI;

namespace Gravewick.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// The fill width is (value - min) / (max - min) * 200, so 15 in 10 to 20 gives 0.5 * 200 =
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.25f, 0.25f, 50f)]
    [InlineData(0f, 1f, 1.7f, 1f, 200f)]
    [InlineData(0f, 1f, -3f, 0f, 0f)]
    [InlineData(10f, 20f, 15f, 15f, 100f)]
    [InlineData(10f, 20f, 0f, 10f, 0f)]
    [InlineData(-1f, 1f, float.PositiveInfinity, 1f, 200f)]
    public void The_value_is_clamped_to_the_range_and_the_fill_spans_to_it(float min, float max, float set, float expected, float fillWidth)
    {
        Slider slider = null!;
        using var ui = new UiFixture(c => slider = Ui.Slider(c, "Bar", new Rect(20, 20, 200, 16), min, max, min));
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 5);
        Assert.Equal(new Rect(0, 0, fillWidth, 16), slider.FillRect);
        Assert.Equal(slider.FillRect, slider.Fill!.Rect);
        // FillRect is relative to the slider, while CanvasRect adds the slider's own corner at 20,
        // 20.
        Assert.Equal(new Rect(20, 20, fillWidth, 16), slider.Fill.CanvasRect);
    }

    [Fact]
    public void NaN_is_refused_with_an_error_and_a_narrowed_range_pulls_the_value_in()
    {
        Slider slider = null!;
        using var ui = new UiFixture(c => slider = Ui.Slider(c, "Bar", new Rect(0, 0, 100, 10), 0f, 1f, 0.6f));
        slider.Value = float.NaN;
        Assert.Equal(0.6f, slider.Value);
        Assert.True(ui.Host.Runtime.Log.HasError("NaN"));
        slider.MaxValue = 0.5f;
        Assert.Equal(0.5f, slider.Value);
        // 0.6 was pulled in to the new maximum of 0.5, so the fill covers the full 100 units.
        Assert.Equal(100f, slider.FillRect.Width);
    }

    [Fact]
    public void Dragging_sets_the_value_clamped_and_reports_each_change()
    {
        Slider slider = null!;
        var reported = new List<float>();
        using var ui = new UiFixture(c =>
        {
            slider = Ui.Slider(c, "Volume", new Rect(100, 200, 300, 20), 0f, 1f, 0.5f);
            slider.ValueChanged += reported.Add;
        });
        // The bar starts at x 100 and is 300 wide: (175 - 100) / 300 = 0.25.
        ui.Press(new Vector2(175, 210));
        Assert.Equal(0.25f, slider.Value, 4);
        Assert.True(slider.IsDragging);
        ui.Drag(new Vector2(900, 50)); // far outside keeps dragging, clamped
        Assert.Equal(1f, slider.Value);
        // (340 - 100) / 300 = 0.8; the y of 400 lies below the bar and has no effect.
        ui.Drag(new Vector2(340, 400));
        ui.Lift();
        Assert.Equal(0.8f, slider.Value, 4);
        Assert.False(slider.IsDragging);
        Assert.Equal([0.25f, 1f, 0.8f], reported.Select(v => MathF.Round(v, 4)));

        slider.Interactable = false;
        // Would set about 0.03 if the slider still took input.
        ui.Tap(new Vector2(110, 210));
        Assert.Equal(0.8f, slider.Value, 4);
    }
}
