using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Kerbside.Engine.Services;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Joins this object's rigid body to <see cref="connectedBody"/> at a pivot: a ball socket whose
/// swing (the tilt of <see cref="axis"/>) and twist (the turn about it) are limited, measured from
/// the pose the two bodies are in when they are joined. Made for character ragdolls: put it on
/// each bone body with its parent bone as the connected body. The joint follows the bodies: it is
/// rebuilt when either body leaves and re-enters the simulation or changes its shape. Joined
/// bodies do not collide with each other unless <see cref="enableCollision"/> is set.
/// </summary>
public sealed class CharacterJoint : Component
{
    /// <summary>The body this one hangs from (normally the parent bone's).</summary>
    public Rigidbody? connectedBody;
    /// <summary>The pivot in this object's local space.</summary>
    public Vector3 anchor;
    /// <summary>The bone's direction in this object's local space (the twist axis).</summary>
    public Vector3 axis = -Vector3.UnitY;
    /// <summary>Degrees the axis may tilt away from where it was when joined; 180 or more is free.</summary>
    public float swingLimit = 60f;
    /// <summary>Degrees either way the body may turn about the axis; negative means free.</summary>
    public float twistLimit = 30f;
    public bool enableCollision;

    [NoCopy] PhysicsWorld? _world;
    [NoCopy] RigidBody? _body1, _body2;
    [NoCopy] Vector3 _com1, _com2;
    [NoCopy] BallSocket? _socket;
    [NoCopy] ConeLimit? _cone;
    [NoCopy] TwistAngle? _twist;
    [NoCopy] bool _warned;
    [NoCopy] Vector3 _connectedAnchor;
    [NoCopy] Rigidbody? _own;

    /// <summary>True while the joint holds the two bodies together in the simulation.</summary>
    public bool IsJoined => _socket != null && _socket.IsValid;

    /// <summary>World position of the pivot.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>
    /// How far apart the pivot is as seen from each body (metres): near 0 while the joint holds.
    /// 0 when not joined.
    /// </summary>
    public float Separation => IsJoined && connectedBody != null && connectedBody.Exists
        ? Vector3.Distance(WorldAnchor, connectedBody.Transform.TransformPoint(_connectedAnchor))
        : 0f;

    /// <summary>The world that asks it before each step (its own body is in that simulation), and its place in that list.</summary>
    [NoCopy] internal PhysicsWorld? LiveIn;
    [NoCopy] internal int LiveSlot = -1;

    // PERF: no physics-step hook of its own. A ragdoll bone's body is out of the simulation while its
    // walker lives, and thousands of such joints asked every step whether to join; the world asks
    // only the joints whose own body is in it (a dead walker's), before each step.
    protected internal override void OnActivated()
    {
        var own = _own = GetComponent<Rigidbody>();
        if (own == null)
        {
            if (!_warned) { _warned = true; Log.Warning($"{this}: a joint needs a rigid body on its object and a different connected body"); }
            return;
        }
        if (own.World is { } world && own.Body != null && !own.Parked) world.JointLive(this);
    }

    protected internal override void OnDeactivated() => Leave();

    protected internal override void OnDestroyed() => Leave();

    void Leave()
    {
        LiveIn?.JointOut(this);
        Release();
    }

    /// <summary>Its own body left the simulation: let go (the world no longer asks).</summary>
    internal void BodyLeft() => Release();

    /// <summary>Joins (or re-joins) the bodies when they changed; the world calls it before each step.</summary>
    internal void Refresh()
    {
        var own = _own;
        if (own == null || own.RtDestroyed) own = _own = GetComponent<Rigidbody>();
        var other = connectedBody;
        if (own == null || other == null || !other.Exists || other == own)
        {
            Release();
            if (!_warned && (own == null || other == own))
            {
                _warned = true;
                Log.Warning($"{this}: a joint needs a rigid body on its object and a different connected body");
            }
            return;
        }
        var world = own.World;
        if (world == null || own.Body == null || other.Body == null || other.World != world || world.IsDisposed)
        {
            Release();
            return;
        }
        if (_socket != null && _socket.IsValid && _world == world && _body1 == other.Body && _body2 == own.Body
            && _com1 == other.ComBody && _com2 == own.ComBody)
        {
            world.KeepJointedOrder(other, own);
            return;
        }
        Release();
        Build(world, other, own);
        world.KeepJointedOrder(other, own);
    }

    void Build(PhysicsWorld world, Rigidbody parent, Rigidbody child)
    {
        var a = parent.Body!;
        var b = child.Body!;
        var jw = world.JitterWorld;
        var pivot = WorldAnchor;
        var dir = Transform.TransformDirection(axis);
        if (!Collider.IsFinite(pivot) || !Collider.IsFinite(dir) || dir.LengthSquared() < 1e-10f)
        {
            if (!_warned) { _warned = true; Log.Warning($"{this}: anchor or axis is not usable; not joined"); }
            return;
        }
        dir = Vector3.Normalize(dir);
        _world = world;
        _body1 = a;
        _body2 = b;
        _com1 = parent.ComBody;
        _com2 = child.ComBody;
        _connectedAnchor = parent.Transform.InverseTransformPoint(pivot);
        _socket = jw.CreateConstraint<BallSocket>(a, b);
        _socket.Initialize(pivot);
        if (swingLimit < 180f)
        {
            _cone = jw.CreateConstraint<ConeLimit>(a, b);
            _cone.Initialize(dir, AngularLimit.FromDegree(0f, Math.Clamp(swingLimit, 0f, 179f)));
        }
        if (twistLimit >= 0f)
        {
            float t = MathF.Min(twistLimit, 179f);
            _twist = jw.CreateConstraint<TwistAngle>(a, b);
            _twist.Initialize(dir, dir, AngularLimit.FromDegree(-t, t));
        }
        if (!enableCollision) world.IgnoreJointedPair(a, b, true);
    }

