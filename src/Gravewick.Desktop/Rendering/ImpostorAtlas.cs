using System.Numerics;
using Gravewick.Engine.Rendering;
using Raylib_cs;
using static Gravewick.Desktop.RaylibConvert;
using static Raylib_cs.Raylib;

namespace Gravewick.Desktop.Rendering;

/// <summary>
/// Pictures of far bodies for their camera-facing cards, in one 2048 × 2000 render texture of
/// 64 × 80-pixel cells. Before the 3D image, the cells re-baked this frame are cleared and the bake
/// batches drawn into them (one instanced call per mesh and material, whatever the number of bodies),
/// lit as the ambient shaders light a stand-in: the sky's ambient (0.7 + 0.3 × the normal's height)
/// plus the lamps folded in around the body, and the material's own glow, so eyes still shine from
/// afar. In the 3D pass all cards go out in one instanced call of a unit quad that samples its cell
/// and fogs by distance. Rows are addressed bottom-up in both passes, the way the texture is stored,
/// so neither flips.
/// </summary>
internal sealed class ImpostorAtlas : IDisposable
{
    public const int Width = 2048;
    public const int CellWidth = Width / ImpostorCards.Columns;
    public const int CellHeight = (int)(CellWidth / ImpostorCards.Aspect);
    public const int Height = ImpostorCards.Rows * CellHeight;

    // One texel of border inside every cell, so bilinear sampling never reads a neighbour.
    private static readonly Vector2 Inset = new(1f / CellWidth, 1f / CellHeight);
    private static readonly Vector2 CellUv = new(CellWidth / (float)Width, CellHeight / (float)Height);
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly RenderTexture2D atlas;
    private readonly Shader bake;
    private readonly Shader card;
    private readonly int bakeTexScale, bakeEmission;
    private readonly int cardViewPos, cardFogColor, cardFogDensity, cardRimLight;
    private readonly Vector3[] lightOfCell = new Vector3[ImpostorCards.Columns * ImpostorCards.Rows];
    private readonly Raylib_cs.Mesh quad;
    private Raylib_cs.Material cardMaterial;
    private Matrix4x4[] scratch = new Matrix4x4[256];

