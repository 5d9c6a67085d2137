using System.Numerics;
using Gravewick.Engine;

namespace Gravewick.Game.Content;

/// <summary>
/// Moves its object (a cut scene's camera) through <see cref="points"/> along a smooth curve in
/// <see cref="duration"/> seconds of game time, looking at the matching entry of
/// <see cref="lookAt"/> blended along the way. Eased at both ends so the shot settles.
/// </summary>
public sealed class CameraPath : Component
{
    public List<Vector3> points = [];
    public List<Vector3> lookAt = [];
    public float duration = 10f;

    [NonSerialized] private float elapsed;

    /// <summary>0 at the first point, 1 at the last.</summary>
    public float Progress => duration > 0f ? Mathx.Clamp01(elapsed / duration) : 1f;

    protected override void OnStart() => Place();

    protected override void OnUpdate()
    {
        elapsed += Time.DeltaTime;
        Place();
    }

    /// <summary>The eye position and the point looked at, at <paramref name="t"/> (0..1) along the path.</summary>
    public (Vector3 Eye, Vector3 Target) Sample(float t)
    {
        t = Mathx.Clamp01(t);
        float eased = t * t * (3f - (2f * t));
        return (Along(points, eased), Along(lookAt.Count > 0 ? lookAt : points, eased));
    }

    private void Place()
    {
        if (points.Count == 0)
        {
            return;
        }

        var (eye, target) = Sample(Progress);
        Transform.Position = eye;
        if (Vector3.DistanceSquared(eye, target) > 1e-6f)
        {
            Transform.LookAt(target);
        }
    }

    // Catmull-Rom through every point, the ends repeated, so the curve passes each one.
    private static Vector3 Along(List<Vector3> path, float t)
    {
        if (path.Count == 1)
        {
            return path[0];
        }

        float f = t * (path.Count - 1);
        int i = Math.Min((int)f, path.Count - 2);
        float u = f - i;
        var p0 = path[Math.Max(i - 1, 0)];
        var p1 = path[i];
        var p2 = path[i + 1];
        var p3 = path[Math.Min(i + 2, path.Count - 1)];
        float u2 = u * u;
        float u3 = u2 * u;
        return 0.5f * ((2f * p1) + ((p2 - p0) * u) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * u2) + (((3f * p1) - p0 - (3f * p2) + p3) * u3));
    }
}
