/*
 * Drives rigid bodies with gravity, impulses, forces, torque, drag, kinematic motion and moves
 * made by hand, and compares the result with values worked out from mass, time and size. Tables of
 * delegates supply bad values, which must be refused by name in the log and leave the body
 * working. ForcePusher and Lift are small components that act from OnFixedUpdate, so their push or
 * movement is repeated as the scene runs. WorldSetupTests covers the world around the bodies: mesh
 * floors, spawned templates, threaded stepping and a scene that has ended.
 */
using System.Numerics;
using Gravewick.Engine.Physics;

namespace Gravewick.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// The resting centre is half the shape's height: 0.5 for the unit box and the sphere of radius
    /// 0.5, and 1 for the capsule of height 2.
    /// </summary>
    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule", 1f)]
    public void A_dropped_body_settles_on_the_floor_and_its_object_follows(string kind, float restingCentre)
    {
        using var t = new PhysicsTestScene(t => t.Floor());
        var obj = t.Scene.CreateObject(kind);
        obj.Transform.Position = new Vector3(1, 3, 0);
        switch (kind)
        {
            case "box":
                obj.AddComponent<BoxCollider>();
                break;
            case "sphere":
                obj.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            default:
                obj.AddComponent<CapsuleCollider>().Height = 2f;
                break;
        }

        var rb = obj.AddComponent<Rigidbody>();
        t.RunFor(3f);
        // The body may sink up to 0.03 into the floor but stand no more than 0.01 above its ideal
        // height.
        Assert.InRange(obj.Transform.Position.Y, restingCentre - 0.03f, restingCentre + 0.01f);
        Assert.InRange(obj.Transform.Position.X, 0.95f, 1.05f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void The_fixed_step_in_force_at_each_step_is_the_one_the_world_takes()
    {
        using var t = new PhysicsTestScene();
        var rb = t.DynamicSphere("ball", new Vector3(0, 100, 0), 0.2f);
        t.Step(1);
        long before = t.Physics.StepCount;
        t.Host.Runtime.Time.FixedDeltaTime = 0.01f;
        t.Step(1);
        // One frame of the test host lasts 0.04 s, so a fixed step of 0.01 fits four times and the
        // step of 0.04 set below fits once.
        Assert.Equal(4, t.Physics.StepCount - before);
        t.Host.Runtime.Time.FixedDeltaTime = 0.04f;
        before = t.Physics.StepCount;
        // Read after the short steps have run, so the difference checked below belongs to the
        // single long step.
        float vBefore = rb.Velocity.Y;
        t.Step(1);
        Assert.Equal(1, t.Physics.StepCount - before);
        // One 0.04 s step of gravity.
        Assert.Equal(vBefore - (9.81f * 0.04f), rb.Velocity.Y, 2);
    }

    [Fact]
    public void Gravity_can_be_switched_off_per_body_and_an_impulse_acts_at_once()
    {
        using var t = new PhysicsTestScene();
        var rb = t.DynamicSphere("ball", new Vector3(0, 5, 0), 0.25f, mass: 2f);
        rb.UseGravity = false;
        rb.ApplyImpulse(new Vector3(4, 0, 0));
        // Checked before any step has run: an impulse of 4 on mass 2 must give a speed of 2
        // straight away, not at the next step.
        Assert.Equal(2f, rb.Velocity.X, 3);
        t.RunFor(1f);
        Assert.Equal(5f, rb.Transform.Position.Y, 2);
        // At speed 2 the ball covers 2 units in a second. The lower bound of 1.9 has room for one
        // 0.04 s frame without movement, which costs 0.08.
        Assert.InRange(rb.Transform.Position.X, 1.9f, 2.05f);
    }

    [Fact]
    public void A_continuous_force_adds_force_times_time_over_mass()
    {
        using var t = new PhysicsTestScene();
        var rb = t.DynamicSphere("ball", Vector3.Zero, 0.25f, mass: 2f);
        rb.UseGravity = false;
        var pusher = rb.SceneObject.AddComponent<ForcePusher>();
        pusher.Force = new Vector3(2, 0, 0);
        t.RunFor(1f);
        // Force 2 on mass 2 for one second gives a speed of 1. Comparing to one decimal tolerates
        // a step more or less.
        Assert.Equal(1f, rb.Velocity.X, 1);
    }

    [Fact]
    public void An_impulse_off_the_centre_also_spins_the_body()
    {
        using var t = new PhysicsTestScene();
        var rb = t.DynamicBox("crate", Vector3.Zero);
        rb.UseGravity = false;
        // The push along x acts 0.5 above the centre, which gives a turning impulse of -0.5 about
        // z. With an inertia of 1/6 that means a spin of about -3, so 0.5 is a loose lower bound
        // on its size.
        rb.ApplyImpulse(new Vector3(1, 0, 0), new Vector3(0, 0.5f, 0));
        Assert.True(rb.Velocity.X > 0.9f);
        Assert.True(MathF.Abs(rb.AngularVelocity.Z) > 0.5f, $"{rb.AngularVelocity}");
    }

    [Fact]
    public void Torque_impulses_use_the_inertia_and_frozen_rotation_never_turns()
    {
        using var t = new PhysicsTestScene();
        var spinner = t.DynamicBox("spinner", Vector3.Zero);
        var frozen = t.DynamicBox("frozen", new Vector3(5, 0, 0));
        spinner.UseGravity = frozen.UseGravity = false;
        frozen.FreezeRotation = true;
        t.Step(1);
        // A unit cube of mass 1 has inertia 1/6 about each axis.
        spinner.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        // A turning impulse of 1 divided by an inertia of 1/6 gives 6, again before another step
        // runs.
        Assert.Equal(6f, spinner.AngularVelocity.Y, 2);
        // The point is 0.5 above the frozen box's centre at x = 5, so the push would spin a free
        // body. Here only the linear part may have an effect.
        frozen.ApplyImpulse(new Vector3(1, 0, 0), new Vector3(5, 0.5f, 0));
        t.Step(5);
        Assert.True(frozen.AngularVelocity.Length() < 1e-4f);
        Assert.True(frozen.Velocity.X > 0.9f);
    }

    /// <summary>
    /// A drag of 1 leaves close to 1/e, about 0.368, of the speed after one second. From 2 that is
    /// about 0.73, compared to one decimal.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.364f)]
    public void Drag_takes_its_share_of_the_velocity_each_second(float drag, float kept)
    {
        using var t = new PhysicsTestScene();
        var rb = t.DynamicSphere("ball", Vector3.Zero, 0.25f);
        rb.UseGravity = false;
        rb.Drag = drag;
        rb.Velocity = new Vector3(2, 0, 0);
        t.RunFor(1f);
        Assert.Equal(2f * kept, rb.Velocity.X, 1);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_carries_a_box()
    {
        using var t = new PhysicsTestScene();
        var platform = t.DynamicBox("platform", new Vector3(0, 0, 0), new Vector3(6, 0.5f, 6));
        platform.IsKinematic = true;
        var crate = t.DynamicBox("crate", new Vector3(0, 0.8f, 0));
        // The Lift sits on the crate's object but moves the platform's transform, so the crate
        // itself is raised only by contact with the platform.
        crate.SceneObject.GetComponent<BoxCollider>()!.SceneObject.AddComponent<Lift>().Platform = platform.Transform;
        t.RunFor(2f);
        // Rising at 0.5 per second for 2 s brings the platform to about 1, where Lift stops.
        Assert.InRange(platform.Transform.Position.Y, 0.95f, 1.05f);
        // The crate's centre rides 0.75 above the platform's: 0.25 for half the platform and 0.5
        // for half the crate. That is 1.75 at the top.
        Assert.InRange(crate.Transform.Position.Y, 1.6f, 1.8f);
    }

    [Fact]
    public void Moving_a_dynamic_object_by_hand_teleports_its_body()
    {
        using var t = new PhysicsTestScene(t => t.Floor());
        var rb = t.DynamicBox("crate", new Vector3(0, 0.5f, 0));
        t.RunFor(0.5f);
        // The move goes through the transform while the body has its own pose. If the body did not
        // take over the new position, the next step would bring the object back to x = 0.
        rb.Transform.Position = new Vector3(5, 0.5f, 5);
        t.Step(2);
        Assert.InRange(rb.Transform.Position.X, 4.95f, 5.05f);
    }

    /// <summary>
    /// The text of each row must match the word that follows "refused " in the log. The rows cover
    /// zero, negative, NaN and infinite input, and one has a valid force at a NaN position.
    /// </summary>
    public static TheoryData<string, Action<Rigidbody>> BadBodyValues => new()
    {
        { "mass", rb => rb.Mass = 0f },
        { "mass", rb => rb.Mass = -1f },
        { "velocity", rb => rb.Velocity = new Vector3(float.NaN, 0, 0) },
        { "angular velocity", rb => rb.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0) },
        { "force", rb => rb.AddForce(new Vector3(0, float.NaN, 0)) },
        { "force", rb => rb.AddForceAtPosition(Vector3.UnitX, new Vector3(float.NaN, 0, 0)) },
        { "explosion", rb => rb.AddExplosionForce(float.NaN, Vector3.Zero, 5f) },
        { "explosion", rb => rb.AddExplosionForce(10f, Vector3.Zero, -1f) },
    };

    [Theory]
    [MemberData(nameof(BadBodyValues))]
    public void Bad_values_are_refused_with_an_error_and_never_reach_the_body(string what, Action<Rigidbody> bad)
    {
        using var t = new PhysicsTestScene(t => t.Floor());
        var rb = t.DynamicBox("crate", new Vector3(0, 0.5f, 0), mass: 3f);
        t.Step(1);
        bad(rb);
        Assert.True(t.Log.HasError($"refused {what}"), string.Join("\n", t.Log.Lines));
        t.RunFor(1f);
        // A mass of 3 differs from the builder's default of 1, so this tells a kept value from one
        // that was reset.
        Assert.Equal(3f, rb.Mass);
        Assert.True(Mathx.IsFinite(rb.Transform.Position) && Mathx.IsFinite(rb.Velocity));
        // The crate began at rest on the floor, so staying near 0.5 shows that the bad value
        // neither moved it nor stopped its contact.
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// The casts hold because the test passes in the crate's BoxCollider. A single zero, negative
    /// or NaN component is enough for a size to be refused.
    /// </summary>
    public static TheoryData<string, Action<Collider>> BadSizes => new()
    {
        { "box size", c => ((BoxCollider)c).Size = new Vector3(1, 0, 1) },
        { "box size", c => ((BoxCollider)c).Size = new Vector3(1, -2, 1) },
        { "box size", c => ((BoxCollider)c).Size = new Vector3(float.NaN, 1, 1) },
        { "centre", c => c.Center = new Vector3(float.NaN, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(BadSizes))]
    public void Bad_collider_sizes_are_refused_and_the_old_shape_stays(string what, Action<Collider> bad)
    {
        using var t = new PhysicsTestScene(t => t.Floor());
        var rb = t.DynamicBox("crate", new Vector3(0, 2f, 0));
        bad(rb.SceneObject.GetComponent<BoxCollider>()!);
        Assert.True(t.Log.HasError($"refused {what}"));
        t.RunFor(2f);
        // Dropped from 2, the crate can only come to rest near 0.5 if its collider still has the
        // old height of 1.
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void A_bad_sphere_radius_is_refused(float radius)
    {
        using var t = new PhysicsTestScene();
        var s = t.Scene.CreateObject("s").AddComponent<SphereCollider>();
        s.Radius = radius;
        // Nothing else has set a radius, so 0.5 is the component's starting value and must survive
        // the refused one.
        Assert.Equal(0.5f, s.Radius);
        Assert.True(t.Log.HasError("refused sphere radius"));
    }

    [Fact]
    public void Children_colliders_move_with_the_parent_body()
    {
        using var t = new PhysicsTestScene(t => t.Floor());
        var root = t.Scene.CreateObject("dumbbell");
        root.Transform.Position = new Vector3(0, 2, 0);
        foreach (var x in new[] { -1f, 1f })
        {
            var end = t.Scene.CreateObject("end", root.Transform);
            end.Transform.LocalPosition = new Vector3(x, 0, 0);
            end.AddComponent<SphereCollider>().Radius = 0.3f;
        }

        // Only the parent gets a body; the two spheres on its children must join it as one
        // compound shape.
        var rb = root.AddComponent<Rigidbody>();
        t.RunFor(3f);
        // The children are level with the parent, so the parent comes to rest at the spheres'
        // radius of 0.3.
        Assert.InRange(root.Transform.Position.Y, 0.25f, 0.32f);
        Assert.Equal(rb, root.Transform.GetChild(0).SceneObject.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    /// <summary>
    /// Repeats its force at each fixed update, which turns single AddForce calls into a continuous
    /// push. It needs a Rigidbody on the same object, or the call fails on null.
    /// </summary>
    private sealed class ForcePusher : Component
    {
        public Vector3 Force;

        protected internal override void OnFixedUpdate() => GetComponent<Rigidbody>()!.AddForce(Force);
    }

    /// <summary>
    /// Raises Platform by 0.5 per second until it reaches y = 1. Platform must be set before the
    /// first fixed update, since it is used without a null check.
    /// </summary>
    private sealed class Lift : Component
    {
        public Transform? Platform;

        protected internal override void OnFixedUpdate()
        {
            var p = Platform!.Position;
            // The height is tested before moving, so the platform can pass 1 by at most the
            // distance of one update.
            if (p.Y < 1f)
            {
                Platform.Position = p + new Vector3(0, 0.5f * Time.DeltaTime, 0);
            }
        }
    }
}

/// <summary>
/// Checks ways of setting up and running a world other than placing single primitive bodies, using
/// the same drop-and-measure approach on a floor with its top at y = 0.
/// </summary>
public class WorldSetupTests
{
    [Fact]
    public void A_sphere_rests_on_a_mesh_collider_floor_built_from_a_render_mesh()
    {
        using var t = new PhysicsTestScene(t =>
        {
            var floor = t.Scene.CreateObject("MeshFloor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            // The mesh box is 1 high and centred at -0.5, so its top is at y = 0 like that of the
            // usual floor.
            floor.AddComponent<MeshCollider>().Mesh = Gravewick.Engine.Rendering.Mesh.Box(new Vector3(10, 1, 10));
        });
        var ball = t.DynamicSphere("ball", new Vector3(0, 2, 0), 0.5f);
        t.RunFor(2f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        // The ray goes down at x = z = 3, clear of the ball at the origin, so it must hit the mesh
        // 5 below its start.
        Assert.True(t.Physics.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, out var hit));
        Assert.Equal("MeshFloor", hit.SceneObject.Name);
        Assert.Equal(5f, hit.Distance, 3);
    }

    [Fact]
    public void A_spawned_template_with_a_body_lands_where_it_was_spawned()
    {
        using var t = new PhysicsTestScene(t => t.Floor());
        var template = new Template("Crate");
        template.Root.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        template.Root.AddComponent<Rigidbody>().Mass = 4f;
        var a = t.Scene.Spawn(template, new Vector3(2, 3, 0), Quaternion.Identity);
        var b = t.Scene.Spawn(template, new Vector3(-2, 1, 0), Quaternion.Identity);
        t.RunFor(2f);
        // The template's box is 0.5 high, so a spawned crate rests with its centre at 0.25.
        Assert.InRange(a.Transform.Position.Y, 0.22f, 0.26f);
        Assert.InRange(b.Transform.Position.X, -2.05f, -1.95f);
        Assert.Equal(4f, b.GetComponent<Rigidbody>()!.Mass);
        // The floor and the two spawned crates make three; the template itself must not add a body
        // to the world.
        Assert.Equal(3, t.Physics.BodyCount);
    }

    [Fact]
    public void Multi_threaded_stepping_gives_the_same_resting_pose()
    {
        using var t = new PhysicsTestScene(t => t.Floor());
        t.Physics.MultiThreaded = true;
        var rb = t.DynamicBox("crate", new Vector3(0, 2, 0));
        t.RunFor(2f);
        // Measured against the ideal height of 0.5, with up to 0.03 of sinking and 0.01 of lift
        // allowed.
        Assert.InRange(rb.Transform.Position.Y, 0.47f, 0.51f);
    }

    [Fact]
    public void Queries_on_an_ended_scene_find_nothing_instead_of_failing()
    {
        using var t = new PhysicsTestScene(t => t.Floor());
        // Keeps hold of the first world, because the queries below are made on it after its scene
        // has been replaced.
        var old = t.Physics;
        t.Host.NewScene();
        Assert.False(old.IsRunning);
        // This ray points straight at the old floor and would hit it in a running world, so a miss
        // shows that the ended world answers with nothing.
        Assert.False(old.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        Assert.Empty(old.OverlapSphere(Vector3.Zero, 1f));
    }
}
