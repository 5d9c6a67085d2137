/*
 * Runs one scene's physics world: it turns enabled colliders and rigid bodies into library bodies,
 * steps them and copies the results back to the transforms. Changes are queued by Register and
 * MarkDirty and take effect in Sync, which detaches and attaches colliders through BodyLink
 * records. FixedStep sets the order: sync, filter changes, transforms and forces into the bodies,
 * the fast-body clamp, the library step, poses back out, then triggers and reports. Attach and
 * Detach keep byShape, links, triggers and ccdLinks in agreement, and code that adds or removes
 * shapes has to do the same.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gravewick.Engine.Physics;

/// <summary>
/// The physics of one scene: rigid bodies, colliders, triggers, the character movers, contact
/// reports and queries, on top of the physics library. It steps once per fixed step (with the
/// fixed step of that moment), after the components' fixed updates, and reports contacts and
/// trigger entries after the step. Colliders and bodies enabled since the last step join the
/// world before the next step or query. Everything runs on the main thread; stepping is
/// single-threaded unless <see cref="MultiThreaded"/> is set.
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem
{
    private const int MaxEventsPerStep = 100_000;

    private readonly World world;
    private readonly PhysicsSettings settings;
    /// <summary>
    /// Maps a library shape to its collider. Each shape of a mesh has its own entry, and contacts
    /// and queries skip a shape that is missing here.
    /// </summary>
    private readonly Dictionary<ulong, Collider> byShape = [];
    private readonly List<Collider> pendingColliders = [];
    private readonly List<Rigidbody> pendingBodies = [];
    private readonly List<BodyLink> links = [];
    private readonly List<Collider> triggers = [];
    /// <summary>
    /// Holds one PairKey per pair, whichever order the two colliders were given in.
    /// </summary>
    private readonly HashSet<long> ignoredPairs = [];
    /// <summary>
    /// Contacts whose enter has been queued and whose exit has not. The colliders are stored with
    /// them so the exit can be reported after their shapes have left byShape.
    /// </summary>
    private readonly Dictionary<Arbiter, (Collider A, Collider B)> live = [];
    private readonly List<PhysicsEvent> events = [];
    private readonly List<(Vector3 Point, Vector3 Normal)> contactBuffer = [];
    private readonly List<BodyLink> ccdLinks = [];
    private int seenMatrixVersion;
    private bool filtersDirty;
    private bool disposed;

    public PhysicsWorld(Scene scene) : base(scene)
    {
        settings = PhysicsSettings.Of(scene.Runtime);
        world = new World();
        world.SubstepCount = 2;
        world.Gravity = settings.Gravity.ToJ();
        world.BroadPhaseFilter = new LayerFilter(this);
        MultiThreaded = settings.MultiThreaded;
        Deterministic = settings.Deterministic;
        // Starting from the current version spares the first step a needless pass through
        // RefreshFilters.
        seenMatrixVersion = settings.MatrixVersion;
    }

    public override int Order => -100;

    /// <summary>The runtime-wide layer table and collision matrix.</summary>
    public PhysicsSettings Settings => settings;

    /// <summary>Gravity in m/s².</summary>
    public Vector3 Gravity
    {
        get => world.Gravity.ToNumerics();
        set
        {
            if (!Mathx.IsFinite(value))
            {
                Log.Error($"Physics: refused gravity {value}");
                return;
            }

            world.Gravity = value.ToJ();
        }
    }

    /// <summary>Steps on the library's worker threads (faster with many awake bodies; repeats bit for bit only while <see cref="Deterministic"/> is on).</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Solves contacts in a fixed order so runs repeat bit for bit across processes and thread counts (slower; see the physics bench).</summary>
    public bool Deterministic
    {
        get => world.SolveMode == SolveMode.Deterministic;
        set => world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>
    /// A 64-bit digest of every dynamic body's position and orientation, bit for bit, in the
    /// order the bodies joined the world: equal digests mean equal worlds (tests and repeatability checks).
    /// </summary>
    public ulong PoseHash()
    {
        // Bodies still waiting to join would otherwise be missing from the digest.
        Sync();
        ulong h = 14695981039346656037UL;
        foreach (var link in links)
        {
            if (link.Kind != LinkKind.Dynamic)
            {
                continue;
            }

            var p = link.Body.Position;
            var q = link.Body.Orientation;
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
            {
                // Works on the raw bits, so 0 and -0 give different digests although they compare
                // as equal. Because each round multiplies after the xor, the order of the values
                // matters as well.
                h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            }
        }

        return h;
    }

    /// <summary>False once the scene has ended and the world was released; queries then find nothing.</summary>
    public bool IsRunning => !disposed;

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Number of library bodies (rigid bodies, static colliders, movers).</summary>
    public int BodyCount => links.Count;

    /// <summary>The library world, for the bench's side-by-side comparison.</summary>
    internal World LibraryWorld => world;

    private Log Log => Scene.Runtime.Log;

    /// <summary>Switches collisions between two layers off (or on) for every scene of the runtime.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => settings.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>The layer with this name, or −1.</summary>
    public int NameToLayer(string name) => settings.NameToLayer(name);

    /// <summary>The name of a layer, empty when it has none.</summary>
    public string LayerToName(int layer) => settings.LayerToName(layer);

    /// <summary>Keeps two colliders from ever colliding (or lets them again); takes effect at once, also for colliders already touching.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a is null || b is null || a == b)
        {
            return;
        }

        long key = PairKey(a, b);
        // Add and Remove tell whether the set really changed, so repeating a call does not cause
        // another scan. Queries that use PairAllowed see the new rule immediately; contacts that
        // already exist are dropped in the next FixedStep.
        bool changed = ignore ? ignoredPairs.Add(key) : ignoredPairs.Remove(key);
        if (changed)
        {
            filtersDirty = true;
        }
    }

    /// <summary>True when the pair was set to ignore each other.</summary>
    public bool IsIgnoringCollision(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a, b));

    /// <summary>Brings newly enabled colliders and bodies into the world, and rebuilds changed ones.</summary>
    public void Sync()
    {
        if (disposed || (pendingBodies.Count == 0 && pendingColliders.Count == 0))
        {
            return;
        }

        // Bodies first, so that colliders find the body they belong to.
        for (int i = 0; i < pendingBodies.Count; i++)
        {
            var rb = pendingBodies[i];
            // Lowering the flag before the work lets the body be queued again by a later change.
            rb.pendingSync = false;
            if (rb.link is null && rb.IsActiveAndEnabled && rb.SceneObject.Scene == Scene)
            {
                CreateRigidLink(rb);
                // Queues the colliders below the body so the second loop moves them onto it. Those
                // attached on their own before are detached there first.
                foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
                {
                    MarkDirty(c);
                }
            }
        }

        pendingBodies.Clear();
        for (int i = 0; i < pendingColliders.Count; i++)
        {
            var c = pendingColliders[i];
            c.pendingSync = false;
            // A changed collider is rebuilt by taking it out and putting it back. Detach queues
            // exits for whatever it was touching, so a pair still in contact reports an exit and
            // then a new enter. A collider disabled in the meantime is taken out and left out.
            if (c.link is not null)
            {
                Detach(c);
            }

            if (c.IsActiveAndEnabled && c.SceneObject.Scene == Scene)
            {
                Attach(c);
            }
        }

        pendingColliders.Clear();
    }

    internal void Register(Collider c)
    {
        c.world = this;
        MarkDirty(c);
    }

    /// <summary>
    /// The link is not made here but in Sync, which checks again that the body is still enabled and
    /// in this scene. Colliders without a link need no mark, since creating the body's link queues
    /// them.
    /// </summary>
    internal void Register(Rigidbody rb)
    {
        if (!rb.pendingSync)
        {
            rb.pendingSync = true;
            pendingBodies.Add(rb);
        }

        // Colliders already in the world as static geometry move onto the body.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c.link is not null)
            {
                MarkDirty(c);
            }
        }
    }

    internal void MarkDirty(Collider c)
    {
        // The flag keeps a collider from entering the list twice, however many of its properties
        // change between two steps.
        if (!c.pendingSync && !disposed)
        {
            c.pendingSync = true;
            pendingColliders.Add(c);
        }
    }

    internal void Unregister(Collider c)
    {
        if (c.link is not null)
        {
            Detach(c);
        }
    }

    internal void Unregister(Rigidbody rb)
    {
        var link = rb.link;
        if (link is null)
        {
            return;
        }

        // Detach takes each collider out of link.Colliders, so the loop runs over a copy. Marking
        // them dirty lets the next Sync attach those still enabled again, as static geometry or on
        // another body they belong to. rb.link is cleared last because Detach still reaches the
        // body through it to update the mass.
        foreach (var c in link.Colliders.ToArray())
        {
            Detach(c);
            MarkDirty(c);
        }

        RemoveLink(link);
        rb.link = null;
    }

    internal void FiltersChanged() => filtersDirty = true;

    internal Collider? ColliderOf(RigidBodyShape shape) => byShape.GetValueOrDefault(shape.ShapeId);

    /// <summary>
    /// The one rule for whether two colliders may meet, shared by triggers, by queries that pass a
    /// self collider and by RefreshFilters. The layer table is asked first, and the key is built
    /// only when some pair is ignored.
    /// </summary>
    internal bool PairAllowed(Collider a, Collider b)
    {
        if (!settings.LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer))
        {
            return false;
        }

        return ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(a, b));
    }

    internal void ApplyMass(Rigidbody rb)
    {
        var link = rb.link;
        if (link is null || link.Kind != LinkKind.Dynamic)
        {
            return;
        }

        // The call without a mass takes the inertia from the present shapes, and the second then
        // sets the wanted mass. In the other order the mass worked out from the shapes would
        // replace rb.Mass.
        if (link.Body.Shapes.Count > 0)
        {
            link.Body.SetMassInertia();
        }

        link.Body.SetMassInertia(rb.Mass);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var link = rb.link;
        if (link is null)
        {
            return;
        }

        var kind = rb.IsKinematic ? LinkKind.Kinematic : LinkKind.Dynamic;
        // Set before the early return, so a change of FreezeRotation counts even when the body
        // stays the same kind.
        link.Body.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (kind == link.Kind)
        {
            return;
        }

        link.Kind = kind;
        link.Body.MotionType = kind == LinkKind.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (kind == LinkKind.Dynamic)
        {
            // ApplyMass does nothing for a body that is not dynamic, so changes of mass made while
            // it was kinematic are caught up here. It needs link.Kind to be set already.
            ApplyMass(rb);
        }

        link.Body.SetActivationState(true);
    }

    internal void AddAngularVelocity(BodyLink link, Vector3 amount, bool isImpulse)
    {
        var b = link.Body;
        var delta = amount.ToJ();
        if (isImpulse)
        {
            // An impulse is turned into a change of spin by the inverse inertia in world space.
            // Without isImpulse the amount is already a change of angular velocity and is added as
            // it is.
            delta = JVector.Transform(delta, b.Data.InverseInertiaWorld);
        }

        b.AngularVelocity = Rigidbody.LimitSpin((b.AngularVelocity + delta).ToNumerics()).ToJ();
        b.SetActivationState(true);
    }

    /// <summary>Distance from a point to the nearest collider of a body (0 when inside).</summary>
    internal float DistanceToBody(BodyLink link, Vector3 point)
    {
        float best = float.PositiveInfinity;
        var p = SupportPrimitives.CreatePoint();
        ref RigidBodyData d = ref link.Body.Data;
        foreach (var shape in link.Body.Shapes)
        {
            // A false result means the point is inside the shape, which settles the answer as 0.
            // Otherwise the smallest distance wins: shapes at 5 and 3 give 3. A body without
            // shapes is measured to its position.
            if (NarrowPhase.Distance(p, shape, JQuaternion.Identity, d.Orientation, point.ToJ(), d.Position,
                    out _, out _, out _, out float dist))
            {
                best = MathF.Min(best, dist);
            }
            else
            {
                return 0f;
            }
        }

        return float.IsPositiveInfinity(best) ? Vector3.Distance(point, link.Body.Position.ToNumerics()) : best;
    }

    internal Vector3 ClosestPoint(Collider c, Vector3 point)
    {
        Sync();
        // A collider that is not in the world answers with its transform's position, and a point
        // inside the shape is returned unchanged.
        if (c.shape is not { } shape || c.link is null)
        {
            return c.Transform.Position;
        }

        var p = SupportPrimitives.CreatePoint();
        ref RigidBodyData d = ref c.link.Body.Data;
        return NarrowPhase.Distance(p, shape, JQuaternion.Identity, d.Orientation, point.ToJ(), d.Position,
            out _, out JVector onShape, out _, out _)
            ? onShape.ToNumerics()
            : point;
    }

    protected internal override void FixedStep(float dt)
    {
        // Written as !(dt > 0f) so that NaN is turned away along with zero and negative steps; the
        // last test stops infinity. PrepareBodies divides by dt and relies on this.
        if (disposed || !(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }

        Sync();
        RefreshFilters();
        // Comes before the clamp, which needs the velocity with this step's forces already in it.
        PrepareBodies(dt);
        ClampFastBodies(dt);
        // Keep substeps near 0.01 s whatever the fixed step (bullet time shortens it).
        world.SubstepCount = Math.Clamp((int)MathF.Ceiling((dt / 0.01f) - 1e-3f), 1, 4);
        world.Step(dt, MultiThreaded);
        StepCount++;
        // Transforms are updated before Dispatch, so listeners find objects where this step left
        // them.
        WriteBack();
        PollTriggers();
        Dispatch();
    }

    protected internal override void Shutdown()
    {
        if (disposed)
        {
            return;
        }

        // Set first, because Sync, MarkDirty, FixedStep and the public queries look at it before
        // they touch the world.
        disposed = true;
        events.Clear();
        live.Clear();
        world.Dispose();
    }

    private static long PairKey(Collider a, Collider b)
    {
        // Puts the smaller id in the high half and the larger in the low half, so both argument
        // orders give one key. Ids 7 and 3 give (3 << 32) | 7, which is 12884901895. The uint cast
        // keeps a negative id from filling the high half with ones.
        int lo = Math.Min(a.id, b.id);
        int hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    private static Vector3 ScaleOf(Transform t) => t.LossyScale;

    private BodyLink CreateLink(Transform t, LinkKind kind, Rigidbody? rb)
    {
        var body = world.CreateRigidBody();
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        // The pose has just been copied, so the link starts out in step with the transform's
        // version and PrepareBodies does not copy it again.
        var link = new BodyLink(this, body, t, kind, rb) { SyncedVersion = t.Version };
        body.Tag = link;
        body.BeginCollide += arb =>
        {
            // Both bodies of a contact raise the event for the same arbiter; answering just for
            // Body1 gives one report per contact. EndCollide follows the same rule.
            if (arb.Body1 == body)
            {
                OnBeginCollide(arb);
            }
        };
        body.EndCollide += arb =>
        {
            if (arb.Body1 == body)
            {
                OnEndCollide(arb);
            }
        };
        links.Add(link);
        return link;
    }

    private void CreateRigidLink(Rigidbody rb)
    {
        var link = CreateLink(rb.Transform, rb.IsKinematic ? LinkKind.Kinematic : LinkKind.Dynamic, rb);
        rb.link = link;
        var body = link.Body;
        body.MotionType = link.Kind == LinkKind.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.ContinuousCollision;
        body.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        body.SetMassInertia(rb.Mass);
        rb.TakeStartVelocities(out var v, out var w);
        // A kinematic body gets its velocity from the movement of its transform in PrepareBodies,
        // so start velocities are given to dynamic bodies alone.
        if (link.Kind == LinkKind.Dynamic)
        {
            body.Velocity = v.ToJ();
            body.AngularVelocity = w.ToJ();
        }

        // Forces gathered before the body existed are dropped and not released in its first step.
        rb.pendingForce = Vector3.Zero;
        rb.pendingTorque = Vector3.Zero;
    }

    private void RemoveLink(BodyLink link)
    {
        if (link.Removed)
        {
            return;
        }

        link.Removed = true;
        // Must come before the body leaves the world, while live can still be searched for
        // contacts that name it. The Removed flag above makes a second call do nothing.
        SynthesizeExits(link.Body);
        world.Remove(link.Body);
        links.Remove(link);
        ccdLinks.Remove(link);
    }

    private void Attach(Collider c)
    {
        BodyLink link;
        JVector offset;
        JQuaternion turn;
        var scale = ScaleOf(c.Transform);
        if (c.OwnsKinematicBody)
        {
            // This collider gets a body to itself with no Rigidbody component behind it, and
            // Detach later takes the missing component as the sign to remove that body too.
            link = CreateLink(c.Transform, LinkKind.Kinematic, null);
            link.Body.MotionType = MotionType.Kinematic;
            offset = (c.Center * scale).ToJ();
            turn = JQuaternion.Identity;
        }
        else if (!c.IsMesh && c.AttachedRigidbody is { } rb && rb.link is { } rbLink)
        {
            link = rbLink;
            var rbRot = rb.Transform.Rotation;
            var inv = Quaternion.Inverse(rbRot);
            // The shape has to be placed in the body's frame, so the collider's world centre is
            // taken relative to the body and turned back by its rotation. With an unturned body at
            // (0, 1, 0) and a centre at (0, 3, 0), the offset is (0, 2, 0).
            var worldCentre = c.Transform.Position + Vector3.Transform(c.Center * scale, c.Transform.Rotation);
            offset = Vector3.Transform(worldCentre - rb.Transform.Position, inv).ToJ();
            turn = (inv * c.Transform.Rotation).ToJ();
        }
        else
        {
            if (c.IsMesh && c.AttachedRigidbody is not null)
            {
                Log.Error($"{c.SceneObject.Name}.MeshCollider: a mesh collider cannot move with a rigid body; it stays static");
            }

            link = CreateLink(c.Transform, LinkKind.Static, null);
            offset = (c.Center * scale).ToJ();
            turn = JQuaternion.Identity;
        }

        var shapes = new List<RigidBodyShape>();
        if (c is MeshCollider mesh)
        {
            shapes.AddRange(mesh.CreateShapes(scale));
        }
        else if (c.CreateShape(scale) is { } baseShape)
        {
            if (c is CapsuleCollider capsule)
            {
                // The capsule's own axis turn goes on the right, so it acts on the shape before
                // the collider's rotation does.
                turn = turn * capsule.AxisRotation.ToJ();
            }

            // A shape that sits at the body's origin without a turn needs no wrapper. W is
            // compared by absolute value because a quaternion and its negative are the same
            // rotation, so W near -1 counts as unturned as well.
            bool plain = offset.LengthSquared() < 1e-12f && MathF.Abs(MathF.Abs(turn.W) - 1f) < 1e-6f;
            shapes.Add(plain ? baseShape : new TransformedShape(baseShape, offset, JMatrix.CreateFromQuaternion(turn)));
        }

        if (shapes.Count == 0)
        {
            // Without shapes the collider stays out of the world, and a body just made for it goes
            // again. A Rigidbody's body is kept, since other colliders may use it.
            if (link.Kind == LinkKind.Static || c.OwnsKinematicBody)
            {
                RemoveLink(link);
            }

            return;
        }

        var mode = link.Kind == LinkKind.Dynamic ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve;
        link.Body.AddShapes(shapes, mode);
        if (link.Kind == LinkKind.Static && !c.OwnsKinematicBody)
        {
            link.Body.MotionType = MotionType.Static;
        }

        if (link.Component is { } owner && link.Kind == LinkKind.Dynamic)
        {
            // Adding shapes with Update recalculates the mass from them, so the component's mass
            // is set again afterwards.
            link.Body.SetMassInertia(owner.Mass);
        }

        // A triangle mesh is one collider made of many shapes; the first stands for all in contacts.
        c.shape = shapes[0];
        c.link = link;
        // Either null or the full list with c.shape at its head. PollTriggers and Detach depend on
        // this to reach each shape exactly once.
        c.extraShapes = shapes.Count > 1 ? shapes : null;
        foreach (var s in shapes)
        {
            byShape[s.ShapeId] = c;
        }

        link.Colliders.Add(c);
        if (c.IsTrigger)
        {
            triggers.Add(c);
        }

        if (link.Component is { ContinuousCollision: true } && !ccdLinks.Contains(link))
        {
            ccdLinks.Add(link);
        }

        // Wakes the body so a sleeping one takes notice of its new shape.
        link.Body.SetActivationState(true);
    }

    private void Detach(Collider c)
    {
        var link = c.link;
        if (link is null)
        {
            return;
        }

        var shapes = c.extraShapes ?? (c.shape is null ? [] : [c.shape]);
        // Exits are queued while the collider is still linked and in triggers. Both calls also
        // clear their records, so nothing refers to this collider once its shapes are gone.
        SynthesizeExits(c);
        SynthesizeTriggerExits(c);
        if (!link.Removed)
        {
            var mode = link.Kind == LinkKind.Dynamic ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve;
            foreach (var s in shapes)
            {
                if (s.RigidBody == link.Body)
                {
                    link.Body.RemoveShape(s, mode);
                }
            }

            // What rested on the removed shape may have to move now, so the body is woken.
            link.Body.SetActivationState(true);
        }

        foreach (var s in shapes)
        {
            byShape.Remove(s.ShapeId);
        }

        link.Colliders.Remove(c);
        triggers.Remove(c);
        c.shape = null;
        c.extraShapes = null;
        c.link = null;
        // No component means the body was made for this collider alone and goes with it. Otherwise
        // the Rigidbody stays, and its inertia is worked out again from the shapes that are left.
        if (link.Component is null)
        {
            RemoveLink(link);
        }
        else if (link.Kind == LinkKind.Dynamic)
        {
            ApplyMass(link.Component);
        }
    }

    private void PrepareBodies(float dt)
    {
        float inv = 1f / dt;
        foreach (var link in links)
        {
            var t = link.Transform;
            var body = link.Body;
            switch (link.Kind)
            {
                case LinkKind.Static:
                    // Static bodies follow their transform only when its version has moved on
                    // since the last copy, so unmoved scenery costs one comparison per step.
                    if (t.Version != link.SyncedVersion)
                    {
                        body.Position = t.Position.ToJ();
                        body.Orientation = t.Rotation.ToJ();
                        link.SyncedVersion = t.Version;
                    }

                    break;
                case LinkKind.Kinematic:
                    {
                        var target = t.Position;
                        var current = body.Position.ToNumerics();
                        var rot = t.Rotation;
                        var q = Quaternion.Normalize(rot * Quaternion.Inverse(body.Orientation.ToNumerics()));
                        // q and -q are the same rotation, and a positive W picks the short way
                        // round. Without this, a turn of 10 degrees could be driven as 350 degrees
                        // the other way.
                        if (q.W < 0f)
                        {
                            q = -q;
                        }

                        // The clamp keeps rounding just past 1 from giving NaN out of Acos.
                        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
                        var delta = target - current;
                        if (delta.LengthSquared() > 1e-10f || angle > 1e-5f)
                        {
                            var axis = new Vector3(q.X, q.Y, q.Z);
                            var w = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle * inv) : Vector3.Zero;
                            // The limit is a speed, so the distance depends on dt: at 0.02 s more
                            // than 10 units in one step is a teleport. A move of 0.1 units becomes
                            // a velocity of 5 units per second, which brings the body to its
                            // target by the end of the step and lets contacts feel the motion.
                            if (delta.Length() * inv > 500f)
                            {
                                // A jump across the level is a teleport, not a sweep that shoves everything in between.
                                body.Position = target.ToJ();
                                body.Orientation = rot.ToJ();
                                body.Velocity = JVector.Zero;
                                body.AngularVelocity = JVector.Zero;
                            }
                            else
                            {
                                body.Velocity = (delta * inv).ToJ();
                                body.AngularVelocity = w.ToJ();
                            }

                            link.KinematicMoving = true;
                        }
                        else if (link.KinematicMoving)
                        {
                            body.Velocity = JVector.Zero;
                            body.AngularVelocity = JVector.Zero;
                            link.KinematicMoving = false;
                        }

                        link.SyncedVersion = t.Version;
                        break;
                    }

                case LinkKind.Dynamic:
                    {
                        // A differing version means something other than WriteBack moved the
                        // object, so the body is put there. Its velocity is left alone.
                        if (t.Version != link.SyncedVersion)
                        {
                            body.Position = t.Position.ToJ();
                            body.Orientation = t.Rotation.ToJ();
                            link.SyncedVersion = t.Version;
                        }

                        var rb = link.Component!;
                        // Drag is per second, so it is scaled by the step and held at 1 at most: a
                        // drag of 2 at dt 0.02 gives 0.04.
                        body.Damping = (MathF.Min(rb.Drag * dt, 1f), MathF.Min(rb.AngularDrag * dt, 1f));
                        if (rb.pendingForce != Vector3.Zero)
                        {
                            // A force acting over the step equals an impulse of force times dt.
                            // Clearing the sum makes each force count for one step; torque is
                            // handled the same way below.
                            body.ApplyImpulse((rb.pendingForce * dt).ToJ());
                            rb.pendingForce = Vector3.Zero;
                        }

                        if (rb.pendingTorque != Vector3.Zero)
                        {
                            AddAngularVelocity(link, rb.pendingTorque * dt, true);
                            rb.pendingTorque = Vector3.Zero;
                        }

                        break;
                    }
            }
        }
    }

    private void WriteBack()
    {
        foreach (var link in links)
        {
            // Sleeping bodies have not moved, so their transforms are not written and keep their
            // version.
            if (link.Kind != LinkKind.Dynamic || !link.Body.IsActive)
            {
                continue;
            }

            var p = link.Body.Position.ToNumerics();
            var q = link.Body.Orientation.ToNumerics();
            if (!Mathx.IsFinite(p) || !Mathx.IsUsableRotation(q))
            {
                // Never let a broken solve spread into the scene: put the body back where its object is.
                Log.Error($"Physics: {link.Transform.SceneObject.Name} left the simulation with a bad pose; reset");
                link.Body.Position = link.Transform.Position.ToJ();
                link.Body.Orientation = link.Transform.Rotation.ToJ();
                link.Body.Velocity = JVector.Zero;
                link.Body.AngularVelocity = JVector.Zero;
                continue;
            }

            link.Transform.SetPositionAndRotation(p, q);
            // Our own write raises the version, and recording it here keeps the next PrepareBodies
            // from taking it for a move made by someone else.
            link.SyncedVersion = link.Transform.Version;
        }
    }

    private void RefreshFilters()
    {
        // The layer table is shared by the runtime's scenes, so each world compares versions to
        // notice a change made elsewhere; the flag covers changes made in this world.
        if (!filtersDirty && seenMatrixVersion == settings.MatrixVersion)
        {
            return;
        }

        filtersDirty = false;
        seenMatrixVersion = settings.MatrixVersion;
        // A new rule does not part shapes that already touch: drop their contacts and wake them.
        List<Arbiter>? drop = null;
        foreach (var (arb, pair) in live)
        {
            if (!PairAllowed(pair.A, pair.B))
            {
                (drop ??= []).Add(arb);
            }
        }

        if (drop is null)
        {
            return;
        }

        foreach (var arb in drop)
        {
            // The pair leaves live before the arbiter is removed, so an end callback would find
            // nothing and the exit queued below stays the only one. Dispatch tells it at the end
            // of this same step.
            var pair = live[arb];
            live.Remove(arb);
            arb.Body1.SetActivationState(true);
            arb.Body2.SetActivationState(true);
            world.Remove(arb);
            events.Add(PhysicsEvent.Exit(pair.A, pair.B));
        }
    }
}
