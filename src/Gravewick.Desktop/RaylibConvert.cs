using Gravewick.Engine;
using Raylib_cs;
using EngineColor = Gravewick.Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;

namespace Gravewick.Desktop;

/// <summary>The engine's plain values as raylib's types, shared by the scene and interface drawing.</summary>
internal static class RaylibConvert
{
    /// <summary>A 0..1 colour as 0..255 channels, its alpha multiplied by <paramref name="alpha"/>.</summary>
    public static RayColor ToRay(EngineColor c, float alpha = 1f) =>
        new((byte)(Mathx.Clamp01(c.R) * 255f), (byte)(Mathx.Clamp01(c.G) * 255f), (byte)(Mathx.Clamp01(c.B) * 255f), (byte)(Mathx.Clamp01(c.A * alpha) * 255f));

    public static Rectangle ToRay(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
