using Gravewick.Engine;
using Gravewick.Engine.Animation;

namespace Gravewick.Game.Player;

/// <summary>
/// Puts the body's hands on the grip points of the first active <see cref="IKTargetManager"/>:
/// the IK pass turns the arms toward them and takes their rotation, and after the animation
/// the hand bones are pinned exactly onto them. Sits on the body model with its animator.
/// </summary>
public sealed class IKHandler : Component, IAnimatorIK
{
    private Transform? leftHandTarget;
    private Transform? rightHandTarget;
    private Animator? animator;

    public void OnAnimatorIK(int _layerIndex)
    {
        if (!animator.Exists())
        {
            return;
        }

        if (rightHandTarget.Exists())
        {
            Reach(AvatarIKGoal.RightHand, rightHandTarget);
        }

        if (leftHandTarget.Exists())
        {
            Reach(AvatarIKGoal.LeftHand, leftHandTarget);
        }
    }

    protected override void OnStart() => animator = GetComponent<Animator>();

    protected override void OnUpdate()
    {
        var targets = FindFirst<IKTargetManager>();
        leftHandTarget = targets?.leftHandTarget;
        rightHandTarget = targets?.rightHandTarget;
    }

    protected override void OnLateUpdate()
    {
        if (!animator.Exists())
        {
            return;
        }

        if (leftHandTarget.Exists() && animator.GetBoneTransform(HumanBodyBones.LeftHand) is { } left)
        {
            left.Position = leftHandTarget.Position;
        }

        if (rightHandTarget.Exists() && animator.GetBoneTransform(HumanBodyBones.RightHand) is { } right)
        {
            right.Position = rightHandTarget.Position;
        }
    }

    private void Reach(AvatarIKGoal _goal, Transform _target)
    {
        animator!.SetIKPositionWeight(_goal, 1f);
        animator.SetIKRotationWeight(_goal, 1f);
        animator.SetIKPosition(_goal, _target.Position);
        animator.SetIKRotation(_goal, _target.Rotation);
    }
}
