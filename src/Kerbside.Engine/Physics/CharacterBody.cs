using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// What a character motor stands on: an upright capsule body that walks at the horizontal velocity
/// it is given, stays on the ground, climbs kerbs up to <see cref="stepHeight"/>, slides along
/// walls and jumps. It needs a Rigidbody and a y-axis CapsuleCollider on the same object (it adds
/// them, sized for a person, when missing). Call <see cref="Move"/> every step (or frame) with the
/// wanted velocity; it is kept until changed.
/// </summary>
public sealed class CharacterBody : Component
{
    /// <summary>Highest ledge walked up without a jump (metres).</summary>
    public float stepHeight = 0.3f;
    /// <summary>Gap under the capsule still counted as standing.</summary>
    public float groundCheckDistance = 0.1f;
    /// <summary>Steeper ground is a wall.</summary>
    public float maxSlopeAngle = 50f;
    /// <summary>How fast the horizontal velocity reaches the wanted one on the ground (m/s²).</summary>
    public float acceleration = 50f;
    /// <summary>The same in the air.</summary>
    public float airAcceleration = 10f;
    /// <summary>Layers that are ground and walls.</summary>
    public int collisionMask = Layers.DefaultQueryMask;

    [NoCopy] Rigidbody? _body;
    [NoCopy] CapsuleCollider? _capsule;
    Vector3 _wanted;
    float _jumpSpeed;
    bool _jumpRequested;
    [NoCopy] float _airborneFor;

    public Rigidbody? body => _body;
    public CapsuleCollider? capsule => _capsule;

    public bool isGrounded { get; private set; }
    /// <summary>Normal of the ground under the feet (up when in the air).</summary>
    public Vector3 groundNormal { get; private set; } = Vector3.UnitY;
    public Collider? groundCollider { get; private set; }
    /// <summary>Gap between the capsule's bottom and the ground (negative when sunk in).</summary>
    public float groundDistance { get; private set; } = float.PositiveInfinity;
    /// <summary>The wanted horizontal velocity last given to <see cref="Move"/>.</summary>
    public Vector3 wantedVelocity => _wanted;
    public Vector3 velocity => _body?.velocity ?? Vector3.Zero;
    /// <summary>Set in a step where the body stepped up a ledge.</summary>
    public bool steppedUp { get; private set; }

    /// <summary>Walk at this horizontal velocity (its y is ignored).</summary>
    public void Move(Vector3 horizontalVelocity)
    {
        if (!Collider.IsFinite(horizontalVelocity)) { Services.Log.Warning($"{this}: Move({horizontalVelocity}) is not finite"); return; }
        _wanted = new Vector3(horizontalVelocity.X, 0f, horizontalVelocity.Z);
    }

    /// <summary>Jumps with this upward speed at the next step if standing.</summary>
    public void Jump(float upwardSpeed)
    {
        if (!(upwardSpeed > 0f) || !float.IsFinite(upwardSpeed)) return;
        _jumpSpeed = upwardSpeed;
        _jumpRequested = true;
    }

    public void Stop() => _wanted = Vector3.Zero;

    /// <summary>Moves at once, keeping no velocity.</summary>
    public void Teleport(Vector3 position)
    {
        Transform.Position = position;
        if (_body != null && !_body.isKinematic) _body.velocity = Vector3.Zero;
    }

    protected internal override void OnCreated()
    {
        _capsule = GetComponent<CapsuleCollider>();
        if (_capsule == null)
        {
            _capsule = SceneObject.AddComponent<CapsuleCollider>();
            _capsule.radius = 0.3f;
            _capsule.height = 1.8f;
            _capsule.center = new Vector3(0f, 0.9f, 0f);
        }
        if (_capsule.direction != 1) Services.Log.Warning($"{this}: the capsule should stand along y");
        _body = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        _body.freezeRotation = true;
        _body.friction = 0f;
        if (_body.mass == 1f) _body.mass = 70f;
    }

    protected internal override void OnPhysicsStep()
    {
        var rb = _body;
        var cap = _capsule;
        if (rb == null || cap == null || !rb.Exists || !cap.Exists || rb.isKinematic) return;
        float dt = Time.Delta;
        steppedUp = false;
        Feet(cap, out var bottomCentre, out float radius, out var up);
        ProbeGround(rb, bottomCentre, radius);

        var v = rb.velocity;
        var horizontal = new Vector3(v.X, 0f, v.Z);
        var wanted = SlideAlongWalls(rb, bottomCentre, radius, _wanted, dt);

        if (_jumpRequested && isGrounded)
        {
            _jumpRequested = false;
            rb.useGravity = true;
            var h = MathUtil.MoveTowards(horizontal, wanted, acceleration * dt);
            rb.velocity = new Vector3(h.X, _jumpSpeed, h.Z);
            isGrounded = false;
            _airborneFor = 0f;
            return;
        }
        _jumpRequested = false;

        if (isGrounded)
        {
            rb.useGravity = false;
            var h = MathUtil.MoveTowards(horizontal, wanted, acceleration * dt);
            // Walk along the ground plane at the wanted horizontal speed, and keep the feet on it.
            var along = h - groundNormal * Vector3.Dot(h, groundNormal);
            float hl = h.Length(), al = along.Length();
            if (al > 1e-5f) along *= hl / al;
            float snap = groundDistance > 0.01f ? -MathF.Min(groundDistance / dt * 0.5f, 4f) : 0f;
            rb.velocity = along + new Vector3(0f, snap, 0f);
            if (hl > 0.05f) TryStepUp(rb, bottomCentre, radius, up, h / hl, hl, dt);
        }
        else
        {
            rb.useGravity = true;
            _airborneFor += dt;
            var h = MathUtil.MoveTowards(horizontal, wanted, airAcceleration * dt);
            rb.velocity = new Vector3(h.X, v.Y, h.Z);
        }
    }

