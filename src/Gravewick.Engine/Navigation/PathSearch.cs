namespace Gravewick.Engine.Navigation;

/// <summary>
/// A* over the surface's cells from one agent to one goal, with the octile distance as its
/// estimate. The shared distance fields make this unnecessary in play; it is the per-agent search
/// the bench compares them against. Reuses its arrays, so a search allocates nothing.
/// </summary>
internal sealed class PathSearch
{
    private readonly int[] cost;
    private readonly int[] stamp;
    private readonly int[] from;
    private readonly PriorityQueue<int, int> open;
    private int search;

    public PathSearch(int cells)
    {
        cost = new int[cells];
        stamp = new int[cells];
        from = new int[cells];
        open = new PriorityQueue<int, int>(1024);
    }

    /// <summary>A search over arrays taken from <paramref name="arrays"/>; <see cref="GiveBack"/> returns them.</summary>
    public PathSearch(CellArrays arrays, int cells)
    {
        cost = arrays.Take<int>(cells);
        stamp = arrays.Take<int>(cells);
        from = arrays.Take<int>(cells);
        open = new PriorityQueue<int, int>(1024);
    }

    /// <summary>Hands the per-cell arrays to <paramref name="arrays"/>; the search is not used after.</summary>
    public void GiveBack(CellArrays arrays)
    {
        arrays.Give(cost);
        arrays.Give(stamp);
        arrays.Give(from);
    }

    /// <summary>Cost of the last path found, in field units.</summary>
    public int LastCost { get; private set; }

    /// <summary>
    /// Writes the cells from <paramref name="start"/> (exclusive) to <paramref name="goal"/> (inclusive)
    /// into <paramref name="path"/>, growing it when needed; returns the count, or −1 when the goal cannot be reached.
    /// </summary>
    public int Find(WalkableSurface surface, RadiusView view, int start, int goal, ref int[] path)
    {
        var steps = view.Steps;
        if (start < 0 || goal < 0 || steps[goal] == 0)
        {
            return -1;
        }

        if (start == goal)
        {
            LastCost = 0;
            return 0;
        }

        search++;
        open.Clear();
        Span<int> offsets = stackalloc int[8];
        surface.StepOffsets(offsets);
        var costs = WalkableSurface.StepCosts;
        int w = surface.Width;
        int gx = goal % w;
        int gz = goal / w;
        stamp[start] = search;
        cost[start] = 0;
        from[start] = -1;
        open.Enqueue(start, Estimate(start, w, gx, gz));
        bool found = false;
        while (open.TryDequeue(out int c, out int priority))
        {
            if (c == goal)
            {
                found = true;
                break;
            }

            if (priority - Estimate(c, w, gx, gz) > cost[c])
            {
                continue;
            }

            int mask = steps[c];
            for (int k = 0; mask != 0; k++, mask >>= 1)
            {
                if ((mask & 1) == 0)
                {
                    continue;
                }

                int nb = c + offsets[k];
                int nc = cost[c] + costs[k];
                if (stamp[nb] != search || nc < cost[nb])
                {
                    stamp[nb] = search;
                    cost[nb] = nc;
                    from[nb] = c;
                    open.Enqueue(nb, nc + Estimate(nb, w, gx, gz));
                }
            }
        }

        if (!found)
        {
            return -1;
        }

        LastCost = cost[goal];
        int length = 0;
        for (int c = goal; c != start; c = from[c])
        {
            length++;
        }

        if (path.Length < length)
        {
            Array.Resize(ref path, Math.Max(length, path.Length * 2));
        }

        int i = length - 1;
        for (int c = goal; c != start; c = from[c])
        {
            path[i--] = c;
        }

        return length;
    }

    private static int Estimate(int cell, int w, int gx, int gz)
    {
        int dx = Math.Abs((cell % w) - gx);
        int dz = Math.Abs((cell / w) - gz);
        int diagonal = Math.Min(dx, dz);
        return (diagonal * WalkableSurface.DiagonalCost) + ((Math.Max(dx, dz) - diagonal) * WalkableSurface.StraightCost);
    }
}
