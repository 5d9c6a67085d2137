namespace Gravewick.Engine.Rendering;

/// <summary>Per-scene look that no object carries: ambient light, fog, the clear colour the edge light of bodies and the colour grade.</summary>
public sealed class SceneEnvironment
{
    public Color Ambient { get; set; } = new(0.12f, 0.13f, 0.14f);

    public Color FogColor { get; set; } = new(0.03f, 0.04f, 0.05f);

    /// <summary>Density of the exponential fog per world unit; 0 turns fog off.</summary>
    public float FogDensity { get; set; } = 0.04f;

    /// <summary>
    /// The pale light the night behind a body lends its outline: added where a surface with a
    /// <see cref="Material.Rim"/> turns away from the eye, scaled by that share.
    /// </summary>
    public Color RimLight { get; set; } = new(0.3f, 0.36f, 0.46f);

    /// <summary>The look of the finished picture (tone curve and grade); neutral leaves it as drawn.</summary>
    public ColorGrade Grade { get; set; } = ColorGrade.Neutral;
}
