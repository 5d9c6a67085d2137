/*
 * Covers the two halves of holding a weapon. IKTargetManager sits on the held object and supplies
 * a right and a left grip, taking them from its children where none are set; the body rig's IK
 * then places the hands on the grips of the active object. The handler tests build weapons with
 * the Weapon helper, step frames and compare hand bones with the grip positions in world space.
 * With no grips to hold, the hands must match a second rig that runs without IK.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Game.Player;

namespace Gravewick.Game.Tests.Player;

public class IKTargetManagerTests
{
    /// <summary>
    /// The first child serves the right hand and the second the left, by fixed position. A preset
    /// right target therefore leaves the left hand with Grip1, not Grip0, and a single child fills
    /// only the right.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, null, null)]
    [InlineData(1, false, false, "Grip0", null)]
    [InlineData(2, false, false, "Grip0", "Grip1")]
    [InlineData(3, false, false, "Grip0", "Grip1")]
    [InlineData(2, true, false, "Set", "Grip1")]
    [InlineData(1, false, true, "Grip0", "Set")]
    public void FillsMissingTargetsFromTheFirstTwoChildren(int children, bool presetRight, bool presetLeft, string? right, string? left)
    {
        using var host = new HeadlessHost();
        IKTargetManager? manager = null;
        host.NewScene(scene =>
        {
            var gun = scene.CreateObject("Gun");
            for (int i = 0; i < children; i++)
            {
                scene.CreateObject("Grip" + i, gun.Transform);
            }

            // Created outside the gun's hierarchy, so it does not count as one of the children.
            var set = scene.CreateObject("Set").Transform;
            manager = gun.AddComponent<IKTargetManager>();
            manager.rightHandTarget = presetRight ? set : null;
            manager.leftHandTarget = presetLeft ? set : null;
        });
        // The targets are filled once the scene runs, not when the component is added, so a frame
        // must pass before they are read.
        host.Step();
        Assert.Equal(right, manager!.rightHandTarget?.SceneObject.Name);
        Assert.Equal(left, manager.leftHandTarget?.SceneObject.Name);
    }
}

public class IKHandlerTests
{
    private static readonly Vector3 RightGrip = new(0.15f, 1.25f, 0.35f);
    private static readonly Vector3 LeftGrip = new(-0.02f, 1.3f, 0.42f);

    [Fact]
    public void HandsTakeTheGripPointsOfTheActiveHeldObject()
    {
        using var rig = new BodyRig(withIK: true, build: (scene, r) => Weapon(scene, "Rifle", RightGrip, LeftGrip, Mathx.Euler(-80, 0, 0)));
        rig.Move(1f, 0f);
        // Checks every frame and not just the last, because the animated pose changes underneath
        // while the grips stay put.
        for (int i = 0; i < 30; i++)
        {
            rig.Host.Step();
            AssertNear(RightGrip, rig.Bone(HumanBodyBones.RightHand).Position, 1e-4f);
            AssertNear(LeftGrip, rig.Bone(HumanBodyBones.LeftHand).Position, 1e-4f);
            // The IK pass already reached the grips: pinning does not pull the hands off the forearms.
            Assert.Equal(0.26f, Vector3.Distance(rig.Bone(HumanBodyBones.RightLowerArm).Position, rig.Bone(HumanBodyBones.RightHand).Position), 2);
            // 0.26 is the forearm's length. If the grip were out of the arm's reach, placing the
            // hand there would stretch this distance.
            Assert.Equal(0.26f, Vector3.Distance(rig.Bone(HumanBodyBones.LeftLowerArm).Position, rig.Bone(HumanBodyBones.LeftHand).Position), 2);
        }

        var grip = rig.Scene.FindByName("Rifle.R")!.Transform.Rotation;
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9999 allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(grip, rig.Bone(HumanBodyBones.RightHand).Rotation)) > 0.9999f);
    }

    [Fact]
    public void SwitchingTheActiveObjectMovesTheHandsByTheNextFrame()
    {
        var otherRight = new Vector3(0.25f, 1.1f, 0.3f);
        var otherLeft = new Vector3(0.05f, 1.15f, 0.38f);
        SceneObject? rifle = null, pistol = null;
        using var rig = new BodyRig(withIK: true, build: (scene, r) =>
        {
            rifle = Weapon(scene, "Rifle", RightGrip, LeftGrip, Quaternion.Identity);
            pistol = Weapon(scene, "Pistol", otherRight, otherLeft, Quaternion.Identity);
            // Only one weapon is active at a time, so there is no doubt which grips the hands
            // should take.
            pistol.SetActive(false);
        });
        rig.Host.Step(3);
        AssertNear(RightGrip, rig.Bone(HumanBodyBones.RightHand).Position, 1e-4f);
        rifle!.SetActive(false);
        pistol!.SetActive(true);
        // Exactly one frame is allowed after the switch. A blend toward the new grips would miss
        // the tolerance.
        rig.Host.Step();
        AssertNear(otherRight, rig.Bone(HumanBodyBones.RightHand).Position, 1e-4f);
        AssertNear(otherLeft, rig.Bone(HumanBodyBones.LeftHand).Position, 1e-4f);
    }

    [Fact]
    public void WithoutAnActiveManagerOrWithEmptyOneTheHandsFollowTheAnimation()
    {
        SceneObject? rifle = null, empty = null;
        using var rig = new BodyRig(withIK: true, build: (scene, r) =>
        {
            rifle = Weapon(scene, "Rifle", RightGrip, LeftGrip, Quaternion.Identity);
            empty = scene.CreateObject("Empty");
            empty.AddComponent<IKTargetManager>();
            empty.SetActive(false);
        });
        using var plain = new BodyRig(withIK: false);
        rig.Host.Step(3);
        rifle!.SetActive(false);
        rig.Host.Step(2);
        // Five frames match the 3 + 2 of the other rig. Both must be at the same moment of the
        // animation, or the hands would differ for that reason alone.
        plain.Host.Step(5);
        AssertNear(plain.Bone(HumanBodyBones.RightHand).Position, rig.Bone(HumanBodyBones.RightHand).Position, 1e-4f);
        // This manager is active but has no children, so both its targets stay null and the hands
        // must again be left to the animation.
        empty!.SetActive(true);
        rig.Host.Step(2);
        plain.Host.Step(2);
        AssertNear(plain.Bone(HumanBodyBones.LeftHand).Position, rig.Bone(HumanBodyBones.LeftHand).Position, 1e-4f);
        AssertNear(plain.Bone(HumanBodyBones.RightHand).Position, rig.Bone(HumanBodyBones.RightHand).Position, 1e-4f);
    }

    /// <summary>
    /// Builds a held object whose manager finds its own grips. The right grip must be created
    /// before the left, because the manager assigns children by order. Positions are set in world
    /// space, so tests can compare them directly with the bones.
    /// </summary>
    private static SceneObject Weapon(Scene scene, string name, Vector3 right, Vector3 left, Quaternion gripRotation)
    {
        var weapon = scene.CreateObject(name);
        var r = scene.CreateObject(name + ".R", weapon.Transform);
        r.Transform.SetPositionAndRotation(right, gripRotation);
        var l = scene.CreateObject(name + ".L", weapon.Transform);
        l.Transform.SetPositionAndRotation(left, gripRotation);
        weapon.AddComponent<IKTargetManager>();
        return weapon;
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers all three axes together, and a failure prints
    /// both points.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
