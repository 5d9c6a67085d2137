namespace Gravewick.Engine.Rendering;

/// <summary>Per-scene look that no object carries: ambient light, fog, the clear colour and the colour grade.</summary>
public sealed class SceneEnvironment
{
    public Color Ambient { get; set; } = new(0.12f, 0.13f, 0.14f);

    public Color FogColor { get; set; } = new(0.03f, 0.04f, 0.05f);

    /// <summary>Density of the exponential fog per world unit; 0 turns fog off.</summary>
    public float FogDensity { get; set; } = 0.04f;

    /// <summary>The look of the finished picture (tone curve and grade); neutral leaves it as drawn.</summary>
    public ColorGrade Grade { get; set; } = ColorGrade.Neutral;
}
