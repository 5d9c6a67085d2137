using System.Collections.Concurrent;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;

namespace Gravewick.Game.Content.Models;

/// <summary>
/// Shared plumbing of the model builders: meshes built once per key and reused by every copy,
/// and child objects that work both in a running scene and in a template's detached graph.
/// </summary>
public static class ModelParts
{
    private static readonly ConcurrentDictionary<string, Mesh> Meshes = new();

    /// <summary>The mesh cached under <paramref name="key"/>, built by <paramref name="build"/> the first time.</summary>
    public static Mesh Mesh(string key, Action<MeshBuilder> build) => Meshes.GetOrAdd(key, k =>
    {
        var b = new MeshBuilder();
        build(b);
        return b.ToMesh(k);
    });

    /// <summary>A new child object of <paramref name="parent"/> at a local position and rotation (Euler degrees).</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition = default, Vector3 localEuler = default)
    {
        SceneObject child;
        if (parent.Scene is { } scene)
        {
            child = scene.CreateObject(name, parent.Transform);
        }
        else
        {
            child = new SceneObject(name);
            child.Transform.SetParent(parent.Transform, false);
        }

        child.Transform.LocalPosition = localPosition;
        if (localEuler != default)
        {
            child.Transform.LocalEulerAngles = localEuler;
        }

        return child;
    }

    /// <summary>A child object drawing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 localPosition = default, Vector3 localEuler = default)
    {
        var obj = Child(parent, name, localPosition, localEuler);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return obj;
    }

    /// <summary>A child drawing the mesh cached under <paramref name="key"/>.</summary>
    public static SceneObject Part(SceneObject parent, string name, Material material, string key, Action<MeshBuilder> build, Vector3 localPosition = default, Vector3 localEuler = default) =>
        Part(parent, name, Mesh(key, build), material, localPosition, localEuler);

    /// <summary>A root object for a model: a new object of the scene, or a template's root when the scene is null.</summary>
    public static SceneObject Root(Scene? scene, string name, Vector3 position = default, float yawDegrees = 0f)
    {
        var obj = scene is null ? new SceneObject(name) : scene.CreateObject(name);
        obj.Transform.LocalPosition = position;
        if (yawDegrees != 0f)
        {
            obj.Transform.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        }

        return obj;
    }

    /// <summary>A cache key for a sized mesh, rounded to millimetres so equal sizes share one mesh.</summary>
    public static string Key(string kind, params float[] sizes) =>
        kind + ":" + string.Join("x", sizes.Select(s => MathF.Round(s * 1000f).ToString(System.Globalization.CultureInfo.InvariantCulture)));
}
