using System.Collections;
using System.Reflection;

namespace Gravewick.Engine;

/// <summary>
/// A prepared object graph outside any scene (bullet, shell, zombie, health box). It never
/// runs; <c>Scene.Spawn</c> copies it into a scene.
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

/// <summary>
/// Deep copy of an object graph. Every component field is copied; references to objects,
/// transforms and components inside the copied graph are remapped to the copy, lists and
/// arrays are copied element by element, <see cref="SerializableAttribute"/> classes are copied
/// field by field, and other references (assets such as clips, meshes, templates) are shared.
/// Fields marked <see cref="NonSerializedAttribute"/> keep their fresh default.
/// </summary>
internal static class GraphCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    public static SceneObject Copy(SceneObject source, Scene scene, List<SceneObject> created)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneObjects(source, scene, map, created);
        foreach (var obj in created)
        {
            var original = (SceneObject)map[obj];
            foreach (var c in original.components)
            {
                if (c.IsDestroyed)
                {
                    continue;
                }

                var copy = (Component)map[c];
                CopyFields(c, copy, map, typeof(Component));
                copy.Attach(obj);
                obj.components.Add(copy);
            }
        }

        return root;
    }

    private static SceneObject CloneObjects(SceneObject source, Scene scene, Dictionary<object, object> map, List<SceneObject> created)
    {
        var copy = new SceneObject(source.Name, scene) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        map[copy] = source; // reverse link, read back in Copy
        created.Add(copy);
        foreach (var c in source.components)
        {
            var instance = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{c.GetType().Name} needs a parameterless constructor."));
            map[c] = instance;
        }

        foreach (var child in source.Transform.Children)
        {
            var childCopy = CloneObjects(child.SceneObject, scene, map, created);
            childCopy.Transform.AttachInternal(copy.Transform);
        }

        return copy;
    }

    private static void CopyFields(object from, object to, Dictionary<object, object> map, Type stopAt)
    {
        foreach (var f in FieldsOf(from.GetType(), stopAt))
        {
            f.SetValue(to, CopyValue(f.GetValue(from), map));
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate:
                return null;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        if (value is Array array)
        {
            var element = type.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), map), i);
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list)
            {
                copy.Add(CopyValue(item, map));
            }

            return copy;
        }

        if (Attribute.IsDefined(type, typeof(SerializableAttribute)) && !typeof(Delegate).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            if (map.TryGetValue(value, out var seen))
            {
                return seen;
            }

            var copy = Activator.CreateInstance(type)!;
            map[value] = copy;
            CopyFields(value, copy, map, typeof(object));
            return copy;
        }

        return value;
    }

    private static FieldInfo[] FieldsOf(Type type, Type stopAt)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != stopAt && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.IsDefined(typeof(NonSerializedAttribute), false))
                    {
                        fields.Add(f);
                    }
                }
            }

            var result = fields.ToArray();
            FieldCache[type] = result;
            return result;
        }
    }
}
