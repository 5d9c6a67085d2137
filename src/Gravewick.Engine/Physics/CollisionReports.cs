using System.Numerics;

namespace Gravewick.Engine.Physics;

/// <summary>One point of a contact, in world space.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// A contact seen from one side: the other collider, its object and body, and the contact
/// points. Normals point from the other collider toward this one (a ball landing on the floor
/// gets +y).
/// </summary>
public sealed class Collision
{
    internal Collision(Collider self, Collider other, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        ThisCollider = self;
        Collider = other;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The receiver's own collider.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigid body, or null for level geometry.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Contact points at the moment of first touch; empty for an exit.</summary>
    public ContactPoint[] Contacts { get; }

    /// <summary>Velocity of the other body relative to this one at impact, in m/s.</summary>
    public Vector3 RelativeVelocity { get; }

    public ContactPoint GetContact(int index) => Contacts[index];
}

/// <summary>
/// Implemented by components that want contact reports of colliders on their object (or, for a
/// rigid body, of the colliders it carries). Called after the physics step, never during it.
/// </summary>
public interface ICollisionListener
{
    /// <summary>The first contact of a new touch.</summary>
    void OnCollisionEnter(Collision collision);

    /// <summary>The touch ended (also when the other side was removed, deactivated or filtered out).</summary>
    void OnCollisionExit(Collision collision)
    {
    }
}

/// <summary>Implemented by components that want trigger reports; both sides of the pair are told.</summary>
public interface ITriggerListener
{
    /// <summary>Once per entry: <paramref name="other"/> started to overlap a trigger (or, on the trigger's side, entered it).</summary>
    void OnTriggerEnter(Collider other);

    /// <summary>Once per exit, also when the other side was removed or deactivated.</summary>
    void OnTriggerExit(Collider other)
    {
    }
}

/// <summary>The nearest hit of a ray.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;

    public SceneObject SceneObject => Collider.SceneObject;
}
