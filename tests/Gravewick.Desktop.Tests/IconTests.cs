using Gravewick.Game.Content;

namespace Gravewick.Desktop.Tests;

public class IconTests
{
    [Fact]
    public void The_icon_the_game_writes_is_its_own_drawing_with_a_clear_outline_a_grey_stone_a_red_cross_and_a_flame()
    {
        string path = GameProcess.TempPng("icon");
        try
        {
            var (code, _, errors) = GameProcess.Run(["--write-icon", path], window: false);
            Assert.True(code == 0, errors);
            Assert.Equal("", errors);

            var png = PngPixels.Load(path);
            Assert.Equal((IconImage.Size, IconImage.Size), (png.Width, png.Height));
            var drawn = GameIcon.Draw(IconImage.Size);
            for (int i = 0; i < png.Pixels.Length; i++)
            {
                var c = png.Pixels[i];
                Assert.True(c.R == drawn.Rgba[i * 4] && c.G == drawn.Rgba[(i * 4) + 1] && c.B == drawn.Rgba[(i * 4) + 2] && c.A == drawn.Rgba[(i * 4) + 3], $"pixel {i % png.Width},{i / png.Width} differs from the drawing");
            }

            // Corners outside the rounded tile are see-through; the tile itself is opaque night.
            Assert.Equal(0, png[1, 1].A);
            Assert.Equal(0, png[254, 254].A);
            Assert.True(png[128, 4].A == 255 && png[128, 4].R < 40, "the night at the top");
            var cross = png[128, 154];
            Assert.True(cross.R > 180 && cross.G < 40 && cross.B < 40, $"the cross is red, not {cross.R},{cross.G},{cross.B}");
            var stone = png[96, 200];
            Assert.True(stone.R > 120 && Math.Abs(stone.R - stone.G) < 12 && Math.Abs(stone.G - stone.B) < 12, $"the stone is grey, not {stone.R},{stone.G},{stone.B}");
            var flame = png[128, 30];
            Assert.True(flame.R > 230 && flame.G > 180, $"the flame is bright, not {flame.R},{flame.G},{flame.B}");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
