using System.Numerics;
using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.Tests.Rendering;

public class DecalsTests
{
    private static Decals Fresh(out HeadlessHost host, int capacity = 4)
    {
        host = new HeadlessHost();
        var scene = host.NewScene(_ => { });
        var decals = Decals.Of(scene);
        decals.Capacity = capacity;
        return decals;
    }

    private static bool Mark(Decals d, float x, float life = 10f, float fade = 2f) =>
        d.Add(DecalKind.Hole, new Vector3(x, 1, 0), -Vector3.UnitZ, 0.1f, Color.White, life, fade);

    [Fact]
    public void A_full_store_gives_up_its_oldest_mark_for_a_new_one()
    {
        var d = Fresh(out var host);
        using var _ = host;
        for (int i = 0; i < 7; i++)
        {
            Assert.True(Mark(d, i));
        }

        Assert.Equal(4, d.Count);
        Assert.Equal([3f, 4f, 5f, 6f], d.Items.ToArray().Select(m => m.Position.X));

        // Lowering the cap keeps the newest.
        d.Capacity = 2;
        Assert.Equal([5f, 6f], d.Items.ToArray().Select(m => m.Position.X));
        Mark(d, 7);
        Assert.Equal([6f, 7f], d.Items.ToArray().Select(m => m.Position.X));
    }

    [Fact]
    public void Marks_stay_whole_then_fade_over_their_last_seconds_and_go()
    {
        var d = Fresh(out var host);
        using var _ = host;
        Mark(d, 0, life: 3f, fade: 2f);
        Mark(d, 1, life: 6f, fade: 0f);

        d.Advance(0.5f);
        Assert.Equal([1f, 1f], d.Items.ToArray().Select(m => m.Alpha));
        d.Advance(1.5f);
        Assert.Equal(0.5f, d.Items[0].Alpha, 3);
        Assert.Equal(1f, d.Items[1].Alpha);
        d.Advance(1.1f);
        Assert.Equal(1, d.Count);
        Assert.Equal(1f, d.Items[0].Position.X);
        d.Advance(3f);
        Assert.Equal(0, d.Count);
    }

    [Fact]
    public void The_scene_ages_its_marks_each_frame()
    {
        var d = Fresh(out var host);
        using var _ = host;
        Mark(d, 0, life: 0.5f, fade: 0.5f);
        host.Step(5);
        Assert.InRange(d.Items[0].Alpha, 0.5f, 0.7f);
        host.Step(10);
        Assert.Equal(0, d.Count);
    }

    public static TheoryData<Vector3, Vector3, float, float> Unplaceable => new()
    {
        { new Vector3(float.NaN, 0, 0), Vector3.UnitY, 0.1f, 5f },
        { Vector3.Zero, Vector3.Zero, 0.1f, 5f },
        { Vector3.Zero, new Vector3(0, float.PositiveInfinity, 0), 0.1f, 5f },
        { Vector3.Zero, Vector3.UnitY, 0f, 5f },
        { Vector3.Zero, Vector3.UnitY, float.NaN, 5f },
        { Vector3.Zero, Vector3.UnitY, 0.1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Unplaceable))]
    public void A_mark_without_place_facing_size_or_life_is_refused(Vector3 at, Vector3 normal, float size, float life)
    {
        var d = Fresh(out var host);
        using var _ = host;
        Assert.False(d.Add(DecalKind.Blood, at, normal, size, Color.White, life, 1f));
        Assert.Equal(0, d.Count);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0.6f, 0f, 0.8f)]
    public void A_mark_lies_flat_on_its_surface(float x, float y, float z)
    {
        var d = Fresh(out var host);
        using var _ = host;
        var n = new Vector3(x, y, z);
        Assert.True(d.Add(DecalKind.Blood, Vector3.Zero, n * 3f, 0.4f, Color.White, 5f, 1f, spin: 1.1f));
        var m = d.Items[0];
        Assert.Equal(1f, m.Normal.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(m.Tangent, n), 4);
        Assert.Equal(1f, m.Tangent.Length(), 4);
    }

    [Fact]
    public void Marking_and_ageing_allocate_nothing()
    {
        var d = Fresh(out var host, capacity: 64);
        using var _ = host;
        for (int i = 0; i < 200; i++)
        {
            Mark(d, i);
            d.Advance(0.01f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            Mark(d, i);
            d.Advance(0.01f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
