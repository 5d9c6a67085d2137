namespace Gravewick.Engine.Navigation;

/// <summary>
/// Agents filed by ground position in square buckets, rebuilt once per frame, so each agent
/// looks for crowding only among the few agents in its own and the eight surrounding buckets.
/// Allocates only when the number of agents grows past what it has held before.
/// </summary>
internal sealed class AgentHash
{
    private const int TableSize = 4096;
    private readonly int[] head = new int[TableSize];
    private int[] next = new int[64];
    private float[] x = new float[64];
    private float[] z = new float[64];
    private float[] radius = new float[64];
    private float[] vx = new float[64];
    private float[] vz = new float[64];

    public float BucketSize { get; private set; } = 1f;

    public int Count { get; private set; }

    public float X(int i) => x[i];

    public float Z(int i) => z[i];

    public float Radius(int i) => radius[i];

    public float VelocityX(int i) => vx[i];

    public float VelocityZ(int i) => vz[i];

    public void Begin(int count, float bucketSize)
    {
        if (next.Length < count)
        {
            int size = Math.Max(count, next.Length * 2);
            next = new int[size];
            x = new float[size];
            z = new float[size];
            radius = new float[size];
            vx = new float[size];
            vz = new float[size];
        }

        Array.Fill(head, -1);
        BucketSize = bucketSize;
        Count = 0;
    }

    public void Add(float px, float pz, float r, float velocityX, float velocityZ)
    {
        int i = Count++;
        x[i] = px;
        z[i] = pz;
        radius[i] = r;
        vx[i] = velocityX;
        vz[i] = velocityZ;
        int b = Bucket(Key(px), Key(pz));
        next[i] = head[b];
        head[b] = i;
    }

    public int Key(float v) => (int)MathF.Floor(v / BucketSize);

    /// <summary>The table slot of the bucket at (kx, kz); far-apart buckets may share one, so callers visit a slot once and check distances.</summary>
    public int Slot(int kx, int kz) => Bucket(kx, kz);

    /// <summary>The first agent filed in a slot, or −1; follow with <see cref="Next"/>.</summary>
    public int First(int slot) => head[slot];

    public int Next(int i) => next[i];

    private static int Bucket(int kx, int kz) => (int)(((uint)(kx * 73856093) ^ (uint)(kz * 19349663)) & (TableSize - 1));
}
