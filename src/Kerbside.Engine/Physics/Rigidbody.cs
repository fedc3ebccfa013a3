using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Puts its object under physics: colliders on the object and its children (down to the next
/// rigid body) move with it. A dynamic body is simulated and its transform is written back each
/// physics step; a kinematic one follows its transform (moved by code or MovePosition) and pushes
/// dynamic bodies without being pushed. Moving a dynamic body's transform by code teleports it.
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f;
    bool _isKinematic;
    bool _useGravity = true;
    bool _freezeRotation;
    bool _continuous;
    float _friction = 0.5f;
    float _bounciness;
    Vector3 _velocity;
    Vector3 _angularVelocity;
    Vector3 _centerOfMass;
    bool _customCenterOfMass;

    /// <summary>Linear drag per second: velocity shrinks by 1 / (1 + drag·dt) each step.</summary>
    public float drag;
    /// <summary>Angular drag per second, as <see cref="drag"/>.</summary>
    public float angularDrag = 0.05f;

    [NoCopy] internal PhysicsWorld? World;
    [NoCopy] internal RigidBody? Body;
    [NoCopy] internal Action<Arbiter>? BeginHandler;
    [NoCopy] internal int Slot = -1;
    /// <summary>Its object is switched off: the Jitter body waits out of the simulation for it to come back.</summary>
    [NoCopy] internal bool Parked;
    /// <summary>Its own parking spot, kept for good once given.</summary>
    [NoCopy] internal int ParkSpot = -1;
    /// <summary>The trigger pass's last look at it: the pose it tested and the pass that found it moved.</summary>
    [NoCopy] internal JVector TriggerPosition;
    [NoCopy] internal JQuaternion TriggerRotation;
    [NoCopy] internal long TriggerStamp;
    /// <summary>Placed or rebuilt since the trigger pass last looked: look again even if the pose is the same.</summary>
    [NoCopy] internal bool TriggerDirty;
    [NoCopy] internal int LastVersion;
    [NoCopy] internal bool HasChildColliders;
    /// <summary>One of its colliders is a trigger: the broad phase must look at each of its shapes.</summary>
    [NoCopy] internal bool HasTriggers;
    /// <summary>Centre of mass in the body frame (world scale, the object's rotation).</summary>
    [NoCopy] internal Vector3 ComBody;
    [NoCopy] internal float AppliedLinearDamping = -1f, AppliedAngularDamping = -1f;
    /// <summary>The Jitter pose last written to the transform, to skip bodies that did not move.</summary>
    [NoCopy] internal JVector WrittenPosition;
    [NoCopy] internal JQuaternion WrittenRotation;
    /// <summary>The transform's pose when body and transform last agreed: a write of the same pose is no move.</summary>
    [NoCopy] internal Vector3 SyncedPosition;
    [NoCopy] internal Quaternion SyncedRotation;
    internal readonly List<Collider> Colliders = [];

    // Accumulated until the next physics step: forces and accelerations scale with the step.
    [NoCopy] internal Vector3 PendingForce, PendingAcceleration, PendingDeltaV;
    [NoCopy] internal Vector3 PendingTorque, PendingAngularAcceleration, PendingDeltaW;
    [NoCopy] internal bool HasPending;
    [NoCopy] internal bool HasMoveTarget;
    [NoCopy] internal Vector3 MoveTargetPosition;
    [NoCopy] internal Quaternion MoveTargetRotation;

    /// <summary>Kilograms; solid colliders share it by volume.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Services.Log.Warning($"{this}: mass {value} must be positive; kept {_mass}"); return; }
            if (_mass == value) return;
            _mass = value;
            World?.RebuildBody(this);
        }
    }

    /// <summary>A kinematic body follows its transform and is not moved by forces or contacts.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (value) { _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; }
            World?.MotionChanged(this);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>Locks rotation (infinite inertia): characters stay upright.</summary>
    public bool freezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            if (Body != null) Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>Continuous collision detection for fast bodies (cars, bullets).</summary>
    public bool continuousCollision
    {
        get => _continuous;
        set { _continuous = value; if (Body != null) Body.EnableCcd = WantsCcd; }
    }

    /// <summary>A kinematic body is never stopped by what it meets, so it needs no sweep of its own.</summary>
    internal bool WantsCcd => _continuous && !_isKinematic;

    /// <summary>Friction coefficient of this body's surfaces.</summary>
    public float friction
    {
        get => _friction;
        set { _friction = Math.Max(0f, float.IsFinite(value) ? value : 0f); if (Body != null) Body.Friction = _friction; }
    }

    /// <summary>Restitution in [0, 1].</summary>
    public float bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); if (Body != null) Body.Restitution = _bounciness; }
    }

    /// <summary>
    /// World velocity. A kinematic body reports the velocity it was given (zero unless set), never
    /// the speed at which its transform is moved; contacts see that velocity too.
    /// </summary>
    public Vector3 velocity
    {
        get => Body != null && !_isKinematic ? Body.Velocity : _velocity;
        set
        {
            if (!Collider.IsFinite(value)) { Services.Log.Warning($"{this}: velocity {value} is not finite"); return; }
            _velocity = value;
            if (Body != null && !_isKinematic && !Parked) { Body.Velocity = value; if (value != Vector3.Zero) Body.SetActivationState(true); }
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => Body != null && !_isKinematic ? Body.AngularVelocity : _angularVelocity;
        set
        {
            if (!Collider.IsFinite(value)) { Services.Log.Warning($"{this}: angular velocity {value} is not finite"); return; }
            _angularVelocity = value;
            if (Body != null && !_isKinematic && !Parked) { Body.AngularVelocity = value; if (value != Vector3.Zero) Body.SetActivationState(true); }
        }
    }

    /// <summary>Magnitude of <see cref="velocity"/>.</summary>
    public float speed => velocity.Length();

    /// <summary>Kinematic velocity as given, for the world's sync.</summary>
    internal Vector3 GivenVelocity => _velocity;
    internal Vector3 GivenAngularVelocity => _angularVelocity;

    /// <summary>
    /// Centre of mass in the object's local space. Unless set, it is the volume-weighted centre of
    /// the solid colliders.
    /// </summary>
    public Vector3 centerOfMass
    {
        get => _customCenterOfMass ? _centerOfMass : LocalFromBody(ComBody);
        set
        {
            if (!Collider.IsFinite(value)) { Services.Log.Warning($"{this}: centre of mass {value} is not finite"); return; }
            _centerOfMass = value;
            _customCenterOfMass = true;
            World?.RebuildBody(this);
        }
    }

    public void ResetCenterOfMass()
    {
        if (!_customCenterOfMass) return;
        _customCenterOfMass = false;
        World?.RebuildBody(this);
    }

    internal bool CustomCenterOfMass(out Vector3 local)
    {
        local = _centerOfMass;
        return _customCenterOfMass;
    }

    Vector3 LocalFromBody(Vector3 body)
    {
        var s = Transform.LossyScale;
        return new Vector3(SafeDiv(body.X, s.X), SafeDiv(body.Y, s.Y), SafeDiv(body.Z, s.Z));
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => Body != null ? Body.Position : Transform.Position + Vector3.Transform(ComBody, Transform.Rotation);

    public Vector3 position => Transform.Position;
    public Quaternion rotation => Transform.Rotation;

    /// <summary>Velocity of a world point attached to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>True when the simulation has put the body to sleep.</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    // ---- forces --------------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Collider.IsFinite(force)) { Services.Log.Warning($"{this}: force {force} is not finite"); return; }
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: PendingDeltaV += force / _mass; break;
            case ForceMode.VelocityChange: PendingDeltaV += force; break;
            default: Services.Log.Warning($"{this}: unknown force mode {mode}"); return;
        }
        HasPending = true;
    }

    /// <summary>Force in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>Torque in world axes (N·m for Force; rad/s for VelocityChange).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Collider.IsFinite(torque)) { Services.Log.Warning($"{this}: torque {torque} is not finite"); return; }
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: PendingDeltaW += World != null ? World.ApplyInverseInertia(this, torque) : torque / _mass; break;
            case ForceMode.VelocityChange: PendingDeltaW += torque; break;
            default: Services.Log.Warning($"{this}: unknown force mode {mode}"); return;
        }
        HasPending = true;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!Collider.IsFinite(force) || !Collider.IsFinite(worldPoint)) { Services.Log.Warning($"{this}: force {force} at {worldPoint} is not finite"); return; }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - worldCenterOfMass, force), mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/> with <paramref name="explosionForce"/>
    /// at the centre, falling off linearly to nothing at <paramref name="explosionRadius"/> (measured to
    /// the body's nearest collider point; radius 0 means no fall-off). The direction is taken from a
    /// point <paramref name="upwardsModifier"/> below the centre, which lifts what it throws.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !Collider.IsFinite(explosionPosition) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier))
        {
            Services.Log.Warning($"{this}: explosion arguments are not finite");
            return;
        }
        var com = worldCenterOfMass;
        float distance = (com - explosionPosition).Length();
        for (int i = 0; i < Colliders.Count; i++)
        {
            if (Colliders[i].isTrigger) continue;
            distance = MathF.Min(distance, (Colliders[i].ClosestPoint(explosionPosition) - explosionPosition).Length());
        }
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (distance >= explosionRadius) return;
            falloff = 1f - distance / explosionRadius;
        }
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = com - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    // ---- kinematic moves -----------------------------------------------------------------------

    /// <summary>
    /// Moves the body to a position during the next physics step. A kinematic body sweeps there, so it
    /// pushes what is in the way; a dynamic one is teleported.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!Collider.IsFinite(position)) { Services.Log.Warning($"{this}: MovePosition {position} is not finite"); return; }
        if (!_isKinematic || World == null) { Transform.Position = position; return; }
        if (!HasMoveTarget) MoveTargetRotation = Transform.Rotation;
        MoveTargetPosition = position;
        HasMoveTarget = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (!float.IsFinite(rotation.W)) { Services.Log.Warning($"{this}: MoveRotation is not finite"); return; }
        if (!_isKinematic || World == null) { Transform.Rotation = rotation; return; }
        if (!HasMoveTarget) MoveTargetPosition = Transform.Position;
        MoveTargetRotation = rotation;
        HasMoveTarget = true;
    }

    internal void ClearPending()
    {
        PendingForce = PendingAcceleration = PendingDeltaV = Vector3.Zero;
        PendingTorque = PendingAngularAcceleration = PendingDeltaW = Vector3.Zero;
        HasPending = false;
    }

    /// <summary>Keeps the last simulated velocity while out of the world, so re-activation resumes it.</summary>
    internal void StoreVelocity(Vector3 v, Vector3 w)
    {
        if (_isKinematic) return;
        _velocity = v;
        _angularVelocity = w;
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected internal override void OnActivated()
    {
        var scene = SceneObject.Scene;
        if (scene == null) return;
        if (scene == scene.Runtime.Scenes.Persistent) PhysicsWorld.WarnPersistent(this);
        scene.GetSystem<PhysicsWorld>().Add(this);
    }

    protected internal override void OnDeactivated() => World?.Remove(this);

    // Destroyed while switched off: the parked body goes for good.
    protected internal override void OnDestroyed() => World?.Remove(this);
}
