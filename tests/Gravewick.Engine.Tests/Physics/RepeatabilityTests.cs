/*
 * Checks that the outcome of a simulation follows from how the world was built. One test makes the
 * same six balls in different orders and compares the trigger reports with the order of creation.
 * The other builds one world twice, steps both copies equally and compares their pose hashes, then
 * disturbs one copy to show that the hash notices.
 */
using System.Numerics;
using Gravewick.Engine.Physics;

namespace Gravewick.Engine.Tests.Physics;

public class RepeatabilityTests
{
    /// <summary>
    /// A slot fixes a ball's place along x, from -7.5 to 7.5, and the row fixes the order of
    /// creation. In the last two rows the two orders differ, so reports sorted by position would
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(new[] { 5, 4, 3, 2, 1, 0 })]
    [InlineData(new[] { 3, 0, 5, 1, 4, 2 })]
    public void Trigger_reports_of_one_step_come_in_the_order_the_colliders_were_made(int[] slots)
    {
        ReportRecorder? recorder = null;
        var made = new List<Collider>();
        using var t = new PhysicsTestScene(t =>
        {
            var zone = t.StaticBox("Zone", new Vector3(0, 0, 0), new Vector3(20, 1, 2));
            zone.IsTrigger = true;
            recorder = zone.SceneObject.AddComponent<ReportRecorder>();
            // Made in the order of the table, placed along x by slot, all entering in the same step.
            foreach (int slot in slots)
            {
                var ball = t.DynamicSphere($"Ball{slot}", new Vector3(-7.5f + (slot * 3f), 1.2f, 0), 0.4f);
                made.Add(ball.SceneObject.GetComponent<Collider>()!);
            }
        });
        t.Physics.Gravity = new Vector3(0, -30f, 0);
        // Stops as soon as every ball has been reported, before the balls can fall out through the
        // bottom of the zone. The limit of 60 steps keeps a missing report from looping forever.
        for (int i = 0; i < 60 && recorder!.TriggerEnters.Count < made.Count; i++)
        {
            t.Step(1);
        }

        Assert.Equal(made, recorder!.TriggerEnters);

        // All leave in one step, moved in the opposite order.
        foreach (var c in made.AsEnumerable().Reverse())
        {
            c.Transform.Position += new Vector3(0, 10f, 0);
        }

        t.Step(1);
        Assert.Equal(made, recorder.TriggerExits);
    }

    [Fact]
    public void The_pose_digest_sees_every_body_and_is_the_same_for_the_same_world()
    {
        static (PhysicsTestScene Scene, Rigidbody Last) Build()
        {
            Rigidbody? last = null;
            var t = new PhysicsTestScene(t =>
            {
                t.Floor();
                // Integer division makes four rows of five boxes, with centres at y = 0.5, 1.6,
                // 2.7 and 3.8.
                for (int i = 0; i < 20; i++)
                {
                    last = t.DynamicBox($"Box{i}", new Vector3(i % 5, 0.5f + (i / 5 * 1.1f), 0), new Vector3(0.8f));
                }
            });
            return (t, last!);
        }

        var (a, _) = Build();
        var (b, lastB) = Build();
        // Variables from a deconstructed tuple cannot be declared with using, so these two locals
        // exist to dispose the scenes.
        using var _a = a;
        using var _b = b;
        a.Step(30);
        b.Step(30);
        Assert.Equal(a.Physics.PoseHash(), b.Physics.PoseHash());
        // A push of 0.001 on the box made last, with mass 1, changes its speed by only 0.001, so
        // the hash must cover the last body and react to very small differences.
        lastB.ApplyImpulse(new Vector3(0, 1e-3f, 0));
        a.Step(1);
        b.Step(1);
        Assert.NotEqual(a.Physics.PoseHash(), b.Physics.PoseHash());
    }
}
