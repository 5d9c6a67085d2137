/*
 * Plays clips on the AnimTestKit rig in a headless host and checks what reaches the scene: events,
 * bone poses, component properties, layers, root motion and blend weights. Most tests build a
 * clip, put it in a controller state, step the host and compare the result with values worked out
 * by hand. The expected numbers rest on a default frame of 0.04 s and on the first frame showing
 * the clip at time 0, so n frames show time (n − 1) × 0.04.
 */
using System.Numerics;
using Gravewick.Engine.Animation;
using Gravewick.Engine.UI;

namespace Gravewick.Engine.Tests.Animation;

public class ClipTests
{
    /// <summary>
    /// The clip lasts 1 s. An event at 0.5 in a looping clip is passed at 0.5, 1.5 and 2.5 s,
    /// giving 3 calls in 3.02 s, while the same clip without looping gives 1. With 0.2 s frames no
    /// frame lands on 0.5, so the event must fire when the step from 0.4 to 0.6 crosses it. The
    /// last row requires an event at the very end of a non-looping clip to fire.
    /// </summary>
    public static TheoryData<float, bool, float, float, int> EventCases => new()
    {
        // event time, loop, frame time, seconds, expected calls
        { 0.5f, true, 0.04f, 3.02f, 3 },
        { 0f, true, 0.04f, 3.02f, 3 },
        { 0.99f, true, 0.04f, 2.02f, 2 },
        { 0.5f, true, 0.2f, 3.05f, 3 },
        { 0.5f, false, 0.04f, 3.02f, 1 },
        { 1f, false, 0.04f, 2f, 1 },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void EventFiresOncePerPass(float eventTime, bool loop, float frame, float seconds, int expected)
    {
        var clip = new AnimationClip("attack", 1f, loop).Event(eventTime, "ApplyDamage", 15);
        var controller = new AnimatorController("c");
        controller.AddState("Attack", clip);
        EventReceiver? receiver = null;
        var (host, _) = AnimTestKit.Host(controller, (_, obj) => receiver = obj.AddComponent<EventReceiver>());
        // The host came out of a tuple, so it is handed to a using variable here to be disposed at
        // the end of the test.
        using var __ = host;
        host.FrameTime = frame;
        host.RunFor(seconds);
        Assert.Equal(expected, receiver!.Blows.Count);
        Assert.All(receiver.Blows, b => Assert.Equal(15, b));
    }

    [Fact]
    public void EventWithoutReceiverLogsOnceAndOthersStillArrive()
    {
        // Event times are fractions of the clip's length: 0.6 of 0.5 s is 0.3 s. In 2 s that event
        // is passed at 0.3, 0.8, 1.3 and 1.8 s, which gives the four blows below.
        var clip = new AnimationClip("idle", 0.5f, true).Event(0.2f, "PlayIdleAudio", -1).Event(0.6f, "ApplyDamage", 3);
        var controller = new AnimatorController("c");
        controller.AddState("Idle", clip);
        EventReceiver? receiver = null;
        var (host, _) = AnimTestKit.Host(controller, (_, obj) => receiver = obj.AddComponent<EventReceiver>());
        using var __ = host;
        host.RunFor(2f);
        // PlayIdleAudio comes round on each of the four passes without a receiver, yet exactly one
        // error may be logged.
        Assert.Single(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("PlayIdleAudio(int)"));
        Assert.Equal(4, receiver!.Blows.Count);
    }

    [Fact]
    public void BonesFollowTheClipOnTopOfTheirRestPose()
    {
        var clip = new AnimationClip("reach", 1f, false)
            .Rotate(HumanBodyBones.RightUpperArm, t => new Vector3(-90f * t, 0, 0))
            .Move(HumanBodyBones.Hips, t => new Vector3(0, -0.5f * t, 0));
        var controller = new AnimatorController("c");
        controller.AddState("Reach", clip);
        var (host, animator) = AnimTestKit.Host(controller);
        using var _ = host;
        // Runs past the end of the 1 s clip, which does not loop, so the pose is held at t = 1.
        host.RunFor(1.2f);
        var shoulder = animator.GetBoneTransform(HumanBodyBones.RightUpperArm)!;
        var elbow = animator.GetBoneTransform(HumanBodyBones.RightLowerArm)!;
        // Raised by −90° of pitch the hanging arm points forward (+z).
        var along = Vector3.Normalize(elbow.Position - shoulder.Position);
        Assert.True(along.Z > 0.99f, along.ToString());
        // The hips rest at height 1 and the track moves them by −0.5, so 0.5 shows that the offset
        // is added to the rest position instead of replacing it.
        Assert.Equal(0.5f, animator.GetBoneTransform(HumanBodyBones.Hips)!.LocalPosition.Y, 3);
        // The arm has only a rotation track, so its position must stay at rest.
        Assert.Equal(new Vector3(0.2f, 0.2f, 0), shoulder.LocalPosition);
    }

    [Fact]
    public void DisabledAnimatorFreezesThePose()
    {
        var clip = new AnimationClip("swing", 1f, true).Rotate(HumanBodyBones.Head, t => new Vector3(0, 360f * t, 0));
        var controller = new AnimatorController("c");
        controller.AddState("Swing", clip);
        var (host, animator) = AnimTestKit.Host(controller);
        using var _ = host;
        host.Step(5);
        animator.Enabled = false;
        var head = animator.GetBoneTransform(HumanBodyBones.Head)!;
        var frozen = head.LocalRotation;
        // The time is kept as well as the pose, since a disabled animator must stop its clock and
        // not merely stop writing bones.
        float time = animator.GetCurrentStateInfo().NormalizedTime;
        host.Step(5);
        Assert.Equal(frozen, head.LocalRotation);
        Assert.Equal(time, animator.GetCurrentStateInfo().NormalizedTime);
        animator.Enabled = true;
        host.Step(1);
        Assert.NotEqual(frozen, head.LocalRotation);
    }

    [Fact]
    public void PropertiesOfComponentsAndTransformsFollowTheirTracks()
    {
        // A property track takes either a curve of single numbers or a function returning a
        // Vector4. Both name the child object first, so Overlay has to exist under the animated
        // object.
        var fade = new AnimationClip("fade", 1f, false)
            .Property("Overlay", "alpha", Curve.Linear(new Keyframe(0, 1), new Keyframe(1, 0)))
            .Property("Overlay", "localScale", t => new Vector4(1 + t, 1 + t, 1, 0));
        var controller = new AnimatorController("c");
        controller.AddState("Fade", fade);
        Fader? fader = null;
        SceneObject? overlay = null;
        var (host, _) = AnimTestKit.Host(controller, (scene, obj) =>
        {
            overlay = scene.CreateObject("Overlay", obj.Transform);
            fader = overlay.AddComponent<Fader>();
        });
        using var __ = host;
        // Thirteen frames show time 12 × 0.04 = 0.48, so alpha is 1 − 0.48 = 0.52 and the scale 1
        // + 0.48 = 1.48.
        host.Step(13);
        Assert.Equal(0.52f, fader!.alpha, 3);
        Assert.Equal(1.48f, overlay!.Transform.LocalScale.X, 3);
        // Time is now past the end of the clip, and alpha must stay at its last key.
        host.Step(20);
        Assert.Equal(0f, fader.alpha, 3);
    }

    [Theory]
    [InlineData(1f, -90f)]
    [InlineData(0.5f, -45f)]
    [InlineData(0f, 0f)]
    public void UpperLayerOverridesOnlyTheBonesItMovesByItsWeight(float weight, float expectedPitch)
    {
        // The base layer poses both a leg and the right arm, while the upper layer moves only the
        // arm. At weight 0.5 the arm lies half way between 0° and −90°, and the leg keeps its −30°
        // at any weight.
        var controller = new AnimatorController("c");
        controller.AddState("Legs", new AnimationClip("legs", 1f, true)
            .Rotate(HumanBodyBones.LeftUpperLeg, _ => new Vector3(-30, 0, 0))
            .Rotate(HumanBodyBones.RightUpperArm, _ => Vector3.Zero));
        var upper = controller.AddLayer("Upper", weight);
        upper.AddState("Hold", new AnimationClip("hold", 1f, true).Rotate(HumanBodyBones.RightUpperArm, _ => new Vector3(-90, 0, 0)));
        var (host, animator) = AnimTestKit.Host(controller);
        using var _ = host;
        host.Step(3);
        var arm = animator.GetBoneTransform(HumanBodyBones.RightUpperArm)!.LocalRotation;
        var leg = animator.GetBoneTransform(HumanBodyBones.LeftUpperLeg)!.LocalRotation;
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 allows about 1.6°.
        Assert.True(Quaternion.Dot(arm, Mathx.Euler(expectedPitch, 0, 0)) > 0.9999f, arm.ToString());
        Assert.True(Quaternion.Dot(leg, Mathx.Euler(-30, 0, 0)) > 0.9999f);
        // The upper layer reports its state even in the row where its weight is 0.
        Assert.Equal("Hold", animator.GetCurrentStateInfo(1).Name);
    }

    [Fact]
    public void PlainPropertiesOfWidgetsAreDrivenByName()
    {
        var clip = new AnimationClip("panel-in", 1f, false)
            .Property("Overlay", "alpha", Curve.Linear(new Keyframe(0, 1), new Keyframe(1, 0.2f)))
            .Property("Menu", "PositionY", Curve.Linear(new Keyframe(0, -300), new Keyframe(1, 40)))
            .Property("Menu", "Scale", t => new Vector4(0.5f + (0.5f * t), 0.5f + (0.5f * t), 0, 0));
        var controller = new AnimatorController("c");
        controller.AddState("In", clip);
        RawImage? overlay = null;
        Panel? menu = null;
        var (host, _) = AnimTestKit.Host(controller, (scene, obj) =>
        {
            overlay = scene.CreateObject("Overlay", obj.Transform).AddComponent<RawImage>();
            menu = scene.CreateObject("Menu", obj.Transform).AddComponent<Panel>();
        });
        using var __ = host;
        // Twenty-six frames show time 25 × 0.04 = 1, the end of the clip, so each property must
        // hold its last value.
        host.Step(26);
        Assert.Equal(0.2f, overlay!.Alpha, 3);
        Assert.Equal(40f, menu!.PositionY, 2);
        Assert.Equal(Vector2.One, menu.Scale);
        // Correct end values alone would not reveal a complaint about a track, so the log is
        // checked too.
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void SpawnedCopiesShareTheAssetButAnimateOnTheirOwn()
    {
        var clip = new AnimationClip("nod", 1f, true).Rotate(HumanBodyBones.Head, t => new Vector3(30f * t, 0, 0));
        var controller = new AnimatorController("c").AddBool("isChasing");
        controller.AddState("Nod", clip);
        using var host = new HeadlessHost();
        var template = new Template("Zombie");
        // This head belongs to the template itself; the last assertion checks that animating the
        // copies leaves it at rest.
        var head = template.AddChild("Head");
        template.Root.AddComponent<Animator>().Controller = controller;
        var scene = host.NewScene();
        var first = scene.Spawn(template).GetComponent<Animator>()!;
        host.Step(10);
        // Spawned ten frames later, the second copy has shown 5 frames against 15, so their times
        // are 4 × 0.04 = 0.16 and 14 × 0.04 = 0.56.
        var second = scene.Spawn(template).GetComponent<Animator>()!;
        // The parameter is declared on the shared controller, but its value must belong to one
        // animator, so the first copy still reads false.
        second.SetBool("isChasing", true);
        host.Step(5);
        Assert.Same(controller, second.Controller);
        Assert.False(first.GetBool("isChasing"));
        Assert.Equal(0.56f, first.GetCurrentStateInfo().NormalizedTime, 3);
        Assert.Equal(0.16f, second.GetCurrentStateInfo().NormalizedTime, 3);
        Assert.NotEqual(first.GetBoneTransform(HumanBodyBones.Head)!.LocalRotation, second.GetBoneTransform(HumanBodyBones.Head)!.LocalRotation);
        Assert.Equal(Quaternion.Identity, head.Transform.LocalRotation);
    }

    [Fact]
    public void RootMotionMovesTheObjectOnlyWhenAsked()
    {
        var walk = new AnimationClip("walk", 1f, true) { RootVelocity = new Vector3(0, 0, 1.5f) };
        var controller = new AnimatorController("c");
        controller.AddState("Walk", walk);
        var (host, animator) = AnimTestKit.Host(controller);
        using var _ = host;
        // Root motion is off unless asked for, so a second of walking leaves the object at the
        // origin.
        host.RunFor(1f);
        Assert.Equal(Vector3.Zero, animator.Transform.Position);
        animator.ApplyRootMotion = true;
        // A yaw of 90° turns the clip's forward +z into world +x, so 2 s at 1.5 units per second
        // give x = 3.
        animator.Transform.Rotation = Mathx.Euler(0, 90, 0);
        host.RunFor(2f);
        Assert.Equal(3f, animator.Transform.Position.X, 2);
    }

    /// <summary>
    /// Half way from idle to forward the two share the weight equally, and so do forward and right
    /// on the diagonal between them. A point beyond the outermost clip, such as x = 4, gives that
    /// clip the full weight.
    /// </summary>
    public static TheoryData<float, float, float, float, float> BlendCases => new()
    {
        // x, y → weights of idle, forward, right
        { 0f, 0f, 1f, 0f, 0f },
        { 0f, 2f, 0f, 1f, 0f },
        { 0f, 1f, 0.5f, 0.5f, 0f },
        { 2f, 2f, 0f, 0.5f, 0.5f },
        { 4f, 0f, 0f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(BlendCases))]
    public void TwoDimensionalBlendWeighsByDirectionAndDistance(float x, float y, float idle, float forward, float right)
    {
        var tree = new BlendTree2D("move", "horizontal", "vertical")
            .Add(AnimTestKit.Still("idle"), 0, 0)
            .Add(AnimTestKit.Still("fwd"), 0, 2)
            .Add(AnimTestKit.Still("back"), 0, -2)
            .Add(AnimTestKit.Still("left"), -2, 0)
            .Add(AnimTestKit.Still("right"), 2, 0);
        // Weights come in the order the clips were added: idle 0, forward 1, back 2, left 3, right
        // 4.
        var w = tree.Weights(new Vector2(x, y));
        // The three expected weights in each row already sum to 1, so this total leaves nothing
        // for back and left together.
        Assert.Equal(1f, w.Sum(), 4);
        Assert.Equal(idle, w[0], 3);
        Assert.Equal(forward, w[1], 3);
        Assert.Equal(right, w[4], 3);
    }
}

/// <summary>
/// A component that exposes one value to property tracks by name, carried in the X part of the
/// vector.
/// </summary>
internal sealed class Fader : Component, IAnimatable
{
    public float alpha = 1f;

    /// <summary>
    /// The value is filled in for any name; only the result tells whether the property exists.
    /// </summary>
    public bool TryGetAnimatedValue(string property, out Vector4 value)
    {
        value = new Vector4(alpha, 0, 0, 0);
        return property == "alpha";
    }

    /// <summary>
    /// The name is not checked here, so callers must pass only a property that TryGetAnimatedValue
    /// accepted.
    /// </summary>
    public void SetAnimatedValue(string property, Vector4 value) => alpha = value.X;
}
