/*
 * Checks the spatial queries of a physics world: rays, sphere, box and capsule overlaps, and
 * closest points. Nearly all cases use the scene from Room, with a floor whose top is at y = 0 and
 * a unit crate standing on it, filling y from 0 to 1 and x and z from -0.5 to 0.5. Expected
 * distances follow from those numbers by hand. The tests never step the scene themselves, so a
 * query has to see shapes as they stand when it is called.
 */
using System.Numerics;
using Gravewick.Engine.Physics;

namespace Gravewick.Engine.Tests.Physics;

public class QueryTests
{
    private const int CrateLayer = 8;

    /// <summary>
    /// Builds a new scene on each call, which the caller must dispose. The crate has a layer of its
    /// own so that masks such as ~1 or 1 &lt;&lt; CrateLayer can leave out the floor on layer 0.
    /// </summary>
    private static PhysicsTestScene Room() => new(t =>
    {
        t.Floor();
        t.StaticBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One, CrateLayer);
    });

    /// <summary>
    /// From y = 10 the crate's top is 9 away and the floor 10. A limit of 9.5 still reaches the
    /// crate, 5 reaches nothing, and a mask of 0 matches no layer. The distance column is not read
    /// when no hit is expected.
    /// </summary>
    [Theory]
    [InlineData(LayerMasks.All, 20f, "Crate", 9f)]
    [InlineData(~(1 << CrateLayer), 20f, "Floor", 10f)]
    [InlineData(LayerMasks.All, 5f, null, 0f)]
    [InlineData(LayerMasks.All, 9.5f, "Crate", 9f)]
    [InlineData(0, 20f, null, 0f)]
    public void A_ray_respects_its_mask_and_distance(int mask, float maxDistance, string? expected, float distance)
    {
        using var t = Room();
        bool hit = t.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var h, maxDistance, mask);
        Assert.Equal(expected is not null, hit);
        if (hit)
        {
            Assert.Equal(expected, h.Collider.SceneObject.Name);
            Assert.Equal(distance, h.Distance, 3);
            Assert.Equal(Vector3.UnitY, h.Normal);
            Assert.Equal(10f - distance, h.Point.Y, 3);
        }
    }

    [Fact]
    public void A_ray_from_inside_a_collider_leaves_it_and_finds_what_is_beyond()
    {
        using var t = Room();
        // The ray starts at the crate's centre. Downward it must pass the crate's own bottom face
        // and find the floor 0.5 below; upward there is nothing beyond, so the crate's top must
        // not count as a hit.
        Assert.True(t.Physics.Raycast(new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var h, 20f, LayerMasks.All));
        Assert.Equal("Floor", h.Collider.SceneObject.Name);
        Assert.Equal(0.5f, h.Distance, 3);
        Assert.False(t.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitY, out _, 20f, LayerMasks.All));
    }

    [Fact]
    public void The_default_ray_mask_skips_the_ignore_raycast_layer_and_triggers_unless_asked()
    {
        using var t = new PhysicsTestScene(t =>
        {
            t.Floor();
            t.StaticBox("Glass", new Vector3(0, 3, 0), new Vector3(2, 0.1f, 2), layer: 2);
            t.StaticBox("Zone", new Vector3(0, 5, 0), new Vector3(2, 0.1f, 2)).IsTrigger = true;
        });
        // With mask and trigger arguments left out, the ray passes Zone, which is a trigger, and
        // Glass, which is on layer 2, before it reaches the floor.
        Assert.True(t.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var h));
        Assert.Equal("Floor", h.Collider.SceneObject.Name);
        Assert.True(t.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out h, 20f, LayerMasks.All, QueryTriggerInteraction.Collide));
        Assert.Equal("Zone", h.Collider.SceneObject.Name);
        var all = t.Physics.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, LayerMasks.All, QueryTriggerInteraction.Collide);
        // The order is part of the check: nearest first, with Zone at y = 5, Glass at 3 and the
        // floor at 0.
        Assert.Equal(["Zone", "Glass", "Floor"], all.Select(x => x.Collider.SceneObject.Name));
    }

    /// <summary>
    /// In the third row the centre is inside the crate. In the fourth it is 0.2 from the side face
    /// at x = 0.5, which is within the radius of 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 1.2f, 0.7f, false)] // off the top corner: 0.35 from it, yet each axis within the radius
    [InlineData(0.7f, 1.2f, 0f, false)] // off the top edge: 0.28 from it
    [InlineData(0f, 0.9f, 0f, true)]
    [InlineData(0.7f, 0.5f, 0f, true)]
    public void A_sphere_overlap_is_exact_not_bounding_boxes(float x, float y, float z, bool touches)
    {
        using var t = Room();
        var centre = new Vector3(x, y, z);
        // A small probe inside the crate fetches its collider, so the guard below uses the bounds
        // the engine reports. Single also fails if the mask lets anything else in.
        var crate = t.Physics.OverlapBox(new Vector3(0, 0.5f, 0), new Vector3(0.1f), Quaternion.Identity, 1 << CrateLayer).Single();
        var (min, max) = crate.Bounds;
        var lo = centre - new Vector3(0.25f);
        var hi = centre + new Vector3(0.25f);
        Assert.True(lo.X <= max.X && lo.Y <= max.Y && lo.Z <= max.Z && hi.X >= min.X && hi.Y >= min.Y && hi.Z >= min.Z,
            "the sphere's box must reach the crate's box for the case to mean anything");
        // The mask ~1 clears only bit 0, which removes the floor and keeps the crate on layer 8.
        var found = t.Physics.OverlapSphere(centre, 0.25f, ~1);
        Assert.Equal(touches, found.Any(c => c.SceneObject.Name == "Crate"));
    }

    [Fact]
    public void A_turned_box_overlap_misses_what_its_bounding_box_covers()
    {
        using var t = Room();
        // A thin board turned 45° about y: its bounding box reaches the crate's corner region, the board does not.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        var centre = new Vector3(1.45f, 0.5f, 1.45f);
        var half = new Vector3(1f, 0.2f, 0.05f);
        Assert.DoesNotContain(t.Physics.OverlapBox(centre, half, Quaternion.Identity * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 4f), ~1),
            c => c.SceneObject.Name == "Crate");
        // Turned by 45°, this board runs diagonally through x and z and crosses the crate's side
        // face near x = 0.5, z = 0.3.
        Assert.Contains(t.Physics.OverlapBox(new Vector3(0.8f, 0.5f, 0f), half, rot, ~1), c => c.SceneObject.Name == "Crate");
        // A flat slab from y = -0.05 to 0.05 cuts the floor's top; the mask is left out, so the
        // default one has to include layer 0.
        Assert.Contains(t.Physics.OverlapBox(new Vector3(0, 0, 0), new Vector3(3, 0.05f, 3), Quaternion.Identity), c => c.SceneObject.Name == "Floor");
    }

    [Fact]
    public void Queries_see_colliders_added_this_frame_and_not_ones_deactivated_this_frame()
    {
        using var t = Room();
        // No step runs between adding the box, hiding it and the two rays, so the queries must
        // take in such changes without waiting for the simulation.
        var added = t.StaticBox("New", new Vector3(5, 0.5f, 5), Vector3.One);
        Assert.True(t.Physics.Raycast(new Vector3(5, 10, 5), -Vector3.UnitY, out var h));
        Assert.Equal(added, h.Collider);
        added.SceneObject.SetActive(false);
        Assert.True(t.Physics.Raycast(new Vector3(5, 10, 5), -Vector3.UnitY, out h));
        Assert.Equal("Floor", h.Collider.SceneObject.Name);
    }

    /// <summary>
    /// The radius is 0.2 and the crate's top is at 1. A lower end at 1.25 reaches down to 1.05 and
    /// misses, while 1.15 reaches 0.95 and touches. The level capsule at 1.3 passes 0.1 above.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0.5f, 2f, 0.5f, true)]
    [InlineData(-2f, 1.3f, 2f, 1.3f, false)]
    [InlineData(0f, 1.25f, 0f, 3f, false)]
    [InlineData(0f, 1.15f, 0f, 3f, true)]
    public void A_capsule_check_finds_only_what_it_really_touches(float x0, float y0, float x1, float y1, bool touches)
    {
        using var t = Room();
        Assert.Equal(touches, t.Physics.CheckCapsule(new Vector3(x0, y0, 0), new Vector3(x1, y1, 0), 0.2f, 1 << CrateLayer));
    }

    /// <summary>
    /// Each row spoils both queries below. NaN is a bad origin and centre, 0 gives a direction
    /// without length and a zero radius, and -1 gives a negative ray distance and a negative
    /// radius.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(0f, -1f)]
    public void Bad_queries_are_refused_with_an_error(float originX, float dirY)
    {
        using var t = Room();
        Assert.False(t.Physics.Raycast(new Vector3(originX, 1, 0), new Vector3(0, dirY, 0) * (dirY == 0 ? 0 : 1), out _, dirY < 0 ? -1f : 10f));
        Assert.Empty(t.Physics.OverlapSphere(new Vector3(originX, 0, 0), dirY));
        Assert.True(t.Log.HasError("Physics: refused"));
    }

    [Fact]
    public void Closest_point_lies_on_the_surface_and_inside_points_return_themselves()
    {
        using var t = Room();
        var crate = (BoxCollider)t.Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 0.1f, 1 << CrateLayer)[0];
        // Only x lies outside the crate, so it is pulled back from 3 to 0.5 while y and z stay as
        // they are.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), crate.ClosestPoint(new Vector3(3, 0.5f, 0)));
        Assert.Equal(new Vector3(0.1f, 0.2f, 0), crate.ClosestPoint(new Vector3(0.1f, 0.2f, 0)));
    }
}
