namespace Gravewick.Engine.Rendering;

/// <summary>Surface look of a mesh: a colour, shared by every renderer that uses the material.</summary>
public sealed class Material(string name, Color color)
{
    private static int nextId;

    public int Id { get; } = Interlocked.Increment(ref nextId);

    public string Name { get; } = name;

    public Color Color { get; set; } = color;

    /// <summary>Light the surface gives off by itself (signs, screens, emergency lamps).</summary>
    public Color Emission { get; set; } = Color.Black;
}
