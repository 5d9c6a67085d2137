/*
 * Checks a camera shake that runs as a routine: it puts the camera on random spots around its
 * parent's origin while a counter is below the duration, then restores the rest position taken at
 * scene start. Rig builds the scene and steps once so that position is stored. A test starts
 * ShakeCamera with StartRoutine, Record notes the local position at the start and after each
 * frame, and ShakingFrames counts the leading entries away from rest. The later class covers
 * infinite, huge and NaN arguments.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Player;

namespace Gravewick.Game.Tests.Player;

public class CameraShakeTests
{
    /// <summary>
    /// Rest has a Z of -0.2 and a height of 1.6, so shaken spots, which have Z = 0, can't be taken
    /// for it.
    /// </summary>
    private static readonly Vector3 Rest = new(0.1f, 1.6f, -0.2f);

    /// <summary>A camera holder at an odd world pose with the shaking camera resting off its origin, started.</summary>
    private static (HeadlessHost Host, CameraShake Shake) Rig()
    {
        var host = new HeadlessHost();
        CameraShake? shake = null;
        host.NewScene(scene =>
        {
            var holder = scene.CreateObject("CameraHolder");
            holder.Transform.Position = new Vector3(5, 2, 1);
            holder.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
            var camera = scene.CreateObject("Camera", holder.Transform);
            camera.Transform.LocalPosition = Rest;
            shake = camera.AddComponent<CameraShake>();
        });
        host.Step();
        return (host, shake!);
    }

    /// <summary>The camera's local position at the start call and after each of the following frames.</summary>
    private static List<Vector3> Record(HeadlessHost host, CameraShake shake, int frames)
    {
        // The list has frames + 1 entries, because StartRoutine already moves the camera before
        // the first step.
        var seen = new List<Vector3> { shake.Transform.LocalPosition };
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            seen.Add(shake.Transform.LocalPosition);
        }

        return seen;
    }

    /// <summary>
    /// Exact comparison works because the shake puts back the stored value itself. If the camera
    /// never returns to rest, the whole list is counted.
    /// </summary>
    private static int ShakingFrames(List<Vector3> seen) => seen.TakeWhile(p => p != Rest).Count();

    [Theory]
    [InlineData(0.2f, 0.05f)]
    [InlineData(0.5f, 0.3f)]
    [InlineData(0.12f, 1f)]
    public void Shake_jumps_within_the_amplitude_around_the_parent_origin_then_returns_to_rest(float duration, float amplitude)
    {
        var (host, shake) = Rig();
        using var _ = host;
        shake.StartRoutine(shake.ShakeCamera(duration, amplitude));
        var seen = Record(host, shake, 40);

        // At 0.04 s a frame, 0.5 s gives 12.5, so 13 spots, and 0.12 s gives 3. One more is
        // allowed because adding up 0.04 in floats may end just short of the duration.
        int shaking = ShakingFrames(seen);
        // One new spot per frame while the shared counter, which grows by 0.04 s a frame, is below the duration.
        int expected = (int)MathF.Ceiling(duration / host.FrameTime);
        Assert.InRange(shaking, expected, expected + 1);
        foreach (var p in seen.Take(shaking))
        {
            Assert.InRange(p.X, -amplitude, amplitude);
            Assert.InRange(p.Y, -amplitude, amplitude);
            Assert.Equal(0f, p.Z);
        }

        Assert.All(seen.Skip(shaking), p => Assert.Equal(Rest, p));
        Assert.True(seen.Take(shaking).Distinct().Count() == shaking, "the camera did not move to a fresh spot every frame");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_duration_of_zero_or_less_only_restores_the_rest_position(float duration)
    {
        var (host, shake) = Rig();
        using var _ = host;
        // Moved away first, so that a return to Rest can only come from the shake, and it must
        // come within the StartRoutine call.
        shake.Transform.LocalPosition = new Vector3(9, 9, 9);
        shake.StartRoutine(shake.ShakeCamera(duration, 0.5f));
        Assert.Equal(Rest, shake.Transform.LocalPosition);
        Assert.All(Record(host, shake, 5), p => Assert.Equal(Rest, p));
    }

    [Fact]
    public void A_second_shake_restarts_the_shared_counter_so_the_first_runs_past_its_duration()
    {
        var (host, shake) = Rig();
        using var _ = host;
        shake.StartRoutine(shake.ShakeCamera(0.4f, 0.05f));
        var seen = Record(host, shake, 4);
        shake.StartRoutine(shake.ShakeCamera(0.1f, 0.05f));
        // Skipping Record's first entry, the spot at the second start, keeps one entry per frame,
        // so an index in seen is also the number of frames since the first start.
        seen.AddRange(Record(host, shake, 30).Skip(1));

        // The short shake ends first and puts the rest position back for a frame; the first one then moves the camera on.
        int last = seen.FindLastIndex(p => p != Rest);
        Assert.True(seen.IndexOf(Rest) < last, "the short shake never restored the rest position in between");
        // Alone the first shake would stop after 10 frames (0.4 s); restarted at 0.16 s it keeps going well beyond.
        Assert.True(last >= 12, $"the last shaken frame was {last}");
        Assert.All(seen.Skip(last + 1), p => Assert.Equal(Rest, p));
    }

    [Fact]
    public void Shakes_count_scaled_time_so_a_slowed_clock_makes_them_last_longer()
    {
        var (host, shake) = Rig();
        using var _ = host;
        // A frame now counts 0.01 s, so 0.2 s takes 20 frames where full speed takes 5.
        host.Runtime.Time.TimeScale = 0.25f;
        host.Step();
        shake.StartRoutine(shake.ShakeCamera(0.2f, 0.05f));
        int shaking = ShakingFrames(Record(host, shake, 60));
        Assert.InRange(shaking, 20, 21);
    }

    [Fact]
    public void A_shake_run_by_another_component_stops_unrestored_when_that_object_is_deactivated()
    {
        var (host, shake) = Rig();
        using var _ = host;
        var runner = shake.Scene.CreateObject("PlayerHealth").AddComponent<Marker>();
        host.Step();
        // The routine belongs to the runner's object, not the camera's, so deactivating the runner
        // ends it before it can restore the rest position. The 40 frames watched, 1.6 s, outlast
        // the 1 s shake.
        runner.StartRoutine(shake.ShakeCamera(1f, 0.05f));
        host.Step(2);
        runner.SceneObject.SetActive(false);
        var frozen = shake.Transform.LocalPosition;
        Assert.NotEqual(Rest, frozen);
        Assert.All(Record(host, shake, 40), p => Assert.Equal(frozen, p));
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(0.3f, 9f)]
    public void A_shake_after_earlier_ones_ended_runs_on_its_own_values(float earlierDuration, float earlierAmplitude)
    {
        var (host, shake) = Rig();
        using var _ = host;
        // Ended shakes are reused: whatever the earlier ones were, the next must not inherit any of it.
        for (int i = 0; i < 2; i++)
        {
            // Twenty frames last 0.8 s, more than the 0.5 and 0.3 s here, so the earlier shake is
            // over before the next begins.
            shake.StartRoutine(shake.ShakeCamera(earlierDuration, earlierAmplitude));
            Record(host, shake, 20);
        }

        Assert.Equal(Rest, shake.Transform.LocalPosition);
        shake.StartRoutine(shake.ShakeCamera(0.12f, 0.02f));
        var seen = Record(host, shake, 20);
        int shaking = ShakingFrames(seen);
        Assert.InRange(shaking, 3, 4);
        Assert.All(seen.Take(shaking), p => Assert.True(MathF.Abs(p.X) <= 0.02f && MathF.Abs(p.Y) <= 0.02f, $"shaken to {p}"));
        Assert.All(seen.Skip(shaking), p => Assert.Equal(Rest, p));
    }

    [Fact]
    public void The_rest_position_is_the_one_at_scene_start_not_a_later_one()
    {
        var (host, shake) = Rig();
        using var _ = host;
        shake.Transform.LocalPosition = new Vector3(0, 1, 0);
        shake.StartRoutine(shake.ShakeCamera(0.08f, 0.05f));
        Assert.Equal(Rest, Record(host, shake, 10)[^1]);
    }

    private sealed class Marker : Component
    {
    }

    [Fact]
    public void A_shake_started_inside_a_physics_step_counts_frame_time_like_one_started_from_a_frame_update()
    {
        int FramesShaking(bool fromPhysicsStep)
        {
            var (host, shake) = Rig();
            using var _ = host;
            // Small physics steps make a step's time plainly different from the frame's.
            host.Runtime.Time.FixedDeltaTime = 0.005f;
            // The shake of 0.18 s is 4.5 frames long, so rounding can't tip the count of five. A
            // counter fed 0.005 s at a time would need 36.
            var starter = shake.SceneObject.AddComponent<ShakeStarter>();
            starter.shake = shake;
            starter.fromPhysicsStep = fromPhysicsStep;
            host.Step();
            Assert.True(starter.started);
            return ShakingFrames(Record(host, shake, 40));
        }

        Assert.Equal(FramesShaking(fromPhysicsStep: false), FramesShaking(fromPhysicsStep: true));
    }

    /// <summary>
    /// Starts the shake once, from the hook chosen by fromPhysicsStep. The started flag is needed
    /// because the hooks go on running, with several physics steps to a frame at 0.005 s.
    /// </summary>
    private sealed class ShakeStarter : Component
    {
        public CameraShake? shake;
        public bool fromPhysicsStep;
        public bool started;

        protected override void OnFixedUpdate()
        {
            if (fromPhysicsStep)
            {
                Start();
            }
        }

        protected override void OnUpdate()
        {
            if (!fromPhysicsStep)
            {
                Start();
            }
        }

        private void Start()
        {
            if (!started)
            {
                started = true;
                shake!.StartRoutine(shake.ShakeCamera(0.18f, 0.05f));
            }
        }
    }
}

/// <summary>
/// Infinite or huge values are cut to the limits, with the shake still running; NaN in either place
/// is refused, so the camera never leaves rest. expectedSeconds is the length that remains, 0 for a
/// refusal.
/// </summary>
public class CameraShakeLimitTests
{
    [Theory]
    [InlineData(float.PositiveInfinity, 0.1f, CameraShake.MaximumDuration, true)]
    [InlineData(1e30f, 0.1f, CameraShake.MaximumDuration, true)]
    [InlineData(0.5f, float.PositiveInfinity, 0.5f, true)]
    [InlineData(float.NaN, 0.1f, 0f, false)]
    [InlineData(0.5f, float.NegativeInfinity, 0.5f, true)]
    [InlineData(0.5f, float.NaN, 0f, false)]
    public void A_shake_beyond_the_limits_is_cut_or_refused_with_one_error_and_always_ends(float duration, float amplitude, float expectedSeconds, bool shakes)
    {
        var host = new HeadlessHost();
        using var _ = host;
        CameraShake? shake = null;
        var rest = new Vector3(0.1f, 1.6f, -0.2f);
        host.NewScene(scene =>
        {
            var camera = scene.CreateObject("Camera");
            camera.Transform.LocalPosition = rest;
            shake = camera.AddComponent<CameraShake>();
        });
        host.Step();
        shake!.StartRoutine(shake.ShakeCamera(duration, amplitude));
        int frames = 0;
        bool moved = false;
        // The cap of 1000 frames, 40 s, ends the loop if a shake never does, and the rest check
        // below then fails.
        while (frames < 1000)
        {
            host.Step();
            frames++;
            var p = shake.Transform.LocalPosition;
            Assert.True(Mathx.IsFinite(p));
            Assert.InRange(MathF.Abs(p.X), 0f, CameraShake.MaximumAmplitude);
            // A refused shake is found at rest after the first frame, so moved stays false and
            // frames is 1, inside the two frames allowed below.
            if (p == rest)
            {
                break;
            }

            moved = true;
        }

        Assert.Equal(shakes, moved);
        Assert.Equal(rest, shake.Transform.LocalPosition);
        Assert.InRange(frames * host.FrameTime, expectedSeconds, expectedSeconds + (2 * host.FrameTime));
        Assert.Single(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
