using System.Runtime.InteropServices;

namespace Gravewick.Engine.Rendering;

/// <summary>
/// Makes equal procedural meshes one mesh: builders hand their result to <see cref="Share"/>, which
/// returns the mesh already built with the same vertices and triangles, so five crates of one size
/// are one batch and one upload. Only weak references are kept: a mesh no scene holds any more can
/// be collected.
/// </summary>
public static class MeshLibrary
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<ulong, List<WeakReference<Mesh>>> ByContent = [];

    /// <summary>Kinds kept after the last sweep of collected meshes; the next sweep runs when the table has doubled.</summary>
    private static int sweepAt = 64;

    /// <summary>Kinds of mesh (distinct contents) the library still has an entry for, some perhaps collected since the last sweep.</summary>
    internal static int KindCount
    {
        get
        {
            lock (Gate)
            {
                return ByContent.Count;
            }
        }
    }

    /// <summary>The shared mesh equal to <paramref name="mesh"/> (same positions, normals, texture coordinates and indices), or <paramref name="mesh"/> itself when it is the first of its kind.</summary>
    public static Mesh Share(Mesh mesh)
    {
        ulong key = ContentHash(mesh);
        lock (Gate)
        {
            if (!ByContent.TryGetValue(key, out var list))
            {
                list = [];
                ByContent[key] = list;
            }

            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (!list[i].TryGetTarget(out var existing))
                {
                    list.RemoveAt(i);
                }
                else if (SameContent(existing, mesh))
                {
                    return existing;
                }
            }

            list.Add(new WeakReference<Mesh>(mesh));
            if (ByContent.Count >= sweepAt)
            {
                Sweep();
            }

            return mesh;
        }
    }

    /// <summary>
    /// Drops the entries whose meshes were all collected: meshes built once for one scene (a level's
    /// own walls, a body's one-off parts) would otherwise leave a key and an empty list behind for
    /// every scene ever loaded.
    /// </summary>
    private static void Sweep()
    {
        List<ulong>? dead = null;
        foreach (var (key, list) in ByContent)
        {
            list.RemoveAll(r => !r.TryGetTarget(out _));
            if (list.Count == 0)
            {
                (dead ??= []).Add(key);
            }
        }

        if (dead is not null)
        {
            foreach (ulong key in dead)
            {
                ByContent.Remove(key);
            }
        }

        sweepAt = Math.Max(64, ByContent.Count * 2);
    }

    /// <summary>True when both meshes hold exactly the same vertex and index data.</summary>
    public static bool SameContent(Mesh a, Mesh b) =>
        ReferenceEquals(a, b) ||
        (a.Positions.AsSpan().SequenceEqual(b.Positions) && a.Normals.AsSpan().SequenceEqual(b.Normals) &&
         a.Uvs.AsSpan().SequenceEqual(b.Uvs) && a.Indices.AsSpan().SequenceEqual(b.Indices));

    private static ulong ContentHash(Mesh mesh)
    {
        // FNV-1a over the raw bytes; collisions are resolved by the full comparison.
        ulong h = 14695981039346656037UL;
        h = Mix(h, MemoryMarshal.AsBytes(mesh.Positions.AsSpan()));
        h = Mix(h, MemoryMarshal.AsBytes(mesh.Normals.AsSpan()));
        h = Mix(h, MemoryMarshal.AsBytes(mesh.Uvs.AsSpan()));
        return Mix(h, MemoryMarshal.AsBytes(mesh.Indices.AsSpan()));
    }

    private static ulong Mix(ulong h, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
        {
            h = (h ^ b) * 1099511628211UL;
        }

        return h;
    }
}
