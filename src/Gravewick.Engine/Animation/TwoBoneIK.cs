using System.Numerics;

namespace Gravewick.Engine.Animation;

/// <summary>
/// Analytic two-bone IK (shoulder–elbow–hand, hip–knee–foot). The limb keeps the bend plane of
/// its current pose; a goal out of reach stretches the limb straight toward it.
/// </summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Turns <paramref name="upper"/> and <paramref name="lower"/> so <paramref name="end"/> lies at
    /// <paramref name="goal"/> (world). <paramref name="bendHint"/> is the world direction the middle
    /// joint bends toward when the limb is straight and gives no plane of its own.
    /// </summary>
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 goal, Vector3 bendHint)
    {
        var s = upper.Position;
        var e = lower.Position;
        var h = end.Position;
        float a = Vector3.Distance(s, e);
        float b = Vector3.Distance(e, h);
        if (a < 1e-5f || b < 1e-5f)
        {
            return;
        }

        var toGoal = goal - s;
        float d = toGoal.Length();
        if (d < 1e-5f)
        {
            return;
        }

        var dir = toGoal / d;
        // Out of reach: straight limb toward the goal; too close: fold as far as the lengths allow.
        d = Math.Clamp(d, MathF.Abs(a - b) + 1e-4f, a + b);

        // Bend direction: the current elbow's offset from the shoulder-goal line, else the hint.
        var bend = (e - s) - (Vector3.Dot(e - s, dir) * dir);
        if (bend.LengthSquared() < 1e-8f * a * a)
        {
            bend = bendHint - (Vector3.Dot(bendHint, dir) * dir);
            if (bend.LengthSquared() < 1e-10f)
            {
                bend = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            }
        }

        bend = Vector3.Normalize(bend);
        float cosA = Math.Clamp(((a * a) + (d * d) - (b * b)) / (2 * a * d), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - (cosA * cosA)));
        var elbow = s + (dir * (a * cosA)) + (bend * (a * sinA));

        upper.Rotation = FromTo(e - s, elbow - s) * upper.Rotation;
        var e2 = lower.Position;
        var h2 = end.Position;
        var target = s + (dir * MathF.Min(Vector3.Distance(goal, s), a + b));
        lower.Rotation = FromTo(h2 - e2, target - e2) * lower.Rotation;
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-8f || lt < 1e-8f)
        {
            return Quaternion.Identity;
        }

        var f = from / lf;
        var t = to / lt;
        float dot = Vector3.Dot(f, t);
        if (dot > 0.999999f)
        {
            return Quaternion.Identity;
        }

        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(f, MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        var c = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }
}
