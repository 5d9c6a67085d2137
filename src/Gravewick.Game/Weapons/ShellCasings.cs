using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Rendering;

namespace Gravewick.Game.Weapons;

/// <summary>
/// The spent cases the player's guns throw out, as the eye sees them: a fixed pool of casings per
/// kind (pistol brass, rifle brass, shotgun hulls) made when the rig is built and reused in turn,
/// so a long burst never makes anything new and never shows more than the pool holds; the oldest
/// goes first. Each casing leaves the ejection port to the right and up, tumbling, falls, bounces
/// twice on the floor at the player's feet with a tinkle and lies there a while. Looks only: the
/// casings have no bodies and draw no numbers from the game's random source.
/// </summary>
public sealed class ShellCasings : Component
{
    /// <summary>The kinds of casing, one pool each.</summary>
    public enum Kind
    {
        PistolBrass = 0,
        RifleBrass = 1,
        ShotgunHull = 2,
    }

    private const float Gravity = 9.81f;

    /// <summary>The pooled casings of each kind, in <see cref="Kind"/> order; filled by the rig.</summary>
    public List<SceneObject> pistolBrass = [];
    public List<SceneObject> rifleBrass = [];
    public List<SceneObject> shotgunHulls = [];

    /// <summary>Seconds a casing lies on the floor before its place in the pool is free again.</summary>
    public float lieSeconds = 2.5f;

    /// <summary>Metres a second a casing leaves the port with, to the right and up.</summary>
    public float ejectSpeed = 2.2f;

    /// <summary>The sound of a casing's first touch of the floor. Optional.</summary>
    public AudioClip? dropClip;

    [NonSerialized] private Casing[] casings = [];
    [NonSerialized] private readonly int[] next = [0, 0, 0];
    [NonSerialized] private readonly int[] start = [0, 0, 0];
    [NonSerialized] private readonly int[] count = [0, 0, 0];
    [NonSerialized] private int ejected;
    [NonSerialized] private float sinceTinkle;
    [NonSerialized] private Transform? feet;
    [NonSerialized] private AudioSource? source;

    /// <summary>Casings in the air or on the floor now.</summary>
    public int ShownCount
    {
        get
        {
            int n = 0;
            foreach (ref readonly var c in casings.AsSpan())
            {
                n += c.Live ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Every pooled casing, of every kind.</summary>
    public int PoolSize => casings.Length;

    /// <summary>Throws one casing of <paramref name="kind"/> out of the port at <paramref name="port"/> (its right is the throw's side).</summary>
    public void Eject(Kind kind, Transform port)
    {
        int k = (int)kind;
        if (count[k] == 0)
        {
            return;
        }

        int i = start[k] + next[k];
        next[k] = (next[k] + 1) % count[k];
        ref var c = ref casings[i];

        // Each casing a little different from the last, without touching the game's random numbers.
        int n = ++ejected;
        float a = Fraction(n * 0.618034f), b = Fraction(n * 0.414214f), d = Fraction(n * 0.732051f);
        var right = port.Right;
        var up = port.Up;
        var back = -port.Forward;
        c.Position = port.Position;
        c.Velocity = (right * (ejectSpeed * (0.55f + (0.2f * a)))) + (up * (ejectSpeed * (0.7f + (0.25f * b)))) + (back * (0.3f * d));
        c.Rotation = port.Rotation;
        c.Axis = Vector3.Normalize((port.Up * (0.4f + a)) + (port.Forward * (0.3f + b)) + (right * (d - 0.5f)));
        c.Spin = 18f + (14f * b);
        c.Floor = feet.Exists() ? feet!.Position.Y : c.Position.Y - 1.5f;
        c.Age = 0f;
        c.Bounces = 0;
        c.Live = true;
        Show(ref c, true);
        Place(ref c);
    }

    protected override void OnStart()
    {
        feet = FindWithTag("Player")?.Transform;
        source = GetComponent<AudioSource>();
        var lists = new[] { pistolBrass, rifleBrass, shotgunHulls };
        var all = new List<Casing>();
        for (int k = 0; k < lists.Length; k++)
        {
            start[k] = all.Count;
            count[k] = lists[k].Count;
            foreach (var obj in lists[k])
            {
                var c = new Casing { Object = obj.Transform, Renderers = [.. obj.GetComponentsInChildren<MeshRenderer>(includeInactive: true)] };
                Show(ref c, false);
                all.Add(c);
            }
        }

        casings = [.. all];
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        sinceTinkle += dt;
        for (int i = 0; i < casings.Length; i++)
        {
            ref var c = ref casings[i];
            if (!c.Live)
            {
                continue;
            }

            c.Age += dt;
            if (c.Bounces < 3)
            {
                Fly(ref c, dt);
            }

            // Lying out its time, or fallen somewhere with no floor to meet.
            if (c.Age > lieSeconds + 1f || (c.Bounces < 3 && c.Age > 3f))
            {
                c.Live = false;
                Show(ref c, false);
                continue;
            }

            Place(ref c);
        }
    }

    private void Fly(ref Casing c, float dt)
    {
        c.Velocity.Y -= Gravity * dt;
        c.Position += c.Velocity * dt;
        c.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(c.Axis, c.Spin * dt) * c.Rotation);
        if (c.Position.Y > c.Floor + 0.006f || c.Velocity.Y > 0f)
        {
            return;
        }

        c.Position.Y = c.Floor + 0.006f;
        c.Bounces++;
        if (c.Bounces == 1 && source.Exists() && dropClip is not null && sinceTinkle > 0.06f)
        {
            source!.PlayOneShot(dropClip, 0.35f);
            sinceTinkle = 0f;
        }

        // Each touch takes most of the fall and some of the slide and spin; the third leaves it lying.
        c.Velocity = new Vector3(c.Velocity.X * 0.5f, -c.Velocity.Y * 0.3f, c.Velocity.Z * 0.5f);
        c.Spin *= 0.45f;
        if (c.Bounces >= 3)
        {
            // Lying on its side: the case's axis (local z) flat on the floor, turned as it came.
            var along = Vector3.Transform(Vector3.UnitZ, c.Rotation);
            along.Y = 0f;
            along = along.LengthSquared() > 1e-6f ? Vector3.Normalize(along) : Vector3.UnitX;
            c.Rotation = Mathx.LookRotation(along, Vector3.UnitY);
            c.Age = 1f;
        }
    }

    private static void Place(ref Casing c)
    {
        c.Object.Position = c.Position;
        c.Object.Rotation = c.Rotation;
    }

    private static void Show(ref Casing c, bool shown)
    {
        foreach (var r in c.Renderers)
        {
            r.Enabled = shown;
        }
    }

    private static float Fraction(float x) => x - MathF.Floor(x);

    private struct Casing
    {
        public Transform Object;
        public MeshRenderer[] Renderers;
        public Vector3 Position;
        public Vector3 Velocity;
        public Quaternion Rotation;
        public Vector3 Axis;
        public float Spin;
        public float Floor;
        public float Age;
        public int Bounces;
        public bool Live;
    }
}
