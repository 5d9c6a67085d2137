namespace Gravewick.Engine.Rendering;

/// <summary>
/// Surface look of a mesh, shared by every renderer that uses it. Renderers sharing a mesh
/// and a material are drawn together in one instanced call, so share materials freely.
/// </summary>
public sealed class Material(string name, Color color)
{
    private static int nextId;

    public int Id { get; } = Interlocked.Increment(ref nextId);

    public string Name { get; } = name;

    public Color Color { get; set; } = color;

    /// <summary>Light the surface gives off by itself (signs, screens, emergency lamps), added after lighting.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Pattern multiplied over the colour, or null for a plain colour.</summary>
    public ProceduralTexture? Texture { get; set; }

    /// <summary>Texture repeats per world unit of the mesh's texture coordinates (engine meshes use metres).</summary>
    public float TextureScale { get; set; } = 1f;

    /// <summary>0..1: how much of a light's colour the surface reflects as a highlight (wet tiles, metal).</summary>
    public float Shininess { get; set; }

    /// <summary>
    /// 0..1: how much of the scene's edge light (<see cref="SceneEnvironment.RimLight"/>) the
    /// surface catches where it turns away from the eye, so its outline reads against the dark.
    /// 0 for everything but the bodies a player must pick out at a distance.
    /// </summary>
    public float Rim
    {
        get;
        set => field = float.IsFinite(value) ? Mathx.Clamp01(value) : field;
    }
}
