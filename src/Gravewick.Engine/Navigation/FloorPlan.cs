using System.Numerics;

namespace Gravewick.Engine.Navigation;

/// <summary>
/// A walkable surface drawn from a plan instead of baked from a scene's colliders: the caller sets
/// each cell's floor height (or leaves it blocked) and asks which points an agent of a radius can
/// walk between, with the same steps, slopes and clearance as a baked surface. A level checker uses it
/// to find pickups and exits that cannot be reached before anything is built.
/// </summary>
public sealed class FloorPlan
{
    /// <summary>Height an agent steps up without a slope, as on a baked surface.</summary>
    public const float StepHeight = 0.4f;

    private readonly float[] height;
    private readonly float[] normalY;
    private WalkableSurface? surface;
    private int[]? labels;
    private float labelledRadius = float.NaN;

    /// <summary>A plan of <paramref name="width"/> × <paramref name="depth"/> cells of <paramref name="cellSize"/> from the corner (<paramref name="originX"/>, <paramref name="originZ"/>), all blocked.</summary>
    public FloorPlan(float originX, float originZ, int width, int depth, float cellSize)
    {
        if (width <= 0 || depth <= 0 || !(cellSize > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a floor plan needs at least one cell of a positive size");
        }

        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        height = new float[width * depth];
        normalY = new float[width * depth];
        Array.Fill(height, float.NaN);
        Array.Fill(normalY, 1f);
    }

    public float OriginX { get; }

    public float OriginZ { get; }

    public int Width { get; }

    public int Depth { get; }

    public float CellSize { get; }

    /// <summary>The world position of a cell's centre at floor level 0.</summary>
    public Vector3 Centre(int x, int z) => new(OriginX + ((x + 0.5f) * CellSize), 0f, OriginZ + ((z + 0.5f) * CellSize));

    /// <summary>Gives the cell a flat floor at <paramref name="floor"/>.</summary>
    public void SetFloor(int x, int z, float floor)
    {
        height[(z * Width) + x] = floor;
        surface = null;
    }

    /// <summary>Blocks the cell: nothing stands on it.</summary>
    public void Block(int x, int z)
    {
        height[(z * Width) + x] = float.NaN;
        surface = null;
    }

    /// <summary>True when an agent of <paramref name="radius"/> standing within <paramref name="tolerance"/> of each point can walk from one to the other.</summary>
    public bool Connected(Vector3 from, Vector3 to, float radius, float tolerance)
    {
        var labelled = Labels(radius);
        var a = LabelsNear(from, tolerance, labelled);
        return a.Count > 0 && LabelsNear(to, tolerance, labelled).Overlaps(a);
    }

    /// <summary>True when an agent of <paramref name="radius"/> can stand within <paramref name="tolerance"/> of the point.</summary>
    public bool Standable(Vector3 at, float radius, float tolerance) => LabelsNear(at, tolerance, Labels(radius)).Count > 0;

    private int[] Labels(float radius)
    {
        if (surface is null)
        {
            surface = new WalkableSurface(OriginX, OriginZ, Width, Depth, CellSize, (float[])height.Clone(), normalY);
            surface.Refresh(StepHeight, 45f);
            labels = null;
        }

        if (labels is null || labelledRadius != radius)
        {
            labels ??= new int[Width * Depth];
            surface.Label(radius, labels);
            labelledRadius = radius;
        }

        return labels;
    }

    private HashSet<int> LabelsNear(Vector3 at, float tolerance, int[] labelled)
    {
        var found = new HashSet<int>();
        int reach = (int)MathF.Ceiling(tolerance / CellSize);
        int cx = (int)MathF.Floor((at.X - OriginX) / CellSize);
        int cz = (int)MathF.Floor((at.Z - OriginZ) / CellSize);
        for (int z = cz - reach; z <= cz + reach; z++)
        {
            for (int x = cx - reach; x <= cx + reach; x++)
            {
                if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth)
                {
                    continue;
                }

                var c = Centre(x, z);
                float dx = c.X - at.X, dz = c.Z - at.Z;
                if ((dx * dx) + (dz * dz) <= tolerance * tolerance && labelled[(z * Width) + x] >= 0)
                {
                    found.Add(labelled[(z * Width) + x]);
                }
            }
        }

        return found;
    }
}
