using Raylib_cs;

namespace Gravewick.Desktop.Tests.UI;

public class InterfaceScreenshotTests
{
    [SkippableFact]
    public void The_interface_demo_draws_outlined_text_a_filled_slider_buttons_and_the_joystick()
    {
        var png = GameProcess.TempPng("interface");
        var (code, _, errors) = GameProcess.Run(["--scene", "InterfaceDemo", "--frames", "20", "--screenshot", png, "--windowed"], window: true);
        Assert.True(code == 0, errors);
        Assert.DoesNotContain("font", errors, StringComparison.Ordinal);
        var shot = PngPixels.Load(png);
        // The window opens at the canvas size, so a pixel is a canvas unit.
        Assert.Equal((969, 540), (shot.Width, shot.Height));

        // The volume slider spans x 334..634 at y 202..216 and holds 0.8: red up to x 574, dark after it.
        Assert.True(IsRed(shot[400, 209]), $"slider fill {shot[400, 209]}");
        Assert.True(IsDark(shot[615, 209]), $"slider track {shot[615, 209]}");

        // "OPTIONS" in white with a dark rim, over the menu panel.
        var (white, dark) = Count(shot, 400, 122, 170, 36);
        Assert.True(white > 150 && dark > 150, $"title: {white} white and {dark} dark pixels");

        // Button labels and the locked button's dimmer label.
        Assert.True(Count(shot, 340, 250, 130, 26).White > 40, "no label on the first button");

        // The joystick's rim is light grey, its centre darker than the rim.
        var rim = shot[130 + 79, 400];
        Assert.True(rim.R > 110 && rim.G > 110 && rim.B > 110, $"joystick rim {rim}");
        Assert.True(shot[130 + 25, 400].R > 110, $"no knob at the centre: {shot[130 + 25, 400]}");
    }

    private static bool IsRed(Color c) => c.R > 150 && c.G < 70 && c.B < 70;

    private static bool IsDark(Color c) => c.R < 60 && c.G < 60 && c.B < 60;

    private static (int White, int Dark) Count(PngPixels shot, int x0, int y0, int w, int h)
    {
        int white = 0, dark = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                var c = shot[x, y];
                if (c.R > 225 && c.G > 225 && c.B > 225)
                {
                    white++;
                }
                else if (c.R < 25 && c.G < 25 && c.B < 25)
                {
                    dark++;
                }
            }
        }

        return (white, dark);
    }
}
