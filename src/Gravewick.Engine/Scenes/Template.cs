namespace Gravewick.Engine;

/// <summary>
/// A prepared object graph outside any scene (bullet, shell, zombie, health box). It never
/// runs; <c>Scene.Spawn</c> copies it into a scene.
/// <para>
/// What a copy gets: every component field is copied; references to objects, transforms and
/// components inside the template are remapped to the copy, lists and arrays are copied element by
/// element, <see cref="SerializableAttribute"/> classes are copied field by field, and other references
/// (assets such as clips, meshes, templates) are shared. Fields marked <see cref="NonSerializedAttribute"/>
/// keep the fresh default of the component's constructor; whether a component is enabled and its
/// <see cref="Component.UpdateMode"/> are copied.
/// </para>
/// <para>
/// Delegates (event handlers, callbacks) are refused: a handler wired on the template would still
/// point at the template's objects, so spawning a template whose components hold one throws an
/// <see cref="InvalidOperationException"/> naming the component and field, and nothing is spawned.
/// Wire handlers on the copy after spawning (or in the component's OnCreate).
/// </para>
/// </summary>
public sealed class Template
{
    public Template(string name) => Root = new SceneObject(name);

    /// <summary>The root of the prepared graph; build the template by adding components and children to it.</summary>
    public SceneObject Root { get; }

    public string Name => Root.Name;

    /// <summary>Adds a child object to the template graph.</summary>
    public SceneObject AddChild(string name, SceneObject? parent = null)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent((parent ?? Root).Transform, false);
        return child;
    }
}

