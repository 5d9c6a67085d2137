/*
 * Tests the scene list and loading by build index. The host helper registers scenes whose build
 * iterators report progress at each yield, and loads the first at once; tests then ask for another
 * index and step frames to see the swap, a refusal or a failed build. Looper shows whether a scene
 * still runs, since its tick count rises only while its routine is advanced.
 */
using System.Collections;

namespace Gravewick.Engine.Tests.Scenes;

public class SceneLoadingTests
{
    private sealed class Looper : Component
    {
        public int ticks;

        /// <summary>
        /// Starting the routine adds the first tick inside OnStart; later ones come with the
        /// frames.
        /// </summary>
        protected internal override void OnStart() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// The Looper is created after the 0.75 report, so it exists only once the build has been
    /// carried into its last part.
    /// </summary>
    private static IEnumerable<float> SlowBuild(Scene scene, string objectName)
    {
        scene.CreateObject(objectName);
        yield return 0.25f;
        yield return 0.5f;
        yield return 0.75f;
        scene.CreateObject(objectName + "-more").AddComponent<Looper>();
        yield return 1f;
    }

    /// <summary>
    /// Index 4 leaves 2 and 3 empty. The closing step lets the first scene start, so its Looper is
    /// running when a test begins.
    /// </summary>
    private static HeadlessHost HostWithTwoScenes()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register(0, new SceneDefinition("first", s => SlowBuild(s, "one")));
        host.Runtime.Scenes.Register(1, new SceneDefinition("second", s => SlowBuild(s, "two")));
        host.Runtime.Scenes.Register(4, new SceneDefinition("after a gap", s => SlowBuild(s, "four")));
        host.Runtime.Scenes.LoadNow(0);
        host.Step();
        return host;
    }

    [Fact]
    public void Loading_reports_progress_up_to_point_nine_then_replaces_the_scene()
    {
        using var host = HostWithTwoScenes();
        var old = host.Scene!;
        var oldLooper = old.FindFirst<Looper>()!;
        var op = host.Runtime.Scenes.LoadAsync(1)!;
        Assert.False(op.IsDone);

        var seen = new List<float>();
        while (!op.IsDone && seen.Count < 20)
        {
            // Each frame takes the build to its next yield and shows that value times 0.9, so 0.25
            // reads as 0.225 and 1 as 0.9. The fifth frame swaps the scenes and reports 1.
            host.Step();
            seen.Add(op.Progress);
        }

        Assert.True(op.IsDone);
        float[] expected = [0.225f, 0.45f, 0.675f, 0.9f, 1f];
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], seen[i], 4);
        }
        Assert.Equal(1, host.Runtime.Scenes.CurrentBuildIndex);
        Assert.NotNull(host.Scene!.FindByName("two"));
        Assert.True(old.HasEnded);
        Assert.False(oldLooper.Exists());

        int before = oldLooper.ticks;
        host.Step(3);
        Assert.Equal(before, oldLooper.ticks);
        Assert.True(host.Scene!.FindFirst<Looper>()!.ticks > 0);
    }

    [Theory]
    [InlineData(2)] // a gap in the build list
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void An_index_that_names_no_scene_logs_an_error_and_keeps_the_current_scene(int index)
    {
        using var host = HostWithTwoScenes();
        var current = host.Scene!;
        // An index without a scene gives null at once, so the caller has no operation to wait for.
        Assert.Null(host.Runtime.Scenes.LoadAsync(index));
        host.Step(3);
        Assert.Same(current, host.Scene);
        Assert.True(current.IsRunning);
        Assert.True(host.Runtime.Log.HasError($"build index {index}"));
    }

    [Fact]
    public void A_scene_whose_build_fails_is_reported_and_the_old_one_keeps_running()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register(0, SceneDefinition.Of("ok", s => s.CreateObject("fine")));
        host.Runtime.Scenes.Register(1, SceneDefinition.Of("broken", _ => throw new InvalidDataException("bad level file")));
        host.Runtime.Scenes.LoadNow(0);
        // The index is registered, so an operation is returned even though the build throws.
        // IsDone stays false, and the failure is read from the log and the unchanged index.
        var op = host.Runtime.Scenes.LoadAsync(1)!;
        host.Step(3);
        Assert.False(op.IsDone);
        Assert.Equal(0, host.Runtime.Scenes.CurrentBuildIndex);
        Assert.True(host.Runtime.Log.HasError("bad level file"));
    }

    [Fact]
    public void Build_indices_are_explicit_gaps_stay_empty_and_a_taken_index_is_refused()
    {
        using var host = HostWithTwoScenes();
        var scenes = host.Runtime.Scenes;
        Assert.Equal([(0, "first"), (1, "second"), (4, "after a gap")], scenes.Entries.Select(e => (e.Index, e.Scene.Name)));
        Assert.Null(scenes.Definition(3));
        Assert.Equal(4, scenes.IndexOf("after a gap"));
        // Assert.Throws wants the exact type: a taken index gives ArgumentException, a negative
        // one its subclass ArgumentOutOfRangeException.
        Assert.Throws<ArgumentException>(() => scenes.Register(1, SceneDefinition.Of("again", _ => { })));
        Assert.Throws<ArgumentOutOfRangeException>(() => scenes.Register(-1, SceneDefinition.Of("negative", _ => { })));
        Assert.Equal("second", scenes.Definition(1)!.Name);
        Assert.Equal(4, scenes.LoadNow(4).BuildIndex);
    }
}
