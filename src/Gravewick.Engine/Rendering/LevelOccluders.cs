using System.Numerics;
using Gravewick.Engine.Physics;

namespace Gravewick.Engine.Rendering;

/// <summary>
/// The walls of a level as the renderer sees them: every static, solid box collider at least
/// <see cref="MinHeight"/> tall (floors, tables and crates are too low to hide anything behind them
/// reliably). A model whose sample points are all hidden from the eye by walls is not drawn, so the
/// crowd in the next room costs nothing. Taken from the colliders the level already has; rebuilt
/// when the set of colliders changes.
/// </summary>
public sealed class LevelOccluders
{
    /// <summary>Height in metres a box must have to count as a wall.</summary>
    public const float MinHeight = 1.9f;

    private readonly List<Box> boxes = [];
    private readonly List<BoxCollider> scratch = [];
    private Scene? builtFor;
    private int builtCount = -1;

    /// <summary>Walls found in the last <see cref="Refresh"/>.</summary>
    public int Count => boxes.Count;

    /// <summary>Re-reads the walls of <paramref name="scene"/> when it or its number of box colliders changed since the last call.</summary>
    public void Refresh(Scene scene)
    {
        scene.FindAll(scratch);
        if (ReferenceEquals(scene, builtFor) && scratch.Count == builtCount)
        {
            return;
        }

        builtFor = scene;
        builtCount = scratch.Count;
        boxes.Clear();
        foreach (var c in scratch)
        {
            if (!c.Enabled || c.IsTrigger || c.AttachedRigidbody is not null)
            {
                continue;
            }

            var world = c.Transform.LocalToWorld;
            if (!Matrix4x4.Decompose(world, out var scale, out var rotation, out _))
            {
                continue;
            }

            var half = Vector3.Abs(c.Size * scale) / 2f;
            var center = Vector3.Transform(c.Center, world);
            // Only the height along world up decides whether it is a wall, so a tilted box counts by what it really covers.
            var up = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(rotation));
            float extentUp = MathF.Abs(up.X * half.X * 2f) + MathF.Abs(up.Y * half.Y * 2f) + MathF.Abs(up.Z * half.Z * 2f);
            if (extentUp < MinHeight)
            {
                continue;
            }

            boxes.Add(new Box(center, Quaternion.Inverse(rotation), half));
        }
    }

    /// <summary>True when the straight line from <paramref name="from"/> to <paramref name="to"/> passes through a wall.</summary>
    public bool Blocked(Vector3 from, Vector3 to)
    {
        for (int i = 0; i < boxes.Count; i++)
        {
            if (boxes[i].Cuts(from, to))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// False when every sample point of the sphere (its centre, its sides across the line of sight,
    /// its top and bottom) is hidden from <paramref name="eye"/> by a wall; true when any may be seen.
    /// </summary>
    public bool MaySee(Vector3 eye, Vector3 center, float radius)
    {
        if (boxes.Count == 0)
        {
            return true;
        }

        var toward = center - eye;
        float distance = toward.Length();
        if (distance <= radius)
        {
            return true;
        }

        var side = Vector3.Cross(Vector3.UnitY, toward);
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) * radius : new Vector3(radius, 0, 0);
        var up = new Vector3(0, radius, 0);
        return !Blocked(eye, center) || !Blocked(eye, center + side) || !Blocked(eye, center - side) ||
               !Blocked(eye, center + up) || !Blocked(eye, center - up);
    }

    private readonly record struct Box(Vector3 Center, Quaternion ToLocal, Vector3 Half)
    {
        public bool Cuts(Vector3 from, Vector3 to)
        {
            var a = Vector3.Transform(from - Center, ToLocal);
            var b = Vector3.Transform(to - Center, ToLocal);
            var d = b - a;
            float enter = 0f, exit = 1f;
            return Slab(a.X, d.X, Half.X, ref enter, ref exit) && Slab(a.Y, d.Y, Half.Y, ref enter, ref exit) &&
                   Slab(a.Z, d.Z, Half.Z, ref enter, ref exit) && exit - enter > 1e-4f;
        }

        private static bool Slab(float start, float delta, float half, ref float enter, ref float exit)
        {
            if (MathF.Abs(delta) < 1e-9f)
            {
                return start > -half && start < half;
            }

            float t0 = (-half - start) / delta;
            float t1 = (half - start) / delta;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            return enter < exit;
        }
    }
}
