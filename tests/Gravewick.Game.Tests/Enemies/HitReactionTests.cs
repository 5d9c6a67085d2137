using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Navigation;
using Gravewick.Game.Enemies;

namespace Gravewick.Game.Tests.Enemies;

public class HitReactionTests
{
    private static readonly HumanBodyBones[] AllBones = Enum.GetValues<HumanBodyBones>();

    /// <summary>Where on a part a shot lands: the middle of the part's first bone, a little toward the gun (−z).</summary>
    public static TheoryData<HitZone, HumanBodyBones, HumanBodyBones?> Parts => new()
    {
        { HitZone.Head, HumanBodyBones.Head, null },
        { HitZone.Torso, HumanBodyBones.Spine, HumanBodyBones.Chest },
        { HitZone.LeftArm, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm },
        { HitZone.RightArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand },
        { HitZone.LeftLeg, HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg },
        { HitZone.RightLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot },
    };

    /// <summary>Two zombies side by side in the same idle pose; the tests hit the first and compare it with its twin.</summary>
    private static (ZombieRig Rig, ZombieAI Hit, ZombieAI Twin) Pair(bool withAgent = false)
    {
        var rig = new ZombieRig(new Vector3(0, 0, -30));
        var hit = rig.Zombie(new Vector3(-2, 0, 0), detectionDistance: 4f, withAgent: withAgent);
        var twin = rig.Zombie(new Vector3(2, 0, 0), detectionDistance: 4f, withAgent: withAgent);
        hit.SceneObject.AddComponent<HitReaction>();
        twin.SceneObject.AddComponent<HitReaction>();
        rig.Step(3);
        return (rig, hit, twin);
    }

    private static Transform BoneOf(ZombieAI z, HumanBodyBones b) => HumanoidRig.Find(z.Transform, b)!;

    private static Vector3 PointOn(ZombieAI z, HumanBodyBones a, HumanBodyBones? b)
    {
        var ta = BoneOf(z, a);
        var mid = b is { } end ? (ta.Position + BoneOf(z, end).Position) / 2f : ta.Position + (ta.Up * 0.12f);
        return mid - new Vector3(0, 0, 0.08f);
    }

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_shot_flinches_only_the_part_it_struck_and_carries_it_along_the_shot(HitZone zone, HumanBodyBones at, HumanBodyBones? toward)
    {
        var (rig, hit, twin) = Pair();
        using var _ = rig;
        var point = PointOn(hit, at, toward);
        var reaction = hit.GetComponent<HitReaction>()!;

        Assert.Equal(zone, reaction.Hit(point, Vector3.UnitZ, 14));
        rig.Step(2);

        var struck = HitReaction.BoneOf(zone);
        Assert.True(reaction.FlinchNow(struck) > 5f, $"flinch {reaction.FlinchNow(struck)}");
        foreach (var bone in AllBones)
        {
            float angle = Angle(BoneOf(hit, bone).LocalRotation, BoneOf(twin, bone).LocalRotation);
            if (bone == struck)
            {
                Assert.True(angle > 5f, $"{bone} turned {angle}°");
            }
            else
            {
                Assert.True(angle < 0.5f, $"{bone} should keep its pose, turned {angle}°");
            }
        }

        // The struck point, carried by its bone, moved along the shot (+z), away from the gun.
        var boneHit = BoneOf(hit, struck);
        var boneTwin = BoneOf(twin, struck);
        var offset = twin.Transform.Position - hit.Transform.Position;
        var carried = boneHit.TransformPoint(boneTwin.InverseTransformPoint(point + offset));
        Assert.True(carried.Z - point.Z > 0.01f, $"moved {carried.Z - point.Z} m along the shot");
    }

    [Fact]
    public void The_flinch_eases_back_to_the_exact_pose_even_when_the_pose_is_held()
    {
        var (rig, hit, twin) = Pair();
        using var _ = rig;
        // Animators off: the pose is never written again, so a knock that was not taken off would stay.
        hit.GetComponent<Animator>()!.Enabled = false;
        twin.GetComponent<Animator>()!.Enabled = false;
        var reaction = hit.GetComponent<HitReaction>()!;
        reaction.Hit(PointOn(hit, HumanBodyBones.Head, null), Vector3.UnitZ, 20);
        rig.Step(3);
        Assert.True(Angle(BoneOf(hit, HumanBodyBones.Head).LocalRotation, BoneOf(twin, HumanBodyBones.Head).LocalRotation) > 10f);

        rig.Step(50);
        Assert.Equal(0f, reaction.FlinchNow(HumanBodyBones.Head));
        Assert.True(Angle(BoneOf(hit, HumanBodyBones.Head).LocalRotation, BoneOf(twin, HumanBodyBones.Head).LocalRotation) < 0.01f);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(40, true)]
    public void Only_a_heavy_hit_staggers_and_holds_the_walk_for_a_moment(int damage, bool staggers)
    {
        var (rig, hit, twin) = Pair(withAgent: true);
        using var __ = rig;
        var agent = hit.GetComponent<NavigationAgent>()!;
        agent.Speed = 1.6f;
        var reaction = hit.GetComponent<HitReaction>()!;
        reaction.Hit(PointOn(hit, HumanBodyBones.Spine, HumanBodyBones.Chest), Vector3.UnitZ, damage);
        rig.Step(2);
        Assert.Equal(staggers, reaction.Staggering);
        Assert.Equal(staggers ? 0f : 1.6f, agent.Speed);
        if (staggers)
        {
            Assert.True(Angle(BoneOf(hit, HumanBodyBones.Spine).LocalRotation, BoneOf(twin, HumanBodyBones.Spine).LocalRotation) > 5f);
        }

        rig.Step(30);
        Assert.False(reaction.Staggering);
        Assert.Equal(1.6f, agent.Speed);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(-0.6f, 0.8f)]
    public void A_dead_zombie_falls_away_from_the_killing_blow_and_takes_no_more_knocks(float x, float z)
    {
        var (rig, hit, _) = Pair();
        using var __ = rig;
        hit.SceneObject.AddComponent<ZombieDeathFall>();
        rig.Step();
        var reaction = hit.GetComponent<HitReaction>()!;
        var blow = new Vector3(x, 0, z);
        reaction.Hit(PointOn(hit, HumanBodyBones.Spine, HumanBodyBones.Chest), blow, 60);
        hit.GetComponent<EnemyHealthManager>()!.GetDamage(60);
        rig.Step(2);

        // The fall is backward: the body faces where the shot came from.
        var forward = hit.Transform.Forward;
        Assert.True(Vector3.Dot(forward, -Vector3.Normalize(blow)) > 0.99f, $"faces {forward}");
        Assert.Null(reaction.Hit(PointOn(hit, HumanBodyBones.Head, null), blow, 60));
    }

    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * Mathx.Rad2Deg;
}