    /// <summary>The lower cap's centre and the world radius.</summary>
    void Feet(CapsuleCollider cap, out Vector3 bottomCentre, out float radius, out Vector3 up)
    {
        cap.GetWorldFrame(out var p, out var q);
        cap.Scaled(cap.AbsScale(), out radius, out float length);
        up = Vector3.Transform(Vector3.UnitY, q);
        bottomCentre = p - up * (length * 0.5f);
    }

    const float ProbeLift = 0.05f;

    void ProbeGround(Rigidbody rb, Vector3 bottomCentre, float radius)
    {
        float probe = radius * 0.9f;
        var origin = bottomCentre + new Vector3(0f, ProbeLift, 0f);
        float reach = ProbeLift + (radius - probe) + groundCheckDistance + 0.2f;
        var filter = new QueryFilter(collisionMask, includeTriggers: false, ignoreBody: rb);
        bool rising = rb.velocity.Y > 0.5f && _airborneFor < 0.3f && !isGrounded;
        if (!rising && Physics.SphereCast(origin, probe, -Vector3.UnitY, out var hit, reach, filter) &&
            hit.normal.Y >= MathF.Cos(maxSlopeAngle * MathUtil.Deg2Rad))
        {
            float gap = hit.distance - ProbeLift - (radius - probe);
            groundDistance = gap;
            if (gap <= groundCheckDistance)
            {
                isGrounded = true;
                groundNormal = hit.normal;
                groundCollider = hit.collider;
                _airborneFor = 0f;
                return;
            }
        }
        else groundDistance = float.PositiveInfinity;
        isGrounded = false;
        groundNormal = Vector3.UnitY;
        groundCollider = null;
    }

    /// <summary>Takes the part of the wanted velocity that walks into a wall away, so the body slides along it.</summary>
    Vector3 SlideAlongWalls(Rigidbody rb, Vector3 bottomCentre, float radius, Vector3 wanted, float dt)
    {
        float speed = wanted.Length();
        if (speed < 1e-4f) return wanted;
        var dir = wanted / speed;
        var filter = new QueryFilter(collisionMask, includeTriggers: false, ignoreBody: rb);
        // Above kerb height, so ledges that can be stepped stay in the way of the step-up only.
        var origin = bottomCentre + new Vector3(0f, stepHeight + 0.05f, 0f);
        float probe = radius * 0.9f;
        if (!Physics.SphereCast(origin, probe, dir, out var hit, radius - probe + speed * dt + 0.05f, filter)) return wanted;
        var n = new Vector3(hit.normal.X, 0f, hit.normal.Z);
        float nl = n.Length();
        if (nl < 1e-4f || hit.normal.Y >= MathF.Cos(maxSlopeAngle * MathUtil.Deg2Rad)) return wanted;
        n /= nl;
        float into = Vector3.Dot(wanted, n);
        return into < 0f ? wanted - n * into : wanted;
    }

    /// <summary>A ledge no higher than <see cref="stepHeight"/> in front: lift onto it.</summary>
    void TryStepUp(Rigidbody rb, Vector3 bottomCentre, float radius, Vector3 up, Vector3 dir, float speed, float dt)
    {
        var filter = new QueryFilter(collisionMask, includeTriggers: false, ignoreBody: rb);
        float footY = bottomCentre.Y - radius;
        var foot = new Vector3(bottomCentre.X, footY + 0.02f, bottomCentre.Z);
        float reach = radius + 0.1f + speed * dt;
        if (!Physics.Raycast(foot, dir, out var wall, reach, filter)) return;
        if (wall.normal.Y > 0.5f) return; // a slope, walked on normally
        // Where would the foot land: look down just past the edge.
        var above = new Vector3(wall.point.X, footY + stepHeight + 0.05f, wall.point.Z) + dir * 0.08f;
        if (!Physics.Raycast(above, -Vector3.UnitY, out var top, stepHeight + 0.05f, filter)) return;
        float rise = top.point.Y - footY;
        if (rise <= 0.01f || rise > stepHeight || top.normal.Y < MathF.Cos(maxSlopeAngle * MathUtil.Deg2Rad)) return;
        // Room for the head at the new height.
        var cap = _capsule!;
        cap.Scaled(cap.AbsScale(), out _, out float length);
        var head = bottomCentre + up * length;
        if (Physics.Raycast(head, Vector3.UnitY, out _, radius + rise + 0.02f, filter)) return;
        Transform.Position += new Vector3(0f, rise + 0.01f, 0f) + dir * MathF.Min(0.05f, speed * dt);
        steppedUp = true;
    }
}
