/*
 * Builds what the animation tests share: a rig of named bones, a headless scene with an Animator
 * on that rig, and components that record what the animation calls. A test passes its controller
 * to Host, adds its own objects in the build callback, then steps the host and reads the recorded
 * lists or the bones.
 */
using System.Numerics;
using Gravewick.Engine.Animation;

namespace Gravewick.Engine.Tests.Animation;

/// <summary>A small humanoid of plain objects with the rig's names, and recording helpers.</summary>
internal static class AnimTestKit
{
    /// <summary>
    /// Offsets are relative to the parent and add up: the head rests at 1 + 0.1 + 0.2 + 0.25 + 0.1
    /// = 1.65 and the feet at 1 − 0.05 − 0.45 − 0.45 = 0.05. Tests compare against these rest
    /// positions.
    /// </summary>
    public static SceneObject BuildRig(Scene scene, string name = "Body")
    {
        var root = scene.CreateObject(name);
        var hips = Bone(scene, "Hips", root, new Vector3(0, 1f, 0));
        var spine = Bone(scene, "Spine", hips, new Vector3(0, 0.1f, 0));
        var chest = Bone(scene, "Chest", spine, new Vector3(0, 0.2f, 0));
        var neck = Bone(scene, "Neck", chest, new Vector3(0, 0.25f, 0));
        Bone(scene, "Head", neck, new Vector3(0, 0.1f, 0));
        // The sign puts left limbs at negative x and right limbs at positive x.
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var upper = Bone(scene, "UpperArm." + side, chest, new Vector3(0.2f * x, 0.2f, 0));
            var lower = Bone(scene, "LowerArm." + side, upper, new Vector3(0, -0.3f, 0));
            Bone(scene, "Hand." + side, lower, new Vector3(0, -0.25f, 0));
            var thigh = Bone(scene, "UpperLeg." + side, hips, new Vector3(0.1f * x, -0.05f, 0));
            var shin = Bone(scene, "LowerLeg." + side, thigh, new Vector3(0, -0.45f, 0));
            Bone(scene, "Foot." + side, shin, new Vector3(0, -0.45f, 0));
        }

        return root;
    }

    public static SceneObject Bone(Scene scene, string name, SceneObject parent, Vector3 local)
    {
        var b = scene.CreateObject(name, parent.Transform);
        b.Transform.LocalPosition = local;
        return b;
    }

    /// <summary>
    /// The clip has no tracks or events, for tests that need only its name, length and looping.
    /// </summary>
    public static AnimationClip Still(string name, float length = 1f, bool loop = true) => new(name, length, loop);

    /// <summary>Animator on a fresh object in a fresh headless scene.</summary>
    public static (HeadlessHost Host, Animator Animator) Host(AnimatorController controller, Action<Scene, SceneObject>? build = null)
    {
        // The caller owns the returned host and must dispose it.
        var host = new HeadlessHost();
        Animator? animator = null;
        host.NewScene(scene =>
        {
            var obj = BuildRig(scene);
            animator = obj.AddComponent<Animator>();
            animator.Controller = controller;
            // Runs last, so the callback finds the rig and the animator already in place and can
            // add receivers or children before the first frame.
            build?.Invoke(scene, obj);
        });
        return (host, animator!);
    }
}

/// <summary>Writes every call it receives into a shared log.</summary>
internal sealed class RecordingHook(string tag, List<string> log, List<(string What, float Time)>? times = null) : StateHook
{
    /// <summary>
    /// Several hooks may share one log under different tags, which shows the order of calls between
    /// states. Times are kept only when a list is given.
    /// </summary>
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        log.Add(tag + ".enter");
        times?.Add(("enter", stateInfo.NormalizedTime));
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        log.Add(tag + ".update");
        times?.Add(("update", stateInfo.NormalizedTime));
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        log.Add(tag + ".exit");
        times?.Add(("exit", stateInfo.NormalizedTime));
    }
}

/// <summary>Receives animation events by name.</summary>
internal sealed class EventReceiver : Component
{
    public List<int> Blows { get; } = [];

    public List<float> BlowTimes { get; } = [];

    /// <summary>
    /// Clip events find this method by its name, and the event's number arrives as the argument.
    /// Both lists grow together, so equal indexes belong to the same call.
    /// </summary>
    public void ApplyDamage(int _damage)
    {
        Blows.Add(_damage);
        BlowTimes.Add(Time.Time);
    }
}
