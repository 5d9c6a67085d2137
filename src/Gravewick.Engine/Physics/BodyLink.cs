using Jitter2.Dynamics;

namespace Gravewick.Engine.Physics;

/// <summary>How a library body moves.</summary>
internal enum LinkKind
{
    Static,
    Kinematic,
    Dynamic,
}

/// <summary>
/// One library body and what drives it: a <see cref="Rigidbody"/> with the colliders it carries,
/// a static collider on its own, or the character mover's capsule.
/// </summary>
internal sealed class BodyLink(PhysicsWorld world, RigidBody body, Transform transform, LinkKind kind, Rigidbody? component)
{
    public PhysicsWorld World { get; } = world;

    public RigidBody Body { get; } = body;

    /// <summary>The transform the body follows or writes back to.</summary>
    public Transform Transform { get; } = transform;

    public LinkKind Kind { get; set; } = kind;

    /// <summary>The rigid body component, or null for a static collider or the mover.</summary>
    public Rigidbody? Component { get; } = component;

    public List<Collider> Colliders { get; } = [];

    /// <summary>Transform version the body's pose last matched.</summary>
    public int SyncedVersion { get; set; } = -1;

    /// <summary>A kinematic body was given a velocity to reach its transform this step.</summary>
    public bool KinematicMoving { get; set; }

    public bool Removed { get; set; }
}
