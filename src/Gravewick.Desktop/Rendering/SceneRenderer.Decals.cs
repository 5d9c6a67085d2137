using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RayColor = Raylib_cs.Color;

namespace Gravewick.Desktop.Rendering;

/// <summary>
/// The marks on the level's surfaces (bullet holes, blood): flat quads laid a hair off their
/// surface, lit by the frame's lamps at their centre and fogged like the rest, all of them in one
/// blended call over one small picture with a hole on its left half and a splash on its right.
/// </summary>
internal sealed partial class SceneRenderer
{
    private const int DecalCell = 64;

    // Metres a mark floats off its surface, enough for the depth test to keep it in front.
    private const float DecalLift = 0.004f;

    private Texture2D decalAtlas;

    /// <summary>Marks drawn in the last frame.</summary>
    public int DecalsDrawn { get; private set; }

    private int DrawDecals(Scene scene, Vector3 eye)
    {
        DecalsDrawn = 0;
        if (scene.GetSystem<Decals>() is not { Count: > 0 } system)
        {
            return 0;
        }

        if (decalAtlas.Id == 0)
        {
            decalAtlas = MakeDecalAtlas();
        }

        var env = scene.Environment;
        var fog = env.FogColor;
        var marks = system.Items;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        BeginBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(decalAtlas.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < marks.Length; i++)
        {
            ref readonly var d = ref marks[i];
            float alpha = d.Alpha * d.Tint.A;
            if (alpha <= 0.004f)
            {
                continue;
            }

            var centre = d.Position + (d.Normal * DecalLift);
            var mirrored = Mirror(centre);
            float fd = Vector3.Distance(mirrored, eye) * env.FogDensity;
            float clear = MathF.Exp(-fd * fd);
            var light = LightAt(centre, env.Ambient);
            float r = fog.R + (((d.Tint.R * light.X) - fog.R) * clear);
            float g = fog.G + (((d.Tint.G * light.Y) - fog.G) * clear);
            float b = fog.B + (((d.Tint.B * light.Z) - fog.B) * clear);
            Rlgl.Color4ub(Byte(r), Byte(g), Byte(b), Byte(alpha));

            float half = d.Size * 0.5f;
            var t = d.Tangent * half;
            var bt = Vector3.Cross(d.Normal, d.Tangent) * half;
            float u0 = d.Kind == DecalKind.Hole ? 0f : 0.5f;
            float u1 = u0 + 0.5f;
            Corner(centre - t - bt, u0, 1f);
            Corner(centre + t - bt, u1, 1f);
            Corner(centre + t + bt, u1, 0f);
            Corner(centre - t + bt, u0, 0f);
            DecalsDrawn++;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return DecalsDrawn > 0 ? 1 : 0;
    }

    private static void Corner(Vector3 world, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(world.X, world.Y, -world.Z);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>The marks' picture: a bullet hole (dark pit, sooty cracked ring) beside a splash of blood (white, tinted per mark).</summary>
    private static Texture2D MakeDecalAtlas()
    {
        var image = GenImageColor(DecalCell * 2, DecalCell, new RayColor(0, 0, 0, 0));
        for (int y = 0; y < DecalCell; y++)
        {
            for (int x = 0; x < DecalCell; x++)
            {
                float dx = ((x + 0.5f) / DecalCell) - 0.5f;
                float dy = ((y + 0.5f) / DecalCell) - 0.5f;
                float r = MathF.Sqrt((dx * dx) + (dy * dy));
                float a = MathF.Atan2(dy, dx);

                // The hole: a black pit, a ring of soot with a few cracks running out of it.
                float crack = MathF.Pow(MathF.Max(0f, MathF.Sin(a * 7f + 1.3f) * MathF.Sin(a * 3f)), 6f);
                float pit = Smooth(0.13f, 0.10f, r);
                float soot = Smooth(0.30f + (0.12f * crack), 0.12f, r) * 0.75f;
                float holeA = MathF.Max(pit, soot);
                byte shade = (byte)(pit > 0.5f ? 10 : 40);
                ImageDrawPixel(ref image, x, y, new RayColor(shade, shade, shade, Byte(holeA)));

                // The splash: a lobed blob, drops thrown out along a few of its lobes.
                float edge = 0.26f + (0.05f * MathF.Sin(a * 5f + 0.7f)) + (0.03f * MathF.Sin(a * 11f + 2.1f));
                float blob = Smooth(edge, edge - 0.03f, r);
                float dropAngle = MathF.Abs(MathF.Sin(a * 4f + 0.4f));
                float dropRing = MathF.Abs(r - 0.40f);
                float drop = dropAngle > 0.97f && dropRing < 0.035f ? 1f : 0f;
                float bloodA = MathF.Max(blob, drop);
                // A darker rim where the blood pooled as it dried.
                float wet = 0.8f + (0.2f * Smooth(edge - 0.05f, edge - 0.12f, r));
                ImageDrawPixel(ref image, DecalCell + x, y, new RayColor(Byte(wet), Byte(wet), Byte(wet), Byte(bloodA)));
            }
        }

        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    // 0 beyond the outer radius, 1 within the inner, a smooth step between.
    private static float Smooth(float outer, float inner, float r)
    {
        float t = Math.Clamp((outer - r) / MathF.Max(outer - inner, 1e-4f), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
