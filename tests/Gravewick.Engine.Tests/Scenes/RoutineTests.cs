/*
 * Covers routines: iterators that a component starts and that are advanced frame by frame until
 * they end, fail, are stopped or lose their active owner. Setup supplies a running scene with one
 * Runner; most tests start Steps, which logs its progress, and compare the log after stepping
 * frames. The starting call already runs the code up to the first yield, so logs are one step
 * ahead of the frame count. RoutineCount shows whether ended routines have left the scene.
 */
using System.Collections;

namespace Gravewick.Engine.Tests.Scenes;

public class RoutineTests
{
    private sealed class Runner : Component
    {
    }

    private static (HeadlessHost Host, Runner Runner) Setup()
    {
        var host = new HeadlessHost();
        Runner runner = null!;
        host.NewScene(s => runner = s.CreateObject("runner").AddComponent<Runner>());
        host.Step();
        return (host, runner);
    }

    /// <summary>
    /// Logs a step before each yield and "end" only on the resume after the last one, so it takes
    /// count resumes to finish.
    /// </summary>
    private static IEnumerator Steps(List<string> log, object? wait, int count)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"step{i}");
            yield return wait;
        }

        log.Add("end");
    }

    [Fact]
    public void First_step_runs_inside_the_starting_call()
    {
        var (host, runner) = Setup();
        var log = new List<string>();
        runner.StartRoutine(Steps(log, null, 2));
        Assert.Equal(["step0"], log);
        host.Step();
        Assert.Equal(["step0", "step1"], log);
        host.Step();
        Assert.Equal(["step0", "step1", "end"], log);
        Assert.Equal(0, host.Scene!.RoutineCount);
    }

    [Theory]
    [InlineData(0.3f, 1f, 8)]    // 8 × 0.04 = 0.32 is the first frame time at or past 0.3
    [InlineData(0.2f, 1f, 5)]    // lands exactly on a frame boundary
    [InlineData(0.3f, 0.5f, 15)] // half speed: twice the frames
    [InlineData(0f, 1f, 1)]      // a zero wait still waits for the next frame
    public void Waits_count_scaled_seconds(float seconds, float timeScale, int expectedFrames)
    {
        var (host, runner) = Setup();
        host.Runtime.Time.TimeScale = timeScale;
        var log = new List<string>();
        runner.StartRoutine(Steps(log, new WaitForSeconds(seconds), 1));
        // Counting begins after the starting call. The cap of 100 turns a wait that never ends
        // into a failed assertion and not a hang.
        int frames = 0;
        while (!log.Contains("end") && frames < 100)
        {
            host.Step();
            frames++;
        }

        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_ends_the_routine_for_good()
    {
        var (host, runner) = Setup();
        var log = new List<string>();
        runner.StartRoutine(Steps(log, null, 10));
        // Deactivation drops the routine and does not pause it: reactivating adds no more steps in
        // the three frames that follow.
        runner.SceneObject.SetActive(false);
        host.Step(3);
        runner.SceneObject.SetActive(true);
        host.Step(3);
        Assert.Equal(["step0"], log);

        var log2 = new List<string>();
        runner.StartRoutine(Steps(log2, null, 10));
        runner.Destroy(runner.SceneObject);
        host.Step(3);
        // The object lives to the end of the frame it was destroyed in, so one more step runs.
        Assert.Equal(["step0", "step1"], log2);
        Assert.Equal(0, host.Scene!.RoutineCount);
    }

    [Fact]
    public void Deactivating_a_parent_ends_a_childs_routines_but_disabling_the_component_does_not()
    {
        var (host, _) = Setup();
        var scene = host.Scene!;
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child", parent.Transform).AddComponent<Runner>();
        var log = new List<string>();
        child.StartRoutine(Steps(log, null, 10));
        // Disabling the component leaves its routine alone, which still gets to step1. What ends
        // it is the object becoming inactive, here through the parent.
        child.Enabled = false;
        host.Step();
        Assert.Equal(["step0", "step1"], log);
        parent.SetActive(false);
        host.Step(2);
        Assert.Equal(["step0", "step1"], log);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_an_error()
    {
        var (host, runner) = Setup();
        runner.SceneObject.SetActive(false);
        var log = new List<string>();
        // A refused start still returns a handle, already ended, and the iterator body is not
        // entered, so not even step0 is logged.
        var r = runner.StartRoutine(Steps(log, null, 2));
        Assert.Empty(log);
        Assert.False(r.IsRunning);
        Assert.True(host.Runtime.Log.HasError("cannot start a routine"));
    }

    [Fact]
    public void A_repeating_routine_restarts_as_a_fresh_copy_each_cycle()
    {
        var (host, runner) = Setup();
        int cycles = 0;
        IEnumerator Tick()
        {
            yield return new WaitForSeconds(0.1f);
            cycles++;
            // The new copy runs to its wait inside this call, then the old one ends, which leaves
            // one routine at a time between frames.
            runner.StartRoutine(Tick());
        }

        runner.StartRoutine(Tick());
        host.RunFor(1.0f);
        // One cycle per 0.12 s (three 0.04 s frames reach 0.1); 25 frames → 8 cycles.
        Assert.Equal(8, cycles);
        Assert.Equal(1, host.Scene!.RoutineCount);
    }

    [Fact]
    public void Waiting_for_an_operation_a_condition_and_a_nested_routine()
    {
        var (host, runner) = Setup();
        var op = new ManualOperation();
        bool flag = false;
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner-end");
        }

        IEnumerator Outer()
        {
            // An unfinished operation holds the routine, which looks at it again in later frames.
            yield return op;
            log.Add("op");
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            // A yielded iterator runs as a nested routine. Its first part runs in the same frame,
            // and the outer routine goes on in the very frame in which the inner one ends.
            yield return Inner();
            log.Add("outer-end");
        }

        runner.StartRoutine(Outer());
        host.Step(3);
        Assert.Empty(log);
        op.IsDone = true;
        host.Step();
        Assert.Equal(["op"], log);
        flag = true;
        host.Step();
        Assert.Equal(["op", "flag", "inner"], log);
        host.Step();
        Assert.Equal(["op", "flag", "inner", "inner-end", "outer-end"], log);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped()
    {
        var (host, runner) = Setup();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }

        var r = runner.StartRoutine(Bad());
        // The exception does not leave the frame: Step returns normally and the failure is read
        // from the handle and the log.
        host.Step();
        Assert.False(r.IsRunning);
        Assert.True(host.Runtime.Log.HasError("broken"));
    }

    /// <summary>
    /// The three cases end a routine by running it to its end, by StopRoutine, or by refusing the
    /// start on an inactive object.
    /// </summary>
    [Theory]
    [InlineData("finished")]
    [InlineData("stopped")]
    [InlineData("refused")]
    public void A_handle_of_an_ended_routine_stays_ended_when_a_later_routine_runs(string howEnded)
    {
        var (host, runner) = Setup();
        var oldLog = new List<string>();
        Routine old;
        if (howEnded == "refused")
        {
            runner.SceneObject.SetActive(false);
            old = runner.StartRoutine(Steps(oldLog, null, 3));
            runner.SceneObject.SetActive(true);
        }
        else
        {
            old = runner.StartRoutine(Steps(oldLog, null, 1));
            if (howEnded == "stopped")
            {
                runner.StopRoutine(old);
            }

            host.Step(2);
        }

        Assert.False(old.IsRunning);
        // Several later routines, so whichever reuses the old one's place is among them.
        var logs = new List<string>[3];
        var later = new Routine[3];
        // Each gets step0 at once and two more steps from the two frames below, out of five, so
        // all three are still running when checked.
        for (int i = 0; i < later.Length; i++)
        {
            logs[i] = [];
            later[i] = runner.StartRoutine(Steps(logs[i], null, 5));
        }

        Assert.False(old.IsRunning);
        Assert.True(((IAsyncOperation)old).IsDone);
        // Stopping through the old handle must not end a later routine.
        old.Stop();
        runner.StopRoutine(old);
        host.Step(2);
        Assert.All(later, r => Assert.True(r.IsRunning));
        Assert.All(logs, l => Assert.Equal(["step0", "step1", "step2"], l));
        Assert.Equal(3, host.Scene!.RoutineCount);
        // A handle that no start call returned also counts as not running.
        Assert.False(default(Routine).IsRunning);
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_after_it_ends()
    {
        var (host, runner) = Setup();
        var log = new List<string>();
        // The start order matters: inner comes before the waiter in the frame's pass, which lets
        // the waiter finish in the frame where inner ends.
        var inner = runner.StartRoutine(Steps(log, null, 2));
        IEnumerator Waiter()
        {
            yield return inner;
            log.Add("waited");
        }

        runner.StartRoutine(Waiter());
        host.Step();
        Assert.Equal(["step0", "step1"], log);
        host.Step();
        // The inner routine ended in this frame's routine pass, before the waiter looked.
        Assert.Equal(["step0", "step1", "end", "waited"], log);
    }

    /// <summary>
    /// Completes when the test sets IsDone, so the test decides in which frame a wait ends.
    /// </summary>
    private sealed class ManualOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1 : 0;
    }
}
