using System.Numerics;

namespace Gravewick.Engine.Rendering;

/// <summary>
/// The volume a camera sees, as six inward-facing planes in world space. Used to skip meshes
/// that cannot appear on screen.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane[] planes;

    private Frustum(Plane[] planes) => this.planes = planes;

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
        [
            Through(f, eye + (f * near)),
            Through(-f, eye + (f * far)),
            Through((f * tanH) + r, eye),
            Through((f * tanH) - r, eye),
            Through((f * tanV) + u, eye),
            Through((f * tanV) - u, eye),
        ]);
    }

    /// <summary>False when the sphere lies wholly outside; true when it may be seen.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        foreach (var p in planes)
        {
            if (Vector3.Dot(p.Normal, center) + p.D < -radius)
            {
                return false;
            }
        }

        return true;
    }
}
