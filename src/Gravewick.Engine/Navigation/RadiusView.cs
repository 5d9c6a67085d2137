namespace Gravewick.Engine.Navigation;

/// <summary>
/// The surface as agents of one radius see it: which connected part each cell belongs to (−1 where
/// they cannot stand) and the steps they can take from it. Rebuilt when the surface changes.
/// </summary>
internal sealed class RadiusView(int[] labels, byte[] steps, int[] partCells)
{
    public RadiusView(int cells)
        : this(new int[cells], new byte[cells], new int[cells])
    {
    }

    /// <summary>A view over arrays taken from <paramref name="arrays"/>; <see cref="GiveBack"/> returns them.</summary>
    public RadiusView(CellArrays arrays, int cells)
        : this(arrays.Take<int>(cells), arrays.Take<byte>(cells), arrays.Take<int>(cells))
    {
    }

    public float Radius { get; private set; } = float.NaN;

    public int Version { get; private set; } = -1;

    public int[] Labels { get; } = labels;

    public byte[] Steps { get; } = steps;

    /// <summary>Cells grouped by part: part p's cells are <see cref="PartCells"/>[PartStart[p] .. PartStart[p + 1]).</summary>
    public int[] PartCells { get; } = partCells;

    public int[] PartStart { get; private set; } = [0];

    public int PartCount { get; private set; }

    public int PartSize(int part) => PartStart[part + 1] - PartStart[part];

    /// <summary>Hands the per-cell arrays to <paramref name="arrays"/>; the view is not used after.</summary>
    public void GiveBack(CellArrays arrays)
    {
        arrays.Give(Labels);
        arrays.Give(Steps);
        arrays.Give(PartCells);
    }

    public bool Matches(float radius, int version) => Radius == radius && Version == version;

    public void Rebuild(WalkableSurface surface, float radius)
    {
        Radius = radius;
        Version = surface.Version;
        surface.Label(radius, Labels);
        surface.StepMasks(radius, Steps);
        int parts = 0;
        foreach (int l in Labels)
        {
            parts = Math.Max(parts, l + 1);
        }

        // Counting sort of the cells by part; only when the surface changes, so the new array is no frame garbage.
        var start = new int[parts + 1];
        foreach (int l in Labels)
        {
            if (l >= 0)
            {
                start[l + 1]++;
            }
        }

        for (int p = 0; p < parts; p++)
        {
            start[p + 1] += start[p];
        }

        Span<int> fill = parts <= 4096 ? stackalloc int[parts] : new int[parts];
        start.AsSpan(0, parts).CopyTo(fill);
        for (int c = 0; c < Labels.Length; c++)
        {
            int l = Labels[c];
            if (l >= 0)
            {
                PartCells[fill[l]++] = c;
            }
        }

        PartStart = start;
        PartCount = parts;
    }
}
