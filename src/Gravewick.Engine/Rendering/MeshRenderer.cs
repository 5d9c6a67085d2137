namespace Gravewick.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's world transform.</summary>
public sealed class MeshRenderer : Component
{
    private static int changes;
    private static int detailChanges;

    public Mesh? Mesh
    {
        get;
        set
        {
            field = value;
            Changed();
        }
    }

    public Material? Material
    {
        get;
        set
        {
            field = value;
            Changed();
        }
    }

    /// <summary>Extra switch to hide the mesh without disabling the object.</summary>
    public bool Visible
    {
        get;
        set
        {
            field = value;
            Changed();
        }
    } = true;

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
                Changed();
            }
        }
    } = -1;

    /// <summary>
    /// The renderer of the merged level mesh that draws this one's triangles since the level was built
    /// (see <see cref="StaticMeshes"/>), or null: a merged renderer is not drawn by itself.
    /// </summary>
    public MeshRenderer? MergedInto
    {
        get;
        internal set
        {
            field = value;
            Changed();
        }
    }

    /// <summary>Rises whenever any renderer's <see cref="DetailLevel"/> changes, so lists sorted by it are made again.</summary>
    internal static int DetailChanges => Volatile.Read(ref detailChanges);

    /// <summary>
    /// Rises whenever any renderer's mesh, material, visibility or form changes or one is enabled or
    /// disabled in a running scene, so what the render queue keeps about renderers is read again.
    /// </summary>
    internal static int Changes => Volatile.Read(ref changes);

    protected internal override void OnEnable() => Changed();

    protected internal override void OnDisable() => Changed();

    private static void Changed() => Interlocked.Increment(ref changes);
}
