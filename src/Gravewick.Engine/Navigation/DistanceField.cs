namespace Gravewick.Engine.Navigation;

/// <summary>
/// Walking distance from one goal cell to every cell of the surface, for agents of one radius:
/// one search serves every agent heading for that goal, each reading its next step in O(1).
/// Costs are in field units (<see cref="WalkableSurface.StraightCost"/> per cell along an axis).
/// </summary>
internal sealed class DistanceField
{
    public const int Unreached = int.MaxValue;

    public DistanceField(int cells) => Distance = new int[cells];

    public int[] Distance { get; }

    public int Goal { get; private set; } = -1;

    public float Radius { get; private set; } = float.NaN;

    public int Version { get; private set; } = -1;

    /// <summary>Frame the field was last asked for; the least recently used one is recomputed for a new goal.</summary>
    public long LastUsed { get; set; }

    public bool Matches(int goal, float radius, int version) => Goal == goal && Radius == radius && Version == version;

    /// <summary>Fills the field from <paramref name="goal"/> with Dial's bucketed search (costs 5 and 7 need 8 buckets).</summary>
    public void Compute(WalkableSurface surface, RadiusView view, int goal, FieldScratch scratch)
    {
        Goal = goal;
        Radius = view.Radius;
        Version = surface.Version;
        var dist = Distance;
        Array.Fill(dist, Unreached);
        var steps = view.Steps;
        if (goal < 0 || steps[goal] == 0)
        {
            return;
        }

        scratch.Reset();
        Span<int> offsets = stackalloc int[8];
        surface.StepOffsets(offsets);
        var costs = WalkableSurface.StepCosts;
        dist[goal] = 0;
        scratch.Push(0, goal);
        int current = 0;
        while (scratch.Pending > 0)
        {
            while (scratch.TryPop(current, out int cell))
            {
                if (dist[cell] != current)
                {
                    continue;
                }

                int mask = steps[cell];
                for (int k = 0; mask != 0; k++, mask >>= 1)
                {
                    if ((mask & 1) == 0)
                    {
                        continue;
                    }

                    int nd = current + costs[k];
                    int nb = cell + offsets[k];
                    if (nd < dist[nb])
                    {
                        dist[nb] = nd;
                        scratch.Push(nd, nb);
                    }
                }
            }

            current++;
        }
    }

    /// <summary>The neighbour an agent on <paramref name="cell"/> should step to (lowest distance), or −1 at the goal or off the field.</summary>
    public int Downhill(RadiusView view, int cell, ReadOnlySpan<int> offsets)
    {
        int here = Distance[cell];
        if (here == 0)
        {
            return -1;
        }

        int best = -1;
        int bestValue = here;
        int mask = view.Steps[cell];
        for (int k = 0; mask != 0; k++, mask >>= 1)
        {
            if ((mask & 1) != 0)
            {
                int nb = cell + offsets[k];
                int v = Distance[nb];
                if (v < bestValue)
                {
                    bestValue = v;
                    best = nb;
                }
            }
        }

        return best;
    }
}

/// <summary>
/// The buckets of the field search, sized once for the surface so searches never allocate: a
/// cell enters a bucket only when its distance drops, so no bucket ever holds more than every cell.
/// </summary>
internal sealed class FieldScratch
{
    private const int Buckets = 8;
    private readonly int[][] items;
    private readonly int[] counts = new int[Buckets];

    public FieldScratch(int cells)
    {
        items = new int[Buckets][];
        for (int i = 0; i < Buckets; i++)
        {
            items[i] = new int[Math.Max(cells, 8)];
        }
    }

    public int Pending { get; private set; }

    public void Reset()
    {
        Array.Clear(counts);
        Pending = 0;
    }

    public void Push(int distance, int cell)
    {
        int b = distance & (Buckets - 1);
        var bucket = items[b];
        if (counts[b] < bucket.Length)
        {
            bucket[counts[b]++] = cell;
            Pending++;
        }
    }

    public bool TryPop(int distance, out int cell)
    {
        int b = distance & (Buckets - 1);
        if (counts[b] == 0)
        {
            cell = -1;
            return false;
        }

        cell = items[b][--counts[b]];
        Pending--;
        return true;
    }
}
