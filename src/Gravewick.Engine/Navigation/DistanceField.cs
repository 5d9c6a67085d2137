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

    /// <summary>A field over an array taken from <paramref name="arrays"/>.</summary>
    public DistanceField(CellArrays arrays, int cells) => Distance = arrays.Take<int>(cells);

    public int[] Distance { get; }

    public int Goal { get; private set; } = -1;

    public float Radius { get; private set; } = float.NaN;

    public int Version { get; private set; } = -1;

    /// <summary>Frame the field was last asked for; the least recently used one is recomputed for a new goal.</summary>
    public long LastUsed { get; set; }

    public bool Matches(int goal, float radius, int version) => Goal == goal && Radius == radius && Version == version;

    /// <summary>Fills the field from <paramref name="goal"/> with Dial's bucketed search.</summary>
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
        int e = offsets[0], w = offsets[1], n = offsets[2], so = offsets[3];
        int ne = offsets[4], nw = offsets[5], se = offsets[6], sw = offsets[7];
        var items = scratch.Items;
        var counts = scratch.Counts;
        dist[goal] = 0;
        items[0][0] = goal;
        counts[0] = 1;
        int pending = 1;
        for (int current = 0; pending > 0; current++)
        {
            // Everything popped at this distance pushes to the same two buckets: straight and diagonal steps.
            int[] popped = items[current & 7];
            int[] straight = items[(current + WalkableSurface.StraightCost) & 7];
            int[] diagonal = items[(current + WalkableSurface.DiagonalCost) & 7];
            ref int poppedCount = ref counts[current & 7];
            ref int straightCount = ref counts[(current + WalkableSurface.StraightCost) & 7];
            ref int diagonalCount = ref counts[(current + WalkableSurface.DiagonalCost) & 7];
            int ds = current + WalkableSurface.StraightCost;
            int dd = current + WalkableSurface.DiagonalCost;
            while (poppedCount > 0)
            {
                int cell = popped[--poppedCount];
                pending--;
                if (dist[cell] != current)
                {
                    continue;
                }

                int mask = steps[cell];
                if ((mask & 0x0F) != 0)
                {
                    if ((mask & 1) != 0 && ds < dist[cell + e])
                    {
                        dist[cell + e] = ds;
                        straight[straightCount++] = cell + e;
                        pending++;
                    }

                    if ((mask & 2) != 0 && ds < dist[cell + w])
                    {
                        dist[cell + w] = ds;
                        straight[straightCount++] = cell + w;
                        pending++;
                    }

                    if ((mask & 4) != 0 && ds < dist[cell + n])
                    {
                        dist[cell + n] = ds;
                        straight[straightCount++] = cell + n;
                        pending++;
                    }

                    if ((mask & 8) != 0 && ds < dist[cell + so])
                    {
                        dist[cell + so] = ds;
                        straight[straightCount++] = cell + so;
                        pending++;
                    }
                }

                if ((mask & 0xF0) != 0)
                {
                    if ((mask & 16) != 0 && dd < dist[cell + ne])
                    {
                        dist[cell + ne] = dd;
                        diagonal[diagonalCount++] = cell + ne;
                        pending++;
                    }

                    if ((mask & 32) != 0 && dd < dist[cell + nw])
                    {
                        dist[cell + nw] = dd;
                        diagonal[diagonalCount++] = cell + nw;
                        pending++;
                    }

                    if ((mask & 64) != 0 && dd < dist[cell + se])
                    {
                        dist[cell + se] = dd;
                        diagonal[diagonalCount++] = cell + se;
                        pending++;
                    }

                    if ((mask & 128) != 0 && dd < dist[cell + sw])
                    {
                        dist[cell + sw] = dd;
                        diagonal[diagonalCount++] = cell + sw;
                        pending++;
                    }
                }
            }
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
/// The buckets of Dial's search (costs 5 and 7 need 8 of them), sized once for the surface so
/// searches never allocate. A bucket only ever holds cells at one distance, and a cell enters it at
/// most once at that distance (only when its distance drops to it), so no bucket outgrows the cells.
/// </summary>
internal sealed class FieldScratch
{
    public FieldScratch(int cells)
        : this(null, cells)
    {
    }

    /// <summary>Buckets taken from <paramref name="arrays"/> (new ones without); <see cref="GiveBack"/> returns them.</summary>
    public FieldScratch(CellArrays? arrays, int cells)
    {
        Items = new int[8][];
        for (int i = 0; i < Items.Length; i++)
        {
            int length = Math.Max(cells, 8);
            Items[i] = arrays is null ? new int[length] : arrays.Take<int>(length);
        }
    }

    /// <summary>Hands the buckets to <paramref name="arrays"/>; the scratch is not used after.</summary>
    public void GiveBack(CellArrays arrays)
    {
        foreach (var items in Items)
        {
            arrays.Give(items);
        }
    }

    public int[][] Items { get; }

    public int[] Counts { get; } = new int[8];

    public void Reset() => Array.Clear(Counts);
}
