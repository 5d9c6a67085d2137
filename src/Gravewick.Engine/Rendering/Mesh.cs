using System.Numerics;

namespace Gravewick.Engine.Rendering;

/// <summary>
/// Triangle mesh data built in code (counter-clockwise triangles seen from outside are front
/// faces). The desktop uploads it once, on first draw, keeps it by <see cref="Id"/> and releases
/// the copy when no running scene draws the mesh any more (see <see cref="RenderAssets"/>).
/// </summary>
public sealed class Mesh
{
    private static int nextId;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        if (positions.Length != normals.Length || positions.Length != uvs.Length)
        {
            throw new ArgumentException("Positions, normals and texture coordinates must have the same length.");
        }

        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Id = Interlocked.Increment(ref nextId);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    /// <summary>Unique per mesh, the key of the uploaded copy.</summary>
    public int Id { get; }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public ushort[] Indices { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// Light the level's fixed lamps give each vertex, worked out once when the level is built (see
    /// <see cref="StaticMeshes"/>), or null for a mesh lit per pixel. A mesh with it is lit per pixel
    /// only by the lamps that were not baked (flickering tubes, muzzle flashes, blasts).
    /// </summary>
    public Vector3[]? BakedLight
    {
        get;
        init => field = Matching(value, "baked light");
    }

    /// <summary>
    /// Per vertex, the direction the baked light mostly comes from (unit length, zero where no lamp
    /// reaches), for the highlights of shiny surfaces; null without <see cref="BakedLight"/>.
    /// </summary>
    public Vector3[]? BakedDirection
    {
        get;
        init => field = Matching(value, "baked light directions");
    }

    private T[]? Matching<T>(T[]? values, string what) =>
        values is null || values.Length == Positions.Length ? values
        : throw new ArgumentException($"The mesh has {Positions.Length} vertices but {values.Length} {what}.");

    /// <summary>An axis-aligned box of full side lengths <paramref name="size"/>, centred on the origin; equal boxes are one shared mesh.</summary>
    public static Mesh Box(Vector3 size, string name = "box")
    {
        var h = size / 2f;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Corners n ± u ± v, wound counter-clockwise seen from outside (left-handed: u × v along n).
            var c = n * Vector3.Dot(h, Vector3.Abs(n));
            var uu = u * Vector3.Dot(h, Vector3.Abs(u));
            var vv = v * Vector3.Dot(h, Vector3.Abs(v));
            var start = (ushort)positions.Count;
            positions.AddRange([c - uu - vv, c + uu - vv, c + uu + vv, c - uu + vv]);
            normals.AddRange([n, n, n, n]);
            float su = MathF.Max(size.X * MathF.Abs(u.X) + (size.Y * MathF.Abs(u.Y)) + (size.Z * MathF.Abs(u.Z)), 0.01f);
            float sv = MathF.Max(size.X * MathF.Abs(v.X) + (size.Y * MathF.Abs(v.Y)) + (size.Z * MathF.Abs(v.Z)), 0.01f);
            uvs.AddRange([new(0, sv), new(su, sv), new(su, 0), new(0, 0)]);
            indices.AddRange([start, (ushort)(start + 2), (ushort)(start + 1), start, (ushort)(start + 3), (ushort)(start + 2)]);
        }

        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return MeshLibrary.Share(new Mesh(name, [.. positions], [.. normals], [.. uvs], [.. indices]));
    }
}
