/*
 * Turns the contacts and trigger overlaps of a step into enter, stay and exit calls on components.
 * Each kind has a gather pass, which fills and sorts the current list of a PairSet, and a dispatch
 * pass, which merges it with the previous step's list by pair key. Gathering must come before
 * dispatching, because dispatching ends by swapping the two lists. Both kinds end in
 * DeliverToObject, which calls the components that override the hook. Contact handlers are all
 * given the same Contact object, refilled before each side is told.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Orvex.Engine;

public sealed partial class PhysicsWorld
{
    private readonly PairSet _contacts = new();
    private readonly PairSet _overlaps = new();
    /// <summary>
    /// Refilled by DeliverContact for each side of a pair and emptied after the dispatch, so a
    /// handler that needs its values later has to copy them out.
    /// </summary>
    private readonly Contact _contact = new();
    private ColliderShape[] _triggerCandidates = new ColliderShape[64];
    /// <summary>
    /// Keyed by trigger id (upper half) and the other collider's id (lower half). The trigger comes
    /// first whatever the ids, unlike in the keys of PairSet.
    /// </summary>
    private readonly Dictionary<long, OverlapMemo> _overlapMemo = new(64);
    /// <summary>
    /// The number of triggers the memo's capacity was last made for; it only grows.
    /// </summary>
    private int _reservedTriggers;

    /// <summary>Overlap answers kept per live trigger: the hoop's launch zone on its court tests eight shapes.</summary>
    private const int PAIRS_PER_TRIGGER = 16;
    /// <summary>
    /// Counts the gather passes and stamps the memo entries, so that an answer from exactly one
    /// pass ago can be recognised.
    /// </summary>
    private int _triggerStep;
    /// <summary>
    /// Overlap tests asked for in this pass, whether answered from the memo or not; it stands for
    /// the number of live memo entries when old ones are cleared out.
    /// </summary>
    private int _triggerTests;

    /// <summary>
    /// Collider pairs in contact (or overlapping) after one step, sorted by the pair's collider ids so that
    /// notifications come in the same order in every run; the previous step's set is kept for the diff.
    /// </summary>
    private sealed class PairSet
    {
        public List<PairRecord> current = new(256);
        public List<PairRecord> previous = new(256);
        public readonly List<PointRecord> points = new(512);

        /// <summary>
        /// Leaves the previous list alone, as the diff needs it. The points are cleared for good,
        /// so the ranges in the previous records no longer refer to anything.
        /// </summary>
        public void Begin()
        {
            current.Clear();
            points.Clear();
        }

        /// <summary>
        /// The lower id becomes a, so a pair has the same key whichever body the solver names
        /// first. With x of id 9 and y of id 4, a is y, b is x, the key is (4 &lt;&lt; 32) | 9 and
        /// aIsFirst is false. The uint cast keeps the sign of the lower id out of the upper half.
        /// The bodies are stored too, so an exit goes to the bodies the pair had when it was
        /// gathered.
        /// </summary>
        public void Add(Collider x, Collider y, int firstPoint, int pointCount)
        {
            (Collider a, Collider b) = x._id < y._id ? (x, y) : (y, x);
            current.Add(new PairRecord
            {
                key = ((long)a._id << 32) | (uint)b._id,
                a = a,
                b = b,
                bodyA = a._body,
                bodyB = b._body,
                first = firstPoint,
                count = pointCount,
                aIsFirst = ReferenceEquals(a, x),
            });
        }

        /// <summary>
        /// Exchanges the lists without copying; the new current list still holds old records until
        /// the next Begin.
        /// </summary>
        public void Swap() => (current, previous) = (previous, current);
    }

    private struct PairRecord : IComparable<PairRecord>
    {
        public long key;
        public Collider a;
        public Collider b;
        public Body? bodyA;
        public Body? bodyB;
        /// <summary>
        /// Start and length of the pair's run in the points list, good only until the next Begin.
        /// Trigger pairs have none and store 0 and 0.
        /// </summary>
        public int first;
        public int count;
        public bool aIsFirst;

        /// <summary>
        /// Orders by the id of a, then by that of b, as a's id fills the upper half of the key. The
        /// merges in the dispatch passes depend on this order.
        /// </summary>
        public readonly int CompareTo(PairRecord other) => key.CompareTo(other.key);
    }

    /// <summary>A contact point of the pair (x, y) as gathered: the points on both surfaces and x's normal.</summary>
    private struct PointRecord
    {
        public Vector3 onX;
        public Vector3 onY;
        public Vector3 normalForX;
    }

    // ---- contacts -------------------------------------------------------------------------------

    private void GatherContacts()
    {
        _contacts.Begin();
        List<PointRecord> points = _contacts.points;
        for (int i = 0; i < _bodies.Count; i++)
        {
            RigidBody rb = _bodies[i]._rigid!;
            foreach (Arbiter arb in rb.Contacts)
            {
                RigidBody r1 = arb.Body1;
                RigidBody r2 = arb.Body2;
                // A partner tagged with a Body has the same arbiter in its own contact list, hence
                // the skip below. Any other partner is taken here even when rb is the second body.
                RigidBody other = r1 == rb ? r2 : r1;
                // a pair of two bodies is listed on both; take it once, from its first body
                if (other.Tag is Body && r1 != rb)
                {
                    continue;
                }
                ref ContactData cd = ref arb.Handle.Data;
                // valid after the step, or used by the solver in it (a bounce can break inside the step)
                uint used = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
                // The upper four bits are folded onto the lower four, one bit per contact slot: a
                // UsageMask of 0b0010_0001 gives 0b0011, so slots 0 and 1 are read.
                if (used == 0)
                {
                    continue;
                }
                // A shape that belongs to no known collider has nobody to notify, so the whole
                // pair is dropped.
                if (!_byShape.TryGetValue(cd.Key.Key1, out Collider? k1) || !_byShape.TryGetValue(cd.Key.Key2, out Collider? k2))
                {
                    continue;
                }
                // The order of the shape keys is not relied on: x is chosen as the collider on the
                // first body, because the first relative position and the sign of the normal below
                // are taken to be x's.
                Collider x = k1._rigid == r1 ? k1 : k2;
                Collider y = ReferenceEquals(x, k1) ? k2 : k1;
                int first = points.Count;
                for (int s = 0; s < 4; s++)
                {
                    if ((used & (1u << s)) == 0)
                    {
                        continue;
                    }
                    // The solver keeps the contact positions relative to each body's position, so
                    // adding that position gives world space.
                    ref ContactData.Contact c = ref Slot(ref cd, s);
                    Vector3 n = c.Normal;
                    points.Add(new PointRecord
                    {
                        onX = (Vector3)(r1.Position + c.RelativePosition1),
                        onY = (Vector3)(r2.Position + c.RelativePosition2),
                        // the solver's normal points from the first body to the second
                        normalForX = -n,
                    });
                }
                // The pair's points were appended in one run, so the start index and the growth of
                // the list describe them.
                _contacts.Add(x, y, first, points.Count - first);
            }
        }
        _contacts.current.Sort();
    }

    /// <summary>
    /// Returns a reference into the solver's own data, so nothing is copied. The caller passes 0 to
    /// 3, and the default case serves 3.
    /// </summary>
    private static ref ContactData.Contact Slot(ref ContactData cd, int s)
    {
        switch (s)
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

    /// <summary>
    /// Walks two sorted lists side by side. With previous keys 3 and 7 and current keys 7 and 9,
    /// pair 3 gets an exit, 7 a stay and 9 an enter. Within a pair the collider with the lower id
    /// is told first.
    /// </summary>
    private void DispatchContacts()
    {
        List<PairRecord> cur = _contacts.current;
        List<PairRecord> prev = _contacts.previous;
        try
        {
            int i = 0;
            int j = 0;
            while (i < prev.Count || j < cur.Count)
            {
                // The count checks come before the indexing, so once one list is used up the rest
                // of the other is delivered as exits or enters.
                if (j >= cur.Count || (i < prev.Count && prev[i].key < cur[j].key))
                {
                    PairRecord r = prev[i++];
                    // An exit comes from the old record, whose points have already been cleared,
                    // so it carries none.
                    DeliverContact(r, toA: true, PhysicsHook.ContactExit, withPoints: false);
                    DeliverContact(r, toA: false, PhysicsHook.ContactExit, withPoints: false);
                }
                else if (i >= prev.Count || cur[j].key < prev[i].key)
                {
                    PairRecord r = cur[j++];
                    DeliverContact(r, toA: true, PhysicsHook.ContactEnter, withPoints: true);
                    DeliverContact(r, toA: false, PhysicsHook.ContactEnter, withPoints: true);
                }
                else
                {
                    // The new record is used for a stay, since its points are this step's; the old
                    // one is only stepped over.
                    PairRecord r = cur[j++];
                    i++;
                    DeliverContact(r, toA: true, PhysicsHook.ContactStay, withPoints: true);
                    DeliverContact(r, toA: false, PhysicsHook.ContactStay, withPoints: true);
                }
            }
        }
        finally
        {
            // Also done when a handler's exception gets through, so the next step is compared with
            // this one. Calls not yet made are not made up for: a pair whose enter was cut off
            // comes as a stay if it still touches.
            _contacts.Swap();
            // The reused contact must not keep the last colliders (and so their whole court) reachable.
            _contact.contactCount = 0;
            _contact.thisCollider = null!;
            _contact.collider = null!;
            _contact.body = null;
            Array.Clear(_contact._points);
        }
    }

    /// <summary>
    /// Describes the pair as seen from one side and then delivers it. The relative velocity is the
    /// other body's minus self's, read at delivery and not at gathering.
    /// </summary>
    private void DeliverContact(in PairRecord r, bool toA, PhysicsHook hook, bool withPoints)
    {
        Collider self = toA ? r.a : r.b;
        Collider other = toA ? r.b : r.a;
        Body? selfBody = toA ? r.bodyA : r.bodyB;
        Body? otherBody = toA ? r.bodyB : r.bodyA;
        Contact contact = _contact;
        contact.thisCollider = self;
        contact.collider = other;
        contact.body = otherBody;
        contact.relativeVelocity = VelocityOf(otherBody) - VelocityOf(selfBody);
        // Points beyond the room in the contact's array are left out.
        int count = withPoints ? Math.Min(r.count, contact._points.Length) : 0;
        // the gathered points belong to (x, y) = (first body's collider, second's)
        bool selfIsX = toA == r.aIsFirst;
        // For x of id 9 and y of id 4, aIsFirst is false: telling b (toA false) makes selfIsX
        // true, which is right as b is x. For the other side the points change places and the
        // normal is turned round, so it points towards self either way.
        for (int k = 0; k < count; k++)
        {
            PointRecord p = _contacts.points[r.first + k];
            Vector3 onSelf = selfIsX ? p.onX : p.onY;
            Vector3 onOther = selfIsX ? p.onY : p.onX;
            Vector3 normal = selfIsX ? p.normalForX : -p.normalForX;
            // Separation is negative when the surfaces have sunk into each other: with an upward
            // normal, self's point at height -0.02 and the other's at 0 give -0.02.
            contact._points[k] = new ContactPoint
            {
                point = onOther,
                normal = normal,
                separation = Vector3.Dot(onSelf - onOther, normal),
                thisCollider = self,
                otherCollider = other,
            };
        }
        contact.contactCount = count;
        DeliverToSides(self, selfBody, hook, contact, other);
    }

    /// <summary>
    /// A collider without a body, or whose body has no rigid body, counts as standing still.
    /// </summary>
    private static Vector3 VelocityOf(Body? b) => b?._rigid != null ? b._rigid.Velocity : Vector3.Zero;

    // ---- triggers ------------------------------------------------------------------------------

    private void GatherTriggers()
    {
        _overlaps.Begin();
        // Must go up before the tests, which look for entries stamped with the pass just before
        // this one.
        _triggerStep++;
        _triggerTests = 0;
        JWorld jw = _jw!;
        for (int i = 0; i < _triggers.Count; i++)
        {
            Collider t = _triggers[i];
            ColliderShape ts = t._shape!;
            RigidBody tb = t._rigid!;
            JQuaternion tq = tb.Orientation;
            JVector tp = tb.Position;
            ts.CalculateBoundingBox(tq, tp, out JBoundingBox box);
            var sink = new ProxySink(_triggerCandidates, bodiesOnly: t._body == null);
            jw.DynamicTree.Query(ref sink, box);
            // The sink may have ended up with another array, so its array is taken back and kept
            // for the next query.
            _triggerCandidates = sink.items;
            for (int k = 0; k < sink.count; k++)
            {
                ColliderShape os = sink.items[k];
                // Emptied as it is read, so the buffer does not keep shapes reachable after the
                // pass.
                sink.items[k] = null!;
                Collider o = os.collider;
                RigidBody ob = os.RigidBody!;
                // other triggers are not reported; shapes of one body never meet
                if (o.isTrigger || ob == tb || !LayersCollide(t.sceneObject.layer, o.sceneObject.layer))
                {
                    continue;
                }
                if (Overlapping(t, ts, tq, tp, o, os, ob.Orientation, ob.Position))
                {
                    _overlaps.Add(t, o, 0, 0);
                }
            }
        }
        _overlaps.current.Sort();
        // Only the pairs tested in this step count for the next (the entry's step says so); the others are
        // let go once they outnumber the live ones.
        if (_overlapMemo.Count > 64 && _overlapMemo.Count > 2 * _triggerTests)
        {
            foreach (KeyValuePair<long, OverlapMemo> e in _overlapMemo)
            {
                if (e.Value.step != _triggerStep)
                {
                    // Removing during the walk is allowed: Dictionary.Remove does not invalidate
                    // its enumerators.
                    _overlapMemo.Remove(e.Key);
                }
            }
        }
    }

    /// <summary>
    /// Room in the kept overlap answers for <paramref name="triggers"/> live triggers, made when triggers come
    /// into play (a court's build) rather than by the step that first tests them all (32 KB on Map4).
    /// </summary>
    private void ReserveTriggerPairs(int triggers)
    {
        if (triggers > _reservedTriggers)
        {
            // At least doubles, so triggers added one by one do not resize each time: after 10, an
            // 11th reserves for 20 triggers, or 320 answers.
            _reservedTriggers = Math.Max(triggers, 2 * _reservedTriggers);
            _overlapMemo.EnsureCapacity(PAIRS_PER_TRIGGER * _reservedTriggers);
        }
    }

    /// <summary>
    /// The exact overlap of a trigger and a shape, taken from the last step when neither shape nor pose has
    /// changed since (a trigger resting on the floor, a pool against a sleeping bone): the test is a pure
    /// function of those, so the answer is the same.
    /// </summary>
    private bool Overlapping(Collider t, ColliderShape ts, in JQuaternion tq, in JVector tp, Collider o, ColliderShape os, in JQuaternion oq, in JVector op)
    {
        long key = ((long)t._id << 32) | (uint)o._id;
        _triggerTests++;
        // One lookup serves both reading and writing. The reference points into the dictionary's
        // storage, so nothing may be added to or removed from it until the new entry is written
        // below.
        ref OverlapMemo memo = ref CollectionsMarshal.GetValueRefOrAddDefault(_overlapMemo, key, out bool known);
        if (known && memo.step == _triggerStep - 1 && memo.SameInputs(ts, os, tq, tp, oq, op))
        {
            // Stamped again so that the answer can be used in the next pass and outlives the
            // clearing at the end of this one.
            memo.step = _triggerStep;
            return memo.overlapping;
        }
        bool overlapping = NarrowPhase.Overlap(ts, os, tq, oq, tp, op);
        memo = new OverlapMemo(ts, os, tq, tp, oq, op) { overlapping = overlapping, step = _triggerStep };
        return overlapping;
    }

    /// <summary>What one trigger overlap test was given (shapes, their placement in their bodies, the bodies' poses) and its answer.</summary>
    private struct OverlapMemo
    {
        private readonly ColliderShape _a;
        private readonly ColliderShape _b;
        /// <summary>
        /// The shapes' placement is copied because it can change while the shape object stays the
        /// same, which comparing references would miss.
        /// </summary>
        private readonly JVector _aTranslation;
        private readonly JMatrix _aLinear;
        private readonly JVector _bTranslation;
        private readonly JMatrix _bLinear;
        private readonly JQuaternion _aRotation;
        private readonly JVector _aPosition;
        private readonly JQuaternion _bRotation;
        private readonly JVector _bPosition;
        public bool overlapping;

        /// <summary>The trigger step (counted by the world) of the test.</summary>
        public int step;

        public OverlapMemo(ColliderShape a, ColliderShape b, in JQuaternion aRotation, in JVector aPosition, in JQuaternion bRotation, in JVector bPosition)
        {
            _a = a;
            _b = b;
            _aTranslation = a.Translation;
            _aLinear = a.Transformation;
            _bTranslation = b.Translation;
            _bLinear = b.Transformation;
            _aRotation = aRotation;
            _aPosition = aPosition;
            _bRotation = bRotation;
            _bPosition = bPosition;
            overlapping = false;
        }

        /// <summary>
        /// Compares exactly, without tolerance, so the smallest movement leads to a new test. A NaN
        /// equals nothing, not even itself, and so leads to a new test too.
        /// </summary>
        public readonly bool SameInputs(ColliderShape a, ColliderShape b, in JQuaternion aRotation, in JVector aPosition, in JQuaternion bRotation, in JVector bPosition) =>
            ReferenceEquals(_a, a) && ReferenceEquals(_b, b) &&
            Same(_aPosition, aPosition) && Same(_bPosition, bPosition) &&
            Same(_aRotation, aRotation) && Same(_bRotation, bRotation) &&
            Same(_aTranslation, a.Translation) && Same(_bTranslation, b.Translation) &&
            Same(_aLinear, a.Transformation) && Same(_bLinear, b.Transformation);

        private static bool Same(in JVector a, in JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

        private static bool Same(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

        private static bool Same(in JMatrix a, in JMatrix b) =>
            a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 &&
            a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23 &&
            a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33;
    }

    /// <summary>
    /// The same merge as in DispatchContacts, without points.
    /// </summary>
    private void DispatchTriggers()
    {
        List<PairRecord> cur = _overlaps.current;
        List<PairRecord> prev = _overlaps.previous;
        try
        {
            int i = 0;
            int j = 0;
            while (i < prev.Count || j < cur.Count)
            {
                if (j >= cur.Count || (i < prev.Count && prev[i].key < cur[j].key))
                {
                    PairRecord r = prev[i++];
                    DeliverSides(r, PhysicsHook.TriggerExit);
                }
                else if (i >= prev.Count || cur[j].key < prev[i].key)
                {
                    DeliverSides(cur[j++], PhysicsHook.TriggerEnter);
                }
                else
                {
                    i++;
                    DeliverSides(cur[j++], PhysicsHook.TriggerStay);
                }
            }
        }
        finally
        {
            // In the finally block for the same reason as for contacts: the next diff has to start
            // from this step's overlaps even if a handler throws.
            _overlaps.Swap();
        }
    }

    /// <summary>
    /// Sides a and b are in id order, so either may be the trigger; both are told, each with the
    /// other's collider.
    /// </summary>
    private void DeliverSides(in PairRecord r, PhysicsHook hook)
    {
        DeliverToSides(r.a, r.bodyA, hook, null, r.b);
        DeliverToSides(r.b, r.bodyB, hook, null, r.a);
    }

    // ---- delivery -----------------------------------------------------------------------------

    /// <summary>To the components of the collider's object, and of its body's object when that is another one.</summary>
    private void DeliverToSides(Collider self, Body? selfBody, PhysicsHook hook, Contact? contact, Collider other)
    {
        SceneObject obj = self.sceneObject;
        DeliverToObject(obj, hook, contact, other);
        // Without this test, a body on the collider's own object would have its components called
        // twice.
        if (selfBody != null && selfBody.sceneObject != obj)
        {
            DeliverToObject(selfBody.sceneObject, hook, contact, other);
        }
    }

    private void DeliverToObject(SceneObject obj, PhysicsHook hook, Contact? contact, Collider other)
    {
        List<Component> comps = obj._components;
        // The count is taken once, so components that a handler appends are not called in this
        // delivery; the second loop condition stops the index running past a list that a handler
        // has shortened.
        int n = comps.Count;
        // with hooks timed, each handler is charged to its type (what a phase allocates is then named)
        FrameProfile? prof = _world.profile is { timeHooks: true } p ? p : null;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            Component c = comps[i];
            // Checked just before each call, so a component that an earlier handler has disabled
            // is passed over.
            if (!c.isActiveAndEnabled || (PhysicsHooks.Of(c) & hook) == 0)
            {
                continue;
            }
            long start = 0;
            long startBytes = 0;
            if (prof != null)
            {
                startBytes = GC.GetAllocatedBytesForCurrentThread();
                start = Stopwatch.GetTimestamp();
            }
            try
            {
                // Here hook is a single flag, not a set. Contact hooks come with a contact;
                // trigger hooks come with null and use only the other collider.
                switch (hook)
                {
                    case PhysicsHook.ContactEnter:
                        c.OnContactEnter(contact!);
                        break;
                    case PhysicsHook.ContactStay:
                        c.OnContactStay(contact!);
                        break;
                    case PhysicsHook.ContactExit:
                        c.OnContactExit(contact!);
                        break;
                    case PhysicsHook.TriggerEnter:
                        c.OnTriggerEnter(other);
                        break;
                    case PhysicsHook.TriggerStay:
                        c.OnTriggerStay(other);
                        break;
                    default:
                        c.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e) when (!_world.rethrowExceptions)
            {
                // A logged exception ends only this handler, and the loop goes on to the next
                // component. With rethrowExceptions set the filter does not match, and the
                // exception leaves through the finally block of the dispatch.
                _world.LogHookException(c, HookName(hook), e);
            }
            // Flags 1, 2 and 4 are charged as contacts, 8 and up as triggers. A handler whose
            // exception was logged is charged as well.
            prof?.ChargeHook(hook < PhysicsHook.TriggerEnter ? HookKind.Contact : HookKind.Trigger, c.GetType(), start, startBytes);
        }
    }

    /// <summary>
    /// Gives the callback's name for the log. As in the switch above, what is not listed counts as
    /// TriggerExit.
    /// </summary>
    private static string HookName(PhysicsHook hook) => hook switch
    {
        PhysicsHook.ContactEnter => nameof(Component.OnContactEnter),
        PhysicsHook.ContactStay => nameof(Component.OnContactStay),
        PhysicsHook.ContactExit => nameof(Component.OnContactExit),
        PhysicsHook.TriggerEnter => nameof(Component.OnTriggerEnter),
        PhysicsHook.TriggerStay => nameof(Component.OnTriggerStay),
        _ => nameof(Component.OnTriggerExit),
    };
}
