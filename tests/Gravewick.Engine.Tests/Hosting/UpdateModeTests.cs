/*
 * Checks how a component's UpdateMode, pausing and a zero time scale decide which components
 * start, update and count down their waits. The tests share Ticker, which counts its starts,
 * updates, late updates and finished waits, and compare one left in the default mode with one set
 * to run while paused. The last test loads a scene from a paused game and expects it to run
 * unpaused.
 */
using System.Collections;

namespace Gravewick.Engine.Tests.Hosting;

public class UpdateModeTests
{
    private sealed class Ticker : Component
    {
        public int starts;
        public int updates;
        public int lateUpdates;
        public int ticks;

        protected internal override void OnStart()
        {
            starts++;
            StartRoutine(Tick());
        }

        protected internal override void OnUpdate() => updates++;

        protected internal override void OnLateUpdate() => lateUpdates++;

        private IEnumerator Tick()
        {
            while (true)
            {
                // The wait comes before the count, so starting the routine adds no tick by itself.
                yield return new WaitForSeconds(0.2f);
                ticks++;
            }
        }
    }

    public static TheoryData<string> Freezes => new() { "paused", "time scale 0" };

    [Theory]
    [MemberData(nameof(Freezes))]
    public void A_component_that_runs_while_paused_keeps_updating_and_counts_its_waits_in_real_time(string freeze)
    {
        using var host = new HeadlessHost();
        Ticker normal = null!, menu = null!;
        host.NewScene(s =>
        {
            normal = s.CreateObject("game").AddComponent<Ticker>();
            menu = s.CreateObject("menu").AddComponent<Ticker>();
            menu.UpdateMode = UpdateMode.WhilePaused;
        });
        // One normal frame starts both components and their routines, so the freeze catches
        // routines already under way.
        host.Step();
        if (freeze == "paused")
        {
            host.Runtime.IsPaused = true;
        }
        else
        {
            host.Runtime.Time.TimeScale = 0f;
        }

        var (normalUpdates, normalTicks, menuUpdates, menuTicks, menuLate) = (normal.updates, normal.ticks, menu.updates, menu.ticks, menu.lateUpdates);
        host.RunFor(1f); // 25 frames, 1 s of real time
        Assert.Equal(normalTicks, normal.ticks);
        Assert.Equal(menuUpdates + 25, menu.updates);
        Assert.Equal(menuLate + 25, menu.lateUpdates);
        // One second holds five waits of 0.2 s, but a wait can only end on a frame. If rounding
        // stretches it from five frames to six, 25 frames fit only four.
        Assert.InRange(menu.ticks - menuTicks, 4, 5);
        if (freeze == "paused")
        {
            Assert.Equal(normalUpdates, normal.updates);
        }
        else
        {
            // At time scale 0 every component still gets its frame calls, only with no time passing.
            Assert.Equal(normalUpdates + 25, normal.updates);
        }
    }

    [Fact]
    public void While_paused_only_components_that_run_paused_start_the_rest_start_after_resuming()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        host.Step();
        host.Runtime.IsPaused = true;
        var menu = scene.CreateObject("menu").AddComponent<Ticker>();
        // Set before the first frame after creation, because the mode decides whether the
        // component may start during the pause.
        menu.UpdateMode = UpdateMode.WhilePaused;
        var game = scene.CreateObject("game").AddComponent<Ticker>();
        var doomed = scene.CreateObject("doomed");
        scene.Destroy(doomed);
        host.Step(3);
        // Three paused frames still give a single start, and the default-mode component stays
        // unstarted until the game resumes.
        Assert.Equal((1, 0), (menu.starts, game.starts));
        Assert.False(doomed.Exists()); // destruction requests are carried out in paused frames too
        host.Runtime.IsPaused = false;
        host.Step();
        // The first resumed frame both starts the waiting component and gives it its first update.
        Assert.Equal((1, 1, 1), (menu.starts, game.starts, game.updates));
    }

    [Fact]
    public void A_scene_loaded_from_a_paused_game_starts_unpaused()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register(0, SceneDefinition.Of("menu", s => s.CreateObject("menu").AddComponent<Ticker>()));
        host.NewScene();
        host.Step();
        host.Runtime.IsPaused = true;
        Assert.NotNull(host.Runtime.Scenes.LoadAsync(0));
        // Loading has to progress through paused frames. Scene is read again on each check because
        // the swap replaces it.
        Assert.True(host.RunUntil(() => host.Scene!.Name == "menu", 1f));
        Assert.False(host.Runtime.IsPaused);
        // The frame that swapped the scene in already ran it unpaused.
        Assert.Equal(1, host.Scene!.FindFirst<Ticker>()!.updates);
    }
}
