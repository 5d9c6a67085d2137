/*
 * Checks that bindings made by method name report a bad name, argument or target before they run.
 * The button tests build a UiCall against a ClickTarget placed in a scene by UiFixture, read
 * Problem, then invoke the call and compare the log with that report. The animator test does the
 * same for clip events, asking UnresolvedEvents which of them the Steps component cannot receive.
 */
using Gravewick.Engine.Animation;
using Gravewick.Engine.Tests.Animation;
using Gravewick.Engine.UI;

namespace Gravewick.Engine.Tests.UI;

/// <summary>Calls made by name are checked before they are needed, so content checks catch a misspelling.</summary>
public class NameResolutionTests
{
    /// <summary>
    /// A null third item means that no problem is expected; otherwise it is a fragment of the
    /// message. The call is a factory because the target exists only once the test has built its
    /// scene.
    /// </summary>
    public static TheoryData<string, Func<ClickTarget, UiCall>, string?> Calls => new()
    {
        { "no argument", t => UiCall.To(t, nameof(ClickTarget.Pressed)), null },
        { "int", t => UiCall.To(t, nameof(ClickTarget.Chapter), 2), null },
        { "text", t => UiCall.To(t, nameof(ClickTarget.Open), "x"), null },
        { "misspelled", t => UiCall.To(t, "Presed"), "no public Presed()" },
        { "wrong argument", t => UiCall.To(t, nameof(ClickTarget.Chapter), "two"), "no public Chapter(String)" },
        { "missing argument", t => UiCall.To(t, nameof(ClickTarget.Open)), "no public Open()" },
        { "code-built", _ => UiCall.Of(() => { }), null },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_button_call_reports_what_would_fail_before_it_is_clicked(string kind, Func<ClickTarget, UiCall> make, string? problem)
    {
        ClickTarget target = null!;
        using var ui = new UiFixture(c => target = c.SceneObject.AddComponent<ClickTarget>());
        var call = make(target);
        if (problem is null)
        {
            Assert.Null(call.Problem());
        }
        else
        {
            Assert.Contains(problem, call.Problem(), StringComparison.Ordinal);
        }

        // What the check says is what a click does.
        int errorsBefore = ui.Host.Runtime.Log.Lines.Count(l => l.Level == LogLevel.Error);
        call.Invoke(ui.Host.Runtime.Log);
        Assert.Equal(problem is null ? errorsBefore : errorsBefore + 1, ui.Host.Runtime.Log.Lines.Count(l => l.Level == LogLevel.Error));
        // The code-built call runs an empty lambda and never reaches the target, so it is exempt
        // from the count of one.
        Assert.True(problem is not null || kind == "code-built" || target.Calls.Count == 1, kind);
    }

    [Fact]
    public void A_call_whose_target_was_destroyed_is_reported()
    {
        ClickTarget target = null!;
        using var ui = new UiFixture(c => target = c.Scene.CreateObject("target").AddComponent<ClickTarget>());
        var call = UiCall.To(target, nameof(ClickTarget.Pressed));
        ui.Scene.Destroy(target.SceneObject);
        // A frame runs before the check, so nothing is claimed about Problem within the frame of
        // the destroy.
        ui.Host.Step();
        Assert.Contains("no target", call.Problem(), StringComparison.Ordinal);
    }

    private sealed class Steps : Component
    {
        public void Footstep(int _index)
        {
        }

        /// <summary>
        /// Takes the same int as Footstep and differs in its return type, which alone must
        /// disqualify it.
        /// </summary>
        public int Counted(int _index) => _index;
    }

    [Theory]
    [InlineData("Footstep", false)]
    [InlineData("FootStep", true)] // wrong case
    [InlineData("Counted", true)] // returns a value: not an event receiver
    [InlineData("Missing", true)]
    public void An_animator_lists_the_events_of_its_clips_that_nothing_on_its_object_receives(string function, bool unresolved)
    {
        var walk = new AnimationClip("walk", 1f, true).Event(0.3f, function, 0);
        // This event resolves in every row, so a reported problem can come only from the walk
        // clip.
        var idle = new AnimationClip("idle", 1f, true).Event(0.5f, "Footstep", 1);
        var tree = new BlendTree2D("move", "x", "y").Add(walk, 0f, 1f);
        var controller = new AnimatorController("c");
        controller.AddState("Idle", idle);
        controller.AddState("Move", tree);
        var (host, animator) = AnimTestKit.Host(controller, (_, obj) => obj.AddComponent<Steps>());
        using var _ = host;
        var problems = animator.UnresolvedEvents();
        if (unresolved)
        {
            // The path names layer, state and, for a clip inside a blend tree, the clip:
            // "FootStep" gives "Base Layer/Move (walk): FootStep(int)".
            Assert.Equal($"Base Layer/Move (walk): {function}(int)", Assert.Single(problems));
        }
        else
        {
            Assert.Empty(problems);
        }
    }
}
