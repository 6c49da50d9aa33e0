using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Verdict.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Contacts a moving collider may plausibly hold at once (floor, a wall, a crate, another body).</summary>
    private const int PairsPerSolidCollider = 4;

    private const int PairsPerSensor = 4;

    private static readonly Action<Component, Collider> TriggerEnterCall = static (c, other) => c.OnTriggerEnter(other);
    private static readonly Action<Component, Collider> TriggerStayCall = static (c, other) => c.OnTriggerStay(other);
    private static readonly Action<Component, Collider> TriggerExitCall = static (c, other) => c.OnTriggerExit(other);
    private static readonly Action<Component, Collision> CollisionEnterCall = static (c, collision) => c.OnCollisionEnter(collision);
    private static readonly Action<Component, Collision> CollisionStayCall = static (c, collision) => c.OnCollisionStay(collision);
    private static readonly Action<Component, Collision> CollisionExitCall = static (c, collision) => c.OnCollisionExit(collision);

    private static readonly Comparison<TriggerHit> ByTriggerPair = static (x, y) => x.Key.CompareTo(y.Key);
    private static readonly Comparison<ContactHit> ByContactPair = static (x, y) => x.CompareTo(y);

    // What the step found, in the order the library happened to find it: that order follows its
    // pair table, whose hashing is seeded afresh in every process, and a body's contact set, kept by
    // object identity. Both are put in collider-id order before any callback is queued, so the same
    // seed raises the same callbacks in the same order in every process (a guard walking into the
    // agent's look-at volume together with another, say, always turns him to the same one).
    private readonly List<TriggerHit> _triggerHits = [];
    private readonly List<ContactHit> _contactHits = [];
    private readonly Dictionary<long, ContactPair> _triggerPairs = [];
    private readonly Dictionary<long, ContactPair> _contactPairs = [];
    private readonly List<PhysicsEvent> _events = [];
    private readonly List<ContactPair> _endedPairs = [];
    private readonly Stack<ContactPair> _pairPool = new();

    private enum EventKind : byte
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionStay,
        CollisionExit,
    }

    /// <summary>Trigger overlaps and contacts being tracked now (for diagnostics and benchmarks).</summary>
    public int TouchingPairCount => _triggerPairs.Count + _contactPairs.Count;

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>
    /// Keeps enough pair records (and room in the tables) for what the bodies present may touch,
    /// so contacts starting mid-game take them from the pool instead of allocating.
    /// </summary>
    private void ReservePairs()
    {
        int solid = 0;
        foreach (BodyLink link in _rigidLinks)
        {
            solid += link.Colliders.Count;
        }

        int sensors = 0;
        foreach (BodyLink link in _ownLinks)
        {
            if (link.Kind == LinkKind.Sensor)
            {
                sensors++;
            }
        }

        int target = (PairsPerSolidCollider * solid) + (PairsPerSensor * sensors);
        int inUse = _triggerPairs.Count + _contactPairs.Count + _endedPairs.Count;
        while (_pairPool.Count + inUse < target)
        {
            _pairPool.Push(new ContactPair());
        }

        _triggerPairs.EnsureCapacity(PairsPerSensor * sensors);
        _contactPairs.EnsureCapacity(PairsPerSolidCollider * solid);
        _events.EnsureCapacity(target);
        _triggerHits.EnsureCapacity(PairsPerSensor * sensors);
        _contactHits.EnsureCapacity(PairsPerSolidCollider * solid);
    }

    private ContactPair RentPair(long key, Collider a, Collider b, bool trigger)
    {
        ContactPair pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
        }

        pair.Key = key;
        pair.IsTrigger = trigger;
        pair.A = a;
        pair.B = b;
        pair.Ended = false;
        return pair;
    }

    /// <summary>Notes an overlap the narrow phase found between a trigger volume and another collider.</summary>
    private void NoteTriggerHit(Collider a, Collider b) => _triggerHits.Add(new TriggerHit(PairKey(a, b), a, b));

    private void CollectTriggerPairs()
    {
        _triggerHits.Sort(ByTriggerPair);
        foreach ((long key, Collider a, Collider b) in _triggerHits)
        {
            if (!_triggerPairs.TryGetValue(key, out ContactPair? pair))
            {
                pair = RentPair(key, a, b, trigger: true);
                _triggerPairs.Add(key, pair);
                pair.LastSeen = _step;
                pair.BodyA = pair.A.Attached;
                pair.BodyB = pair.B.Attached;
                _events.Add(new PhysicsEvent(EventKind.TriggerEnter, pair));
            }
            else if (pair.LastSeen != _step)
            {
                pair.LastSeen = _step;
                pair.BodyA = pair.A.Attached;
                pair.BodyB = pair.B.Attached;
                _events.Add(new PhysicsEvent(EventKind.TriggerStay, pair));
            }
        }

        EndUnseen(_triggerPairs, EventKind.TriggerExit);
    }

    private void CollectContactPairs()
    {
        foreach (BodyLink link in _rigidLinks)
        {
            RigidBody body = link.Body;
            foreach (Arbiter arbiter in body.Contacts)
            {
                RigidBody body1 = arbiter.Body1;
                RigidBody body2 = arbiter.Body2;

                // Each contact is read once: from its first body, or from its second when the
                // first is static or a sensor (those links are not walked here).
                if (!ReferenceEquals(body1, body) && body1.Tag is BodyLink { Kind: LinkKind.Rigid })
                {
                    continue;
                }

                ref ContactData data = ref arbiter.Handle.Data;
                if (!_shapeOwners.TryGetValue(data.Key.Key1, out Collider? first) || !_shapeOwners.TryGetValue(data.Key.Key2, out Collider? second))
                {
                    continue;
                }

                if (!ReferenceEquals(first.Link?.Body, body1))
                {
                    (first, second) = (second, first);
                }

                _contactHits.Add(new ContactHit(PairKey(first, second), data.Key.Key1, data.Key.Key2, first, second, arbiter));
            }
        }

        _contactHits.Sort(ByContactPair);
        foreach (ContactHit hit in _contactHits)
        {
            Arbiter arbiter = hit.Arbiter;
            RecordContact(hit.OnBody1, hit.OnBody2, arbiter.Body1, arbiter.Body2, ref arbiter.Handle.Data);
        }

        _contactHits.Clear();
        EndUnseen(_contactPairs, EventKind.CollisionExit);
    }

    /// <summary>Notes one arbiter's contact between the colliders on body 1 and body 2 and fills both sides' collision records.</summary>
    private void RecordContact(Collider onBody1, Collider onBody2, RigidBody body1, RigidBody body2, ref ContactData data)
    {
        long key = PairKey(onBody1, onBody2);
        bool fresh = false;
        if (!_contactPairs.TryGetValue(key, out ContactPair? pair))
        {
            pair = RentPair(key, onBody1, onBody2, trigger: false);
            _contactPairs.Add(key, pair);
            _events.Add(new PhysicsEvent(EventKind.CollisionEnter, pair));
            fresh = true;
        }

        if (pair.LastSeen != _step)
        {
            if (!fresh && (body1.IsActive || body2.IsActive))
            {
                // Resting pairs whose bodies both sleep stay touching without a stay call each step.
                _events.Add(new PhysicsEvent(EventKind.CollisionStay, pair));
            }

            pair.LastSeen = _step;
            pair.BodyA = pair.A.Attached;
            pair.BodyB = pair.B.Attached;
            Vector3 velocityA = StartVelocity(pair.A);
            Vector3 velocityB = StartVelocity(pair.B);
            pair.ForA.Reset(pair.A, pair.B, pair.BodyB, velocityA - velocityB);
            pair.ForB.Reset(pair.B, pair.A, pair.BodyA, velocityB - velocityA);
        }

        // The contact normal points from body 1 towards body 2; each side gets it pointing at itself.
        bool aOnBody1 = ReferenceEquals(pair.A, onBody1);
        JVector origin1 = body1.Position;
        JVector origin2 = body2.Position;
        uint mask = data.UsageMask;
        for (int i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0)
            {
                continue;
            }

            ref ContactData.Contact contact = ref ContactAt(ref data, i);
            Vector3 point1 = (origin1 + contact.RelativePosition1).ToN();
            Vector3 point2 = (origin2 + contact.RelativePosition2).ToN();
            Vector3 normal = contact.Normal.ToN();
            float separation = -Vector3.Dot(point1 - point2, normal);
            Vector3 point = (point1 + point2) * 0.5f;
            float impulse = contact.Impulse;
            pair.ForA.AddContact(new ContactPoint(point, aOnBody1 ? -normal : normal, separation, impulse));
            pair.ForB.AddContact(new ContactPoint(point, aOnBody1 ? normal : -normal, separation, impulse));
        }
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int index)
    {
        switch (index)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    private static Vector3 StartVelocity(Collider collider) =>
        collider.Link is { Kind: LinkKind.Rigid } link ? link.StepStartVelocity : Vector3.Zero;

    private void EndUnseen(Dictionary<long, ContactPair> pairs, EventKind exit)
    {
        foreach (KeyValuePair<long, ContactPair> entry in pairs)
        {
            ContactPair pair = entry.Value;
            if (pair.LastSeen != _step)
            {
                // Removing the current entry while enumerating a dictionary is allowed and keeps the walk valid.
                pairs.Remove(entry.Key);
                EndPair(pair, exit);
            }
        }
    }

    private void EndPair(ContactPair pair, EventKind exit)
    {
        pair.Ended = true;
        pair.ForA.ClearContacts();
        pair.ForB.ClearContacts();
        _events.Add(new PhysicsEvent(exit, pair));
        _endedPairs.Add(pair);
    }

    /// <summary>A collider left the simulation: whatever it touched or overlapped gets its exit at the next dispatch.</summary>
    private void EndPairsOf(Collider collider)
    {
        EndPairsOf(collider, _triggerPairs, EventKind.TriggerExit);
        EndPairsOf(collider, _contactPairs, EventKind.CollisionExit);
    }

    private void EndPairsOf(Collider collider, Dictionary<long, ContactPair> pairs, EventKind exit)
    {
        foreach (KeyValuePair<long, ContactPair> entry in pairs)
        {
            ContactPair pair = entry.Value;
            if (ReferenceEquals(pair.A, collider) || ReferenceEquals(pair.B, collider))
            {
                pairs.Remove(entry.Key);
                EndPair(pair, exit);
            }
        }
    }

    /// <summary>Delivers the queued callbacks in order; callbacks that disable colliders add exits, which run in the same pass.</summary>
    private void Dispatch()
    {
        if (_events.Count == 0)
        {
            return;
        }

        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                PhysicsEvent e = _events[i];
                ContactPair pair = e.Pair;
                bool exit = e.Kind is EventKind.TriggerExit or EventKind.CollisionExit;
                if (pair.Ended && !exit)
                {
                    // The pair was ended by an earlier callback of this pass; its exit follows.
                    continue;
                }

                DeliverSide(e.Kind, pair.A, pair.BodyA, pair.B, pair.ForA);
                DeliverSide(e.Kind, pair.B, pair.BodyB, pair.A, pair.ForB);
            }
        }
        finally
        {
            // Also after a strict-mode fault: nothing is delivered twice and no record is lost.
            _events.Clear();
            foreach (ContactPair pair in _endedPairs)
            {
                pair.Release();
                _pairPool.Push(pair);
            }

            _endedPairs.Clear();
        }
    }

    /// <summary>One side of a pair: the components of the collider's object and, when different, of its body's object.</summary>
    private void DeliverSide(EventKind kind, Collider self, Rigidbody? body, Collider other, Collision collision)
    {
        SceneObject own = self.SceneObject;
        DeliverTo(own, kind, other, collision);
        if (body is not null && !ReferenceEquals(body.SceneObject, own))
        {
            DeliverTo(body.SceneObject, kind, other, collision);
        }
    }

    private void DeliverTo(SceneObject target, EventKind kind, Collider other, Collision collision)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        bool trigger = kind <= EventKind.TriggerExit;
        List<Component> components = target.ComponentList;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.Live)
            {
                continue;
            }

            if (trigger ? !c.TypeInfo.HasTriggerCallbacks : !c.TypeInfo.HasCollisionCallbacks)
            {
                continue;
            }

            switch (kind)
            {
                case EventKind.TriggerEnter:
                    World.Deliver(c, TriggerEnterCall, other, nameof(Component.OnTriggerEnter));
                    break;
                case EventKind.TriggerStay:
                    World.Deliver(c, TriggerStayCall, other, nameof(Component.OnTriggerStay));
                    break;
                case EventKind.TriggerExit:
                    World.Deliver(c, TriggerExitCall, other, nameof(Component.OnTriggerExit));
                    break;
                case EventKind.CollisionEnter:
                    World.Deliver(c, CollisionEnterCall, collision, nameof(Component.OnCollisionEnter));
                    break;
                case EventKind.CollisionStay:
                    World.Deliver(c, CollisionStayCall, collision, nameof(Component.OnCollisionStay));
                    break;
                default:
                    World.Deliver(c, CollisionExitCall, collision, nameof(Component.OnCollisionExit));
                    break;
            }
        }
    }

    private readonly record struct PhysicsEvent(EventKind Kind, ContactPair Pair);

    /// <summary>A trigger overlap found by the step, under its pair's key.</summary>
    private readonly record struct TriggerHit(long Key, Collider A, Collider B);

    /// <summary>
    /// One arbiter's contact found by the step: its colliders' pair key, then its shapes' ids (a
    /// collider of several shapes can touch another through several arbiters), for a fixed order.
    /// </summary>
    private readonly record struct ContactHit(long Key, ulong Shape1, ulong Shape2, Collider OnBody1, Collider OnBody2, Arbiter Arbiter)
    {
        public int CompareTo(ContactHit other)
        {
            int order = Key.CompareTo(other.Key);
            if (order == 0)
            {
                order = Shape1.CompareTo(other.Shape1);
            }

            return order != 0 ? order : Shape2.CompareTo(other.Shape2);
        }
    }

    /// <summary>Two colliders touching or overlapping, tracked from step to step.</summary>
    private sealed class ContactPair
    {
        public long Key { get; set; }

        public bool IsTrigger { get; set; }

        /// <summary>The collider with the smaller id.</summary>
        public Collider A { get; set; } = null!;

        public Collider B { get; set; } = null!;

        /// <summary>The bodies the colliders belonged to when last seen (kept for the exit after a body goes away).</summary>
        public Rigidbody? BodyA { get; set; }

        public Rigidbody? BodyB { get; set; }

        public long LastSeen { get; set; }

        public bool Ended { get; set; }

        /// <summary>The contact as A sees it.</summary>
        public Collision ForA { get; } = new();

        /// <summary>The contact as B sees it.</summary>
        public Collision ForB { get; } = new();

        /// <summary>
        /// Drops every reference into the scene, the contact views included: a pooled record that
        /// still named its colliders would hold their whole hierarchy, and with it an unloaded
        /// building, alive until the record happened to be rented again.
        /// </summary>
        public void Release()
        {
            A = null!;
            B = null!;
            BodyA = null;
            BodyB = null;
            ForA.Release();
            ForB.Release();
        }
    }
}
