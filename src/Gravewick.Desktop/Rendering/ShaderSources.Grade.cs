namespace Gravewick.Desktop.Rendering;

/// <summary>The screen pass's look: the filmic curve, the level's grade and the player's brightness.</summary>
internal static partial class ShaderSources
{
    /// <summary>
    /// Uniforms and the grade of the screen pass: exposure and the filmic curve (toe, then the
    /// shoulder from <see cref="Engine.Rendering.ColorGrade.Shoulder"/>), lift, gain, saturation, and
    /// one power for the grade's gamma and the player's brightness together.
    /// </summary>
    public static string GradeTerm => $$"""
        uniform float exposure;
        uniform float filmic;
        uniform vec3 lift;
        uniform vec3 gain;
        uniform float saturation;
        uniform vec3 invGamma;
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
            return pow(col, invGamma);
        }
        """;
}
