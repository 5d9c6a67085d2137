using System.Numerics;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.Tests.Animation;

namespace Gravewick.Engine.Tests.Rendering;

/// <summary>
/// Bodies the render queue does not draw pose at the coarsest rate, yet their states keep time:
/// a blow dealt through a clip event lands on the same frame as for a body posed every frame.
/// </summary>
public class UndrawnAnimationTests
{
    private const float Aspect = 969f / 540f;

    public enum Where
    {
        InView,
        BehindTheEye,
        BehindAWall,
        BeyondTheFog,
    }

    private sealed record Rig(Scene Scene, LodGroup Group, Animator Watched, EventReceiver WatchedBlows, Animator Reference, EventReceiver ReferenceBlows, Transform Arm);

    /// <summary>
    /// The eye at the origin looking down +z, a body with a level-of-detail group placed as asked,
    /// and a reference body with the same animator and no group (it poses every frame).
    /// </summary>
    private static Rig Build(HeadlessHost host, Where where)
    {
        Rig? rig = null;
        var scene = host.NewScene(s =>
        {
            var cam = s.CreateObject("Eye");
            cam.Transform.Position = new Vector3(0, 1.6f, 0);
            cam.Transform.LookAt(new Vector3(0, 1.2f, 8));
            cam.AddComponent<Camera>().FieldOfView = 70f;
            if (where == Where.BehindAWall)
            {
                var wall = s.CreateObject("Wall");
                wall.Transform.Position = new Vector3(0, 1.5f, 4);
                wall.AddComponent<BoxCollider>().Size = new Vector3(20, 3, 0.2f);
            }

            // A 1 s looping strike that lands at 0.37 and swings the arm all the way round.
            var strike = new AnimationClip("strike", 1f, true)
                .Rotate(HumanBodyBones.RightUpperArm, t => new Vector3(-360f * t, 0, 0))
                .Event(0.37f, nameof(EventReceiver.ApplyDamage), 7);
            var controller = new AnimatorController("attacker");
            controller.AddState("Strike", strike);

            (Animator, EventReceiver) Body(string name, Vector3 at, bool grouped)
            {
                var body = AnimTestKit.BuildRig(s, name);
                body.Transform.Position = at;
                var form = s.CreateObject(name + ".Form", body.Transform).AddComponent<MeshRenderer>();
                form.Mesh = Mesh.Box(new Vector3(0.5f, 1.8f, 0.3f));
                form.DetailLevel = grouped ? 0 : -1;
                var animator = body.AddComponent<Animator>();
                animator.Controller = controller;
                var blows = body.AddComponent<EventReceiver>();
                if (grouped)
                {
                    body.AddComponent<LodGroup>();
                }

                return (animator, blows);
            }

            var at = where switch
            {
                Where.InView => new Vector3(0, 0, 2.5f),
                Where.BehindTheEye => new Vector3(0, 0, -6f),
                Where.BehindAWall => new Vector3(0, 0, 8f),
                _ => new Vector3(0, 0, 40f),
            };
            var (watched, watchedBlows) = Body("Watched", at, grouped: true);
            var (reference, referenceBlows) = Body("Reference", new Vector3(30, 0, -30), grouped: false);
            rig = new Rig(s, watched.GetComponent<LodGroup>()!, watched, watchedBlows, reference, referenceBlows, null!);
        });
        scene.Environment.FogDensity = where == Where.BeyondTheFog ? 0.1f : 0f;
        return rig! with { Arm = rig!.Watched.GetBoneTransform(HumanBodyBones.RightUpperArm)! };
    }

    [Theory]
    [InlineData(Where.InView, 1)]
    [InlineData(Where.BehindTheEye, 6)]
    [InlineData(Where.BehindAWall, 6)]
    [InlineData(Where.BeyondTheFog, 6)]
    public void An_undrawn_body_poses_at_the_coarsest_rate_and_its_blows_land_on_time(Where where, int interval)
    {
        using var host = new HeadlessHost();
        var rig = Build(host, where);
        var queue = new RenderQueue();
        const int Frames = 100;
        long posedBefore = rig.Watched.PoseCount;
        var armPoses = 0;
        var previous = rig.Arm.LocalRotation;
        for (int f = 0; f < Frames; f++)
        {
            host.Step();
            queue.Collect(rig.Scene, Aspect);
            armPoses += rig.Arm.LocalRotation != previous ? 1 : 0;
            previous = rig.Arm.LocalRotation;
        }

        Assert.Equal(where == Where.InView ? 1 : 0, queue.Stats.GroupsAtLevel.Sum());
        Assert.Equal(interval, rig.Watched.UpdateInterval);
        long posed = rig.Watched.PoseCount - posedBefore;
        Assert.InRange(posed, (Frames / interval) - 1, (Frames / interval) + 1);
        Assert.InRange(armPoses, (Frames / interval) - 2, (Frames / interval) + 1);
        // Four seconds of a 1 s strike: four blows, each on the very frame the every-frame body deals it.
        Assert.Equal(4, rig.ReferenceBlows.BlowTimes.Count);
        Assert.Equal(rig.ReferenceBlows.BlowTimes, rig.WatchedBlows.BlowTimes);
        Assert.Equal([7, 7, 7, 7], rig.WatchedBlows.Blows);
    }

    [Fact]
    public void A_body_that_comes_into_view_poses_every_frame_again_and_stands_where_the_reference_stands()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, Where.BehindTheEye);
        var queue = new RenderQueue();
        for (int f = 0; f < 30; f++)
        {
            host.Step();
            queue.Collect(rig.Scene, Aspect);
        }

        Assert.Equal(6, rig.Watched.UpdateInterval);
        rig.Group.Transform.Position = new Vector3(0, 0, 2.5f);
        queue.Collect(rig.Scene, Aspect);
        Assert.Equal(1, rig.Watched.UpdateInterval);
        host.Step();
        // No time was lost while it was out of sight: its pose is the reference's.
        var reference = rig.Reference.GetBoneTransform(HumanBodyBones.RightUpperArm)!;
        Assert.True(MathF.Abs(Quaternion.Dot(rig.Arm.LocalRotation, reference.LocalRotation)) > 0.99999f, $"{rig.Arm.LocalRotation} vs {reference.LocalRotation}");
    }

    [Fact]
    public void Without_levels_of_detail_an_undrawn_body_keeps_posing_every_frame()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, Where.BehindTheEye);
        var queue = new RenderQueue { LevelsOfDetail = false };
        for (int f = 0; f < 10; f++)
        {
            host.Step();
            queue.Collect(rig.Scene, Aspect);
        }

        Assert.Equal(1, rig.Watched.UpdateInterval);
    }
}
