using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Gravewick.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest enabled <see cref="Rigidbody"/>
/// on its object or a parent; without one it is static level geometry that follows its
/// transform. A trigger never pushes anything and reports entries and exits instead. Its layer
/// is the object's <see cref="SceneObject.Layer"/>.
/// </summary>
public abstract class Collider : Component
{
    private static int nextId;

    [NonSerialized] internal RigidBodyShape? shape;
    [NonSerialized] internal List<RigidBodyShape>? extraShapes;
    [NonSerialized] internal BodyLink? link;
    [NonSerialized] internal bool pendingSync;
    [NonSerialized] internal HashSet<Collider>? inside;
    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal readonly int id = Interlocked.Increment(ref nextId);

    private bool isTrigger;
    private Vector3 center;

    /// <summary>A trigger reports overlaps through <see cref="ITriggerListener"/> and never collides.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                Changed();
            }
        }
    }

    /// <summary>Centre of the shape in the object's own axes, in world units before scaling.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!Mathx.IsFinite(value))
            {
                Refuse($"centre {value}");
                return;
            }

            center = value;
            Changed();
        }
    }

    /// <summary>The rigid body that carries this collider: the nearest enabled one on the object or a parent, or null.</summary>
    public virtual Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = SceneObjectOrNull?.Transform; t is not null; t = t.Parent)
            {
                var components = t.SceneObject.Components;
                for (int i = 0; i < components.Count; i++)
                {
                    if (components[i] is Rigidbody rb && rb.IsActiveAndEnabled)
                    {
                        return rb;
                    }
                }
            }

            return null;
        }
    }

    /// <summary>The collision layer (the object's layer).</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>True while the collider takes part in the physics world.</summary>
    public bool IsInWorld => shape is not null;

    /// <summary>World-space bounding box of the shape, or an empty box at the object when not in the world.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (shape is null)
            {
                var p = Transform.Position;
                return (p, p);
            }

            var box = shape.WorldBoundingBox;
            return (box.Min.ToNumerics(), box.Max.ToNumerics());
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => world?.ClosestPoint(this, point) ?? Transform.Position;

    /// <summary>A collider that is its own kinematic body (the character mover) rather than part of a rigid body.</summary>
    internal virtual bool OwnsKinematicBody => false;

    /// <summary>
    /// Builds the library shape with the given scale, centred on the collider's own centre; null when
    /// the sizes are unusable (already logged).
    /// </summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    /// <summary>Several shapes (a triangle mesh); the default is the single <see cref="CreateShape"/>.</summary>
    internal virtual bool IsMesh => false;

    protected internal override void OnEnable()
    {
        SceneObject.LayerChanged += OnLayerChanged;
        Scene.Physics.Register(this);
    }

    protected internal override void OnDisable()
    {
        SceneObject.LayerChanged -= OnLayerChanged;
        world?.Unregister(this);
    }

    /// <summary>Call after a shape setting changed: the world rebuilds the shape before its next step or query.</summary>
    protected void Changed() => world?.MarkDirty(this);

    /// <summary>Logs a refused setting for this collider.</summary>
    protected void Refuse(string what)
    {
        var scene = SceneObjectOrNull?.Scene;
        scene?.Runtime.Log.Error($"{SceneObjectOrNull?.Name}.{GetType().Name}: refused {what}");
    }

    internal static bool Positive(float v) => float.IsFinite(v) && v > 0f;

    /// <summary>Stores a size that must be a positive number, or refuses it with an error line.</summary>
    protected void SetPositive(ref float target, float value, string what)
    {
        if (!Positive(value))
        {
            Refuse($"{what} {value}");
            return;
        }

        target = value;
        Changed();
    }

    /// <summary>Stores a size whose every component must be a positive number, or refuses it with an error line.</summary>
    protected void SetPositive(ref Vector3 target, Vector3 value, string what)
    {
        if (!Positive(value))
        {
            Refuse($"{what} {value}");
            return;
        }

        target = value;
        Changed();
    }

    internal static bool Positive(Vector3 v) => Positive(v.X) && Positive(v.Y) && Positive(v.Z);

    internal static Vector3 AbsScale(Vector3 s) => Vector3.Abs(s);

    private void OnLayerChanged(SceneObject _) => world?.FiltersChanged();
}
