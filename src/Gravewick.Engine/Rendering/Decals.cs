using System.Numerics;

namespace Gravewick.Engine.Rendering;

/// <summary>What a mark on a surface shows.</summary>
public enum DecalKind
{
    /// <summary>A bullet hole: a dark pit with a scorched ring.</summary>
    Hole,

    /// <summary>A splash of blood.</summary>
    Blood,
}

/// <summary>One mark on a surface: flat on it, facing out along its normal.</summary>
public struct Decal
{
    public Vector3 Position;
    public Vector3 Normal;

    /// <summary>The mark's own "right" along the surface; its size reaches half of <see cref="Size"/> either way.</summary>
    public Vector3 Tangent;
    public float Size;
    public Color Tint;
    public DecalKind Kind;
    public float Age;
    public float Life;
    public float Fade;

    /// <summary>How opaque the mark is now: whole until its last <see cref="Fade"/> seconds, then down to 0.</summary>
    public readonly float Alpha => Age >= Life ? 0f : Fade <= 0f ? 1f : Math.Clamp((Life - Age) / Fade, 0f, 1f);
}

/// <summary>
/// The marks shots leave on a scene's surfaces (bullet holes, blood on walls and floors): a fixed
/// number of them at most, the oldest giving way to a new one, each fading out over its last
/// seconds. The store is made once, so marking and drawing allocate nothing.
/// </summary>
public sealed class Decals : SceneSystem
{
    /// <summary>Marks a scene keeps unless told otherwise.</summary>
    public const int DefaultCapacity = 128;

    // Oldest first in the first count places.
    private Decal[] items;
    private int count;

    public Decals(Scene scene)
        : base(scene)
    {
        items = new Decal[DefaultCapacity];
        RunIn(FramePhase.Late, Advance);
    }

    /// <summary>Marks this scene can hold at once; lowering it drops the oldest.</summary>
    public int Capacity
    {
        get => items.Length;
        set
        {
            int cap = Math.Max(1, value);
            if (cap == items.Length)
            {
                return;
            }

            // Keep the newest that fit, oldest first.
            var kept = new Decal[cap];
            int keep = Math.Min(count, cap);
            Array.Copy(items, count - keep, kept, 0, keep);
            items = kept;
            count = keep;
        }
    }

    /// <summary>Marks showing now.</summary>
    public int Count => count;

    /// <summary>The marks showing now, oldest first (only the first <see cref="Count"/> of the store are read).</summary>
    public ReadOnlySpan<Decal> Items => items.AsSpan(0, count);

    /// <summary>The scene's marks, made on first use.</summary>
    public static Decals Of(Scene scene) => scene.GetOrAddSystem(static s => new Decals(s));

    /// <summary>
    /// Leaves a mark at <paramref name="position"/> on a surface facing <paramref name="normal"/>,
    /// <paramref name="size"/> metres across, turned <paramref name="spin"/> radians about the normal;
    /// it shows whole for <paramref name="life"/> − <paramref name="fade"/> seconds, then fades out.
    /// A mark with no place, no facing or no size is ignored (false).
    /// </summary>
    public bool Add(DecalKind kind, Vector3 position, Vector3 normal, float size, Color tint, float life, float fade, float spin = 0f)
    {
        if (!Finite(position) || !Finite(normal) || normal.LengthSquared() < 1e-8f || !(size > 0f) || !float.IsFinite(size)
            || !(life > 0f) || !float.IsFinite(spin))
        {
            return false;
        }

        var n = Vector3.Normalize(normal);
        // Any line across the normal, turned by the spin.
        var across = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var t = Vector3.Normalize(Vector3.Cross(across, n));
        var b = Vector3.Cross(n, t);
        t = (t * MathF.Cos(spin)) + (b * MathF.Sin(spin));
        if (count == items.Length)
        {
            Array.Copy(items, 1, items, 0, count - 1);
            count--;
        }

        items[count++] = new Decal
        {
            Position = position,
            Normal = n,
            Tangent = t,
            Size = size,
            Tint = tint,
            Kind = kind,
            Life = life,
            Fade = float.IsFinite(fade) ? Math.Clamp(fade, 0f, life) : 0f,
        };
        return true;
    }

    /// <summary>Takes every mark away.</summary>
    public void Clear()
    {
        count = 0;
    }

    /// <summary>Ages the marks by <paramref name="dt"/> seconds and drops the ones that have faded out.</summary>
    public void Advance(float dt)
    {
        if (!(dt > 0f) || count == 0)
        {
            return;
        }

        // Compacted in place, so the store stays in order of age.
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var d = items[i];
            d.Age += dt;
            if (d.Age < d.Life)
            {
                items[kept++] = d;
            }
        }

        count = kept;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
