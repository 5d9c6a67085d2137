using System.Collections;
using System.Numerics;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Tests.Animation;

namespace Gravewick.Engine.Tests.Hosting;

/// <summary>The order of one frame, as written on <see cref="GameRuntime.Frame"/>, and the clock rules beside it.</summary>
public class FrameOrderTests
{
    private sealed class Journal
    {
        public readonly List<string> Lines = [];
        public bool Recording;

        public void Add(string line)
        {
            if (Recording)
            {
                Lines.Add(line);
            }
        }
    }

    private sealed class PhaseRecorder : SceneSystem
    {
        public PhaseRecorder(Scene scene, Journal journal)
            : base(scene)
        {
            foreach (var phase in Enum.GetValues<FramePhase>())
            {
                RunIn(phase, _ => journal.Add($"phase {phase}"));
            }
        }

        // After the engine's own systems, so its line closes each phase.
        public override int Order => 1000;
    }

    private sealed class Probe : Component
    {
        public Journal journal = null!;

        protected internal override void OnStart() => StartRoutine(EveryFrame());

        protected internal override void OnFixedUpdate() => journal.Add("fixed update");

        protected internal override void OnUpdate() => journal.Add("update");

        protected internal override void OnLateUpdate() => journal.Add("late update");

        public void Footstep(int _index) => journal.Add("animation event");

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                journal.Add("routine");
                yield return null;
            }
        }
    }

    private sealed class Spawned : Component
    {
        public Journal journal = null!;

        protected internal override void OnStart() => journal.Add("spawned start");

        protected internal override void OnUpdate() => journal.Add("spawned update");
    }

    private sealed class Doomed : Component
    {
        public Journal journal = null!;

        protected internal override void OnDestroy() => journal.Add("destroy");
    }

    private sealed class Zone : Component, ITriggerListener
    {
        public Journal journal = null!;
        public Template template = null!;
        public SceneObject victim = null!;

        public void OnTriggerEnter(Collider other)
        {
            journal.Recording = true;
            journal.Add("trigger");
            var copy = Spawn(template, Vector3.Zero, Quaternion.Identity);
            copy.GetComponent<Spawned>()!.journal = journal;
            Destroy(victim);
        }
    }

    /// <summary>
    /// A scene that journals every phase: an animated probe whose one-frame clip fires an event each
    /// frame, a doomed object, and a ball dropping into a trigger zone that spawns a copy of a
    /// template and destroys the doomed object. One fixed step runs per frame.
    /// </summary>
    private static HeadlessHost TriggerScene(Journal journal)
    {
        var template = new Template("spark");
        template.Root.AddComponent<Spawned>();
        // The clip is one frame long, so its event comes once in every frame.
        var clip = new AnimationClip("walk", 0.04f, true).Event(0.5f, nameof(Probe.Footstep), 0);
        var controller = new AnimatorController("c");
        controller.AddState("Walk", clip);
        var host = new HeadlessHost();
        host.Runtime.Time.FixedDeltaTime = 0.04f;
        host.NewScene(s =>
        {
            s.GetOrAddSystem(x => new PhaseRecorder(x, journal));
            var body = AnimTestKit.BuildRig(s);
            body.AddComponent<Animator>().Controller = controller;
            body.AddComponent<Probe>().journal = journal;
            var victim = s.CreateObject("victim");
            victim.AddComponent<Doomed>().journal = journal;
            var zone = s.CreateObject("zone");
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(4, 1, 4);
            box.IsTrigger = true;
            var listener = zone.AddComponent<Zone>();
            (listener.journal, listener.template, listener.victim) = (journal, template, victim);
            var ball = s.CreateObject("ball");
            ball.Transform.Position = new Vector3(0, 1.2f, 0);
            ball.AddComponent<SphereCollider>().Radius = 0.2f;
            ball.AddComponent<Rigidbody>();
        });
        return host;
    }

    [Fact]
    public void One_frame_runs_in_the_documented_order()
    {
        var journal = new Journal();
        using var host = TriggerScene(journal);

        Assert.True(host.RunUntil(() => journal.Recording, 3f), "the ball never reached the trigger");
        // The frame that saw the trigger ran on from there; the next frame is recorded whole.
        journal.Lines.Clear();
        host.Step();
        string[] expected =
        [
            "phase BeforeUpdate",
            "fixed update", "phase Fixed",
            "update", "spawned update", "phase AfterUpdate",
            "routine", "phase Routines",
            "animation event", "phase Animation",
            "late update", "phase Late",
            "phase EndOfFrame",
        ];
        Assert.Equal(expected, journal.Lines);
    }

    [Fact]
    public void The_frame_with_a_physics_callback_starts_what_it_spawned_before_the_updates_and_destroys_at_the_end()
    {
        var journal = new Journal();
        using var host = TriggerScene(journal);

        Assert.True(host.RunUntil(() => journal.Recording, 3f), "the ball never reached the trigger");
        // Recording began inside the physics step of that frame.
        string[] expected =
        [
            "trigger", "phase Fixed",
            "spawned start",
            "update", "spawned update", "phase AfterUpdate",
            "routine", "phase Routines",
            "animation event", "phase Animation",
            "late update", "phase Late",
            "destroy",
            "phase EndOfFrame",
        ];
        Assert.Equal(expected, journal.Lines);
    }

    private sealed class Waiter : Component
    {
        public bool done;
    }

    private static IEnumerator Wait(object wait, Waiter owner)
    {
        yield return wait;
        owner.done = true;
    }

    // Kind of wait, time scale, real seconds run, whether it has finished.
    [Theory]
    [InlineData("real", 0f, 0.52f, true)]
    [InlineData("real", 0f, 0.44f, false)]
    [InlineData("real", 4f, 0.44f, false)]
    [InlineData("scaled", 0f, 5f, false)]
    [InlineData("scaled", 2f, 0.28f, true)]
    [InlineData("scaled", 0.5f, 0.88f, false)]
    public void Real_time_waits_count_real_seconds_and_scaled_waits_count_game_seconds(string kind, float timeScale, float seconds, bool done)
    {
        using var host = new HeadlessHost();
        Waiter waiter = null!;
        host.NewScene(s => waiter = s.CreateObject("w").AddComponent<Waiter>());
        host.Step();
        host.Runtime.Time.TimeScale = timeScale;
        object wait = kind == "real" ? new WaitForSecondsRealtime(0.5f) : new WaitForSeconds(0.5f);
        waiter.StartRoutine(Wait(wait, waiter));
        host.RunFor(seconds);
        Assert.Equal(done, waiter.done);
    }

    private sealed class StepCounter : Component
    {
        public int steps;

        protected internal override void OnFixedUpdate() => steps++;
    }

    // Real frame time, fixed step, steps in that frame, steps in the normal frame after it.
    [Theory]
    [InlineData(0.04f, 0.02f, 2, 2)]
    [InlineData(0.25f, 0.02f, 8, 3)] // 12 wanted: capped, and only one step of the rest is carried over
    [InlineData(1.0f, 0.01f, 8, 5)] // a stall longer than the longest frame is cut to it first
    [InlineData(0.01f, 0.02f, 0, 2)]
    public void A_frame_runs_at_most_the_capped_number_of_fixed_steps(float frame, float step, int first, int next)
    {
        using var host = new HeadlessHost();
        StepCounter counter = null!;
        host.NewScene(s => counter = s.CreateObject("c").AddComponent<StepCounter>());
        host.Step();
        host.Runtime.Time.FixedDeltaTime = step;
        host.Runtime.Frame(0f);
        counter.steps = 0;
        host.Runtime.Frame(frame);
        Assert.Equal(first, counter.steps);
        counter.steps = 0;
        host.Runtime.Frame(0.04f);
        Assert.Equal(next, counter.steps);
    }
}
