namespace Gravewick.Engine.Animation;

/// <summary>The bones of a humanoid rig that clips and IK address by role.</summary>
public enum HumanBodyBones
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

/// <summary>The limb ends IK can pull.</summary>
public enum AvatarIKGoal
{
    LeftHand,
    RightHand,
    LeftFoot,
    RightFoot,
}

/// <summary>
/// The rig naming of the game's bodies: each bone a transform at its joint named "Hips",
/// "Spine", "Chest", "Neck", "Head", "UpperArm.L", "LowerArm.L", "Hand.L" (".R" on the right),
/// "UpperLeg.L", "LowerLeg.L", "Foot.L"; left is −x, forward +z, identity rotations at rest.
/// </summary>
public static class HumanoidRig
{
    public const int BoneCount = (int)HumanBodyBones.RightFoot + 1;

    private static readonly string[] Names =
    [
        "Hips", "Spine", "Chest", "Neck", "Head",
        "UpperArm.L", "LowerArm.L", "Hand.L",
        "UpperArm.R", "LowerArm.R", "Hand.R",
        "UpperLeg.L", "LowerLeg.L", "Foot.L",
        "UpperLeg.R", "LowerLeg.R", "Foot.R",
    ];

    /// <summary>The transform name of a bone in the rig.</summary>
    public static string NameOf(HumanBodyBones bone) => Names[(int)bone];

    /// <summary>The upper, lower and end bone of the limb an IK goal moves.</summary>
    public static (HumanBodyBones Upper, HumanBodyBones Lower, HumanBodyBones End) Chain(AvatarIKGoal goal) => goal switch
    {
        AvatarIKGoal.LeftHand => (HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand),
        AvatarIKGoal.RightHand => (HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand),
        AvatarIKGoal.LeftFoot => (HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot),
        _ => (HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot),
    };

    /// <summary>Finds the bone under <paramref name="root"/> (the root included), depth first, or null.</summary>
    public static Transform? Find(Transform root, HumanBodyBones bone) => FindNamed(root, NameOf(bone));

    private static Transform? FindNamed(Transform t, string name)
    {
        if (t.SceneObject.Name == name)
        {
            return t;
        }

        foreach (var c in t.Children)
        {
            var found = FindNamed(c, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
