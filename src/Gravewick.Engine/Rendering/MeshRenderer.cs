namespace Gravewick.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's world transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Extra switch to hide the mesh without disabling the object.</summary>
    public bool Visible { get; set; } = true;
}
