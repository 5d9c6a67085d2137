/*
 * Checks which collision and trigger reports listeners get, how often, and what the reports
 * contain. ReportRecorder components sit on one or both sides of a contact and collect what
 * arrives. The tests then move, hide or destroy a body, step the scene and count entries and
 * exits. The step in between matters, because the reports are expected from stepping and not from
 * the change itself.
 */
using System.Numerics;
using Gravewick.Engine.Physics;

namespace Gravewick.Engine.Tests.Physics;

public class ReportTests
{
    [Fact]
    public void A_landing_reports_one_enter_after_the_step_with_points_on_the_floor_and_normals_toward_the_receiver()
    {
        using var t = new PhysicsTestScene();
        var floor = t.Floor();
        var floorRec = floor.SceneObject.AddComponent<ReportRecorder>();
        var box = t.DynamicBox("box", new Vector3(0, 1.5f, 0));
        var boxRec = box.SceneObject.AddComponent<ReportRecorder>();
        t.RunFor(3f);
        var hit = Assert.Single(boxRec.Enters);
        Assert.Equal(floor, hit.Collider);
        Assert.Equal(floor.SceneObject, hit.SceneObject);
        // The floor has a collider but no rigid body, so the report about it carries none. The
        // floor's own report, checked below, does name the box's body.
        Assert.Null(hit.Rigidbody);
        Assert.NotEmpty(hit.Contacts);
        Assert.All(hit.Contacts, c =>
        {
            Assert.InRange(c.Point.Y, -0.05f, 0.05f);
            Assert.True(c.Normal.Y > 0.99f, $"{c.Normal}");
        });
        // The velocity is that of the floor as seen from the box, hence positive y. Falling 1
        // unit, from 1.5 to the resting height of 0.5, gives about 4.4, so 3 leaves a margin.
        Assert.True(hit.RelativeVelocity.Y > 3f, $"{hit.RelativeVelocity}");
        var seenByFloor = Assert.Single(floorRec.Enters);
        Assert.Equal(box, seenByFloor.Rigidbody);
        // The same contact seen from the other side: the normal points toward whoever receives the
        // report, so here it points down.
        Assert.All(seenByFloor.Contacts, c => Assert.True(c.Normal.Y < -0.99f));
        // Told after the step that made the contact, so the step counter had already moved on.
        Assert.True(boxRec.StepsAtReport[0] >= 1);
    }

    [Fact]
    public void Deactivating_a_touching_body_tells_the_other_side_it_left()
    {
        using var t = new PhysicsTestScene();
        var floorRec = t.Floor().SceneObject.AddComponent<ReportRecorder>();
        var box = t.DynamicBox("box", new Vector3(0, 0.6f, 0));
        t.RunFor(1f);
        Assert.Single(floorRec.Enters);
        box.SceneObject.SetActive(false);
        t.Step(1);
        Assert.Single(floorRec.Exits);
        // One body must remain, because the static floor is counted by BodyCount too.
        Assert.Equal(0, t.Physics.BodyCount - 1);
        box.SceneObject.SetActive(true);
        // The box comes back touching or just above the floor, and this new contact must count as
        // a second entry and not as a continuation of the first.
        t.RunFor(0.5f);
        Assert.Equal(2, floorRec.Enters.Count);
    }

