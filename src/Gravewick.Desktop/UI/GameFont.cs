using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gravewick.Desktop.UI;

/// <summary>The game's embedded typeface, rasterised once at a large size and scaled down when drawn.</summary>
internal sealed class GameFont : IDisposable
{
    /// <summary>Pixel size of the glyph atlas; text up to this size stays crisp.</summary>
    public const int AtlasSize = 64;

    private readonly Font font;
    private readonly bool owned;

    private GameFont(Font font, bool owned)
    {
        this.font = font;
        this.owned = owned;
    }

    /// <summary>True when the embedded font loaded; otherwise raylib's built-in one draws.</summary>
    public bool IsEmbedded => owned;

    public static GameFont Load()
    {
        using var stream = typeof(GameFont).Assembly.GetManifestResourceStream("Gravewick.Font.ttf");
        if (stream is null)
        {
            Console.Error.WriteLine("gravewick: the interface font is missing from the build; using the built-in font");
            return new GameFont(GetFontDefault(), false);
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        // ASCII plus the few accented letters and marks that texts may carry.
        var codepoints = Enumerable.Range(32, 95).Concat("—–·…éèàäöüßñ€°×←→↑↓".Select(c => (int)c)).ToArray();
        var font = LoadFontFromMemory(".ttf", bytes, AtlasSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.Texture.Id == GetFontDefault().Texture.Id)
        {
            Console.Error.WriteLine("gravewick: the interface font could not be loaded; using the built-in font");
            return new GameFont(GetFontDefault(), false);
        }

        GenTextureMipmaps(ref font.Texture);
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new GameFont(font, true);
    }

    public Vector2 Measure(string text, float size) => MeasureTextEx(font, text, size, 0f);

    /// <summary>Draws text aligned in a canvas rectangle, line by line, with an optional outline of the given width.</summary>
    public void DrawText(string text, Rect rect, float size, TextAlignment alignment, Color color, Color outline, float outlineWidth)
    {
        if (string.IsNullOrEmpty(text) || size <= 0.5f || color.A == 0)
        {
            return;
        }

        var lines = text.Split('\n');
        float lineHeight = size * 1.15f;
        float blockHeight = lineHeight * lines.Length;
        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - blockHeight) / 2f),
            _ => rect.Bottom - blockHeight,
        };
        foreach (var line in lines)
        {
            float width = Measure(line, size).X;
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - width) / 2f),
                _ => rect.Right - width,
            };
            var at = new Vector2(x, y + ((lineHeight - size) / 2f));
            if (outlineWidth > 0f && outline.A > 0)
            {
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlineWidth;
                    DrawTextEx(font, line, at + offset, size, 0f, outline);
                }
            }

            DrawTextEx(font, line, at, size, 0f, color);
            y += lineHeight;
        }
    }

    public void Dispose()
    {
        if (owned)
        {
            UnloadFont(font);
        }
    }
}
