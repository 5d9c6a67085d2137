namespace Gravewick.Engine.Rendering;

/// <summary>A point light at its object's world position.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplier on the colour.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance in world units at which the light has faded to nothing.</summary>
    public float Range { get; set; } = 8f;
}
