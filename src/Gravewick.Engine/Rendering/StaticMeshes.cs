using System.Numerics;
using Gravewick.Engine.Physics;

namespace Gravewick.Engine.Rendering;

/// <summary>
/// The level's fixed geometry merged at load: the meshes of walls, floors, ceilings and props that
/// never move become one mesh per material and square cell of the floor plan, so the level costs a
/// call per material in view instead of one per piece, and the cells still let the view cull what
/// lies behind the eye. Steady lamps can be baked into the merged vertices at the same time
/// (<see cref="Mesh.BakedLight"/>): faces a lamp reaches are cut finer so its falloff still reads,
/// and those lamps then light per pixel only what moves.
/// <para>
/// Only objects built of meshes, colliders and lamps are merged: anything carrying another component
/// (a script, a body, an obstacle a door carves) might move or vanish and keeps its own renderers,
/// and so does whatever the caller leaves out of the roots (what a level script may switch off).
/// The originals stay in the scene with their colliders; their renderers only point at the merge.
/// </para>
/// </summary>
public static class StaticMeshes
{
    /// <summary>Side of the square cells of the floor plan merged meshes are cut into, in metres.</summary>
    public const float DefaultCellSize = 20f;

    /// <summary>Shortest edge a face a baked lamp reaches is cut down to, in metres (faces further from the lamp are cut less).</summary>
    public const float DefaultBakeStep = 1.5f;

    /// <summary>What a merge did: the merged renderers and how many renderers they replace.</summary>
    public sealed record Result(IReadOnlyList<MeshRenderer> Merged, int Replaced, int BakedLamps);

