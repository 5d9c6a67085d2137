/*
 * Exercises the animator's parameters and state machine: damped floats, blends, exit times, direct
 * plays, controller swaps and any-state transitions. A test builds a controller with still clips,
 * hosts it, changes parameters and steps frames of 0.04 s. Order is checked through RecordingHook,
 * which writes entry, update and exit of a state into a list shared by the hooks of that test.
 * Those lists are compared by position, so adding a hook or changing a step count shifts what the
 * assertions see.
 */
using Gravewick.Engine.Animation;

namespace Gravewick.Engine.Tests.Animation;

public class StateMachineTests
{
    /// <summary>
    /// The durations are whole multiples of both frame lengths used below, such as 0.6 s as 15
    /// frames of 0.04 s or 60 of 0.01 s. The last row starts on its target and must stay there.
    /// </summary>
    public static TheoryData<float, float, float> DampCases => new()
    {
        // damp time, target, seconds
        { 0.2f, 2f, 0.2f },
        { 0.2f, 2f, 0.6f },
        { 0.5f, -1f, 0.4f },
        { 0.2f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(DampCases))]
    public void DampedFloatFollowsCriticallyDampedCurveAtAnyFrameRate(float dampTime, float target, float seconds)
    {
        var controller = new AnimatorController("c").AddFloat("vertical", 0f);
        controller.AddState("Idle", AnimTestKit.Still("idle"));
        var (host, animator) = AnimTestKit.Host(controller);
        using var _ = host;
        // The curve from rest is target × (1 − (1 + ωt)e^(−ωt)) with ω = 2 / damp time. For damp
        // time 0.2, target 2 and 0.2 s, ωt is 2, which gives 2 × 0.594 = 1.188.
        float omega = 2f / dampTime;
        float expected = target * (1f - ((1f + (omega * seconds)) * MathF.Exp(-omega * seconds)));
        foreach (float frame in new[] { 0.04f, 0.01f })
        {
            // The undamped call must clear the speed as well as the value: the second frame rate
            // is held to the same curve from rest, and speed left over from the first would carry
            // it off.
            animator.SetFloat("vertical", 0f);
            float previous = 0f;
            // Rounding first keeps a quotient that float error leaves just under a whole number
            // from losing a frame in the cast.
            int frames = (int)MathF.Round(seconds / frame);
            for (int i = 0; i < frames; i++)
            {
                // The frame length is passed in and the value moves within the call, so the host
                // need not step.
                animator.SetFloat("vertical", target, dampTime, frame);
                float now = animator.GetFloat("vertical");
                // From rest it moves monotonically toward the target and never passes it.
                Assert.True(MathF.Abs(target - now) <= MathF.Abs(target - previous) + 1e-6f);
                previous = now;
            }

            Assert.Equal(expected, animator.GetFloat("vertical"), 3);
        }
    }

