using System.Numerics;
using Gravewick.Engine.Animation;
using static Gravewick.Game.Content.Animations.ClipKit;
using B = Gravewick.Engine.Animation.HumanBodyBones;

namespace Gravewick.Game.Content.Animations;

/// <summary>
/// The player's visible body: a locomotion blend of idle, walking forward and back and
/// strafing, placed at ±2 on the float parameters "vertical" and "horizontal" (twice the
/// movement input), with footstep events <c>PlayFootstepSound(0)</c> and (1) at each heel
/// strike; and the state "Death". The base layer runs the IK pass for the hands.
/// </summary>
public static class PlayerBodyAnimations
{
    /// <summary>Where full-speed locomotion sits on the parameter plane.</summary>
    public const float FullStride = 2f;

    private static readonly Lazy<AnimatorController> Shared = new(Build);

    /// <summary>The body's controller (shared asset).</summary>
    public static AnimatorController Controller => Shared.Value;

    public static AnimatorController Build()
    {
        var c = new AnimatorController("Player Body").AddFloat("vertical").AddFloat("horizontal");
        c.BaseLayer.IKPass = true;
        var locomotion = new BlendTree2D("Locomotion", "horizontal", "vertical")
            .Add(Idle(), 0, 0)
            .Add(Walk("WalkForward", 1f), 0, FullStride)
            .Add(Walk("WalkBack", -1f), 0, -FullStride)
            .Add(Strafe("StrafeLeft", -1f), -FullStride, 0)
            .Add(Strafe("StrafeRight", 1f), FullStride, 0);
        c.AddState("Locomotion", locomotion);
        c.AddState("Death", Death());
        return c;
    }

    /// <summary>Standing at ease, breathing.</summary>
    public static AnimationClip Idle() => new AnimationClip("PlayerIdle", 3f, true)
        .Rotate(B.Spine, p => new Vector3(1.5f * Wave(p), 0, 0))
        .Rotate(B.Chest, p => new Vector3(1.5f * Wave(p, 0.1f), 0, 0))
        .Rotate(B.Head, p => new Vector3(2 * Wave(p, 0.3f), 3 * Wave(p, 0.6f), 0))
        .Rotate(B.LeftUpperArm, p => new Vector3(-4 + Wave(p), 0, -4))
        .Rotate(B.RightUpperArm, p => new Vector3(-4 + Wave(p, 0.5f), 0, 4))
        .Rotate(B.LeftLowerArm, _ => new Vector3(-10, 0, 0))
        .Rotate(B.RightLowerArm, _ => new Vector3(-10, 0, 0));

    /// <summary>
    /// A walk cycle; <paramref name="direction"/> 1 forward, −1 backward. The left heel strikes at
    /// 0.25 and the right at 0.75.
    /// </summary>
    public static AnimationClip Walk(string name, float direction)
    {
        float d = direction;
        return new AnimationClip(name, 1f, true) { RootVelocity = new Vector3(0, 0, 1.6f * d) }
            .Rotate(B.Hips, p => new Vector3(0, 6 * d * Wave(p), 0))
            .Move(B.Hips, p => new Vector3(0, -0.012f - (0.012f * CosWave(2 * p)), 0))
            .Rotate(B.Spine, p => new Vector3(3 * d, -4 * d * Wave(p), 0))
            .Rotate(B.Chest, p => new Vector3(0, -4 * d * Wave(p), 0))
            .Rotate(B.LeftUpperArm, p => new Vector3(16 * d * Wave(p), 0, -5))
            .Rotate(B.RightUpperArm, p => new Vector3(-16 * d * Wave(p), 0, 5))
            .Rotate(B.LeftLowerArm, p => new Vector3(-15 - (10 * Lift(p, 0.25f)), 0, 0))
            .Rotate(B.RightLowerArm, p => new Vector3(-15 - (10 * Lift(p, 0.75f)), 0, 0))
            .Rotate(B.LeftUpperLeg, p => new Vector3(-26 * d * Wave(p), 0, 0))
            .Rotate(B.RightUpperLeg, p => new Vector3(26 * d * Wave(p), 0, 0))
            .Rotate(B.LeftLowerLeg, p => new Vector3(4 + (45 * Lift(p, d > 0 ? 0f : 0.5f)), 0, 0))
            .Rotate(B.RightLowerLeg, p => new Vector3(4 + (45 * Lift(p, d > 0 ? 0.5f : 0f)), 0, 0))
            .Rotate(B.LeftFoot, p => new Vector3(12 * d * Wave(p), 0, 0))
            .Rotate(B.RightFoot, p => new Vector3(-12 * d * Wave(p), 0, 0))
            .Event(0.25f, "PlayFootstepSound", 0)
            .Event(0.75f, "PlayFootstepSound", 1);
    }

