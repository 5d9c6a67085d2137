/*
 * Runs the game manager in the small scenes of FlowRig and checks what it does at start, when a
 * level is won or lost, and when it loads a scene or quits. Tests start a scene, call the manager
 * as a button or the game would, then step frames and read the result from the clock, the
 * settings, the screens or the current scene. Values the manager must find at start are put in
 * place before the scene is started, since its first frame is when it picks them up.
 */
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Game.Content.Sounds;
using Gravewick.Game.Player;

namespace Gravewick.Game.Tests.Flow;

public class GameManagerTests
{
    [Fact]
    public void Start_up_asks_for_the_screen_hides_both_screens_and_resets_the_clock()
    {
        using var rig = new FlowRig();
        // Slow-motion values are set beforehand, so the normal ones found after the start must
        // have been written by it.
        rig.Time.TimeScale = 0.3f;
        rig.Time.FixedDeltaTime = 0.006f;
        rig.Start(FlowRig.Level);
        Assert.False(rig.LoadingScreenShown);
        Assert.False(rig.EndScreenShown);
        Assert.Equal(1f, rig.Time.TimeScale);
        Assert.Equal(0.02f, rig.Time.FixedDeltaTime);
        Assert.Equal((969, 540, true), (rig.Host.Runtime.Application.ScreenWidth, rig.Host.Runtime.Application.ScreenHeight, rig.Host.Runtime.Application.FullScreen));
    }

    [Fact]
    public void Stored_volume_reaches_every_source_present_at_start_and_no_later_one()
    {
        var settings = SettingsStore.InMemory(new Log());
        settings.SetFloat("Volume", 0.25f);
        using var rig = new FlowRig(settings: settings, extra: (s, _) =>
        {
            s.CreateObject("Radio").AddComponent<AudioSource>();
            var holstered = s.CreateObject("Holstered Gun");
            holstered.AddComponent<AudioSource>();
            // An inactive object keeps its source out of an ordinary search, so this one shows
            // that the volume reaches inactive sources too.
            holstered.SetActive(false);
        });
        var manager = rig.Start(FlowRig.Level);
        Assert.All(rig.Scene.FindAllIncludingInactive<AudioSource>(), s => Assert.Equal(0.25f, s.Volume));

        var late = rig.Scene.CreateObject("Late").AddComponent<AudioSource>();
        late.Volume = 0.9f;
        settings.SetFloat("Volume", 0.5f);
        manager.SetVolume();
        // The manager writes to the sources it found at start. The late one keeps its 0.9, while
        // the radio following to 0.5 proves that SetVolume did run.
        Assert.Equal(0.9f, late.Volume);
        Assert.Equal(0.5f, rig.Scene.FindByName("Radio")!.GetComponent<AudioSource>()!.Volume);
    }

    [Theory]
    [InlineData(3, 5, 5)]
    [InlineData(3, 2, 3)]
    [InlineData(3, 3, 3)]
    public void Completing_a_level_never_lowers_the_stored_progress(int levelIndex, int stored, int expected)
    {
        // The stored number ends as the larger of the two: level 3 over a stored 2 gives 3, but
        // over a stored 5 it stays 5, so replaying an early level costs no progress.
        using var rig = new FlowRig();
        rig.Settings.SetInt("LevelsCompleted", stored);
        var manager = rig.Start(FlowRig.Level);
        manager.currentLevelIndex = levelIndex;
        manager.OnLevelCompleted();
        Assert.Equal(expected, rig.Settings.GetInt("LevelsCompleted"));
        Assert.True(rig.EndScreenShown);
        Assert.True(manager.LevelWasCompleted);
    }

    [Fact]
    public void A_level_outside_the_story_never_writes_progress()
    {
        using var rig = new FlowRig();
        var manager = rig.Start(FlowRig.Menu);
        Assert.Equal(0, manager.CurrentLevelIndex);
        // Saving clears the dirty mark, so if it is set at the end, completing the level must have
        // written something.
        rig.Settings.Save();
        manager.OnLevelCompleted();
        Assert.Equal(0, rig.Settings.Count);
        Assert.False(rig.Settings.IsDirty);
    }

    [Theory]
    [InlineData(0.04f)]
    [InlineData(0.0167f)]
    public void The_end_screen_comes_three_seconds_of_game_time_after_game_over_with_bullet_time_over_the_first_half(float frameTime)
    {
        TimeController? controller = null;
        using var rig = new FlowRig(frameTime, extra: (s, _) =>
        {
            var timeRig = s.CreateObject("TimeRig");
            timeRig.AddComponent<AudioSource>();
            controller = timeRig.AddComponent<TimeController>();
            controller.heartBeatClip = SoundLibrary.Shared.Heartbeat;
        });
        var manager = rig.Start(FlowRig.Level);
        controller!.isSlow = true;
        double start = rig.Time.TimeAsDouble;
        // Both clocks are read because they drift apart in slow motion. If the scale stood at 0.3
        // for the first 1.5 s of game time, that half would take 5 s of real time and the whole
        // wait 6.5 s, well above the 4 s asked for below.
        double realStart = rig.Time.UnscaledTimeAsDouble;
        manager.OnGameOver();
        Assert.True(manager.GameIsOver);
        // NaN stands for "not released yet", so the first frame that finds slow motion off is the
        // one recorded.
        double releasedAt = double.NaN;
        while (!rig.EndScreenShown)
        {
            rig.Host.Step();
            double elapsed = rig.Time.TimeAsDouble - start;
            if (double.IsNaN(releasedAt) && !controller.isSlow)
            {
                releasedAt = elapsed;
            }

            // Also ends the loop: without this bound a screen that never came would keep the test
            // running for ever.
            Assert.True(elapsed < 3.0 + frameTime, $"no end screen after {elapsed} s of game time");
            // Compares both ways in each frame, so the screen may come neither early nor late. The
            // small allowance covers rounding in the summed frame times.
            Assert.True(rig.EndScreenShown == elapsed >= 3.0 - 1e-5, $"end screen {rig.EndScreenShown} at {elapsed} s");
        }

        // The release is seen only at the end of a frame, so it may appear up to one frame late.
        Assert.InRange(releasedAt, 1.5, 1.5 + frameTime);
        // The slow first half stretches the wait in real time.
        Assert.True(rig.Time.UnscaledTimeAsDouble - realStart > 4.0);
        rig.Host.RunFor(3f);
        Assert.True(rig.EndScreenShown);
        Assert.Equal(1f, rig.Time.TimeScale);
    }

