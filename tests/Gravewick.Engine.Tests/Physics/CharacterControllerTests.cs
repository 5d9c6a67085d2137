/*
 * Moves a character capsule through small physics rooms and checks its position, grounded state,
 * collision flags, velocity and hit reports. Room builds the floor and a mover with fixed
 * dimensions, and a test adds its own obstacles through the callback. Walk then steps the scene
 * and moves the mover once per frame, doing the gravity itself. Tests that look at one particular
 * move call Move directly after a single step. Room hands the scene to the caller, which must
 * dispose it.
 */
using System.Numerics;
using Gravewick.Engine.Physics;

namespace Gravewick.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// Frame time used to turn velocities into displacements. It must match the time of one scene
    /// step: the velocity test moves 0.1 and expects 0.1 / 0.04 = 2.5.
    /// </summary>
    private const float Dt = 0.04f;

    /// <summary>A room with a floor (top at 0), a wall along x = 3, steps, a ramp and a steep slope, and a mover at the origin.</summary>
    private static (PhysicsTestScene Test, CharacterController Mover) Room(Action<PhysicsTestScene>? extra = null)
    {
        // Assigned inside the scene callback, which has run by the time the constructor returns;
        // that is why the return can assert it is not null.
        CharacterController? mover = null;
        var t = new PhysicsTestScene(t =>
        {
            t.Floor();
            // Only the floor and the mover are built in every room. Walls, steps and slopes come
            // from this callback, which runs before the player exists.
            extra?.Invoke(t);
            var player = t.Scene.CreateObject("Player");
            mover = player.AddComponent<CharacterController>();
            mover.Radius = 0.35f;
            mover.Height = 1.8f;
            // Half the height, so the object's position is at the feet and can be compared
            // directly with floor heights.
            mover.Center = new Vector3(0, 0.9f, 0);
            mover.StepOffset = 0.35f;
            mover.SlopeLimit = 45f;
            player.Transform.Position = new Vector3(0, 0.05f, 0);
        });
        return (t, mover!);
    }

    /// <summary>Walks at <paramref name="velocity"/> for the given frames with gravity, as a player would.</summary>
    private static void Walk(PhysicsTestScene t, CharacterController mover, Vector3 velocity, int frames)
    {
        // Fall speed starts from zero on each call, so a fall does not carry its speed over from
        // one Walk to the next.
        float vy = 0f;
        for (int i = 0; i < frames; i++)
        {
            t.Step(1);
            mover.Move((velocity + new Vector3(0, vy, 0)) * Dt);
            // Gravity builds up only in the air: -0.72 after one airborne frame, -1.44 after two.
            // Landing clears it.
            vy = mover.IsGrounded ? 0f : vy - (18f * Dt);
        }
    }

    [Fact]
    public void Standing_on_the_floor_is_grounded_and_stays_so_without_any_downward_push()
    {
        var (t, mover) = Room();
        using var _ = t;
        Walk(t, mover, Vector3.Zero, 5);
        for (int i = 0; i < 10; i++)
        {
            t.Step(1);
            // A zero move must still find the ground, so being grounded does not depend on pushing
            // downwards.
            Assert.Equal(CollisionFlags.Below, mover.Move(Vector3.Zero));
            Assert.True(mover.IsGrounded);
        }

        Assert.InRange(mover.Transform.Position.Y, 0f, 0.05f);
    }

    [Theory]
    [InlineData(0f)]      // placed exactly touching the floor
    [InlineData(0.001f)]  // closer than the skin
    public void Placed_touching_the_floor_it_lands_on_its_first_fall_and_stays_put(float gap)
    {
        var (t, mover) = Room();
        using var _ = t;
        mover.Transform.Position = new Vector3(0, gap, 0);
        t.Step(1);
        // The fall of 0.03 is larger than either gap, so the floor has to stop it. Only the Below
        // bit is tested, since other flags do not matter here.
        Assert.True((mover.Move(new Vector3(0, -0.03f, 0)) & CollisionFlags.Below) != 0);
        Assert.True(mover.IsGrounded);
        Assert.InRange(mover.Transform.Position.Y, -0.001f, 0.05f);
    }

    [Fact]
    public void It_is_grounded_only_on_the_floor_not_in_the_air_nor_against_a_wall()
    {
        var (t, mover) = Room(t => t.StaticBox("Wall", new Vector3(3.5f, 1.5f, 0), new Vector3(1, 3, 10)));
        using var _ = t;
        mover.Transform.Position = new Vector3(0, 2f, 0);
        t.Step(1);
        Assert.Equal(CollisionFlags.None, mover.Move(new Vector3(0, -0.1f, 0)));
        Assert.False(mover.IsGrounded);
        // Pressed against the wall in the air: sides only.
        mover.Transform.Position = new Vector3(2.5f, 1.5f, 0);
        t.Step(1);
        // The wall's face is at x = 3 and the radius 0.35, so the mover can go only to about 2.65
        // of the 3.0 asked for. There is no downward part, hence no Below.
        Assert.Equal(CollisionFlags.Sides, mover.Move(new Vector3(0.5f, 0, 0)));
        Assert.False(mover.IsGrounded);
        // Falling 1.5 takes about 0.4 s under this gravity, and 30 frames give 1.2 s.
        Walk(t, mover, Vector3.Zero, 30);
        Assert.True(mover.IsGrounded);
    }

    [Fact]
    public void It_stops_at_a_wall_and_slides_along_it()
    {
        var (t, mover) = Room(t => t.StaticBox("Wall", new Vector3(3.5f, 1.5f, 0), new Vector3(1, 3, 20)));
        using var _ = t;
        Walk(t, mover, new Vector3(4, 0, 4), 30);
        var p = mover.Transform.Position;
        // The radius keeps the centre at 2.65 or less; the other 0.05 allows for a small gap to
        // the wall.
        Assert.InRange(p.X, 3f - 0.35f - 0.05f, 3f - 0.35f);
        // Unhindered, z would reach 4 × 1.2 = 4.8, so more than 4 means the wall took away little
        // of the motion along it.
        Assert.True(p.Z > 4f, $"slid only to {p}");
        Assert.True(mover.IsGrounded);
        Assert.Equal(CollisionFlags.Below | CollisionFlags.Sides, mover.CollisionFlags);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0.8f, false)]
    public void It_climbs_a_step_lower_than_its_step_height_and_not_a_higher_one(float height, bool climbs)
    {
        // The step's front face is at x = 2. The heights lie on both sides of the step offset of
        // 0.35, with 0.3 and 0.5 the closest.
        var (t, mover) = Room(t => t.StaticBox("Step", new Vector3(5, height / 2f, 0), new Vector3(6, height, 4)));
        using var _ = t;
        Walk(t, mover, new Vector3(3, 0, 0), 40);
        var p = mover.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 2.5f, $"stuck at {p}");
            Assert.InRange(p.Y, height - 0.01f, height + 0.05f);
        }
        else
        {
            Assert.InRange(p.X, 2f - 0.35f - 0.05f, 2f - 0.35f);
            Assert.InRange(p.Y, -0.01f, 0.05f);
        }

        Assert.True(mover.IsGrounded);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void It_walks_up_a_slope_within_its_limit_and_stops_on_a_steeper_one(float degrees, bool climbs)
    {
        // A long board tilted about z, its lower edge sunk into the floor at x ≈ 2.
        float a = degrees * Mathx.Deg2Rad;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        // Shifts the board by half its length (3) along the slope and half its thickness (0.25)
        // below it. The lower edge of its upper face then lies at floor height whatever the angle,
        // so there is no lip to step over.
        var centre = new Vector3(2f + (3f * MathF.Cos(a)), 3f * MathF.Sin(a) - (0.25f * MathF.Cos(a)), 0);
        var (t, mover) = Room(t => t.StaticBox("Slope", centre, new Vector3(6, 0.5f, 6), rotation: rot));
        using var _ = t;
        Walk(t, mover, new Vector3(3, 0, 0), 50);
        var p = mover.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Y > 1f, $"did not climb: {p}");
            Assert.True(mover.IsGrounded);
        }
        else
        {
            Assert.True(p.Y < 0.5f, $"climbed a {degrees}° slope to {p}");
            Assert.True(p.X < 2.5f, $"{p}");
        }
    }

    [Fact]
    public void It_falls_off_a_ledge_higher_than_its_step()
    {
        var (t, mover) = Room(t => t.StaticBox("Ledge", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2)));
        using var _ = t;
        mover.Transform.Position = new Vector3(0, 1.05f, 0);
        Walk(t, mover, Vector3.Zero, 5);
        Assert.True(mover.IsGrounded);
        // Twelve frames cover 1.44, which puts even the rear of the capsule (1.44 - 0.35 = 1.09)
        // beyond the ledge's edge at x = 1, while the fall is still under way.
        Walk(t, mover, new Vector3(3, 0, 0), 12);
        Assert.False(mover.IsGrounded);
        Walk(t, mover, new Vector3(3, 0, 0), 20);
        Assert.True(mover.IsGrounded);
        Assert.InRange(mover.Transform.Position.Y, -0.01f, 0.05f);
    }

    [Fact]
    public void A_ceiling_stops_a_rise_with_above()
    {
        var (t, mover) = Room(t => t.StaticBox("Ceiling", new Vector3(0, 2.5f, 0), new Vector3(4, 0.2f, 4)));
        using var _ = t;
        Walk(t, mover, Vector3.Zero, 3);
        t.Step(1);
        // The head starts near 1.8 and would rise to about 2.8, but the ceiling's underside is at
        // 2.4.
        var flags = mover.Move(new Vector3(0, 1f, 0));
        Assert.True((flags & CollisionFlags.Above) != 0);
        Assert.InRange(mover.Transform.Position.Y + 1.8f, 2.35f, 2.4f);
    }

    [Fact]
    public void Velocity_is_the_distance_really_moved_over_the_frame_time()
    {
        var (t, mover) = Room(t => t.StaticBox("Wall", new Vector3(1.5f, 1.5f, 0), new Vector3(1, 3, 10)));
        using var _ = t;
        Walk(t, mover, Vector3.Zero, 3);
        t.Step(1);
        mover.Move(new Vector3(0, 0, 0.1f));
        Assert.Equal(2.5f, mover.Velocity.Z, 2);
        Walk(t, mover, new Vector3(5, 0, 0), 10);
        // The mover still asks for 5 per second, but the wall at x = 1 stops it, so velocity
        // reports the motion achieved and not the request.
        Assert.True(MathF.Abs(mover.Velocity.X) < 0.05f, $"{mover.Velocity}");
    }

    [Fact]
    public void Each_collider_touched_is_reported_once_per_move_with_point_and_normal()
    {
        var (t, mover) = Room(t => t.StaticBox("Wall", new Vector3(1.5f, 1.5f, 0), new Vector3(1, 3, 10)));
        using var _ = t;
        var rec = mover.SceneObject.AddComponent<HitRecorder>();
        Walk(t, mover, new Vector3(5, 0, 0), 10);
        // The walk up to the wall has already recorded hits; clearing them leaves only those of
        // the single move below.
        rec.Hits.Clear();
        t.Step(1);
        mover.Move(new Vector3(0.2f, 0, 0));
        // One hit for the wall and one for the floor, although the move itself is purely
        // horizontal.
        Assert.Equal(2, rec.Hits.Count);
        var wall = rec.Hits.Single(h => h.SceneObject.Name == "Wall");
        // The normal points from the wall to the mover, against the direction of the move.
        Assert.Equal(-1f, wall.Normal.X, 2);
        Assert.Equal(1f, wall.Point.X, 2);
        Assert.Equal(Vector3.UnitX, wall.MoveDirection);
        Assert.Null(wall.Rigidbody);
        Assert.True(rec.Hits.Single(h => h.SceneObject.Name == "Floor").Normal.Y > 0.99f);
    }

    [Fact]
    public void It_enters_triggers_and_never_pushes_bodies_by_itself()
    {
        var (t, mover) = Room(t =>
        {
            var zone = t.StaticBox("Zone", new Vector3(3, 1, 0), new Vector3(1, 2, 4));
            zone.IsTrigger = true;
            zone.SceneObject.AddComponent<ReportRecorder>();
        });
        using var _ = t;
        var crate = t.DynamicBox("Crate", new Vector3(0, 0.5f, 3));
        Walk(t, mover, new Vector3(3, 0, 0), 25);
        var zoneRec = t.Scene.FindByName("Zone")!.GetComponent<ReportRecorder>()!;
        Assert.Single(zoneRec.TriggerEnters, c => c == mover);
        // Leads diagonally from about (3, 0) to the crate at (0, 3), so the mover runs into it.
        // The crate may shift by no more than 0.05.
        Walk(t, mover, new Vector3(-3, 0, 3), 40);
        Assert.InRange(crate.Transform.Position.Z, 2.95f, 3.05f);
    }

    [Fact]
    public void Bodies_collide_with_it_as_with_a_kinematic_capsule()
    {
        var (t, mover) = Room();
        using var _ = t;
        var ball = t.DynamicSphere("Ball", new Vector3(0.1f, 4f, 0), 0.2f);
        float closest = float.MaxValue;
        for (int i = 0; i < 40; i++)
        {
            // In a single-frame walk the fall speed is still zero, so the mover is asked for no
            // motion and only the ball moves.
            Walk(t, mover, Vector3.Zero, 1);
            // Distance from the ball's centre to the capsule's axis segment.
            var b = ball.Transform.Position;
            // The axis runs between the centres of the capsule's end caps, 0.35 and 1.8 - 0.35 =
            // 1.45 above the feet, with 0.02 for the gap to the floor. Touching surfaces are 0.35
            // + 0.2 = 0.55 apart, so the limit of 0.4 tolerates some sinking in.
            var onAxis = new Vector3(0, Math.Clamp(b.Y, 0.02f + 0.35f, 0.02f + 1.45f), 0);
            closest = MathF.Min(closest, Vector3.Distance(b, onAxis));
        }

        // The ball dropped on the mover's head bounced off or rests on it, never inside it.
        Assert.True(closest > 0.4f, $"the ball came {closest} from the axis");
    }

    [Fact]
    public void A_bad_move_is_refused_and_the_mover_stays()
    {
        var (t, mover) = Room();
        using var _ = t;
        Walk(t, mover, Vector3.Zero, 3);
        var before = mover.Transform.Position;
        mover.Move(new Vector3(float.NaN, 0, 0));
        Assert.Equal(before, mover.Transform.Position);
        Assert.True(t.Log.HasError("refused move"));
    }

    private sealed class HitRecorder : Component, IControllerColliderHitListener
    {
        public List<ControllerColliderHit> Hits { get; } = [];

        public void OnControllerColliderHit(ControllerColliderHit hit) => Hits.Add(hit);
    }
}
