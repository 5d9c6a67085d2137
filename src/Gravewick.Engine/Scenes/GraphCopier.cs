using System.Linq.Expressions;
using System.Reflection;

namespace Gravewick.Engine;

/// <summary>
/// Deep copy of a template's object graph, by the rules written on <see cref="Template"/>. Each
/// component or serializable type gets a copier compiled once (an expression tree per type), so a
/// spawn copies fields without reflection or boxing; the remap table is reused between spawns.
/// </summary>
internal static class GraphCopier
{
    private static readonly Dictionary<Type, TypePlan> Plans = [];

    /// <summary>
    /// Per thread, so copies running on different threads never share a remap table.
    /// </summary>
    [ThreadStatic] private static CopyContext? spareContext;

    /// <summary>Copies the graph into <paramref name="created"/>; throws, leaving the scene untouched, when a delegate is met.</summary>
    public static SceneObject Copy(SceneObject source, string templateName, Scene scene, List<SceneObject> created)
    {
        var context = spareContext ?? new CopyContext();
        // The context is taken out while in use. A component constructor that spawns another
        // template on this thread then finds null and gets its own context, instead of overwriting
        // this map.
        spareContext = null;
        context.TemplateName = templateName;
        try
        {
            // The caller's list may already hold objects, so this copy's entries start at an
            // offset. With 3 entries beforehand, created[4] pairs with Originals[1].
            int first = created.Count;
            var root = CloneObjects(source, scene, context, created);
            for (int i = first; i < created.Count; i++)
            {
                var obj = created[i];
                var original = context.Originals[i - first];
                context.CurrentObject = original.Name;
                foreach (var c in original.components)
                {
                    if (c.IsDestroyed)
                    {
                        continue;
                    }

                    // CloneObjects has made and mapped this instance already; only its fields are
                    // still at their constructed values.
                    var copy = (Component)context.Map[c];
                    PlanOf(c.GetType()).CopyFields(c, copy, context);
                    // The compiled plan stops short of the fields declared on Component, so the
                    // enabled flag and update mode have to be carried over here.
                    copy.CopyBaseStateFrom(c);
                    // Attaching in the template's component order matters: each call takes the
                    // object's next slot for the order key that scene queries sort by.
                    copy.Attach(obj);
                    obj.components.Add(copy);
                }
            }

            return root;
        }
        finally
        {
            // Runs after a refused copy too, so the parked context holds no template or scene
            // objects and the next spawn starts with an empty map.
            context.Clear();
            spareContext = context;
        }
    }

    /// <summary>
    /// Puts <paramref name="copy"/>, an inactive copy of <paramref name="source"/>, back into the state a
    /// fresh copy starts in (see <see cref="Scene.Reuse"/>); <paramref name="scratch"/> is left holding the
    /// copy's objects. Throws before touching anything when the two graphs no longer match.
    /// </summary>
    public static void Refresh(SceneObject source, SceneObject copy, string templateName, List<SceneObject> scratch)
    {
        var context = spareContext ?? new CopyContext();
        spareContext = null;
        context.TemplateName = templateName;
        try
        {
            var extras = context.Extras;
            Match(source, copy, context, scratch, extras);
            foreach (var extra in extras)
            {
                // Added after the spawn (a blood pool, an effect): gone before the copy comes back.
                extra.SetActive(false);
                copy.Scene!.Destroy(extra);
            }

            for (int i = 0; i < scratch.Count; i++)
            {
                var obj = scratch[i];
                var original = context.Originals[i];
                context.CurrentObject = original.Name;
                obj.Tag = original.Tag;
                if (obj.Layer != original.Layer)
                {
                    obj.Layer = original.Layer;
                }

                obj.Transform.CopyLocalFrom(original.Transform);
                if (i > 0)
                {
                    obj.SetActive(original.ActiveSelf);
                }

                int k = 0;
                foreach (var c in original.components)
                {
                    if (c.IsDestroyed)
                    {
                        continue;
                    }

                    var target = obj.components[k++];
                    var plan = PlanOf(c.GetType());
                    target.created = false;
                    target.started = false;
                    if (target is IReusable reusable)
                    {
                        reusable.OnReuse();
                    }
                    else
                    {
                        plan.ResetTransient(target);
                    }

                    plan.CopyFields(c, target, context);
                    target.CopyBaseStateFrom(c);
                }
            }
        }
        finally
        {
            context.Clear();
            spareContext = context;
        }
    }

