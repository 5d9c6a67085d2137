/*
 * Compares frames of an empty headless scene with frames of the same scene after a crowd is added,
 * and charges the difference to the bodies. Run calls Measure three times; each call owns its
 * host, takes the empty baseline first, then spawns, settles and times the crowd. The IK switch
 * sits on the controllers, which bodies share, so Measure turns it on for its own run and off
 * again at the end. BenchHandGoals supplies the hand targets when the IK pass calls it.
 */
using System.Diagnostics;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Models;

namespace Gravewick.Bench;

/// <summary>
/// Animation cost per animated body per frame: a crowd of zombie bodies (walkers, runners,
/// crawlers, attackers) at the 0.04-s frame, then the same crowd with both hands on IK goals.
/// </summary>
internal static class AnimationBench
{
    public static int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 300;
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) && f > 0 ? f : 400;
        // The first run only warms the JIT up.
        Measure("warm-up", count / 4, frames / 4, withIK: true, print: false);
        Measure("crowd", count, frames, withIK: false);
        Measure("crowd + hand IK", count, frames, withIK: true);
        return 0;
    }

    private static void Measure(string label, int count, int frames, bool withIK, bool print = true)
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        // Must be timed before the bodies are created, since this figure is later subtracted as
        // the cost of the bare frame.
        var empty = FrameCost(host, frames);
        AnimatorController[] controllers = [ZombieAnimations.Walker, ZombieAnimations.Runner, ZombieAnimations.Crawler];
        for (int i = 0; i < count; i++)
        {
            var root = scene.CreateObject($"Zombie{i}");
            // Rows of 20, one unit apart; integer division picks the row, so body 45 stands at (5,
            // 0, 2).
            root.Transform.Position = new Vector3(i % 20, 0, i / 20);
            HumanoidBodyBuilder.Build(root, (HumanoidBodyBuilder.Outfit)(i % 3), i);
            var animator = root.AddComponent<Animator>();
            animator.Controller = controllers[i % 3];
            // A quarter attack, the rest chase; phases spread by the start frame.
            animator.SetBool(i % 4 == 0 ? "isAttacking" : "isChasing", true);
            // Seven speeds from 0.9 to 1.1 (i % 7 = 3 gives 1.0), so bodies on one controller
            // drift apart instead of staying in step.
            animator.Speed = 0.9f + (0.2f * (i % 7) / 6f);
            if (withIK)
            {
                var goals = root.AddComponent<BenchHandGoals>();
                goals.animator = animator;
            }
        }

        foreach (var c in controllers)
        {
            c.BaseLayer.IKPass = withIK;
        }

        // These untimed frames let the new bodies start up before the clock runs.
        host.Step(50);
        var busy = FrameCost(host, frames);
        foreach (var c in controllers)
        {
            c.BaseLayer.IKPass = false;
        }

        // With 300 bodies, 3100 µs busy and 100 µs empty give 10 µs per body.
        double perBody = (busy.Microseconds - empty.Microseconds) / count;
        if (!print)
        {
            return;
        }

        Console.WriteLine(
            $"animation {label}: {count} bodies, {frames} frames: {busy.Microseconds / 1000.0:F3} ms per frame " +
            $"({perBody:F2} µs per body per frame), {busy.Bytes} B allocated per frame (empty scene {empty.Bytes} B)");
    }

    private static (double Microseconds, long Bytes) FrameCost(HeadlessHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        host.Step(frames);
        clock.Stop();
        // The byte figure is an integer division, so less than one byte per frame prints as 0, and
        // it covers only the calling thread.
        return (clock.Elapsed.TotalMilliseconds * 1000.0 / frames, (GC.GetAllocatedBytesForCurrentThread() - before) / frames);
    }
}

/// <summary>Holds both hands on points in front of the chest, so each body runs the IK solve.</summary>
internal sealed class BenchHandGoals : Component, IAnimatorIK
{
    /// <summary>
    /// Must be set before the first IK call, which uses it without a null check.
    /// </summary>
    public Animator? animator;

    public void OnAnimatorIK(int layerIndex)
    {
        // Goals are rebuilt from the current position on each call; the side and height offsets
        // follow world axes, and only the reach follows the body's forward.
        var origin = Transform.Position;
        var forward = Transform.Forward;
        animator!.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
        animator.SetIKPosition(AvatarIKGoal.RightHand, origin + new Vector3(0.15f, 1.25f, 0) + (forward * 0.35f));
        animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
        animator.SetIKPosition(AvatarIKGoal.LeftHand, origin + new Vector3(-0.05f, 1.3f, 0) + (forward * 0.42f));
    }
}
