/*
 * Checks how a LodGroup picks one of several forms by the share of the screen its body fills, and
 * what follows from that choice. The theory at the top calls LodGroup.Choose alone; the other
 * tests build a scene in a HeadlessHost, mostly through Body, and run RenderQueue.Collect on it.
 * Collect brings the levels up to date, so positions are set before it, and CurrentLevel, Batches,
 * Stats and the animator's UpdateInterval are read after it. One test leaves the queue out and
 * steps the host to compare a slowed animator with one that poses every frame.
 */
using System.Numerics;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.Tests.Animation;

namespace Gravewick.Engine.Tests.Rendering;

public class LevelOfDetailTests
{
    /// <summary>
    /// Width over height, about 1.79. With the 60° field of view set in Body, half the view's width
    /// is about 1.04 times the distance, which the edge-of-view test depends on.
    /// </summary>
    private const float Aspect = 969f / 540f;
    /// <summary>
    /// Descending, one entry fewer than there are levels: entry i parts level i from level i + 1.
    /// </summary>
    private static readonly float[] Thresholds = [0.3f, 0.12f];

    /// <summary>
    /// With a band of 0.15 the switching points are 0.255 and 0.345 around 0.3, and 0.102 and 0.138
    /// around 0.12. So 0.01 from level 0 falls past both lower points and gives 2, while level 7 is
    /// first brought to 2 and then 0.5 passes both upper points and gives 0.
    /// </summary>
    public static TheoryData<int, float, int> ChoiceCases => new()
    {
        // current level, screen fraction, expected level
        { 0, 0.5f, 0 },
        { 0, 0.28f, 0 },   // just under 0.3 but inside the band: stays full
        { 0, 0.25f, 1 },   // below 0.3 × 0.85
        { 1, 0.32f, 1 },   // just over 0.3 but inside the band: stays simplified
        { 1, 0.35f, 0 },   // above 0.3 × 1.15
        { 1, 0.11f, 1 },
        { 1, 0.10f, 2 },   // below 0.12 × 0.85
        { 2, 0.13f, 2 },
        { 2, 0.14f, 1 },   // above 0.12 × 1.15
        { 2, 0.5f, 0 },    // a jump straight from far to near crosses both thresholds at once
        { 0, 0.01f, 2 },
        { 7, 0.5f, 0 },    // out-of-range levels are brought back into range first
        { 0, float.NaN, 0 },
    };

    [Theory]
    [MemberData(nameof(ChoiceCases))]
    public void The_level_follows_the_screen_size_with_a_band_of_hysteresis(int current, float fraction, int expected) =>
        Assert.Equal(expected, LodGroup.Choose(current, fraction, Thresholds, 0.15f));

    private static (Scene Scene, LodGroup Group, MeshRenderer[] Forms, Animator Animator) Body(HeadlessHost host, Vector3 at)
    {
        // Filled in by the callback below, which has to run before NewScene returns; hence the
        // nullable locals and the null-forgiving operators at the end.
        LodGroup? group = null;
        var forms = new MeshRenderer[3];
        Animator? animator = null;
        var scene = host.NewScene(s =>
        {
            var cam = s.CreateObject("Eye");
            cam.Transform.Position = new Vector3(0, 0.9f, 0);
            cam.Transform.LookAt(new Vector3(0, 0.9f, 10));
            cam.AddComponent<Camera>().FieldOfView = 60f;
            var body = AnimTestKit.BuildRig(s);
            body.Transform.Position = at;
            for (int level = 0; level < 3; level++)
            {
                var part = s.CreateObject($"Form{level}", body.Transform);
                var r = part.AddComponent<MeshRenderer>();
                // Each form is a centimetre shorter than the one before, so all fill nearly the
                // same share of the screen, yet each has its own mesh by which a test can tell
                // what was drawn.
                r.Mesh = Mesh.Box(new Vector3(0.4f, 1.8f - (level * 0.01f), 0.3f), $"form {level}");
                r.DetailLevel = level;
                forms[level] = r;
            }

            animator = body.AddComponent<Animator>();
            var controller = new AnimatorController("walk");
            controller.AddState("Walk", AnimTestKit.Still("walk"));
            animator.Controller = controller;
            // Added once the three forms hang below the body. A test that adds a part afterwards
            // has to call Refresh on the group.
            group = body.AddComponent<LodGroup>();
        });
        scene.Environment.FogDensity = 0f;
        return (scene, group!, forms, animator!);
    }