    // Pairs the template's objects and components with the copy's, in the order a spawn made them.
    private static void Match(SceneObject source, SceneObject copy, CopyContext context, List<SceneObject> copies, List<SceneObject> extras)
    {
        if (source.Name != copy.Name)
        {
            throw Mismatch(context, $"{copy.Name} stands where the template has {source.Name}");
        }

        context.Map[source] = copy;
        context.Map[source.Transform] = copy.Transform;
        context.Originals.Add(source);
        copies.Add(copy);
        int k = 0;
        foreach (var c in source.components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            if (k >= copy.components.Count || copy.components[k].GetType() != c.GetType() || copy.components[k].IsDestroyed)
            {
                throw Mismatch(context, $"{copy.Name} no longer has the template's {c.GetType().Name} in place {k}");
            }

            context.Map[c] = copy.components[k++];
        }

        if (k != copy.components.Count)
        {
            throw Mismatch(context, $"{copy.Name} has {copy.components.Count - k} component(s) the template does not");
        }

        int n = source.Transform.ChildCount;
        if (copy.Transform.ChildCount < n)
        {
            throw Mismatch(context, $"{copy.Name} has lost children of the template");
        }

        for (int i = 0; i < n; i++)
        {
            Match(source.Transform.GetChild(i).SceneObject, copy.Transform.GetChild(i).SceneObject, context, copies, extras);
        }

        for (int i = n; i < copy.Transform.ChildCount; i++)
        {
            extras.Add(copy.Transform.GetChild(i).SceneObject);
        }
    }

    private static InvalidOperationException Mismatch(CopyContext context, string what) =>
        new($"Template {context.TemplateName}: cannot reuse the copy, {what}");

    /// <summary>
    /// Works depth first, parent before children, and appends to Originals and created in step;
    /// Copy relies on that pairing. Components are only constructed and mapped here, not attached,
    /// because their fields may refer to objects that have not been cloned yet.
    /// </summary>
    private static SceneObject CloneObjects(SceneObject source, Scene scene, CopyContext context, List<SceneObject> created)
    {
        var copy = new SceneObject(source.Name, scene) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        copy.Transform.CopyLocalFrom(source.Transform);
        context.Map[source] = copy;
        context.Map[source.Transform] = copy.Transform;
        context.Originals.Add(source);
        created.Add(copy);
        foreach (var c in source.components)
        {
            context.Map[c] = PlanOf(c.GetType()).Create();
        }

        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            var child = source.Transform.GetChild(i);
            var childCopy = CloneObjects(child.SceneObject, scene, context, created);
            childCopy.Transform.AttachInternal(copy.Transform);
        }

