using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Data;
using Gravewick.Game.Content.Levels;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Content.Levels;

public sealed class LevelMergeTests
{
    private static Scene Load(HeadlessHost host, string file)
    {
        var scene = new Scene(host.Runtime, "level");
        Assert.True(LevelLoader.Load(scene, DataFile.ShippedPath(file)));
        return scene;
    }

    private static List<MeshRenderer> Renderers(Scene scene, string name) =>
        [.. scene.Objects.Where(o => o.Name == name && o.Transform.Parent is null).SelectMany(o => o.GetComponentsInChildren<MeshRenderer>(includeInactive: true))];

    [Theory]
    [InlineData("Levels/car-park.json", "Barricade", "Car8")]
    [InlineData("Levels/main-lobby.json", "Barricade", null)]
    public void A_blocker_a_script_removes_is_in_no_merge_while_fixed_props_are(string file, string blocker, string? fixedProp)
    {
        using var host = TestWorld.HostWithMaxHealth(100);
        var scene = Load(host, file);

        var parts = Renderers(scene, blocker);
        Assert.NotEmpty(parts);
        Assert.All(parts, r => Assert.Null(r.MergedInto));
        if (fixedProp is not null)
        {
            Assert.All(Renderers(scene, fixedProp), r => Assert.NotNull(r.MergedInto));
        }

        // Walls and floors are merged; doors, pickups and bodies are not.
        Assert.Contains(scene.FindAll<MeshRenderer>(), r => r.MergedInto is not null);
        Assert.All(scene.FindAll<Pickup>(), p => Assert.All(p.GetComponentsInChildren<MeshRenderer>(), r => Assert.Null(r.MergedInto)));
    }

    [Fact]
    public void Steady_lamps_are_baked_into_the_merged_meshes_and_flickering_ones_stay_lit_per_pixel()
    {
        using var host = TestWorld.HostWithMaxHealth(100);
        var scene = Load(host, "Levels/survival-courtyard.json");

        var lamps = scene.FindAll<Light>().Where(l => l.SceneObject.Name.Contains("Lamp", StringComparison.Ordinal)).ToList();
        Assert.Contains(lamps, l => l.Flicker > 0f);
        Assert.All(lamps, l => Assert.Equal(l.Flicker <= 0f, l.Baked));
        var merged = scene.FindAll<MeshRenderer>().Select(r => r.MergedInto).OfType<MeshRenderer>().Distinct().ToList();
        Assert.NotEmpty(merged);
        Assert.All(merged, r => Assert.NotNull(r.Mesh!.BakedLight));
        // The moon lights the whole yard from above: the paving's top is lit everywhere.
        var paving = Assert.Single(merged, r => r.Material!.Name == "yard paving").Mesh!;
        Assert.All(Enumerable.Range(0, paving.Positions.Length).Where(i => paving.Normals[i].Y > 0.99f), i => Assert.True(paving.BakedLight![i].Length() > 0.05f));
    }
}
