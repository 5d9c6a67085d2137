/*
 * Checks explosion impulses against worked values and checks that very fast bodies do not skip
 * through obstacles. Gravity is turned off on the bodies under test, so their velocity comes only
 * from the push or the speed they were given. The speed tests set a velocity, step the scene, and
 * read both the final position and the contacts recorded on the bullet.
 */
using System.Numerics;

namespace Gravewick.Engine.Tests.Physics;

public class ExplosionAndSpeedTests
{
    [Theory]
    [InlineData(0.5f, 9f)]
    [InlineData(2.5f, 5f)]
    [InlineData(4.5f, 1f)]
    [InlineData(6f, 0f)]
    public void An_explosion_pushes_away_from_its_centre_less_with_distance_to_the_nearest_face(float gap, float impulse)
    {
        using var t = new PhysicsTestScene();
        // Unit boxes of mass 1 whose near face is `gap` from the centre: the push is force × (1 − gap / radius).
        var box = t.DynamicBox("box", new Vector3(gap + 0.5f, 0, 0));
        box.UseGravity = false;
        t.Step(1);
        // With force 10 and radius 5, a gap of 2.5 gives 10 × (1 - 0.5) = 5. A gap of 6 lies
        // outside the radius and gives 0, not a negative pull.
        box.AddExplosionForce(10f, Vector3.Zero, 5f);
        Assert.Equal(impulse, box.Velocity.Length(), 2);
        if (impulse > 0f)
        {
            Assert.True(box.Velocity.X > 0.99f * box.Velocity.Length());
        }
    }

    [Fact]
    public void The_upwards_modifier_tilts_the_push_upward()
    {
        using var t = new PhysicsTestScene();
        var box = t.DynamicBox("box", new Vector3(1.5f, 0, 0));
        box.UseGravity = false;
        t.Step(1);
        box.AddExplosionForce(10f, Vector3.Zero, 5f, upwardsModifier: 1.5f);
        var v = box.Velocity;
        // The modifier equals the box's distance of 1.5, so the push comes from 1.5 below the
        // centre and rises at 45°.
        Assert.Equal(v.X, v.Y, 2);
        // The near face is 1 away, giving 10 × (1 - 0.2) = 8. The strength is thus measured from
        // the real centre, and the modifier changes only the direction.
        Assert.Equal(8f, v.Length(), 2);
    }

    [Fact]
    public void Scene_overlap_plus_explosion_moves_every_body_in_reach_once()
    {
        using var t = new PhysicsTestScene();
        var near = t.DynamicBox("near", new Vector3(1, 0, 0));
        var far = t.DynamicBox("far", new Vector3(8, 0, 0));
        near.UseGravity = far.UseGravity = false;
        t.Step(1);
        foreach (var c in t.Physics.OverlapSphere(Vector3.Zero, 5f))
        {
            // A collider without a rigidbody has nothing to push and is skipped.
            c.AttachedRigidbody?.AddExplosionForce(10f, Vector3.Zero, 5f);
        }

        // The near face is 0.5 away, so the expected speed is 10 × 0.9 = 9. The far box starts at
        // 7.5, out of reach of the overlap.
        Assert.True(near.Velocity.X > 8f);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_1000_mps_body_does_not_tunnel_a_thin_wall_with_continuous_collision(bool continuous, bool passes)
    {
        using var t = new PhysicsTestScene();
        t.StaticBox("Wall", new Vector3(5, 0, 0), new Vector3(0.1f, 4, 4));
        var bullet = t.DynamicSphere("bullet", Vector3.Zero, 0.02f, mass: 0.01f);
        bullet.UseGravity = false;
        bullet.ContinuousCollision = continuous;
        // At 0.04 s per frame this is 40 units per step, against a wall 0.1 thick, so checking
        // only end positions would miss it.
        bullet.Velocity = new Vector3(1000, 0, 0);
        var rec = bullet.SceneObject.AddComponent<ReportRecorder>();
        t.Step(3);
        Assert.Equal(passes, bullet.Transform.Position.X > 5f);
        if (!passes)
        {
            // The wall's face is at 4.95 and the bullet's radius 0.02, so it should rest near
            // 4.93.
            Assert.InRange(bullet.Transform.Position.X, 4.9f, 4.96f);
            var hit = Assert.Single(rec.Enters);
            Assert.Equal("Wall", hit.SceneObject.Name);
        }
    }
}

/// <summary>
/// Covers the same fast bullet against a body that can move away, where stopping it must also
/// transfer some of its motion to the box.
/// </summary>
public class FastBodyAgainstBodiesTests
{
    [Fact]
    public void A_1000_mps_continuous_body_stops_at_a_light_loose_box_and_pushes_it()
    {
        using var t = new PhysicsTestScene();
        var box = t.DynamicBox("box", new Vector3(5, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), mass: 0.125f);
        box.UseGravity = false;
        var bullet = t.DynamicSphere("bullet", Vector3.Zero, 0.02f, mass: 0.01f);
        bullet.UseGravity = false;
        bullet.ContinuousCollision = true;
        bullet.Velocity = new Vector3(1000, 0, 0);
        var rec = bullet.SceneObject.AddComponent<ReportRecorder>();
        t.Step(1);
        // One step is enough, as the bullet would cover 40 units in it and the box is only 5 away.
        // A single entry shows that the contact was reported once.
        Assert.Equal("box", Assert.Single(rec.Enters).SceneObject.Name);
        Assert.True(box.Velocity.X > 0f);
        // The bullet must still be behind the box, even though the hit set the box moving.
        Assert.True(bullet.Transform.Position.X < box.Transform.Position.X, $"bullet {bullet.Transform.Position} box {box.Transform.Position}");
    }
}
