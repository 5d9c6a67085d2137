using System.Diagnostics;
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
/// fogged meshes batched by mesh, material and lights (one instanced call per batch), particles as
/// camera-facing quads, then onto the window, through the camera's post effect only while it has
/// one. The 3D image may be drawn smaller than the canvas (<see cref="RenderScale"/>) and scaled up;
/// the interface is drawn afterwards straight onto the window, always sharp. Graphics-card copies
/// of meshes and materials are freed when the scene drawn no longer uses them.
/// The game's world is left-handed (+z forward); raylib's is right-handed, so every pose is
/// mirrored in z on the way in, which leaves the picture on screen exactly as the game sees it.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);
    private readonly Dictionary<int, Raylib_cs.Mesh> meshes = [];
    private readonly Dictionary<int, (Raylib_cs.Material Material, ProceduralTexture? Texture)> materials = [];
    private readonly ProceduralTextures textures = new(TextureCache.ForUser());
    private readonly RenderQueue queue = new();
    private readonly List<(float Depth, Vector3 Position, float Size, float Rotation, RayColor Tint, bool Additive)> sprites = [];
    private readonly LitShader lit;
    private readonly LitShader instanced;
    private readonly LitShader litMatte;
    private readonly LitShader instancedMatte;
    private readonly LitShader ambientOnly;
    private readonly LitShader litRim;
    private readonly LitShader instancedRim;
    private readonly LitShader ambientRim;
    private readonly LitShader litRimShiny;
    private readonly LitShader instancedRimShiny;
    private readonly LitShader baked;
    private readonly LitShader bakedMatte;
    private readonly LitShader[] shaders;
    private readonly Texture2D white;
    private readonly Texture2D puff;
    private readonly ImpostorAtlas impostors = new();
    private Matrix4x4[] instanceScratch = new Matrix4x4[64];
    private Shader post;
    private readonly int postVignette;
    private readonly int postAberration;
    private RenderTexture2D target;
    private int targetWidth;
    private int targetHeight;

    public SceneRenderer()
    {
        MakeTarget();
        queue.Assets.MeshReleased += ReleaseMesh;
        queue.Assets.MaterialReleased += ReleaseMaterial;
        lit = new LitShader(ShaderSources.LitVertex, ShaderSources.LitFragment, instancedShader: false);
        instanced = new LitShader(ShaderSources.InstancedVertex, ShaderSources.LitFragment, instancedShader: true);
        litMatte = new LitShader(ShaderSources.LitVertex, ShaderSources.LitFragmentMatte, instancedShader: false);
        instancedMatte = new LitShader(ShaderSources.InstancedVertex, ShaderSources.LitFragmentMatte, instancedShader: true);
        ambientOnly = new LitShader(ShaderSources.AmbientVertex, ShaderSources.AmbientFragment, instancedShader: true);
        litRim = new LitShader(ShaderSources.LitVertex, ShaderSources.LitFragmentRim, instancedShader: false);
        instancedRim = new LitShader(ShaderSources.InstancedVertex, ShaderSources.LitFragmentRim, instancedShader: true);
        ambientRim = new LitShader(ShaderSources.AmbientVertexRim, ShaderSources.AmbientFragment, instancedShader: true);
        litRimShiny = new LitShader(ShaderSources.LitVertex, ShaderSources.LitFragmentRimShiny, instancedShader: false);
        instancedRimShiny = new LitShader(ShaderSources.InstancedVertex, ShaderSources.LitFragmentRimShiny, instancedShader: true);
        baked = new LitShader(ShaderSources.BakedVertex, ShaderSources.BakedFragment, instancedShader: false);
        bakedMatte = new LitShader(ShaderSources.BakedVertex, ShaderSources.BakedFragmentMatte, instancedShader: false);
        shaders = [lit, instanced, litMatte, instancedMatte, ambientOnly, litRim, instancedRim, ambientRim, litRimShiny, instancedRimShiny, baked, bakedMatte];
        post = LoadShaderFromMemory(null, ShaderSources.PostFragment);
        if (!IsShaderValid(post))
        {
            throw new InvalidOperationException("The screen-effect shader did not compile.");
        }

        postVignette = GetShaderLocation(post, "vignette");
        postAberration = GetShaderLocation(post, "aberration");
        gradeAt = new GradeLocations(post);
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

    /// <summary>The textures generated from their descriptions (how many were computed, how many read back from the disk cache).</summary>
    public ProceduralTextures Textures => textures;

    /// <summary>The gathering of the frame, with its switches (levels of detail, culling by walls, light budget).</summary>
    public RenderQueue Queue => queue;

    /// <summary>The player's brightness, 0.5 to 1.5: a gamma on the finished picture (above 1 lifts the shadows).</summary>
    public float Brightness { get; set; } = 1f;

    /// <summary>Fraction of the canvas the 3D image is drawn at, 0.5 to 1; the picture is scaled up to fill the canvas.</summary>
    public float RenderScale
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 1f) : field;
    } = 1f;

    /// <summary>
    /// Triangles issued between two hand-overs to the rasteriser within the 3D image, 0 for one at the
    /// end only. The software rasteriser starts filling pixels only at a hand-over, so a few of them
    /// let it work while the rest is issued; too many make it wait for its own queue.
    /// </summary>
    public int FlushTriangles { get; set; } = 8000;

    /// <summary>Draw matte materials with the lit stage that leaves highlights out (true), or every lit surface with highlights (false, for comparison).</summary>
    public bool MatteShaders { get; set; } = true;

    /// <summary>Run the screen pass every frame even without an effect (the older way, for comparison in the bench).</summary>
    public bool AlwaysScreenPass { get; set; }

    /// <summary>
    /// Transform the far bodies' pictures, the 3D image's meshes and its cards but throw their
    /// triangles away before setup and filling (for the bench only: what a frame costs with no
    /// triangle set up or pixel filled; clearing and the copy onto the window stay).
    /// </summary>
    public bool DiscardTriangles { get; set; }

    /// <summary>
    /// Main-thread time of the last frame's phases in stopwatch ticks: gathering, mesh calls,
    /// particles, closing the 3D image, putting it on the window (see <see cref="Phase"/>).
    /// </summary>
    public long[] PhaseTicks { get; } = new long[(int)Phase.Count];

    /// <summary>Meshes uploaded to the graphics card now.</summary>
    public int UploadedMeshes => meshes.Count;

    /// <summary>Materials made on the graphics card now.</summary>
    public int LoadedMaterials => materials.Count;

    /// <summary>Draws <paramref name="scene"/> into the canvas rectangle of the window; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Scene scene, CanvasMapping canvas)
    {
        long t0 = Stopwatch.GetTimestamp();
        queue.Collect(scene, CanvasMapping.Width / CanvasMapping.Height);
        long t1 = Stopwatch.GetTimestamp(), t2 = t1, t3 = t1;
        PhaseTicks[(int)Phase.Gather] = t1 - t0;
        // The far bodies' pictures first: their atlas cannot be drawn into inside the 3D image.
        var env = scene.Environment;
        Discarding(true);
        int drawCalls = impostors.Bake(queue.Impostors, env, this, Instancing);
        Discarding(false);

        if ((int)MathF.Round(CanvasMapping.Width * RenderScale) != targetWidth)
        {
            UnloadRenderTexture(target);
            MakeTarget();
        }

        BeginTextureMode(target);
        ClearBackground(ToRay(env.FogColor));
        PostEffect? effect = null;
        if (queue.Camera is { } camera)
        {
            effect = camera.GetComponent<PostEffect>();
            var eye = Mirror(queue.Eye);
            var cam = new Camera3D(eye, eye + Mirror(camera.Transform.Forward), Mirror(camera.Transform.Up), camera.FieldOfView, CameraProjection.Perspective);
            foreach (var shader in shaders)
            {
                shader.SetFrame(scene, queue, eye);
            }

            BeginMode3D(cam);
            // raylib's own projection clips at 0.01 and 1000 m; the camera's planes give the depth buffer its precision where it matters.
            float near = Math.Max(camera.Near, 0.005f);
            Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(camera.FieldOfView * Mathx.Deg2Rad, CanvasMapping.Width / CanvasMapping.Height, near, Math.Max(camera.Far, near * 2f)));
            var batches = queue.Batches;
            int sinceFlush = 0;
            Discarding(true);
            for (int i = 0; i < batches.Count; i++)
            {
                var batch = batches[i];
                drawCalls += DrawBatch(batch);
                sinceFlush += batch.Mesh.TriangleCount * batch.Transforms.Count;
                if (FlushTriangles > 0 && sinceFlush >= FlushTriangles)
                {
                    // Hand what is issued so far to the rasteriser's threads: they fill its pixels while
                    // this thread goes on transforming the rest, instead of all of it waiting for the end.
                    GlNative.Flush();
                    sinceFlush = 0;
                }
            }

            drawCalls += impostors.DrawCards(queue.Impostors, env, eye, Instancing);
            Rlgl.DrawRenderBatchActive();
            Discarding(false);
            t2 = Stopwatch.GetTimestamp();
            drawCalls += DrawDecals(scene, eye);
            drawCalls += DrawParticles(scene, cam, eye);
            EndMode3D();
            t3 = Stopwatch.GetTimestamp();
        }
        else
        {
            queue.Stats.Particles = 0;
        }

        EndTextureMode();
        long t4 = Stopwatch.GetTimestamp();
        PhaseTicks[(int)Phase.Meshes] = t2 - t1;
        PhaseTicks[(int)Phase.Particles] = t3 - t2;
        PhaseTicks[(int)Phase.Close3D] = t4 - t3;
        var dest = canvas.Destination;
        bool live = effect is { IsActiveAndEnabled: true } && (effect.VignetteIntensity > 0f || effect.ChromaticAberration > 0f);
        var source = new Rectangle(0, 0, targetWidth, -targetHeight);
        var onto = new Rectangle(dest.X, dest.Y, dest.Width, dest.Height);
        bool brightened = MathF.Abs(Brightness - 1f) > 0.001f;
        if (live || brightened || !env.Grade.IsNeutral || AlwaysScreenPass)
        {
            grainFrame = (grainFrame + 1) & 0xFFFF;
            gradeAt.Set(post, env.Grade, Brightness, Grained(env) ? GrainAmount : 0f, grainFrame);
            SetShaderValue(post, postVignette, live ? effect!.VignetteIntensity : 0f, ShaderUniformDataType.Float);
            SetShaderValue(post, postAberration, live ? effect!.ChromaticAberration : 0f, ShaderUniformDataType.Float);
            BeginShaderMode(post);
            DrawTexturePro(target.Texture, source, onto, Vector2.Zero, 0, RayColor.White);
            EndShaderMode();
        }
        else
        {
            // A plain copy with blending off: the canvas's own alpha (lowered where smoke was blended
            // in) must not let the black window show through.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            DrawTexturePro(target.Texture, source, onto, Vector2.Zero, 0, RayColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }

        Rlgl.DrawRenderBatchActive();
        PhaseTicks[(int)Phase.Present] = Stopwatch.GetTimestamp() - t4;
        queue.Stats.DrawCalls = drawCalls + 1;
    }

    public void Dispose()
    {
        queue.Assets.MeshReleased -= ReleaseMesh;
        queue.Assets.MaterialReleased -= ReleaseMaterial;
        foreach (var m in meshes.Values)
        {
            UnloadMesh(m);
        }

        meshes.Clear();
        foreach (var (m, _) in materials.Values)
        {
            FreeMaps(m);
        }

        materials.Clear();
        textures.Dispose();
        UnloadTexture(white);
        UnloadTexture(puff);
        if (decalAtlas.Id != 0)
        {
            UnloadTexture(decalAtlas);
        }
        foreach (var shader in shaders)
        {
            shader.Dispose();
        }

        impostors.Dispose();
        UnloadShader(post);
        UnloadRenderTexture(target);
    }

    // With DiscardTriangles, what is issued between on and off ends after the vertex stage.
    private void Discarding(bool on)
    {
        if (!DiscardTriangles)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            GlNative.Enable(GlNative.RasterizerDiscard);
        }
        else
        {
            GlNative.Disable(GlNative.RasterizerDiscard);
        }
    }

    private void MakeTarget()
    {
        targetWidth = (int)MathF.Round(CanvasMapping.Width * RenderScale);
        targetHeight = (int)MathF.Round(CanvasMapping.Height * RenderScale);
        target = LoadRenderTexture(targetWidth, targetHeight);
        SetTextureWrap(target.Texture, TextureWrap.Clamp);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    private void ReleaseMesh(Engine.Rendering.Mesh mesh)
    {
        if (meshes.Remove(mesh.Id, out var m))
        {
            UnloadMesh(m);
        }
    }

    private void ReleaseMaterial(Engine.Rendering.Material material)
    {
        if (materials.Remove(material.Id, out var m))
        {
            FreeMaps(m.Material);
        }
    }

    // Shaders and textures are shared between materials: free only the map arrays.
    private static unsafe void FreeMaps(Raylib_cs.Material m) => MemFree(m.Maps);

    private int DrawBatch(Engine.Rendering.RenderBatch batch)
    {
        var mesh = Upload(batch.Mesh);
        var material = MaterialFor(batch.Material);
        unsafe
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRay(batch.Material.Color);
        }

        var transforms = batch.Transforms;
        var fill = batch.Fill;
        int count = transforms.Count;
        // Lamp-free small meshes (stand-ins, far bodies) take the per-vertex shader, even alone.
        bool ambient = batch.LightCount == 0 && IsSmall(batch.Mesh) && batch.Mesh.BakedLight is null;
        // Matte surfaces (cloth, skin, plaster) take the lit stage without highlights: half its work per lamp and pixel.
        bool shiny = batch.Material.Shininess > 0f || !MatteShaders;
        // Bodies whose outline catches the edge light take the stages that add it.
        bool rim = batch.Material.Rim > 0f;
        // A merged level mesh (one of its kind, its steady lamps baked in) is always drawn on its own.
        bool hasBaked = batch.Mesh.BakedLight is not null;
        if (!ambient && (count == 1 || !Instancing || hasBaked))
        {
            var single = hasBaked ? (shiny ? baked : bakedMatte) : rim ? (shiny ? litRimShiny : litRim) : shiny ? lit : litMatte;
            single.SetMaterial(batch.Material);
            single.SetLights(batch);
            material.Shader = single.Shader;
            for (int i = 0; i < count; i++)
            {
                single.SetFill(fill[i]);
                DrawMesh(mesh, material, Matrix4x4.Transpose(transforms[i] * MirrorZ));
            }

            return count;
        }

        if (instanceScratch.Length < count)
        {
            instanceScratch = new Matrix4x4[Math.Max(count, instanceScratch.Length * 2)];
        }

        for (int i = 0; i < count; i++)
        {
            var m = transforms[i] * MirrorZ;
            var f = fill[i];
            m.M14 = f.X;
            m.M24 = f.Y;
            m.M34 = f.Z;
            instanceScratch[i] = Matrix4x4.Transpose(m);
        }

        var shader = ambient ? (rim ? ambientRim : ambientOnly) : rim ? (shiny ? instancedRimShiny : instancedRim) : shiny ? instanced : instancedMatte;
        shader.SetMaterial(batch.Material);
        shader.SetLights(batch);
        material.Shader = shader.Shader;
        if (!Instancing)
        {
            unsafe
            {
                fixed (Matrix4x4* first = instanceScratch)
                {
                    for (int i = 0; i < count; i++)
                    {
                        DrawMeshInstanced(mesh, material, first + i, 1);
                    }
                }
            }

            return count;
        }

        DrawMeshInstanced(mesh, material, instanceScratch, count);
        return 1;
    }

    // Meshes whose bounds fit in a 1 m ball: fog and ambient light vary too little across one of their
    // triangles for per-vertex values to show.
    private static bool IsSmall(Engine.Rendering.Mesh mesh) => (mesh.BoundsMax - mesh.BoundsMin).LengthSquared() <= 4f;

    private int DrawParticles(Scene scene, Camera3D cam, Vector3 eye)
    {
        sprites.Clear();
        var system = scene.GetSystem<ParticleSystem>();
        var env = scene.Environment;
        var fog = env.FogColor;
        if (system is not null)
        {
            var emitters = system.Emitters;
            for (int e = 0; e < emitters.Count; e++)
            {
                var emitter = emitters[e];
                if (!emitter.IsActiveAndEnabled)
                {
                    continue;
                }

                var particles = emitter.Particles;
                for (int k = 0; k < particles.Count; k++)
                {
                    var p = particles[k];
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
                        var light = LightAt(p.Position, env.Ambient) + SpotAt(p.Position);
                        shaded = new EngineColor(c.R * light.X, c.G * light.Y, c.B * light.Z, c.A);
                        shaded = new EngineColor(fog.R + ((shaded.R - fog.R) * clear), fog.G + ((shaded.G - fog.G) * clear), fog.B + ((shaded.B - fog.B) * clear), c.A);
                    }

                    sprites.Add((dist, pos, emitter.SizeAt(p.Progress), p.Rotation, ToRay(shaded), emitter.Additive));
                }
            }
        }

        queue.Stats.Particles = sprites.Count;
        AddDust(scene, eye);
        if (sprites.Count == 0)
        {
            return 0;
        }

        // Blended smoke far to near, then glowing sparks on top; neither writes depth so they never cut each other.
        sprites.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        var source = new Rectangle(0, 0, puff.Width, puff.Height);
        int calls = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        calls += DrawSprites(cam, source, additive: false);
        calls += DrawSprites(cam, source, additive: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        return calls;
    }

    private int DrawSprites(Camera3D cam, Rectangle source, bool additive)
    {
        bool any = false;
        BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.Additive != additive)
            {
                continue;
            }

            any = true;
            DrawBillboardPro(cam, puff, source, s.Position, cam.Up, new Vector2(s.Size), new Vector2(s.Size / 2f), s.Rotation, s.Tint);
        }

        EndBlendMode();
        return any ? 1 : 0;
    }

    /// <summary>Ambient plus the frame's lights at a point, without a surface direction (for smoke and blood).</summary>
    private Vector3 LightAt(Vector3 worldPosition, EngineColor ambient)
    {
        var sum = new Vector3(ambient.R, ambient.G, ambient.B) * 1.5f;
        var lights = queue.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            float att = Math.Clamp(1f - (Vector3.Distance(l.Position, worldPosition) / l.Range), 0f, 1f);
            sum += new Vector3(l.Color.R, l.Color.G, l.Color.B) * (att * att * 0.8f);
        }

        return Vector3.Min(sum, new Vector3(1.5f));
    }

    internal Raylib_cs.Material MaterialFor(Engine.Rendering.Material source)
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

    internal Raylib_cs.Mesh Upload(Engine.Rendering.Mesh source)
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
        if (source.BakedLight is { } light)
        {
            m.AllocTangents();
            var tangents = m.TangentsAs<Vector4>();
            for (int i = 0; i < light.Length; i++)
            {
                tangents[i] = new Vector4(light[i], 1f);
            }
        }

        if (source.BakedDirection is { } direction)
        {
            m.AllocColors();
            var colors = m.ColorsAs<RayColor>();
            for (int i = 0; i < direction.Length; i++)
            {
                // Into raylib's mirrored world, as the lamps' positions go.
                var d = (Vector3.Clamp(Mirror(direction[i]), -Vector3.One, Vector3.One) * 0.5f) + new Vector3(0.5f);
                colors[i] = new RayColor((byte)MathF.Round(d.X * 255f), (byte)MathF.Round(d.Y * 255f), (byte)MathF.Round(d.Z * 255f), (byte)255);
            }
        }

        UploadMesh(ref m, false);
        meshes[source.Id] = m;
        return m;
    }

    /// <summary>One compiled lit shader with the locations of its uniforms.</summary>
    private sealed partial class LitShader : IDisposable
    {
        private readonly int ambient, viewPos, fogColor, fogDensity, lightCount, lightPos, lightColor, lightRange, emission, shininess, texScale, fill, rim;
        private readonly Vector3[] positions = new Vector3[ShaderSources.MaxLights];
        private readonly Vector3[] colors = new Vector3[ShaderSources.MaxLights];
        private readonly float[] ranges = new float[ShaderSources.MaxLights];
        private Vector3 rimLight;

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
            fill = GetShaderLocation(Shader, "fill");
            spot = new SpotLocations(Shader);
            rim = GetShaderLocation(Shader, "rim");
        }

        public Shader Shader { get; }

        public void SetFrame(Scene scene, RenderQueue queue, Vector3 eye)
        {
            var env = scene.Environment;
            SetShaderValue(Shader, ambient, new Vector3(env.Ambient.R, env.Ambient.G, env.Ambient.B), ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, fogColor, new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B), ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, fogDensity, Math.Max(env.FogDensity, 0f), ShaderUniformDataType.Float);
            SetShaderValue(Shader, viewPos, eye, ShaderUniformDataType.Vec3);
            spot.Set(Shader, queue.Spot);
            rimLight = new Vector3(env.RimLight.R, env.RimLight.G, env.RimLight.B);
        }

        /// <summary>The batch's own per-pixel lights.</summary>
        public void SetLights(Engine.Rendering.RenderBatch batch)
        {
            var lights = batch.Lights;
            int n = lights.Length;
            for (int i = 0; i < n; i++)
            {
                var l = lights[i];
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

        /// <summary>Light folded in for the next single draw.</summary>
        public void SetFill(Vector3 value)
        {
            if (fill >= 0)
            {
                SetShaderValue(Shader, fill, value, ShaderUniformDataType.Vec3);
            }
        }

        public void SetMaterial(Engine.Rendering.Material m)
        {
            SetShaderValue(Shader, emission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B), ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, shininess, m.Shininess, ShaderUniformDataType.Float);
            SetShaderValue(Shader, texScale, m.TextureScale, ShaderUniformDataType.Float);
            SetShaderValue(Shader, rim, rimLight * m.Rim, ShaderUniformDataType.Vec3);
            // The colour goes in through the material map, which raylib sends as colDiffuse.
        }

        public void Dispose() => UnloadShader(Shader);
    }
}

/// <summary>Phases of <see cref="SceneRenderer.Draw"/> timed for the bench.</summary>
internal enum Phase
{
    /// <summary>Gathering the frame (culling, levels of detail, lights, batches).</summary>
    Gather,

    /// <summary>Issuing the mesh batches.</summary>
    Meshes,

    /// <summary>Smoke and sparks.</summary>
    Particles,

    /// <summary>Closing the 3D image (where the software rasteriser may wait).</summary>
    Close3D,

    /// <summary>Putting the 3D image on the window.</summary>
    Present,

    /// <summary>Number of phases.</summary>
    Count,
}
