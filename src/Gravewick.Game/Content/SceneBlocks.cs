using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;

namespace Gravewick.Game.Content;

/// <summary>Small building blocks shared by the scenes built in code.</summary>
public static class SceneBlocks
{
    /// <summary>A visible box of full side lengths <paramref name="size"/> centred at <paramref name="position"/>.</summary>
    public static SceneObject Box(Scene scene, string name, Vector3 position, Vector3 size, Material material)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size);
        r.Material = material;
        return obj;
    }
}
