using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Gravewick.Engine.Physics;

/// <summary>A box collider of full side lengths <see cref="Size"/> about <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full side lengths in world units before scaling; every side must be positive.</summary>
    public Vector3 Size
    {
        get;
        set => SetPositive(ref field, value, "box size");
    } = Vector3.One;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var size = Size * AbsScale(scale);
        if (!Positive(size))
        {
            Refuse($"scaled box size {size}");
            return null;
        }

        return new BoxShape(size.ToJ());
    }
}