    [Fact]
    public void A_body_standing_at_a_threshold_and_swaying_around_it_never_flickers()
    {
        using var host = new HeadlessHost();
        var (scene, group, forms, _) = Body(host, new Vector3(0, 0, 4));
        var q = new RenderQueue();
        // 1.8 m at 60°: 1.559 / d of the screen; 0.3 is met at 5.2 m.
        float threshold = 1.8f / (2f * MathF.Tan(30f * Mathx.Deg2Rad)) / 0.3f;
        // The sway runs from about 4.95 m to 5.45 m, or 0.315 to 0.286 of the screen. That crosses
        // 0.3 again and again but stays within 0.255 to 0.345, so whichever level is in use must
        // hold.
        var drawn = new List<int>();
        for (int f = 0; f < 60; f++)
        {
            // Walking back and forth 0.25 m either side of the threshold distance.
            float z = threshold + (0.25f * MathF.Sin(f * 0.7f));
            group.Transform.Position = new Vector3(0, 0, z);
            q.Collect(scene, Aspect);
            // Single throws unless exactly one batch exists, so each frame also proves that two
            // forms are not drawn together.
            drawn.Add(q.Batches.Single().Mesh == forms[0].Mesh ? 0 : q.Batches.Single().Mesh == forms[1].Mesh ? 1 : 2);
        }

        Assert.Single(drawn.Distinct());
        // Well past the band it does switch, and only the chosen form is drawn.
        group.Transform.Position = new Vector3(0, 0, threshold * 1.4f);
        q.Collect(scene, Aspect);
        Assert.Equal(1, group.CurrentLevel);
        Assert.Same(forms[1].Mesh, q.Batches.Single().Mesh);
        Assert.Equal(1, q.Stats.GroupsAtLevel[1]);
        group.Transform.Position = new Vector3(0, 0, 40f);
        q.Collect(scene, Aspect);
        Assert.Same(forms[2].Mesh, q.Batches.Single().Mesh);
    }

    /// <summary>
    /// The distances give about 0.78, 0.19 and 0.05 of the screen, one for each level. The test
    /// never steps the host itself, so the interval is read as Collect leaves it.
    /// </summary>
    [Theory]
    [InlineData(2f, 1)]
    [InlineData(8f, 2)]
    [InlineData(30f, 6)]
    public void The_animator_poses_less_often_as_the_body_shrinks(float distance, int interval)
    {
        using var host = new HeadlessHost();
        var (scene, _, _, animator) = Body(host, new Vector3(0, 0, distance));
        var q = new RenderQueue();
        q.Collect(scene, Aspect);
        Assert.Equal(interval, animator.UpdateInterval);
    }

    [Fact]
    public void A_slow_animator_holds_its_pose_between_steps_and_catches_up_in_time()
    {
        var clip = new AnimationClip("raise", 2f, false).Rotate(HumanBodyBones.RightUpperArm, t => new Vector3(-90f * t, 0, 0));
        var controller = new AnimatorController("c");
        controller.AddState("Raise", clip);
        var (host, slow) = AnimTestKit.Host(controller);
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the host.
        using var _ = host;
        var second = AnimTestKit.BuildRig(host.Scene!, "Other");
        var everyFrame = second.AddComponent<Animator>();
        everyFrame.Controller = controller;
        // Both animators take this first step at the default interval, so they start level before
        // one is slowed.
        host.Step();
        slow.UpdateInterval = 4;
        var arm = slow.GetBoneTransform(HumanBodyBones.RightUpperArm)!;
        var reference = everyFrame.GetBoneTransform(HumanBodyBones.RightUpperArm)!;
        var previous = arm.LocalRotation;
        var changes = new List<int>();
        for (int f = 0; f < 13; f++)
        {
            host.Step();
            if (arm.LocalRotation != previous)
            {
                changes.Add(f);
                // On its step it stands exactly where the every-frame animator stands: no time is lost.
                Assert.True(Quaternion.Dot(arm.LocalRotation, reference.LocalRotation) > 0.99999f, $"{arm.LocalRotation} vs {reference.LocalRotation}");
            }

            previous = arm.LocalRotation;
        }

        // A new pose every fourth frame, held in between.
        Assert.Equal(3, changes.Count);
        // Thirteen steps with a pose every fourth give three changes only if the first frame is
        // not one of them; starting at 0 there would be four: 0, 4, 8 and 12.
        Assert.Equal([4, 4], changes.Zip(changes.Skip(1), (a, b) => b - a));
    }