    /// <summary>Side-stepping; <paramref name="side"/> 1 to the right, −1 to the left. Feet land at 0.25 and 0.75.</summary>
    public static AnimationClip Strafe(string name, float side)
    {
        float s = side;
        return new AnimationClip(name, 1f, true) { RootVelocity = new Vector3(1.4f * s, 0, 0) }
            .Move(B.Hips, p => new Vector3(0.02f * s * Wave(p), -0.015f - (0.01f * CosWave(2 * p)), 0))
            .Rotate(B.Hips, p => new Vector3(0, 0, 3 * s * Wave(p)))
            .Rotate(B.Spine, p => new Vector3(0, 0, -3 * s * Wave(p)))
            .Rotate(B.LeftUpperArm, _ => new Vector3(-4, 0, -8))
            .Rotate(B.RightUpperArm, _ => new Vector3(-4, 0, 8))
            .Rotate(B.LeftLowerArm, _ => new Vector3(-15, 0, 0))
            .Rotate(B.RightLowerArm, _ => new Vector3(-15, 0, 0))
            .Rotate(B.LeftUpperLeg, p => new Vector3(-8 * Lift(p, 0.5f), 0, 14 * s * Wave(p, 0.5f)))
            .Rotate(B.RightUpperLeg, p => new Vector3(-8 * Lift(p), 0, 14 * s * Wave(p)))
            .Rotate(B.LeftLowerLeg, p => new Vector3(4 + (26 * Lift(p, 0.5f)), 0, 0))
            .Rotate(B.RightLowerLeg, p => new Vector3(4 + (26 * Lift(p)), 0, 0))
            .Event(0.25f, "PlayFootstepSound", 0)
            .Event(0.75f, "PlayFootstepSound", 1);
    }

    /// <summary>The knees give way, the body drops to them and falls forward onto the floor.</summary>
    public static AnimationClip Death() => new AnimationClip("PlayerDeath", 2f, false)
        .Rotate(B.Hips, Euler(K(0, 0, 0.35f, 8, 0.7f, 55, 0.85f, 84, 1, 84)))
        .Move(B.Hips, Offset(null, K(0, 0, 0.35f, -0.45f, 0.55f, -0.49f, 0.7f, -0.54f, 0.85f, -0.82f, 1, -0.83f), K(0, 0, 0.35f, 0.05f, 0.85f, 0.3f, 1, 0.35f)))
        .Rotate(B.Spine, Euler(K(0, 0, 0.35f, 12, 0.7f, 6, 1, 0)))
        .Rotate(B.Chest, Euler(K(0, 0, 0.35f, 10, 0.7f, -8, 1, -4)))
        .Rotate(B.Head, Euler(K(0, 0, 0.35f, 25, 0.7f, -30, 1, -20), K(0, 0, 0.85f, 0, 1, 40)))
        .Rotate(B.LeftUpperArm, Euler(K(0, -4, 0.35f, -20, 0.7f, -120, 1, -165), null, K(0, -4, 1, -25)))
        .Rotate(B.RightUpperArm, Euler(K(0, -4, 0.35f, -15, 0.7f, -10, 1, 10), null, K(0, 4, 0.7f, 20, 1, 30)))
        .Rotate(B.LeftLowerArm, Euler(K(0, -10, 0.7f, -40, 1, -15)))
        .Rotate(B.RightLowerArm, Euler(K(0, -10, 0.7f, -30, 1, -10)))
        .Rotate(B.LeftUpperLeg, Euler(K(0, 0, 0.35f, -5, 0.7f, -20, 1, -4)))
        .Rotate(B.RightUpperLeg, Euler(K(0, 0, 0.35f, -3, 0.7f, -18, 1, -6)))
        .Rotate(B.LeftLowerLeg, Euler(K(0, 0, 0.35f, 95, 0.7f, 60, 1, 8)))
        .Rotate(B.RightLowerLeg, Euler(K(0, 0, 0.35f, 92, 0.7f, 65, 1, 14)));
}
