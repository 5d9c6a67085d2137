using System.Numerics;

namespace Gravewick.Engine.Navigation;

/// <summary>
/// The walkable area of a scene as a heightfield of square cells over the ground plane: each
/// cell has the height of the floor an agent would stand on, links to the four neighbours it
/// can step to, and its clearance (the distance to the nearest wall, ledge or blocked cell).
/// An agent of radius r may stand on a cell whose clearance is at least r, so obstacles are
/// grown by the agent's radius without a separate surface per radius.
/// </summary>
internal sealed class WalkableSurface
{
    // Neighbour directions: 0 = +x, 1 = −x, 2 = +z, 3 = −z, then the diagonals.
    public const int East = 0;
    public const int West = 1;
    public const int North = 2;
    public const int South = 3;

    /// <summary>Field costs per step between cell centres: 5 along an axis, 7 on a diagonal (≈ 5√2).</summary>
    public const int StraightCost = 5;
    public const int DiagonalCost = 7;

    private static readonly int[] Dx = [1, -1, 0, 0];
    private static readonly int[] Dz = [0, 0, 1, -1];

    private readonly float[] baseHeight;
    private readonly float[] baseNormalY;
    private readonly bool[] carved;
    private readonly int[] labelQueue;

    public WalkableSurface(float originX, float originZ, int width, int depth, float cellSize, float[] height, float[] normalY)
    {
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        int n = width * depth;
        baseHeight = height;
        baseNormalY = normalY;
        Height = new float[n];
        Links = new byte[n];
        Clearance = new float[n];
        carved = new bool[n];
        labelQueue = new int[n];
        Array.Copy(baseHeight, Height, n);
    }

    public float OriginX { get; }

    public float OriginZ { get; }

    public int Width { get; }

    public int Depth { get; }

    public int CellCount => Width * Depth;

    /// <summary>Side of a cell in world units.</summary>
    public float CellSize { get; }

    /// <summary>Floor height per cell; NaN where there is nothing to stand on.</summary>
    public float[] Height { get; }

    /// <summary>Bit d set when an agent can step from the cell to its neighbour in direction d (0..3).</summary>
    public byte[] Links { get; }

    /// <summary>Distance in world units from the cell centre to the nearest obstacle edge; negative inside one.</summary>
    public float[] Clearance { get; }

    /// <summary>Changes whenever the surface changes (a door opened or closed); plans made on an older one are stale.</summary>
    public int Version { get; private set; }

    public int Index(int x, int z) => (z * Width) + x;

    public int CellX(float worldX) => (int)MathF.Floor((worldX - OriginX) / CellSize);

    public int CellZ(float worldZ) => (int)MathF.Floor((worldZ - OriginZ) / CellSize);

