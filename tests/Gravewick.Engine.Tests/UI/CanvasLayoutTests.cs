using System.Numerics;
using Gravewick.Engine.UI;

namespace Gravewick.Engine.Tests.UI;

public class CanvasLayoutTests
{
    // Window size, expected scale and letterbox offset.
    [Theory]
    [InlineData(969, 540, 1f, 0f, 0f)]
    [InlineData(1280, 720, 1.32095f, 0f, 3.3436f)]
    [InlineData(720, 1280, 0.74303f, 0f, 439.38f)]
    [InlineData(2560, 540, 1f, 795.5f, 0f)]
    public void A_window_pixel_over_a_button_clicks_it_at_any_window_size(int width, int height, float scale, float offsetX, float offsetY)
    {
        var mapping = new CanvasMapping();
        mapping.Fit(width, height);
        Assert.Equal(scale, mapping.Scale, 3);
        Assert.Equal(offsetX, mapping.Offset.X, 1);
        Assert.Equal(offsetY, mapping.Offset.Y, 1);

        int clicked = 0;
        using var ui = new UiFixture(c => Ui.Button(c, "Play", new Rect(120, 215, 100, 40), "Play").Clicked += () => clicked++);
        // Where a player sees the button's centre, in window pixels, computed without the mapping.
        var pixel = new Vector2(offsetX + (170 * scale), offsetY + (235 * scale));
        ui.Tap(mapping.ToCanvas(pixel));
        Assert.Equal(1, clicked);

        // Just outside its left edge, and in the letterbox bar above the canvas, nothing is hit.
        ui.Tap(mapping.ToCanvas(new Vector2(offsetX + (118 * scale), offsetY + (235 * scale))));
        if (offsetY > 2f)
        {
            ui.Tap(mapping.ToCanvas(new Vector2(offsetX + (170 * scale), offsetY / 2f)));
        }

        Assert.Equal(1, clicked);
    }

    [Fact]
    public void A_panel_moves_scales_and_fades_what_lies_beneath_it()
    {
        Panel panel = null!;
        Button button = null!;
        int clicked = 0;
        using var ui = new UiFixture(c =>
        {
            panel = Ui.Panel(c, "Menu", new Rect(300, 100, 400, 300));
            button = Ui.Button(panel, "Ok", new Rect(0, 0, 100, 50), "Ok");
            button.Clicked += () => clicked++;
        });
        Assert.Equal(new Rect(300, 100, 100, 50), button.CanvasRect);

        // Half size about the panel's centre (500, 250): its corner moves to (400, 175).
        panel.Scale = new Vector2(0.5f, 0.5f);
        panel.PositionX = 300f;
        Assert.Equal(new Rect(400, 175, 50, 25), button.CanvasRect);
        Assert.Equal(25f, button.Label!.CanvasRect.Height); // children scale with it
        ui.Tap(new Vector2(420, 185));
        Assert.Equal(1, clicked);
        ui.Tap(new Vector2(330, 120)); // where it was before scaling
        Assert.Equal(1, clicked);

        panel.Alpha = 0.5f;
        Assert.Equal(0.5f, button.Label!.EffectiveAlpha);
        panel.PositionY = 0f; // centre now at y 150, so the scaled corner sits at 75
        Assert.Equal(75f, button.CanvasRect.Y);
    }
}
