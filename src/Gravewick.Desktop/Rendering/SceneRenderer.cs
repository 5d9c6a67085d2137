using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Particles;
using Gravewick.Engine.Rendering;
using Raylib_cs;
using static Gravewick.Desktop.RaylibConvert;
using static Raylib_cs.Raylib;
using EngineColor = Gravewick.Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;

namespace Gravewick.Desktop.Rendering;

/// <summary>
/// Draws a scene through its highest-depth active camera into the 969 × 540 canvas: lit,
/// fogged meshes batched by mesh and material (one instanced call per batch), particles as
/// camera-facing quads, then the camera's post effect as a pass onto the window.
/// The game's world is left-handed (+z forward); raylib's is right-handed, so every pose is
/// mirrored in z on the way in, which leaves the picture on screen exactly as the game sees it.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);
    private readonly Dictionary<int, Raylib_cs.Mesh> meshes = [];
    private readonly Dictionary<int, (Raylib_cs.Material Material, ProceduralTexture? Texture)> materials = [];
    private readonly ProceduralTextures textures = new();
    private readonly RenderQueue queue = new();
    private readonly List<(float Depth, Vector3 Position, float Size, float Rotation, RayColor Tint, bool Additive)> sprites = [];
    private readonly LitShader lit;
    private readonly LitShader instanced;
    private readonly Texture2D white;
    private readonly Texture2D puff;
    private Matrix4x4[] instanceScratch = new Matrix4x4[64];
    private Shader post;
    private readonly int postVignette;
    private readonly int postAberration;
    private RenderTexture2D target;

    public SceneRenderer()
    {
        target = LoadRenderTexture((int)CanvasMapping.Width, (int)CanvasMapping.Height);
        SetTextureWrap(target.Texture, TextureWrap.Clamp);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        lit = new LitShader(ShaderSources.LitVertex, ShaderSources.LitFragment, instancedShader: false);
        instanced = new LitShader(ShaderSources.InstancedVertex, ShaderSources.LitFragment, instancedShader: true);
        post = LoadShaderFromMemory(null, ShaderSources.PostFragment);
        if (!IsShaderValid(post))
        {
            throw new InvalidOperationException("The screen-effect shader did not compile.");
        }

        postVignette = GetShaderLocation(post, "vignette");
        postAberration = GetShaderLocation(post, "aberration");
        SetShaderValue(post, GetShaderLocation(post, "resolution"), new Vector2(CanvasMapping.Width, CanvasMapping.Height), ShaderUniformDataType.Vec2);

        var image = GenImageColor(4, 4, RayColor.White);
        white = LoadTextureFromImage(image);
        UnloadImage(image);
        image = GenImageGradientRadial(64, 64, 0f, new RayColor(255, 255, 255, 255), new RayColor(255, 255, 255, 0));
        puff = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(puff, TextureFilter.Bilinear);
    }

    /// <summary>Draw repeated meshes in one instanced call (true) or one call per copy (for comparison in the bench).</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>Figures of the last frame drawn (draw calls, batches, culled meshes, particles).</summary>
    public RenderStats Stats => queue.Stats;

    /// <summary>Draws <paramref name="scene"/> into the canvas rectangle of the window; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Scene scene, CanvasMapping canvas)
    {
        queue.Collect(scene, CanvasMapping.Width / CanvasMapping.Height);
        int drawCalls = 0;
        var env = scene.Environment;
        BeginTextureMode(target);
        ClearBackground(ToRay(env.FogColor));
        PostEffect? effect = null;
        if (queue.Camera is { } camera)
        {
            effect = camera.GetComponent<PostEffect>();
            var eye = Mirror(queue.Eye);
            var cam = new Camera3D(eye, eye + Mirror(camera.Transform.Forward), Mirror(camera.Transform.Up), camera.FieldOfView, CameraProjection.Perspective);
            lit.SetFrame(scene, queue, eye);
            instanced.SetFrame(scene, queue, eye);
            BeginMode3D(cam);
            // raylib's own projection clips at 0.01 and 1000 m; the camera's planes give the depth buffer its precision where it matters.
            float near = Math.Max(camera.Near, 0.005f);
            Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(camera.FieldOfView * Mathx.Deg2Rad, CanvasMapping.Width / CanvasMapping.Height, near, Math.Max(camera.Far, near * 2f)));
            foreach (var batch in queue.Batches)
            {
                drawCalls += DrawBatch(batch);
            }

            drawCalls += DrawParticles(scene, cam, eye);
            EndMode3D();
        }
        else
        {
            queue.Stats.Particles = 0;
        }

        EndTextureMode();
        var dest = canvas.Destination;
        // Always through the screen pass, even with no effect: it writes opaque pixels, whereas the
        // canvas's own alpha (lowered where smoke was blended in) would let the black window through.
        bool live = effect is { IsActiveAndEnabled: true };
        SetShaderValue(post, postVignette, live ? effect!.VignetteIntensity : 0f, ShaderUniformDataType.Float);
        SetShaderValue(post, postAberration, live ? effect!.ChromaticAberration : 0f, ShaderUniformDataType.Float);
        BeginShaderMode(post);
        DrawTexturePro(target.Texture, new Rectangle(0, 0, CanvasMapping.Width, -CanvasMapping.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, RayColor.White);
        EndShaderMode();
        queue.Stats.DrawCalls = drawCalls + 1;
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values)
        {
            UnloadMesh(m);
        }

        meshes.Clear();
        foreach (var (m, _) in materials.Values)
        {
            // Shaders and textures are shared between materials: free only the map arrays.
            unsafe
            {
                MemFree(m.Maps);
            }
        }

        materials.Clear();
        textures.Dispose();
        UnloadTexture(white);
        UnloadTexture(puff);
        lit.Dispose();
        instanced.Dispose();
        UnloadShader(post);
        UnloadRenderTexture(target);
    }

    private int DrawBatch(Engine.Rendering.RenderBatch batch)
    {
        var mesh = Upload(batch.Mesh);
        var material = MaterialFor(batch.Material);
        unsafe
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRay(batch.Material.Color);
        }

        int count = batch.Transforms.Count;
        if (count == 1 || !Instancing)
        {
            lit.SetMaterial(batch.Material);
            material.Shader = lit.Shader;
            foreach (var world in batch.Transforms)
            {
                DrawMesh(mesh, material, Matrix4x4.Transpose(world * MirrorZ));
            }

            return count;
        }

        if (instanceScratch.Length < count)
        {
            instanceScratch = new Matrix4x4[Math.Max(count, instanceScratch.Length * 2)];
        }

        for (int i = 0; i < count; i++)
        {
            instanceScratch[i] = Matrix4x4.Transpose(batch.Transforms[i] * MirrorZ);
        }

        instanced.SetMaterial(batch.Material);
        material.Shader = instanced.Shader;
        DrawMeshInstanced(mesh, material, instanceScratch, count);
        return 1;
    }

    private int DrawParticles(Scene scene, Camera3D cam, Vector3 eye)
    {
        sprites.Clear();
        var system = scene.GetSystem<ParticleSystem>();
        var env = scene.Environment;
        var fog = env.FogColor;
        if (system is not null)
        {
            foreach (var emitter in system.Emitters)
            {
                if (!emitter.IsActiveAndEnabled)
                {
                    continue;
                }

                foreach (var p in emitter.Particles)
                {
                    var pos = Mirror(p.Position);
                    float dist = Vector3.Distance(pos, eye);
                    float fd = dist * env.FogDensity;
                    float clear = MathF.Exp(-fd * fd);
                    var c = emitter.ColorAt(p.Progress);
                    EngineColor shaded;
                    if (emitter.Additive)
                    {
                        shaded = new EngineColor(c.R * clear, c.G * clear, c.B * clear, c.A);
                    }
                    else
                    {
                        var light = LightAt(p.Position, env.Ambient);
                        shaded = new EngineColor(c.R * light.X, c.G * light.Y, c.B * light.Z, c.A);
                        shaded = new EngineColor(fog.R + ((shaded.R - fog.R) * clear), fog.G + ((shaded.G - fog.G) * clear), fog.B + ((shaded.B - fog.B) * clear), c.A);
                    }

                    sprites.Add((dist, pos, emitter.SizeAt(p.Progress), p.Rotation, ToRay(shaded), emitter.Additive));
                }
            }
        }

        queue.Stats.Particles = sprites.Count;
        if (sprites.Count == 0)
        {
            return 0;
        }

        // Blended smoke far to near, then glowing sparks on top; neither writes depth so they never cut each other.
        sprites.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        var source = new Rectangle(0, 0, puff.Width, puff.Height);
        int calls = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (bool additive in new[] { false, true })
        {
            bool any = false;
            BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            foreach (var s in sprites)
            {
                if (s.Additive != additive)
                {
                    continue;
                }

                any = true;
                DrawBillboardPro(cam, puff, source, s.Position, cam.Up, new Vector2(s.Size), new Vector2(s.Size / 2f), s.Rotation, s.Tint);
            }

            EndBlendMode();
            calls += any ? 1 : 0;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        return calls;
    }

    /// <summary>Ambient plus the frame's lights at a point, without a surface direction (for smoke and blood).</summary>
    private Vector3 LightAt(Vector3 worldPosition, EngineColor ambient)
    {
        var sum = new Vector3(ambient.R, ambient.G, ambient.B) * 1.5f;
        foreach (var l in queue.Lights)
        {
            float att = Math.Clamp(1f - (Vector3.Distance(l.Position, worldPosition) / l.Range), 0f, 1f);
            sum += new Vector3(l.Color.R, l.Color.G, l.Color.B) * (att * att * 0.8f);
        }

        return Vector3.Min(sum, new Vector3(1.5f));
    }

    private Raylib_cs.Material MaterialFor(Engine.Rendering.Material source)
    {
        if (materials.TryGetValue(source.Id, out var cached) && cached.Texture == source.Texture)
        {
            return cached.Material;
        }

        // New, or its texture was swapped since: the map array is reused, only the texture changes.
        Raylib_cs.Material m;
        unsafe
        {
            m = cached.Material.Maps is null ? LoadMaterialDefault() : cached.Material;
        }

        var texture = source.Texture is { } description ? textures.Get(description) : white;
        SetMaterialTexture(ref m, MaterialMapIndex.Albedo, texture);
        materials[source.Id] = (m, source.Texture);
        return m;
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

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

    /// <summary>One compiled lit shader with the locations of its uniforms.</summary>
    private sealed class LitShader : IDisposable
    {
        private readonly int ambient, viewPos, fogColor, fogDensity, lightCount, lightPos, lightColor, lightRange, emission, shininess, texScale;
        private readonly Vector3[] positions = new Vector3[ShaderSources.MaxLights];
        private readonly Vector3[] colors = new Vector3[ShaderSources.MaxLights];
        private readonly float[] ranges = new float[ShaderSources.MaxLights];

        public LitShader(string vertex, string fragment, bool instancedShader)
        {
            Shader = LoadShaderFromMemory(vertex, fragment);
            if (!IsShaderValid(Shader))
            {
                throw new InvalidOperationException("The lighting shader did not compile.");
            }

            if (instancedShader)
            {
                unsafe
                {
                    Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
                }
            }

            ambient = GetShaderLocation(Shader, "ambient");
            viewPos = GetShaderLocation(Shader, "viewPos");
            fogColor = GetShaderLocation(Shader, "fogColor");
            fogDensity = GetShaderLocation(Shader, "fogDensity");
            lightCount = GetShaderLocation(Shader, "lightCount");
            lightPos = GetShaderLocation(Shader, "lightPos");
            lightColor = GetShaderLocation(Shader, "lightColor");
            lightRange = GetShaderLocation(Shader, "lightRange");
            emission = GetShaderLocation(Shader, "emission");
            shininess = GetShaderLocation(Shader, "shininess");
            texScale = GetShaderLocation(Shader, "texScale");
        }

        public Shader Shader { get; }

        public void SetFrame(Scene scene, RenderQueue queue, Vector3 eye)
        {
            var env = scene.Environment;
            SetShaderValue(Shader, ambient, new Vector3(env.Ambient.R, env.Ambient.G, env.Ambient.B), ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, fogColor, new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B), ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, fogDensity, Math.Max(env.FogDensity, 0f), ShaderUniformDataType.Float);
            SetShaderValue(Shader, viewPos, eye, ShaderUniformDataType.Vec3);
            int n = queue.Lights.Count;
            for (int i = 0; i < n; i++)
            {
                var l = queue.Lights[i];
                positions[i] = Mirror(l.Position);
                colors[i] = new Vector3(l.Color.R, l.Color.G, l.Color.B);
                ranges[i] = l.Range;
            }

            SetShaderValue(Shader, lightCount, n, ShaderUniformDataType.Int);
            if (n > 0)
            {
                SetShaderValueV(Shader, lightPos, positions, ShaderUniformDataType.Vec3, n);
                SetShaderValueV(Shader, lightColor, colors, ShaderUniformDataType.Vec3, n);
                SetShaderValueV(Shader, lightRange, ranges, ShaderUniformDataType.Float, n);
            }
        }

        public void SetMaterial(Engine.Rendering.Material m)
        {
            SetShaderValue(Shader, emission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B), ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, shininess, m.Shininess, ShaderUniformDataType.Float);
            SetShaderValue(Shader, texScale, m.TextureScale, ShaderUniformDataType.Float);
            // The colour goes in through the material map, which raylib sends as colDiffuse.
        }

        public void Dispose() => UnloadShader(Shader);
    }
}
