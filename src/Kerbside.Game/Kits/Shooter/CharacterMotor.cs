using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Kits.Locomotion;

namespace Kerbside.Game.Kits.Shooter;

/// <summary>Movement input: a direction and a magnitude (0.5 walks, 1 runs).</summary>
public struct CharacterMovement(Vector3 direction, float magnitude)
{
    public Vector3 Direction = direction;
    public float Magnitude = magnitude;

    public readonly bool IsMoving => Magnitude > 0.05f && Direction.LengthSquared() > 1e-6f;
}

/// <summary>
/// An armed character: walks and runs, crouches, jumps, aims, zooms, fires and reloads its gun,
/// and takes cover behind <see cref="Cover"/>s (crouched behind low ones, standing behind tall
/// ones, peeking and aiming around their corners). Controllers (the player's, a combat AI) give it
/// inputs every frame; each input lasts until the motor's next frame step. The body is posed by a
/// <see cref="HumanoidLocomotion"/> on the same object, and a simulated rigid body with a capsule
/// collider, when present, carries it.
/// </summary>
public sealed class CharacterMotor : Component
{
    /// <summary>Characters of the same side do not fight each other.</summary>
    public int Side;
    public float WalkSpeed = 2f;
    public float RunSpeed = 4.5f;
    public float CrouchSpeed = 1.3f;
    public float CoverSpeed = 1.6f;
    /// <summary>Speed factor while aiming (aiming never runs).</summary>
    public float AimSpeedFactor = 0.8f;
    /// <summary>The capsule height the motor keeps when standing; character height for sight tests.</summary>
    public float StandingHeight = 2f;
    public float CrouchHeight = 1.3f;
    public float Radius = 0.35f;
    /// <summary>Smoothing rate of turning, per second.</summary>
    public float TurnRate = 12f;
    public float JumpSpeed = 4.5f;
    /// <summary>Take a cover when stopping or walking slowly at one (combat AI); the player takes cover on request.</summary>
    public bool AutoTakeCover = true;
    public CoverSettings CoverSettings = new();
    /// <summary>Weapon slots: weapon number n is <c>Weapons[n − 1]</c>; 0 puts the weapon away.</summary>
    public Gun?[] Weapons = [];
    /// <summary>Seconds a weapon change keeps the gun from being ready.</summary>
    public float WeaponSwitchTime = 0.3f;

    /// <summary>Where shots go; written directly by controllers and cameras.</summary>
    public Vector3 FireTarget;
    /// <summary>This frame's movement input; written directly or through <see cref="InputMovement"/>.</summary>
    public CharacterMovement Movement;

    [NoCopy] readonly CoverState _cover = new();
    [NoCopy] bool _alive = true;
    [NoCopy] int _weapon;
    [NoCopy] int _requestedWeapon = -1;
    [NoCopy] float _switchLeft;
    [NoCopy] Vector3 _lookTarget;
    [NoCopy] bool _hasLookTarget;
    [NoCopy] float _height = -1f;
    [NoCopy] Vector3 _velocity;
    [NoCopy] bool _jumpNow, _grounded = true;
    [NoCopy] readonly RaycastHit[] _groundHits = new RaycastHit[8];

    // Inputs since the last frame step.
    [NoCopy] bool _inCrouch, _inJump, _inAim, _inZoom, _inFire, _inReload;
    [NoCopy] bool _inTakeCover, _inLeaveCover, _inMaintainCover, _inStandLeft, _inStandRight, _inCornerAim;
    [NoCopy] float _inMaxSpeed = float.PositiveInfinity;

    // Stance worked out by the last frame step.
    [NoCopy] bool _crouching, _wantsToAim, _aiming, _zooming, _aimingBack, _cornerAiming;
    [NoCopy] Vector3 _peekReturn;
    [NoCopy] bool _hasPeekReturn;

    // ---- inputs --------------------------------------------------------------------------------

