/*
 * Checks the state flow of the first-person gun and grenade hands: reload, fire and throw must
 * each start on request, play through and return to the right resting state. Each test builds an
 * object with an Animator and a child model, then steps the host past known points in the clip.
 * CountingHook is attached to a state to count entries and exits, which shows that a state was
 * left exactly once.
 */
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Game.Content.Animations;

namespace Gravewick.Game.Tests.Animation;

public class FirstPersonAnimationTests
{
    [Fact]
    public void GunHandsReloadOnTheBoolAndLeaveTheStateWhenItEnds()
    {
        var controller = FirstPersonAnimations.GunHands(reloadLength: 1.6f);
        var hook = new CountingHook();
        controller.FindState("Reload")!.AddHook(hook);
        using var host = new HeadlessHost();
        Animator? animator = null;
        host.NewScene(scene =>
        {
            var gun = scene.CreateObject("Gun");
            // The child is created under ModelPath because the clips move the object at that path,
            // not the one that carries the animator.
            scene.CreateObject(FirstPersonAnimations.ModelPath, gun.Transform);
            animator = gun.AddComponent<Animator>();
            animator.Controller = controller;
        });
        host.Step(2);
        animator!.SetBool("reload", true);
        host.Step(1);
        // The gun clears its bool once the hook has seen the entry.
        animator.SetBool("reload", false);
        Assert.Equal(1, hook.entered);
        Assert.Equal(0, hook.exited);
        // Still inside the 1.6 s reload. The following 0.4 s brings the total to about 1.9 s, past
        // its end.
        host.RunFor(1.5f);
        Assert.Equal(0, hook.exited);
        host.RunFor(0.4f);
        Assert.Equal(1, hook.exited);
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
        // The last update before leaving must be near the end of the clip, so an early exit would
        // fail even with the right count.
        Assert.True(hook.lastTime >= 0.9f);
    }

    [Fact]
    public void FireKicksTheModelBackAndReturnsToAimWhileAiming()
    {
        using var host = new HeadlessHost();
        Animator? animator = null;
        Transform? model = null;
        host.NewScene(scene =>
        {
            var gun = scene.CreateObject("Gun");
            model = scene.CreateObject(FirstPersonAnimations.ModelPath, gun.Transform).Transform;
            animator = gun.AddComponent<Animator>();
            animator.Controller = FirstPersonAnimations.GunHands();
        });
        animator!.SetBool("isAiming", true);
        host.Step(10);
        Assert.Equal("Aim", animator.GetCurrentStateInfo().Name);
        // Play jumps straight to the state while isAiming stays true, which is why Fire must hand
        // back to Aim and not to Idle.
        animator.Play("Fire");
        host.Step(2);
        Assert.Equal("Fire", animator.GetCurrentStateInfo().Name);
        // The kick shows as negative local Z. It is sampled two frames in, while the model is
        // still displaced.
        Assert.True(model!.LocalPosition.Z < -0.02f, model.LocalPosition.ToString());
        host.Step(10);
        Assert.Equal("Aim", animator.GetCurrentStateInfo().Name);
        Assert.True(model.LocalPosition.Length() < 0.005f);
    }

    [Fact]
    public void GrenadeThrowLeavesItsStateOnceAfterPlaying()
    {
        var controller = FirstPersonAnimations.GrenadeHands();
        var hook = new CountingHook();
        controller.FindState("Throw")!.AddHook(hook);
        using var host = new HeadlessHost();
        Animator? animator = null;
        host.NewScene(scene =>
        {
            var hands = scene.CreateObject("Hands");
            scene.CreateObject(FirstPersonAnimations.ModelPath, hands.Transform);
            animator = hands.AddComponent<Animator>();
            animator.Controller = controller;
        });
        host.Step();
        animator!.Play("Throw");
        host.RunFor(0.9f);
        // The pair is entries and exits: after 0.9 s the throw is still playing, and after 1.3 s
        // it has ended once without starting again.
        Assert.Equal((1, 0), (hook.entered, hook.exited));
        host.RunFor(0.4f);
        Assert.Equal((1, 1), (hook.entered, hook.exited));
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
    }

    private sealed class CountingHook : StateHook
    {
        public int entered;
        public int exited;
        /// <summary>
        /// Overwritten on every update, so after the exit it still holds the last progress seen
        /// inside the state.
        /// </summary>
        public float lastTime;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => entered++;

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => lastTime = stateInfo.NormalizedTime;

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => exited++;
    }
}