    public ImpostorAtlas()
    {
        atlas = LoadRenderTexture(Width, Height);
        SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
        SetTextureWrap(atlas.Texture, TextureWrap.Clamp);
        BeginTextureMode(atlas);
        ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        EndTextureMode();

        bake = Compile(BakeVertex, BakeFragment);
        bakeTexScale = GetShaderLocation(bake, "texScale");
        bakeEmission = GetShaderLocation(bake, "emission");
        card = Compile(CardVertex, CardFragment);
        cardViewPos = GetShaderLocation(card, "viewPos");
        cardFogColor = GetShaderLocation(card, "fogColor");
        cardFogDensity = GetShaderLocation(card, "fogDensity");
        cardRimLight = GetShaderLocation(card, "rimLight");
        foreach (var s in new[] { bake, card })
        {
            SetShaderValue(s, GetShaderLocation(s, "columns"), (float)ImpostorCards.Columns, ShaderUniformDataType.Float);
            SetShaderValue(s, GetShaderLocation(s, "cellUv"), CellUv, ShaderUniformDataType.Vec2);
            SetShaderValue(s, GetShaderLocation(s, "inset"), Inset, ShaderUniformDataType.Vec2);
        }

        quad = new Raylib_cs.Mesh(4, 2);
        quad.AllocVertices();
        quad.AllocNormals();
        quad.AllocTexCoords();
        quad.AllocIndices();
        // Card space: x to the eye's right, y up from the ground point; the picture's u follows x.
        Vector3[] corners = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(0.5f, 1, 0), new(-0.5f, 1, 0)];
        corners.CopyTo(quad.VerticesAs<Vector3>());
        ReadOnlySpan<Vector3> normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        normals.CopyTo(quad.NormalsAs<Vector3>());
        ReadOnlySpan<Vector2> uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        uvs.CopyTo(quad.TexCoordsAs<Vector2>());
        ReadOnlySpan<ushort> indices = [0, 1, 2, 0, 2, 3];
        indices.CopyTo(quad.IndicesAs<ushort>());
        UploadMesh(ref quad, false);
        cardMaterial = LoadMaterialDefault();
        SetMaterialTexture(ref cardMaterial, MaterialMapIndex.Albedo, atlas.Texture);
        cardMaterial.Shader = card;
    }

    /// <summary>The atlas texture (for debugging views).</summary>
    public Texture2D Texture => atlas.Texture;

    /// <summary>
    /// Clears the cells re-baked this frame and draws the bake batches into them; call before the
    /// 3D image is begun. Without <paramref name="instancing"/> each copy is a call of its own (for
    /// comparison in the bench). Returns the draw calls issued.
    /// </summary>
    public int Bake(ImpostorCards cards, SceneEnvironment env, SceneRenderer renderer, bool instancing)
    {
        var cells = cards.BakedCells;
        if (cells.Count == 0)
        {
            return 0;
        }

        var ambient = new Vector3(env.Ambient.R, env.Ambient.G, env.Ambient.B);
        var list = cards.Cards;
        for (int i = 0; i < list.Count; i++)
        {
            lightOfCell[list[i].Cell] = ambient + list[i].BakedFill;
        }

        Rlgl.DrawRenderBatchActive();
        BeginTextureMode(atlas);
        // Vertices go straight to clip space: the cells are addressed in the atlas's own rows.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        // Emptying a cell writes clear colour and a far depth in one batch of quads: the depth test
        // must pass everywhere to write it, and blending must be off so the alpha becomes 0.
        GlNative.DepthFunc(GlNative.Always);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 0);
        for (int i = 0; i < cells.Count; i++)
        {
            int cell = cells[i];
            float x0 = ((cell % ImpostorCards.Columns) * CellUv.X * 2f) - 1f;
            float y0 = ((cell / ImpostorCards.Columns) * CellUv.Y * 2f) - 1f;
            float x1 = x0 + (CellUv.X * 2f), y1 = y0 + (CellUv.Y * 2f);
            Rlgl.Vertex3f(x0, y0, 0.99f);
            Rlgl.Vertex3f(x1, y0, 0.99f);
            Rlgl.Vertex3f(x1, y1, 0.99f);
            Rlgl.Vertex3f(x0, y1, 0.99f);
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        GlNative.DepthFunc(GlNative.LessOrEqual);
        int calls = 1;
        var bakes = cards.Bakes;
        for (int b = 0; b < bakes.Count; b++)
        {
            var batch = bakes[b];
            var transforms = batch.Transforms;
            int count = transforms.Count;
            if (scratch.Length < count)
            {
                scratch = new Matrix4x4[Math.Max(count, scratch.Length * 2)];
            }

            for (int i = 0; i < count; i++)
            {
                // The spare corner carries the light the picture is baked with.
                var m = transforms[i];
                m.M44 = PackLight(lightOfCell[(int)m.M14]);
                scratch[i] = Matrix4x4.Transpose(m);
            }

            var mesh = renderer.Upload(batch.Mesh);
            var material = renderer.MaterialFor(batch.Material);
            unsafe
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRay(batch.Material.Color);
            }

            material.Shader = bake;
            SetShaderValue(bake, bakeTexScale, batch.Material.TextureScale, ShaderUniformDataType.Float);
            var glow = batch.Material.Emission;
            SetShaderValue(bake, bakeEmission, new Vector3(glow.R, glow.G, glow.B), ShaderUniformDataType.Vec3);
            calls += Draw(mesh, material, count, instancing);
        }

        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        EndTextureMode();
        return calls;
    }

    /// <summary>
    /// Draws every card of the frame in one instanced call (one call per card without
    /// <paramref name="instancing"/>); call inside the 3D pass. Returns the draw calls issued.
    /// </summary>
    public int DrawCards(ImpostorCards cards, SceneEnvironment env, Vector3 mirroredEye, bool instancing)
    {
        var list = cards.Cards;
        int count = list.Count;
        if (count == 0)
        {
            return 0;
        }

        if (scratch.Length < count)
        {
            scratch = new Matrix4x4[Math.Max(count, scratch.Length * 2)];
        }

        var ambient = new Vector3(env.Ambient.R, env.Ambient.G, env.Ambient.B);
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            // The unit quad stretched to the card, stood in its frame, then into raylib's mirrored world;
            // the spare column carries how much brighter its light is now than when it was baked, and the
            // cell with the share of edge light its outline catches as the half below the next whole number.
            var m = Matrix4x4.CreateScale(c.Width, c.Height, 1f) * c.Frame * MirrorZ;
            var change = (ambient + c.Fill) / Vector3.Max(ambient + c.BakedFill, new Vector3(1e-3f));
            m.M14 = change.X;
            m.M24 = change.Y;
            m.M34 = change.Z;
            m.M44 = c.Cell + (Math.Clamp(c.Rim, 0f, 1f) * 0.5f);
            scratch[i] = Matrix4x4.Transpose(m);
        }

        SetShaderValue(card, cardFogColor, new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B), ShaderUniformDataType.Vec3);
        SetShaderValue(card, cardFogDensity, Math.Max(env.FogDensity, 0f), ShaderUniformDataType.Float);
        SetShaderValue(card, cardViewPos, mirroredEye, ShaderUniformDataType.Vec3);
        SetShaderValue(card, cardRimLight, new Vector3(env.RimLight.R, env.RimLight.G, env.RimLight.B), ShaderUniformDataType.Vec3);
        // Seen from behind after the mirror, a card is still a card: no face is culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        int calls = Draw(quad, cardMaterial, count, instancing);
        Rlgl.EnableBackfaceCulling();
        return calls;
    }

    public void Dispose()
    {
        UnloadShader(bake);
        UnloadShader(card);
        // The card material shares the atlas texture and the shader just freed: only its map array goes.
        unsafe
        {
            MemFree(cardMaterial.Maps);
        }

        UnloadMesh(quad);
        UnloadRenderTexture(atlas);
    }

    private int Draw(Raylib_cs.Mesh mesh, Raylib_cs.Material material, int count, bool instancing)
    {
        if (instancing)
        {
            DrawMeshInstanced(mesh, material, scratch, count);
            return 1;
        }

        unsafe
        {
            fixed (Matrix4x4* first = scratch)
            {
                for (int i = 0; i < count; i++)
                {
                    DrawMeshInstanced(mesh, material, first + i, 1);
                }
            }
        }

        return count;
    }

    /// <summary>
    /// A light of 0 to 2 per channel as one float: 8 bits a channel in a whole number below 2^24,
    /// which a float holds exactly, so the shader takes it apart again without loss.
    /// </summary>
    internal static float PackLight(Vector3 light)
    {
        static int Channel(float v) => (int)MathF.Round(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 2f) * (255f / 2f));
        return (Channel(light.X) * 65536) + (Channel(light.Y) * 256) + Channel(light.Z);
    }

    private static Shader Compile(string vertex, string fragment)
    {
        var s = LoadShaderFromMemory(vertex, fragment);
        if (!IsShaderValid(s))
        {
            throw new InvalidOperationException("An impostor shader did not compile.");
        }

        unsafe
        {
            s.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(s, "instanceTransform");
        }

        return s;
    }

    /// <summary>
    /// A stand-in part in card space (world × inverse card frame) into its cell: x over the card
    /// width and y over its height fill the cell, depth spans ± the height. Parts reaching past the
    /// card are cut at the cell's edge in the fragment stage.
    /// </summary>
    private const string BakeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform float columns;
        uniform vec2 cellUv;
        uniform vec2 inset;
        out vec2 fragTexCoord;
        out vec2 fragLocal;
        flat out vec3 fragLight;
        out float fragShade;
        void main()
        {
            mat4 model = instanceTransform;
            float cell = floor(model[0][3] + 0.5);
            float width = model[1][3];
            float height = model[2][3];
            float lightBits = model[3][3];
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            fragLight = vec3(floor(lightBits / 65536.0), mod(floor(lightBits / 256.0), 256.0), mod(lightBits, 256.0)) * (2.0 / 255.0);
            vec3 p = (model * vec4(vertexPosition, 1.0)).xyz;
            // The card frame turns about the vertical only, so the height of the normal is the world's.
            vec3 n = normalize(mat3(model) * vertexNormal);
            fragShade = 0.7 + 0.3 * n.y;
            fragTexCoord = vertexTexCoord;
            vec2 local = vec2(p.x / width + 0.5, p.y / height);
            fragLocal = local;
            vec2 corner = vec2(mod(cell, columns), floor(cell / columns));
            vec2 uv = (corner + inset + local * (1.0 - 2.0 * inset)) * cellUv;
            gl_Position = vec4(uv * 2.0 - 1.0, clamp(p.z / height, -1.0, 1.0) * 0.9, 1.0);
        }
        """;

    private const string BakeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragLocal;
        flat in vec3 fragLight;
        in float fragShade;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float texScale;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            if (fragLocal.x < 0.0 || fragLocal.x > 1.0 || fragLocal.y < 0.0 || fragLocal.y > 1.0) discard;
            vec3 base = texture(texture0, fragTexCoord * texScale).rgb * colDiffuse.rgb;
            finalColor = vec4(min(base * fragShade * fragLight + emission, vec3(1.0)), 1.0);
        }
        """;

    private const string CardVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform float columns;
        uniform vec2 cellUv;
        uniform vec2 inset;
        out vec2 fragTexCoord;
        flat out vec3 fragChange;
        flat out float fragFog;
        flat out float fragRim;
        void main()
        {
            mat4 model = instanceTransform;
            fragChange = vec3(model[0][3], model[1][3], model[2][3]);
            float cell = floor(model[3][3] + 0.25);
            fragRim = (model[3][3] - cell) * 2.0;
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            // A card is small: its fog is the same all over, worked out once.
            float fd = length(viewPos - world.xyz) * fogDensity;
            fragFog = clamp(exp(-fd * fd), 0.0, 1.0);
            vec2 corner = vec2(mod(cell, columns), floor(cell / columns));
            fragTexCoord = (corner + inset + vertexTexCoord * (1.0 - 2.0 * inset)) * cellUv;
            gl_Position = mvp * world;
        }
        """;

    private const string CardFragment = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec3 fragChange;
        flat in float fragFog;
        flat in float fragRim;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform vec3 rimLight;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            // The picture's outline, where its coverage falls away between neighbouring pixels, catches
            // the edge light: the change comes from the pixels shaded beside this one, so it costs no
            // sample of its own, and is taken before the empty ones are thrown away.
            float outline = min((abs(dFdx(c.a)) + abs(dFdy(c.a))) * 2.0, 1.0);
            if (c.a < 0.5) discard;
            // Empty texels are transparent black: dividing by the coverage undoes their darkening at the outline.
            // The line is a pixel wide where a body's mesh would show its edge light over two or three: brighter to match.
            vec3 col = (c.rgb / c.a) * fragChange + rimLight * (fragRim * outline * 1.5);

            finalColor = vec4(mix(fogColor, col, fragFog), 1.0);
        }
        """;
}
