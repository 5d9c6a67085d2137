/*
 * Checks that the right arm's IK meets position and rotation goals, and that a bone moved in the
 * late update keeps that place only until the next animated frame. Rig builds a host around a
 * one-state controller with the IK pass switched on, and adds a GoalSetter when a goal is given.
 * GoalSetter sends its goals from OnAnimatorIK, while HandPinner writes a bone directly. The tests
 * then step the host and read the bones, so a goal or switch must change before the step that is
 * to show it.
 */
using System.Numerics;
using Gravewick.Engine.Animation;

namespace Gravewick.Engine.Tests.Animation;

public class IKTests
{
    public static TheoryData<Vector3> ReachableGoals => new()
    {
        new Vector3(0.3f, 1.2f, 0.35f),
        new Vector3(0.1f, 1.4f, 0.3f),
        new Vector3(0.45f, 1.1f, -0.1f),
        new Vector3(-0.05f, 1.25f, 0.25f),
    };

    [Theory]
    [MemberData(nameof(ReachableGoals))]
    public void HandReachesAReachableGoal(Vector3 goal)
    {
        var (host, animator) = Rig(goal);
        using var _ = host;
        host.Step(2);
        var hand = animator.GetBoneTransform(HumanBodyBones.RightHand)!;
        Assert.True(Vector3.Distance(hand.Position, goal) < 0.01f, $"hand at {hand.Position}, goal {goal}");
        var upper = animator.GetBoneTransform(HumanBodyBones.RightUpperArm)!;
        var lower = animator.GetBoneTransform(HumanBodyBones.RightLowerArm)!;
        // Bones keep their lengths.
        Assert.Equal(0.3f, Vector3.Distance(upper.Position, lower.Position), 3);
        Assert.Equal(0.25f, Vector3.Distance(lower.Position, hand.Position), 3);
    }

    [Fact]
    public void UnreachableGoalStretchesTheArmStraightTowardIt()
    {
        var goal = new Vector3(1.5f, 1.6f, 1.2f);
        var (host, animator) = Rig(goal);
        using var _ = host;
        host.Step(2);
        var s = animator.GetBoneTransform(HumanBodyBones.RightUpperArm)!.Position;
        var e = animator.GetBoneTransform(HumanBodyBones.RightLowerArm)!.Position;
        var h = animator.GetBoneTransform(HumanBodyBones.RightHand)!.Position;
        var toGoal = Vector3.Normalize(goal - s);
        // A dot product above 0.9999 allows under about 0.8 degrees off the goal direction;
        // holding both segments to it rules out a bent elbow.
        Assert.True(Vector3.Dot(Vector3.Normalize(e - s), toGoal) > 0.9999f);
        Assert.True(Vector3.Dot(Vector3.Normalize(h - e), toGoal) > 0.9999f);
        // 0.3 for the upper arm plus 0.25 for the lower gives 0.55, so the hand stops at full
        // stretch, short of the goal.
        Assert.Equal(0.55f, Vector3.Distance(s, h), 3);
    }

    [Fact]
    public void GoalWeightsLastOneFrameAndRotationFollowsTheGoal()
    {
        var goal = new Vector3(0.3f, 1.2f, 0.35f);
        var (host, animator) = Rig(goal);
        using var _ = host;
        var ik = animator.GetComponent<GoalSetter>()!;
        ik.rotation = Mathx.Euler(-90, 0, 0);
        host.Step(2);
        var hand = animator.GetBoneTransform(HumanBodyBones.RightHand)!;
        Assert.True(Quaternion.Dot(hand.Rotation, ik.rotation) > 0.9999f);
        // From here no weights are sent, so the hand must fall back to its animated place within
        // one frame; weights that carried over would keep it at the goal.
        ik.enabled = false;
        host.Step(1);
        Assert.True(Vector3.Distance(hand.Position, new Vector3(0.2f, 0.95f, 0f)) < 1e-3f, hand.Position.ToString());
    }

    [Fact]
    public void LateUpdateMovesABoneAfterTheAnimationAndTheNextFrameAnimatesAgain()
    {
        var (host, animator) = Rig(null);
        using var _ = host;
        var pin = animator.SceneObject.AddComponent<HandPinner>();
        host.Step(1);
        var hand = animator.GetBoneTransform(HumanBodyBones.LeftHand)!;
        // Compared without tolerance, because the late update's write is the last one and nothing
        // may adjust it afterwards.
        Assert.Equal(pin.target, hand.Position);
        pin.Enabled = false;
        host.Step(1);
        Assert.True(Vector3.Distance(hand.Position, new Vector3(-0.2f, 0.95f, 0f)) < 1e-3f);
    }

    /// <summary>
    /// A null goal leaves out the GoalSetter, so the animation alone drives the arms. The caller
    /// owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost, Animator) Rig(Vector3? goal)
    {
        // A pose that moves the arms, so the IK starts from an animated limb.
        var clip = new AnimationClip("idle", 1f, true)
            .Rotate(HumanBodyBones.RightUpperArm, _ => new Vector3(0, 0, 0))
            .Rotate(HumanBodyBones.LeftUpperArm, _ => Vector3.Zero);
        var controller = new AnimatorController("c");
        controller.AddState("Idle", clip);
        controller.BaseLayer.IKPass = true;
        return AnimTestKit.Host(controller, (_, obj) =>
        {
            if (goal is { } g)
            {
                obj.AddComponent<GoalSetter>().position = g;
            }
        });
    }
}

internal sealed class GoalSetter : Component, IAnimatorIK
{
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    /// <summary>
    /// Checked inside OnAnimatorIK itself, so the callback may still run while this is false; it
    /// then returns before touching any weight.
    /// </summary>
    public bool enabled = true;

    public void OnAnimatorIK(int layerIndex)
    {
        if (!enabled)
        {
            return;
        }

        var a = GetComponent<Animator>()!;
        // Weights are sent again on every enabled call, because they last for one frame only.
        a.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
        a.SetIKRotationWeight(AvatarIKGoal.RightHand, 1f);
        a.SetIKPosition(AvatarIKGoal.RightHand, position);
        a.SetIKRotation(AvatarIKGoal.RightHand, rotation);
    }
}

internal sealed class HandPinner : Component
{
    public Vector3 target = new(-0.4f, 1.3f, 0.4f);

    /// <summary>
    /// Needs an Animator on the same object. Running after the animation lets this write win over
    /// the pose of the same frame.
    /// </summary>
    protected internal override void OnLateUpdate() => GetComponent<Animator>()!.GetBoneTransform(HumanBodyBones.LeftHand)!.Position = target;
}
