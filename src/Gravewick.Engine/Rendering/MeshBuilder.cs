using System.Numerics;

namespace Gravewick.Engine.Rendering;

/// <summary>
/// Builds one <see cref="Mesh"/> out of closed primitives (boxes, cylinders, cones, spheres,
/// capsules), each placed by a centre or by the two ends of its axis. Every primitive is
/// closed and wound like <see cref="Mesh.Box"/>, so merged props stay closed too. Texture
/// coordinates are in metres along the surface.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<ushort> indices = [];

    /// <summary>Vertices added so far (a mesh holds at most 65535).</summary>
    public int VertexCount => positions.Count;

    /// <summary>A box of full side lengths <paramref name="size"/> around <paramref name="center"/>, optionally turned.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size / 2f;
        void Face(Vector3 n, Vector3 u, Vector3 v, float su, float sv)
        {
            // u × v = n, so the corners run counter-clockwise about the outward normal.
            var c = n * MathF.Abs(Vector3.Dot(h, n));
            var uu = u * MathF.Abs(Vector3.Dot(h, u));
            var vv = v * MathF.Abs(Vector3.Dot(h, v));
            Vector3 P(Vector3 p) => center + Vector3.Transform(p, q);
            var nn = Vector3.Transform(n, q);
            AddQuad(P(c - uu - vv), P(c + uu - vv), P(c + uu + vv), P(c - uu + vv), nn, su, sv);
        }

        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, size.Y, size.Z);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, size.Z, size.Y);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, size.Z, size.X);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, size.X, size.Z);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, size.X, size.Y);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, size.Y, size.X);
        return this;
    }

    /// <summary>A cylinder with flat caps from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public MeshBuilder AddCylinder(Vector3 from, Vector3 to, float radius, int segments = 12) =>
        AddCone(from, to, radius, radius, segments);

    /// <summary>A capped cone frustum: radius <paramref name="radiusFrom"/> at <paramref name="from"/>, <paramref name="radiusTo"/> at <paramref name="to"/> (0 makes a point).</summary>
    public MeshBuilder AddCone(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int segments = 12)
    {
        float length = Vector3.Distance(from, to);
        float slope = MathF.Atan2(radiusFrom - radiusTo, MathF.Max(length, 1e-6f));
        var side = new Vector2(MathF.Cos(slope), MathF.Sin(slope));
        var profile = new List<Ring>();
        if (radiusFrom > 0f)
        {
            profile.Add(new Ring(0f, 0f, new Vector2(0, -1)));
            profile.Add(new Ring(radiusFrom, 0f, new Vector2(0, -1)));
        }

        profile.Add(new Ring(radiusFrom, 0f, side));
        profile.Add(new Ring(radiusTo, length, side));
        if (radiusTo > 0f)
        {
            profile.Add(new Ring(radiusTo, length, new Vector2(0, 1)));
            profile.Add(new Ring(0f, length, new Vector2(0, 1)));
        }

        return Lathe(from, to, profile, segments);
    }

    /// <summary>A sphere of <paramref name="radius"/> around <paramref name="center"/>.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int rings = 8, int segments = 12) =>
        AddCapsule(center, center, radius, rings, segments, centred: true);

    /// <summary>A capsule whose axis runs from <paramref name="from"/> to <paramref name="to"/>; the rounded ends reach <paramref name="radius"/> beyond them.</summary>
    public MeshBuilder AddCapsule(Vector3 from, Vector3 to, float radius, int rings = 6, int segments = 12) =>
        AddCapsule(from, to, radius, rings, segments, centred: false);

    /// <summary>Copies a mesh in, placed by <paramref name="transform"/> (a mirroring transform keeps the winding right).</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform)
    {
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        bool mirrored = transform.GetDeterminant() < 0f;
        int start = positions.Count;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            positions.Add(Vector3.Transform(mesh.Positions[i], transform));
            normals.Add(SafeNormalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)));
            uvs.Add(mesh.Uvs[i]);
        }

        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            indices.Add(Index(start + mesh.Indices[i]));
            indices.Add(Index(start + mesh.Indices[mirrored ? i + 2 : i + 1]));
            indices.Add(Index(start + mesh.Indices[mirrored ? i + 1 : i + 2]));
        }

        return this;
    }

    /// <summary>The mesh built so far (an equal mesh built before is returned instead, so equal props batch together); the builder can go on adding for another mesh.</summary>
    public Mesh ToMesh(string name)
    {
        if (positions.Count > ushort.MaxValue + 1)
        {
            throw new InvalidOperationException($"{name} has {positions.Count} vertices; a mesh holds at most 65536.");
        }

        return MeshLibrary.Share(new Mesh(name, [.. positions], [.. normals], [.. uvs], [.. indices]));
    }

    private MeshBuilder AddCapsule(Vector3 from, Vector3 to, float radius, int rings, int segments, bool centred)
    {
        rings = Math.Max(rings, 2);
        float length = Vector3.Distance(from, to);
        var profile = new List<Ring>();
        // A half sphere below the start, the straight part, a half sphere above the end.
        for (int i = 0; i <= rings; i++)
        {
            float a = (-MathF.PI / 2f) + (MathF.PI / 2f * i / rings);
            profile.Add(new Ring(radius * MathF.Cos(a), radius * MathF.Sin(a), new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }

        for (int i = centred ? 1 : 0; i <= rings; i++)
        {
            float a = MathF.PI / 2f * i / rings;
            profile.Add(new Ring(radius * MathF.Cos(a), length + (radius * MathF.Sin(a)), new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }

        profile[0] = profile[0] with { Radius = 0f };
        profile[^1] = profile[^1] with { Radius = 0f };
        return Lathe(from, to, profile, segments);
    }

    /// <summary>Turns a profile (distance from the axis, height along it, 2D normal) around the axis from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private MeshBuilder Lathe(Vector3 from, Vector3 to, List<Ring> profile, int segments)
    {
        segments = Math.Max(segments, 3);
        var axis = to - from;
        var w = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(w.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, w));
        var v = Vector3.Cross(w, u);
        // u × v = w: angles grow counter-clockwise about the axis. Each ring shares its vertices
        // between neighbouring quads; the seam column is doubled so texture coordinates wrap.
        float along = 0f;
        (Ring Ring, int Start, float Arc)? previous = null;
        for (int r = 0; r + 1 < profile.Count; r++)
        {
            var a = profile[r];
            var b = profile[r + 1];
            float step = Vector2.Distance(new Vector2(a.Radius, a.Height), new Vector2(b.Radius, b.Height));
            if (step < 1e-7f && a.Radius <= 0f == b.Radius <= 0f)
            {
                continue;
            }

            float arc = MathF.Max(a.Radius, b.Radius);
            int ringA = positions.Count;
            if (previous is { } p && p.Ring == a && p.Arc == arc)
            {
                ringA = p.Start;
            }
            else
            {
                for (int s = 0; s <= segments; s++)
                {
                    float t = MathF.Tau * s / segments;
                    AddVertex(Point(a, t), Normal(a, t), new Vector2(arc * t, along));
                }
            }

            int ringB = positions.Count;
            for (int s = 0; s <= segments; s++)
            {
                float t = MathF.Tau * s / segments;
                AddVertex(Point(b, t), Normal(b, t), new Vector2(arc * t, along + step));
            }

            for (int s = 0; s < segments; s++)
            {
                int a0 = ringA + s, a1 = ringA + s + 1, b0 = ringB + s, b1 = ringB + s + 1;
                if (a.Radius <= 0f)
                {
                    AddIndexedTriangle(a0, b1, b0);
                }
                else if (b.Radius <= 0f)
                {
                    AddIndexedTriangle(a0, a1, b0);
                }
                else
                {
                    AddIndexedTriangle(a0, a1, b1);
                    AddIndexedTriangle(a0, b1, b0);
                }
            }

            previous = (b, ringB, arc);
            along += step;
        }

        return this;

        Vector3 Radial(float t) => (u * MathF.Cos(t)) + (v * MathF.Sin(t));
        Vector3 Point(Ring ring, float t) => from + (w * ring.Height) + (Radial(t) * ring.Radius);
        Vector3 Normal(Ring ring, float t) => SafeNormalize((w * ring.Normal.Y) + (Radial(t) * ring.Normal.X));
    }

    private void AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
    }

    /// <summary>A triangle of existing vertices given counter-clockwise about its outward normal (right-hand rule).</summary>
    private void AddIndexedTriangle(int a, int b, int c) =>
        // Engine meshes store the opposite order: they read counter-clockwise in the
        // left-handed world, which is what the renderer's z mirror turns into front faces.
        indices.AddRange([Index(a), Index(c), Index(b)]);

    /// <summary>A quad p0..p3 counter-clockwise about <paramref name="n"/> (right-hand rule), <paramref name="su"/> by <paramref name="sv"/> metres.</summary>
    private void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, float su, float sv)
    {
        int start = positions.Count;
        positions.AddRange([p0, p1, p2, p3]);
        normals.AddRange([n, n, n, n]);
        uvs.AddRange([new(0, sv), new(su, sv), new(su, 0), new(0, 0)]);
        indices.AddRange([Index(start), Index(start + 2), Index(start + 1), Index(start), Index(start + 3), Index(start + 2)]);
    }

    private static ushort Index(int i) => i <= ushort.MaxValue
        ? (ushort)i
        : throw new InvalidOperationException("A mesh holds at most 65536 vertices; split the model.");

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;

    private readonly record struct Ring(float Radius, float Height, Vector2 Normal);
}