    /// <summary>
    /// Merges the fixed renderers below <paramref name="roots"/> per material and cell, baking the
    /// light of <paramref name="lamps"/> into them (each is marked <see cref="Light.Baked"/>).
    /// </summary>
    public static Result Merge(Scene scene, IEnumerable<SceneObject> roots, IReadOnlyList<Light> lamps, float cellSize = DefaultCellSize, float bakeStep = DefaultBakeStep)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cellSize);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bakeStep);
        var baked = new List<LightSample>();
        foreach (var lamp in lamps)
        {
            if (lamp.Range > 0f && lamp.Intensity > 0f)
            {
                baked.Add(new LightSample(lamp.Transform.Position, lamp.Color * lamp.Intensity, lamp.Range));
            }
        }

        var groups = new Dictionary<(Material Material, int X, int Z), List<MeshRenderer>>();
        var order = new List<(Material, int, int)>();
        var seen = new HashSet<MeshRenderer>();
        foreach (var root in roots)
        {
            if (root.IsDestroyed || !root.ActiveInHierarchy || Movable(root))
            {
                continue;
            }

            foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            {
                if (!r.Enabled || !r.Visible || r.DetailLevel >= 0 || r.MergedInto is not null || r.Mesh is not { Indices.Length: > 0 } mesh || !seen.Add(r))
                {
                    continue;
                }

                var (center, _) = RenderQueue.WorldSphere(mesh, r.Transform.LocalToWorld);
                var key = (r.Material ?? RenderQueue.DefaultMaterial, (int)MathF.Floor(center.X / cellSize), (int)MathF.Floor(center.Z / cellSize));
                if (!groups.TryGetValue(key, out var list))
                {
                    groups[key] = list = [];
                    order.Add(key);
                }

                list.Add(r);
            }
        }

        var merged = new List<MeshRenderer>();
        int replaced = 0;
        foreach (var key in order)
        {
            var builder = new Builder(baked, bakeStep);
            var parts = new List<MeshRenderer>();
            foreach (var r in groups[key])
            {
                if (!builder.TryAdd(r.Mesh!, r.Transform.LocalToWorld))
                {
                    // Full: what is gathered so far becomes one mesh, the rest goes on in the next.
                    merged.Add(Emit(scene, key.Item1, builder, parts));
                    builder = new Builder(baked, bakeStep);
                    parts = [];
                    builder.TryAdd(r.Mesh!, r.Transform.LocalToWorld);
                }

                parts.Add(r);
                replaced++;
            }

            merged.Add(Emit(scene, key.Item1, builder, parts));
        }

        foreach (var lamp in lamps)
        {
            lamp.Baked = true;
        }

        return new Result(merged, replaced, baked.Count);
    }

    /// <summary>True when something under <paramref name="root"/> may move it or switch it off: any component but meshes, static colliders and lamps.</summary>
    public static bool Movable(SceneObject root)
    {
        foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (c is not (MeshRenderer or Light or BoxCollider or SphereCollider or CapsuleCollider or MeshCollider))
            {
                return true;
            }
        }

        return false;
    }

    private static MeshRenderer Emit(Scene scene, Material material, Builder builder, List<MeshRenderer> parts)
    {
        var obj = scene.CreateObject($"Merged {material.Name}");
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = builder.Build($"merged {material.Name}");
        r.Material = material;
        foreach (var part in parts)
        {
            part.MergedInto = r;
        }

        return r;
    }

    /// <summary>
    /// The light the baked lamps give a surface point facing <paramref name="normal"/> (the falloff and
    /// angle the lit shaders use), and the direction it mostly comes from (zero when no lamp reaches).
    /// </summary>
    public static (Vector3 Light, Vector3 Direction) LightAt(IReadOnlyList<LightSample> lamps, Vector3 point, Vector3 normal)
    {
        var sum = Vector3.Zero;
        var direction = Vector3.Zero;
        for (int i = 0; i < lamps.Count; i++)
        {
            var l = lamps[i];
            var toLamp = l.Position - point;
            float d = toLamp.Length();
            float att = Math.Clamp(1f - (d / MathF.Max(l.Range, 1e-4f)), 0f, 1f);
            if (att <= 0f)
            {
                continue;
            }

            var dir = d > 1e-4f ? toLamp / d : normal;
            float facing = MathF.Max(Vector3.Dot(normal, dir), 0f) * att * att;
            var c = new Vector3(l.Color.R, l.Color.G, l.Color.B) * facing;
            sum += c;
            direction += dir * ((0.3f * c.X) + (0.59f * c.Y) + (0.11f * c.Z));
        }

        float length = direction.Length();
        return (sum, length > 1e-6f ? direction / length : Vector3.Zero);
    }

    /// <summary>Gathers the triangles of one merged mesh in world space, cutting lit faces finer and baking their light.</summary>
    private sealed class Builder(List<LightSample> lamps, float step)
    {
        // Deepest halving of one triangle: 2^12 pieces at most.
        private const int MostHalvings = 12;

        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<ushort> indices = [];
        private readonly Dictionary<(int, int), int> midpoints = [];

        private bool Bakes => lamps.Count > 0;

        public bool IsEmpty => positions.Count == 0;

        /// <summary>
        /// Adds the mesh's triangles after <paramref name="world"/>; false (and nothing added) when they
        /// would not fit in 16-bit indices. An empty builder always takes the mesh, uncut if need be.
        /// </summary>
        public bool TryAdd(Mesh mesh, Matrix4x4 world)
        {
            int vertices = positions.Count, triangles = indices.Count;
            if (Append(mesh, world, cut: Bakes))
            {
                return true;
            }

            Truncate(vertices, triangles);
            if (vertices > 0)
            {
                return false;
            }

            // Alone and still too big once cut: baked at its own vertices.
            if (!Append(mesh, world, cut: false))
            {
                throw new ArgumentException($"The mesh '{mesh.Name}' has more vertices than one mesh can index.");
            }

            return true;
        }

        public Mesh Build(string name)
        {
            var p = positions.ToArray();
            var nrm = normals.ToArray();
            if (!Bakes)
            {
                return new Mesh(name, p, nrm, [.. uvs], [.. indices]);
            }

            var light = new Vector3[p.Length];
            var direction = new Vector3[p.Length];
            for (int i = 0; i < p.Length; i++)
            {
                (light[i], direction[i]) = LightAt(lamps, p[i], nrm[i]);
            }

            return new Mesh(name, p, nrm, [.. uvs], [.. indices]) { BakedLight = light, BakedDirection = direction };
        }

        private void Truncate(int vertices, int triangles)
        {
            positions.RemoveRange(vertices, positions.Count - vertices);
            normals.RemoveRange(vertices, normals.Count - vertices);
            uvs.RemoveRange(vertices, uvs.Count - vertices);
            indices.RemoveRange(triangles, indices.Count - triangles);
        }

        private bool Append(Mesh mesh, Matrix4x4 world, bool cut)
        {
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            int first = positions.Count;
            if (first + mesh.Positions.Length > ushort.MaxValue)
            {
                return false;
            }

            for (int i = 0; i < mesh.Positions.Length; i++)
            {
                var nw = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                Vertex(Vector3.Transform(mesh.Positions[i], world), nw.LengthSquared() > 1e-12f ? Vector3.Normalize(nw) : Vector3.UnitY, mesh.Uvs[i]);
            }

            // A mirroring transform turns the faces inside out unless their corners swap.
            bool mirrored = world.GetDeterminant() < 0f;
            midpoints.Clear();
            var idx = mesh.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = first + idx[t], b = first + (mirrored ? idx[t + 2] : idx[t + 1]), c = first + (mirrored ? idx[t + 1] : idx[t + 2]);
                if (!(cut ? Split(a, b, c, 0) : Emit(a, b, c)))
                {
                    return false;
                }
            }

            return true;
        }

        private bool Emit(int a, int b, int c)
        {
            indices.Add((ushort)a);
            indices.Add((ushort)b);
            indices.Add((ushort)c);
            return true;
        }

        private void Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
        }

        // Halves the triangle across its longest edge until every piece is as small as the light
        // across it needs: a lamp close to a face changes its light fast, one far off hardly at all.
        // The middle of an edge is made once, so the triangle on its other side (the other half of a
        // box's face) shares the very point when it halves the same edge.
        private bool Split(int a, int b, int c, int depth)
        {
            var pa = positions[a];
            var pb = positions[b];
            var pc = positions[c];
            float ab = Vector3.DistanceSquared(pa, pb), bc = Vector3.DistanceSquared(pb, pc), ca = Vector3.DistanceSquared(pc, pa);
            float longest = MathF.Sqrt(MathF.Max(ab, MathF.Max(bc, ca)));
            if (depth >= MostHalvings || longest <= Needed(a, b, c))
            {
                return Emit(a, b, c);
            }

            // Turn the corners so that the longest edge runs x→y, keeping the winding.
            var (x, y, z) = ab >= bc && ab >= ca ? (a, b, c) : bc >= ca ? (b, c, a) : (c, a, b);
            int m = Midpoint(x, y);
            if (m > ushort.MaxValue)
            {
                return false;
            }

            return Split(x, m, z, depth + 1) && Split(m, y, z, depth + 1);
        }

        private int Midpoint(int i, int j)
        {
            var key = i < j ? (i, j) : (j, i);
            if (!midpoints.TryGetValue(key, out int m))
            {
                var n = normals[i] + normals[j];
                Vertex((positions[key.Item1] + positions[key.Item2]) / 2f, n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : normals[i], (uvs[key.Item1] + uvs[key.Item2]) / 2f);
                m = positions.Count - 1;
                midpoints[key] = m;
            }

            return m;
        }

        // The longest edge the triangle may keep: no limit unless a lamp reaches its front; then three
        // quarters of the distance from the nearest such lamp, and never below the step.
        private float Needed(int a, int b, int c)
        {
            var pa = positions[a];
            var pb = positions[b];
            var pc = positions[c];
            var centre = (pa + pb + pc) / 3f;
            float radius = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(centre, pa), MathF.Max(Vector3.DistanceSquared(centre, pb), Vector3.DistanceSquared(centre, pc))));
            float needed = float.PositiveInfinity;
            for (int i = 0; i < lamps.Count; i++)
            {
                var l = lamps[i];
                float gap = Vector3.Distance(l.Position, centre) - radius;
                if (gap >= l.Range)
                {
                    continue;
                }

                if (Vector3.Dot(normals[a], l.Position - pa) > 0f || Vector3.Dot(normals[b], l.Position - pb) > 0f || Vector3.Dot(normals[c], l.Position - pc) > 0f)
                {
                    needed = MathF.Min(needed, MathF.Max(step, gap * 0.75f));
                }
            }

            return needed;
        }
    }
}
