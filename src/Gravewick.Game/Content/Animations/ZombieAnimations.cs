using System.Numerics;
using Gravewick.Engine.Animation;
using Gravewick.Game.Content.Data;
using static Gravewick.Game.Content.Animations.ClipKit;
using B = Gravewick.Engine.Animation.HumanBodyBones;

namespace Gravewick.Game.Content.Animations;

/// <summary>
/// The zombies' clips on the humanoid rig and their three controller variants. Each variant
/// has the states "Idle", "Move", "Attack" and "Death", driven by the bools "isAlive",
/// "isChasing" and "isAttacking". Attacks land their blow through an <c>ApplyDamage</c>
/// event mid-swing; idle groans and chase calls go through <c>PlayIdleAudio</c> and
/// <c>PlayAlertAudio</c> with −1 (a random clip).
/// </summary>
public static class ZombieAnimations
{
    /// <summary>Hip drop that puts a prone body's pelvis just above the floor.</summary>
    private const float ProneDrop = -0.77f;

    // Each kind's attack lasts and hits as the tuning says.
    private static readonly Lazy<AnimatorController> WalkController = new(() => Build("Zombie Walk", Idle(), Walk(), Attack(ZombieTemplates.TuningOf(ZombieTemplates.Kind.Walker)), Death()));
    private static readonly Lazy<AnimatorController> RunController = new(() => Build("Zombie Run", Idle(), Run(), Attack(ZombieTemplates.TuningOf(ZombieTemplates.Kind.Runner)), Death()));
    private static readonly Lazy<AnimatorController> CrawlController = new(() => Build("Zombie Crawl", CrawlIdle(), Crawl(), CrawlAttack(ZombieTemplates.TuningOf(ZombieTemplates.Kind.Crawler)), CrawlDeath()));

    /// <summary>The walker's controller (shared asset).</summary>
    public static AnimatorController Walker => WalkController.Value;

    /// <summary>The runner's controller (shared asset).</summary>
    public static AnimatorController Runner => RunController.Value;

    /// <summary>The crawler's controller (shared asset).</summary>
    public static AnimatorController Crawler => CrawlController.Value;

    /// <summary>Standing idle: hunched, swaying, the head lolling; a groan now and then.</summary>
    public static AnimationClip Idle() => new AnimationClip("ZombieIdle", 3.2f, true)
        .Rotate(B.Hips, p => new Vector3(0, 3 * Wave(p, 0.2f), 3 * Wave(p)))
        .Move(B.Hips, p => new Vector3(0.01f * Wave(p), -0.015f, 0))
        .Rotate(B.Spine, p => new Vector3(8 + (1.5f * Wave(2 * p)), 0, -2 * Wave(p)))
        .Rotate(B.Chest, p => new Vector3(10 + (2 * Wave(2 * p)), 4 * Wave(p, 0.3f), 0))
        .Rotate(B.Neck, _ => new Vector3(6, 0, 0))
        .Rotate(B.Head, p => new Vector3(14 + (5 * Wave(p, 0.1f)), 10 * Wave(p, 0.4f), 12 * Wave(p, 0.15f)))
        .Rotate(B.LeftUpperArm, p => new Vector3(-12 + (4 * Wave(p)), 0, 4))
        .Rotate(B.RightUpperArm, p => new Vector3(-10 + (4 * Wave(p, 0.5f)), 0, -4))
        .Rotate(B.LeftLowerArm, p => new Vector3(-14 + (3 * Wave(p, 0.2f)), 0, 0))
        .Rotate(B.RightLowerArm, p => new Vector3(-18 + (3 * Wave(p, 0.7f)), 0, 0))
        .Rotate(B.LeftUpperLeg, _ => new Vector3(-6, -4, -3))
        .Rotate(B.RightUpperLeg, _ => new Vector3(-2, 6, 3))
        .Rotate(B.LeftLowerLeg, _ => new Vector3(10, 0, 0))
        .Rotate(B.RightLowerLeg, _ => new Vector3(5, 0, 0))
        .Rotate(B.LeftFoot, _ => new Vector3(-4, 0, 0))
        .Event(0.1f, "PlayIdleAudio", -1);

