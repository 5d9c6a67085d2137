using System.Numerics;
using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.Tests.Rendering;

/// <summary>Shape checks shared by the mesh tests of the engine and of the game's models.</summary>
public static class MeshChecks
{
    /// <summary>
    /// Fails unless every edge (vertices welded by position) is crossed as often in one direction
    /// as in the other: closed surfaces whose triangles all wind the same way. Closed parts that
    /// touch share edges, which keeps the balance; a hole or a flipped triangle breaks it.
    /// </summary>
    public static void AssertClosedAndConsistent(Mesh mesh)
    {
        var ids = new Dictionary<(long, long, long), int>();
        int Weld(Vector3 p)
        {
            var key = ((long)MathF.Round(p.X * 2e4f), (long)MathF.Round(p.Y * 2e4f), (long)MathF.Round(p.Z * 2e4f));
            if (!ids.TryGetValue(key, out int id))
            {
                id = ids.Count;
                ids[key] = id;
            }

            return id;
        }

        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = Weld(mesh.Positions[mesh.Indices[t]]);
            int b = Weld(mesh.Positions[mesh.Indices[t + 1]]);
            int c = Weld(mesh.Positions[mesh.Indices[t + 2]]);
            foreach (var e in new[] { (a, b), (b, c), (c, a) })
            {
                if (e.Item1 == e.Item2)
                {
                    continue;
                }

                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }

        foreach (var (edge, count) in edges)
        {
            int back = edges.GetValueOrDefault((edge.Item2, edge.Item1));
            Assert.True(count == back, $"{mesh.Name}: edge {edge} runs {count} times one way and {back} times the other: the surface is open or a triangle is flipped");
        }
    }

    /// <summary>
    /// Fails unless the triangles face outward the way <see cref="Mesh.Box"/> does: seen from
    /// outside they run counter-clockwise in the left-handed world, so the right-hand cross
    /// product of their edges points inward and the enclosed volume comes out negative.
    /// </summary>
    public static void AssertFacesOutward(Mesh mesh)
    {
        double volume = 0;
        int agreeing = 0;
        int triangles = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int i0 = mesh.Indices[t], i1 = mesh.Indices[t + 1], i2 = mesh.Indices[t + 2];
            var a = mesh.Positions[i0];
            var b = mesh.Positions[i1];
            var c = mesh.Positions[i2];
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            var cross = Vector3.Cross(b - a, c - a);
            if (cross.LengthSquared() < 1e-14f)
            {
                continue;
            }

            triangles++;
            var n = mesh.Normals[i0] + mesh.Normals[i1] + mesh.Normals[i2];
            if (Vector3.Dot(cross, n) < 0)
            {
                agreeing++;
            }
        }

        Assert.True(volume < 0, $"{mesh.Name}: signed volume {volume} says the faces point inward");
        Assert.True(agreeing == triangles, $"{mesh.Name}: {triangles - agreeing} of {triangles} triangles disagree with their normals");
    }

    /// <summary>Fails unless the bounds hold every vertex and touch the extremes.</summary>
    public static void AssertBoundsTight(Mesh mesh)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        Assert.Equal(min, mesh.BoundsMin);
        Assert.Equal(max, mesh.BoundsMax);
    }
}