    public bool InGrid(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    /// <summary>The cell under a world point, or −1 outside the grid.</summary>
    public int CellAt(Vector3 p)
    {
        int x = CellX(p.X);
        int z = CellZ(p.Z);
        return InGrid(x, z) ? Index(x, z) : -1;
    }

    /// <summary>The cell under a world point, clamped into the grid.</summary>
    public int ClampedCellAt(Vector3 p)
    {
        int x = Math.Clamp(CellX(p.X), 0, Width - 1);
        int z = Math.Clamp(CellZ(p.Z), 0, Depth - 1);
        return Index(x, z);
    }

    public Vector3 Centre(int cell)
    {
        int x = cell % Width;
        int z = cell / Width;
        float h = Height[cell];
        return new Vector3(OriginX + ((x + 0.5f) * CellSize), float.IsNaN(h) ? 0f : h, OriginZ + ((z + 0.5f) * CellSize));
    }

    /// <summary>True when an agent of radius <paramref name="radius"/> may stand on the cell.</summary>
    public bool Passable(int cell, float radius) => Clearance[cell] >= radius - 1e-4f;

    /// <summary>The neighbour in direction d (0..3), or −1 past the grid's edge.</summary>
    public int Neighbour(int cell, int d)
    {
        int x = (cell % Width) + Dx[d];
        int z = (cell / Width) + Dz[d];
        return InGrid(x, z) ? Index(x, z) : -1;
    }

    /// <summary>True when an agent of the radius can step from the cell to its neighbour in direction d.</summary>
    public bool CanStep(int cell, int d, float radius)
    {
        if ((Links[cell] & (1 << d)) == 0)
        {
            return false;
        }

        int n = Neighbour(cell, d);
        return n >= 0 && Passable(n, radius);
    }

    /// <summary>Cost of a step in each of the eight directions of <see cref="StepMasks"/>.</summary>
    public static readonly int[] StepCosts = [StraightCost, StraightCost, StraightCost, StraightCost, DiagonalCost, DiagonalCost, DiagonalCost, DiagonalCost];

    /// <summary>Index offsets of the eight directions: +x, −x, +z, −z, then +x+z, −x+z, +x−z, −x−z.</summary>
    public void StepOffsets(Span<int> offsets)
    {
        int w = Width;
        offsets[0] = 1;
        offsets[1] = -1;
        offsets[2] = w;
        offsets[3] = -w;
        offsets[4] = w + 1;
        offsets[5] = w - 1;
        offsets[6] = -w + 1;
        offsets[7] = -w - 1;
    }

    /// <summary>
    /// For each cell, a bit per direction (see <see cref="StepOffsets"/>) an agent of the radius can
    /// step in; 0 where it cannot stand. A diagonal step needs both of its straight detours open, so
    /// nothing cuts a corner. Searches read these instead of testing links and clearance per step.
    /// </summary>
    public void StepMasks(float radius, byte[] masks)
    {
        int w = Width;
        for (int cell = 0; cell < CellCount; cell++)
        {
            if (!Passable(cell, radius))
            {
                masks[cell] = 0;
                continue;
            }

            bool e = CanStep(cell, East, radius);
            bool wst = CanStep(cell, West, radius);
            bool n = CanStep(cell, North, radius);
            bool s = CanStep(cell, South, radius);
            int m = (e ? 1 : 0) | (wst ? 2 : 0) | (n ? 4 : 0) | (s ? 8 : 0);
            if (e && n && CanStep(cell + 1, North, radius) && CanStep(cell + w, East, radius))
            {
                m |= 16;
            }

            if (wst && n && CanStep(cell - 1, North, radius) && CanStep(cell + w, West, radius))
            {
                m |= 32;
            }

            if (e && s && CanStep(cell + 1, South, radius) && CanStep(cell - w, East, radius))
            {
                m |= 64;
            }

            if (wst && s && CanStep(cell - 1, South, radius) && CanStep(cell - w, West, radius))
            {
                m |= 128;
            }

            masks[cell] = (byte)m;
        }
    }

    /// <summary>
    /// True when an agent of the radius can walk the straight line from <paramref name="from"/> to
    /// <paramref name="to"/> over the ground: every cell boundary the line crosses is a step the agent
    /// can take. The start cell itself may be tight (an agent squeezed against a wall may leave).
    /// </summary>
    public bool Walkable(Vector3 from, Vector3 to, float radius, int maxCells = int.MaxValue)
    {
        float fx = (from.X - OriginX) / CellSize;
        float fz = (from.Z - OriginZ) / CellSize;
        float tx = (to.X - OriginX) / CellSize;
        float tz = (to.Z - OriginZ) / CellSize;
        int x = (int)MathF.Floor(fx);
        int z = (int)MathF.Floor(fz);
        if (!InGrid(x, z) || !InGrid((int)MathF.Floor(tx), (int)MathF.Floor(tz)))
        {
            return false;
        }

        float dx = tx - fx;
        float dz = tz - fz;
        int stepX = dx > 0 ? 1 : -1;
        int stepZ = dz > 0 ? 1 : -1;
        float tDeltaX = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = dx > 0 ? (x + 1 - fx) * tDeltaX : dx < 0 ? (fx - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = dz > 0 ? (z + 1 - fz) * tDeltaZ : dz < 0 ? (fz - z) * tDeltaZ : float.PositiveInfinity;
        int cell = Index(x, z);
        int steps = 0;
        // Walk the cell boundaries the segment crosses before its end (t < 1); an end exactly on a
        // boundary stays in the cell the segment arrives from.
        while (MathF.Min(tMaxX, tMaxZ) < 1f)
        {
            if (++steps > maxCells)
            {
                return false;
            }

            int d;
            if (tMaxX < tMaxZ)
            {
                d = stepX > 0 ? East : West;
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                d = stepZ > 0 ? North : South;
                z += stepZ;
                tMaxZ += tDeltaZ;
            }

            if (!InGrid(x, z) || !CanStep(cell, d, radius))
            {
                return false;
            }

            cell = Index(x, z);
        }

        return true;
    }

    /// <summary>
    /// Floor height under a world point, blended between the neighbouring cell centres the point's
    /// own cell links to, so slopes and steps read smoothly; NaN off the surface.
    /// </summary>
    public float HeightAt(Vector3 p)
    {
        int cell = CellAt(p);
        if (cell < 0 || float.IsNaN(Height[cell]))
        {
            return float.NaN;
        }

        float gx = ((p.X - OriginX) / CellSize) - 0.5f;
        float gz = ((p.Z - OriginZ) / CellSize) - 0.5f;
        int cx = cell % Width;
        int cz = cell / Width;
        // Blend towards the neighbour on the side of the cell the point lies in, when the agent could step there.
        float h = Height[cell];
        float ax = gx - cx;
        float az = gz - cz;
        int dxDir = ax >= 0 ? East : West;
        int dzDir = az >= 0 ? North : South;
        float hx = (Links[cell] & (1 << dxDir)) != 0 ? Height[Neighbour(cell, dxDir)] : h;
        float hz = (Links[cell] & (1 << dzDir)) != 0 ? Height[Neighbour(cell, dzDir)] : h;
        return h + ((hx - h) * MathF.Abs(ax)) + ((hz - h) * MathF.Abs(az));
    }

    /// <summary>
    /// Re-derives links and clearance from the baked floors with the carved cells of the movable
    /// obstacles (doors) taken out. <paramref name="stepHeight"/> and <paramref name="maxSlopeDegrees"/>
    /// say which height differences an agent can take between neighbouring cells.
    /// </summary>
    public void Refresh(float stepHeight, float maxSlopeDegrees)
    {
        int n = CellCount;
        float minNormalY = MathF.Cos(Math.Clamp(maxSlopeDegrees, 0f, 89.9f) * MathF.PI / 180f);
        float slopeRise = CellSize * MathF.Tan(Math.Clamp(maxSlopeDegrees, 0f, 89.9f) * MathF.PI / 180f);
        for (int i = 0; i < n; i++)
        {
            bool walkable = !carved[i] && !float.IsNaN(baseHeight[i]) && baseNormalY[i] >= minNormalY - 1e-4f;
            Height[i] = walkable ? baseHeight[i] : float.NaN;
            Links[i] = 0;
        }

        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                int c = Index(x, z);
                if (float.IsNaN(Height[c]))
                {
                    continue;
                }

                if (x + 1 < Width)
                {
                    Link(c, c + 1, East, West, stepHeight, slopeRise);
                }

                if (z + 1 < Depth)
                {
                    Link(c, c + Width, North, South, stepHeight, slopeRise);
                }
            }
        }

        ComputeClearance();
        Version++;
    }

