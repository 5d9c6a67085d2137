namespace Gravewick.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's world transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Extra switch to hide the mesh without disabling the object.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>
    /// −1 (the default): always drawn. 0, 1, 2: one form of the model of the nearest
    /// <see cref="LodGroup"/> above it (full, simplified, stand-in), drawn only while that form is chosen.
    /// </summary>
    public int DetailLevel
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                Interlocked.Increment(ref detailChanges);
            }
        }
    } = -1;

    /// <summary>Rises whenever any renderer's <see cref="DetailLevel"/> changes, so lists sorted by it are made again.</summary>
    internal static int DetailChanges => Volatile.Read(ref detailChanges);

    private static int detailChanges;
}
