/*
 * Checks the bodies that HumanoidBodyBuilder hangs under a root object: the named bone tree, the
 * rest pose, the part meshes and the materials. Tests build into a headless host, then reach the
 * result by two routes, bones by name through FindBone and visible parts through the MeshRenderers
 * below the root. Bones and meshes are kept apart, so pose checks read transforms and shape checks
 * read vertices. One test builds into a template first and spawns it, which shows that the bones
 * survive copying.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.Tests.Rendering;
using Gravewick.Game.Content.Models;

namespace Gravewick.Game.Tests.Content;

public class HumanoidBodyBuilderTests
{
    /// <summary>
    /// Taken from the enum, so an outfit added there is tested without a change here.
    /// </summary>
    public static TheoryData<HumanoidBodyBuilder.Outfit> Outfits => [.. Enum.GetValues<HumanoidBodyBuilder.Outfit>()];

    [Theory]
    [MemberData(nameof(Outfits))]
    public void Bones_follow_the_naming_contract_with_identity_rest_rotations(HumanoidBodyBuilder.Outfit outfit)
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var root = scene.CreateObject("Zombie");
        root.Transform.Position = new Vector3(3, 0, -2);
        var hips = HumanoidBodyBuilder.Build(root, outfit);

        Assert.Equal("Hips", hips.Name);
        Assert.Same(root.Transform, hips.Transform.Parent);
        foreach (var name in HumanoidBodyBuilder.BoneNames)
        {
            var bone = HumanoidBodyBuilder.FindBone(root, name);
            Assert.NotNull(bone);
            Assert.Equal(Quaternion.Identity, bone.LocalRotation);
            // A bone without an entry in BoneParents skips this check; the parent of Hips is
            // checked above against the root itself.
            if (HumanoidBodyBuilder.BoneParents.TryGetValue(name, out var parent))
            {
                Assert.Equal(parent, bone.Parent!.SceneObject.Name);
            }

            // Bones carry no mesh themselves: the animation layer may replace their rotation freely.
            Assert.Null(bone.SceneObject.GetComponent<MeshRenderer>());
        }

        Assert.Single(scene.Objects, o => o.Name == "Hips");
    }

    [Theory]
    [InlineData("UpperArm", "LowerArm", "Hand")]
    [InlineData("UpperLeg", "LowerLeg", "Foot")]
    public void Limbs_hang_straight_down_left_on_minus_x(string upper, string lower, string end)
    {
        using var host = new HeadlessHost();
        var root = host.NewScene().CreateObject("Body");
        HumanoidBodyBuilder.Build(root, HumanoidBodyBuilder.Outfit.Nurse);
        // Math.Sign gives 0 on the centre line, so a limb at X = 0 fails for both sides.
        foreach (var (side, sign) in new[] { ("L", -1), ("R", 1) })
        {
            var a = HumanoidBodyBuilder.FindBone(root, $"{upper}.{side}")!.Position;
            var b = HumanoidBodyBuilder.FindBone(root, $"{lower}.{side}")!.Position;
            var c = HumanoidBodyBuilder.FindBone(root, $"{end}.{side}")!.Position;
            Assert.Equal(sign, Math.Sign(a.X));
            Assert.True(a.Y > b.Y && b.Y > c.Y, $"{side}: {a} {b} {c} do not go down");
            // Only the two ends must line up, to three decimals. The middle joint is held to its
            // height alone, so a slight bend there is allowed.
            Assert.Equal(a.X, c.X, 3);
            Assert.Equal(a.Z, c.Z, 3);
        }
    }

    [Fact]
    public void Head_is_above_the_chest_and_the_feet_stand_on_the_floor()
    {
        using var host = new HeadlessHost();
        var root = host.NewScene().CreateObject("Body");
        HumanoidBodyBuilder.Build(root, HumanoidBodyBuilder.Outfit.Patient);
        var head = HumanoidBodyBuilder.FindBone(root, "Head")!.Position;
        var chest = HumanoidBodyBuilder.FindBone(root, "Chest")!.Position;
        Assert.True(head.Y > chest.Y + 0.3f);
        Assert.InRange(head.Y, 1.5f, 1.8f);

        // If no renderer were found this would stay at MaxValue and fail the range check, so an
        // empty body cannot pass.
        float lowest = float.MaxValue;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            foreach (var p in r.Mesh!.Positions)
            {
                lowest = MathF.Min(lowest, r.Transform.TransformPoint(p).Y);
            }
        }

        Assert.InRange(lowest, -0.01f, 0.01f);
    }

    [Fact]
    public void Bodies_share_part_meshes_and_differ_by_outfit_and_skin()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var a = scene.CreateObject("A");
        var b = scene.CreateObject("B");
        var c = scene.CreateObject("C");
        // a and b differ only in the last argument, a and c only in the outfit, so each difference
        // below has one cause.
        HumanoidBodyBuilder.Build(a, HumanoidBodyBuilder.Outfit.Patient, 0);
        HumanoidBodyBuilder.Build(b, HumanoidBodyBuilder.Outfit.Patient, 1);
        HumanoidBodyBuilder.Build(c, HumanoidBodyBuilder.Outfit.Doctor, 0);
        // Single throws on none or on two, so a part name must be unique within a body.
        MeshRenderer Part(SceneObject root, string name) => root.GetComponentsInChildren<MeshRenderer>().Single(r => r.Name == name);

        // A left hand against another body's right hand: one mesh serves both sides and both
        // bodies.
        Assert.Same(Part(a, "Hand.L.Mesh").Mesh, Part(b, "Hand.R.Mesh").Mesh);
        Assert.NotSame(Part(a, "Neck.Mesh").Material, Part(b, "Neck.Mesh").Material);
        Assert.Same(ModelMaterials.Gown, Part(a, "Torso.Mesh").Material);
        Assert.Same(ModelMaterials.WhiteCoat, Part(c, "Torso.Mesh").Material);
    }

    [Fact]
    public void A_template_body_copies_into_the_scene_with_its_bones()
    {
        // Built before the host exists: Build needs only a root object, not a running scene.
        var template = new Template("Walker");
        HumanoidBodyBuilder.Build(template.Root, HumanoidBodyBuilder.Outfit.Doctor);
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var copy = scene.Spawn(template, new Vector3(1, 0, 1), Quaternion.Identity);
        Assert.NotNull(HumanoidBodyBuilder.FindBone(copy, "Foot.R"));
        Assert.True(copy.GetComponentsInChildren<MeshRenderer>().Count >= 17);
    }

    [Fact]
    public void Every_body_part_mesh_is_closed()
    {
        using var host = new HeadlessHost();
        var root = host.NewScene().CreateObject("Body");
        // The outfits pile up under one root, so bone names repeat here; that does no harm because
        // only renderers are read afterwards.
        foreach (var outfit in Enum.GetValues<HumanoidBodyBuilder.Outfit>())
        {
            HumanoidBodyBuilder.Build(root, outfit);
        }

        foreach (var mesh in root.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!).Distinct())
        {
            MeshChecks.AssertClosedAndConsistent(mesh);
            MeshChecks.AssertFacesOutward(mesh);
        }
    }
}
