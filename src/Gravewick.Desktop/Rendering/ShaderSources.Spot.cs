namespace Gravewick.Desktop.Rendering;

/// <summary>The torch's cone: one set of uniforms for the frame, worked out in the lit stages beside the lamps.</summary>
internal static partial class ShaderSources
{
    /// <summary>
    /// Uniforms and the term of the camera's spot light, for a fragment or vertex stage: (N·L)
    /// times a smooth step across the cone's edge times the lamps' falloff. A colour of zero
    /// (the torch off) skips the work, the same for every pixel of the frame.
    /// </summary>
    public const string SpotTerm = """
        uniform vec3 spotPos;
        uniform vec3 spotDir;
        uniform vec3 spotColor;
        uniform vec4 spotShape;
        vec3 spotLight(vec3 n, vec3 p)
        {
            if (spotShape.x <= 0.0)
            {
                return vec3(0.0);
            }
            vec3 L = spotPos - p;
            float d = length(L);
            vec3 l = L / max(d, 1e-4);
            float cone = clamp((dot(-l, spotDir) - spotShape.y) * spotShape.z, 0.0, 1.0);
            cone *= cone * (3.0 - 2.0 * cone);
            float att = clamp(1.0 - d * spotShape.x, 0.0, 1.0);
            return spotColor * (max(dot(n, l), 0.0) * cone * att * att);
        }
        """;
}
