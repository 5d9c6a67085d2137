/*
 * Checks how layers decide what collides: the name table, switched-off layer pairs, single ignored
 * collider pairs and layer changes on live objects. The collision tests put a floor with its top
 * at y = 0 under a unit box, run simulated time and read the box's height: about 0.5 means it
 * rests, below -1 means it went through. The test for the next scene works on a HeadlessHost
 * directly, because it needs two scenes in turn on one runtime.
 */
using System.Numerics;
using Gravewick.Engine.Physics;

namespace Gravewick.Engine.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void The_layer_table_has_the_built_in_names_and_takes_game_names()
    {
        using var t = new PhysicsTestScene();
        var layers = t.Physics.Settings;
        Assert.Equal(0, layers.NameToLayer("Default"));
        Assert.Equal(2, layers.NameToLayer("Ignore Raycast"));
        Assert.Equal("UI", layers.LayerToName(5));
        Assert.Equal(-1, layers.NameToLayer("Zombie"));
        Assert.True(layers.SetLayerName(9, "Zombie"));
        Assert.Equal(9, layers.NameToLayer("Zombie"));
        // Refused because the name already belongs to layer 9; the next call is refused because 32
        // lies outside the 0 to 31 that an int mask can hold.
        Assert.False(layers.SetLayerName(10, "Zombie"));
        Assert.False(layers.SetLayerName(32, "Far"));
        // Bit 9 and bit 0 give 513. The unknown name "Nothing" adds no bit and does not spoil the
        // rest of the mask.
        Assert.Equal((1 << 9) | 1, layers.GetMask("Zombie", "Default", "Nothing"));
    }

    /// <summary>
    /// The rows show that the order of the pair does not matter, that a layer can be switched off
    /// against itself, and that a rule for 3 with 3 leaves 3 with 5 colliding.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3, 5, true)]
    [InlineData(3, 5, 5, 3, true)]
    [InlineData(3, 3, 3, 3, true)]
    [InlineData(3, 5, 3, 6, false)]
    [InlineData(3, 3, 3, 5, false)]
    public void A_switched_off_layer_pair_passes_through(int offA, int offB, int boxLayer, int floorLayer, bool fallsThrough)
    {
        using var t = new PhysicsTestScene();
        t.Physics.IgnoreLayerCollision(offA, offB);
        t.Floor(floorLayer);
        var box = t.DynamicBox("box", new Vector3(0, 2, 0), layer: boxLayer);
        // Free fall covers about 11 units in 1.5 s, so a box that is not stopped ends far below
        // the -1 threshold.
        t.RunFor(1.5f);
        Assert.Equal(fallsThrough, box.Transform.Position.Y < -1f);
    }

    [Fact]
    public void A_new_rule_parts_shapes_that_already_touch_and_tells_them()
    {
        using var t = new PhysicsTestScene(t => t.Floor(layer: 6));
        var box = t.DynamicBox("box", new Vector3(0, 0.6f, 0), layer: 7);
        var rec = box.SceneObject.AddComponent<ReportRecorder>();
        t.RunFor(2f);
        // The pair must be settled before the rule changes, since a resting or sleeping contact is
        // the case where a new rule could go unnoticed.
        Assert.True(box.IsSleeping || box.Velocity.Length() < 0.01f);
        Assert.Single(rec.Enters);
        t.Physics.IgnoreLayerCollision(6, 7);
        t.RunFor(1f);
        Assert.True(box.Transform.Position.Y < -1f, $"{box.Transform.Position}");
        Assert.Single(rec.Exits);
    }

    [Fact]
    public void Ignore_collision_parts_one_pair_for_good_and_leaves_others()
    {
        using var t = new PhysicsTestScene();
        var floor = t.Floor();
        var ghost = t.DynamicBox("ghost", new Vector3(-2, 0.6f, 0));
        var solid = t.DynamicBox("solid", new Vector3(2, 0.6f, 0));
        t.RunFor(1f);
        t.Physics.IgnoreCollision(ghost.SceneObject.GetComponent<Collider>()!, floor);
        // The arguments are swapped compared with the call above, so this also shows that the
        // ignored pair has no order.
        Assert.True(t.Physics.IsIgnoringCollision(floor, ghost.SceneObject.GetComponent<Collider>()!));
        t.RunFor(1f);
        Assert.True(ghost.Transform.Position.Y < -1f);
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Switched_off_pairs_stay_off_in_the_next_scene()
    {
        using var host = new HeadlessHost();
        var settings = PhysicsSettings.Of(host.Runtime);
        // The rule is set through the first scene's physics but read back below from the runtime's
        // settings, after that scene has been replaced.
        host.NewScene(s => s.Physics.IgnoreLayerCollision(4, 9));
        host.Step(2);
        var next = host.NewScene(s =>
        {
            var floor = s.CreateObject("Floor");
            floor.Layer = 9;
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
            var box = s.CreateObject("Box");
            box.Layer = 4;
            box.Transform.Position = new Vector3(0, 1, 0);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>();
        });
        host.RunFor(1.5f);
        Assert.True(settings.GetIgnoreLayerCollision(9, 4));
        Assert.True(next.FindByName("Box")!.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Changing_an_objects_layer_refiles_its_collider()
    {
        using var t = new PhysicsTestScene(t => t.Floor());
        // The rule exists before the box is on layer 12, so the box first rests on the floor and
        // only the later layer change can make it fall.
        t.Physics.IgnoreLayerCollision(0, 12);
        var box = t.DynamicBox("box", new Vector3(0, 0.6f, 0));
        t.RunFor(1f);
        box.SceneObject.Layer = 12;
        t.RunFor(1f);
        Assert.True(box.Transform.Position.Y < -1f);
    }
}
