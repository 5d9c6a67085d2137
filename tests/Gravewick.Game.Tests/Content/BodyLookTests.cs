using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Models;
using Outfit = Gravewick.Game.Content.Models.HumanoidBodyBuilder.Outfit;

namespace Gravewick.Game.Tests.Content;

public class BodyLookTests
{
    private static readonly Outfit[] Zombies = [Outfit.Patient, Outfit.Doctor, Outfit.Nurse];

    [Fact]
    public void An_outfit_comes_in_a_few_looks_that_together_show_every_build_and_trait_on_some_but_not_all()
    {
        foreach (var outfit in Zombies)
        {
            var looks = Enumerable.Range(0, BodyLook.Count).Select(v => BodyLook.Of(outfit, v)).ToList();
            Assert.Equal(BodyLook.Count, looks.Distinct().Count());
            // The variant goes round the looks, negative ones too.
            Assert.Equal(looks, Enumerable.Range(0, BodyLook.Count).Select(v => BodyLook.Of(outfit, v + (7 * BodyLook.Count))));
            Assert.Equal(looks[^1], BodyLook.Of(outfit, -1));
            Assert.Equal([0, 1, 2], looks.Select(l => l.Build).Distinct().Order());
            foreach (var trait in new Func<BodyLook, bool>[] { l => l.Hair, l => l.TornSleeve, l => l.MissingForearm, l => l.Wound })
            {
                Assert.InRange(looks.Count(trait), 1, BodyLook.Count - 1);
            }

            // Neighbouring variants, such as the three skins a level file chooses from, never share a skin.
            for (int v = 0; v < 12; v++)
            {
                Assert.NotSame(BodyLook.Of(outfit, v).Skin, BodyLook.Of(outfit, v + 1).Skin);
            }
        }

        Assert.Equal(BodyLook.Living, BodyLook.Of(Outfit.Player, 7));
        Assert.Same(ModelMaterials.PlayerSkin, BodyLook.Living.Skin);
    }

    public static TheoryData<Outfit> Outfits => [.. Zombies];

    [Theory]
    [MemberData(nameof(Outfits))]
    public void A_lost_forearm_is_gone_from_every_form_and_a_torn_sleeve_bares_the_arm_while_the_bones_stay(Outfit outfit)
    {
        int lost = Enumerable.Range(0, 400).First(v => BodyLook.Of(outfit, v).MissingForearm);
        int torn = Enumerable.Range(0, 400).First(v => BodyLook.Of(outfit, v) is { TornSleeve: true, MissingForearm: false });
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var a = scene.CreateObject("Lost");
        var b = scene.CreateObject("Torn");
        HumanoidBodyBuilder.Build(a, outfit, lost);
        HumanoidBodyBuilder.Build(b, outfit, torn);

        foreach (var body in new[] { a, b })
        {
            Assert.All(HumanoidBodyBuilder.BoneNames, n => Assert.NotNull(HumanoidBodyBuilder.FindBone(body, n)));
        }

        // Nothing hangs from the left forearm or hand of the first; the upper arm ends in a stump.
        foreach (var bone in new[] { "LowerArm.L", "Hand.L" })
        {
            Assert.Empty(HumanoidBodyBuilder.FindBone(a, bone)!.SceneObject.GetComponentsInChildren<MeshRenderer>());
            Assert.NotEmpty(HumanoidBodyBuilder.FindBone(a, bone.Replace(".L", ".R"))!.SceneObject.GetComponentsInChildren<MeshRenderer>());
        }

        var stump = Assert.Single(a.GetComponentsInChildren<MeshRenderer>(), r => r.Name == "Stump.L.Mesh");
        Assert.Same(ModelMaterials.Wound, stump.Material);
        var farArm = a.GetComponentsInChildren<MeshRenderer>().Single(r => r.Name == "Arm.L.Far.Mesh");
        Assert.True(farArm.Mesh!.BoundsMin.Y > -0.36f, $"the far stand-in's stump arm reaches {farArm.Mesh.BoundsMin.Y}");

        // The second's right arm is skin where its left is cloth, with a ragged cuff left at the shoulder.
        MeshRenderer Part(string name) => b.GetComponentsInChildren<MeshRenderer>().Single(r => r.Name == name);
        var skin = BodyLook.Of(outfit, torn).Skin;
        Assert.Same(skin, Part("UpperArm.R.Mesh").Material);
        Assert.NotSame(skin, Part("UpperArm.L.Mesh").Material);
        Assert.Same(Part("UpperArm.L.Mesh").Material, Part("Cuff.R.Mesh").Material);
        Assert.Same(skin, Part("UpperArm.R.Mid.Mesh").Material);
    }

    private static List<(string Name, Mesh? Mesh, Material? Material, int Level)> Drawn(SceneObject body) =>
        [.. body.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.Visible)
            .Select(r => (r.Name, r.Mesh, r.Material, r.DetailLevel))
            .OrderBy(p => p.Name, StringComparer.Ordinal).ThenBy(p => p.DetailLevel)];

    [Theory]
    [MemberData(nameof(Outfits))]
    public void A_zombie_copied_from_a_template_takes_its_own_look_drawn_as_a_body_built_with_it(Outfit outfit)
    {
        const int Skin = 2;
        var template = ZombieTemplates.Zombie(ZombieTemplates.Kind.Walker, outfit, Skin);
        var templateLook = Drawn(template.Root.Transform.Find("Body")!.SceneObject);
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var zombies = Enumerable.Range(0, 12).Select(i => scene.Spawn(template, new Vector3((i % 4) * 1.7f, 0, (i / 4) * 2.3f), Quaternion.Identity)).ToList();
        host.Step(2);

        var looks = new HashSet<BodyLook>();
        foreach (var zombie in zombies)
        {
            var body = zombie.Transform.Find("Body")!.SceneObject;
            var variety = body.GetComponent<BodyVariety>()!;
            Assert.True(variety.Variant >= 0, "the body never took a look of its own");
            looks.Add(BodyLook.Of(outfit, variety.Variant));

            // Restyled in place, it draws exactly what a body built with its variant draws, in every form.
            var fresh = scene.CreateObject("Fresh");
            HumanoidBodyBuilder.Build(fresh, outfit, variety.Variant);
            Assert.Equal(Drawn(fresh), Drawn(body));
            var group = body.GetComponent<LodGroup>()!;
            for (int level = 0; level < LodGroup.LevelCount; level++)
            {
                Assert.Equal(
                    fresh.GetComponent<LodGroup>()!.Renderers(level).Where(r => r.Visible).Select(r => r.Name).Order(StringComparer.Ordinal),
                    group.Renderers(level).Where(r => r.Visible).Select(r => r.Name).Order(StringComparer.Ordinal));
            }

            scene.Destroy(fresh);
        }

        Assert.True(looks.Count >= 3, $"twelve zombies in {looks.Count} looks");
        // The shared template itself is left as it was.
        Assert.Equal(templateLook, Drawn(template.Root.Transform.Find("Body")!.SceneObject));
    }
}
