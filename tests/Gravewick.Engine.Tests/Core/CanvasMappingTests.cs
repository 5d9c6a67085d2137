using System.Numerics;

namespace Gravewick.Engine.Tests.Core;

public class CanvasMappingTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1280, 720, 0.8f)]
    [InlineData(1920, 1080, 0.7f)]
    [InlineData(969, 800, 0.9f)]
    public void An_interface_shrunk_round_the_middle_keeps_the_middle_and_maps_pointers_back_onto_itself(int width, int height, float fraction)
    {
        var picture = new CanvasMapping();
        picture.Fit(width, height);
        var ui = new CanvasMapping();
        ui.FitInside(picture, fraction);

        var middle = new Vector2(CanvasMapping.Width / 2f, CanvasMapping.Height / 2f);
        Assert.Equal(picture.ToWindow(middle).X, ui.ToWindow(middle).X, 3);
        Assert.Equal(picture.ToWindow(middle).Y, ui.ToWindow(middle).Y, 3);
        Assert.Equal(picture.Scale * fraction, ui.Scale, 5);
        // The corners come in by the share given up, and a click lands where it is drawn.
        var corner = ui.ToWindow(Vector2.Zero);
        Assert.Equal(picture.Offset.X + (CanvasMapping.Width * picture.Scale * (1f - fraction) / 2f), corner.X, 3);
        var point = new Vector2(123f, 456f);
        Assert.Equal(point.X, ui.ToCanvas(ui.ToWindow(point)).X, 3);
        Assert.Equal(point.Y, ui.ToCanvas(ui.ToWindow(point)).Y, 3);
    }

    [Theory]
    [InlineData(0.1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void A_fraction_out_of_range_is_held_to_half_or_full_size(float fraction, float used)
    {
        var picture = new CanvasMapping();
        picture.Fit(1280, 720);
        var ui = new CanvasMapping();
        ui.FitInside(picture, fraction);
        Assert.Equal(picture.Scale * used, ui.Scale, 5);
    }
}
