using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbside.Engine.Services;

namespace Kerbside.Engine.Physics;

public sealed partial class PhysicsWorld
{
    enum EventKind : byte { Enter, Stay, Exit, Contact }

    struct TriggerPair
    {
        public Collider A, B;
        public long Stamp;
        /// <summary>Enter was delivered, so leaving owes an exit.</summary>
        public bool Reported;
    }

    struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;
        // The objects of the attached bodies, taken when the event was made: a leaving collider has lost its body by dispatch.
        public SceneObject? BodyA, BodyB;
        public long Key;
        public Vector3 Point, Normal, RelativeVelocity;
    }

    // Sized for a busy city up front: a crowd meeting new triggers must not grow them mid-play.
    const int EventCapacity = 1024;
    readonly Dictionary<long, TriggerPair> _pairs = new(EventCapacity);
    readonly List<long> _scratchKeys = new(EventCapacity);
    readonly List<long> _stillKeys = new(EventCapacity);
    readonly List<Collider> _placedStatics = new(EventCapacity);
    readonly List<PhysicsEvent> _events = new(EventCapacity);
    readonly List<PhysicsEvent> _pendingExits = new(EventCapacity / 4);
    readonly List<PhysicsEvent> _contacts = new(EventCapacity / 4);
    // A spawner's 150 m search of a crowded city at four times the pools meets over a thousand
    // proxies: grown in play, it was a frame that allocated.
    readonly List<IDynamicTreeProxy> _candidates = new(4 * EventCapacity);
    readonly List<Collider> _near = new(EventCapacity / 4);
    /// <summary>Every trigger, and every solid collider (of bodies and statics): what the trigger pass searches instead of the broad phase.</summary>
    readonly ColliderGrid _triggerGrid = new(), _solidGrid = new();
    readonly Contact _contactRecord = new();
    long _stamp;
    bool _dispatching;

    struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>
    /// Finds every trigger overlap. A pair counts only when at least one side has a rigid body
    /// (a kinematic one too); two static colliders never report.
    /// </summary>
    /// <remarks>
    /// The work follows what moved: each body that moved (or was placed or rebuilt) looks round each
    /// of its colliders once, and each static collider placed since the last pass looks for bodies
    /// once. A pair whose two sides both stood still keeps its state without a test. A city's
    /// thousand static triggers cost nothing while nobody is near them.
    /// </remarks>
    void UpdateTriggers()
    {
        long stamp = ++_stamp;
        var bodies = _bodies;
        // Mark first, so a pair of two moving bodies is tested by one of them only.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            JVector p = body.Position;
            JQuaternion q = body.Orientation;
            if (!rb.TriggerDirty && p == rb.TriggerPosition && q == rb.TriggerRotation) continue;
            rb.TriggerDirty = false;
            rb.TriggerPosition = p;
            rb.TriggerRotation = q;
            rb.TriggerStamp = stamp;
        }
        // The grids first: what looks round below finds what moved where it is now.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.TriggerStamp != stamp) continue;
            var cols = rb.Colliders;
            for (int j = 0; j < cols.Count; j++)
            {
                var c = cols[j];
                if (c.Shape is not { } shape) continue;
                (c.TriggerSlot >= 0 ? _triggerGrid : _solidGrid).Place(c, shape.WorldBoundingBox, moving: true);
            }
        }
        for (int i = 0; i < _placedStatics.Count; i++)
        {
            var c = _placedStatics[i];
            if (c.Shape is not { } shape || c.World != this || c.StaticBody == null) continue;
            (c.TriggerSlot >= 0 ? _triggerGrid : _solidGrid).Place(c, shape.WorldBoundingBox, moving: false);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.TriggerStamp != stamp) continue;
            var cols = rb.Colliders;
            for (int j = 0; j < cols.Count; j++) LookRound(cols[j], rb);
        }
        for (int i = 0; i < _placedStatics.Count; i++)
        {
            var c = _placedStatics[i];
            c.PlacedQueued = false;
            if (c.World != this || c.StaticBody == null) continue;
            c.TriggerStamp = stamp;
            LookRound(c, null);
        }
        _placedStatics.Clear();

        // Pairs nobody looked at this pass: still there if neither side moved, over otherwise.
        _scratchKeys.Clear();
        _stillKeys.Clear();
        foreach (var kv in _pairs)
        {
            var pair = kv.Value;
            if (pair.Stamp == stamp) continue;
            if (Moved(pair.A, stamp) || Moved(pair.B, stamp)) _scratchKeys.Add(kv.Key);
            else _stillKeys.Add(kv.Key);
        }
        foreach (var key in _stillKeys)
        {
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
            pair.Stamp = stamp;
            _events.Add(MakeTriggerEvent(EventKind.Stay, pair.A, pair.B, key));
        }
        foreach (var key in _scratchKeys)
        {
            var pair = _pairs[key];
            _pairs.Remove(key);
            if (pair.Reported) _events.Add(MakeTriggerEvent(EventKind.Exit, pair.A, pair.B, key));
        }
    }

    static bool Moved(Collider c, long stamp) => (c.Owner != null ? c.Owner.TriggerStamp : c.TriggerStamp) == stamp;

    /// <summary>Pairs one collider with the overlapping colliders a trigger pair can be made with.</summary>
    void LookRound(Collider c, Rigidbody? rb)
    {
        var shape = c.Shape;
        var cb = shape?.RigidBody;
        if (shape == null || cb == null) return;
        long stamp = _stamp;
        var box = shape.WorldBoundingBox;
        var near = _near;
        near.Clear();
        _triggerGrid.Query(in box, near);
        // A solid meets triggers only; a trigger meets solids too.
        if (c.isTrigger) _solidGrid.Query(in box, near);
        for (int k = 0; k < near.Count; k++)
        {
            var other = near[k];
            if (other == c) continue;
            var ob = other.Owner;
            if (rb == null)
            {
                // A static looks for bodies only, and leaves moving ones to look for themselves.
                if (ob == null || ob.Parked || ob.TriggerStamp == stamp) continue;
            }
            else
            {
                if (ob == rb) continue;
                if (ob != null && (ob.Parked || (ob.TriggerStamp == stamp && ob.Slot < rb.Slot))) continue;
            }
            if (other.Shape is not { } oshape || oshape.RigidBody is not { } obody) continue;
            var obox = oshape.WorldBoundingBox;
            if (JBoundingBox.Disjoint(in box, in obox)) continue;
            if (!Physics.LayersCollide(c.SceneObject.Layer, other.SceneObject.Layer)) continue;
            var qa = cb.Orientation; var qb = obody.Orientation; var pa = cb.Position; var pb = obody.Position;
            if (!ShapeOverlap.Test(shape, qa, pa, oshape, qb, pb)) continue;
            // The trigger speaks first; of two triggers, the older one.
            if (c.isTrigger && (!other.isTrigger || c.Id < other.Id)) Touch(c, other);
            else Touch(other, c);
        }
    }

    void Touch(Collider a, Collider b)
    {
        long key = PairKey(a, b);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
        if (!exists)
        {
            pair.A = a;
            pair.B = b;
            pair.Stamp = _stamp;
            _events.Add(MakeTriggerEvent(EventKind.Enter, a, b, key));
        }
        else if (pair.Stamp != _stamp)
        {
            pair.Stamp = _stamp;
            _events.Add(MakeTriggerEvent(EventKind.Stay, pair.A, pair.B, key));
        }
    }

    static PhysicsEvent MakeTriggerEvent(EventKind kind, Collider a, Collider b, long key) => new()
    {
        Kind = kind, A = a, B = b, Key = key,
        BodyA = a.Owner?.SceneObject, BodyB = b.Owner?.SceneObject,
    };

    /// <summary>A collider leaves: every overlap it was in owes an exit, delivered with the next step's events.</summary>
    void QueueExits(Collider c)
    {
        if (_pairs.Count == 0) return;
        _scratchKeys.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.A == c || kv.Value.B == c) _scratchKeys.Add(kv.Key);
        foreach (var key in _scratchKeys)
        {
            var pair = _pairs[key];
            _pairs.Remove(key);
            if (pair.Reported) _pendingExits.Add(MakeTriggerEvent(EventKind.Exit, pair.A, pair.B, key));
        }
    }

    /// <summary>Called by Jitter inside the step when two solid shapes start touching.</summary>
    internal void OnBeginCollide(Rigidbody rb, Arbiter arbiter)
    {
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        // Both bodies raise the event; static bodies do not listen, so the first body (or a static first) speaks.
        if (b1 != rb.Body && b1.MotionType != MotionType.Static) return;
        ref var cd = ref arbiter.Handle.Data;
        if (!_byShape.TryGetValue(cd.Key.Key1, out var ca) || !_byShape.TryGetValue(cd.Key.Key2, out var cb)) return;
        if (ca.Shape?.RigidBody != b1) (ca, cb) = (cb, ca);

        Vector3 point, normal;
        uint mask = cd.UsageMask;
        if ((mask & ContactData.MaskContactAll) != 0)
        {
            ref var c = ref cd.Contact0;
            if ((mask & ContactData.MaskContact0) == 0)
            {
                if ((mask & ContactData.MaskContact1) != 0) c = ref cd.Contact1;
                else if ((mask & ContactData.MaskContact2) != 0) c = ref cd.Contact2;
                else c = ref cd.Contact3;
            }
            Vector3 p1 = (Vector3)b1.Position + c.RelativePosition1;
            Vector3 p2 = (Vector3)b2.Position + c.RelativePosition2;
            point = (p1 + p2) * 0.5f;
            normal = c.Normal;
        }
        else
        {
            point = ((Vector3)b1.Position + b2.Position) * 0.5f;
            var d = (Vector3)b2.Position - b1.Position;
            normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        }
        var v1 = PointVelocity(b1, point);
        var v2 = PointVelocity(b2, point);
        // Jitter may raise this on its worker threads when stepping multi-threaded.
        lock (_contacts) _contacts.Add(new PhysicsEvent
        {
            Kind = EventKind.Contact, A = ca, B = cb,
            BodyA = ca.Owner?.SceneObject, BodyB = cb.Owner?.SceneObject,
            Point = point, Normal = normal, RelativeVelocity = v1 - v2,
        });
    }

    /// <summary>
    /// A kinematic body's is the velocity it was given, as its component reports: Jitter's also
    /// holds the glide that carries it to where its transform was put.
    /// </summary>
    static Vector3 PointVelocity(RigidBody b, Vector3 point)
    {
        Vector3 v = b.Velocity, w = b.AngularVelocity;
        if (b.MotionType == MotionType.Kinematic && b.Tag is Rigidbody rb) { v = rb.GivenVelocity; w = rb.freezeRotation ? Vector3.Zero : rb.GivenAngularVelocity; }
        return v + Vector3.Cross(w, point - b.Position);
    }

    void Dispatch()
    {
        if (_pendingExits.Count == 0 && _events.Count == 0 && _contacts.Count == 0) return;
        _dispatching = true;
        try
        {
            // Exits of colliders that left since the last step come first, then this step's news.
            for (int i = 0; i < _pendingExits.Count; i++) DeliverTrigger(_pendingExits[i]);
            _pendingExits.Clear();
            for (int i = 0; i < _events.Count; i++) DeliverTrigger(_events[i]);
            for (int i = 0; i < _contacts.Count; i++) DeliverContact(_contacts[i]);
        }
        finally
        {
            _events.Clear();
            _contacts.Clear();
            _dispatching = false;
        }
    }

    internal bool IsDispatching => _dispatching;

    void DeliverTrigger(in PhysicsEvent e)
    {
        if (e.Kind != EventKind.Exit)
        {
            // The pair may have ended while earlier events ran (an object switched off in its hook).
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, e.Key);
            if (Unsafe.IsNullRef(ref pair)) return;
            if (e.Kind == EventKind.Enter) pair.Reported = true;
        }
        Send(e.A.SceneObject, e.Kind, e.B, null);
        if (e.BodyA != null && e.BodyA != e.A.SceneObject) Send(e.BodyA, e.Kind, e.B, null);
        Send(e.B.SceneObject, e.Kind, e.A, null);
        if (e.BodyB != null && e.BodyB != e.B.SceneObject) Send(e.BodyB, e.Kind, e.A, null);
    }

    void DeliverContact(in PhysicsEvent e)
    {
        if (e.A.World != this || e.B.World != this) return;
        var rec = _contactRecord;
        rec.point = e.Point;

        rec.thisCollider = e.A; rec.collider = e.B; rec.relativeVelocity = e.RelativeVelocity; rec.normal = -e.Normal;
        Send(e.A.SceneObject, EventKind.Contact, e.B, rec);
        if (e.BodyA != null && e.BodyA != e.A.SceneObject) Send(e.BodyA, EventKind.Contact, e.B, rec);

        rec.thisCollider = e.B; rec.collider = e.A; rec.relativeVelocity = -e.RelativeVelocity; rec.normal = e.Normal;
        rec.point = e.Point;
        Send(e.B.SceneObject, EventKind.Contact, e.A, rec);
        if (e.BodyB != null && e.BodyB != e.B.SceneObject) Send(e.BodyB, EventKind.Contact, e.A, rec);
    }

    /// <summary>Calls the hook on every live component of the object whose type overrides it.</summary>
    static void Send(SceneObject target, EventKind kind, Collider other, Contact? contact)
    {
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            var info = c.Info;
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: if (info.HasTriggerEnter) c.OnTriggerEnter(other); break;
                    case EventKind.Stay: if (info.HasTriggerStay) c.OnTriggerStay(other); break;
                    case EventKind.Exit: if (info.HasTriggerExit) c.OnTriggerExit(other); break;
                    default: if (info.HasContactBegin) c.OnContactBegin(contact!); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{kind} hook of {c}");
            }
        }
    }
}