    [Fact]
    public void Full_detail_goes_to_the_bodies_largest_on_screen_up_to_the_cap()
    {
        using var host = new HeadlessHost();
        var (scene, _, _, _) = Body(host, new Vector3(0, 0, 2f));
        var groups = new List<LodGroup>();
        for (int i = 0; i < 10; i++)
        {
            var body = scene.CreateObject($"Extra{i}");
            // The extras stand from 2.5 m to 7 m in list order, all behind the first body at 2 m.
            // The fourth, at 4 m, fills 0.39 of the screen and would earn full detail by size, so
            // only the cap can hold it at level 1.
            body.Transform.Position = new Vector3(0, 0, 2.5f + (i * 0.5f));
            var r = scene.CreateObject("Full", body.Transform).AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(new Vector3(0.4f, 1.8f, 0.3f));
            r.DetailLevel = 0;
            var mid = scene.CreateObject("Mid", body.Transform).AddComponent<MeshRenderer>();
            mid.Mesh = Mesh.Box(new Vector3(0.4f, 1.7f, 0.3f));
            mid.DetailLevel = 1;
            groups.Add(body.AddComponent<LodGroup>());
        }

        var q = new RenderQueue { MaxFullDetail = 4 };
        q.Collect(scene, Aspect);
        // Eleven groups in all: the first body and three extras use up the cap, which leaves seven
        // simplified.
        Assert.Equal(4, q.Stats.GroupsAtLevel[0]);
        Assert.Equal(7, q.Stats.GroupsAtLevel[1]);
        // The nearest extras (largest on screen) are the ones kept in full.
        Assert.All(groups.Take(3), g => Assert.Equal(0, g.CurrentLevel));
        Assert.All(groups.Skip(3), g => Assert.Equal(1, g.CurrentLevel));
    }

    [Fact]
    public void Bodies_are_drawn_nearest_first_and_before_the_level_behind_them()
    {
        using var host = new HeadlessHost();
        var (scene, _, forms, _) = Body(host, new Vector3(0.3f, 0, 9f));
        var floor = scene.CreateObject("Floor").AddComponent<MeshRenderer>();
        floor.Mesh = Mesh.Box(new Vector3(20f, 0.2f, 20f), "floor");
        floor.Transform.Position = new Vector3(0, -0.1f, 8f);
        var near = scene.CreateObject("Near");
        near.Transform.Position = new Vector3(-0.3f, 0, 3f);
        var part = scene.CreateObject("Form0", near.Transform).AddComponent<MeshRenderer>();
        // The same mesh object as the far body's, so that both bodies can share one batch and
        // their order within it can be seen.
        part.Mesh = forms[0].Mesh;
        part.DetailLevel = 0;
        near.AddComponent<LodGroup>();
        // With levels on, the body at 9 m would fill only 0.17 of the screen and be drawn in
        // another form, leaving no shared batch to check.
        var q = new RenderQueue { LevelsOfDetail = false };
        q.Collect(scene, Aspect);
        var batches = q.Batches;
        int bodies = batches.FindIndex(b => b.Mesh == forms[0].Mesh);
        // FindIndex gives -1 for a missing mesh. The first condition catches missing bodies, and a
        // missing floor fails the second, as no index is below -1.
        Assert.True(bodies >= 0 && bodies < batches.FindIndex(b => b.Mesh == floor.Mesh), "the floor is drawn before the bodies standing on it");
        // The far body was created first, so creation order would give 9 before 3.
        Assert.Equal([3f, 9f], batches[bodies].Transforms.Select(m => m.Translation.Z));
    }

    /// <summary>
    /// At 1.5 m the view reaches about 1.55 m to either side, so an arm 0.1 m wide is wholly
    /// outside at 3 m and wholly inside at 0.6 m.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]    // beyond the right edge of the view at 1.5 m
    [InlineData(0.6f, true)]   // inside it
    [InlineData(-3f, false)]
    public void A_body_cut_by_the_edge_of_the_view_leaves_out_only_the_parts_beyond_it(float sideways, bool drawn)
    {
        using var host = new HeadlessHost();
        var (scene, _, forms, _) = Body(host, new Vector3(0, 0, 1.5f));
        var arm = scene.CreateObject("Arm", forms[0].Transform).AddComponent<MeshRenderer>();
        arm.Mesh = Mesh.Box(new Vector3(0.1f, 0.1f, 0.1f), "arm");
        arm.DetailLevel = 0;
        arm.Transform.LocalPosition = new Vector3(sideways, 0.9f, 0);
        var group = forms[0].GetComponentInParent<LodGroup>()!;
        // The arm was added after the group, which has to take it in before the next Collect.
        group.Refresh();
        var q = new RenderQueue();
        q.Collect(scene, Aspect);
        // Both parts belong to level 0, so an arm missing from the batches was left out for its
        // place and not for its level.
        Assert.Equal(0, group.CurrentLevel);
        Assert.Contains(q.Batches, b => b.Mesh == forms[0].Mesh);
        Assert.Equal(drawn, q.Batches.Exists(b => b.Mesh == arm.Mesh));
    }
}
