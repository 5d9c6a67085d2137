/*
 * Turns the widgets of a scene's canvases into raylib 2D calls. Draw opens the camera, gathers and
 * sorts the canvases, and hands each visible widget to DrawWidget, which chooses by type between
 * the font, DrawGraphic and the FillRect and OutlineRect helpers that the whole class shares. The
 * font and the textures are created on first use and kept until Dispose, so both drawing and
 * disposal need the window to be open.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.UI;
using Raylib_cs;
using static Gravewick.Desktop.RaylibConvert;
using static Raylib_cs.Raylib;
using RayColor = Raylib_cs.Color;

namespace Gravewick.Desktop.UI;

/// <summary>
/// Draws the interface straight to the window after the 3D pass, through a 2D camera that
/// maps canvas units onto the letterboxed canvas, so text stays sharp at any window size:
/// first the on-screen touch controls, then every canvas in sort order.
/// </summary>
internal sealed class InterfaceRenderer : IDisposable
{
    /// <summary>
    /// Keyed by UiTexture.Id and owned by this class. Pixels changed later under the same Id are
    /// not uploaded again.
    /// </summary>
    private readonly Dictionary<int, Texture2D> textures = [];
    private readonly List<Canvas> canvases = [];
    private readonly List<Widget> widgets = [];
    private readonly TouchControlsDrawer touch = new();
    private GameFont? font;

    /// <summary>Call between BeginDrawing and EndDrawing, after the scene was drawn; <paramref name="touchControls"/> draws the on-screen controls too.</summary>
    public void Draw(Scene scene, CanvasMapping canvas, bool touchControls)
    {
        // Loading has to wait for a window, since the glyph atlas is a GPU texture. DrawNote does
        // the same because it may run before the first Draw.
        font ??= GameFont.Load();
        // A canvas point is multiplied by the scale and then moved by the offset: with scale 2 and
        // offset (0, 30), the point (100, 50) lands on window pixel (200, 130).
        var camera = new Camera2D(canvas.Offset, Vector2.Zero, 0f, canvas.Scale);
        BeginMode2D(camera);
        if (touchControls)
        {
            touch.Draw(scene, font);
        }

        Collect(scene, canvases);
        // Lower orders are drawn first, so higher ones cover them. List.Sort is not stable:
        // canvases that overlap need different orders to have a fixed result.
        canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            widgets.Clear();
            c.CollectVisible(widgets);
            foreach (var w in widgets)
            {
                DrawWidget(w);
            }
        }

        EndMode2D();
    }

    /// <summary>A short message of the window itself (a changed frame rate) in the top-right corner.</summary>
    public void DrawNote(CanvasMapping canvas, string text)
    {
        font ??= GameFont.Load();
        BeginMode2D(new Camera2D(canvas.Offset, Vector2.Zero, 0f, canvas.Scale));
        // Starting 250 from the right edge with a width of 238 leaves a margin of 12, the same as
        // at the top.
        var box = new Rect(CanvasMapping.Width - 250f, 12f, 238f, 34f);
        DrawRectangleRounded(ToRay(box), 0.3f, 6, new RayColor(8, 10, 12, 200));
        font.DrawText(text, box, 19, TextAlignment.MiddleCenter, RayColor.White, new RayColor(0, 0, 0, 230), 1.5f);
        EndMode2D();
    }

    /// <summary>
    /// The caller must run this before the window closes, as the GPU resources go with it. Clearing
    /// the dictionary and the font makes a second call harmless.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            UnloadTexture(t);
        }

        textures.Clear();
        font?.Dispose();
        font = null;
    }

    /// <summary>Every enabled T on an active object, into a list kept between frames (no garbage per frame).</summary>
    internal static void Collect<T>(Scene scene, List<T> into) where T : Component
    {
        scene.FindAll(into);
        into.RemoveAll(static c => !c.IsActiveAndEnabled);
    }

    internal static void FillRect(Rect r, float radius, RayColor color)
    {
        if (r.Width <= 0f || r.Height <= 0f || color.A == 0)
        {
            return;
        }

        // raylib wants the rounding as a share of half the shorter side, not as a length: radius 6
        // on a height of 40 gives 12 / 40 = 0.3. The clamp turns too large a radius into a full
        // pill shape, and the size check above keeps the divisor over zero.
        float shorter = MathF.Min(r.Width, r.Height);
        if (radius > 0.5f)
        {
            DrawRectangleRounded(ToRay(r), Math.Clamp(radius * 2f / shorter, 0f, 1f), 10, color);
        }
        else
        {
            DrawRectangleRec(ToRay(r), color);
        }
    }

    /// <summary>
    /// Converts the radius just as FillRect does, so a border follows the corners of a fill drawn
    /// with the same values.
    /// </summary>
    internal static void OutlineRect(Rect r, float radius, float thickness, RayColor color)
    {
        if (r.Width <= 0f || r.Height <= 0f || color.A == 0)
        {
            return;
        }

        float shorter = MathF.Min(r.Width, r.Height);
        if (radius > 0.5f)
        {
            DrawRectangleRoundedLinesEx(ToRay(r), Math.Clamp(radius * 2f / shorter, 0f, 1f), 10, thickness, color);
        }
        else
        {
            DrawRectangleLinesEx(ToRay(r), thickness, color);
        }
    }

    private void DrawWidget(Widget w)
    {
        var rect = w.CanvasRect;
        float alpha = w.EffectiveAlpha;
        // Leaving here also skips the focus ring, so a faded-out widget shows none.
        if (alpha <= 0.001f)
        {
            return;
        }

        // How much larger the widget is drawn than its own layout height: 40 drawn at 60 gives
        // 1.5, and a 20-unit font becomes 30. A height of zero falls back to 1 instead of dividing
        // by it.
        float scale = w.Rect.Height > 0f ? rect.Height / w.Rect.Height : 1f;
        switch (w)
        {
            case Text t:
                // The label of a locked button fades with it.
                if (t.Transform.Parent?.SceneObject.GetComponent<Button>() is { Interactable: false })
                {
                    alpha *= 0.5f;
                }

                font!.DrawText(t.Value, rect, t.FontSize * scale, t.Alignment, ToRay(t.Color, alpha),
                    t.Outline ? ToRay(t.OutlineColor, alpha) : default, t.Outline ? t.OutlineWidth * scale : 0f, t.WordWrap);
                break;
            case Graphic g:
                DrawGraphic(g, rect, alpha, scale);
                break;
            case Panel p:
                FillRect(rect, p.CornerRadius * scale, ToRay(p.Color, alpha));
                OutlineRect(rect, p.CornerRadius * scale, 2f, ToRay(p.BorderColor, alpha));
                break;
            case Button b:
                FillRect(rect, 6f * scale, ToRay(b.CurrentColor, alpha));
                OutlineRect(rect, 6f * scale, 2f, ToRay(b.BorderColor, alpha * (b.Interactable ? 1f : 0.35f)));
                break;
            case Slider s:
                // The radius stops at half the height, so a bar 6 high gets 3 rather than 4.
                FillRect(rect, MathF.Min(4f, rect.Height / 2f), ToRay(s.BackgroundColor, alpha));
                break;
        }

        if (w.IsFocused)
        {
            // The keyboard and gamepad focus: a bright ring just outside the widget.
            var ring = new Rect(rect.X - 4f, rect.Y - 4f, rect.Width + 8f, rect.Height + 8f);
            OutlineRect(ring, 8f * scale, 3f, ToRay(new Engine.Rendering.Color(1f, 0.86f, 0.3f, 1f), alpha));
        }
    }

    private void DrawGraphic(Graphic g, Rect rect, float alpha, float scale)
    {
        var tint = ToRay(g.Color, alpha);
        if (g.Texture is { } source)
        {
            var tex = Upload(source);
            DrawTexturePro(tex, new Rectangle(0, 0, source.Width, source.Height), ToRay(rect), Vector2.Zero, 0f, tint);
            return;
        }

        FillRect(rect, g.CornerRadius * scale, tint);
    }

    private Texture2D Upload(UiTexture source)
    {
        if (textures.TryGetValue(source.Id, out var tex))
        {
            return tex;
        }

        var image = GenImageColor(source.Width, source.Height, RayColor.Blank);
        unsafe
        {
            // GenImageColor has allocated four bytes per pixel, so Rgba must hold exactly Width ×
            // Height × 4 bytes, 8192 for 64 × 32.
            source.Rgba.AsSpan().CopyTo(new Span<byte>(image.Data, source.Rgba.Length));
        }

        tex = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        // Without clamping, bilinear filtering would blend the opposite edge into the border
        // pixels.
        SetTextureWrap(tex, TextureWrap.Clamp);
        textures[source.Id] = tex;
        return tex;
    }
}
