using System.Numerics;
using Gravewick.Engine.Animation;
using static Gravewick.Game.Content.Animations.ClipKit;

namespace Gravewick.Game.Content.Animations;

/// <summary>
/// First-person hands: clips that move the held model (the transform at a relative path under
/// the weapon's animated object, hands and weapon together) against its rest pose. Gun hands
/// have "Idle", "Aim", "Fire" and "Reload", driven by the bools "reload" and "isAiming" with
/// "Fire" played by name; grenade hands have "Idle" and "Throw", played by name.
/// </summary>
public static class FirstPersonAnimations
{
    /// <summary>The path of the held model under the animated object unless a scene says otherwise.</summary>
    public const string ModelPath = "Model";

    /// <summary>
    /// A gun's hands controller; the caller attaches its own hooks to "Fire" and "Reload".
    /// <paramref name="reloadParts"/> adds the gun's own reload tracks (its magazine, shells or rocket).
    /// </summary>
    public static AnimatorController GunHands(string modelPath = ModelPath, float reloadLength = 2f, Action<AnimationClip>? reloadParts = null)
    {
        var c = new AnimatorController("Gun Hands").AddBool("reload").AddBool("isAiming");
        var idle = c.AddState("Idle", Idle(modelPath));
        var aim = c.AddState("Aim", Aim(modelPath));
        var fire = c.AddState("Fire", Fire(modelPath));
        var reloadClip = Reload(modelPath, reloadLength);
        reloadParts?.Invoke(reloadClip);
        var reload = c.AddState("Reload", reloadClip);
        idle.AddTransition(reload, 0.1f).When("reload", true);
        aim.AddTransition(reload, 0.1f).When("reload", true);
        // The gun asks for a reload for one frame only: a request during the kick must not be lost.
        fire.AddTransition(reload, 0.05f).When("reload", true);
        idle.AddTransition(aim, 0.15f).When("isAiming", true);
        aim.AddTransition(idle, 0.15f).When("isAiming", false);
        fire.AddTransition(aim, 0.05f).When("isAiming", true).AfterExitTime(1f);
        fire.AddTransition(idle, 0.05f).When("isAiming", false).AfterExitTime(1f);
        // No blend out of the reload (its clip ends at rest): the exit hook refills the magazine and
        // the gun clears "reload" before the idle state next looks at its transitions. A blend
        // would end inside an animation pass that then reads the stale request and reloads twice.
        reload.AddTransition(idle, 0f).AfterExitTime(1f);
        return c;
    }

    /// <summary>The grenade's hands controller; the caller attaches its hook to "Throw".</summary>
    public static AnimatorController GrenadeHands(string modelPath = ModelPath)
    {
        var c = new AnimatorController("Grenade Hands");
        c.AddState("Idle", Idle(modelPath));
        var thrown = c.AddState("Throw", Throw(modelPath));
        thrown.AddTransition(c.FindState("Idle")!, 0.1f).AfterExitTime(1f);
        return c;
    }

    /// <summary>Held at the hip, breathing.</summary>
    public static AnimationClip Idle(string path) => new AnimationClip("HandsIdle", 2.5f, true)
        .Pose(path, p => new Vector3(0.6f * Wave(p), 0.4f * Wave(p, 0.25f), 0), p => new Vector3(0.002f * Wave(p, 0.25f), 0.004f * Wave(p), 0));

    /// <summary>At the shoulder, almost still.</summary>
    public static AnimationClip Aim(string path) => new AnimationClip("HandsAim", 3f, true)
        .Pose(path, p => new Vector3(0.15f * Wave(p), 0, 0), p => new Vector3(0, 0.001f * Wave(p), 0));

    /// <summary>One shot's kick: back and muzzle up, then settling.</summary>
    public static AnimationClip Fire(string path) => new AnimationClip("HandsFire", 0.25f, false)
        .Pose(path, Euler(K(0, 0, 0.15f, -7, 1, 0), null, K(0, 0, 0.15f, 1.5f, 1, 0)), Offset(null, K(0, 0, 0.15f, 0.012f, 1, 0), K(0, 0, 0.15f, -0.06f, 1, 0)));

    /// <summary>
    /// Magazine change: the weapon lifts a little, comes in toward the middle and rolls its
    /// underside toward the eye by 0.2, so the magazine going out (about 0.3) and the fresh one
    /// pushed home (0.55) are seen; a shove up at 0.55, then it comes back to the hip by 0.9.
    /// </summary>
    public static AnimationClip Reload(string path, float length) => new AnimationClip("HandsReload", length, false)
        .Pose(
            path,
            Euler(K(0, 0, 0.2f, -6, 0.5f, -8, 0.55f, -3, 0.7f, -6, 0.9f, 0, 1, 0), K(0, 0, 0.2f, -8, 0.9f, 0, 1, 0), K(0, 0, 0.2f, -34, 0.5f, -36, 0.55f, -30, 0.9f, 0, 1, 0)),
            Offset(K(0, 0, 0.2f, -0.05f, 0.9f, 0, 1, 0), K(0, 0, 0.2f, 0.02f, 0.5f, 0.015f, 0.55f, 0.03f, 0.7f, 0.02f, 0.9f, 0, 1, 0), K(0, 0, 0.2f, 0.04f, 0.9f, 0, 1, 0)));

    /// <summary>Grenade throw: drawn back and up by 0.45, flung forward by 0.65, back to rest at the end.</summary>
    public static AnimationClip Throw(string path) => new AnimationClip("HandsThrow", 1f, false)
        .Pose(
            path,
            Euler(K(0, 0, 0.45f, -45, 0.65f, 40, 1, 0), null, K(0, 0, 0.45f, -12, 0.65f, 8, 1, 0)),
            Offset(K(0, 0, 0.45f, 0.04f, 0.65f, -0.02f, 1, 0), K(0, 0, 0.45f, 0.12f, 0.65f, -0.05f, 1, 0), K(0, 0, 0.45f, -0.12f, 0.65f, 0.18f, 1, 0)));
}
