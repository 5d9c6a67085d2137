using System.Numerics;
using System.Runtime.CompilerServices;
using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.Tests.Rendering;

public class MeshLibraryTests
{
    /// <summary>A one-triangle mesh whose first corner sits at <paramref name="x"/>: each x a content of its own.</summary>
    private static Mesh Triangle(float x) =>
        new($"tri {x}", [new Vector3(x, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0)], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], [0, 1, 2]);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ShareAndDrop(float from, int count)
    {
        for (int i = 0; i < count; i++)
        {
            MeshLibrary.Share(Triangle(from + i));
        }
    }

    [Fact]
    public void Equal_meshes_are_one_and_meshes_no_one_holds_leave_no_entry_behind()
    {
        var a = MeshLibrary.Share(Triangle(-12345.5f));
        Assert.Same(a, MeshLibrary.Share(Triangle(-12345.5f)));
        Assert.NotSame(a, MeshLibrary.Share(Triangle(-12346.5f)));

        // Scene after scene of one-off meshes, each collected before the next: the table stays small.
        int most = 0;
        for (int round = 0; round < 20; round++)
        {
            ShareAndDrop(1000f * (round + 1), 100);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            most = Math.Max(most, MeshLibrary.KindCount);
        }

        // 2000 kinds were made; a table that never shrinks would hold them all. Other tests may share meshes at the same time, hence the room.
        Assert.True(most < 1000, $"the library kept {most} kinds");
        Assert.Same(a, MeshLibrary.Share(Triangle(-12345.5f)));
    }
}