    public void InputMovement(CharacterMovement movement) => Movement = movement;
    public void InputMovement(Vector3 direction, float magnitude) => Movement = new CharacterMovement(direction, magnitude);
    public void InputCrouch() => _inCrouch = true;
    public void InputJump() => _inJump = true;
    /// <summary>Raise the gun.</summary>
    public void InputAim() => _inAim = true;
    /// <summary>Aim down the sights (also raises the gun).</summary>
    public void InputZoom() => _inZoom = true;
    /// <summary>Fire while aiming (also raises the gun).</summary>
    public void InputFire() => _inFire = true;
    public void InputReload() => _inReload = true;
    /// <summary>Take the cover in front of the character, if one is within reach.</summary>
    public void InputTakeCover() => _inTakeCover = true;
    public void InputLeaveCover() => _inLeaveCover = true;
    /// <summary>Stay in the current cover even if the movement input points away from it.</summary>
    public void InputMaintainCover() => _inMaintainCover = true;
    /// <summary>In a tall cover, stand at (face toward) its left end.</summary>
    public void InputStandLeft() => _inStandLeft = true;
    public void InputStandRight() => _inStandRight = true;
    /// <summary>Peek and aim around the corner the character stands at, whatever the look direction.</summary>
    public void InputCornerAim() => _inCornerAim = true;
    /// <summary>
    /// Move no faster than this (metres per second) out of cover this frame: a follower that must
    /// not pass the point it follows. Magnitude keeps its meaning (a run stays a run for cover-taking).
    /// </summary>
    public void InputMaxSpeed(float metresPerSecond)
    {
        if (float.IsNaN(metresPerSecond)) return;
        _inMaxSpeed = MathF.Min(_inMaxSpeed, MathF.Max(0f, metresPerSecond));
    }
    /// <summary>Selects weapon number <paramref name="number"/> (1-based; 0 puts the weapon away), clamped to the slots.</summary>
    public void InputWeapon(int number) => _requestedWeapon = Math.Clamp(number, 0, Weapons.Length);
    public void SetLookTarget(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return;
        _lookTarget = target;
        _hasLookTarget = true;
    }

    // Inputs given since the last frame step (what a controller asked for; for tests and debugging).
    internal bool PendingFire => _inFire;
    internal bool PendingZoom => _inZoom;
    internal bool PendingReload => _inReload;
    internal bool PendingTakeCover => _inTakeCover;
    internal bool PendingMaintainCover => _inMaintainCover;
    internal bool PendingCornerAim => _inCornerAim;
    internal bool PendingStandLeft => _inStandLeft;
    internal bool PendingStandRight => _inStandRight;
    /// <summary>The weapon number asked for since the last frame step; −1 for none.</summary>
    internal int PendingWeapon => _requestedWeapon;

    // ---- queries -------------------------------------------------------------------------------

    public bool IsAlive => _alive;
    public Vector3 Position => Transform.Position;
    /// <summary>The point a camera orbits (the character's origin) and its rotation.</summary>
    public Vector3 PivotPosition => Transform.Position;
    public Quaternion PivotRotation => Transform.Rotation;
    /// <summary>The capsule's height now (lower while crouching).</summary>
    public float CurrentHeight => _height > 0f ? _height : StandingHeight;
    public Vector3 Top => Transform.Position + Vector3.UnitY * CurrentHeight;
    public Vector3 LookTarget => _hasLookTarget ? _lookTarget : Transform.Position + Transform.Forward * 10f + Vector3.UnitY * (StandingHeight * 0.8f);
    /// <summary>Yaw of the look direction in degrees, [0, 360).</summary>
    public float HorizontalLookAngle
    {
        get
        {
            var d = LookTarget - Transform.Position;
            if (d.X * d.X + d.Z * d.Z < 1e-8f) return MathUtil.ToEuler(Transform.Rotation).Y;
            return MathUtil.Wrap360(MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg);
        }
    }
    public Vector3 Velocity => _velocity;
    public bool IsGrounded => _grounded;
    public bool IsClimbing => false;
    public bool IsCrouching => _crouching;
    public bool WantsToAim => _wantsToAim;
    public bool IsAiming => _aiming;
    public bool IsZooming => _zooming;
    public bool IsAimingPrecisely => _zooming && _aiming;
    public bool IsReloading => Gun?.IsReloading ?? false;

