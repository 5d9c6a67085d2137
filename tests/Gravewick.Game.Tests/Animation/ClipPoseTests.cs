using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Models;
using Xunit.Abstractions;

namespace Gravewick.Game.Tests.Animation;

public class ClipPoseTests(ITestOutputHelper output)
{
    public static TheoryData<string, string, string> StandingStates => new()
    {
        { "walker", "Idle", "" },
        { "walker", "Move", "isChasing" },
        { "walker", "Attack", "isAttacking" },
        { "runner", "Move", "isChasing" },
        { "runner", "Attack", "isAttacking" },
        { "player", "Locomotion", "" },
    };

    [Theory]
    [MemberData(nameof(StandingStates))]
    public void StandingClipsKeepAFootOnTheFloorAndNeverSinkIntoIt(string who, string state, string flag)
    {
        using var host = new HeadlessHost();
        var (animator, root) = Body(host, who);
        if (flag.Length > 0)
        {
            animator.SetBool(flag, true);
        }

        if (who == "player")
        {
            animator.SetFloat("vertical", 2f);
        }

        host.Step(20);
        Assert.Equal(state, animator.GetCurrentStateInfo().Name);
        float lowest = float.MaxValue, highestLowFoot = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            float l = animator.GetBoneTransform(HumanBodyBones.LeftFoot)!.Position.Y;
            float r = animator.GetBoneTransform(HumanBodyBones.RightFoot)!.Position.Y;
            lowest = MathF.Min(lowest, MathF.Min(l, r));
            highestLowFoot = MathF.Max(highestLowFoot, MathF.Min(l, r));
        }

        output.WriteLine($"{who} {state}: lowest ankle {lowest:F3}, highest of the lower ankle {highestLowFoot:F3}");
        // The ankle joint rests 4 cm above the floor; a few centimetres of give is fine, floating is not.
        Assert.InRange(lowest, -0.03f, 0.12f);
        Assert.InRange(highestLowFoot, -0.03f, 0.15f);
        _ = root;
    }

    public static TheoryData<string, string> LyingStates => new()
    {
        { "walker", "Death" },
        { "runner", "Death" },
        { "crawler", "Death" },
        { "crawler", "Move" },
        { "crawler", "Idle" },
        { "player", "Death" },
    };

    [Theory]
    [MemberData(nameof(LyingStates))]
    public void LyingPosesKeepTheBodyLowAndAboveTheFloor(string who, string state)
    {
        using var host = new HeadlessHost();
        var (animator, _) = Body(host, who);
        if (state == "Move")
        {
            animator.SetBool("isChasing", true);
        }
        else if (state == "Death")
        {
            animator.Play("Death");
        }

        // On the way down no joint passes through the floor; at the end the whole body lies low.
        float lowest = float.MaxValue;
        string where = "";
        List<Vector3> bones = [];
        for (int i = 0; i < 63; i++)
        {
            host.Step();
            bones = [.. Enum.GetValues<HumanBodyBones>().Select(b => animator.GetBoneTransform(b)!.Position)];
            int k = bones.FindIndex(p => p.Y == bones.Min(q => q.Y));
            if (bones[k].Y < lowest)
            {
                lowest = bones[k].Y;
                where = $"{(HumanBodyBones)k} at {animator.GetCurrentStateInfo().NormalizedTime:F2}";
            }
        }

        Assert.Equal(state, animator.GetCurrentStateInfo().Name);
        float low = bones.Min(p => p.Y), high = bones.Max(p => p.Y);
        output.WriteLine($"{who} {state}: bones between {low:F3} and {high:F3}, lowest on the way {lowest:F3} ({where})");
        Assert.True(lowest > -0.05f, $"{where} went {lowest:F3} below the floor");
        Assert.InRange(low, -0.02f, 0.3f);
        Assert.InRange(high, 0.05f, 0.75f);
    }

    [Theory]
    [InlineData("walker")]
    [InlineData("runner")]
    [InlineData("crawler")]
    public void AttackLandsOneBlowPerSwingAtTheBottomOfTheSwing(string who)
    {
        // Each blow is the kind's own, as the tuning file sets it.
        int damage = Gravewick.Game.Content.Data.Tuning.Shipped.Zombies[who].BlowDamage;
        using var host = new HeadlessHost();
        var (animator, root) = Body(host, who);
        var blows = root.AddComponent<BlowCounter>();
        animator.SetBool("isAttacking", true);
        host.Step(1);
        float length = animator.GetNextStateInfo().Length;
        host.RunFor(length * 3f);
        Assert.InRange(blows.damage.Count, 2, 3);
        Assert.All(blows.damage, d => Assert.Equal(damage, d));
        Assert.All(blows.times, t => Assert.InRange(t - MathF.Floor(t), 0.4f, 0.55f));
    }

    [Fact]
    public void WalkingLegsAlternate()
    {
        using var host = new HeadlessHost();
        var (animator, root) = Body(host, "walker");
        animator.SetBool("isChasing", true);
        host.Step(30);
        var samples = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            var l = root.Transform.InverseTransformPoint(animator.GetBoneTransform(HumanBodyBones.LeftFoot)!.Position);
            var r = root.Transform.InverseTransformPoint(animator.GetBoneTransform(HumanBodyBones.RightFoot)!.Position);
            samples.Add(l.Z - r.Z);
        }

        // Each foot leads in turn, by a stride of over 20 cm.
        Assert.True(samples.Max() > 0.2f && samples.Min() < -0.2f, $"{samples.Min():F2}..{samples.Max():F2}");
    }

    private static (Animator Animator, SceneObject Root) Body(HeadlessHost host, string who)
    {
        var scene = host.NewScene();
        var root = scene.CreateObject(who);
        HumanoidBodyBuilder.Build(root, who == "player" ? HumanoidBodyBuilder.Outfit.Player : HumanoidBodyBuilder.Outfit.Patient);
        var animator = root.AddComponent<Animator>();
        animator.Controller = who switch
        {
            "walker" => ZombieAnimations.Walker,
            "runner" => ZombieAnimations.Runner,
            "crawler" => ZombieAnimations.Crawler,
            _ => PlayerBodyAnimations.Controller,
        };
        return (animator, root);
    }
}

internal sealed class BlowCounter : Component
{
    public readonly List<int> damage = [];
    public readonly List<float> times = [];

    public void ApplyDamage(int _damage)
    {
        damage.Add(_damage);
        // Read at the moment of the blow, so each entry matches the damage at the same index.
        times.Add(GetComponent<Animator>()!.GetCurrentStateInfo().NormalizedTime);
    }
}
