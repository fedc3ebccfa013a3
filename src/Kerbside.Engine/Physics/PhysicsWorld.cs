using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbside.Engine.Services;

namespace Kerbside.Engine.Physics;

/// <summary>
/// The physics of one scene, made by the first collider or rigid body that becomes active in it
/// (scene.GetSystem&lt;PhysicsWorld&gt;()). Each fixed step: push moved transforms into the
/// simulation, step Jitter (single-threaded unless <see cref="MultiThreaded"/>), write dynamic
/// bodies back to their transforms, then deliver trigger and contact events.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem, ISceneSystem, IDisposable
{
    readonly World _world = new();
    Scene? _scene;
    bool _disposed;
    int _nextColliderId;

    readonly List<Rigidbody> _bodies = new(256);
    readonly List<Collider> _statics = [];
    readonly List<Collider> _triggers = [];
    /// <summary>Registered colliders left without a body while their owner went away; re-homed at the next step.</summary>
    readonly List<Collider> _orphans = [];
    readonly Dictionary<ulong, Collider> _byShape = [];
    readonly List<Collider> _scratchColliders = [];
    readonly List<Rigidbody> _scratchBodies = [];
    readonly List<Part> _parts = [];

    struct Part
    {
        public Collider Collider;
        public Vector3 LocalPosition;
        public Quaternion LocalRotation;
        public Vector3 Scale;
        public float Volume;
    }

    public PhysicsWorld()
    {
        _world.Gravity = Physics.DefaultGravity;
        _world.SolverIterations = (Math.Max(1, Physics.DefaultSolverIterations), Math.Max(0, Physics.DefaultRelaxationIterations));
        _world.SubstepCount = Math.Max(1, Physics.DefaultSubsteps);
        _world.BroadPhaseFilter = new LayerFilter();
        _world.DynamicTree.Filter = KeepsPair;
        _world.ThreadModel = World.ThreadModelType.Regular;
        // Replays must be exact: the same inputs on the same seed give the same world, run after run.
        _world.SolveMode = SolveMode.Deterministic;
        RoomForWorld();
        InitQueries();
    }

    public void Attach(Scene scene) => _scene = scene;

    public Scene? Scene => _scene;
    public bool IsDisposed => _disposed;

    /// <summary>Jitter's world, for tools and tests that need more than this layer offers.</summary>
    internal World JitterWorld => _world;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set { if (Collider.IsFinite(value)) _world.Gravity = value; else Log.Warning($"Physics: gravity {value} is not finite"); }
    }

    /// <summary>Constraint solver iterations per substep.</summary>
    public int SolverIterations
    {
        get => _world.SolverIterations.Item1;
        set => _world.SolverIterations = (Math.Clamp(value, 1, 64), _world.SolverIterations.Item2);
    }

    public int RelaxationIterations
    {
        get => _world.SolverIterations.Item2;
        set => _world.SolverIterations = (_world.SolverIterations.Item1, Math.Clamp(value, 0, 64));
    }

    /// <summary>Substeps per fixed step: more is stiffer and slower.</summary>
    public int Substeps
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>
    /// Off by default: the renderer shares the cores, and replays need the same result every run.
    /// Switching it on sizes Jitter's worker pool to <see cref="Physics.WorkerThreads"/>.
    /// </summary>
    public bool MultiThreaded
    {
        get => _multiThreaded;
        set
        {
            if (value && !_multiThreaded)
            {
                int n = Math.Clamp(Physics.WorkerThreads, 1, Environment.ProcessorCount);
                var pool = Jitter2.Parallelization.ThreadPool.Instance;
                if (pool.ThreadCount != n) pool.ChangeThreadCount(n);
            }
            _multiThreaded = value;
        }
    }

    bool _multiThreaded;

    /// <summary>Resting bodies go to sleep (and cost nothing) unless this is false.</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    public int BodyCount => _bodies.Count;
    public int StaticColliderCount => _statics.Count;
    public int TriggerCount => _triggers.Count;

    // ---- step statistics (the benchmark reads them) --------------------------------------------

    public long StepCount { get; private set; }
    public double LastStepMs { get; private set; }
    public double LastJitterMs { get; private set; }
    /// <summary>Milliseconds in Jitter's own step, summed over all steps.</summary>
    public double TotalJitterMs { get; private set; }
    /// <summary>Milliseconds of this layer's own work (sync, write-back, trigger pass; not the hooks), summed.</summary>
    public double TotalLayerMs { get; private set; }
    /// <summary>Milliseconds of the trigger pass alone (part of <see cref="TotalLayerMs"/>), summed.</summary>
    public double TotalTriggerPassMs { get; private set; }
    /// <summary>Proxies this layer re-inserted in the broad phase as it moved bodies, cumulative.</summary>
    public long ProxyReinserts { get; private set; }
    /// <summary>Proxies Jitter's own step re-inserted as the bodies it moves left their room, cumulative.</summary>
    public long JitterProxyReinserts { get; private set; }
    /// <summary>Potential pairs in Jitter's broad phase.</summary>
    public int BroadPhasePairCount => _world.DynamicTree.HashSetInfo.Item2;
    /// <summary>Bytes this layer allocated in fixed steps (sync, write-back, trigger detection), cumulative.</summary>
    public long OwnAllocatedBytes { get; private set; }
    /// <summary>Bytes Jitter's own step allocated, cumulative.</summary>
    public long JitterAllocatedBytes { get; private set; }
    /// <summary>Bytes allocated while delivering events, hooks included, cumulative.</summary>
    public long DispatchAllocatedBytes { get; private set; }

    public void FixedStep(float dt)
    {
        if (_disposed || !(dt > 0f) || !float.IsFinite(dt)) return;
        long t0 = Stopwatch.GetTimestamp();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        RefreshJoints();
        RehomeOrphans();
        SyncBeforeStep(dt);
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        long t1 = Stopwatch.GetTimestamp();
        try { _world.Step(dt, MultiThreaded); }
        catch (Exception e) { Log.Exception(e, "physics step"); }
        JitterProxyReinserts += _world.DynamicTree.UpdatedProxyCount;
        _broadPhaseDt = dt;
        long t2 = Stopwatch.GetTimestamp();
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        WriteBack();
        long tw = Stopwatch.GetTimestamp();
        UpdateTriggers();
        long t4 = Stopwatch.GetTimestamp();
        long a3 = GC.GetAllocatedBytesForCurrentThread();
        Dispatch();
        long a4 = GC.GetAllocatedBytesForCurrentThread();
        long t3 = Stopwatch.GetTimestamp();

        StepCount++;
        LastStepMs = (t3 - t0) * 1000.0 / Stopwatch.Frequency;
        LastJitterMs = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
        TotalJitterMs += LastJitterMs;
        TotalLayerMs += ((t1 - t0) + (t4 - t2)) * 1000.0 / Stopwatch.Frequency;
        TotalTriggerPassMs += (t4 - tw) * 1000.0 / Stopwatch.Frequency;
        OwnAllocatedBytes += (a1 - a0) + (a3 - a2);
        JitterAllocatedBytes += a2 - a1;
        DispatchAllocatedBytes += a4 - a3;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var rb in _bodies) { rb.World = null; rb.Body = null; rb.Colliders.Clear(); }
        foreach (var t in _movedStaticTransforms) t.StaticQueued = false;
        _movedStaticTransforms.Clear();
        foreach (var c in _statics)
        {
            if (c.Transform.StaticWatcher == this) { c.Transform.StaticWatcher = null; c.Transform.StaticWatchCount = 0; }
            Forget(c);
        }
        foreach (var c in _placedStatics) c.PlacedQueued = false;
        _placedStatics.Clear();
        _triggerGrid.Clear();
        _solidGrid.Clear();
        foreach (var c in _triggers) Forget(c);
        foreach (var c in _orphans) Forget(c);
        foreach (var c in _byShape.Values) Forget(c);
        _bodies.Clear(); _statics.Clear(); _triggers.Clear(); _orphans.Clear(); _byShape.Clear();
        _pairs.Clear(); _events.Clear(); _pendingExits.Clear(); _contacts.Clear();
        _world.Dispose();

        static void Forget(Collider c)
        {
            c.World = null; c.Owner = null; c.StaticBody = null; c.Shape = null; c.StaticSlot = -1; c.TriggerSlot = -1;
        }
    }

    static bool _warnedPersistent;

    internal static void WarnPersistent(Component c)
    {
        if (_warnedPersistent) return;
        _warnedPersistent = true;
        Log.Warning($"{c}: physics runs in the active scene only; objects kept across scene loads get no simulation");
    }

    // ---- registration --------------------------------------------------------------------------

    internal void Add(Collider c)
    {
        if (_disposed) return;
        if (c.World == this)
        {
            // Back on with its parked body, which comes back too unless it stays switched off.
            if (c.Owner is { Parked: true } parked && !WillBeLive(parked))
            {
                RemoveNow(c);
                Add(c);
            }
            return;
        }
        c.World = this;
        c.Id = ++_nextColliderId;
        if (c.isTrigger) AddTrigger(c);
        Home(c);
    }

    internal void Remove(Collider c)
    {
        if (c.World != this) return;
        // Switched off with its body's object: it stays on the body, which parks.
        if (c.Owner is { } o && !c.RtDestroyed && !AnyDestroyed(c.Transform) && (o.Parked || ShouldPark(o)))
        {
            if (!o.Parked) Park(o);
            return;
        }
        RemoveNow(c);
    }

    void RemoveNow(Collider c)
    {
        QueueExits(c);
        if (c.TriggerSlot >= 0) RemoveTrigger(c);
        if (c.Owner is { } owner)
        {
            owner.Colliders.Remove(c);
            DropShape(c);
            c.Owner = null;
            RefreshChildFlag(owner);
            RebuildBody(owner);
        }
        else if (c.StaticBody != null) RemoveStatic(c);
        else _orphans.Remove(c);
        c.World = null;
    }

    internal void Add(Rigidbody rb)
    {
        if (_disposed) return;
        if (rb.World == this)
        {
            if (rb.Parked) Unpark(rb);
            return;
        }
        AddNew(rb);
    }

    // Its own method: the collision handler's closure would otherwise be made on every call of Add,
    // a parked body's return included.
    void AddNew(Rigidbody rb)
    {
        rb.World = this;
        var body = _world.CreateRigidBody();
        RoomForBody(body);
        rb.Body = body;
        body.Tag = rb;
        ApplySettings(rb, body);
        body.Damping = (0f, 0f);
        var handler = rb.BeginHandler ??= a => rb.World?.OnBeginCollide(rb, a);
        body.BeginCollide += handler;
        rb.Slot = _bodies.Count;
        _bodies.Add(rb);

        // Colliders already registered below this body now belong to it.
        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        _scratchBodies.Clear();
        foreach (var c in _scratchColliders)
        {
            if (c.World != this || c.Owner == rb || FindOwner(c) != rb) continue;
            if (c.Owner is { } previous)
            {
                previous.Colliders.Remove(c);
                DropShape(c);
                if (!_scratchBodies.Contains(previous)) _scratchBodies.Add(previous);
            }
            else if (c.StaticBody != null) RemoveStatic(c);
            else _orphans.Remove(c);
            c.Owner = rb;
            rb.Colliders.Add(c);
        }
        RefreshChildFlag(rb);
        RebuildBody(rb);
        foreach (var previous in _scratchBodies) { RefreshChildFlag(previous); RebuildBody(previous); }
        body.Velocity = rb.GivenVelocity;
        if (!rb.freezeRotation) body.AngularVelocity = rb.GivenAngularVelocity;
        WarmContacts(body);
        JointsLive(rb);
    }

    ulong _warmKey = WarmKeyBase;
    /// <summary>Above every id Jitter hands out (they count up from 1), so no real pair ever meets these.</summary>
    const ulong WarmKeyBase = ulong.MaxValue / 2;

    /// <summary>
    /// A body's contact set is made at its first contact, in the middle of play (a pooled walker's
    /// first brush with a car). An empty contact with a bodiless static anchor, handed to Jitter now,
    /// makes it in the next step instead; Jitter drops the contact there, as it has no points, and
    /// keeps its record for the next real one.
    /// </summary>
    void WarmContacts(RigidBody body)
    {
        _warmAnchor ??= MakeWarmAnchor();
        _world.GetOrCreateArbiter(_warmKey++, _warmKey++, body, _warmAnchor, out _);
    }

    RigidBody? _warmAnchor;

    RigidBody MakeWarmAnchor()
    {
        var anchor = _world.CreateRigidBody();
        anchor.MotionType = MotionType.Static;
        anchor.SetActivationState(false);
        anchor.Position = ParkPosition;
        return anchor;
    }

    internal void Remove(Rigidbody rb)
    {
        if (rb.World != this) return;
        if (!rb.Parked && ShouldPark(rb))
        {
            Park(rb);
            return;
        }
        bool wasParked = rb.Parked;
        rb.Parked = false;
        var body = rb.Body!;
        if (!wasParked && !rb.isKinematic) rb.StoreVelocity(body.Velocity, body.AngularVelocity);
        if (rb.BeginHandler != null) body.BeginCollide -= rb.BeginHandler;

        _scratchColliders.Clear();
        _scratchColliders.AddRange(rb.Colliders);
        rb.Colliders.Clear();
        foreach (var c in _scratchColliders) { DropShape(c); c.Owner = null; }
        if (!wasParked) JointsOut(rb);
        _world.Remove(body);
        if (!wasParked) DropSlot(rb);
        rb.Body = null;
        rb.World = null;
        rb.ClearPending();
        rb.HasMoveTarget = false;

        // Colliders that are going away with the object wait for their own removal; the rest re-home.
        // A parked body's colliders were switched off long ago: they leave with it.
        foreach (var c in _scratchColliders)
        {
            if (c.World != this) continue;
            if (wasParked && !c.RtLive) Unregister(c);
            else if (GoingInactive(c)) _orphans.Add(c);
            else Home(c);
        }
    }

    void DropSlot(Rigidbody rb)
    {
        int slot = rb.Slot;
        var last = _bodies[^1];
        _bodies[slot] = last;
        last.Slot = slot;
        _bodies.RemoveAt(_bodies.Count - 1);
        rb.Slot = -1;
    }

    // ---- parking: pooled objects come and go often ------------------------------------------------

    /// <summary>Far below the world, where nothing moving ever goes.</summary>
    static readonly Vector3 ParkPosition = new(0f, -100_000f, 0f);

    /// <summary>The body's whole object is being switched off (not destroyed, not just the body disabled).</summary>
    static bool ShouldPark(Rigidbody rb) =>
        rb.Enabled && !rb.RtDestroyed && !rb.SceneObject.ActiveInHierarchy && !AnyDestroyed(rb.Transform);

    static bool WillBeLive(Rigidbody rb) => rb.Enabled && !rb.RtDestroyed && rb.SceneObject.ActiveInHierarchy;

    static bool AnyDestroyed(Transform? t)
    {
        for (; t != null; t = t.Parent) if (t.SceneObject.IsDestroyed) return true;
        return false;
    }

    /// <summary>
    /// Takes a body out of the simulation but keeps its Jitter body and shapes, so switching the
    /// object back on (a pooled pedestrian or car) costs no allocation: static, far away, and
    /// invisible to queries and triggers. Trigger overlaps end as if it had left.
    /// </summary>
    void Park(Rigidbody rb)
    {
        var body = rb.Body!;
        if (!rb.isKinematic) rb.StoreVelocity(body.Velocity, body.AngularVelocity);
        foreach (var c in rb.Colliders)
        {
            QueueExits(c);
            if (c.TriggerSlot >= 0) RemoveTrigger(c);
            c.Grid?.Remove(c);
        }
        DropSlot(rb);
        JointsOut(rb);
        rb.Parked = true;
        rb.ClearPending();
        rb.HasMoveTarget = false;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.MotionType = MotionType.Static;
        body.SetActivationState(false);
        body.Position = ParkSpot(rb);
    }

    int _nextParkSpot;

    /// <summary>
    /// Each parked body waits on a spot of its own, far below the world and far from the others:
    /// bodies parked together would overlap, and Jitter would keep and walk every pair of them each
    /// step. Apart, a parked body is in no pair and its sleeping proxy costs the broad phase nothing.
    /// </summary>
    Vector3 ParkSpot(Rigidbody rb)
    {
        if (rb.ParkSpot < 0) rb.ParkSpot = _nextParkSpot++;
        int n = rb.ParkSpot;
        return ParkPosition + new Vector3(n % ParkRow * ParkSpacing, 0f, n / ParkRow * ParkSpacing);
    }

    const int ParkRow = 256;
    /// <summary>Metres between parking spots: more than any pooled object is long.</summary>
    const float ParkSpacing = 50f;

    void Unpark(Rigidbody rb)
    {
        var body = rb.Body!;
        rb.Parked = false;
        rb.Slot = _bodies.Count;
        _bodies.Add(rb);
        // Colliders switched off or disabled while it was away do not come back with it.
        _scratchColliders.Clear();
        foreach (var c in rb.Colliders)
            if (!c.Enabled || c.RtDestroyed || SwitchedOffBelow(c, rb)) _scratchColliders.Add(c);
        foreach (var c in _scratchColliders)
        {
            // Already off: it registers afresh if it comes on.
            rb.Colliders.Remove(c);
            Unregister(c);
        }
        if (_scratchColliders.Count > 0) { RefreshChildFlag(rb); RebuildBody(rb); }
        foreach (var c in rb.Colliders)
            if (c.isTrigger && c.TriggerSlot < 0) AddTrigger(c);
        ApplySettings(rb, body);
        // It may have been moved, rescaled or re-parented while away.
        if (ShapesOutdated(rb)) RebuildBody(rb);
        else PlaceBody(rb);
        body.Velocity = rb.GivenVelocity;
        body.AngularVelocity = rb.freezeRotation ? JVector.Zero : rb.GivenAngularVelocity;
        if (!rb.isKinematic) body.SetActivationState(true);
        JointsLive(rb);
    }

    /// <summary>The body's settings as the component has them (they may have changed while it was parked).</summary>
    static void ApplySettings(Rigidbody rb, RigidBody body)
    {
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.useGravity;
        body.Friction = rb.friction;
        body.Restitution = rb.bounciness;
        body.EnableCcd = rb.WantsCcd;
        body.AllowedMotion = rb.freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        // Damping is applied at the next step.
        rb.AppliedLinearDamping = rb.AppliedAngularDamping = -1f;
    }

    // Own flags only: while an object is being switched on, its children's hierarchy state is not yet up to date.
    static bool SwitchedOffBelow(Collider c, Rigidbody rb)
    {
        var top = rb.Transform;
        for (var t = c.Transform; t != null && t != top; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return true;
        return false;
    }

    /// <summary>Forgets a collider that is not coming back through this world.</summary>
    void Unregister(Collider c)
    {
        QueueExits(c);
        if (c.TriggerSlot >= 0) RemoveTrigger(c);
        DropShape(c);
        c.Owner = null;
        c.World = null;
    }

    /// <summary>Attaches a registered, bodiless collider to its rigid body, or makes it static.</summary>
    void Home(Collider c)
    {
        var owner = FindOwner(c);
        if (owner != null)
        {
            c.Owner = owner;
            owner.Colliders.Add(c);
            RefreshChildFlag(owner);
            RebuildBody(owner);
        }
        else MakeStatic(c);
    }

    void RehomeOrphans()
    {
        for (int i = _orphans.Count - 1; i >= 0; i--)
        {
            var c = _orphans[i];
            _orphans.RemoveAt(i);
            if (c.World == this && c.Owner == null && c.StaticBody == null) Home(c);
        }
    }

    /// <summary>True when an ancestor (or the object) is switched off or destroyed, so the collider is about to leave.</summary>
    static bool GoingInactive(Collider c)
    {
        if (!c.Enabled) return true;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!o.ActiveSelf || o.IsDestroyed) return true;
        }
        return false;
    }

    Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null && rb.World == this) return rb;
        }
        return null;
    }

    static void RefreshChildFlag(Rigidbody rb)
    {
        bool any = false;
        var t = rb.Transform;
        foreach (var c in rb.Colliders) if (c.Transform != t) { any = true; break; }
        rb.HasChildColliders = any;
    }

    void DropShape(Collider c)
    {
        c.Grid?.Remove(c);
        if (c.Shape != null) _byShape.Remove(c.Shape.ShapeId);
        c.Shape = null;
    }

    void MakeStatic(Collider c)
    {
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        // Jitter makes bodies awake: a city's thousands of statics would be stepped for a second
        // before they fell asleep. This one sleeps at the first step.
        body.DeactivationTime = TimeSpan.Zero;
        body.SetActivationState(false);
        RoomForStatic(body);
        body.Tag = c;
        body.Friction = Physics.DefaultStaticFriction;
        c.StaticBody = body;
        c.StaticSlot = _statics.Count;
        _statics.Add(c);
        var t = c.Transform;
        t.StaticWatcher = this;
        t.StaticWatchCount++;
        BuildStaticShape(c);
    }

    void BuildStaticShape(Collider c)
    {
        var body = c.StaticBody!;
        if (c.Shape != null)
        {
            body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            DropShape(c);
        }
        var scale = c.AbsScale();
        var shape = c.MakeShape(scale, owned: true);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        c.BuiltScale = scale;
        _byShape[shape.ShapeId] = c;
        PlaceStatic(c);
    }

    void PlaceStatic(Collider c)
    {
        c.GetWorldFrame(out var p, out var q);
        var body = c.StaticBody!;
        body.Position = p;
        body.Orientation = q;
        c.LastVersion = c.Transform.Version;
        // The trigger pass looks for bodies round it once; unmoved statics are never looked at.
        if (!c.PlacedQueued) { c.PlacedQueued = true; _placedStatics.Add(c); }
    }

    void RemoveStatic(Collider c)
    {
        DropShape(c);
        _world.Remove(c.StaticBody!);
        c.StaticBody = null;
        var t = c.Transform;
        if (t.StaticWatcher == this && --t.StaticWatchCount <= 0) { t.StaticWatcher = null; t.StaticWatchCount = 0; }
        int slot = c.StaticSlot;
        var last = _statics[^1];
        _statics[slot] = last;
        last.StaticSlot = slot;
        _statics.RemoveAt(_statics.Count - 1);
        c.StaticSlot = -1;
    }

    void AddTrigger(Collider c)
    {
        c.TriggerSlot = _triggers.Count;
        _triggers.Add(c);
        // Into the grid at the next trigger pass: a body's with its body, a static's as placed.
        if (c.StaticBody != null && !c.PlacedQueued) { c.PlacedQueued = true; _placedStatics.Add(c); }
    }

    void RemoveTrigger(Collider c)
    {
        _triggerGrid.Remove(c);
        int slot = c.TriggerSlot;
        var last = _triggers[^1];
        _triggers[slot] = last;
        last.TriggerSlot = slot;
        _triggers.RemoveAt(_triggers.Count - 1);
        c.TriggerSlot = -1;
    }

    internal void TriggerFlagChanged(Collider c)
    {
        if (c.World != this) return;
        QueueExits(c);
        if (c.isTrigger && c.TriggerSlot < 0) AddTrigger(c);
        else if (!c.isTrigger && c.TriggerSlot >= 0) RemoveTrigger(c);
        // Into the other grid at the next trigger pass: a body's as rebuilt below, a static's as placed.
        c.Grid?.Remove(c);
        if (c.StaticBody != null && !c.PlacedQueued) { c.PlacedQueued = true; _placedStatics.Add(c); }
        // A trigger has no mass; the body's share changes.
        if (c.Owner != null) RebuildBody(c.Owner);
        // The broad phase weighs a static's pairs again: it keeps none for a trigger.
        else if (c.StaticBody != null && c.Shape is IDynamicTreeProxy proxy) _world.DynamicTree.Update(proxy, _broadPhaseDt);
    }

    /// <summary>New size, centre or radius: a new shape (and for a body, new mass properties).</summary>
    internal void Rebuild(Collider c)
    {
        if (c.World != this) return;
        if (c.Owner != null) RebuildBody(c.Owner);
        else if (c.StaticBody != null) BuildStaticShape(c);
    }

    internal void MotionChanged(Rigidbody rb)
    {
        if (rb.World != this || rb.Body == null) return;
        var body = rb.Body;
        // A parked body takes its settings when it comes back.
        if (rb.Parked) { rb.ClearPending(); rb.HasMoveTarget = false; return; }
        rb.ClearPending();
        rb.HasMoveTarget = false;
        body.EnableCcd = rb.WantsCcd;
        if (rb.isKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = rb.GivenVelocity;
            body.AngularVelocity = rb.GivenAngularVelocity;
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            body.AffectedByGravity = rb.useGravity;
            body.Velocity = rb.GivenVelocity;
            if (!rb.freezeRotation) body.AngularVelocity = rb.GivenAngularVelocity;
            body.SetActivationState(true);
        }
        PlaceBody(rb);
    }

    /// <summary>
    /// Rebuilds a body's shapes and mass properties from its colliders. The body's origin in Jitter is
    /// its centre of mass; each collider's shape sits at its offset from it.
    /// </summary>
    internal void RebuildBody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        rb.TriggerDirty = true;
        var t = rb.Transform;
        var bp = t.Position;
        var br = t.Rotation;
        var inv = Quaternion.Conjugate(br);
        var cols = rb.Colliders;

        // Before any shape goes in: the broad phase reads it as it pairs them.
        bool triggers = false;
        foreach (var c in cols) triggers |= c.isTrigger;
        rb.HasTriggers = triggers;
        foreach (var c in cols) DropShape(c);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        _parts.Clear();
        float totalVolume = 0f;
        var weighted = Vector3.Zero;
        foreach (var c in cols)
        {
            c.GetWorldFrame(out var p, out var q);
            var scale = c.AbsScale();
            var part = new Part
            {
                Collider = c,
                LocalPosition = Vector3.Transform(p - bp, inv),
                LocalRotation = Quaternion.Normalize(inv * q),
                Scale = scale,
                Volume = c.isTrigger ? 0f : c.Volume(scale),
            };
            _parts.Add(part);
            totalVolume += part.Volume;
            weighted += part.LocalPosition * part.Volume;
            c.BuiltScale = scale;
            c.BuiltLocalPosition = part.LocalPosition;
            c.BuiltLocalRotation = part.LocalRotation;
            c.LastVersion = c.Transform.Version;
        }

        Vector3 com;
        if (rb.CustomCenterOfMass(out var localCom)) com = Vector3.Transform(t.TransformPoint(localCom) - bp, inv);
        else com = totalVolume > 0f ? weighted / totalVolume : Vector3.Zero;

        float mass = rb.mass;
        Span<float> inertia = stackalloc float[9];
        inertia.Clear();
        if (totalVolume > 0f)
        {
            foreach (var part in _parts)
            {
                if (part.Volume <= 0f) continue;
                float m = mass * part.Volume / totalVolume;
                AddInertia(inertia, m, part.Collider.UnitInertia(part.Scale), part.LocalRotation, part.LocalPosition - com);
            }
        }
        else
        {
            inertia[0] = inertia[4] = inertia[8] = mass * 0.1f;
        }
        // Keep it invertible for flat or tiny parts.
        float floor = mass * 1e-4f;
        inertia[0] += floor; inertia[4] += floor; inertia[8] += floor;

        foreach (var part in _parts)
        {
            var c = part.Collider;
            var offset = part.LocalPosition - com;
            bool aligned = MathF.Abs(part.LocalRotation.W) > 0.999999f;
            RigidBodyShape shape = offset.LengthSquared() < 1e-12f && aligned
                ? c.MakeShape(part.Scale, owned: true)
                : new OffsetColliderShape(c, c.MakeShape(part.Scale, owned: false), offset, Collider.ToMatrix(part.LocalRotation));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            _byShape[shape.ShapeId] = c;
        }

        var tensor = new JSymmetricMatrix(inertia[0], inertia[1], inertia[2], inertia[4], inertia[5], inertia[8]);
        try { body.SetMassInertia(tensor, mass, false); }
        catch (ArgumentException e) { Log.Warning($"{rb}: mass properties rejected ({e.Message}); using a unit sphere"); body.SetMassInertia(mass); }
        rb.ComBody = com;
        if (rb.Parked) body.Position = ParkSpot(rb);
        else PlaceBody(rb);
    }

    static void AddInertia(Span<float> acc, float m, Vector3 unitDiag, Quaternion rotation, Vector3 d)
    {
        // R · diag · Rᵀ plus the parallel-axis term m(|d|²E − d dᵀ).
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        // System.Numerics rows are images of the basis vectors: column j of the rotation is (Mj1, Mj2, Mj3).
        Span<float> R = [r.M11, r.M21, r.M31, r.M12, r.M22, r.M32, r.M13, r.M23, r.M33];
        float dx = d.X, dy = d.Y, dz = d.Z, d2 = dx * dx + dy * dy + dz * dz;
        Span<float> dv = [dx, dy, dz];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                float s = R[i * 3 + 0] * unitDiag.X * R[j * 3 + 0] + R[i * 3 + 1] * unitDiag.Y * R[j * 3 + 1] + R[i * 3 + 2] * unitDiag.Z * R[j * 3 + 2];
                float pa = (i == j ? d2 : 0f) - dv[i] * dv[j];
                acc[i * 3 + j] += m * (s + pa);
            }
        }
    }

    /// <summary>Puts the Jitter body where the transform says (its origin is the centre of mass).</summary>
    static void PlaceBody(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        var tp = t.Position;
        var tq = t.Rotation;
        JVector p = tp + Vector3.Transform(rb.ComBody, tq);
        JQuaternion q = tq;
        if (p != body.Position || q != body.Orientation)
        {
            rb.World!.MoveBody(rb, body, p, q);
            rb.TriggerDirty = true;
        }
        rb.LastVersion = t.Version;
        rb.SyncedPosition = tp;
        rb.SyncedRotation = tq;
        rb.WrittenPosition = body.Position;
        rb.WrittenRotation = body.Orientation;
    }

    /// <summary>
    /// Moves a body to a new pose as Jitter's own setters would (contacts dropped, woken, the broad
    /// phase told), but with one broad-phase update instead of one per setter, and none at all when
    /// the shapes' new boxes still lie inside the fattened boxes the tree keeps for them.
    /// </summary>
    /// <remarks>
    /// PERF: each of Jitter's pose setters takes the body's proxies out of the tree and puts them
    /// back, pairs re-checked both ways: two of those for every moved body was most of this layer's
    /// cost. Raw writes are safe where the world inertia cannot depend on the orientation (kinematic
    /// bodies, and dynamic ones that may not turn); a sleeping body's proxies are not refreshed by
    /// the step, so it goes through the setter, which wakes it.
    /// </remarks>
    void MoveBody(Rigidbody rb, RigidBody body, JVector p, JQuaternion q)
    {
        bool turned = q != body.Orientation;
        bool rawTurnOk = rb.isKinematic || rb.freezeRotation;
        if (!body.IsActive || (turned && !rawTurnOk))
        {
            if (turned)
            {
                body.Data.Position = p;
                body.Orientation = q;
            }
            else body.Position = p;
            return;
        }
        var move = (Vector3)p - (Vector3)body.Position;
        // A jump (back from parking, a teleport) is no motion to look ahead along: its box would span the jump.
        if (move.LengthSquared() > MaxStepMove * MaxStepMove) move = Vector3.Zero;
        ref var data = ref body.Data;
        data.Position = p;
        data.Orientation = q;
        body.ClearContactCache();
        body.SetActivationState(true);
        var tree = _world.DynamicTree;
        var cols = rb.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            if (cols[i].Shape is not { } shape) continue;
            shape.UpdateWorldBoundingBox(_broadPhaseDt);
            var box = shape.WorldBoundingBox;
            if (tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(in box)) continue;
            ProxyReinserts++;
            if (shape is IColliderShape own)
            {
                // Re-inserted with room for the next few steps of the same move, so a body that keeps
                // going (a car on its path, a walker) is re-inserted every few steps, not every step.
                // A dynamic body also goes on by its own velocity (a walker its nav agent corrects).
                own.InsertBox = rb.isKinematic
                    ? Fattened(box, move * KinematicLookAhead)
                    : Fattened(box, (move + (Vector3)body.Velocity * _broadPhaseDt) * DynamicLookAhead);
                tree.Update(shape, _broadPhaseDt);
                own.InsertBox = null;
            }
            else tree.Update(shape, _broadPhaseDt);
        }
    }

    /// <summary>Steps of the current move a re-inserted proxy has room for, and room all round (metres).</summary>
    const float KinematicLookAhead = 8f, DynamicLookAhead = 16f, InsertSlop = 0.005f;
    /// <summary>Metres a body can go in one step (100 m/s); further is a jump, not a move.</summary>
    const float MaxStepMove = 2f;

    static JBoundingBox Fattened(in JBoundingBox box, Vector3 ahead)
    {
        var min = Vector3.Min(box.Min, box.Min + ahead) - new Vector3(InsertSlop);
        var max = Vector3.Max(box.Max, box.Max + ahead) + new Vector3(InsertSlop);
        return new JBoundingBox(min, max);
    }

    /// <summary>The step Jitter last fattened boxes with (its own setters use the same).</summary>
    float _broadPhaseDt;

    internal Vector3 ApplyInverseInertia(Rigidbody rb, Vector3 torque)
    {
        var body = rb.Body;
        if (body == null) return torque / rb.mass;
        if (rb.freezeRotation) return Vector3.Zero;
        JQuaternion q = body.Orientation;
        JVector local = JVector.ConjugatedTransform((JVector)torque, q);
        var invI = body.InverseInertia;
        JVector w = JVector.Transform(local, invI);
        return JVector.Transform(w, q);
    }

    // ---- the fixed step ------------------------------------------------------------------------

    void SyncBeforeStep(float dt)
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            bool moved = t.Version != rb.LastVersion;
            if (!moved && rb.HasChildColliders) moved = ChildMoved(rb);
            bool glide = false;
            if (moved)
            {
                if (rb.HasChildColliders) CollectMovedAway(rb);
                if (ShapesOutdated(rb)) RebuildBody(rb);
                // Written again with what it already held (a turn to where it faces): nothing to do.
                else if (t.Position == rb.SyncedPosition && t.Rotation == rb.SyncedRotation) { rb.LastVersion = t.Version; moved = false; }
                else if (rb.isKinematic && !rb.HasMoveTarget && body.IsActive) glide = true;
                else PlaceBody(rb);
            }

            if (rb.isKinematic)
            {
                var v = rb.GivenVelocity;
                var w = rb.GivenAngularVelocity;
                if (glide)
                {
                    if (!Glide(rb, body, dt, ref v, ref w)) PlaceBody(rb);
                }
                else if (rb.HasMoveTarget)
                {
                    // Sweep to the target this step so what is in the way gets pushed.
                    if (!moved) PlaceBody(rb);
                    var targetCom = rb.MoveTargetPosition + Vector3.Transform(rb.ComBody, rb.MoveTargetRotation);
                    v += (targetCom - (Vector3)body.Position) / dt;
                    var dq = Quaternion.Normalize(rb.MoveTargetRotation * Quaternion.Conjugate(t.Rotation));
                    if (dq.W < 0f) dq = -dq;
                    float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                    float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                    if (angle > 1e-6f && s > 1e-6f) w += new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
                }
                else if (!moved && (v != Vector3.Zero || w != Vector3.Zero))
                {
                    // Jitter moved it by its velocity last step; the transform stays the authority.
                    PlaceBody(rb);
                }
                SetKinematicVelocity(rb, body, v, w);
                if (rb.HasPending) rb.ClearPending();
                continue;
            }

            if (rb.HasPending) ApplyPending(rb, body, dt);
            UpdateDamping(rb, body, dt);
        }

        // Only the statics whose transforms said they changed; a city has thousands that never move.
        var movedStatics = _movedStaticTransforms;
        for (int i = 0; i < movedStatics.Count; i++)
        {
            var mt = movedStatics[i];
            mt.StaticQueued = false;
            if (mt.StaticWatcher != this) continue;
            _scratchStatics.Clear();
            mt.SceneObject.GetComponents(_scratchStatics);
            foreach (var c in _scratchStatics)
            {
                if (c.World != this || c.StaticBody == null || c.Transform.Version == c.LastVersion) continue;
                // Re-parented under a rigid body: it joins that body below.
                if (FindOwner(c) != null) { _rehome.Add(c); c.LastVersion = c.Transform.Version; continue; }
                if (c.AbsScale() != c.BuiltScale) BuildStaticShape(c);
                else PlaceStatic(c);
            }
        }
        movedStatics.Clear();
        if (_rehome.Count > 0) Rehome();
    }

    /// <summary>
    /// Carries a kinematic body to where its transform now is by giving it, for this step, the
    /// velocity that covers the distance; false when the move is a jump (placed, not driven there).
    /// </summary>
    /// <remarks>
    /// PERF: placed by pose, a car on its path had its proxies re-inserted in the broad phase every
    /// few steps and its contacts dropped every step. Moved by velocity, Jitter's own step sweeps
    /// its boxes and gives its proxies room along the motion, and what it pushes sees the speed it
    /// moves at. It is where its transform says from the end of the step, not the start: what it
    /// runs into it meets a step later than a placed body would.
    /// </remarks>
    static bool Glide(Rigidbody rb, RigidBody body, float dt, ref Vector3 v, ref Vector3 w)
    {
        var t = rb.Transform;
        var tp = t.Position;
        var tq = t.Rotation;
        var target = tp + Vector3.Transform(rb.ComBody, tq);
        var d = target - (Vector3)body.Position;
        if (d.LengthSquared() > GlideDistance * GlideDistance) return false;
        var dq = Quaternion.Normalize(tq * Quaternion.Conjugate(body.Orientation));
        if (dq.W < 0f) dq = -dq;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
        if (s > 1e-6f)
        {
            float angle = 2f * MathF.Atan2(s, dq.W);
            if (angle > GlideAngle || rb.freezeRotation) return false;
            w += new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
        }
        v += d / dt;
        rb.LastVersion = t.Version;
        rb.SyncedPosition = tp;
        rb.SyncedRotation = tq;
        return true;
    }

    /// <summary>Metres and radians per step beyond which a kinematic body's move is a jump, not a glide.</summary>
    const float GlideDistance = 2f, GlideAngle = 0.5f;

    static void SetKinematicVelocity(Rigidbody rb, RigidBody body, Vector3 v, Vector3 w)
    {
        if (rb.freezeRotation) w = Vector3.Zero;
        if (body.IsActive)
        {
            // Awake, it needs nothing more the setters do (waking it, refreshing its boxes): the step
            // refreshes the boxes of every awake body.
            ref var data = ref body.Data;
            data.Velocity = v;
            data.AngularVelocity = w;
            return;
        }
        if ((Vector3)body.Velocity != v) body.Velocity = v;
        if ((Vector3)body.AngularVelocity != w) body.AngularVelocity = w;
    }

    readonly List<Transform> _movedStaticTransforms = new(256);
    readonly List<Collider> _scratchStatics = new(8);

    /// <summary>A transform holding static colliders changed (or one of its ancestors did).</summary>
    internal void StaticTransformChanged(Transform t) => _movedStaticTransforms.Add(t);

    readonly List<Collider> _rehome = [];

    /// <summary>Child colliders that were re-parented out from under this body (or under a nearer one).</summary>
    void CollectMovedAway(Rigidbody rb)
    {
        var t = rb.Transform;
        // A direct child still hangs from the body (a body added on it or between re-homes it when added).
        foreach (var c in rb.Colliders)
            if (c.Transform != t && c.Transform.Parent != t && c.Transform.Version != c.LastVersion && FindOwner(c) != rb) _rehome.Add(c);
    }

    void Rehome()
    {
        _scratchBodies.Clear();
        foreach (var c in _rehome)
        {
            if (c.World != this) continue;
            if (c.Owner is { } previous)
            {
                previous.Colliders.Remove(c);
                DropShape(c);
                c.Owner = null;
                if (!_scratchBodies.Contains(previous)) _scratchBodies.Add(previous);
            }
            else if (c.StaticBody != null) RemoveStatic(c);
            Home(c);
        }
        _rehome.Clear();
        foreach (var rb in _scratchBodies) { RefreshChildFlag(rb); RebuildBody(rb); }
    }

    static bool ChildMoved(Rigidbody rb)
    {
        var t = rb.Transform;
        foreach (var c in rb.Colliders)
            if (c.Transform != t && c.Transform.Version != c.LastVersion) return true;
        return false;
    }

    /// <summary>Scale or the placement of a child collider changed since the shapes were built.</summary>
    static bool ShapesOutdated(Rigidbody rb)
    {
        var t = rb.Transform;
        var bp = t.Position;
        var inv = Quaternion.Conjugate(t.Rotation);
        bool outdated = false;
        foreach (var c in rb.Colliders)
        {
            if (c.AbsScale() != c.BuiltScale) outdated = true;
            else if (c.Transform != t)
            {
                c.GetWorldFrame(out var p, out var q);
                var lp = Vector3.Transform(p - bp, inv);
                var lq = Quaternion.Normalize(inv * q);
                // A millimetre: finer than that is float noise far from the origin, not a move.
                if (Vector3.DistanceSquared(lp, c.BuiltLocalPosition) > 1e-6f || MathF.Abs(Quaternion.Dot(lq, c.BuiltLocalRotation)) < 0.9999995f)
                    outdated = true;
            }
            c.LastVersion = c.Transform.Version;
        }
        return outdated;
    }

    void ApplyPending(Rigidbody rb, RigidBody body, float dt)
    {
        float invMass = 1f / rb.mass;
        var dv = (rb.PendingForce * invMass + rb.PendingAcceleration) * dt + rb.PendingDeltaV;
        var dw = Vector3.Zero;
        if (!rb.freezeRotation)
        {
            dw = rb.PendingAngularAcceleration * dt + rb.PendingDeltaW;
            if (rb.PendingTorque != Vector3.Zero) dw += ApplyInverseInertia(rb, rb.PendingTorque) * dt;
        }
        rb.ClearPending();
        if (dv == Vector3.Zero && dw == Vector3.Zero) return;
        if (body.IsActive && (dv * dt).LengthSquared() < CcdNudge * CcdNudge && (dw * dt).LengthSquared() < CcdNudge * CcdNudge)
        {
            // PERF: a car's setters re-insert its proxies in the broad phase (its boxes are swept by its
            // velocity for continuous collision) every step its springs push it; a nudge that moves the
            // sweep by less than a centimetre waits for the step's own box update.
            ref var data = ref body.Data;
            data.Velocity += dv;
            data.AngularVelocity += dw;
            return;
        }
        if (dv != Vector3.Zero) body.Velocity = (Vector3)body.Velocity + dv;
        if (dw != Vector3.Zero) body.AngularVelocity = (Vector3)body.AngularVelocity + dw;
        if (!body.IsActive) body.SetActivationState(true);
    }

    /// <summary>Metres (or radians) of motion per step below which a change of velocity is a nudge.</summary>
    const float CcdNudge = 0.01f;

    static void UpdateDamping(Rigidbody rb, RigidBody body, float dt)
    {
        // Jitter damps once per step by a factor; drag per second maps to 1 − 1/(1 + drag·dt).
        float lin = rb.drag > 0f && float.IsFinite(rb.drag) ? Math.Clamp(1f - 1f / (1f + rb.drag * dt), 0f, 1f) : 0f;
        float ang = rb.angularDrag > 0f && float.IsFinite(rb.angularDrag) ? Math.Clamp(1f - 1f / (1f + rb.angularDrag * dt), 0f, 1f) : 0f;
        if (lin == rb.AppliedLinearDamping && ang == rb.AppliedAngularDamping) return;
        body.Damping = (lin, ang);
        rb.AppliedLinearDamping = lin;
        rb.AppliedAngularDamping = ang;
    }

    void WriteBack()
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.isKinematic)
            {
                if (!rb.HasMoveTarget) continue;
                rb.HasMoveTarget = false;
                t.SetPositionAndRotation(rb.MoveTargetPosition, rb.MoveTargetRotation);
                PlaceBody(rb);
                body.Velocity = rb.GivenVelocity;
                body.AngularVelocity = rb.GivenAngularVelocity;
                if (rb.HasChildColliders) StampChildren(rb);
                continue;
            }
            JVector p = body.Position;
            JQuaternion q = body.Orientation;
            if (p == rb.WrittenPosition && q == rb.WrittenRotation) continue;
            bool turned = q != rb.WrittenRotation;
            rb.WrittenPosition = p;
            rb.WrittenRotation = q;
            Quaternion rot = q;
            var at = (Vector3)p - Vector3.Transform(rb.ComBody, rot);
            // A body that may not turn (a walker) only moved: its transform already faces the same way.
            if (turned) t.SetPositionAndRotation(at, rot);
            else t.Position = at;
            rb.LastVersion = t.Version;
            rb.SyncedPosition = t.Position;
            rb.SyncedRotation = t.Rotation;
            if (rb.HasChildColliders) StampChildren(rb);
        }
    }

    static void StampChildren(Rigidbody rb)
    {
        var t = rb.Transform;
        foreach (var c in rb.Colliders)
            if (c.Transform != t) c.LastVersion = c.Transform.Version;
    }

    /// <summary>
    /// Which overlapping proxies the broad phase keeps as a pair: only what holds for a shape's whole
    /// life in the tree, as a pair dropped here is weighed again only when a proxy is re-inserted.
    /// </summary>
    /// <remarks>
    /// PERF: Jitter walks every kept pair each step, and a stale one lives on for up to 128 steps.
    /// Pairs with a trigger, between two statics or with a parked body never collide; kept, they
    /// were most of a busy city's pairs and grew faster than its crowd. The layers can change at any
    /// time, so they stay with <see cref="LayerFilter"/>.
    /// Jitter asks again for every kept pair each step, so the common case (a walker on a
    /// pavement) is answered from the two bodies' tags without an interface call.
    /// </remarks>
    static bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!World.DefaultDynamicTreeFilter(proxyA, proxyB)) return false;
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        // A static's Jitter body is tagged with its collider, a body's with its rigid body.
        object? ta = sa.RigidBody?.Tag, tb = sb.RigidBody?.Tag;
        var ra = ta as Rigidbody;
        var rb = tb as Rigidbody;
        if (ra == null && rb == null) return !(ta is Collider && tb is Collider);
        if (ra is { Parked: true } || rb is { Parked: true }) return false;
        if (ta is Collider { isTrigger: true } || tb is Collider { isTrigger: true }) return false;
        if (ra is { HasTriggers: true } && proxyA is IColliderShape { Owner.isTrigger: true }) return false;
        return !(rb is { HasTriggers: true } && proxyB is IColliderShape { Owner.isTrigger: true });
    }

    /// <summary>Stops trigger detection and collisions between two layers (or starts them again).</summary>
    sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            // Triggers are found by the world's own overlap pass; Jitter never sees them as contacts.
            if (ca.isTrigger || cb.isTrigger) return false;
            // Two statics never meet: without this, a fresh city's first step tests every kerb against its pavement.
            if (ca.Owner == null && cb.Owner == null) return false;
            if (ca.Owner is { Parked: true } || cb.Owner is { Parked: true }) return false;
            return Physics.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer);
        }
    }
}
