/*
 * Answers ray, overlap and sweep queries against the physics world, and holds back fast bodies
 * before a step. The public queries check their input, call Sync so newly enabled colliders count,
 * and then BeginQuery. BeginQuery stores mask, trigger choice and exclusions in fields, because
 * the library's filter callbacks receive just a proxy; Accept reads those fields for each
 * candidate, so a query must not start inside another. Rays end in CastRay, and volume tests in
 * Overlap, which takes candidates from the tree by bounding box and confirms each with an exact
 * test.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gravewick.Engine.Physics;

/// <summary>A shape sweep's first contact: where along the sweep (0..1), the surface normal toward the swept shape, the point on the obstacle.</summary>
internal readonly record struct SweepHit(Collider Collider, float Fraction, Vector3 Normal, Vector3 Point);

public sealed partial class PhysicsWorld
{
    private const int MaxRaycastAllHits = 64;
    private const float LongestRay = 1e6f;

    private readonly List<IDynamicTreeProxy> candidates = [];
    private readonly HashSet<Collider> overlapSeen = [];
    /// <summary>
    /// Must be empty outside RaycastAll, since Accept consults it for every kind of query.
    /// </summary>
    private readonly HashSet<Collider> rayExclude = [];
    private readonly List<Collider> checkScratch = [];
    /// <summary>
    /// The filter of the query in progress, set as a whole by BeginQuery so that nothing is left
    /// over from the query before.
    /// </summary>
    private int queryMask;
    private bool queryTriggers;
    private BodyLink? queryIgnore;
    private Collider? querySelf;
    /// <summary>
    /// The filter delegates are made on first use and kept, which spares an allocation per cast.
    /// They can be shared because Accept reads its settings from the fields above at the time of
    /// the call.
    /// </summary>
    private Jitter2.Collision.DynamicTree.RayCastFilterPre? rayPre;
    private Jitter2.Collision.DynamicTree.RayCastFilterPost? rayPost;
    private Jitter2.Collision.DynamicTree.SweepCastFilterPre? sweepPre;

    /// <summary>
    /// The nearest collider along a ray, within <paramref name="maxDistance"/> world units, on the
    /// layers of <paramref name="layerMask"/>. A collider that contains the origin is not hit (so a
    /// shot from inside the shooter's own capsule leaves it). Triggers are skipped unless asked for.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        hit = default;
        // ValidRay may shorten maxDistance, and it has to come before Normalize, because it
        // refuses a direction too short to have a usable length.
        if (!ValidRay(origin, direction, ref maxDistance))
        {
            return false;
        }

        Sync();
        BeginQuery(layerMask, triggers, null, null);
        return CastRay(origin, Vector3.Normalize(direction), maxDistance, out hit);
    }

    /// <summary>A ray cast that ignores the colliders of one rigid body (the shooter's own).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        hit = default;
        if (!ValidRay(origin, direction, ref maxDistance))
        {
            return false;
        }

        Sync();
        // A body without a link is not in the world and has nothing to ignore; the null then
        // switches this filter off.
        BeginQuery(layerMask, triggers, ignore?.link, null);
        return CastRay(origin, Vector3.Normalize(direction), maxDistance, out hit);
    }

    /// <summary>Every collider along a ray (up to 64), nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        if (!ValidRay(origin, direction, ref maxDistance))
        {
            return [];
        }

        Sync();
        var dir = Vector3.Normalize(direction);
        var hits = new List<RaycastHit>();
        rayExclude.Clear();
        try
        {
            BeginQuery(layerMask, triggers, null, null);
            // Each pass casts again from the same origin with the colliders already hit excluded,
            // so hits come nearest first and a collider appears once, at its nearest point. Three
            // colliders in line take four casts, the last of which finds nothing.
            while (hits.Count < MaxRaycastAllHits && CastRay(origin, dir, maxDistance, out var h))
            {
                hits.Add(h);
                rayExclude.Add(h.Collider);
            }
        }
        finally
        {
            rayExclude.Clear();
        }

        return [.. hits];
    }

    /// <summary>Every collider that really overlaps the sphere (an exact test, not bounding boxes).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMasks.All,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return [.. list];
    }

    /// <summary>Fills <paramref name="results"/> with every collider that overlaps the sphere; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMasks.All,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        // Cleared before any check, so a refused or late call leaves an empty list and not the
        // results of an earlier one.
        results.Clear();
        if (disposed)
        {
            return 0;
        }

        if (!Mathx.IsFinite(center) || !Collider.Positive(radius))
        {
            Log.Error($"Physics: refused sphere overlap at {center} radius {radius}");
            return 0;
        }

        Sync();
        BeginQuery(layerMask, triggers, null, null);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var c = center.ToJ();
        // The box just encloses the sphere: centre x 2 with radius 0.5 gives 1.5 to 2.5 on that
        // axis.
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        return Overlap(sphere, JQuaternion.Identity, c, box, results);
    }

    /// <summary>Every collider that really overlaps the box of half sizes <paramref name="halfExtents"/> turned by <paramref name="rotation"/>.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = LayerMasks.All,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        var list = new List<Collider>();
        OverlapBox(center, halfExtents, rotation, list, layerMask, triggers);
        return [.. list];
    }

    /// <summary>Fills <paramref name="results"/> with every collider that overlaps the box; returns the count.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = LayerMasks.All,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        results.Clear();
        if (disposed)
        {
            return 0;
        }

        // A rotation of almost zero length is refused here because Normalize below would divide by
        // that length. One that is merely not of unit length is accepted and normalized.
        if (!Mathx.IsFinite(center) || !Collider.Positive(halfExtents) || !Mathx.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f)
        {
            Log.Error($"Physics: refused box overlap at {center} half extents {halfExtents}");
            return 0;
        }

        Sync();
        BeginQuery(layerMask, triggers, null, null);
        var box = SupportPrimitives.CreateBox(halfExtents.ToJ());
        var q = Quaternion.Normalize(rotation).ToJ();
        var c = center.ToJ();
        ShapeHelper.CalculateBoundingBox(box, q, c, out JBoundingBox aabb);
        return Overlap(box, q, c, aabb, results);
    }

    /// <summary>True when anything on the mask overlaps the capsule between two sphere centres.</summary>
    public bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = LayerMasks.All,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        if (disposed)
        {
            return false;
        }

        if (!Mathx.IsFinite(start) || !Mathx.IsFinite(end) || !Collider.Positive(radius))
        {
            Log.Error($"Physics: refused capsule check {start} to {end} radius {radius}");
            return false;
        }

        Sync();
        BeginQuery(layerMask, triggers, null, null);
        var axis = end - start;
        float half = axis.Length() / 2f;
        // The turn about X is applied first and brings the capsule's own Y axis onto Z, and
        // LookRotation then aims it along the axis. Centres that nearly coincide give no
        // direction, so the capsule stays unturned. From (0, 0.5, 0) to (0, 1.5, 0), half is 0.5
        // and the centre (0, 1, 0).
        var rot = half > 1e-6f ? Mathx.LookRotation(axis, Vector3.UnitX) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) : Quaternion.Identity;
        var capsule = SupportPrimitives.CreateCapsule(radius, half);
        var c = ((start + end) / 2f).ToJ();
        var q = rot.ToJ();
        ShapeHelper.CalculateBoundingBox(capsule, q, c, out JBoundingBox aabb);
        // Overlap returns the length of the list it was given, so the scratch list has to be empty
        // before the call. Clearing it again afterwards keeps it from holding on to colliders.
        checkScratch.Clear();
        bool any = Overlap(capsule, q, c, aabb, checkScratch) > 0;
        checkScratch.Clear();
        return any;
    }

    /// <summary>Sweeps an upright capsule for the mover: first contact within the displacement, ignoring the mover itself.</summary>
    internal bool SweepCapsule(Collider self, float radius, float halfLength, Vector3 position, Vector3 displacement, out SweepHit hit)
    {
        hit = default;
        // Passing self as well as its link makes Accept apply the layer table and the ignored
        // pairs, so the mover passes through what it may not collide with. No Sync happens here:
        // pending colliders are not seen.
        BeginQuery(LayerMasks.All, QueryTriggerInteraction.Ignore, self.link, self);
        sweepPre ??= Accept;
        var rot = JQuaternion.Identity;
        var pos = position.ToJ();
        var disp = displacement.ToJ();
        // The whole displacement is the sweep vector and the limit is 1, so lambda is a fraction
        // of it: 0.25 on a displacement of 2 units means contact after 0.5 units.
        if (!world.DynamicTree.SweepCastCapsule(radius, halfLength, rot, pos, disp, 1f, sweepPre, null,
                out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda))
        {
            return false;
        }

        if (proxy is not RigidBodyShape s || !byShape.TryGetValue(s.ShapeId, out var c))
        {
            return false;
        }

        // The library's normal points from the swept capsule toward the obstacle; the mover wants the surface normal.
        hit = new SweepHit(c, lambda, -normal.ToNumerics(), pointB.ToNumerics());
        return true;
    }

    /// <summary>The deepest overlap of an upright capsule with the world: the push that frees it (direction and depth).</summary>
    internal bool Penetration(Collider self, float radius, float halfLength, Vector3 position, out Vector3 push)
    {
        push = Vector3.Zero;
        BeginQuery(LayerMasks.All, QueryTriggerInteraction.Ignore, self.link, self);
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var pos = position.ToJ();
        ShapeHelper.CalculateBoundingBox(capsule, JQuaternion.Identity, pos, out JBoundingBox aabb);
        candidates.Clear();
        var sink = new ProxySink(candidates);
        world.DynamicTree.Query(ref sink, aabb);
        float deepest = 0f;
        foreach (var p in candidates)
        {
            if (!Accept(p))
            {
                continue;
            }

            var s = (RigidBodyShape)p;
            ref RigidBodyData d = ref s.RigidBody.Data;
            // Overlaps are not added up; the deepest one wins. The normal points from the capsule
            // into the obstacle, so the push is its reverse: normal (0, -1, 0) with depth 0.1
            // gives (0, 0.1, 0). Other overlaps may remain after that push.
            if (NarrowPhase.MprEpa(capsule, s, JQuaternion.Identity, d.Orientation, pos, d.Position,
                    out _, out _, out JVector normal, out float depth) && depth > deepest)
            {
                deepest = depth;
                push = -normal.ToNumerics() * depth;
            }
        }

        return deepest > 0f;
    }

    /// <summary>
    /// Continuous collision for bodies that ask for it: a ray along this step's travel puts a fast
    /// body against the first surface in its way, so the solver sees the contact instead of the
    /// body passing through.
    /// </summary>
    private void ClampFastBodies(float dt)
    {
        foreach (var link in ccdLinks)
        {
            var body = link.Body;
            if (link.Kind != LinkKind.Dynamic || !body.IsActive || link.Colliders.Count == 0)
            {
                continue;
            }

            var v = body.Velocity.ToNumerics();
            float speed = v.Length();
            float travel = speed * dt;
            // Also keeps a resting body's zero speed away from the division below.
            if (travel < 1e-4f)
            {
                continue;
            }

            var dir = v / speed;
            float extent = ExtentAlong(body, dir.ToJ());
            // A body that moves no more than half its own reach in one step is left to the
            // ordinary contact solver.
            if (travel <= extent * 0.5f)
            {
                continue;
            }

            // The body's first collider stands for all of them in the layer and ignored-pair
            // tests; the link keeps the ray off the body's other colliders.
            BeginQuery(LayerMasks.All, QueryTriggerInteraction.Ignore, link, link.Colliders[0]);
            var origin = body.Position.ToNumerics();
            // The ray starts at the body's position, so it needs the extent on top of the travel
            // to reach what the leading side would touch. With travel 2, extent 0.5 and a hit at
            // 1.5, overlap is 0.01 and the body moves 1.01, its front 0.01 past the surface. The
            // velocity is kept.
            if (CastRay(origin, dir, travel + extent, out var hit) && hit.Distance - extent < travel)
            {
                // Leave the body just touching the surface, slightly inside, so the contact is made this step.
                float overlap = MathF.Min(extent * 0.25f, 0.01f);
                float along = MathF.Max(0f, hit.Distance - extent + overlap);
                body.Position = (origin + (dir * along)).ToJ();
            }
        }
    }

    private static float ExtentAlong(RigidBody body, JVector worldDir)
    {
        // Finds how far the body reaches from its position along a world direction, by asking each
        // shape for its farthest point in the body's own frame. A cube of half size 0.5 gives 0.5
        // straight along an edge direction and about 0.71 along a face diagonal. Without shapes
        // the result is 0.
        var local = JVector.ConjugatedTransform(worldDir, body.Orientation);
        float extent = 0f;
        foreach (var shape in body.Shapes)
        {
            shape.SupportMap(local, out JVector support);
            extent = MathF.Max(extent, JVector.Dot(support, local));
        }

        return extent;
    }

    private bool ValidRay(Vector3 origin, Vector3 direction, ref float maxDistance)
    {
        if (disposed)
        {
            return false;
        }

        if (!Mathx.IsFinite(origin) || !Mathx.IsFinite(direction) || direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            Log.Error($"Physics: refused ray from {origin} along {direction} for {maxDistance}");
            return false;
        }

        // An unlimited distance is valid input and becomes LongestRay, so the cast gets a finite
        // length. A distance of exactly 0 finds nothing but is not logged as an error.
        maxDistance = MathF.Min(maxDistance, LongestRay);
        return maxDistance > 0f;
    }

    private void BeginQuery(int mask, QueryTriggerInteraction triggers, BodyLink? ignore, Collider? self)
    {
        queryMask = mask;
        queryTriggers = triggers == QueryTriggerInteraction.Collide;
        queryIgnore = ignore;
        querySelf = self;
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !byShape.TryGetValue(s.ShapeId, out var c))
        {
            return false;
        }

        // The mask has one bit per layer: layer 3 is tested with 1 << 3, which is 8. The link test
        // drops every collider on the ignored body, not just one.
        if ((queryIgnore is not null && c.link == queryIgnore) || (c.IsTrigger && !queryTriggers) ||
            (queryMask & (1 << c.SceneObject.Layer)) == 0)
        {
            return false;
        }

        if (querySelf is not null && (querySelf == c || !PairAllowed(querySelf, c)))
        {
            return false;
        }

        return rayExclude.Count == 0 || !rayExclude.Contains(c);
    }

    /// <summary>
    /// Drops a result that has both zero distance and no normal, which is how a ray that starts
    /// inside a shape shows up; the cast can then go on to what lies beyond.
    /// </summary>
    private static bool KeepRayHit(Jitter2.Collision.DynamicTree.RayCastResult result) =>
        result.Lambda > 0f || result.Normal.LengthSquared() > 0f;

    /// <summary>
    /// Needs dir at unit length, because lambda is used both as the distance and to find the point:
    /// from (0, 1, 0) along (0, -1, 0), lambda 1 gives the point (0, 0, 0). BeginQuery must have
    /// run first.
    /// </summary>
    private bool CastRay(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        rayPre ??= Accept;
        rayPost ??= KeepRayHit;
        if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayPost,
                out IDynamicTreeProxy? proxy, out JVector normal, out float lambda))
        {
            return false;
        }

        if (proxy is not RigidBodyShape s || !byShape.TryGetValue(s.ShapeId, out var c))
        {
            return false;
        }

        hit = new RaycastHit(c, origin + (dir * lambda), normal.ToNumerics(), lambda);
        return true;
    }

    private int Overlap<T>(in T support, JQuaternion orientation, JVector position, in JBoundingBox aabb, List<Collider> results)
        where T : ISupportMappable
    {
        candidates.Clear();
        overlapSeen.Clear();
        var sink = new ProxySink(candidates);
        world.DynamicTree.Query(ref sink, aabb);
        foreach (var p in candidates)
        {
            if (!Accept(p))
            {
                continue;
            }

            var s = (RigidBodyShape)p;
            var c = byShape[s.ShapeId];
            // A mesh collider brings many shapes to this loop. It is marked as seen only after a
            // real overlap, so a triangle that misses does not hide another that touches.
            if (overlapSeen.Contains(c))
            {
                continue;
            }

            ref RigidBodyData d = ref s.RigidBody.Data;
            if (NarrowPhase.Overlap(support, s, orientation, d.Orientation, position, d.Position))
            {
                overlapSeen.Add(c);
                results.Add(c);
            }
        }

        return results.Count;
    }
}
