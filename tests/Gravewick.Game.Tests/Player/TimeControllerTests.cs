/*
 * Checks bullet time: how the controller eases the game clock down to the slow scale and back, and
 * how the physics step, sounds, button tint and screen effects go along with it. The Rig builds
 * the scene and runs one frame, so tests start with a running controller at normal speed. They
 * then switch the state, by tapping the "TimeController" input or setting isSlow, step the host
 * and read the clock. The frame time is fixed by the host, which is what lets the tests predict
 * the scale frame by frame.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Content.Sounds;
using Gravewick.Game.Player;

namespace Gravewick.Game.Tests.Player;

public class TimeControllerTests
{
    /// <summary>
    /// The tint the button is built with. The controller has to bring it back when bullet time
    /// ends.
    /// </summary>
    private static readonly Color Resting = new(1f, 1f, 1f, 0.2f);
    private static readonly Color Lit = new(0.9f, 0.1f, 0.1f, 0.8f);

    /// <summary>A bullet-time rig with a heartbeat source, a tinted button, a camera with effects and one other sound.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The extra callback runs last in the scene setup and before the first frame, so objects
        /// it adds live through the same frames as the rest. Without a camera, Post stays null.
        /// </summary>
        public Rig(float frameTime = 0.04f, float slowTimeScale = 0.3f, bool camera = true, Action<Scene>? extra = null)
        {
            Host = new HeadlessHost(frameTime);
            Host.NewScene(s =>
            {
                var rig = s.CreateObject("TimeRig");
                Heartbeat = rig.AddComponent<AudioSource>();
                Controller = rig.AddComponent<TimeController>();
                Controller.slowTimeScale = slowTimeScale;
                Controller.pitch = 0.8f;
                Controller.heartBeatClip = SoundLibrary.Shared.Heartbeat;
                Controller.activeColor = Lit;
                var canvas = Ui.Canvas(s);
                Button = Ui.RawImage(canvas, "Bullet Time Button", new Rect(24, 214, 72, 72), null, Resting);
                Controller.timeControllerButtonUI = Button;
                if (camera)
                {
                    var cam = s.CreateObject("Camera");
                    cam.AddComponent<Camera>();
                    Post = cam.AddComponent<PostEffect>();
                    cam.AddComponent<CameraEffects>().vignetteAndChromaticAberration = Post;
                }

                // Stands for the sounds that do not belong to the controller. Its pitch should
                // follow the clock, while the heartbeat keeps its own.
                Other = s.CreateObject("Drone").AddComponent<AudioSource>();
                Other.Clip = SoundLibrary.Shared.AmbientDrone;
                Other.Loop = true;
                Other.PlayOnEnable = true;
                extra?.Invoke(s);
            });
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public GameTime Time => Host.Runtime.Time;

        public TimeController Controller { get; private set; } = null!;

        public AudioSource Heartbeat { get; private set; } = null!;

        public AudioSource Other { get; private set; } = null!;

        public RawImage Button { get; private set; } = null!;

        public PostEffect? Post { get; private set; }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Worked for 0.04 s: 0.96^29 is 0.306 and 0.96^30 is 0.294, so frame 30 hits the floor of 0.3.
    /// Going back, 0.3 * 1.04^28 is 0.8996, just short of 0.9, and frame 29 passes it.
    /// </summary>
    public static TheoryData<float, int, int> Ramps => new()
    {
        // frame time, frames to reach the slow scale, frames back to the snap at 0.9
        { 0.04f, 30, 29 },
        { 0.0167f, 72, 67 },
    };

    [Theory]
    [MemberData(nameof(Ramps))]
    public void The_clock_falls_and_rises_geometrically_by_the_frame_time(float frameTime, int framesDown, int framesUp)
    {
        using var rig = new Rig(frameTime);
        rig.Host.Input.Tap("TimeController");
        double expected = 1.0;
        for (int frame = 1; frame <= framesDown; frame++)
        {
            rig.Host.Step();
            // The scale moves by the frame's scaled time, which is the scale times the frame time.
            // That makes each frame a multiplication: 1, 0.96, 0.9216 and so on, held at 0.3.
            expected = Math.Max(expected * (1.0 - frameTime), 0.3);
            Assert.Equal(expected, rig.Time.TimeScale, 4);
            // An exact comparison works because the floor is assigned, not approached. It must be
            // reached on the last frame of the ramp and not before.
            Assert.Equal(frame == framesDown, rig.Time.TimeScale == 0.3f);
        }

        rig.Host.Step(5);
        Assert.Equal(0.3f, rig.Time.TimeScale);

        rig.Controller.isSlow = false;
        for (int frame = 1; frame <= framesUp; frame++)
        {
            rig.Host.Step();
            expected *= 1.0 + frameTime;
            // The last frame is left out, since the scale then jumps to 1 instead of taking the
            // next product.
            if (frame < framesUp)
            {
                Assert.Equal(expected, rig.Time.TimeScale, 4);
                Assert.True(rig.Time.TimeScale < 0.9f);
            }
        }

        Assert.Equal(1f, rig.Time.TimeScale);
    }

    [Theory]
    [InlineData(0.04f)]
    [InlineData(0.0167f)]
    public void Physics_steps_fifty_times_a_real_second_and_the_world_moves_at_the_time_scale(float frameTime)
    {
        Rigidbody? slowBody = null;
        using var slow = new Rig(frameTime, extra: s => slowBody = FallingCrate(s));
        slow.Controller.isSlow = true;
        slow.Host.RunUntil(() => slow.Time.TimeScale == 0.3f, 5f);
        // Position and speed are taken after the ramp, because the crate has been falling all
        // through it.
        var startY = slowBody!.Transform.Position.Y;
        var startSpeed = slowBody.Velocity.Y;
        var counter = slow.Host.Scene!.CreateObject("Counter").AddComponent<StepCounter>();
        slow.Host.RunFor(0.5f);

        // The fixed step shrinks with the scale, from 0.02 s to 0.006 s. That keeps the rate per
        // real second at fifty, so half a second should count about 25 steps.
        Assert.Equal(0.3f * TimeController.NormalFixedStep, slow.Time.FixedDeltaTime, 6);
        // Half a real second at 0.3 is 0.15 s of game time in 7.5 steps of 0.006 s.
        Assert.InRange(counter.Steps, 24, 26);
        float slowDrop = startY - slowBody.Transform.Position.Y;
        float gameTime = 0.5f * 0.3f;
        // Free fall from a moving start, v * t + g * t² / 2. The speed is negative on the way
        // down, hence the sign. The band of 15 percent leaves room for stepwise integration.
        float expectedDrop = (-startSpeed * gameTime) + (0.5f * 9.81f * gameTime * gameTime);
        Assert.InRange(slowDrop, expectedDrop * 0.85f, expectedDrop * 1.15f);
        // The same fall over the full 0.5 s. At scale 0.3 the speed term shrinks to 0.3 and the
        // gravity term to 0.09, so the slow drop stays under 0.3 of this one, or 0.345 with the
        // tolerance.
        float fullSpeedDrop = (-startSpeed * 0.5f) + (0.5f * 9.81f * 0.25f);
        Assert.True(slowDrop < fullSpeedDrop * 0.4f, $"slow motion dropped {slowDrop} m against {fullSpeedDrop} m at full speed");
    }

    [Fact]
    public void Every_other_sound_follows_the_last_frames_time_scale_and_the_heartbeat_comes_in_only_when_slow()
    {
        using var rig = new Rig();
        rig.Host.Step(3);
        Assert.True(rig.Heartbeat.IsPlaying);
        Assert.Same(SoundLibrary.Shared.Heartbeat, rig.Heartbeat.Clip);
        Assert.True(rig.Heartbeat.Loop);
        // The heartbeat plays from the start but at pitch 0, so entering bullet time only has to
        // raise the pitch.
        Assert.Equal(0f, rig.Heartbeat.Pitch);
        Assert.Equal(1f, rig.Other.Pitch);

        rig.Controller.isSlow = true;
        for (int i = 0; i < 40; i++)
        {
            // Read before the step, because the other sounds get the scale the frame began with
            // and so run one frame behind the clock.
            float before = rig.Time.TimeScale;
            rig.Host.Step();
            Assert.Equal(before, rig.Other.Pitch, 5);
            Assert.Equal(0.8f, rig.Heartbeat.Pitch);
        }

        float played = rig.Other.PlaybackTime;
        rig.Host.RunFor(1f);
        // At 0.3 the drone's voice runs 0.3 s per real second: the sound is slowed, not only lowered.
        Assert.InRange(rig.Other.PlaybackTime - played, 0.27f, 0.33f);

        rig.Controller.isSlow = false;
        rig.Host.Step();
        Assert.Equal(0f, rig.Heartbeat.Pitch);
        Assert.True(rig.Heartbeat.IsPlaying);
        rig.Host.RunFor(2f);
        Assert.Equal(1f, rig.Other.Pitch);
    }

    [Fact]
    public void Screen_effects_and_the_button_tint_follow_the_state()
    {
        using var rig = new Rig();
        rig.Controller.isSlow = true;
        rig.Host.Step();
        Assert.Equal(Lit, rig.Button.Color);
        // One frame of 0.04 s covers a tenth of the way, 0.7 of 7 and 0.035 of 0.35, while the
        // tint switches at once. The later checks are coarser because the easing only nears its
        // target.
        Assert.Equal(0.7f, rig.Post!.ChromaticAberration, 4);
        Assert.Equal(0.035f, rig.Post.VignetteIntensity, 4);
        rig.Host.Step(80);
        Assert.Equal(7f, rig.Post.ChromaticAberration, 1);
        Assert.Equal(0.35f, rig.Post.VignetteIntensity, 2);

        rig.Controller.isSlow = false;
        rig.Host.Step();
        Assert.Equal(Resting, rig.Button.Color);
        rig.Host.Step(80);
        Assert.Equal(0f, rig.Post.ChromaticAberration, 1);
        Assert.Equal(0f, rig.Post.VignetteIntensity, 2);
    }

    [Fact]
    public void Without_camera_effects_bullet_time_still_slows_the_clock()
    {
        using var rig = new Rig(camera: false);
        rig.Controller.isSlow = true;
        // 50 frames, well past the 30 that the ramp needs.
        rig.Host.RunFor(2f);
        Assert.Equal(0.3f, rig.Time.TimeScale);
        Assert.Equal(Lit, rig.Button.Color);
        Assert.DoesNotContain(rig.Host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_second_press_eases_back_from_wherever_the_slow_down_had_reached()
    {
        using var rig = new Rig();
        rig.Host.Input.Tap("TimeController");
        rig.Host.Step(2);
        Assert.Equal(0.96f * 0.96f, rig.Time.TimeScale, 4);
        rig.Host.Input.Tap("TimeController");
        rig.Host.Step();
        Assert.False(rig.Controller.isSlow);
        // Up by this frame's scaled time from 0.9216: over 0.9, so straight back to 1.
        Assert.Equal(1f, rig.Time.TimeScale);

        rig.Host.Step();
        rig.Host.Input.Tap("TimeController");
        rig.Host.Step(10);
        // About 0.665, so one frame back up gives 0.691. That is below 0.9, and the easing shows
        // without the jump to 1.
        float reached = rig.Time.TimeScale;
        Assert.Equal(MathF.Pow(0.96f, 10f), reached, 4);
        rig.Host.Input.Tap("TimeController");
        rig.Host.Step();
        Assert.Equal(reached * 1.04f, rig.Time.TimeScale, 4);
    }

    /// <summary>
    /// One value above the range and one below. Bullet time is off here, yet the lower limit must
    /// hold too, and the fixed step must match the corrected scale.
    /// </summary>
    [Theory]
    [InlineData(2.5f)]
    [InlineData(0.02f)]
    public void The_time_scale_stays_within_the_slow_scale_and_one_whatever_else_set_it(float setElsewhere)
    {
        using var rig = new Rig();
        rig.Time.TimeScale = setElsewhere;
        rig.Host.Step();
        Assert.InRange(rig.Time.TimeScale, 0.3f, 1f);
        Assert.Equal(rig.Time.TimeScale * 0.02f, rig.Time.FixedDeltaTime, 6);
    }

    /// <summary>
    /// The way back multiplies the scale, and from 0 it would never rise: 0 * 1.04 is still 0. The
    /// controller must therefore keep a floor above zero, and it reports the bad value once rather
    /// than every frame.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_slow_scale_of_zero_or_less_cannot_freeze_the_game_for_good(float slowTimeScale)
    {
        using var rig = new Rig(slowTimeScale: slowTimeScale);
        rig.Controller.isSlow = true;
        rig.Host.RunFor(5f);
        Assert.True(rig.Time.TimeScale > 0f);
        rig.Controller.isSlow = false;
        rig.Host.RunFor(5f);
        Assert.Equal(1f, rig.Time.TimeScale);
        Assert.Single(rig.Host.Runtime.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("slowTimeScale"));
    }

    private static Rigidbody FallingCrate(Scene s)
    {
        var crate = s.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0, 10f, 0);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        return crate.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Counts the fixed steps from the moment it is added to the scene.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int Steps { get; private set; }

        protected override void OnFixedUpdate() => Steps++;
    }
}
