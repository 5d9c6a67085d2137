/*
 * Turns a scene's static collider shapes into the floor height and floor slope of each grid cell.
 * Bake gathers the shapes that pass Bakes, fits a grid to their combined X/Z bounds, and has
 * AddSpans append spans to one shared list, shape by shape. Sorting that list brings each cell's
 * spans together, lowest top first, so one pass can pick the floor. The resulting WalkableSurface
 * has no links or clearance until its Refresh has run.
 */
using Gravewick.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gravewick.Engine.Navigation;

/// <summary>
/// Builds a <see cref="WalkableSurface"/> from the static colliders of a scene: every collider
/// gives a solid span [bottom, top] over each cell it covers (found by casting down and up
/// through its exact shape at the cell centre); a cell's floor is the lowest span top with room
/// above it for an agent's height. Runs once when the scene loads, never per frame.
/// </summary>
internal static class SurfaceBaker
{
    private const int MaxCells = 1 << 20;

    private readonly record struct Span(int Cell, float Bottom, float Top, float NormalY);

    /// <summary>
    /// Returns null when nothing qualifies. cellSize is a minimum: the surface's own CellSize may
    /// be larger.
    /// </summary>
    public static WalkableSurface? Bake(Scene scene, float cellSize, float agentHeight, Log log)
    {
        var physics = scene.Physics;
        // Comes before the shapes are read, because everything below uses the physics bodies'
        // poses and world boxes, not the scene transforms.
        physics.Sync();
        var shapes = new List<(RigidBodyShape Shape, RigidBody Body)>();
        foreach (var c in scene.FindAll<Collider>())
        {
            if (!Bakes(c))
            {
                continue;
            }

            // When extraShapes is set it replaces the single shape. Bakes has already established
            // that link is not null.
            if (c.extraShapes is { } many)
            {
                foreach (var s in many)
                {
                    shapes.Add((s, c.link!.Body));
                }
            }
            else if (c.shape is { } one)
            {
                shapes.Add((one, c.link!.Body));
            }
        }

        if (shapes.Count == 0)
        {
            return null;
        }

        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var (s, _) in shapes)
        {
            var box = s.WorldBoundingBox;
            minX = MathF.Min(minX, box.Min.X);
            minZ = MathF.Min(minZ, box.Min.Z);
            maxX = MathF.Max(maxX, box.Max.X);
            maxZ = MathF.Max(maxZ, box.Max.Z);
        }

        float size = cellSize;
        int width, depth;
        // Grows the cells until the grid fits. A 1500 × 1500 scene at size 1 needs 2,250,000
        // cells, over the limit of 1,048,576; at 1.5 it needs 1000 × 1000 and fits. The product is
        // taken as long because a huge scene would overflow int and could pass the test.
        while (true)
        {
            width = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / size));
            depth = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / size));
            if ((long)width * depth <= MaxCells)
            {
                break;
            }

            size *= 1.5f;
        }

        if (size != cellSize)
        {
            log.Info($"Navigation: the scene spans {maxX - minX:F0} × {maxZ - minZ:F0}; cells grown to {size:F2} to stay within {MaxCells} cells");
        }

        var spans = new List<Span>();
        foreach (var (shape, body) in shapes)
        {
            AddSpans(shape, body, minX, minZ, width, depth, size, spans);
        }

        // Both keys matter: the scan below needs a cell's spans adjacent, and takes the first free
        // top as the lowest.
        spans.Sort(static (a, b) => a.Cell != b.Cell ? a.Cell.CompareTo(b.Cell) : a.Top.CompareTo(b.Top));
        int n = width * depth;
        var height = new float[n];
        var normal = new float[n];
        // NaN marks a cell no shape covers; Refresh treats it as unwalkable.
        Array.Fill(height, float.NaN);
        int i = 0;
        while (i < spans.Count)
        {
            int cell = spans[i].Cell;
            int end = i;
            while (end < spans.Count && spans[end].Cell == cell)
            {
                end++;
            }

            // Lowest top with headroom: under a table or a crate there is none, under a ceiling there is.
            for (int k = i; k < end; k++)
            {
                float top = spans[k].Top;
                bool free = true;
                for (int m = i; m < end && free; m++)
                {
                    // With agentHeight 1.8 and a floor top at 0, a crate spanning 0 to 1 blocks
                    // the floor, so the crate's top is taken; a ceiling from 3 up does not block.
                    // The 0.01 keeps nearly level tops from blocking each other. Nothing rises
                    // above the highest top, so a cell with spans always gets a floor.
                    if (m != k && spans[m].Bottom < top + agentHeight && spans[m].Top > top + 0.01f)
                    {
                        free = false;
                    }
                }

                if (free)
                {
                    height[cell] = top;
                    normal[cell] = spans[k].NormalY;
                    break;
                }
            }

            i = end;
        }

        return new WalkableSurface(minX, minZ, width, depth, size, height, normal);
    }

    /// <summary>Static, solid level geometry; movable obstacles (doors) and agents' own bodies are left out.</summary>
    internal static bool Bakes(Collider c) =>
        !c.IsTrigger && c.IsActiveAndEnabled && c.shape is not null && c.link is { Kind: LinkKind.Static }
        && !c.OwnsKinematicBody && c.GetComponentInParent<NavigationObstacle>() is null
        && c.GetComponentInParent<NavigationAgent>() is null;

    /// <summary>
    /// Adds at most one span per cell for the shape, and none where the ray down through the cell
    /// centre misses.
    /// </summary>
    private static void AddSpans(RigidBodyShape shape, RigidBody body, float originX, float originZ, int width, int depth, float size, List<Span> spans)
    {
        var box = shape.WorldBoundingBox;
        int x0 = Math.Max(0, (int)MathF.Floor((box.Min.X - originX) / size));
        // A box ending on the grid's far edge gives index width, hence the clamp to the last cell.
        int x1 = Math.Min(width - 1, (int)MathF.Floor((box.Max.X - originX) / size));
        int z0 = Math.Max(0, (int)MathF.Floor((box.Min.Z - originZ) / size));
        int z1 = Math.Min(depth - 1, (int)MathF.Floor((box.Max.Z - originZ) / size));
        ref RigidBodyData d = ref body.Data;
        var orientation = d.Orientation;
        var position = d.Position;
        // Rays start one unit outside the box. Their directions have unit length, so lambda is a
        // distance: for a top at 0.2, above is 1.2, lambda 1, and 1.2 − 1 gives 0.2.
        float above = box.Max.Y + 1f;
        float below = box.Min.Y - 1f;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var down = new JVector(originX + ((x + 0.5f) * size), above, originZ + ((z + 0.5f) * size));
                var dirDown = new JVector(0, -1, 0);
                if (!NarrowPhase.RayCast(shape, orientation, position, down, dirDown, out float lambdaDown, out JVector n) || !float.IsFinite(lambdaDown))
                {
                    continue;
                }

                var up = new JVector(down.X, below, down.Z);
                var dirUp = new JVector(0, 1, 0);
                // If the upward ray misses, the span has zero thickness but still counts as a
                // floor and as an obstruction.
                float bottom = NarrowPhase.RayCast(shape, orientation, position, up, dirUp, out float lambdaUp, out _) && float.IsFinite(lambdaUp)
                    ? below + lambdaUp
                    : above - lambdaDown;
                float top = above - lambdaDown;
                // Min keeps Bottom from exceeding Top when the two rays disagree slightly.
                spans.Add(new Span((z * width) + x, MathF.Min(bottom, top), top, n.Y));
            }
        }
    }
}
