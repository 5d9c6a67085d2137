namespace Gravewick.Engine.Rendering;

/// <summary>
/// Owner of the meshes and materials a renderer has started drawing. The renderer calls
/// <see cref="Use"/> the first time it meets a mesh or material and <see cref="Sweep"/> whenever the
/// scene it draws changes; every asset the running scene no longer refers to (active or not) is then
/// released: its batch entry goes, and the desktop frees its graphics-card copy on
/// <see cref="MeshReleased"/> and <see cref="MaterialReleased"/>. Reloading a level therefore leaves
/// the tables the size of one level, not one per load.
/// </summary>
public sealed class RenderAssets
{
    private readonly Dictionary<int, Mesh> meshes = [];
    private readonly Dictionary<int, Material> materials = [];
    private readonly HashSet<int> keptMeshes = [];
    private readonly HashSet<int> keptMaterials = [];
    private readonly List<int> released = [];

    /// <summary>Raised once for a mesh no running scene uses any more, during <see cref="Sweep"/>.</summary>
    public event Action<Mesh>? MeshReleased;

    /// <summary>Raised once for a material no running scene uses any more, during <see cref="Sweep"/>.</summary>
    public event Action<Material>? MaterialReleased;

    /// <summary>Meshes in use (drawn at least once since they were last released).</summary>
    public int MeshCount => meshes.Count;

    /// <summary>Materials in use.</summary>
    public int MaterialCount => materials.Count;

    /// <summary>True while <paramref name="mesh"/> is owned here.</summary>
    public bool Holds(Mesh mesh) => meshes.ContainsKey(mesh.Id);

    /// <summary>True while <paramref name="material"/> is owned here.</summary>
    public bool Holds(Material material) => materials.ContainsKey(material.Id);

    /// <summary>Takes a mesh and a material into ownership (cheap when already owned); call when drawing them.</summary>
    public void Use(Mesh mesh, Material material)
    {
        meshes.TryAdd(mesh.Id, mesh);
        materials.TryAdd(material.Id, material);
    }

    /// <summary>
    /// Releases every owned mesh and material that no renderer of <paramref name="running"/> refers
    /// to, counting inactive objects (they may be switched on later). Returns how many were released.
    /// </summary>
    public int Sweep(IReadOnlyList<Scene> running)
    {
        keptMeshes.Clear();
        keptMaterials.Clear();
        foreach (var scene in running)
        {
            if (scene.HasEnded)
            {
                continue;
            }

            foreach (var obj in scene.Objects)
            {
                if (obj.IsDestroyed)
                {
                    continue;
                }

                foreach (var c in obj.components)
                {
                    if (c is not MeshRenderer r || c.IsDestroyed)
                    {
                        continue;
                    }

                    if (r.Mesh is { } m)
                    {
                        keptMeshes.Add(m.Id);
                    }

                    keptMaterials.Add((r.Material ?? RenderQueue.DefaultMaterial).Id);
                }
            }
        }

        int count = 0;
        released.Clear();
        foreach (var id in meshes.Keys)
        {
            if (!keptMeshes.Contains(id))
            {
                released.Add(id);
            }
        }

        foreach (var id in released)
        {
            var mesh = meshes[id];
            meshes.Remove(id);
            MeshReleased?.Invoke(mesh);
            count++;
        }

        released.Clear();
        foreach (var id in materials.Keys)
        {
            if (!keptMaterials.Contains(id))
            {
                released.Add(id);
            }
        }

        foreach (var id in released)
        {
            var material = materials[id];
            materials.Remove(id);
            MaterialReleased?.Invoke(material);
            count++;
        }

        return count;
    }
}
