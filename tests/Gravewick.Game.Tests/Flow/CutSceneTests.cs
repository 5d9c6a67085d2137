/*
 * Checks when a CutScene hands over to the next scene: at the end of its length, on a press, or
 * not at all without a game manager. Most tests use Rig, whose menu scene holds a cut scene
 * leading to the level scene, and watch HasMovedOn for the decision and the scene's build index
 * for the finished load.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Flow;

namespace Gravewick.Game.Tests.Flow;

public class CutSceneTests
{
    private static FlowRig Rig(float videoLength) => new(extra: (s, index) =>
    {
        // The callback receives each scene's index. Only the menu gets a cut scene, so the level
        // does not start another load once it is reached.
        if (index == FlowRig.Menu)
        {
            var cut = s.CreateObject("CutScene").AddComponent<CutScene>();
            cut.videoLength = videoLength;
            cut.nextSceneIndex = FlowRig.Level;
        }
    });

    [Fact]
    public void A_zero_length_cut_scene_starts_its_load_on_the_first_frame_after_it_starts()
    {
        using var rig = Rig(0f);
        rig.Scenes.LoadNow(FlowRig.Menu);
        var cut = rig.Scene.FindFirst<CutScene>()!;
        // The first frame only starts the component; its clock is first compared with the length
        // on the second, so even a length of 0 does not move on here.
        rig.Host.Step();
        Assert.False(cut.HasMovedOn);
        rig.Host.Step();
        Assert.True(cut.HasMovedOn);
        Assert.True(rig.LoadingScreenShown);
        Assert.True(rig.Host.RunUntil(() => rig.Scene.BuildIndex == FlowRig.Level, 1f));
    }

    [Theory]
    [InlineData(0.04f)]
    [InlineData(0.0167f)]
    public void The_cut_scene_lasts_its_length_in_game_time_then_loads_the_next_scene(float frameTime)
    {
        using var rig = Rig(2f);
        rig.Host.FrameTime = frameTime;
        rig.Time.TimeScale = 0.5f;
        rig.Start(FlowRig.Menu);
        var cut = rig.Scene.FindFirst<CutScene>()!;
        double start = rig.Time.TimeAsDouble;
        // The game manager's start-up put the clock back to 1, so game time is real time.
        Assert.Equal(1f, rig.Time.TimeScale);
        Assert.True(rig.Host.RunUntil(() => cut.HasMovedOn, 3f));
        // The end is noticed on a whole frame: 2 s is 50 frames of 0.04 s but about 119.8 of
        // 0.0167 s. One frame either way also absorbs rounding.
        Assert.InRange(rig.Time.TimeAsDouble - start, 2.0 - frameTime, 2.0 + frameTime);
        Assert.True(rig.Host.RunUntil(() => rig.Scene.BuildIndex == FlowRig.Level, 1f));
    }

    public static TheoryData<string> Skips => new() { "Jump", "Fire1", "Pause", "pointer" };

    [Theory]
    [MemberData(nameof(Skips))]
    public void A_press_skips_to_the_next_scene_once(string how)
    {
        // 30 s is far longer than the test runs, so only the press can end the cut scene.
        using var rig = Rig(30f);
        rig.Start(FlowRig.Menu);
        var cut = rig.Scene.FindFirst<CutScene>()!;
        rig.Host.RunFor(0.5f);
        Assert.False(cut.HasMovedOn);
        int activations = 0;
        // Subscribed after the menu has started, so its own activation is not counted.
        rig.Scenes.SceneActivated += _ => activations++;
        if (how == "pointer")
        {
            rig.Host.Input.Pointer(1, new Vector2(480, 270));
        }
        else
        {
            rig.Host.Input.Tap(how);
        }

        rig.Host.Step();
        Assert.True(cut.HasMovedOn);
        Assert.True(rig.LoadingScreenShown);
        rig.Host.Input.Reset();
        // A second press while the load is under way; the reset before it makes this a new press.
        // It must not start another load, and the extra second run below gives one time to show
        // up.
        rig.Host.Input.Tap("Jump");
        Assert.True(rig.Host.RunUntil(() => rig.Scene.BuildIndex == FlowRig.Level, 1f));
        rig.Host.RunFor(1f);
        // One load only: the level is not replaced a second time.
        Assert.Equal(FlowRig.Level, rig.Scene.BuildIndex);
        Assert.Equal(1, activations);
    }

    [Fact]
    public void Esc_in_a_cut_scene_moves_on_instead_of_pausing()
    {
        using var rig = Rig(30f);
        rig.Start(FlowRig.Menu);
        var cut = rig.Scene.FindFirst<CutScene>()!;
        // The desktop pauses on Esc before the frame that reports it.
        rig.Host.Runtime.IsPaused = true;
        rig.Host.Input.Tap(InputSystem.PauseButton);
        // The press has to be handled although the runtime is paused, and handling it must also
        // lift the pause, or the load would begin in a paused game.
        rig.Host.Step();
        Assert.True(cut.HasMovedOn);
        Assert.False(rig.Host.Runtime.IsPaused);
        Assert.True(rig.Host.RunUntil(() => rig.Scene.BuildIndex == FlowRig.Level, 1f));
    }

    [Fact]
    public void A_pause_holds_the_cut_scene_clock()
    {
        using var rig = Rig(1f);
        rig.Start(FlowRig.Menu);
        var cut = rig.Scene.FindFirst<CutScene>()!;
        rig.Host.Runtime.IsPaused = true;
        // Three times the cut scene's length passes while paused. None of it may count, so after
        // resuming nearly the full second is still to run, with 1.1 s allowed.
        rig.Host.RunFor(3f);
        Assert.False(cut.HasMovedOn);
        rig.Host.Runtime.IsPaused = false;
        Assert.True(rig.Host.RunUntil(() => cut.HasMovedOn, 1.1f));
    }

    [Fact]
    public void Without_a_game_manager_the_cut_scene_stays_open_and_says_why()
    {
        // A bare host is used because FlowRig supplies a game manager, which the cut scene needs
        // to load the next scene. Without one it must log an error and leave the scene running.
        using var host = new HeadlessHost();
        var scene = host.NewScene(s =>
        {
            var cut = s.CreateObject("CutScene").AddComponent<CutScene>();
            cut.videoLength = 0.5f;
            cut.nextSceneIndex = 1;
        });
        host.RunFor(2f);
        Assert.Same(scene, host.Scene);
        Assert.True(scene.IsRunning);
        Assert.True(host.Runtime.Log.HasError("no GameManager"));
    }
}
