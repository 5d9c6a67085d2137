/*
 * Pins the order and conditions of component callbacks. Recorder components write into one shared
 * journal, so calls on different objects can be compared as a single sequence of strings. Several
 * tests clear the journal after the set-up, to look at just the calls that a later change or frame
 * caused. The lookup test uses Recorder merely as a component to find and reads no journal.
 */
namespace Gravewick.Engine.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// Builds two recorders, "a" before "b", without stepping a frame. Label and journal are set
    /// after AddComponent, which works because OnCreate and OnEnable wait until the build callback
    /// has returned; run at once, they would write an empty label into the recorder's own list.
    /// </summary>
    private static (HeadlessHost Host, List<string> Journal, Recorder A, Recorder B) TwoRecorders()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        Recorder a = null!, b = null!;
        host.NewScene(s =>
        {
            a = s.CreateObject("a").AddComponent<Recorder>();
            a.label = "a";
            a.journal = journal;
            b = s.CreateObject("b").AddComponent<Recorder>();
            b.label = "b";
            b.journal = journal;
        });
        return (host, journal, a, b);
    }

    [Fact]
    public void Scene_start_creates_and_enables_everything_before_any_start_and_frames_keep_their_order()
    {
        var (host, journal, _, _) = TwoRecorders();
        Assert.Equal(["a.Create", "a.Enable", "b.Create", "b.Enable"], journal);
        journal.Clear();

        host.Step();

        // 0.04 s frame with a 0.02 s step: two fixed steps, then updates, then late updates.
        Assert.Equal(
            ["a.Start", "b.Start", "a.Fixed", "b.Fixed", "a.Fixed", "b.Fixed", "a.Update", "b.Update", "a.Late", "b.Late"],
            journal);
    }

    [Fact]
    public void Deactivation_disables_reactivation_enables_without_a_second_creation_or_start()
    {
        var (host, journal, a, _) = TwoRecorders();
        host.Step();
        journal.Clear();

        a.SceneObject.SetActive(false);
        host.Step();
        a.SceneObject.SetActive(true);
        host.Step();

        Assert.Equal("a.Disable", journal[0]);
        // The position of "a.Enable" splits the journal at the reactivation: no update may come
        // before it, and at least one must follow.
        Assert.DoesNotContain("a.Update", journal.Take(journal.IndexOf("a.Enable")));
        Assert.Single(journal, "a.Enable");
        Assert.DoesNotContain("a.Create", journal);
        Assert.DoesNotContain("a.Start", journal);
        Assert.Contains("a.Update", journal.Skip(journal.IndexOf("a.Enable")));
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_calls_and_starts_only_when_enabled()
    {
        var (host, journal, a, _) = TwoRecorders();
        // Switched off before the first frame, so the component has been created but not started.
        // Clearing afterwards drops what was logged up to here.
        a.Enabled = false;
        journal.Clear();
        host.Step(2);
        // The filter lets "a.Start" through so that the next assertion can rule it out by itself.
        Assert.DoesNotContain(journal, e => e.StartsWith("a.", StringComparison.Ordinal) && e != "a.Disable" && e != "a.Start");
        Assert.DoesNotContain("a.Start", journal);

        journal.Clear();
        a.Enabled = true;
        host.Step();
        Assert.Equal(["a.Enable", "a.Start"], journal.Where(e => e.StartsWith("a.", StringComparison.Ordinal)).Take(2));
        Assert.Contains("a.Update", journal);
    }

    [Fact]
    public void Objects_spawned_or_activated_later_start_before_their_first_frame()
    {
        var (host, journal, _, _) = TwoRecorders();
        host.Step();
        var scene = host.Scene!;

        var late = scene.CreateObject("late");
        // In a running scene OnCreate and OnEnable run inside AddComponent, so label and journal
        // must be set on the instance before it is added.
        late.AddComponent(new Recorder { label = "c", journal = journal });
        Assert.Equal(["c.Create", "c.Enable"], journal.Where(e => e.StartsWith("c.", StringComparison.Ordinal)));

        // An inactive object delays even OnCreate: "d" stays silent until activation, then goes
        // through creation, start and a whole frame with two fixed steps.
        var sleeper = scene.CreateObject("sleeper");
        sleeper.SetActive(false);
        sleeper.AddComponent(new Recorder { label = "d", journal = journal });
        Assert.DoesNotContain(journal, e => e.StartsWith("d.", StringComparison.Ordinal));

        host.Step();
        var cCalls = journal.Where(e => e.StartsWith("c.", StringComparison.Ordinal)).ToList();
        Assert.True(cCalls.IndexOf("c.Start") < cCalls.IndexOf("c.Fixed"), string.Join(",", cCalls));

        sleeper.SetActive(true);
        host.Step();
        var dCalls = journal.Where(e => e.StartsWith("d.", StringComparison.Ordinal)).ToList();
        Assert.Equal(["d.Create", "d.Enable", "d.Start", "d.Fixed", "d.Fixed", "d.Update", "d.Late"], dCalls);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.NewScene(s =>
        {
            // The thrower is created before the recorder, so its update is reached first and
            // "good.Update" shows that the loop went on past the exception.
            s.CreateObject("bad").AddComponent<Thrower>();
            var r = s.CreateObject("good").AddComponent<Recorder>();
            r.label = "good";
            r.journal = journal;
        });
        host.Step();
        Assert.Contains("good.Update", journal);
        Assert.True(host.Runtime.Log.HasError("Thrower OnUpdate failed"));
    }

    [Fact]
    public void Component_lookup_on_children_and_parents_respects_activity()
    {
        using var host = new HeadlessHost();
        Recorder child = null!;
        SceneObject root = null!, mid = null!;
        host.NewScene(s =>
        {
            root = s.CreateObject("root");
            mid = s.CreateObject("mid", root.Transform);
            child = s.CreateObject("leaf", mid.Transform).AddComponent<Recorder>();
        });

        Assert.Same(child, root.GetComponentInChildren<Recorder>());
        Assert.Null(child.GetComponentInParent<Thrower>());
        // Switching off the middle object hides the leaf from default lookups although the leaf's
        // own flag stays on: ActiveSelf is its own setting, ActiveInHierarchy also depends on the
        // parents.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(child, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(host.Scene!.FindFirst<Recorder>());
        Assert.False(child.SceneObject.ActiveInHierarchy);
        Assert.True(child.SceneObject.ActiveSelf);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