    /// <summary>Takes the joint out of the simulation (it is made again on the next step if it still applies).</summary>
    void Release()
    {
        var world = _world;
        if (world != null && !world.IsDisposed)
        {
            var jw = world.JitterWorld;
            // A body leaving the simulation takes its constraints with it.
            if (_socket != null && _socket.IsValid) jw.Remove(_socket);
            if (_cone != null && _cone.IsValid) jw.Remove(_cone);
            if (_twist != null && _twist.IsValid) jw.Remove(_twist);
            if (_body1 != null && _body2 != null) world.IgnoreJointedPair(_body1, _body2, false);
        }
        _socket = null;
        _cone = null;
        _twist = null;
        _body1 = _body2 = null;
        _world = null;
    }
}

public sealed partial class PhysicsWorld
{
    readonly HashSet<(RigidBody, RigidBody)> _jointedPairs = [];
    // Room for a street of ragdolls at once, so a pile-up allocates nothing.
    readonly List<CharacterJoint> _liveJoints = new(256);
    readonly List<CharacterJoint> _scratchJoints = new(16);

    /// <summary>Joints whose own body is in the simulation (tests and tools).</summary>
    public int LiveJointCount => _liveJoints.Count;

    internal void JointLive(CharacterJoint j)
    {
        if (j.LiveIn == this) return;
        // Still listed by a world it left with its scene.
        j.LiveIn?.JointOut(j);
        j.LiveSlot = _liveJoints.Count;
        _liveJoints.Add(j);
        j.LiveIn = this;
    }

    internal void JointOut(CharacterJoint j)
    {
        int slot = j.LiveSlot;
        if (j.LiveIn != this || slot < 0 || slot >= _liveJoints.Count || _liveJoints[slot] != j) return;
        var last = _liveJoints[^1];
        _liveJoints[slot] = last;
        last.LiveSlot = slot;
        _liveJoints.RemoveAt(_liveJoints.Count - 1);
        j.LiveSlot = -1;
        j.LiveIn = null;
    }

    /// <summary>A body came into the simulation: the active joints on its object are asked from the next step on.</summary>
    void JointsLive(Rigidbody rb)
    {
        _scratchJoints.Clear();
        rb.SceneObject.GetComponents(_scratchJoints);
        foreach (var j in _scratchJoints)
            if (j.Enabled && !j.RtDestroyed && j.SceneObject.ActiveInHierarchy) JointLive(j);
    }

    /// <summary>A body left the simulation (or parked): its joints let go and are no longer asked.</summary>
    void JointsOut(Rigidbody rb)
    {
        _scratchJoints.Clear();
        rb.SceneObject.GetComponents(_scratchJoints);
        foreach (var j in _scratchJoints)
        {
            if (j.LiveIn != this) continue;
            JointOut(j);
            j.BodyLeft();
        }
    }

    void RefreshJoints()
    {
        var joints = _liveJoints;
        for (int i = 0; i < joints.Count; i++) joints[i].Refresh();
    }
    readonly List<Rigidbody> _orderScratch = [];
    readonly List<int> _slotScratch = [];
    JointPairFilter? _jointFilter;

    /// <summary>Joined bodies pass through each other; the filter sits in front of Jitter's own.</summary>
    internal void IgnoreJointedPair(RigidBody a, RigidBody b, bool ignore)
    {
        if (ignore)
        {
            if (_jointFilter == null)
            {
                _jointFilter = new JointPairFilter(this, _world.NarrowPhaseFilter);
                _world.NarrowPhaseFilter = _jointFilter;
            }
            _jointedPairs.Add((a, b));
            _jointedPairs.Add((b, a));
        }
        else
        {
            _jointedPairs.Remove((a, b));
            _jointedPairs.Remove((b, a));
        }
    }

    /// <summary>Number of body pairs kept from colliding by joints (tests and tools).</summary>
    public int JointedPairCount => _jointedPairs.Count / 2;

    /// <summary>
    /// A simulated body nested under another simulated body in the transform tree must be written
    /// back after it: writing the parent later would drag the child off its simulated pose. When a
    /// joined pair is out of order, the bodies of the whole tree are given their slots again in
    /// tree order (parents first).
    /// </summary>
    internal void KeepJointedOrder(Rigidbody parent, Rigidbody child)
    {
        if (parent.Slot < 0 || child.Slot < 0 || parent.Slot < child.Slot) return;
        if (!child.Transform.IsChildOf(parent.Transform)) return;

        // The topmost body of this tree in this world.
        var top = parent;
        for (var t = parent.Transform.Parent; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null && rb.World == this) top = rb;
        }
        _orderScratch.Clear();
        top.SceneObject.GetComponentsInChildren(_orderScratch);
        _slotScratch.Clear();
        for (int i = _orderScratch.Count - 1; i >= 0; i--)
        {
            var rb = _orderScratch[i];
            if (rb.World != this || rb.Slot < 0) _orderScratch.RemoveAt(i);
        }
        foreach (var rb in _orderScratch) _slotScratch.Add(rb.Slot);
        _slotScratch.Sort();
        // GetComponentsInChildren lists the tree in pre-order, which puts every parent before its children.
        for (int i = 0; i < _orderScratch.Count; i++)
        {
            var rb = _orderScratch[i];
            rb.Slot = _slotScratch[i];
            _bodies[rb.Slot] = rb;
        }
    }

    sealed class JointPairFilter(PhysicsWorld owner, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = shapeA.RigidBody;
            var b = shapeB.RigidBody;
            if (a != null && b != null && owner._jointedPairs.Contains((a, b))) return false;
            return inner == null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
