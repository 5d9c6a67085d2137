using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Models;

namespace Gravewick.Game.Tests.Content;

public class HordeDrawingTests
{
    public static TheoryData<HumanoidBodyBuilder.Outfit> Outfits => [.. Enum.GetValues<HumanoidBodyBuilder.Outfit>()];

    [Theory]
    [MemberData(nameof(Outfits))]
    public void Every_body_has_three_forms_on_the_same_bones_each_much_lighter_than_the_last(HumanoidBodyBuilder.Outfit outfit)
    {
        using var host = new HeadlessHost();
        var root = host.NewScene().CreateObject("Body");
        HumanoidBodyBuilder.Build(root, outfit, 1);
        var group = root.GetComponent<LodGroup>();
        Assert.NotNull(group);
        int Triangles(int level) => group.Renderers(level).Sum(r => r.Mesh!.TriangleCount);
        Assert.InRange(Triangles(0), 900, 1300);
        Assert.InRange(Triangles(1), 180, 320);
        Assert.InRange(Triangles(2), 24, 110);
        // Every form hangs from the body's own bones, so the animation poses all three alike.
        var bones = HumanoidBodyBuilder.BoneNames.ToHashSet();
        for (int level = 0; level < LodGroup.LevelCount; level++)
        {
            Assert.All(group.Renderers(level), r => Assert.Contains(r.Transform.Parent!.SceneObject.Name, bones));
        }

        // The forms wear the same clothes: each material of a coarse form is one of the full form's.
        var full = group.Renderers(0).Select(r => r.Material).ToHashSet();
        Assert.All(group.Renderers(1).Concat(group.Renderers(2)), r => Assert.Contains(r.Material, full));
    }

    [Fact]
    public void The_forms_cover_the_same_height_so_switching_does_not_change_the_outline()
    {
        using var host = new HeadlessHost();
        var root = host.NewScene().CreateObject("Body");
        HumanoidBodyBuilder.Build(root, HumanoidBodyBuilder.Outfit.Nurse, 0);
        var group = root.GetComponent<LodGroup>()!;
        (float Low, float High) Span(int level)
        {
            float low = float.MaxValue, high = float.MinValue;
            foreach (var r in group.Renderers(level))
            {
                var world = r.Transform.LocalToWorld;
                foreach (var p in r.Mesh!.Positions)
                {
                    float y = Vector3.Transform(p, world).Y;
                    low = MathF.Min(low, y);
                    high = MathF.Max(high, y);
                }
            }

            return (low, high);
        }

        var reference = Span(0);
        for (int level = 1; level < LodGroup.LevelCount; level++)
        {
            var (low, high) = Span(level);
            Assert.InRange(low, reference.Low - 0.05f, reference.Low + 0.05f);
            Assert.InRange(high, reference.High - 0.05f, reference.High + 0.05f);
        }
    }

    [Fact]
    public void Five_loads_of_the_test_room_leave_the_batch_table_and_assets_the_size_of_one()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        int index = host.Runtime.Scenes.IndexOf("TestRoom");
        var q = new RenderQueue();
        var sizes = new List<(int Table, int Meshes, int Materials)>();
        for (int load = 0; load < 5; load++)
        {
            var scene = host.Runtime.Scenes.LoadNow(index);
            host.Step(3);
            q.Collect(scene, 969f / 540f);
            sizes.Add((q.BatchTableSize, q.Assets.MeshCount, q.Assets.MaterialCount));
        }

        Assert.True(sizes[0].Table > 5, $"only {sizes[0].Table} batches: the room did not draw");
        Assert.All(sizes, s => Assert.Equal(sizes[0], s));
    }
}
