namespace Gravewick.Desktop.Rendering;

/// <summary>The screen pass's look: the filmic curve, the level's grade and the player's brightness.</summary>
internal static partial class ShaderSources
{
    /// <summary>
    /// Uniforms and the grade of the screen pass: exposure and the filmic curve (toe, then the
    /// shoulder from <see cref="Engine.Rendering.ColorGrade.Shoulder"/>), lift, gain, saturation, and
    /// one power for the grade's gamma and the player's brightness together; then the film grain.
    /// </summary>
    public static string GradeTerm => $$"""
        uniform float exposure;
        uniform float filmic;
        uniform vec3 lift;
        uniform vec3 gain;
        uniform float saturation;
        uniform vec3 invGamma;
        uniform float grain;
        uniform int grainSeed;
        // Film grain: a hash of the pixel and the frame, so it crawls like film and costs a few integer steps.
        vec3 grained(vec3 col)
        {
            uvec2 p = uvec2(gl_FragCoord.xy) + uvec2(uint(grainSeed) * 7919u, uint(grainSeed) * 104729u);
            uint h = p.x * 1664525u + p.y * 1013904223u;
            h ^= h >> 16;
            h *= 0x7feb352du;
            h ^= h >> 15;
            float noise = float(h & 0xffffu) / 65535.0 - 0.5;
            // Stronger in the darks and midtones than in the highlights, as on film.
            float luma = dot(col, vec3(0.2126, 0.7152, 0.0722));
            return max(col + noise * grain * (1.0 - 0.6 * luma), vec3(0.0));
        }
        vec3 grade(vec3 col)
        {
            col = max(col * exposure, vec3(0.0));
            if (filmic > 0.5)
            {
                col = col * col / (col + {{Engine.Rendering.ColorGrade.Toe.ToString("0.0######", System.Globalization.CultureInfo.InvariantCulture)}});
                const float k = {{Engine.Rendering.ColorGrade.Shoulder.ToString("0.0######", System.Globalization.CultureInfo.InvariantCulture)}};
                vec3 shoulder = k + (1.0 - k) * (1.0 - exp(-(col - k) / (1.0 - k)));
                col = mix(col, shoulder, step(k, col));
            }
            col = gain * (col + lift * (1.0 - col));
            float luma = dot(col, vec3(0.2126, 0.7152, 0.0722));
            col = max(mix(vec3(luma), col, saturation), vec3(0.0));
            col = pow(col, invGamma);
            return grain > 0.0 ? grained(col) : col;
        }
        """;
}
