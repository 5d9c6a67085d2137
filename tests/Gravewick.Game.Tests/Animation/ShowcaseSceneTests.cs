/*
 * Loads the AnimationShowcase scene in a headless host and samples it at two moments of one
 * continuous run, 3.5 s and 6 s. Animator states, the counters kept by the event lamps and the
 * distance between rifle grip and hand bone are read from that same run, so the checks depend on
 * the order of the RunFor calls.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Game.Content;

namespace Gravewick.Game.Tests.Animation;

public class ShowcaseSceneTests
{
    [Fact]
    public void ShowcaseRunsItsEventsAndHoldsTheRifleWithoutErrors()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("AnimationShowcase"));
        host.RunFor(3.5f);
        var scene = host.Scene!;
        var dying = scene.FindByName("Dying")!.GetComponent<Animator>()!;
        Assert.Equal("Death", dying.GetCurrentStateInfo().Name);
        host.RunFor(2.5f);
        Assert.Equal("Idle", dying.GetCurrentStateInfo().Name);
        Assert.Equal("AnimationShowcase", scene.Name);
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);

        // The attacker's swings land through their events; the walker calls as it goes.
        Assert.InRange(scene.FindByName("Attacker")!.GetComponent<ShowcaseEventLamp>()!.blows, 3, 6);
        Assert.True(scene.FindByName("Walker")!.GetComponent<ShowcaseEventLamp>()!.groans >= 2);

        var body = scene.FindByName("PlayerBody")!.GetComponent<Animator>()!;
        var rightGrip = scene.FindByName("Grip.R")!.Transform.Position;
        Assert.True(Vector3.Distance(rightGrip, body.GetBoneTransform(HumanBodyBones.RightHand)!.Position) < 1e-4f);
        // The sum must pass 1, so full movement on one axis alone (1 + 0) would not be enough.
        Assert.True(MathF.Abs(body.GetFloat("vertical")) + MathF.Abs(body.GetFloat("horizontal")) > 1f);
    }
}