    /// <summary>Shambling walk: arms reaching forward, the body swaying over each step, the left leg dragging.</summary>
    public static AnimationClip Walk() => new AnimationClip("ZombieWalk", 1.6f, true) { RootVelocity = new Vector3(0, 0, 0.9f) }
        .Rotate(B.Hips, p => new Vector3(0, 8 * Wave(p), 5 * Wave(p, 0.25f)))
        .Move(B.Hips, p => new Vector3(0.03f * Wave(p), -0.03f - (0.02f * CosWave(2 * p)), 0))
        .Rotate(B.Spine, p => new Vector3(10, -5 * Wave(p), -7 * Wave(p, 0.25f)))
        .Rotate(B.Chest, p => new Vector3(10 + (2 * CosWave(2 * p)), -4 * Wave(p), 0))
        .Rotate(B.Neck, _ => new Vector3(4, 0, 0))
        .Rotate(B.Head, p => new Vector3(8 + (4 * CosWave(2 * p)), 6 * Wave(p, 0.1f), 14 * Wave(p, 0.3f)))
        .Rotate(B.LeftUpperArm, p => new Vector3(-72 + (7 * Wave(p)), 8, 6))
        .Rotate(B.RightUpperArm, p => new Vector3(-64 + (7 * Wave(p, 0.5f)), -6, -4))
        .Rotate(B.LeftLowerArm, p => new Vector3(-12 + (5 * Wave(p, 0.2f)), 0, 0))
        .Rotate(B.RightLowerArm, p => new Vector3(-22 + (5 * Wave(p, 0.7f)), 0, 0))
        .Rotate(B.LeftUpperLeg, p => new Vector3(-20 * Wave(p), 0, -2))
        .Rotate(B.RightUpperLeg, p => new Vector3(24 * Wave(p), 0, 2))
        .Rotate(B.LeftLowerLeg, p => new Vector3(6 + (18 * Lift(p)), 0, 0))
        .Rotate(B.RightLowerLeg, p => new Vector3(8 + (38 * Lift(p, 0.5f)), 0, 0))
        .Rotate(B.LeftFoot, p => new Vector3(14 * Wave(p) * 0.5f, 0, 0))
        .Rotate(B.RightFoot, p => new Vector3((-12 * Wave(p)) - (16 * Lift(p, 0.5f)), 0, 0))
        .Event(0.1f, "PlayAlertAudio", -1);

    /// <summary>Running: leaning well forward, long strides, arms pumping and clawing ahead.</summary>
    public static AnimationClip Run() => new AnimationClip("ZombieRun", 0.72f, true) { RootVelocity = new Vector3(0, 0, 3.6f) }
        .Rotate(B.Hips, p => new Vector3(8, 10 * Wave(p), 3 * Wave(p, 0.25f)))
        .Move(B.Hips, p => new Vector3(0, -0.06f + (0.05f * CosWave(2 * p, 0.1f)), 0))
        .Rotate(B.Spine, p => new Vector3(18, -8 * Wave(p), 0))
        .Rotate(B.Chest, p => new Vector3(14 + (3 * CosWave(2 * p)), -8 * Wave(p), 0))
        .Rotate(B.Neck, _ => new Vector3(-10, 0, 0))
        .Rotate(B.Head, p => new Vector3(-16 + (4 * CosWave(2 * p)), 0, 6 * Wave(p)))
        .Rotate(B.LeftUpperArm, p => new Vector3(-62 + (30 * Wave(p)), 0, 10))
        .Rotate(B.RightUpperArm, p => new Vector3(-62 - (30 * Wave(p)), 0, -10))
        .Rotate(B.LeftLowerArm, p => new Vector3(-40 - (15 * Lift(p)), 0, 0))
        .Rotate(B.RightLowerArm, p => new Vector3(-40 - (15 * Lift(p, 0.5f)), 0, 0))
        .Rotate(B.LeftUpperLeg, p => new Vector3(-12 - (40 * Wave(p)), 0, 0))
        .Rotate(B.RightUpperLeg, p => new Vector3(-12 + (40 * Wave(p)), 0, 0))
        .Rotate(B.LeftLowerLeg, p => new Vector3(18 + (70 * Lift(p, 0.1f)), 0, 0))
        .Rotate(B.RightLowerLeg, p => new Vector3(18 + (70 * Lift(p, 0.6f)), 0, 0))
        .Rotate(B.LeftFoot, p => new Vector3(-20 * Lift(p, 0.1f), 0, 0))
        .Rotate(B.RightFoot, p => new Vector3(-20 * Lift(p, 0.6f), 0, 0));

