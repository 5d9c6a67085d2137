namespace Gravewick.Desktop.Rendering;

/// <summary>GLSL 330 sources of the renderer: lit meshes (single and instanced, per-pixel lamps or ambient only) and the screen pass.</summary>
internal static partial class ShaderSources
{
    /// <summary>
    /// Sizes the lightPos, lightColor and lightRange arrays of the lit fragment stages, and takes
    /// its value from the render queue so both sides share one limit. The shader loop ends at this
    /// number even if lightCount is larger; with lightCount 3 it runs for i = 0, 1 and 2 and then
    /// breaks.
    /// </summary>
    public const int MaxLights = Engine.Rendering.RenderQueue.FrameWideLights;

    /// <summary>
    /// For one mesh per draw call. Here mvp already includes the model matrix, while matModel alone
    /// gives the world position that the fragment stage needs for lamp distance and fog. The normal
    /// is multiplied with w = 0 so that translation cannot shift it. The fill light is the same for
    /// the whole mesh, so it goes through flat, without interpolation.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 fill;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        flat out vec3 fragFill;
        void main()
        {
            fragFill = fill;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp must be view and projection only, because the instance matrix has already moved the
    /// vertex into the world. GLSL indexes the column first, so model[0][3] to model[2][3] are the
    /// bottom row. They must be zeroed before the multiplication, or they leak into world.w: a fill
    /// of (0.2, 0, 0) and a vertex at x = 2 would give w = 1.4 instead of 1 and misplace the copy.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        flat out vec3 fragFill;
        void main()
        {
            // The copy's folded-in light rides in the matrix row an affine transform leaves unused.
            mat4 model = instanceTransform;
            fragFill = vec3(model[0][3], model[1][3], model[2][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            // Instanced copies carry rotations, mirrors and near-uniform scales, for which the plain
            // matrix turns normals well enough; the inverse per vertex costs too much on software GL.
            fragNormal = normalize(mat3(model) * vertexNormal);
            // The world point through view and projection: mvp * model per vertex would be a matrix
            // product, four times the work, on a vertex stage that runs on the main thread.
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Instanced copies lit by no lamp of their own (everything folded into their ambient): the
    /// light and the fog are worked out per vertex, so each pixel only samples its texture. Used for
    /// small meshes only, whose vertices lie close enough together that the fog curve between them
    /// is straight to the eye.
    /// </summary>
    public static readonly string AmbientVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform vec3 rim;
        out vec2 fragTexCoord;
        out vec3 fragLight;
        out vec3 fragRim;
        out float fragFog;
        {{SpotTerm}}
        void main()
        {
            mat4 model = instanceTransform;
            vec3 fill = vec3(model[0][3], model[1][3], model[2][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(model) * vertexNormal);
            fragLight = ambient * (0.7 + 0.3 * n.y) + fill + spotLight(n, world.xyz);
            vec3 toEye = viewPos - world.xyz;
            float dist = length(toEye);
        #ifdef RIM
            float edge = 1.0 - max(dot(n, toEye / max(dist, 1e-4)), 0.0);
            fragRim = rim * (edge * edge * RIM_FAR(dist));
        #else
            fragRim = vec3(0.0);
        #endif
            float fd = dist * fogDensity;
            fragFog = clamp(exp(-fd * fd), 0.0, 1.0);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * world;
        }
        """;

    public const string AmbientFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragLight;
        in vec3 fragRim;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec3 emission;
        uniform float texScale;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * texScale) * colDiffuse;
            finalColor = vec4(mix(fogColor, base.rgb * fragLight + emission + fragRim, fragFog), base.a);
        }
        """;

    /// <summary>The lit fragment stage for matte materials: the highlight's work per light and pixel left out.</summary>
    public static readonly string LitFragmentMatte = $$"""
        #version 330
        #define MAX_LIGHTS {{MaxLights}}
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        flat in vec3 fragFill;
        #ifdef BAKED
        in vec3 fragBaked;
        in vec3 fragBakedDir;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int lightCount;
        uniform vec3 lightPos[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        uniform vec3 emission;
        uniform float shininess;
        uniform float texScale;
        uniform vec3 rim;
        out vec4 finalColor;
        {{SpotTerm}}
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * texScale) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);
            // A little more ambient from above than from below, so shapes read even far from lamps.
            vec3 light = ambient * (0.7 + 0.3 * n.y) + fragFill + spotLight(n, fragPosition);
            vec3 spec = vec3(0.0);
            for (int i = 0; i < MAX_LIGHTS; i++)
            {
                if (i >= lightCount) break;
                vec3 L = lightPos[i] - fragPosition;
                float d = length(L);
                vec3 l = L / max(d, 1e-4);
                float att = clamp(1.0 - d / lightRange[i], 0.0, 1.0);
                att *= att;
                light += lightColor[i] * max(dot(n, l), 0.0) * att;
        #ifdef HIGHLIGHTS
                vec3 h = normalize(l + v);
                // The 24th power by squaring: pow() is a logarithm and an exponential per pixel on
                // software GL, five products give the same highlight.
                float x = max(dot(n, h), 0.0);
                float x4 = x * x;
                x4 *= x4;
                float x12 = x4 * x4 * x4;
                spec += lightColor[i] * (x12 * x12) * shininess * att;
        #endif
            }
        #ifdef BAKED
            // The level's steady lamps, worked out per vertex at load; their highlight comes from the
            // direction most of that light arrives from.
            light += fragBaked;
        #ifdef HIGHLIGHTS
            if (dot(fragBakedDir, fragBakedDir) > 0.25)
            {
                float bx = max(dot(n, normalize(normalize(fragBakedDir) + v)), 0.0);
                float b4 = bx * bx;
                b4 *= b4;
                float b12 = b4 * b4 * b4;
                spec += fragBaked * (b12 * b12) * shininess;
            }
        #endif
        #endif
            vec3 col = base.rgb * light + spec + emission;
        #ifdef RIM
            // Surfaces turning away from the eye catch the night's edge light, so a body's outline
            // reads against the dark behind it.
            float edge = 1.0 - max(dot(n, v), 0.0);
            col += rim * (edge * edge * RIM_FAR(dist));
        #endif
            float fd = dist * fogDensity;
            float fog = clamp(exp(-fd * fd), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, col, fog), base.a);
        }
        """;

    /// <summary>The lit fragment stage for shiny materials (with highlights).</summary>
    public static readonly string LitFragment = LitFragmentMatte.Replace("#define MAX_LIGHTS", "#define HIGHLIGHTS\n#define MAX_LIGHTS");

    /// <summary>
    /// The matte lit stage with the edge light of materials that have a rim (the dead): stages of
    /// their own, so the rest of the level pays nothing for it.
    /// </summary>
    public static readonly string LitFragmentRim = LitFragmentMatte.Replace("#define MAX_LIGHTS", RimDefines + "#define MAX_LIGHTS");

    /// <summary>The shiny lit stage with the edge light (wet skin of the dead).</summary>
    public static readonly string LitFragmentRimShiny = LitFragment.Replace("#define MAX_LIGHTS", RimDefines + "#define MAX_LIGHTS");

    /// <summary>The per-vertex ambient stage with the edge light, for far bodies drawn as meshes.</summary>
    public static readonly string AmbientVertexRim = AmbientVertex.Replace("#version 330", "#version 330\n" + RimDefines);

    /// <summary>
    /// The edge light comes in with distance: a third of it at arm's length, where lamps and the face
    /// show the body well enough, all of it from 12 m on, where the outline is most of what is seen.
    /// </summary>
    private const string RimDefines = "#define RIM\n#define RIM_FAR(d) mix(0.35, 1.0, clamp(((d) - 3.0) / 9.0, 0.0, 1.0))\n";

    /// <summary>
    /// The merged level meshes: the light of the steady lamps comes baked in each vertex (in the
    /// tangent slot, which the lit meshes do not use) with its main direction (in the colour slot,
    /// −1..1 packed into 0..1); the per-pixel loop is left with the lamps that were not baked.
    /// </summary>
    public const string BakedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 fill;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        flat out vec3 fragFill;
        out vec3 fragBaked;
        out vec3 fragBakedDir;
        void main()
        {
            fragFill = fill;
            fragBaked = vertexTangent.xyz;
            fragBakedDir = vertexColor.xyz * 2.0 - 1.0;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit fragment stage of the merged level meshes, matte.</summary>
    public static readonly string BakedFragmentMatte = LitFragmentMatte.Replace("#define MAX_LIGHTS", "#define BAKED\n#define MAX_LIGHTS");

    /// <summary>The lit fragment stage of the merged level meshes, shiny.</summary>
    public static readonly string BakedFragment = LitFragment.Replace("#define MAX_LIGHTS", "#define BAKED\n#define MAX_LIGHTS");

    public static readonly string PostFragment = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 resolution;
        uniform float vignette;
        uniform float aberration;
        out vec4 finalColor;
        {{GradeTerm}}
        void main()
        {
            vec2 c = fragTexCoord - vec2(0.5);
            float r = length(c);
            vec2 off = (r > 0.0 ? c / r : vec2(0.0)) * aberration / resolution * r * 2.0;
            vec3 col = vec3(texture(texture0, fragTexCoord + off).r, texture(texture0, fragTexCoord).g, texture(texture0, fragTexCoord - off).b);
            col *= mix(1.0, 1.0 - smoothstep(0.2, 0.8, r * 1.4142), vignette);
            col = grade(col);
            finalColor = vec4(col, 1.0) * fragColor;
        }
        """;
}
