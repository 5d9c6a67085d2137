using System.Numerics;

namespace Gravewick.Engine.Rendering;

/// <summary>
/// The volume a camera sees, as six inward-facing planes in world space. Used to skip meshes
/// that cannot appear on screen.
/// </summary>
public readonly struct Frustum
{
    // Six fields rather than an array: a frustum per frame costs no garbage.
    private readonly Plane near, far, left, right, bottom, top;

    private Frustum(Plane near, Plane far, Plane left, Plane right, Plane bottom, Plane top)
    {
        this.near = near;
        this.far = far;
        this.left = left;
        this.right = right;
        this.bottom = bottom;
        this.top = top;
    }

    /// <summary>
    /// The frustum of a camera at <paramref name="eye"/> turned by <paramref name="rotation"/>
    /// (looking along its +z), with a vertical field of view in degrees, a width/height aspect
    /// and near and far distances in world units.
    /// </summary>
    public static Frustum FromPose(Vector3 eye, Quaternion rotation, float verticalFovDegrees, float aspect, float near, float far)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        float tanV = MathF.Tan(verticalFovDegrees * Mathx.Deg2Rad / 2f);
        float tanH = tanV * aspect;
        Plane Through(Vector3 normal, Vector3 point)
        {
            var n = Vector3.Normalize(normal);
            return new Plane(n, -Vector3.Dot(n, point));
        }

        return new Frustum(
            Through(f, eye + (f * near)),
            Through(-f, eye + (f * far)),
            Through((f * tanH) + r, eye),
            Through((f * tanH) - r, eye),
            Through((f * tanV) + u, eye),
            Through((f * tanV) - u, eye));
    }

    /// <summary>False when the sphere lies wholly outside; true when it may be seen.</summary>
    public bool Intersects(Vector3 center, float radius) =>
        Inside(near, center, radius) && Inside(far, center, radius) && Inside(left, center, radius) &&
        Inside(right, center, radius) && Inside(bottom, center, radius) && Inside(top, center, radius);

    /// <summary>True when the sphere lies wholly inside every plane (nothing of it can be cut off).</summary>
    public bool Contains(Vector3 center, float radius) =>
        Within(near, center, radius) && Within(far, center, radius) && Within(left, center, radius) &&
        Within(right, center, radius) && Within(bottom, center, radius) && Within(top, center, radius);

    private static bool Within(Plane p, Vector3 center, float radius) => Vector3.Dot(p.Normal, center) + p.D >= radius;

    private static bool Inside(Plane p, Vector3 center, float radius) => Vector3.Dot(p.Normal, center) + p.D >= -radius;
}