    /// <summary>The overhead blow lasting and hitting as the kind's tuning says.</summary>
    public static AnimationClip Attack(ZombieTuning kind) => Attack(kind.AttackLength, kind.BlowDamage);

    /// <summary>
    /// Two-armed overhead blow: wind up, slam down with a lunge, recover. The blow lands at 0.45,
    /// the bottom of the swing, with <paramref name="damage"/>.
    /// </summary>
    public static AnimationClip Attack(float length, int damage)
    {
        var rightArm = K(0, -70, 0.3f, -165, 0.45f, -40, 0.7f, -60, 1, -70);
        var leftArm = K(0, -75, 0.35f, -160, 0.5f, -45, 0.75f, -65, 1, -75);
        var elbow = K(0, -20, 0.3f, -45, 0.45f, -5, 1, -20);
        var chestPitch = K(0, 10, 0.3f, -12, 0.45f, 32, 0.7f, 18, 1, 10);
        var chestYaw = K(0, 0, 0.3f, 14, 0.45f, -10, 1, 0);
        var lunge = K(0, 0, 0.3f, -0.03f, 0.45f, 0.1f, 0.8f, 0.02f, 1, 0);
        var leadThigh = K(0, -4, 0.3f, 2, 0.45f, -26, 0.8f, -8, 1, -4);
        var leadKnee = K(0, 8, 0.45f, 30, 1, 8);
        return new AnimationClip("ZombieAttack", length, true)
            .Move(B.Hips, Offset(null, K(0, -0.03f, 0.45f, -0.09f, 1, -0.03f), lunge))
            .Rotate(B.Spine, Euler(K(0, 8, 0.3f, -4, 0.45f, 18, 1, 8)))
            .Rotate(B.Chest, Euler(chestPitch, chestYaw))
            .Rotate(B.Head, Euler(K(0, 6, 0.3f, -20, 0.45f, 10, 1, 6), null, K(0, 0, 0.4f, 8, 1, 0)))
            .Rotate(B.RightUpperArm, Euler(rightArm, null, K(0, -6, 0.3f, 10, 0.45f, -12, 1, -6)))
            .Rotate(B.LeftUpperArm, Euler(leftArm, null, K(0, 6, 0.35f, -10, 0.5f, 12, 1, 6)))
            .Rotate(B.RightLowerArm, Euler(elbow))
            .Rotate(B.LeftLowerArm, Euler(elbow))
            .Rotate(B.LeftUpperLeg, Euler(leadThigh))
            .Rotate(B.LeftLowerLeg, Euler(leadKnee))
            .Rotate(B.RightUpperLeg, Euler(K(0, 6, 0.45f, 18, 1, 6)))
            .Rotate(B.RightLowerLeg, Euler(K(0, 10, 0.45f, 20, 1, 10)))
            .Event(0.45f, "ApplyDamage", damage);
    }

    /// <summary>Staggers, then falls backward and lies still with the arms flung out.</summary>
    public static AnimationClip Death() => new AnimationClip("ZombieDeath", 1.8f, false)
        .Rotate(B.Hips, Euler(K(0, 0, 0.25f, -8, 0.45f, -35, 0.6f, -65, 0.7f, -84, 0.8f, -88, 1, -86), K(0, 0, 1, 15)))
        .Move(B.Hips, Offset(null, K(0, -0.02f, 0.25f, -0.06f, 0.45f, -0.35f, 0.6f, -0.62f, 0.7f, -0.78f, 0.8f, -0.8f, 1, -0.8f), K(0, 0, 0.25f, -0.05f, 0.7f, -0.35f, 1, -0.4f)))
        .Rotate(B.Spine, Euler(K(0, 8, 0.25f, -10, 0.7f, 4, 1, 0)))
        .Rotate(B.Chest, Euler(K(0, 10, 0.25f, -14, 0.7f, 0, 1, -2)))
        .Rotate(B.Head, Euler(K(0, 10, 0.25f, -35, 0.7f, 20, 0.85f, -8, 1, -6), K(0, 0, 0.8f, 10, 1, 35)))
        .Rotate(B.LeftUpperArm, Euler(K(0, -40, 0.25f, -100, 0.7f, -60, 1, -25), null, K(0, 0, 0.25f, -30, 0.7f, -75, 1, -80)))
        .Rotate(B.RightUpperArm, Euler(K(0, -40, 0.25f, -90, 0.7f, -50, 1, -15), null, K(0, 0, 0.25f, 35, 0.7f, 70, 1, 72)))
        .Rotate(B.LeftLowerArm, Euler(K(0, -15, 0.5f, -50, 1, -20)))
        .Rotate(B.RightLowerArm, Euler(K(0, -15, 0.5f, -40, 1, -8)))
        // The legs swing forward as the body tips back, so the feet stay on the floor through the fall.
        .Rotate(B.LeftUpperLeg, Euler(K(0, 0, 0.25f, -10, 0.45f, -35, 0.6f, -15, 0.7f, -6, 0.8f, -4, 1, -4), null, K(0, 0, 1, -8)))
        .Rotate(B.RightUpperLeg, Euler(K(0, 0, 0.25f, -8, 0.45f, -32, 0.6f, -15, 0.7f, -10, 0.8f, -24, 1, -24), null, K(0, 0, 1, 6)))
        .Rotate(B.LeftLowerLeg, Euler(K(0, 5, 0.25f, 15, 0.45f, 40, 0.6f, 10, 0.7f, 10, 0.8f, 6, 1, 6)))
        .Rotate(B.RightLowerLeg, Euler(K(0, 5, 0.25f, 12, 0.45f, 40, 0.6f, 10, 0.7f, 15, 0.8f, 40, 1, 40)));