    /// <summary>Clears every carved cell; the caller carves the obstacles again and refreshes.</summary>
    public void ClearCarving() => Array.Clear(carved);

    /// <summary>Takes one cell out of the walkable area until the next <see cref="ClearCarving"/>.</summary>
    public void Carve(int cell) => carved[cell] = true;

    /// <summary>The floor height baked for a cell, ignoring carving (NaN when none).</summary>
    public float BaseHeight(int cell) => baseHeight[cell];

    /// <summary>
    /// Labels each cell by the connected part of the surface it belongs to for an agent of the
    /// radius (−1 where it cannot stand), so "reachable" is one comparison.
    /// </summary>
    public void Label(float radius, int[] labels)
    {
        Array.Fill(labels, -1);
        int next = 0;
        for (int start = 0; start < CellCount; start++)
        {
            if (labels[start] >= 0 || !Passable(start, radius))
            {
                continue;
            }

            int head = 0;
            int tail = 0;
            labelQueue[tail++] = start;
            labels[start] = next;
            while (head < tail)
            {
                int c = labelQueue[head++];
                for (int d = 0; d < 4; d++)
                {
                    if (CanStep(c, d, radius))
                    {
                        int nb = Neighbour(c, d);
                        if (labels[nb] < 0)
                        {
                            labels[nb] = next;
                            labelQueue[tail++] = nb;
                        }
                    }
                }
            }

            next++;
        }
    }

