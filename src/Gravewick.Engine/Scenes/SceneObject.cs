namespace Gravewick.Engine;

/// <summary>
/// A node of the scene graph: a name, a tag, a collision layer, an active flag and
/// components. An object built outside any scene (a template's graph) never runs.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = [];
    internal int nextSlot;
    private bool activeSelf = true;

    /// <summary>Creates a detached object, for building a template.</summary>
    public SceneObject(string name) : this(name, null)
    {
    }

    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        Scene = scene;
        Sequence = scene?.NextObjectSequence() ?? 0;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>Place in its scene's creation order (0 for a template's object).</summary>
    internal long Sequence { get; }

    /// <summary>Tag text; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Collision layer, 0..31.</summary>
    public int Layer
    {
        get;
        set
        {
            if (value is < 0 or > 31)
            {
                ReportBadValue($"layer {value}");
                return;
            }

            field = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised after <see cref="Layer"/> changes (the physics layer re-files colliders).</summary>
    public event Action<SceneObject>? LayerChanged;

    public Transform Transform { get; }

    /// <summary>The scene the object lives in; null for a template's objects.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and every parent are active, and the object lives in a scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once the object has been destroyed; it then counts as missing everywhere.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once <see cref="Scene.Destroy(SceneObject, float)"/> was asked for it (it still exists until the frame ends).</summary>
    public bool DestroyPending { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Sets the own active flag; deactivation ends the routines of the object and its children.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Adds a component; in a running scene an active object creates and enables it at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds an already constructed component.</summary>
    public Component AddComponent(Component component)
    {
        if (component.SceneObjectOrNull is not null)
        {
            throw new InvalidOperationException("The component already belongs to an object.");
        }

        component.Attach(this);
        components.Add(component);
        if (Scene is { IsRunning: true } && ActiveInHierarchy)
        {
            Scene.Lifecycle.Activate(component);
        }

        return component;
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Every component of type T on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>The first T on this object or its descendants (depth first); inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first T on this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>True when the tag matches exactly.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    internal void ReportBadValue(string what)
    {
        if (Scene is not null)
        {
            Scene.Runtime.Log.Error($"{Name}: refused {what}");
        }
    }

    internal void OnParentChanged() => RefreshActive();

    internal void RefreshActive()
    {
        bool parentActive = Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        bool now = activeSelf && parentActive && Scene is not null && !IsDestroyed;
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            if (Scene is { IsRunning: true })
            {
                if (now)
                {
                    Scene.Lifecycle.ObjectActivated(this);
                }
                else
                {
                    Scene.Lifecycle.ObjectDeactivated(this);
                }
            }
        }

        // By index: no enumerator per object, and a callback that adds a child does not break the walk.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.RefreshActive();
        }
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null)
        {
            return;
        }

        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }
}