    /// <summary>Lying face down, the head lifting and the arms twitching.</summary>
    public static AnimationClip CrawlIdle() => Prone(new AnimationClip("ZombieCrawlIdle", 3f, true))
        .Rotate(B.Chest, p => new Vector3(-12 + (3 * Wave(p)), 4 * Wave(p, 0.3f), 0))
        .Rotate(B.Neck, _ => new Vector3(-20, 0, 0))
        .Rotate(B.Head, p => new Vector3(-40 + (8 * Wave(p, 0.1f)), 12 * Wave(p, 0.4f), 8 * Wave(p)))
        .Rotate(B.LeftUpperArm, p => new Vector3(-120 + (6 * Wave(p)), 0, -22))
        .Rotate(B.RightUpperArm, p => new Vector3(-112 + (6 * Wave(p, 0.5f)), 0, 24))
        .Rotate(B.LeftLowerArm, _ => new Vector3(-45, 0, 0))
        .Rotate(B.RightLowerArm, _ => new Vector3(-55, 0, 0))
        .Event(0.1f, "PlayIdleAudio", -1);

    /// <summary>Dragging itself along on the arms, the legs trailing, the torso twisting with each pull.</summary>
    public static AnimationClip Crawl() => Prone(new AnimationClip("ZombieCrawl", 2f, true) { RootVelocity = new Vector3(0, 0, 0.5f) }, p => 0.04f * Wave(p, 0.25f))
        .Rotate(B.Chest, p => new Vector3(-12, 12 * CosWave(p), 4 * Wave(p)))
        .Rotate(B.Neck, _ => new Vector3(-18, 0, 0))
        .Rotate(B.Head, p => new Vector3(-42 + (6 * CosWave(2 * p)), -6 * CosWave(p), 0))
        .Rotate(B.LeftUpperArm, p => new Vector3(-128 - (38 * CosWave(p)), 0, -18 - (8 * Lift(p))))
        .Rotate(B.RightUpperArm, p => new Vector3(-128 + (38 * CosWave(p)), 0, 18 + (8 * Lift(p, 0.5f))))
        .Rotate(B.LeftLowerArm, p => new Vector3(-20 - (40 * Lift(p, 0.5f)), 0, 0))
        .Rotate(B.RightLowerArm, p => new Vector3(-20 - (40 * Lift(p)), 0, 0))
        .Rotate(B.LeftUpperLeg, p => new Vector3(6 * Wave(p), 0, -6))
        .Rotate(B.RightUpperLeg, p => new Vector3(-6 * Wave(p), 0, 6))
        .Rotate(B.LeftLowerLeg, p => new Vector3(12 + (18 * Lift(p, 0.25f)), 0, 0))
        .Rotate(B.RightLowerLeg, p => new Vector3(12 + (18 * Lift(p, 0.75f)), 0, 0))
        .Event(0.1f, "PlayAlertAudio", -1);

