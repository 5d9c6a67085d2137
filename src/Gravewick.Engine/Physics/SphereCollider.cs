using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Gravewick.Engine.Physics;

/// <summary>A sphere collider about <see cref="Collider.Center"/>; scaled by the largest scale component.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius in world units before scaling; must be positive.</summary>
    public float Radius
    {
        get;
        set => SetPositive(ref field, value, "sphere radius");
    } = 0.5f;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var s = AbsScale(scale);
        float r = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        if (!Positive(r))
        {
            Refuse($"scaled sphere radius {r}");
            return null;
        }

        return new SphereShape(r);
    }
}