    [Fact]
    public void A_destroyed_body_leaves_the_world()
    {
        using var t = new PhysicsTestScene(t => t.Floor());
        var box = t.DynamicBox("box", new Vector3(0, 0.6f, 0));
        t.Step(1);
        Assert.Equal(2, t.Physics.BodyCount);
        t.Scene.Destroy(box.SceneObject);
        t.Step(1);
        Assert.Equal(1, t.Physics.BodyCount);
        // The ray starts at y = 5 and ends at 0.5, above the floor. Only a box left behind, with
        // its top near 1.1, could be hit.
        Assert.False(t.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var h, 4.5f));
    }

    [Fact]
    public void A_trigger_reports_once_per_entry_and_exit_and_never_slows_what_passes()
    {
        using var t = new PhysicsTestScene();
        var zone = t.StaticBox("Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        zone.IsTrigger = true;
        var zoneRec = zone.SceneObject.AddComponent<ReportRecorder>();
        var ball = t.DynamicSphere("ball", new Vector3(0, 6, 0), 0.25f);
        var ballRec = ball.SceneObject.AddComponent<ReportRecorder>();
        // The ball touches the zone's top at y = 1 after about 0.98 s and is clear of its bottom
        // at -1 after about 1.22 s, so 1.8 s covers both the entry and the exit.
        t.RunFor(1.8f);
        Assert.Single(zoneRec.TriggerEnters);
        Assert.Single(zoneRec.TriggerExits);
        Assert.Equal(ball.SceneObject.GetComponent<Collider>(), zoneRec.TriggerEnters[0]);
        Assert.Equal(zone, Assert.Single(ballRec.TriggerEnters));
        // Passing through a trigger must produce trigger reports only, never a collision.
        Assert.Empty(ballRec.Enters);
        // Free fall for 1.8 s: v = g t, minus a little for the late first step.
        Assert.True(ball.Velocity.Y < -17f, $"{ball.Velocity}");
    }

    [Fact]
    public void A_body_that_comes_back_enters_again_and_static_geometry_never_does()
    {
        using var t = new PhysicsTestScene();
        var zone = t.StaticBox("Zone", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4));
        zone.IsTrigger = true;
        var rec = zone.SceneObject.AddComponent<ReportRecorder>();
        // The floor touches the zone and the pillar stands inside it. Neither has a rigid body, so
        // neither may show up in the entries checked at the end.
        t.Floor();
        t.StaticBox("Pillar", new Vector3(1, 0.5f, 1), new Vector3(0.5f, 1, 0.5f));
        var box = t.DynamicBox("box", new Vector3(0, 0.5f, 0));
        t.RunFor(0.5f);
        Assert.Single(rec.TriggerEnters);
        box.Transform.Position = new Vector3(8, 0.5f, 0);
        // This step sees the box outside the zone. Without it both moves would fall between two
        // steps, leaving no exit and no second entry to report.
        t.Step(1);
        box.Transform.Position = new Vector3(0, 0.5f, 0);
        t.Step(1);
        Assert.Equal(2, rec.TriggerEnters.Count);
        Assert.Single(rec.TriggerExits);
        Assert.All(rec.TriggerEnters, c => Assert.Equal("box", c.SceneObject.Name));
    }

    [Fact]
    public void Removing_a_body_inside_a_trigger_tells_the_trigger_it_left()
    {
        using var t = new PhysicsTestScene();
        var zone = t.StaticBox("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        zone.IsTrigger = true;
        var rec = zone.SceneObject.AddComponent<ReportRecorder>();
        var ball = t.DynamicSphere("ball", Vector3.Zero, 0.3f);
        // Without gravity the ball stays at the zone's centre, so only its removal can cause the
        // exit.
        ball.UseGravity = false;
        t.Step(1);
        Assert.Single(rec.TriggerEnters);
        t.Scene.Destroy(ball.SceneObject);
        t.Step(2);
        Assert.Single(rec.TriggerExits);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_are_still_told()
    {
        using var t = new PhysicsTestScene();
        t.Floor();
        var box = t.DynamicBox("box", new Vector3(0, 0.7f, 0));
        // Both listeners sit on the same object and hear of the same landing, so the recorder has
        // to be told in spite of the exception.
        box.SceneObject.AddComponent<Thrower>();
        var rec = box.SceneObject.AddComponent<ReportRecorder>();
        t.RunFor(1f);
        Assert.Single(rec.Enters);
        Assert.True(t.Log.HasError("OnCollisionEnter failed"));
    }

    private sealed class Thrower : Component, ICollisionListener
    {
        public void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }
}