    private void Link(int a, int b, int dirAB, int dirBA, float stepHeight, float slopeRise)
    {
        float dh = MathF.Abs(Height[a] - Height[b]);
        // On a slope the rise between cell centres grows with the cell; on flat ground only a step counts.
        bool sloped = baseNormalY[a] < 0.999f || baseNormalY[b] < 0.999f;
        float allowed = sloped ? MathF.Max(stepHeight, slopeRise * 1.05f) : stepHeight;
        if (dh <= allowed)
        {
            Links[a] |= (byte)(1 << dirAB);
            Links[b] |= (byte)(1 << dirBA);
        }
    }

    private void ComputeClearance()
    {
        // Two-pass chamfer distance. A blocked cell counts from its centre at −½ cell, so a cell beside it
        // gets ½ cell: the distance from its centre to the shared edge. A cell that cannot step to a
        // neighbour (a ledge, a step too high, the grid's border) sits ½ cell from that edge.
        float cs = CellSize;
        float diag = cs * MathF.Sqrt(2f);
        var c = Clearance;
        for (int i = 0; i < CellCount; i++)
        {
            if (float.IsNaN(Height[i]))
            {
                c[i] = -0.5f * cs;
            }
            else
            {
                c[i] = Links[i] == 0b1111 ? float.PositiveInfinity : 0.5f * cs;
            }
        }

        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = Index(x, z);
                float v = c[i];
                if (x > 0)
                {
                    v = MathF.Min(v, c[i - 1] + cs);
                }

                if (z > 0)
                {
                    v = MathF.Min(v, c[i - Width] + cs);
                    if (x > 0)
                    {
                        v = MathF.Min(v, c[i - Width - 1] + diag);
                    }

                    if (x + 1 < Width)
                    {
                        v = MathF.Min(v, c[i - Width + 1] + diag);
                    }
                }

                c[i] = v;
            }
        }

        for (int z = Depth - 1; z >= 0; z--)
        {
            for (int x = Width - 1; x >= 0; x--)
            {
                int i = Index(x, z);
                float v = c[i];
                if (x + 1 < Width)
                {
                    v = MathF.Min(v, c[i + 1] + cs);
                }

                if (z + 1 < Depth)
                {
                    v = MathF.Min(v, c[i + Width] + cs);
                    if (x + 1 < Width)
                    {
                        v = MathF.Min(v, c[i + Width + 1] + diag);
                    }

                    if (x > 0)
                    {
                        v = MathF.Min(v, c[i + Width - 1] + diag);
                    }
                }

                c[i] = v;
            }
        }
    }
}