    /// <summary>The selected weapon number (0: none).</summary>
    public int WeaponNumber => _weapon;
    /// <summary>The gun in hand, or null.</summary>
    public Gun? Gun => _weapon >= 1 && _weapon <= Weapons.Length && Weapons[_weapon - 1] is { } g && g.Exists ? g : null;
    public bool IsGunReady => _alive && Gun != null && !Gun.IsReloading && _switchLeft <= 0f;

    public CoverState CoverState => _cover;
    public Cover? Cover => _cover.Main;
    public bool IsInCover => _cover.InCover;
    public bool IsInTallCover => _cover.InCover && _cover.IsTall;
    public bool IsInLowCover => _cover.InCover && !_cover.IsTall;
    public Cover? LeftAdjacentCover => _cover.Main?.LeftAdjacent;
    public Cover? RightAdjacentCover => _cover.Main?.RightAdjacent;

    /// <summary>In cover, within the corner-aim trigger distance of the cover's open left end.</summary>
    public bool IsNearLeftCorner => NearCorner(-1);
    public bool IsNearRightCorner => NearCorner(1);
    /// <summary>At the left corner of a tall cover, facing it: the character can peek around it.</summary>
    public bool CanPeekLeftCorner => IsInTallCover && _cover.Direction < 0 && IsNearLeftCorner;
    public bool CanPeekRightCorner => IsInTallCover && _cover.Direction > 0 && IsNearRightCorner;
    /// <summary>Stepped out past a tall cover's corner and aiming.</summary>
    public bool IsCornerAiming => _cornerAiming;
    /// <summary>Aiming away from the cover, behind the character.</summary>
    public bool IsAimingBackFromCover => _aimingBack;
    public bool IsAimingBackInTallCover => _aimingBack && IsInTallCover;

    bool NearCorner(int side)
    {
        var c = _cover.Main;
        if (c == null || c.Adjacent(side) != null) return false;
        float toEnd = c.Width * 0.5f - side * c.Lateral(Transform.Position);
        return toEnd <= CoverSettings.CornerAimTriggerDistance + 0.05f;
    }

    // ---- life ----------------------------------------------------------------------------------

