/*
 * Runs a small scene with a counting component, a falling ball, a playing sound and an object due
 * for destruction, then compares snapshots across a pause. The values are taken just before
 * pausing, must be unchanged after two seconds of paused frames, and must move on after one second
 * of running again. The audio backend is a recording one, so the live voices can be inspected.
 */
using System.Collections;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Tests.Audio;

namespace Gravewick.Engine.Tests.Hosting;

public class PauseTests
{
    private sealed class Counter : Component
    {
        public int updates;
        public int fixedSteps;
        public int routineSteps;

        protected internal override void OnStart() => StartRoutine(Tick());

        protected internal override void OnUpdate() => updates++;

        protected internal override void OnFixedUpdate() => fixedSteps++;

        private IEnumerator Tick()
        {
            while (true)
            {
                // Counts before waiting, so the first step comes as soon as the routine starts,
                // then one follows about every 0.1 s of game time.
                routineSteps++;
                yield return new WaitForSeconds(0.1f);
            }
        }
    }

    [Fact]
    public void A_paused_game_freezes_time_updates_routines_physics_destruction_and_sound_then_goes_on()
    {
        using var host = new HeadlessHost();
        var device = new RecordingBackend();
        host.Runtime.Services.Set<IAudioBackend>(device);
        Counter counter = null!;
        SceneObject shell = null!, ball = null!;
        AudioSource speaker = null!;
        host.NewScene(s =>
        {
            counter = s.CreateObject("counter").AddComponent<Counter>();
            shell = s.CreateObject("shell");
            ball = s.CreateObject("ball");
            ball.Transform.Position = new System.Numerics.Vector3(0, 10, 0);
            ball.AddComponent<SphereCollider>().Radius = 0.2f;
            ball.AddComponent<Rigidbody>();
            speaker = s.CreateObject("speaker").AddComponent<AudioSource>();
        });
        host.Step();
        // Two frames of 0.04 s pass before the pause, leaving about 0.42 s of the delay. The
        // paused 2 s would use that up if they counted; the 1 s after resuming does.
        host.Scene!.Destroy(shell, 0.5f);
        speaker.Clip = new AudioClip("tone", new float[4000], 1000);
        speaker.Play();
        host.Step(2);

        var time = host.Runtime.Time.Time;
        var (updates, steps, routine) = (counter.updates, counter.fixedSteps, counter.routineSteps);
        var height = ball.Transform.Position.Y;
        var played = speaker.PlaybackTime;

        host.Runtime.IsPaused = true;
        host.RunFor(2f);
        // Exact equality is intended here and below: even a tiny advance per paused frame has to
        // fail.
        Assert.Equal(time, host.Runtime.Time.Time);
        Assert.Equal((updates, steps, routine), (counter.updates, counter.fixedSteps, counter.routineSteps));
        Assert.Equal(height, ball.Transform.Position.Y);
        Assert.True(shell.Exists());
        Assert.Equal(played, speaker.PlaybackTime);
        Assert.True(speaker.IsPlaying);
        Assert.NotEmpty(device.Live);
        // A paused voice stays live with its pitch at 0 instead of being stopped, which lets
        // playback go on from the same place.
        Assert.All(device.Live.Values, v => Assert.Equal(0f, v.Pitch));

        host.Runtime.IsPaused = false;
        host.RunFor(1f);
        Assert.True(counter.updates > updates && counter.fixedSteps > steps && counter.routineSteps > routine);
        Assert.True(ball.Transform.Position.Y < height);
        Assert.False(shell.Exists());
        Assert.True(speaker.PlaybackTime > played);
        // The clock went on from where it stopped, without a burst of the paused time.
        Assert.Equal(time + 1f, host.Runtime.Time.Time, 3);
    }
}
