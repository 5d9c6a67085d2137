using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Gravewick.Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;

namespace Gravewick.Desktop.Rendering;

/// <summary>
/// Draws a scene through its highest-depth active camera. The game's world is left-handed
/// (+z forward); raylib's is right-handed, so every pose is mirrored in z on the way in,
/// which leaves the picture on screen exactly as the game sees it.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);
    private readonly Dictionary<int, Raylib_cs.Mesh> meshes = [];
    private Raylib_cs.Material material;
    private RenderTexture2D target;

    public SceneRenderer()
    {
        material = LoadMaterialDefault();
        target = LoadRenderTexture((int)CanvasMapping.Width, (int)CanvasMapping.Height);
        SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    public void Draw(Scene scene, CanvasMapping canvas)
    {
        var camera = PickCamera(scene);
        BeginTextureMode(target);
        ClearBackground(ToRay(scene.Environment.FogColor));
        if (camera is not null)
        {
            var eye = Mirror(camera.Transform.Position);
            var cam = new Camera3D(eye, eye + Mirror(camera.Transform.Forward), Mirror(camera.Transform.Up), camera.FieldOfView, CameraProjection.Perspective);
            BeginMode3D(cam);
            foreach (var r in scene.FindAll<MeshRenderer>())
            {
                if (!r.Enabled || !r.Visible || r.Mesh is null)
                {
                    continue;
                }

                var mesh = Upload(r.Mesh);
                var c = r.Material?.Color ?? EngineColor.White;
                unsafe
                {
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRay(Shade(c, scene));
                }

                DrawMesh(mesh, material, Matrix4x4.Transpose(r.Transform.LocalToWorld * MirrorZ));
            }

            EndMode3D();
        }

        EndTextureMode();
        var dest = canvas.Destination;
        DrawTexturePro(target.Texture, new Rectangle(0, 0, CanvasMapping.Width, -CanvasMapping.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, RayColor.White);
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values)
        {
            UnloadMesh(m);
        }

        meshes.Clear();
        UnloadRenderTexture(target);
        unsafe
        {
            MemFree(material.Maps);
        }
    }

    private static Camera? PickCamera(Scene scene)
    {
        Camera? best = null;
        foreach (var c in scene.FindAll<Camera>())
        {
            if (c.Enabled && (best is null || c.Depth > best.Depth))
            {
                best = c;
            }
        }

        return best;
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static EngineColor Shade(EngineColor c, Scene scene)
    {
        var a = scene.Environment.Ambient;
        return new EngineColor(MathF.Min(1, c.R * (0.5f + a.R)), MathF.Min(1, c.G * (0.5f + a.G)), MathF.Min(1, c.B * (0.5f + a.B)), c.A);
    }

    private static RayColor ToRay(EngineColor c) =>
        new((byte)(Mathx.Clamp01(c.R) * 255), (byte)(Mathx.Clamp01(c.G) * 255), (byte)(Mathx.Clamp01(c.B) * 255), (byte)(Mathx.Clamp01(c.A) * 255));

    private Raylib_cs.Mesh Upload(Engine.Rendering.Mesh source)
    {
        if (meshes.TryGetValue(source.Id, out var m))
        {
            return m;
        }

        m = new Raylib_cs.Mesh(source.Positions.Length, source.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        source.Positions.CopyTo(m.VerticesAs<Vector3>());
        source.Normals.CopyTo(m.NormalsAs<Vector3>());
        source.Uvs.CopyTo(m.TexCoordsAs<Vector2>());
        source.Indices.CopyTo(m.IndicesAs<ushort>());
        UploadMesh(ref m, false);
        meshes[source.Id] = m;
        return m;
    }
}
