using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Gravewick.Engine.Physics;

/// <summary>
/// A capsule collider: <see cref="Height"/> is the total length including both caps, along the
/// object's axis chosen by <see cref="Direction"/> (0 = x, 1 = y, 2 = z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Radius in world units before scaling; must be positive.</summary>
    public float Radius
    {
        get;
        set => SetPositive(ref field, value, "capsule radius");
    } = 0.5f;

    /// <summary>Total length including the caps, in world units before scaling; must be positive (shorter than 2 × radius makes a sphere).</summary>
    public float Height
    {
        get;
        set => SetPositive(ref field, value, "capsule height");
    } = 2f;

    /// <summary>The axis of the capsule: 0 = x, 1 = y (the default), 2 = z.</summary>
    public int Direction
    {
        get;
        set
        {
            if (value is < 0 or > 2)
            {
                Refuse($"capsule direction {value}");
                return;
            }

            field = value;
            Changed();
        }
    } = 1;

    /// <summary>The rotation that turns the library's y-axis capsule onto <see cref="Direction"/>.</summary>
    internal Quaternion AxisRotation => Direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var s = AbsScale(scale);
        float along = Direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float across = Direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = Radius * across;
        float h = Height * along;
        if (!Positive(r) || !Positive(h))
        {
            Refuse($"scaled capsule radius {r} height {h}");
            return null;
        }

        float length = MathF.Max(0f, h - (2f * r));
        return length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
    }
}