    [Fact]
    public void A_scene_left_in_slow_motion_starts_the_next_at_full_speed()
    {
        TimeController? controller = null;
        using var rig = new FlowRig(extra: (s, index) =>
        {
            // The menu scene gets no time controller, so the full speed found there must come from
            // its game manager starting.
            if (index == FlowRig.Level)
            {
                var timeRig = s.CreateObject("TimeRig");
                timeRig.AddComponent<AudioSource>();
                controller = timeRig.AddComponent<TimeController>();
            }
        });
        var manager = rig.Start(FlowRig.Level);
        controller!.isSlow = true;
        rig.Host.RunFor(2f);
        Assert.Equal(0.3f, rig.Time.TimeScale);
        // The physics step shrinks with the time scale: 0.02 times 0.3 is 0.006, compared to six
        // places because of float rounding.
        Assert.Equal(0.006f, rig.Time.FixedDeltaTime, 6);

        manager.LoadScene(FlowRig.Menu);
        Assert.True(rig.LoadingScreenShown);
        Assert.True(rig.Host.RunUntil(() => rig.Scene.BuildIndex == FlowRig.Menu, 2f));
        // The new scene has to run its first frame before its manager has reset the clock.
        rig.Host.Step();
        Assert.Equal(1f, rig.Time.TimeScale);
        Assert.Equal(0.02f, rig.Time.FixedDeltaTime);
        Assert.False(rig.LoadingScreenShown);
    }

    [Fact]
    public void The_bar_shows_the_load_progress_over_nine_tenths()
    {
        using var rig = new FlowRig();
        var manager = rig.Start(FlowRig.Menu);
        var bar = manager.loadingBar!;
        var oldScene = rig.Scene;
        manager.LoadScene(FlowRig.Slow);
        Assert.True(rig.LoadingScreenShown);
        Assert.Equal(0f, bar.Value);
        var seen = new List<float>();
        while (rig.Scene == oldScene)
        {
            rig.Host.Step();
            // Asked again after the step, because the step may have swapped the scene, and the bar
            // belongs to the manager of the old one.
            if (rig.Scene == oldScene)
            {
                seen.Add(bar.Value);
            }
        }

        // Builder progress 0.25 .. 1 is load progress 0.225 .. 0.9: the bar shows 0.45 as half and 0.9 as full.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], seen.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void Two_loads_drive_one_bar_and_both_go_through()
    {
        using var rig = new FlowRig();
        var manager = rig.Start(FlowRig.Level);
        var bar = manager.loadingBar!;
        manager.LoadScene(FlowRig.Slow);
        manager.LoadScene(FlowRig.Menu);
        rig.Host.Step();
        // The later routine writes last: the one-step menu load is ready, so the bar is full.
        Assert.Equal(1f, bar.Value);
        rig.Host.Step();
        Assert.Equal(FlowRig.Menu, rig.Scene.BuildIndex);
        // The slow load still finishes although the scene that asked for it has been replaced by
        // the menu.
        Assert.True(rig.Host.RunUntil(() => rig.Scene.BuildIndex == FlowRig.Slow, 2f));
    }

    [Fact]
    public void Replay_reloads_the_same_level_through_the_loading_screen()
    {
        using var rig = new FlowRig();
        var manager = rig.Start(FlowRig.Level);
        var first = rig.Scene;
        manager.Replay();
        Assert.True(rig.LoadingScreenShown);
        // The level is loaded over itself and keeps its build index, so only the scene object can
        // show that a reload took place.
        Assert.True(rig.Host.RunUntil(() => rig.Scene != first, 2f));
        Assert.Equal(FlowRig.Level, rig.Scene.BuildIndex);
        Assert.True(first.HasEnded);
    }

    [Fact]
    public void Loading_an_index_outside_the_build_list_says_so_and_gives_the_screen_back()
    {
        using var rig = new FlowRig();
        var manager = rig.Start(FlowRig.Level);
        var scene = rig.Scene;
        // FlowRig registers the indices 0 to 2, so 7 has no scene behind it.
        manager.LoadScene(7);
        Assert.True(rig.Log.HasError("build index 7"));
        Assert.False(rig.LoadingScreenShown);
        rig.Host.RunFor(1f);
        Assert.Same(scene, rig.Scene);
        Assert.True(scene.IsRunning);
    }

    [Fact]
    public void Quit_ends_the_application()
    {
        using var rig = new FlowRig();
        rig.Start(FlowRig.Level).Quit();
        Assert.True(rig.Host.Runtime.Application.QuitRequested);
    }
}
