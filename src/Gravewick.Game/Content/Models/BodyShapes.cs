using System.Numerics;
using Gravewick.Engine.Rendering;

namespace Gravewick.Game.Content.Models;

/// <summary>
/// Round, organic shapes for bodies: closed surfaces swept through a row of cross-sections, each
/// an oval that may bulge more to the front than to the back and run from round to squarish, with
/// normals taken from the surface itself so the shading runs smooth across it. The first and last
/// cross-sections are points (<see cref="Section.Pole"/>), which close the surface: a thigh, a
/// ribcage or a skull is one sweep from one pole to the other.
/// </summary>
public static class BodyShapes
{
    /// <summary>
    /// One cross-section: its centre, half its width across (to either side), how far it reaches to
    /// the front and to the back of the centre, how square it is (0 an oval, 1 nearly a rounded box),
    /// and the folds of cloth hanging round it (how many, and how deep as a share of its size).
    /// </summary>
    public readonly record struct Section(Vector3 Centre, float Width, float Front, float Back, float Square = 0f, int Folds = 0, float FoldDepth = 0f)
    {
        /// <summary>A point closing the surface.</summary>
        public static Section Pole(Vector3 at) => new(at, 0f, 0f, 0f);

        /// <summary>A round section of <paramref name="radius"/> around <paramref name="at"/>.</summary>
        public static Section Round(Vector3 at, float radius) => new(at, radius, radius, radius);

        public bool IsPole => Width <= 0f && Front <= 0f && Back <= 0f;

        /// <summary>The same section with its sizes times <paramref name="width"/> across and <paramref name="depth"/> front to back.</summary>
        public Section Scaled(float width, float depth) => this with { Width = Width * width, Front = Front * depth, Back = Back * depth };
    }

    /// <summary>
    /// The closed surface through <paramref name="sections"/> in order, <paramref name="segments"/>
    /// around. The sections lie across the path they follow; <paramref name="front"/> is the way
    /// their front faces (forward, +z, unless given: a foot sweeping forward faces up).
    /// </summary>
    public static Mesh Sweep(string name, IReadOnlyList<Section> sections, int segments, Vector3? front = null) =>
        Sweep(name, sections, segments, front, coarse: false);

    /// <summary>
    /// As <see cref="Sweep(string, IReadOnlyList{Section}, int, Vector3?)"/> for a coarse form: the
    /// few-sided rings are turned half a side and drawn round the sections rather than inside them,
    /// so a limb of four sides is a square as wide as the round one, not a thin diamond.
    /// </summary>
    public static Mesh CoarseSweep(string name, IReadOnlyList<Section> sections, int segments, Vector3? front = null) =>
        Sweep(name, sections, segments, front, coarse: true);

