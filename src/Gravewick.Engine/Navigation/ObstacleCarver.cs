using System.Numerics;
using Gravewick.Engine.Physics;

namespace Gravewick.Engine.Navigation;

/// <summary>
/// Takes the cells a movable obstacle stands on out of the surface: a cell is carved when the
/// obstacle's collider reaches into the space an agent would fill above the cell's floor. Works
/// from the collider's transform, so a door moved this frame carves where it is now.
/// </summary>
internal static class ObstacleCarver
{
    public static void Carve(WalkableSurface s, Collider c, float agentHeight)
    {
        if (c is BoxCollider box)
        {
            CarveBox(s, box, agentHeight);
            return;
        }

        var (min, max) = c.Bounds;
        CarveRange(s, min, max, agentHeight, null);
    }

    private static void CarveBox(WalkableSurface s, BoxCollider box, float agentHeight)
    {
        var t = box.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        var half = box.Size * scale * 0.5f;
        var rotation = t.Rotation;
        var centre = t.Position + Vector3.Transform(box.Center * scale, rotation);
        // The box's world bounds: the rotated half extents summed per axis.
        var ax = Vector3.Transform(new Vector3(half.X, 0, 0), rotation);
        var ay = Vector3.Transform(new Vector3(0, half.Y, 0), rotation);
        var az = Vector3.Transform(new Vector3(0, 0, half.Z), rotation);
        var extent = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        var inverse = Quaternion.Inverse(rotation);
        CarveRange(s, centre - extent, centre + extent, agentHeight, (bottom, top) =>
            SegmentHitsBox(Vector3.Transform(bottom - centre, inverse), Vector3.Transform(top - centre, inverse), half));
    }

    private static void CarveRange(WalkableSurface s, Vector3 min, Vector3 max, float agentHeight, Func<Vector3, Vector3, bool>? exact)
    {
        int x0 = Math.Max(0, s.CellX(min.X));
        int x1 = Math.Min(s.Width - 1, s.CellX(max.X));
        int z0 = Math.Max(0, s.CellZ(min.Z));
        int z1 = Math.Min(s.Depth - 1, s.CellZ(max.Z));
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int cell = s.Index(x, z);
                float floor = s.BaseHeight(cell);
                if (float.IsNaN(floor))
                {
                    continue;
                }

                var centre = s.Centre(cell);
                var bottom = new Vector3(centre.X, floor + 0.02f, centre.Z);
                var top = new Vector3(centre.X, floor + agentHeight, centre.Z);
                bool hit = exact is null ? max.Y > bottom.Y && min.Y < top.Y : exact(bottom, top);
                if (hit)
                {
                    s.Carve(cell);
                }
            }
        }
    }

    /// <summary>Slab test of the segment a→b against the box of half extents <paramref name="half"/> about the origin.</summary>
    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 half)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float dir = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float h = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(dir) < 1e-8f)
            {
                if (start < -h || start > h)
                {
                    return false;
                }

                continue;
            }

            float ta = (-h - start) / dir;
            float tb = (h - start) / dir;
            if (ta > tb)
            {
                (ta, tb) = (tb, ta);
            }

            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1)
            {
                return false;
            }
        }

        return true;
    }
}