    [Fact]
    public void DampedFloatCoversAboutSixtyPercentInOneDampTime()
    {
        var controller = new AnimatorController("c").AddFloat("v");
        controller.AddState("Idle", AnimTestKit.Still("idle"));
        var (host, animator) = AnimTestKit.Host(controller);
        using var _ = host;
        // Five frames of 0.04 s add up to the 0.2 s damp time, so the value should be near 1.188.
        for (int i = 0; i < 5; i++)
        {
            animator.SetFloat("v", 2f, 0.2f, 0.04f);
        }

        // 1 − 3e⁻² of the way after one damping time.
        Assert.InRange(animator.GetFloat("v"), 1.18f, 1.195f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    public void BlendCallsNewEntryThenOldExitThenNewUpdate(float blend)
    {
        var log = new List<string>();
        var controller = new AnimatorController("c").AddBool("go");
        var a = controller.AddState("A", AnimTestKit.Still("a"));
        var b = controller.AddState("B", AnimTestKit.Still("b"));
        a.AddHook(new RecordingHook("A", log));
        b.AddHook(new RecordingHook("B", log));
        a.AddTransition(b, blend).When("go", true);
        var (host, animator) = AnimTestKit.Host(controller);
        using var _ = host;
        host.Step(3);
        // Entry and the first update fall in the same frame, hence four entries after three steps.
        Assert.Equal(["A.enter", "A.update", "A.update", "A.update"], log);
        log.Clear();
        animator.SetBool("go", true);
        // Ten frames are 0.4 s, twice the longer blend, so both rows have finished their
        // transition by the checks below.
        host.Step(10);
        int enter = log.IndexOf("B.enter");
        int exit = log.IndexOf("A.exit");
        // IndexOf gives -1 for a missing entry; asking for exit > enter >= 0 therefore also proves
        // that the exit happened.
        Assert.True(enter >= 0 && exit > enter, string.Join(",", log));
        Assert.Equal("B.update", log[exit + 1]);
        Assert.DoesNotContain("A.update", log.Skip(exit));
        // The search starts just past the first entry, so this fails if the blend enters B a
        // second time.
        Assert.DoesNotContain("B.enter", log.Skip(enter + 1));
        Assert.Equal("B", animator.GetCurrentStateInfo().Name);
        Assert.False(animator.IsInTransition());
    }

    [Fact]
    public void HookSeesTimeGrowByFrameAndExitWhenLeftEarly()
    {
        var log = new List<string>();
        var times = new List<(string What, float Time)>();
        var controller = new AnimatorController("c").AddBool("leave");
        var reload = controller.AddState("Reload", AnimTestKit.Still("reload", 1f, loop: true));
        var idle = controller.AddState("Idle", AnimTestKit.Still("idle"));
        reload.AddHook(new RecordingHook("R", log, times));
        reload.AddTransition(idle, 0f).When("leave", true);
        var (host, animator) = AnimTestKit.Host(controller);
        using var _ = host;
        host.Step(40);
        var updates = times.Where(t => t.What == "update").Select(t => t.Time).ToList();
        // One update per frame, counting the frame of entry.
        Assert.Equal(40, updates.Count);
        for (int i = 1; i < updates.Count; i++)
        {
            // The clip is 1 s long, so a frame adds 0.04 whether the time is read in seconds or in
            // clip lengths.
            Assert.Equal(0.04f, updates[i] - updates[i - 1], 4);
        }

        // Looping lets the time run past 1 rather than wrapping.
        Assert.True(updates[^1] > 1.5f);
        animator.SetBool("leave", true);
        host.Step(3);
        Assert.Equal(1, log.Count(l => l == "R.exit"));
        // Idle has no hook, so an R.update after the exit is what would displace this last entry.
        Assert.Equal("R.exit", log[^1]);
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void ExitTimeTransitionWaitsForTheEndOfAOneShotState()
    {
        var controller = new AnimatorController("c");
        var attack = controller.AddState("Attack", AnimTestKit.Still("attack", 0.8f, loop: false));
        var idle = controller.AddState("Idle", AnimTestKit.Still("idle"));
        attack.AddTransition(idle, 0f).AfterExitTime(1f);
        var (host, animator) = AnimTestKit.Host(controller);
        using var _ = host;
        // 19 frames make 0.76 s, just short of the 0.8 s clip; the three frames that follow bring
        // it to 0.88 s, past the exit time of one clip length.
        host.Step(19);
        Assert.Equal("Attack", animator.GetCurrentStateInfo().Name);
        host.Step(3);
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void PlayJumpsAtOnceAndRestartsTheSameState()
    {
        var log = new List<string>();
        var controller = new AnimatorController("c");
        var idle = controller.AddState("Idle", AnimTestKit.Still("idle"));
        var fire = controller.AddState("Fire", AnimTestKit.Still("fire", 0.5f, loop: false));
        idle.AddHook(new RecordingHook("I", log));
        fire.AddHook(new RecordingHook("F", log));
        var (host, animator) = AnimTestKit.Host(controller);
        using var _ = host;
        host.Step(2);
        animator.Play("Fire");
        host.Step(1);
        Assert.Equal("Fire", animator.GetCurrentStateInfo().Name);
        // The frame that enters a state shows it at time 0 and does not advance it yet.
        Assert.Equal(0f, animator.GetCurrentStateInfo().NormalizedTime);
        host.Step(3);
        // Only four frames of the 0.5 s clip have played, so the time going back to 0 comes from
        // the restart and not from the clip ending.
        animator.Play("Fire");
        host.Step(1);
        Assert.Equal(0f, animator.GetCurrentStateInfo().NormalizedTime);
        // The first three entries are Idle's entry and its two updates; what follows is the jump,
        // with no blend between exit and entry.
        Assert.Equal(["I.exit", "F.enter", "F.update"], log.Skip(3).Take(3));
        Assert.Equal(2, log.Count(l => l == "F.enter"));
        Assert.Equal(1, log.Count(l => l == "F.exit"));
    }

    [Fact]
    public void BadNamesWriteOneErrorAndChangeNothing()
    {
        var controller = new AnimatorController("c").AddBool("isAlive", true);
        controller.AddState("Idle", AnimTestKit.Still("idle"));
        var (host, animator) = AnimTestKit.Host(controller);
        using var _ = host;
        // Three rounds repeat the same mistakes, so the single matches below prove that a repeated
        // error is written once.
        for (int i = 0; i < 3; i++)
        {
            // Parameter names are case-sensitive: this one is unknown, while the next call names a
            // real parameter of another type.
            animator.SetBool("isalive", false);
            animator.SetFloat("isAlive", 2f);
            animator.Play("Nowhere");
            host.Step();
        }

        var errors = host.Runtime.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Single(errors, e => e.Contains("\"isalive\""));
        Assert.Single(errors, e => e.Contains("\"isAlive\" is not a float"));
        Assert.Single(errors, e => e.Contains("\"Nowhere\""));
        Assert.True(animator.GetBool("isAlive"));
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void SwappingTheControllerLeavesTheOldStatesAndKeepsSharedParameters()
    {
        var log = new List<string>();
        var walk = new AnimatorController("walk").AddBool("isChasing");
        walk.AddState("Idle", AnimTestKit.Still("idle")).AddHook(new RecordingHook("walk", log));
        var crawl = new AnimatorController("crawl").AddBool("isChasing");
        crawl.AddState("CrawlIdle", AnimTestKit.Still("crawl-idle")).AddHook(new RecordingHook("crawl", log));
        var (host, animator) = AnimTestKit.Host(walk);
        using var _ = host;
        host.Step(2);
        animator.SetBool("isChasing", true);
        animator.Controller = crawl;
        host.Step(1);
        // Both controllers' hooks share one log, which shows the old state leaving before the new
        // one enters.
        Assert.Equal(["walk.enter", "walk.update", "walk.update", "walk.exit", "crawl.enter", "crawl.update"], log);
        Assert.Equal("CrawlIdle", animator.GetCurrentStateInfo().Name);
        // The value was set under the old controller; it survives because the new one declares a
        // bool of the same name.
        Assert.True(animator.GetBool("isChasing"));
    }

    [Fact]
    public void AnyStateTransitionInterruptsWhateverPlays()
    {
        var controller = new AnimatorController("c").AddBool("isAlive", true).AddBool("isChasing");
        var idle = controller.AddState("Idle", AnimTestKit.Still("idle"));
        var walk = controller.AddState("Walk", AnimTestKit.Still("walk"));
        var death = controller.AddState("Death", AnimTestKit.Still("death", 1f, loop: false));
        idle.AddTransition(walk, 0.1f).When("isChasing", true);
        controller.BaseLayer.AddAnyStateTransition(death, 0.1f).When("isAlive", false);
        var (host, animator) = AnimTestKit.Host(controller);
        using var _ = host;
        animator.SetBool("isChasing", true);
        // 0.2 s covers the 0.1 s blend into Walk, so Death later interrupts a state that has
        // settled.
        host.Step(5);
        Assert.Equal("Walk", animator.GetCurrentStateInfo().Name);
        animator.SetBool("isAlive", false);
        host.Step(10);
        Assert.Equal("Death", animator.GetCurrentStateInfo().Name);
        // isAlive stays false, so the any-state condition still holds while Death plays. A
        // transition that kept re-entering Death would hold its time near 0 and fail here.
        Assert.True(animator.GetCurrentStateInfo().NormalizedTime > 0.2f);
    }
}