    private static Mesh Sweep(string name, IReadOnlyList<Section> sections, int segments, Vector3? front, bool coarse)
    {
        if (sections.Count < 3 || !sections[0].IsPole || !sections[^1].IsPole)
        {
            throw new ArgumentException($"{name}: a sweep needs at least three sections and a pole at each end", nameof(sections));
        }

        for (int r = 1; r + 1 < sections.Count; r++)
        {
            if (sections[r].IsPole)
            {
                throw new ArgumentException($"{name}: only the end sections of a sweep may be poles", nameof(sections));
            }
        }

        segments = Math.Max(segments, 3);
        var forward = front ?? Vector3.UnitZ;
        int rings = sections.Count;
        int stride = segments + 1;
        var grid = new Vector3[rings * stride];
        var centres = new Vector3[rings];
        for (int r = 0; r < rings; r++)
        {
            var s = sections[r];
            centres[r] = s.Centre;
            var tangent = Tangent(sections, r);
            var f = forward - (tangent * Vector3.Dot(forward, tangent));
            f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.Normalize(Vector3.Cross(tangent, Vector3.UnitX));
            var side = Vector3.Cross(tangent, f);
            float exponent = 2f / (2f + (MathF.Max(s.Square, 0f) * 3f));
            float phase = coarse ? MathF.PI / segments : 0f;
            float reach = coarse ? 1f / MathF.Cos(MathF.PI / segments) : 1f;
            for (int k = 0; k <= segments; k++)
            {
                float t = (MathF.Tau * (k % segments) / segments) + phase;
                float c = MathF.Cos(t), n = MathF.Sin(t);
                float fold = reach * (1f + (s.FoldDepth * MathF.Cos(s.Folds * t)));
                float across = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), exponent) * s.Width * fold;
                float through = MathF.Sign(n) * MathF.Pow(MathF.Abs(n), exponent) * (n >= 0f ? s.Front : s.Back) * fold;
                grid[(r * stride) + k] = s.Centre + (side * across) + (f * through);
            }
        }

        var positions = new Vector3[grid.Length];
        var normals = new Vector3[grid.Length];
        var uvs = new Vector2[grid.Length];
        float along = 0f;
        for (int r = 0; r < rings; r++)
        {
            if (r > 0)
            {
                along += Vector3.Distance(centres[r], centres[r - 1]);
            }

            var s = sections[r];
            float girth = MathF.Tau * MathF.Sqrt(((s.Width * s.Width) + (0.25f * (s.Front + s.Back) * (s.Front + s.Back))) / 2f);
            for (int k = 0; k <= segments; k++)
            {
                int i = (r * stride) + k;
                positions[i] = grid[i];
                uvs[i] = new Vector2(girth * k / segments, along);
                normals[i] = s.IsPole ? PoleNormal(centres, r) : SurfaceNormal(sections, grid, centres, r, k % segments, segments, stride);
            }
        }

        var indices = new List<ushort>((rings - 1) * segments * 6);
        for (int r = 0; r + 1 < rings; r++)
        {
            for (int k = 0; k < segments; k++)
            {
                int a0 = (r * stride) + k, a1 = a0 + 1, b0 = a0 + stride, b1 = b0 + 1;
                if (sections[r].IsPole)
                {
                    Triangle(indices, positions, normals, a0, b0, b1);
                }
                else if (sections[r + 1].IsPole)
                {
                    Triangle(indices, positions, normals, a0, b0, a1);
                }
                else
                {
                    Triangle(indices, positions, normals, a0, b0, b1);
                    Triangle(indices, positions, normals, a0, b1, a1);
                }
            }
        }

        return new Mesh(name, positions, normals, uvs, [.. indices]);
    }

    /// <summary>An egg or ball: a sweep along y through <paramref name="rings"/> sections (poles included) of an ellipsoid of half sizes <paramref name="radii"/>.</summary>
    public static Mesh Ellipsoid(string name, Vector3 centre, Vector3 radii, int rings, int segments)
    {
        rings = Math.Max(rings, 3);
        var sections = new Section[rings];
        for (int r = 0; r < rings; r++)
        {
            float a = -MathF.PI / 2f + (MathF.PI * r / (rings - 1));
            float y = MathF.Sin(a), w = MathF.Cos(a);
            var at = centre + new Vector3(0, y * radii.Y, 0);
            sections[r] = r == 0 || r == rings - 1 ? Section.Pole(at) : new Section(at, w * radii.X, w * radii.Z, w * radii.Z);
        }

        return Sweep(name, sections, segments);
    }

    /// <summary>
    /// A limb from <paramref name="from"/> to <paramref name="to"/>: rounded ends reaching
    /// <paramref name="end"/> beyond the two joints, and between them the sections given as
    /// (fraction of the way, width, front, back), so a calf can swell and an ankle narrow
    /// (<paramref name="coarse"/>: swept as <see cref="CoarseSweep"/>).
    /// </summary>
    public static Mesh Limb(string name, Vector3 from, Vector3 to, float end, IReadOnlyList<(float At, float Width, float Front, float Back)> profile, int segments, bool coarse = false)
    {
        var axis = Vector3.Normalize(to - from);
        var sections = new List<Section>(profile.Count + 2) { Section.Pole(from - (axis * end)) };
        foreach (var (at, w, f, b) in profile)
        {
            sections.Add(new Section(Vector3.Lerp(from, to, at), w, f, b));
        }

        sections.Add(Section.Pole(to + (axis * end)));
        return Sweep(name, sections, segments, null, coarse);
    }

    /// <summary>Adds <paramref name="mesh"/> to the builder where it was made.</summary>
    public static MeshBuilder Add(this MeshBuilder builder, Mesh mesh) => builder.Add(mesh, Matrix4x4.Identity);

    private static Vector3 Tangent(IReadOnlyList<Section> sections, int r)
    {
        var before = sections[Math.Max(r - 1, 0)].Centre;
        var after = sections[Math.Min(r + 1, sections.Count - 1)].Centre;
        var d = after - before;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
    }

    private static Vector3 PoleNormal(Vector3[] centres, int r)
    {
        var neighbour = centres[r == 0 ? 1 : r - 1];
        var d = centres[r] - neighbour;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : (r == 0 ? -Vector3.UnitY : Vector3.UnitY);
    }

    private static Vector3 SurfaceNormal(IReadOnlyList<Section> sections, Vector3[] grid, Vector3[] centres, int r, int k, int segments, int stride)
    {
        var around = grid[(r * stride) + ((k + 1) % segments)] - grid[(r * stride) + ((k + segments - 1) % segments)];
        // Next to a pole close by (a flat cap, where a part tucks into its neighbour at a joint) the
        // side takes its slope from its other neighbour alone: bent toward the cap, it would shade as
        // a dark groove round the joint. Next to a far pole (a dome: the crown, a shoulder) it rounds off.
        int below = r - 1, above = r + 1;
        if (FlatCap(sections, r, r - 1))
        {
            below = r;
        }

        if (FlatCap(sections, r, r + 1))
        {
            above = r;
        }

        var along = grid[(above * stride) + k] - grid[(below * stride) + k];
        var n = Vector3.Cross(around, along);
        var p = grid[(r * stride) + k];
        var outward = p - centres[r];
        if (n.LengthSquared() < 1e-14f)
        {
            n = outward;
        }

        n = Vector3.Normalize(n);
        return Vector3.Dot(n, outward) < 0f ? -n : n;
    }

    private static bool FlatCap(IReadOnlyList<Section> sections, int ring, int pole)
    {
        var p = sections[pole];
        var s = sections[ring];
        return p.IsPole && Vector3.Distance(p.Centre, s.Centre) < 0.4f * MathF.Min(s.Width, MathF.Min(s.Front, s.Back));
    }

    /// <summary>Adds a triangle wound the way engine meshes face outward (see <see cref="Mesh"/>): against its normals in the right-hand sense.</summary>
    private static void Triangle(List<ushort> indices, Vector3[] p, Vector3[] n, int a, int b, int c)
    {
        var cross = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        bool flip = Vector3.Dot(cross, n[a] + n[b] + n[c]) > 0f;
        indices.Add(checked((ushort)a));
        indices.Add(checked((ushort)(flip ? c : b)));
        indices.Add(checked((ushort)(flip ? b : c)));
    }
}
