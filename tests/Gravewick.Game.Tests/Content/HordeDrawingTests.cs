using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Models;

namespace Gravewick.Game.Tests.Content;

public class HordeDrawingTests
{
    /// <summary>
    /// Takes its cases from the enum, so a new outfit is held to the same triangle budgets without
    /// a change here.
    /// </summary>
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
        // Sums over all the parts of a level. The allowed ranges do not overlap: level 0 has at
        // least 900 triangles against 320 at most for level 1, and level 1 at least 180 against
        // 125 for level 2.
        int Triangles(int level) => group.Renderers(level).Sum(r => r.Mesh!.TriangleCount);
        Assert.InRange(Triangles(0), 900, 1300);
        Assert.InRange(Triangles(1), 180, 320);
        Assert.InRange(Triangles(2), 24, 125);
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

    [Theory]
    [MemberData(nameof(Outfits))]
    public void Every_look_keeps_each_form_within_its_triangle_budget(HumanoidBodyBuilder.Outfit outfit)
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var looks = new HashSet<BodyLook>();
        for (int variant = 0; variant < 96; variant++)
        {
            var root = scene.CreateObject($"Body{variant}");
            HumanoidBodyBuilder.Build(root, outfit, variant);
            looks.Add(BodyLook.Of(outfit, variant));
            var group = root.GetComponent<LodGroup>()!;
            int Triangles(int level) => group.Renderers(level).Sum(r => r.Mesh!.TriangleCount);
            Assert.True(Triangles(0) <= 1300, $"variant {variant} ({BodyLook.Of(outfit, variant)}): full form of {Triangles(0)} triangles");
            Assert.True(Triangles(1) <= 320, $"variant {variant} ({BodyLook.Of(outfit, variant)}): simplified form of {Triangles(1)} triangles");
            Assert.True(Triangles(2) <= 125, $"variant {variant} ({BodyLook.Of(outfit, variant)}): stand-in of {Triangles(2)} triangles");
        }

        Assert.Equal(outfit == HumanoidBodyBuilder.Outfit.Player ? 1 : BodyLook.Count, looks.Count);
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
            // Starting from the opposite extremes lets the first vertex replace both. A level with
            // no vertices would keep them and fail the range checks below.
            float low = float.MaxValue, high = float.MinValue;
            foreach (var r in group.Renderers(level))
            {
                // Parts hang from different bones, so their vertices are comparable only once
                // brought into world space.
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

        // Coarser forms are compared with the full one and not with each other, so small
        // differences cannot add up from level to level. Feet and head may each be off by 5 cm.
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
        // One queue serves all five loads. Entries left behind by an earlier scene would therefore
        // pile up in its counts.
        var q = new RenderQueue();
        var sizes = new List<(int Table, int Meshes, int Materials)>();
        for (int load = 0; load < 5; load++)
        {
            var scene = host.Runtime.Scenes.LoadNow(index);
            host.Step(3);
            q.Collect(scene, 969f / 540f);
            sizes.Add((q.BatchTableSize, q.Assets.MeshCount, q.Assets.MaterialCount));
        }

        // Five empty results would also be equal, so the first load must be shown to have drawn
        // something.
        Assert.True(sizes[0].Table > 5, $"only {sizes[0].Table} batches: the room did not draw");
        Assert.All(sizes, s => Assert.Equal(sizes[0], s));
    }

    [Theory]
    [InlineData(HumanoidBodyBuilder.Outfit.Doctor, 0f)]
    [InlineData(HumanoidBodyBuilder.Outfit.Doctor, 90f)]
    [InlineData(HumanoidBodyBuilder.Outfit.Patient, 135f)]
    [InlineData(HumanoidBodyBuilder.Outfit.Nurse, 180f)]
    [InlineData(HumanoidBodyBuilder.Outfit.Nurse, -90f)]
    public void A_far_walking_body_is_a_card_and_its_whole_stand_in_fits_in_the_picture(HumanoidBodyBuilder.Outfit outfit, float bearing)
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var body = scene.CreateObject("Walker");
        HumanoidBodyBuilder.Build(body, outfit, 2);
        var animator = body.AddComponent<Animator>();
        animator.Controller = ZombieAnimations.Walker;
        animator.SetBool("isChasing", true);
        // Seen from the given bearing, 25 m off, where a body is well into its coarsest form.
        var eye = scene.CreateObject("Eye");
        // Turns +Z about the vertical axis to get the viewing direction. A bearing of 90 gives +X,
        // which puts the eye at (-25, 1.6, 0), looking back at the body.
        var dir = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, bearing * Mathx.Deg2Rad));
        eye.Transform.Position = (-dir * 25f) + new Vector3(0, 1.6f, 0);
        eye.Transform.LookAt(new Vector3(0, 1f, 0));
        eye.AddComponent<Camera>().FieldOfView = 65f;
        scene.Environment.FogDensity = 0f;
        var q = new RenderQueue();
        int baked = 0;
        for (int f = 0; f < 60; f++)
        {
            host.Step();
            q.Collect(scene, 969f / 540f);
            // Must hold in every sampled frame: one body gives one card, whatever the pose.
            var card = Assert.Single(q.Impostors.Cards);
            foreach (var batch in q.Impostors.Bakes)
            {
                foreach (var packed in batch.Transforms)
                {
                    baked++;
                    // The matrix is a struct, so clearing the fourth column of this copy leaves
                    // the batch's own data alone. What remains is a plain transform into the
                    // card's space.
                    var m = packed;
                    (m.M14, m.M24, m.M34) = (0f, 0f, 0f);
                    foreach (var p in batch.Mesh.Positions)
                    {
                        // Arms reaching out and coat tails swinging stay inside the card. A sole dipping
                        // up to 8 cm into the floor is cut at the card's bottom edge, as the floor hides it.
                        var c = Vector3.Transform(p, m);
                        // The card's space is centred on x, so half the width lies on either side,
                        // while y counts up from the bottom edge.
                        Assert.InRange(c.X, -card.Width / 2f, card.Width / 2f);
                        Assert.InRange(c.Y, -0.08f, card.Height);
                        Assert.InRange(c.Z, -card.Height, card.Height);
                    }
                }
            }
        }

        // The range checks sit inside loops that may have nothing to go through. More than 60
        // parts in 60 frames shows that they really ran, at over one part a frame on average.
        Assert.True(baked > 60, $"only {baked} parts baked in 60 frames of walking");
    }
}