    /// <summary>"OnDead" from the character's health.</summary>
    public void OnDead()
    {
        if (!_alive) return;
        _alive = false;
        _cover.Clear();
        _aiming = _zooming = _cornerAiming = _crouching = _wantsToAim = false;
        _velocity = Vector3.Zero;
        Gun?.CancelReload();
        GetComponent<HumanoidLocomotion>()?.Die();
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null)
        {
            // A body on the ground stops no bullets meant for the living.
            capsule.height = MathF.Max(capsule.radius * 2f, 0.5f);
            capsule.center = new Vector3(0f, capsule.height * 0.5f, 0f);
        }
        var body = GetComponent<Rigidbody>();
        if (body != null && !body.isKinematic) body.velocity = Vector3.Zero;
    }

    /// <summary>Back on its feet (the health is the caller's to restore).</summary>
    public void Revive()
    {
        _alive = true;
        _height = -1f;
        GetComponent<HumanoidLocomotion>()?.Revive();
        ApplyHeight(force: true);
    }

    protected override void OnActivated() => CharacterRegistry.Of(SceneObject)?.AddMotor(this);

    protected override void OnDeactivated() => CharacterRegistry.Of(SceneObject)?.RemoveMotor(this);

    protected override void OnStarted()
    {
        foreach (var g in Weapons)
            if (g != null) g.Character = this;
        ShowSelectedWeapon();
        ApplyHeight(force: true);
    }

    // ---- frame ---------------------------------------------------------------------------------

    protected override void OnStep()
    {
        float dt = Time.Delta;
        if (!_alive)
        {
            ClearInputs();
            return;
        }
        UpdateWeapon(dt);
        var gun = Gun;
        UpdateCover();
        UpdateStance(gun);

        if (gun != null)
        {
            gun.Target = FireTarget;
            if (_inReload) gun.Reload();
            else if (_inFire && gun.IsEmpty) gun.Reload();
            if (_inFire && _aiming && IsGunReady) gun.TryFire();
        }

        _grounded = CheckGround();
        _velocity = ComputeVelocity();
        _jumpNow = _inJump && _grounded && !_cover.InCover && !_crouching;
        var body = GetComponent<Rigidbody>();
        if (body == null || !body.Enabled || body.isKinematic) Transform.Position += _velocity * dt;
        Turn(dt);
        ApplyHeight(force: false);

        var loco = GetComponent<HumanoidLocomotion>();
        loco?.Animate(new Vector3(_velocity.X, 0f, _velocity.Z).Length(), _crouching, _aiming, AimPitch(), _grounded);
        ClearInputs();
    }

    protected override void OnPhysicsStep()
    {
        var body = GetComponent<Rigidbody>();
        if (body == null || !body.Enabled || body.isKinematic) return;
        var v = body.velocity;
        float vy = v.Y;
        if (_jumpNow)
        {
            vy = JumpSpeed;
            _jumpNow = false;
        }
        var flat = _alive ? NotIntoHeavyBodies(body, new Vector3(_velocity.X, 0f, _velocity.Z)) : Vector3.Zero;
        body.velocity = new Vector3(flat.X, vy, flat.Z);
    }

    /// <summary>A character heavier than this many times its own mass is a wall to walk along, not a load to shove.</summary>
    const float HeavyBody = 8f;

    /// <summary>
    /// The walk with the part that leans into a car (or anything as heavy that physics drives) taken
    /// out: the velocity is set afresh every step, so otherwise a walker shoves a parked car down the
    /// street with a push no person has.
    /// </summary>
    Vector3 NotIntoHeavyBodies(Rigidbody body, Vector3 v)
    {
        float speed = v.Length();
        if (speed < 0.01f) return v;
        var dir = v / speed;
        // A car's body lies from a third of a metre to well over a metre above the road.
        var from = Transform.Position + Vector3.UnitY * 0.75f;
        float r = Radius * 0.9f;
        var filter = new QueryFilter(Layers.DefaultQueryMask, includeTriggers: false, ignoreBody: body);
        if (!Physics.SphereCast(from, r, dir, out var hit, speed * Time.Delta + (Radius - r) + 0.05f, filter)) return v;
        if (hit.rigidbody is not { isKinematic: false } other || other.mass < body.mass * HeavyBody) return v;
        var n = new Vector3(hit.normal.X, 0f, hit.normal.Z);
        if (n.LengthSquared() < 1e-6f) return v;
        n = Vector3.Normalize(n);
        float into = Vector3.Dot(v, n);
        return into < 0f ? v - n * into : v;
    }

    void ClearInputs()
    {
        Movement = default;
        _inCrouch = _inJump = _inAim = _inZoom = _inFire = _inReload = false;
        _inTakeCover = _inLeaveCover = _inMaintainCover = _inStandLeft = _inStandRight = _inCornerAim = false;
        _inMaxSpeed = float.PositiveInfinity;
    }

    void UpdateWeapon(float dt)
    {
        if (_switchLeft > 0f) _switchLeft -= dt;
        if (_requestedWeapon < 0) return;
        int next = Math.Clamp(_requestedWeapon, 0, Weapons.Length);
        _requestedWeapon = -1;
        if (next == _weapon) return;
        Gun?.CancelReload();
        _weapon = next;
        _switchLeft = WeaponSwitchTime;
        ShowSelectedWeapon();
    }

    void ShowSelectedWeapon()
    {
        for (int i = 0; i < Weapons.Length; i++)
        {
            var g = Weapons[i];
            if (g != null && g.Exists) g.SceneObject.SetActive(i == _weapon - 1);
        }
    }

    // ---- cover ---------------------------------------------------------------------------------

    void UpdateCover()
    {
        var pos = Transform.Position;
        var move = FlatMovement(out float magnitude);
        var c = _cover.Main;
        if (c != null)
        {
            bool leave = _inLeaveCover || !c.Exists || !c.IsActiveAndEnabled || !c.IsInFront(pos, true);
            if (!leave && !_inMaintainCover && magnitude > 0.2f && Vector3.Dot(move, -c.Forward) > 0.6f) leave = true;
            if (leave)
            {
                LeaveCover();
                return;
            }
            float along = Vector3.Dot(move, c.Right) * magnitude;
            if (along > 0.1f) _cover.Direction = 1;
            else if (along < -0.1f) _cover.Direction = -1;
            if (_inStandLeft) _cover.Direction = -1;
            else if (_inStandRight) _cover.Direction = 1;

            // Walking off an end that another cover continues moves into that cover.
            int dir = _cover.Direction;
            var next = c.Adjacent(dir);
            if (next != null && next.Exists && dir * c.Lateral(pos) > c.Width * 0.5f && next.IsInFront(pos, true))
                c = next;
            _cover.Take(c, _cover.Direction, c.Height > CoverSettings.TallThreshold);
            return;
        }

        bool wants = _inTakeCover || (AutoTakeCover && magnitude < 0.6f);
        if (!wants) return;
        var found = CoverRegistry.Of(SceneObject)?.FindAt(pos, CoverSettings.EnterDistance);
        if (found == null) return;
        if (!_inTakeCover && magnitude > 0.05f && Vector3.Dot(move, found.Forward) < -0.3f) return;
        float side = Vector3.Dot(move, found.Right) * magnitude;
        if (MathF.Abs(side) < 0.1f) side = Vector3.Dot(LookTarget - pos, found.Right);
        if (_inStandLeft) side = -1f;
        else if (_inStandRight) side = 1f;
        _cover.Take(found, side < 0f ? -1 : 1, found.Height > CoverSettings.TallThreshold);
        _hasPeekReturn = false;
    }

    void LeaveCover()
    {
        _cover.Clear();
        _cornerAiming = false;
        _hasPeekReturn = false;
    }

    void UpdateStance(Gun? gun)
    {
        _wantsToAim = _inAim || _inZoom || _inFire;
        _zooming = _inZoom && gun != null;
        var c = _cover.Main;
        _aimingBack = false;
        bool cornerAim = false;
        if (c != null)
        {
            float d = MathUtil.DeltaAngle(c.Heading, HorizontalLookAngle);
            _aimingBack = _wantsToAim && MathF.Abs(d) > CoverSettings.BackAimAngle;
            if (_cover.IsTall && _wantsToAim && !_aimingBack)
            {
                bool atCorner = _cover.Direction < 0 ? IsNearLeftCorner : IsNearRightCorner;
                bool facingWall = _cover.IsFacingFront(HorizontalLookAngle, CoverSettings.TallWallAimAngles);
                cornerAim = atCorner && (_inCornerAim || !facingWall);
            }
        }
        if (cornerAim && !_cornerAiming)
        {
            _peekReturn = Transform.Position;
            _hasPeekReturn = true;
        }
        _cornerAiming = cornerAim;
        bool canAim = c == null || !_cover.IsTall || _cornerAiming || _aimingBack;
        _aiming = _wantsToAim && gun != null && canAim && _switchLeft <= 0f;
        // Behind a low cover the character hides crouched and rises to aim over it.
        _crouching = c == null ? _inCrouch : !_cover.IsTall && !_aiming;
    }

    // ---- motion --------------------------------------------------------------------------------

    Vector3 FlatMovement(out float magnitude)
    {
        var d = Movement.Direction;
        d.Y = 0f;
        magnitude = Math.Clamp(Movement.Magnitude, 0f, 1f);
        if (!float.IsFinite(magnitude) || d.LengthSquared() < 1e-8f || !float.IsFinite(d.X) || !float.IsFinite(d.Z))
        {
            magnitude = 0f;
            return Vector3.Zero;
        }
        return Vector3.Normalize(d);
    }

    Vector3 ComputeVelocity()
    {
        var move = FlatMovement(out float m);
        var c = _cover.Main;
        var pos = Transform.Position;
        if (c != null)
        {
            if (_cornerAiming)
                return Toward(pos, c.Corner(_cover.Direction, pos.Y, CoverSettings.CornerPeekOut) - c.Forward * 0.15f, CoverSpeed * 1.5f);
            if (_hasPeekReturn)
            {
                var back = Toward(pos, _peekReturn, CoverSpeed * 1.5f);
                if (back == Vector3.Zero) _hasPeekReturn = false;
                return back;
            }
            // Slide along the face; hold the stand-off from it.
            float along = Vector3.Dot(move, c.Right) * m;
            float lateral = c.Lateral(pos);
            float half = c.Width * 0.5f;
            float limit = half - (_cover.IsTall ? 0f : CoverSettings.LowSideRadius);
            int moveSide = along < 0f ? -1 : 1;
            if (along != 0f && c.Adjacent(moveSide) == null && moveSide * lateral >= limit) along = 0f;
            float gap = c.FrontDistance(pos) - MathF.Max(Radius, c.StandOff);
            return c.Right * (along * CoverSpeed) + c.Forward * Math.Clamp(gap * 6f, -CoverSpeed, CoverSpeed);
        }
        if (m <= 0f) return Vector3.Zero;
        float speed = m <= 0.5f ? WalkSpeed * (m / 0.5f) : WalkSpeed + (RunSpeed - WalkSpeed) * ((m - 0.5f) / 0.5f);
        if (_crouching) speed = MathF.Min(speed, CrouchSpeed);
        if (_wantsToAim) speed = MathF.Min(speed, WalkSpeed) * AimSpeedFactor;
        return move * MathF.Min(speed, _inMaxSpeed);
    }

    static Vector3 Toward(Vector3 from, Vector3 to, float speed)
    {
        var d = to - from;
        d.Y = 0f;
        float len = d.Length();
        if (len < 0.03f) return Vector3.Zero;
        return d / len * MathF.Min(speed, len * 8f);
    }

    void Turn(float dt)
    {
        Vector3 face;
        var c = _cover.Main;
        if (_aiming || (_wantsToAim && c == null)) face = LookTarget - Transform.Position;
        else if (c != null) face = c.Right * _cover.Direction;
        else if (_velocity.X * _velocity.X + _velocity.Z * _velocity.Z > 0.01f) face = _velocity;
        else return;
        face.Y = 0f;
        if (face.LengthSquared() < 1e-6f) return;
        var goal = MathUtil.LookRotation(face, Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, goal, MathUtil.Clamp01(TurnRate * dt));
    }

    /// <summary>Pitch of the look in degrees from the chest, positive looking down.</summary>
    float AimPitch()
    {
        var from = Transform.Position + Vector3.UnitY * (CurrentHeight * 0.75f);
        var d = LookTarget - from;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (flat < 1e-4f && MathF.Abs(d.Y) < 1e-4f) return 0f;
        return -MathF.Atan2(d.Y, flat) * MathUtil.Rad2Deg;
    }

    bool CheckGround()
    {
        var body = GetComponent<Rigidbody>();
        if (body == null || body.isKinematic) return true;
        var origin = Transform.Position + Vector3.UnitY * 0.3f;
        int n = Physics.RaycastNonAlloc(origin, -Vector3.UnitY, _groundHits, 0.45f, new QueryFilter(Layers.DefaultQueryMask, includeTriggers: false, ignoreBody: body));
        return n > 0;
    }

    void ApplyHeight(bool force)
    {
        float goal = _crouching ? CrouchHeight : StandingHeight;
        if (_height <= 0f || force) _height = goal;
        else _height += (goal - _height) * MathUtil.Clamp01(8f * Time.Delta);
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule == null || !_alive) return;
        // The capsule jumps to the stance's height while the pose eases: every change of a
        // collider rebuilds its physics shape, so it changes once per stance, not every frame.
        float h = MathF.Max(goal, capsule.radius * 2f);
        if (!force && capsule.height == h) return;
        capsule.height = h;
        capsule.center = new Vector3(0f, h * 0.5f, 0f);
    }
}