        return copy;
    }

    private static TypePlan PlanOf(Type type)
    {
        // Plans is shared by all threads, unlike the contexts. Building a plan compiles only that
        // one type; the types its fields hold get their plans later, when CopyValue meets a value
        // of them.
        lock (Plans)
        {
            if (!Plans.TryGetValue(type, out var plan))
            {
                plan = new TypePlan(type);
                Plans[type] = plan;
            }

            return plan;
        }
    }

    /// <summary>Copies a value whose field type does not settle the way it is copied (object, interfaces, open classes).</summary>
    internal static object? CopyValue(object? value, CopyContext context)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Transform or Component:
                // A reference into the copied tree moves to the copy. One that points outside it
                // has no entry in the map and keeps its target.
                return context.Map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate:
                throw Refused(context, "a list, array or object field", "");
        }

        var type = value.GetType();
        // The box is passed on as it is, so references inside a struct keep their targets and are
        // not remapped.
        if (type.IsValueType)
        {
            return value;
        }

        if (value is Array array)
        {
            // Arrays and lists are not entered in the map, so two fields holding the same array
            // end up with two separate copies.
            return CopyArray(array, context);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return PlanOf(type).CopyList(value, context);
        }

        if (IsDeepCopied(type))
        {
            if (context.Map.TryGetValue(value, out var seen))
            {
                return seen;
            }

            var plan = PlanOf(type);
            var copy = plan.Create();
            // Mapped before its fields are copied, so an object that refers back to itself finds
            // this copy instead of recursing without end. It also keeps sharing intact: two fields
            // holding one settings object both get the same copy.
            context.Map[value] = copy;
            plan.CopyFields(value, copy, context);
            return copy;
        }

        // Whatever matches none of the rules above is shared between template and copy.
        return value;
    }

    /// <summary>The error for a delegate met while copying; see <see cref="Template"/> for why they are refused.</summary>
    internal static InvalidOperationException Refused(CopyContext context, string owner, string field) =>
        new($"Template {context.TemplateName}: {context.CurrentObject}.{owner}{(field.Length > 0 ? "." + field : "")} holds a delegate; " +
            "templates do not copy handlers, which would still point at the template (wire them on the copy)");

    private static Array CopyArray(Array array, CopyContext context)
    {
        // Taken from the array itself, not from the field that holds it: a Derived[] stored in a
        // Base[] field is copied as a Derived[].
        var element = array.GetType().GetElementType()!;
        if (element.IsValueType || element == typeof(string))
        {
            // A shallow clone is enough, since neither values nor strings need remapping.
            return (Array)array.Clone();
        }

        var copy = Array.CreateInstance(element, array.Length);
        for (int i = 0; i < array.Length; i++)
        {
            copy.SetValue(CopyValue(array.GetValue(i), context), i);
        }

        return copy;
    }

    /// <summary>
    /// The constructor must be public and parameterless. A serializable class without one is shared
    /// rather than copied.
    /// </summary>
    private static bool IsDeepCopied(Type type) =>
        Attribute.IsDefined(type, typeof(SerializableAttribute)) && !typeof(Delegate).IsAssignableFrom(type) &&
        type.GetConstructor(Type.EmptyTypes) is not null && !type.IsArray;

    /// <summary>True when a field of this declared type can be assigned across as it is.</summary>
    private static bool IsShared(Type type)
    {
        // Decided from the declared type alone, so it must hold for whatever the field can
        // contain. An open class or interface fails the test, because a subclass instance might
        // need copying, and goes through CopyValue instead.
        if (type.IsValueType || type == typeof(string))
        {
            return true;
        }

        // A sealed class that is neither part of a graph, a collection nor a copied settings class is an asset: shared.
        return type.IsSealed && !typeof(Delegate).IsAssignableFrom(type) && !type.IsArray &&
            type != typeof(SceneObject) && type != typeof(Transform) && !typeof(Component).IsAssignableFrom(type) &&
            !(type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) && !IsDeepCopied(type);
    }

    private static List<T> CopyValueList<T>(List<T> source) => new(source);

    private static List<T> CopyReferenceList<T>(List<T> source, CopyContext context)
    {
        var copy = new List<T>(source.Count);
        foreach (var item in source)
        {
            // Null items stay null, and the cast holds because CopyValue returns either the item
            // itself or a copy of the same runtime type.
            copy.Add((T)CopyValue(item, context)!);
        }

        return copy;
    }

    /// <summary>How one type is made and copied, compiled on first use.</summary>
    private sealed class TypePlan
    {
        private readonly Func<object> create;
        private readonly Action<object, object, CopyContext> copyFields;
        private readonly Func<object, CopyContext, object>? copyList;
        private readonly FieldInfo[] transient;
        private Action<object, object>? moveTransient;

        public TypePlan(Type type)
        {
            create = CompileCreate(type);
            var fields = FieldsOf(type);
            copyFields = CompileCopy(type, fields);
            transient = [.. TransientFieldsOf(type)];
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                copyList = CompileListCopy(type);
            }
        }

        public object Create() => create();

        public void CopyFields(object from, object to, CopyContext context) => copyFields(from, to, context);

        public object CopyList(object list, CopyContext context) => copyList!(list, context);

        /// <summary>Gives <paramref name="target"/> the runtime fields of a newly constructed instance of its type.</summary>
        public void ResetTransient(object target)
        {
            if (transient.Length == 0)
            {
                return;
            }

            moveTransient ??= CompileMove(target.GetType(), transient);
            moveTransient(create(), target);
        }

        private static Action<object, object> CompileMove(Type type, FieldInfo[] fields)
        {
            var fromObj = Expression.Parameter(typeof(object), "from");
            var toObj = Expression.Parameter(typeof(object), "to");
            var from = Expression.Variable(type, "source");
            var to = Expression.Variable(type, "target");
            var body = new List<Expression>
            {
                Expression.Assign(from, Expression.Convert(fromObj, type)),
                Expression.Assign(to, Expression.Convert(toObj, type)),
            };
            var readOnly = new List<FieldInfo>();
            foreach (var f in fields)
            {
                if (f.IsInitOnly)
                {
                    readOnly.Add(f);
                    continue;
                }

                // The new instance is thrown away: its references move across as they are.
                body.Add(Expression.Assign(Expression.Field(to, f), Expression.Field(from, f)));
            }

            var fast = Expression.Lambda<Action<object, object>>(Expression.Block([from, to], body), fromObj, toObj).Compile();
            if (readOnly.Count == 0)
            {
                return fast;
            }

            var slow = readOnly.ToArray();
            return (a, b) =>
            {
                fast(a, b);
                foreach (var f in slow)
                {
                    f.SetValue(b, f.GetValue(a));
                }
            };
        }

        private static IEnumerable<FieldInfo> TransientFieldsOf(Type type)
        {
            if (!typeof(Component).IsAssignableFrom(type))
            {
                yield break;
            }

            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute), false))
                    {
                        yield return f;
                    }
                }
            }
        }

        private static Func<object> CompileCreate(Type type)
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition)
            {
                // The failure is put off until Create is called, so a plan can still be built for
                // a type that is never constructed through it.
                return () => throw new InvalidOperationException($"{type.Name} cannot be created.");
            }

            // Non-public constructors are accepted here, so a component may keep its own private.
            // Running the constructor also gives fields that are not copied their initial values.
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor is null)
            {
                return () => throw new InvalidOperationException($"{type.Name} needs a parameterless constructor.");
            }

            return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
        }

        private static Action<object, object, CopyContext> CompileCopy(Type type, List<FieldInfo> fields)
        {
            var fromObj = Expression.Parameter(typeof(object), "from");
            var toObj = Expression.Parameter(typeof(object), "to");
            var context = Expression.Parameter(typeof(CopyContext), "context");
            var from = Expression.Variable(type, "source");
            var to = Expression.Variable(type, "target");
            var body = new List<Expression>
            {
                Expression.Assign(from, Expression.Convert(fromObj, type)),
                Expression.Assign(to, Expression.Convert(toObj, type)),
            };
            // Both helpers are looked up by name as non-public statics. Making one public or
            // adding an overload would break this lookup at run time, not at build time.
            var copyValue = typeof(GraphCopier).GetMethod(nameof(GraphCopier.CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;
            var refused = typeof(GraphCopier).GetMethod(nameof(GraphCopier.Refused), BindingFlags.Static | BindingFlags.NonPublic)!;
            var slow = new List<FieldInfo>();
            foreach (var f in fields)
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    // An empty delegate field is fine (the copy keeps its own default); a set one is refused.
                    body.Add(Expression.IfThen(
                        Expression.NotEqual(Expression.Field(from, f), Expression.Constant(null, f.FieldType)),
                        Expression.Throw(Expression.Call(refused, context, Expression.Constant(type.Name), Expression.Constant(f.Name)))));
                    continue;
                }

                if (f.IsInitOnly)
                {
                    slow.Add(f);
                    continue;
                }

                Expression value = Expression.Field(from, f);
                if (!IsShared(f.FieldType))
                {
                    // CopyValue works on object, so its result is cast back to the declared field
                    // type before the assignment.
                    value = Expression.Convert(Expression.Call(copyValue, Expression.Convert(value, typeof(object)), context), f.FieldType);
                }

                body.Add(Expression.Assign(Expression.Field(to, f), value));
            }

            var fast = Expression.Lambda<Action<object, object, CopyContext>>(Expression.Block([from, to], body), fromObj, toObj, context).Compile();
            if (slow.Count == 0)
            {
                return fast;
            }

            // Read-only fields cannot be written by a compiled expression; they take the reflection path.
            var readOnly = slow.ToArray();
            return (a, b, c) =>
            {
                fast(a, b, c);
                foreach (var f in readOnly)
                {
                    f.SetValue(b, IsShared(f.FieldType) ? f.GetValue(a) : CopyValue(f.GetValue(a), c));
                }
            };
        }

        private static Func<object, CopyContext, object> CompileListCopy(Type listType)
        {
            var element = listType.GetGenericArguments()[0];
            var list = Expression.Parameter(typeof(object), "list");
            var context = Expression.Parameter(typeof(CopyContext), "context");
            bool plain = element.IsValueType || element == typeof(string);
            // Closing the generic method over the element type lets a List<int> be copied without
            // boxing its items.
            var method = typeof(GraphCopier)
                .GetMethod(plain ? nameof(CopyValueList) : nameof(CopyReferenceList), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(element);
            Expression call = plain
                ? Expression.Call(method, Expression.Convert(list, listType))
                : Expression.Call(method, Expression.Convert(list, listType), context);
            return Expression.Lambda<Func<object, CopyContext, object>>(Expression.Convert(call, typeof(object)), list, context).Compile();
        }

        private static List<FieldInfo> FieldsOf(Type type)
        {
            var fields = new List<FieldInfo>();
            // The base fields of Component hold per-instance state, such as the owning object and
            // lifecycle flags, which a copy must not inherit.
            var stopAt = typeof(Component).IsAssignableFrom(type) ? typeof(Component) : typeof(object);
            for (var t = type; t is not null && t != stopAt && t != typeof(object); t = t.BaseType)
            {
                // Each level is read separately because reflection on a derived type does not
                // return the private fields of its bases. Backing fields of auto-properties are
                // included.
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.IsDefined(typeof(NonSerializedAttribute), false))
                    {
                        fields.Add(f);
                    }
                }
            }

            return fields;
        }
    }
}

/// <summary>The remap table of one spawn (template object → copy), kept and cleared between spawns.</summary>
internal sealed class CopyContext
{
    /// <summary>
    /// Compares by reference, so two distinct settings objects that are equal by their own Equals
    /// still get a copy each.
    /// </summary>
    public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
    public readonly List<SceneObject> Originals = [];

    /// <summary>For a reuse: the copy's children that its template does not have.</summary>
    public readonly List<SceneObject> Extras = [];

    /// <summary>For error messages: the template and the object being copied.</summary>
    public string TemplateName = "";

    public string CurrentObject = "";

    public void Clear()
    {
        Map.Clear();
        Originals.Clear();
        Extras.Clear();
        TemplateName = CurrentObject = "";
    }
}
