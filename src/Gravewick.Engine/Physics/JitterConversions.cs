using System.Numerics;
using Jitter2.LinearMath;

namespace Gravewick.Engine.Physics;

/// <summary>
/// The one place where engine maths meets the physics library's types, so that a change of
/// library touches one file. Both libraries use the same axes, so the conversions copy components.
/// </summary>
internal static class JitterConversions
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}