    /// <summary>A swipe from the floor: the right arm lashes forward, the head lunges; the blow lands at 0.5.</summary>
    public static AnimationClip CrawlAttack(ZombieTuning kind) => Prone(new AnimationClip("ZombieCrawlAttack", kind.AttackLength, true))
        .Rotate(B.Chest, Euler(K(0, -12, 0.35f, -24, 0.5f, -4, 1, -12), K(0, 0, 0.35f, -15, 0.5f, 14, 1, 0)))
        .Rotate(B.Neck, _ => new Vector3(-20, 0, 0))
        .Rotate(B.Head, Euler(K(0, -40, 0.35f, -55, 0.5f, -25, 1, -40)))
        .Rotate(B.LeftUpperArm, _ => new Vector3(-105, 0, -25))
        .Rotate(B.RightUpperArm, Euler(K(0, -110, 0.35f, -60, 0.5f, -175, 0.75f, -140, 1, -110), null, K(0, 20, 0.5f, 5, 1, 20)))
        .Rotate(B.LeftLowerArm, _ => new Vector3(-50, 0, 0))
        .Rotate(B.RightLowerArm, Euler(K(0, -50, 0.35f, -80, 0.5f, -5, 1, -50)))
        .Event(0.5f, "ApplyDamage", kind.BlowDamage);

    /// <summary>The crawler collapses flat, the head dropping to the floor.</summary>
    public static AnimationClip CrawlDeath() => new AnimationClip("ZombieCrawlDeath", 1.2f, false)
        .Rotate(B.Hips, Euler(K(0, 80, 0.6f, 89, 1, 88), null, K(0, 0, 1, 12)))
        .Move(B.Hips, Offset(null, K(0, ProneDrop, 0.6f, -0.82f, 1, -0.83f), null))
        .Rotate(B.Chest, Euler(K(0, -12, 0.3f, -25, 0.7f, -7, 1, -5)))
        .Rotate(B.Head, Euler(K(0, -40, 0.3f, -60, 0.7f, 10, 1, 5), K(0, 0, 1, 50)))
        .Rotate(B.LeftUpperArm, Euler(K(0, -120, 0.4f, -150, 1, -175), null, K(0, -20, 1, -30)))
        .Rotate(B.RightUpperArm, Euler(K(0, -110, 0.4f, -150, 1, -172), null, K(0, 22, 1, 35)))
        .Rotate(B.LeftLowerArm, Euler(K(0, -45, 1, -5)))
        .Rotate(B.RightLowerArm, Euler(K(0, -55, 0.5f, -40, 0.75f, -32, 1, -8)))
        .Rotate(B.LeftUpperLeg, _ => new Vector3(0, 0, -8))
        .Rotate(B.RightUpperLeg, _ => new Vector3(0, 0, 8));

    /// <summary>Builds a variant: idle → move on "isChasing", either → attack on "isAttacking", any → death on not "isAlive".</summary>
    public static AnimatorController Build(string name, AnimationClip idle, AnimationClip move, AnimationClip attack, AnimationClip death)
    {
        var c = new AnimatorController(name).AddBool("isAlive", true).AddBool("isChasing").AddBool("isAttacking");
        var sIdle = c.AddState("Idle", idle);
        var sMove = c.AddState("Move", move);
        var sAttack = c.AddState("Attack", attack);
        var sDeath = c.AddState("Death", death);
        sIdle.AddTransition(sAttack, 0.15f).When("isAttacking", true);
        sIdle.AddTransition(sMove, 0.3f).When("isChasing", true);
        sMove.AddTransition(sAttack, 0.15f).When("isAttacking", true);
        sMove.AddTransition(sIdle, 0.3f).When("isChasing", false);
        // A swing runs to its end before the zombie walks on.
        sAttack.AddTransition(sMove, 0.25f).When("isChasing", true).AfterExitTime(0.9f);
        sAttack.AddTransition(sIdle, 0.25f).When("isAttacking", false).When("isChasing", false).AfterExitTime(0.9f);
        c.BaseLayer.AddAnyStateTransition(sDeath, 0.15f).When("isAlive", false);
        return c;
    }

    /// <summary>The prone base of every crawl clip: pelvis on the floor, body face down, legs trailing.</summary>
    private static AnimationClip Prone(AnimationClip clip, Func<float, float>? surge = null) => clip
        .Rotate(B.Hips, p => new Vector3(80, 0, 4 * Wave(p)))
        .Move(B.Hips, p => new Vector3(0, ProneDrop, surge?.Invoke(p) ?? 0f))
        .Rotate(B.Spine, _ => new Vector3(-4, 0, 0));
}
