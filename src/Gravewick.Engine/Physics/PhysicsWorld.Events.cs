/*
 * Collects contact and trigger changes as queued events and tells the scene's listeners about them
 * once the step is done. The body callbacks reach OnBeginCollide and OnEndCollide, which keep
 * live, the table of touching pairs, while PollTriggers compares each trigger's present overlaps
 * with the set in its inside field. When a body or collider leaves the world, the Synthesize
 * methods queue the missing exits and drop the pair from live or inside. Dispatch walks events in
 * order, reads contact points from contactBuffer by range, then empties both lists, so a range is
 * valid only until Dispatch ends.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Gravewick.Engine.Physics;

/// <summary>What happened between two colliders, queued during the step and told after it.</summary>
internal enum PhysicsEventKind
{
    CollisionEnter,
    CollisionExit,
    /// <summary>
    /// In both trigger kinds A is the trigger and B the collider that came in or left, whichever of
    /// the two moved.
    /// </summary>
    TriggerEnter,
    TriggerExit,
}

/// <summary>A queued report. For contacts, normals in the buffer point from A to B and the velocity is B's relative to A's.</summary>
internal readonly record struct PhysicsEvent(PhysicsEventKind Kind, Collider A, Collider B, int Start, int Count, Vector3 RelativeVelocity)
{
    /// <summary>
    /// An exit carries no contact points: Count 0 makes DeliverCollision hand out an empty array,
    /// and Start is then not read.
    /// </summary>
    public static PhysicsEvent Exit(Collider a, Collider b) => new(PhysicsEventKind.CollisionExit, a, b, 0, 0, Vector3.Zero);
}

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> triggerCandidates = [];
    private readonly HashSet<Collider> triggerNow = [];
    private readonly List<Collider> triggerGone = [];
    private readonly List<Collider> triggerOrdered = [];

    // Trigger reports go out in the colliders' creation order: a set's own order follows its
    // history of adds and removes, and listeners that act on the first report must see the same
    // first report in every run.
    private static readonly Comparison<Collider> ByCreation = (a, b) => a.id.CompareTo(b.id);

    /// <summary>
    /// Copies into the shared triggerOrdered list and returns that same list, so the result holds
    /// only until the next call, and a loop over it must not call Ordered again. Ids 9, 2, 5 come
    /// out as 2, 5, 9.
    /// </summary>
    private List<Collider> Ordered(IEnumerable<Collider> colliders)
    {
        triggerOrdered.Clear();
        triggerOrdered.AddRange(colliders);
        triggerOrdered.Sort(ByCreation);
        return triggerOrdered;
    }

    /// <summary>
    /// Lets the caller loop over the four separate contact fields by index, by reference and so
    /// without a copy. Callers pass 0 to 3; the default arm stands for 3.
    /// </summary>
    private static ref ContactData.Contact ContactAt(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0:
                return ref cd.Contact0;
            case 1:
                return ref cd.Contact1;
            case 2:
                return ref cd.Contact2;
            default:
                return ref cd.Contact3;
        }
    }

    // Plain loops rather than a delivery delegate: a lambda capturing the report would allocate per contact.
    private void DeliverCollisionTo(SceneObject? obj, Collision collision, bool enter)
    {
        // Checked here even though DeliverCollision has already looked for listeners, because a
        // listener on the collider's own object may have destroyed or deactivated the body's
        // object a moment earlier.
        if (obj is null || obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        // Count and the enabled state are read anew on each turn, since the listener just called
        // may have added, removed or disabled components.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ICollisionListener listener && components[i].IsActiveAndEnabled)
            {
                Call(listener, collision, enter);
            }
        }
    }

    private void DeliverTriggerTo(SceneObject? obj, Collider other, bool enter)
    {
        if (obj is null || obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ITriggerListener listener && components[i].IsActiveAndEnabled)
            {
                CallTrigger(listener, other, enter);
            }
        }
    }

    /// <summary>
    /// Uses the same conditions as DeliverCollisionTo, so that a collision nobody listens to costs
    /// no contact array. If the two ever differ, a listener could be passed over.
    /// </summary>
    private static bool HasListener<T>(SceneObject? obj) where T : class
    {
        if (obj is null || obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return false;
        }

        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private static SceneObject? BodyObjectOf(Collider c, SceneObject own)
    {
        // The link names the body while the collider is in the world. After Detach the link is
        // null, and exits are often delivered just then, so AttachedRigidbody is the fallback.
        // Null comes back when the body sits on the collider's own object, which keeps its
        // listeners from being told twice.
        var rbObject = c.link?.Component?.SceneObjectOrNull ?? c.AttachedRigidbody?.SceneObjectOrNull;
        return rbObject is not null && rbObject != own ? rbObject : null;
    }

    private void OnBeginCollide(Arbiter arb)
    {
        ref ContactData cd = ref arb.Handle.Data;
        // With either shape unknown nothing goes into live, so the end of this contact stays
        // silent too and no exit comes without an enter.
        if (!byShape.TryGetValue(cd.Key.Key1, out var a) || !byShape.TryGetValue(cd.Key.Key2, out var b))
        {
            return;
        }

        live[arb] = (a, b);
        int start = contactBuffer.Count;
        for (int i = 0; i < 4; i++)
        {
            // Each of the low four bits marks one contact slot in use. A mask of 0b0101 adds slots
            // 0 and 2, so with 10 entries already in the buffer the event gets Start 10 and Count
            // 2.
            if ((cd.UsageMask & (1u << i)) == 0)
            {
                continue;
            }

            ref ContactData.Contact c = ref ContactAt(ref cd, i);
            contactBuffer.Add(((arb.Body1.Position + c.RelativePosition1).ToNumerics(), c.Normal.ToNumerics()));
        }

        var relative = (arb.Body2.Velocity - arb.Body1.Velocity).ToNumerics();
        events.Add(new PhysicsEvent(PhysicsEventKind.CollisionEnter, a, b, start, contactBuffer.Count - start, relative));
    }

    private void OnEndCollide(Arbiter arb)
    {
        // The pair comes from live and not from byShape, so it is the one reported at the start. A
        // contact already ended by hand is gone from live, and the pair then gets no second exit.
        if (live.Remove(arb, out var pair))
        {
            events.Add(PhysicsEvent.Exit(pair.A, pair.B));
        }
    }

    /// <summary>Removal raises no end of contact in the library, so the exits are made up here.</summary>
    private void SynthesizeExits(RigidBody body)
    {
        // Matches are gathered first and ended by EndAll afterwards, so live is not changed while
        // it is being walked. The list is made on the first match, and a body that touches nothing
        // allocates none.
        List<Arbiter>? gone = null;
        foreach (var (arb, _) in live)
        {
            if (arb.Body1 == body || arb.Body2 == body)
            {
                (gone ??= []).Add(arb);
            }
        }

        EndAll(gone);
    }

    private void SynthesizeExits(Collider c)
    {
        List<Arbiter>? gone = null;
        foreach (var (arb, pair) in live)
        {
            if (pair.A == c || pair.B == c)
            {
                (gone ??= []).Add(arb);
            }
        }

        EndAll(gone);
    }

    private void EndAll(List<Arbiter>? gone)
    {
        if (gone is null)
        {
            return;
        }

        foreach (var arb in gone)
        {
            var pair = live[arb];
            live.Remove(arb);
            events.Add(PhysicsEvent.Exit(pair.A, pair.B));
        }
    }

    private void SynthesizeTriggerExits(Collider c)
    {
        // First the case where c is itself a trigger: whatever was inside it gets an exit, in
        // creation order. The set is cleared afterwards, so a trigger that is attached again
        // starts empty and reports fresh entries.
        if (c.inside is { Count: > 0 } set)
        {
            foreach (var other in Ordered(set))
            {
                events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, c, other, 0, 0, Vector3.Zero));
            }

            set.Clear();
        }

        foreach (var t in triggers)
        {
            // Then the reverse case, c inside other triggers. Remove both tests and forgets, so a
            // trigger that did not hold c queues nothing.
            if (t != c && t.inside is { } s && s.Remove(c))
            {
                events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, t, c, 0, 0, Vector3.Zero));
            }
        }
    }

    /// <summary>
    /// Tests every trigger against the world with an exact overlap and compares with the last step.
    /// As with contacts, a pair needs something that moves: two static colliders never report.
    /// </summary>
    private void PollTriggers()
    {
        foreach (var t in triggers)
        {
            if (t.shape is not { } shape || t.link is not { } tLink)
            {
                continue;
            }

            triggerNow.Clear();
            // A collider with one shape has no extraShapes and gives one pass over shape. A mesh
            // has its whole list there, first shape included, so nothing is tested twice.
            int shapeCount = t.extraShapes?.Count ?? 1;
            for (int k = 0; k < shapeCount; k++)
            {
                var s = t.extraShapes?[k] ?? shape;
                triggerCandidates.Clear();
                var sink = new ProxySink(triggerCandidates);
                world.DynamicTree.Query(ref sink, s.WorldBoundingBox);
                ref RigidBodyData td = ref tLink.Body.Data;
                foreach (var proxy in triggerCandidates)
                {
                    if (proxy is not RigidBodyShape os || !byShape.TryGetValue(os.ShapeId, out var other))
                    {
                        continue;
                    }

                    // Leaves out the trigger itself, other triggers, colliders on the same body,
                    // static pairs and pairs barred by layer or by IgnoreCollision. The triggerNow
                    // test saves the exact overlap once another shape of the same collider has
                    // been found inside.
                    if (other == t || other.IsTrigger || other.link is not { } oLink || oLink == tLink ||
                        (tLink.Kind == LinkKind.Static && oLink.Kind == LinkKind.Static) || triggerNow.Contains(other) ||
                        !PairAllowed(t, other))
                    {
                        continue;
                    }

                    ref RigidBodyData od = ref oLink.Body.Data;
                    if (NarrowPhase.Overlap(s, os, td.Orientation, od.Orientation, td.Position, od.Position))
                    {
                        triggerNow.Add(other);
                    }
                }
            }

            var set = t.inside ??= [];
            // With inside {A, B} and triggerNow {B, C}, this loop adds C and queues its enter, the
            // next one finds A missing, and the last queues A's exit, leaving {B, C}. Within one
            // trigger, enters therefore come before exits.
            foreach (var other in Ordered(triggerNow))
            {
                if (set.Add(other))
                {
                    events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, t, other, 0, 0, Vector3.Zero));
                }
            }

            triggerGone.Clear();
            foreach (var other in set)
            {
                if (!triggerNow.Contains(other))
                {
                    triggerGone.Add(other);
                }
            }

            triggerGone.Sort(ByCreation);
            foreach (var other in triggerGone)
            {
                set.Remove(other);
                events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, t, other, 0, 0, Vector3.Zero));
            }
        }
    }

    /// <summary>Tells the listeners, after the step. Listeners may destroy or deactivate things; the exits that causes are told too.</summary>
    private void Dispatch()
    {
        // Listeners can append exits while this runs, so the loop goes by index and reads Count
        // each time; those exits are told in the same pass. MaxEventsPerStep bounds listeners that
        // keep causing new events, and what lies beyond it is cleared untold.
        for (int i = 0; i < events.Count && i < MaxEventsPerStep; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case PhysicsEventKind.CollisionEnter:
                case PhysicsEventKind.CollisionExit:
                    // Buffered normals point from A to B, so A gets them turned by -1 and B gets
                    // them as they are: each side sees a normal that points toward itself. With
                    // (0, 1, 0) stored, A receives (0, -1, 0).
                    DeliverCollision(e, e.A, e.B, -1f);
                    DeliverCollision(e, e.B, e.A, 1f);
                    break;
                case PhysicsEventKind.TriggerEnter:
                case PhysicsEventKind.TriggerExit:
                    DeliverTrigger(e.Kind == PhysicsEventKind.TriggerEnter, e.A, e.B);
                    DeliverTrigger(e.Kind == PhysicsEventKind.TriggerEnter, e.B, e.A);
                    break;
            }
        }

        events.Clear();
        contactBuffer.Clear();
    }

    private void DeliverCollision(PhysicsEvent e, Collider self, Collider other, float normalSign)
    {
        var own = self.SceneObjectOrNull;
        if (own is null)
        {
            return;
        }

        var bodyObject = BodyObjectOf(self, own);
        if (!HasListener<ICollisionListener>(own) && !HasListener<ICollisionListener>(bodyObject))
        {
            return;
        }

        var points = new ContactPoint[e.Count];
        for (int i = 0; i < e.Count; i++)
        {
            var (p, n) = contactBuffer[e.Start + i];
            points[i] = new ContactPoint(p, n * normalSign, self, other);
        }

        // The velocity of the other side relative to this one: B − A for A, and the reverse for B.
        var collision = new Collision(self, other, points, e.RelativeVelocity * -normalSign);
        bool enter = e.Kind == PhysicsEventKind.CollisionEnter;
        DeliverCollisionTo(own, collision, enter);
        DeliverCollisionTo(bodyObject, collision, enter);
    }

    private void Call(ICollisionListener l, Collision collision, bool enter)
    {
        // An exception is logged and goes no further, so one failing listener neither keeps the
        // others from their report nor stops Dispatch before it empties the queues.
        try
        {
            if (enter)
            {
                l.OnCollisionEnter(collision);
            }
            else
            {
                l.OnCollisionExit(collision);
            }
        }
        catch (Exception ex)
        {
            Log.Error($"{l} {(enter ? "OnCollisionEnter" : "OnCollisionExit")} failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void DeliverTrigger(bool enter, Collider self, Collider other)
    {
        var own = self.SceneObjectOrNull;
        if (own is null)
        {
            return;
        }

        var bodyObject = BodyObjectOf(self, own);
        DeliverTriggerTo(own, other, enter);
        DeliverTriggerTo(bodyObject, other, enter);
    }

    private void CallTrigger(ITriggerListener l, Collider other, bool enter)
    {
        try
        {
            if (enter)
            {
                l.OnTriggerEnter(other);
            }
            else
            {
                l.OnTriggerExit(other);
            }
        }
        catch (Exception ex)
        {
            Log.Error($"{l} {(enter ? "OnTriggerEnter" : "OnTriggerExit")} failed: {ex.GetType().Name}: {ex.Message}");
        }
    }
}

/// <summary>Collects tree candidates into a reused list without allocating.</summary>
internal readonly struct ProxySink(List<IDynamicTreeProxy> list) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
{
    public void Add(in IDynamicTreeProxy item) => list.Add(item);
}
