/*
 * Feeds finite but extreme values to a character mover, a transform's rotation, a body's spin and
 * torque, and the fixed time step. Huge moves and unusable rotations must be refused with the old
 * state kept, while spins and time steps are clamped to a limit. The tests read the value back
 * right after setting it, or after stepping in the torque case, and look through the log for error
 * lines. Apart from the rotation test, they also run on afterwards to show that bodies still move
 * or stay valid.
 */
using System.Numerics;
using Gravewick.Engine.Physics;

namespace Gravewick.Engine.Tests.Physics;

/// <summary>
/// Finite but absurd numbers get the treatment NaN gets: refused or clamped to a stated limit,
/// one error line, and the simulation keeps going with a valid state.
/// </summary>
public class NumberLimitTests
{
    /// <summary>
    /// Finite components are not enough for a usable rotation: all zeros would pass the first
    /// check, so the length must also be within 0.001 of one.
    /// </summary>
    private static bool Valid(Quaternion q) => Mathx.IsFinite(q) && MathF.Abs(q.Length() - 1f) < 1e-3f;

    /// <summary>
    /// The first three rows have squared lengths that overflow a float to infinity. The last is
    /// only 1 percent above the mover's own limit, so the refusal is also tested close to its
    /// boundary.
    /// </summary>
    public static TheoryData<string, Vector3> HugeMoves => new()
    {
        { "far along x", new Vector3(1e30f, 0, 0) },
        { "far down", new Vector3(0, -3e38f, 0) },
        { "far everywhere", new Vector3(float.MaxValue, float.MaxValue, float.MaxValue) },
        { "just past the limit", new Vector3(CharacterController.MaximumMove * 1.01f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(HugeMoves))]
    public void A_huge_move_is_refused_once_and_the_mover_keeps_walking(string what, Vector3 motion)
    {
        CharacterController? mover = null;
        using var t = new PhysicsTestScene(t =>
        {
            t.Floor();
            var player = t.Scene.CreateObject("Player");
            mover = player.AddComponent<CharacterController>();
            player.Transform.Position = new Vector3(0, 0.05f, 0);
        });
        t.Step(2);
        var before = mover!.Transform.Position;
        mover.Move(motion);
        Assert.Equal(before, mover.Transform.Position);
        // One call must give one error line about the move, so a refusal that logs twice fails
        // here.
        Assert.Single(t.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("move", StringComparison.Ordinal));

        // Still walks afterwards.
        t.Step(1);
        mover.Move(new Vector3(0.1f, 0, 0));
        // Asks for only half of the requested 0.1, so the test proves that the mover walks without
        // pinning its exact travel.
        Assert.True(mover.Transform.Position.X > before.X + 0.05f, what);
    }

    /// <summary>
    /// Every component here is finite, yet squaring 1e30 or float.MaxValue overflows to infinity
    /// and squaring 1e-30 underflows to zero. Dividing by a plainly computed length therefore
    /// cannot normalise any of them.
    /// </summary>
    public static TheoryData<string, Quaternion> OverflowingRotations => new()
    {
        { "all components huge", new Quaternion(1e30f, 1e30f, 1e30f, 1e30f) },
        { "one component at the float limit", new Quaternion(0, float.MaxValue, 0, 0) },
        { "too small to have a direction", new Quaternion(1e-30f, 0, 0, 1e-30f) },
    };

    [Theory]
    [MemberData(nameof(OverflowingRotations))]
    public void A_rotation_whose_length_overflows_is_refused_and_the_old_one_kept(string what, Quaternion q)
    {
        var host = new HeadlessHost();
        SceneObject? obj = null;
        host.NewScene(s => obj = s.CreateObject("Crate"));
        obj!.Transform.Rotation = Mathx.Euler(0, 30, 0);
        // Read back from the transform, so the later comparison is with the stored value and not
        // with what Euler returned.
        var kept = obj.Transform.Rotation;
        obj.Transform.Rotation = q;
        obj.Transform.LocalRotation = q;
        Assert.True(Valid(obj.Transform.Rotation), what);
        Assert.Equal(kept, obj.Transform.Rotation);
        // Two lines are expected because the value is offered twice, once through Rotation and
        // once through LocalRotation, and each setter must refuse it.
        Assert.Equal(2, host.Runtime.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("rotation", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1e30f)]
    [InlineData(float.MaxValue)]
    [InlineData(-1e12f)]
    public void A_huge_angular_velocity_is_clamped_once_and_the_body_keeps_simulating(float spin)
    {
        Rigidbody? rb = null;
        using var t = new PhysicsTestScene(t =>
        {
            t.Floor();
            rb = t.DynamicBox("Crate", new Vector3(0, 3, 0));
        });
        t.Step(1);
        rb!.AngularVelocity = new Vector3(0, spin, spin);
        // The limit applies to the length of the vector, not to each component: (0, s, s) has
        // length 1.41 s. The factor 1.001 leaves room for float rounding.
        Assert.True(rb.AngularVelocity.Length() <= Rigidbody.MaximumAngularVelocity * 1.001f);
        t.Step(50);
        // Counted after 50 more steps, so a clamp that logged again on each step would fail.
        Assert.Single(t.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.True(Valid(rb.Transform.Rotation));
        // It fell and landed instead of freezing mid-air.
        Assert.InRange(rb.Transform.Position.Y, 0.3f, 1.2f);
    }

    [Fact]
    public void Torque_cannot_spin_a_body_past_the_limit()
    {
        Rigidbody? rb = null;
        using var t = new PhysicsTestScene(t => rb = t.DynamicSphere("Ball", new Vector3(0, 50, 0), 0.5f));
        t.Scene.Physics.Gravity = Vector3.Zero;
        for (int i = 0; i < 20; i++)
        {
            // The push is repeated for twenty steps, so the limit has to hold for a body that is
            // already spinning at it, not just for the first torque.
            rb!.AddTorque(new Vector3(0, 1e25f, 0));
            t.Step(1);
        }

        Assert.InRange(rb!.AngularVelocity.Length(), 0f, Rigidbody.MaximumAngularVelocity * 1.001f);
        Assert.True(Valid(rb.Transform.Rotation));
        // The spin limit has to keep the pose valid by itself, so no log line may speak of a bad
        // pose.
        Assert.DoesNotContain(t.Log.Lines, l => l.Text.Contains("bad pose", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1e9f, GameTime.MaximumFrameTime)]
    [InlineData(float.MaxValue, GameTime.MaximumFrameTime)]
    [InlineData(1e-9f, GameTime.MinimumFixedDeltaTime)]
    public void A_fixed_step_out_of_range_is_clamped_with_one_error_and_physics_keeps_stepping(float step, float expected)
    {
        Rigidbody? rb = null;
        using var t = new PhysicsTestScene(t => rb = t.DynamicSphere("Ball", new Vector3(0, 100, 0), 0.5f));
        t.Host.Runtime.Time.FixedDeltaTime = step;
        Assert.Equal(expected, t.Host.Runtime.Time.FixedDeltaTime);
        Assert.Single(t.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("fixed step", StringComparison.Ordinal));
        float y = rb!.Transform.Position.Y;
        long steps = t.Physics.StepCount;
        t.Step(20);
        // The 20 frames of 0.04 s make 0.8 s, and dividing by the clamped step gives the number of
        // steps that fit. The 20 * 8 term caps this at eight steps a frame, so for steps shorter
        // than 0.005 s the bound is 160.
        Assert.True(t.Physics.StepCount >= steps + Math.Min(20 * 8, (int)(20 * 0.04f / expected)));
        Assert.True(rb.Transform.Position.Y < y);
    }
}
