using System.Numerics;
using Gravewick.Engine.Rendering;

namespace Gravewick.Game.Content.Models;

/// <summary>
/// Shapes the guns and hands are cut from beyond the builder's boxes and tubes: a side profile
/// pushed out across the gun (a slide with its chamfers, a raked grip, a curved magazine's
/// segment), and tubes laid along the barrel axis. Every shape is closed and faces outward like
/// the builder's own, so a part made of them stays one closed mesh.
/// </summary>
public static class GunShapes
{
    /// <summary>
    /// A prism: the convex side profile <paramref name="profile"/>, points as (z, y) in order round
    /// the outline, pushed out across x from <paramref name="x0"/> to <paramref name="x1"/> and then
    /// placed by <paramref name="place"/> (identity when null). Each face is flat, so edges stay crisp.
    /// </summary>
    public static MeshBuilder AddProfile(this MeshBuilder b, float x0, float x1, Matrix4x4? place, params Vector2[] profile)
    {
        if (profile.Length < 3)
        {
            throw new ArgumentException("A profile needs at least three points.", nameof(profile));
        }

        var faces = new Faces();
        var centre = Vector2.Zero;
        foreach (var p in profile)
        {
            centre += p;
        }

        centre /= profile.Length;
        var mid = new Vector3((x0 + x1) / 2f, centre.Y, centre.X);
        Vector3 At(float x, Vector2 p) => new(x, p.Y, p.X);

        // The two caps, fanned from the first point.
        for (int i = 1; i + 1 < profile.Length; i++)
        {
            faces.Triangle(At(x1, profile[0]), At(x1, profile[i]), At(x1, profile[i + 1]), Vector3.UnitX, p => new Vector2(p.Z, p.Y));
            faces.Triangle(At(x0, profile[0]), At(x0, profile[i]), At(x0, profile[i + 1]), -Vector3.UnitX, p => new Vector2(p.Z, p.Y));
        }

        // The sides, one flat quad per edge of the outline.
        float along = 0f;
        for (int i = 0; i < profile.Length; i++)
        {
            var a = profile[i];
            var c = profile[(i + 1) % profile.Length];
            var edge = new Vector3(0, c.Y - a.Y, c.X - a.X);
            if (edge.LengthSquared() < 1e-12f)
            {
                continue;
            }

            var normal = Vector3.Normalize(Vector3.Cross(edge, Vector3.UnitX));
            var edgeMid = At(0, (a + c) / 2f) with { X = mid.X };
            if (Vector3.Dot(normal, edgeMid - mid) < 0f)
            {
                normal = -normal;
            }

            float length = edge.Length();
            float start = along;
            Vector2 Uv(Vector3 p) => new(p.X - x0, start + (Vector2.Distance(new Vector2(p.Z, p.Y), a)));
            faces.Triangle(At(x0, a), At(x1, a), At(x1, c), normal, Uv);
            faces.Triangle(At(x0, a), At(x1, c), At(x0, c), normal, Uv);
            along += length;
        }

        return b.Add(faces.ToMesh(), place ?? Matrix4x4.Identity);
    }

    /// <summary><see cref="AddProfile(MeshBuilder, float, float, Matrix4x4?, Vector2[])"/> centred across x with full width <paramref name="width"/>.</summary>
    public static MeshBuilder AddProfile(this MeshBuilder b, float width, params Vector2[] profile) =>
        b.AddProfile(-width / 2f, width / 2f, null, profile);

    /// <summary>A tube along z from <paramref name="z0"/> to <paramref name="z1"/> at height <paramref name="y"/> (and <paramref name="x"/>).</summary>
    public static MeshBuilder AddTube(this MeshBuilder b, float y, float z0, float z1, float radius, int segments = 10, float x = 0f) =>
        b.AddCylinder(new Vector3(x, y, z0), new Vector3(x, y, z1), radius, segments);

    /// <summary>
    /// Grooves across a part, as raised bands: <paramref name="count"/> thin boxes of
    /// <paramref name="size"/> from <paramref name="first"/> on, each <paramref name="step"/> further.
    /// </summary>
    public static MeshBuilder AddBands(this MeshBuilder b, Vector3 first, Vector3 step, Vector3 size, int count, Quaternion? rotation = null)
    {
        for (int i = 0; i < count; i++)
        {
            b.AddBox(first + (step * i), size, rotation);
        }

        return b;
    }

    /// <summary>(z, y) points of a profile, written as pairs.</summary>
    public static Vector2[] Outline(params float[] zy)
    {
        var points = new Vector2[zy.Length / 2];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = new Vector2(zy[2 * i], zy[(2 * i) + 1]);
        }

        return points;
    }

    /// <summary>Flat triangles collected for one closed shape.</summary>
    private sealed class Faces
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<ushort> indices = [];

        /// <summary>A triangle facing <paramref name="normal"/>, whichever order its corners come in.</summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Func<Vector3, Vector2> uv)
        {
            // Engine meshes store the corners clockwise about the outward normal (right-hand rule).
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) > 0f)
            {
                (b, c) = (c, b);
            }

            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
            {
                indices.Add((ushort)positions.Count);
                positions.Add(p);
                normals.Add(normal);
                uvs.Add(uv(p));
            }
        }

        public Mesh ToMesh() => new("profile", [.. positions], [.. normals], [.. uvs], [.. indices]);
    }
}
