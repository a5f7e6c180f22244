/*
 * Turns the physics engine's contact callbacks and a separate trigger overlap test into enter and
 * exit calls on components. OnBeginCollide and OnEndCollide only append notes;
 * CollectContactEvents replays them into a count per collider pair, and DetectTriggers compares
 * the current trigger overlaps with those of its previous run. Both append to _events, as does
 * CloseOpenPairs for a collider that leaves, and DispatchEvents empties that queue by calling the
 * components. Each change of a pair is queued twice, once from either side.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Blueline.Platform.Physics;

/// <summary>An unordered pair of colliders (lower id first).</summary>
internal readonly record struct ColliderPair
{
    public readonly Collider A, B;
    public ColliderPair(Collider a, Collider b)
    {
        // Fixed order makes the record's equality independent of argument order: ids 7 and 3 give
        // A = 3, B = 7 either way, so both spellings find the same dictionary entry.
        if (a.PhysicsId <= b.PhysicsId) { A = a; B = b; } else { A = b; B = a; }
    }
    public bool Has(Collider c) => A == c || B == c;
}

public sealed partial class PhysicsWorld
{
    enum EventKind { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

    /// <summary>
    /// Normal and RelativeVelocity are as seen from Self. Exits and trigger events leave Point and
    /// both of these at zero.
    /// </summary>
    readonly record struct PendingEvent(EventKind Kind, Collider Self, Collider Other, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    /// <summary>
    /// An end note carries only its arbiter; A and B are null there, so test Begin before reading
    /// them.
    /// </summary>
    readonly record struct ContactNote(bool Begin, Arbiter Arbiter, Collider A, Collider B, Vector3 Point, Vector3 NormalForA, Vector3 RelVelA);

    readonly List<ContactNote> _contactNotes = new();
    /// <summary>
    /// The pair each open arbiter was counted under. An end note names no colliders, so this is the
    /// way back to the pair.
    /// </summary>
    readonly Dictionary<Arbiter, ColliderPair> _arbiterPairs = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Open arbiters per pair. Colliders made of several shapes can have more than one, and only
    /// the first and last of them matter to components.
    /// </summary>
    readonly Dictionary<ColliderPair, int> _contactCounts = new();
    /// <summary>
    /// The keys of _contactCounts in the order they began, so that exits go out in a stable order.
    /// Change the two together.
    /// </summary>
    readonly List<ColliderPair> _contactOrder = new();
    HashSet<ColliderPair> _triggerPairs = new(), _triggerScratch = new();
    readonly List<ColliderPair> _triggerOrder = new(), _triggerOrderScratch = new();
    readonly List<PendingEvent> _events = new();
    /// <summary>
    /// Scratch list shared with the queries; TestTriggers, RaycastAll and OverlapSphere each clear
    /// it before filling it, so do not run one inside another's loop.
    /// </summary>
    readonly List<IDynamicTreeProxy> _candidates = new();

    void OnBeginCollide(JRigidBody self, Arbiter arb)
    {
        if (arb.Body1 != self) return;   // each arbiter is seen by both bodies; note it once
        ref var cd = ref arb.Handle.Data;
        // A shape without a registered collider gets no note; the end note that follows then finds
        // no pair and is ignored.
        if (!_byShape.TryGetValue(cd.Key.Key1, out var p1) || !_byShape.TryGetValue(cd.Key.Key2, out var p2)) return;
        // key order and body order need not agree: orient everything to the body of shape 1
        bool flip = p1.Body != arb.Body1;
        var c = cd.Contact0;
        var n = V(c.Normal);
        var point = V(arb.Body1.Position + c.RelativePosition1);
        // Linear velocities only, read now; the spin of the bodies at the contact point is not
        // included.
        var rel = V(arb.Body1.Velocity - arb.Body2.Velocity);
        // the stored normal points from body 1 towards body 2 (body 2 is pushed along it)
        var normalForBody1 = -n;
        // Example: a stored normal of (0,1,0) gives (0,-1,0) for body 1. If shape 1 belongs to
        // body 2, flip makes it (0,1,0) again, the push on p1's collider.
        var nA = flip ? -normalForBody1 : normalForBody1;
        var relA = flip ? -rel : rel;
        _contactNotes.Add(new ContactNote(true, arb, p1.Collider, p2.Collider, point, nA, relA));
    }

    void OnEndCollide(JRigidBody self, Arbiter arb)
    {
        if (arb.Body1 != self) return;
        _contactNotes.Add(new ContactNote(false, arb, null!, null!, default, default, default));
    }

    void CollectContactEvents()
    {
        // Notes are replayed in arrival order, so a contact that begins and ends between two runs
        // still yields its enter and then its exit.
        foreach (var note in _contactNotes)
        {
            if (note.Begin)
            {
                // The collider may have left the world since the callback; opening a pair now
                // would come after CloseOpenPairs had already run for it.
                if (note.A.Proxy == null || note.B.Proxy == null) continue;
                var pair = new ColliderPair(note.A, note.B);
                // An arbiter still mapped from an earlier contact gives back its old count first,
                // or that pair would never reach zero and send its exit.
                if (_arbiterPairs.TryGetValue(note.Arbiter, out var stale)) Release(stale);
                _arbiterPairs[note.Arbiter] = pair;
                _contactCounts.TryGetValue(pair, out var n);
                // Example with two arbiters: 0 to 1 sends the enters, 1 to 2 and 2 to 1 send
                // nothing, 1 to 0 sends the exits in Release.
                _contactCounts[pair] = n + 1;
                if (n == 0)
                {
                    _contactOrder.Add(pair);
                    _events.Add(new PendingEvent(EventKind.CollisionEnter, note.A, note.B, note.Point, note.NormalForA, note.RelVelA));
                    _events.Add(new PendingEvent(EventKind.CollisionEnter, note.B, note.A, note.Point, -note.NormalForA, -note.RelVelA));
                }
            }
            else if (_arbiterPairs.Remove(note.Arbiter, out var pair)) Release(pair);
        }
        _contactNotes.Clear();
    }

    void Release(ColliderPair pair)
    {
        if (!_contactCounts.TryGetValue(pair, out var n)) return;
        if (n > 1) { _contactCounts[pair] = n - 1; return; }
        _contactCounts.Remove(pair);
        _contactOrder.Remove(pair);
        _events.Add(new PendingEvent(EventKind.CollisionExit, pair.A, pair.B, default, default, default));
        _events.Add(new PendingEvent(EventKind.CollisionExit, pair.B, pair.A, default, default, default));
    }

    /// <summary>A collider leaves the world: every pair it is in ends now; the exits go out with the next step.</summary>
    void CloseOpenPairs(Collider c)
    {
        if (_contactCounts.Count > 0)
        {
            // Iterates over a copy because the loop removes from the list.
            foreach (var pair in _contactOrder.ToArray())
            {
                if (!pair.Has(c)) continue;
                _contactCounts.Remove(pair);
                _contactOrder.Remove(pair);
                _events.Add(new PendingEvent(EventKind.CollisionExit, pair.A, pair.B, default, default, default));
                _events.Add(new PendingEvent(EventKind.CollisionExit, pair.B, pair.A, default, default, default));
            }
            // The arbiters are forgotten too, so a late end note cannot lower the count of the
            // same pair if it has opened again.
            List<Arbiter>? gone = null;
            foreach (var (arb, pair) in _arbiterPairs) if (pair.Has(c)) (gone ??= new()).Add(arb);
            if (gone != null) foreach (var a in gone) _arbiterPairs.Remove(a);
        }
        if (_triggerPairs.Count > 0)
        {
            foreach (var pair in _triggerOrder.ToArray())
            {
                if (!pair.Has(c)) continue;
                // Removed from both collections, so DetectTriggers does not send a second exit,
                // and a collider that returns gets a fresh enter.
                _triggerPairs.Remove(pair);
                _triggerOrder.Remove(pair);
                _events.Add(new PendingEvent(EventKind.TriggerExit, pair.A, pair.B, default, default, default));
                _events.Add(new PendingEvent(EventKind.TriggerExit, pair.B, pair.A, default, default, default));
            }
        }
    }

    /// <summary>
    /// Trigger overlaps are tested from the moving side (shapes of rigid bodies and characters), so big static
    /// trigger zones over terrain cost nothing while nothing moves through them. A static trigger meeting a
    /// static collider is never reported.
    /// </summary>
    void DetectTriggers()
    {
        var now = _triggerScratch; now.Clear();
        var order = _triggerOrderScratch; order.Clear();
        foreach (var rec in _bodies)
            foreach (var cp in rec.Colliders)
                foreach (var s in cp.Shapes) TestTriggers(cp, s, now, order);
        foreach (var cp in _characters) TestTriggers(cp, cp.Shapes[0], now, order);

        // Exits are queued before enters. With P and Q overlapping last time and Q and R now, P
        // exits, R enters and Q stays silent.
        foreach (var pair in _triggerOrder)
            if (!now.Contains(pair))
            {
                _events.Add(new PendingEvent(EventKind.TriggerExit, pair.A, pair.B, default, default, default));
                _events.Add(new PendingEvent(EventKind.TriggerExit, pair.B, pair.A, default, default, default));
            }
        foreach (var pair in order)
            if (!_triggerPairs.Contains(pair))
            {
                _events.Add(new PendingEvent(EventKind.TriggerEnter, pair.A, pair.B, default, default, default));
                _events.Add(new PendingEvent(EventKind.TriggerEnter, pair.B, pair.A, default, default, default));
            }
        (_triggerPairs, _triggerScratch) = (now, _triggerPairs);
        _triggerOrder.Clear(); _triggerOrder.AddRange(order);
    }

    void TestTriggers(ColliderProxy mover, RigidBodyShape shape, HashSet<ColliderPair> now, List<ColliderPair> order)
    {
        _candidates.Clear();
        var box = shape.WorldBoundingBox;
        _world.DynamicTree.Query(_candidates, in box);
        foreach (var proxy in _candidates)
        {
            if (proxy == shape || proxy is not RigidBodyShape other) continue;
            if (!_byShape.TryGetValue(other.ShapeId, out var op) || op == mover) continue;
            var a = mover.Collider; var b = op.Collider;
            if (!a.IsTrigger && !b.IsTrigger) continue;
            // The null test keeps two proxies without a body from counting as parts of the same
            // body.
            if (op.Record != null && op.Record == mover.Record) continue;
            if (!LayersCollide(a.Owner.Layer, b.Owner.Layer)) continue;
            var pair = new ColliderPair(a, b);
            // Another shape, or the other collider in its turn as mover, may have found the pair
            // already; this skips the costlier exact test.
            if (now.Contains(pair)) continue;
            if (!Overlaps(shape, other)) continue;
            now.Add(pair);
            order.Add(pair);
        }
    }

    static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        var qa = ba.Orientation; var qb = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    void DispatchEvents()
    {
        if (_events.Count == 0) return;
        // Copied and cleared first: a handler may disable a collider, which queues new exits, and
        // those wait for the next dispatch.
        var list = _events.ToArray();
        _events.Clear();
        foreach (var e in list)
        {
            switch (e.Kind)
            {
                case EventKind.CollisionEnter:
                case EventKind.CollisionExit:
                    var col = new Collision { Collider = e.Other, Point = e.Point, Normal = e.Normal, RelativeVelocity = e.RelativeVelocity };
                    Send(e.Self, c =>
                    {
                        if (e.Kind == EventKind.CollisionEnter) c.OnCollisionEnter(col); else c.OnCollisionExit(col);
                    });
                    break;
                default:
                    Send(e.Self, c =>
                    {
                        if (e.Kind == EventKind.TriggerEnter) c.OnTriggerEnter(e.Other); else c.OnTriggerExit(e.Other);
                    });
                    break;
            }
        }
    }

    /// <summary>Calls every component of the collider's object, then of its rigid body's object when that is another one.</summary>
    static void Send(Collider self, Action<Component> call)
    {
        var obj = self.Owner;
        if (obj == null || obj.IsDestroyed) return;
        SendTo(obj, call);
        // A collider that has left the world has no proxy, so its body is looked up through the
        // parents, unless the collider is destroyed.
        var rb = self.Proxy?.Record?.Rb ?? (self.IsDestroyed ? null : self.AttachedRigidbody);
        if (rb != null && rb.Owner != obj && !rb.Owner.IsDestroyed) SendTo(rb.Owner, call);
    }

    static void SendTo(SceneObject obj, Action<Component> call)
    {
        // Handlers may add or remove components, hence the copy; ones destroyed on the way are
        // skipped, and an exception is logged without stopping the rest.
        foreach (var c in obj.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            try { call(c); }
            catch (Exception ex) { Log.Error($"Contact call on {c} failed: {ex}"); }
        }
    }
}
