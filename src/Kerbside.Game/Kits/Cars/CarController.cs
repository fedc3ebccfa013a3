using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Game.Kits.OnScreenInput;
using PhysicsApi = Kerbside.Engine.Physics.Physics;

namespace Kerbside.Game.Kits.Cars;

/// <summary>
/// An arcade car on its Rigidbody: four ray-cast (sphere-cast) wheels with springs, tyre grip
/// limited by load, anti-roll bars, a low centre of mass and a little downforce, so it holds the
/// road, takes kerbs and does not roll over in ordinary driving. Keyboard: W/Up throttle, S/Down
/// brake then reverse, A/D or Left/Right steer, Space handbrake; gamepad: right trigger throttle,
/// left trigger brake/reverse, left stick steer, East button handbrake. Input is read only while
/// <see cref="canControl"/> is set and the component is enabled; otherwise <see cref="SetInput"/>
/// drives it (traffic, tests).
/// </summary>
public sealed class CarController : Component
{
    /// <summary>The player drives this car.</summary>
    public bool canControl;
    public bool engineRunning;

    /// <summary>Visual wheels: they spin with speed, steer (front) and follow the springs.</summary>
    public Transform? wheelFL, wheelFR, wheelRL, wheelRR;

    public float topSpeed = 30f;
    public float reverseSpeed = 8f;
    /// <summary>Forward acceleration at low speed (m/s²); it fades toward top speed.</summary>
    public float acceleration = 7f;
    public float brakeDeceleration = 12f;
    public float maxSteerAngle = 32f;
    /// <summary>Steering lock left at top speed.</summary>
    public float highSpeedSteerAngle = 7f;
    /// <summary>How fast the keyboard steering reaches full lock (per second).</summary>
    public float steerRate = 3.5f;
    public float wheelRadius = 0.35f;
    /// <summary>Spring travel above and below the wheels' modelled height.</summary>
    public float suspensionTravel = 0.12f;
    public float suspensionDamping = 0.45f;
    /// <summary>Tyre friction coefficient; the handbrake keeps a share of it on the rear.</summary>
    public float grip = 1.25f;
    public float handbrakeGrip = 0.4f;
    /// <summary>Share of the spring stiffness the anti-roll bars add against body roll.</summary>
    public float antiRoll = 0.6f;
    /// <summary>How much of the tyre force is applied at ground level (1) rather than at the centre of mass (0): less means less roll.</summary>
    public float rollInfluence = 0.25f;
    public float downforce = 1.2f;
    public float airDrag = 0.35f;
    /// <summary>Deceleration with the throttle let go (m/s²), on top of the rolling drag; it fades out toward walking pace.</summary>
    public float engineBraking = 2.2f;
    /// <summary>Rolling drag of the tyres (m/s²), with or without throttle.</summary>
    public float rollingDrag = 0.5f;
    /// <summary>
    /// How firmly the body is held level with the ground (1/s): a kerb or a bump tips it a little and
    /// it settles back instead of rolling over. Weaker in the air, where it only levels the landing.
    /// </summary>
    public float stability = 5f;
    public float airStability = 2.5f;
    /// <summary>A fast bump pushes a wheel up by at most this many times its share of the weight.</summary>
    public float bumpLimit = 1.2f;
    /// <summary>Height of the centre of mass above the car's origin (its ground level).</summary>
    public float centerOfMassHeight = 0.35f;
    /// <summary>
    /// A car left on its side or roof, or stuck off the ground on something that is not the road
    /// (a wall's edge, another car), is put back on its wheels where it last drove.
    /// </summary>
    public bool autoRight = true;
    /// <summary>Seconds on its side or roof before it is put back.</summary>
    public float rightingDelay = 2f;
    /// <summary>Seconds resting with no wheel on the ground before it is put back.</summary>
    public float strandedDelay = 1.5f;
    /// <summary>Seconds with no wheel on anything they can drive on (on top of another car, belly on a ledge) before it is put back.</summary>
    public float unsupportedDelay = 1f;
    /// <summary>
    /// With no wheel down, slower than this (m/s) it lies on something, though it may still bounce
    /// there; a car in flight is faster within a moment of its leap.
    /// </summary>
    const float UnsupportedRestSpeed = 3f;

    [NoCopy] Rigidbody? _body;
    [NoCopy] Wheel[]? _wheels;
    float _throttleIn, _steerIn, _brakeIn;
    bool _handbrakeIn;
    [NoCopy] float _steer;
    [NoCopy] float _steerAngle;
    [NoCopy] float _upsideDownFor, _strandedFor, _safeFor;
    // The last few places it stood on its wheels on level ground, oldest first; righting goes back to one.
    [NoCopy] readonly Vector3[] _safePos = new Vector3[SafePoses];
    [NoCopy] readonly Quaternion[] _safeRot = new Quaternion[SafePoses];
    [NoCopy] int _safeCount;
    [NoCopy] readonly Collider[] _overlap = new Collider[8];
    const int SafePoses = 4;
    /// <summary>Seconds between kept safe places.</summary>
    const float SafeInterval = 1f;
    [NoCopy] int _groundedWheels;
    [NoCopy] Vector3 _lastPosition;
    [NoCopy] bool _hasLastPosition;

    sealed class Wheel
    {
        public Vector3 RestCenter;     // car-local centre at modelled height
        public bool Front, Left;
        public Transform? Visual;
        public Quaternion VisualRotation;
        public float Compression, LastCompression;  // metres from full droop
        public bool Grounded;
        public Vector3 Contact, Normal;
        public float Spin;
        public float CenterOffset;     // wheel centre below its rest position (car-local, metres)
        public float ForwardSpeed;
    }

    public Rigidbody? body => _body;
    /// <summary>Speed in m/s.</summary>
    public float speed => _body?.speed ?? 0f;
    public float speedKmh => speed * 3.6f;
    /// <summary>Speed along the car's nose (negative when reversing).</summary>
    public float forwardSpeed => _body != null ? Vector3.Dot(_body.velocity, Transform.Forward) : 0f;
    public int groundedWheels => _groundedWheels;
    /// <summary>Front wheels' angle in degrees, right positive.</summary>
    public float steerAngle => _steerAngle;
    public float throttleInput => _throttleIn;
    public float steerInput => _steerIn;
    public float brakeInput => _brakeIn;
    public bool handbrakeInput => _handbrakeIn;

    /// <summary>The "StartEngine" message.</summary>
    public void StartEngine() => engineRunning = true;

    public void StopEngine() => engineRunning = false;

    /// <summary>
    /// Drives without the keyboard: throttle −1..1 (negative reverses), steer −1..1 (right
    /// positive), brake 0..1, handbrake. Kept until changed; while the player controls the car
    /// with the keyboard controller type, the keyboard and gamepad overwrite it every step.
    /// </summary>
    public void SetInput(float throttle, float steer, float brake, bool handbrake)
    {
        _throttleIn = Clean(throttle, -1f, 1f);
        _steerIn = Clean(steer, -1f, 1f);
        _brakeIn = Clean(brake, 0f, 1f);
        _handbrakeIn = handbrake;
    }

    static float Clean(float v, float lo, float hi) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : 0f;

    protected override void OnCreated()
    {
        _body = GetComponent<Rigidbody>();
        if (_body == null)
        {
            _body = SceneObject.AddComponent<Rigidbody>();
            _body.mass = 1200f;
        }
    }

    // Wheels and mass are set up at start, once whoever made the car has filled in its fields.
    protected override void OnStarted() => RefreshSetup();

    /// <summary>Reads the wheel transforms and the centre-of-mass height again after they were changed.</summary>
    public void RefreshSetup()
    {
        if (_body == null) return;
        _body.centerOfMass = new Vector3(0f, centerOfMassHeight, 0f);
        _body.angularDrag = 0.5f;
        _body.continuousCollision = true;
        var size = GetComponent<BoxCollider>() is { } box ? box.size : CarBuilder.BodySize;
        float x = size.X * 0.5f - 0.15f, z = size.Z * 0.5f - 0.7f;
        _wheels =
        [
            MakeWheel(wheelFL, new Vector3(-x, wheelRadius, z), front: true, left: true),
            MakeWheel(wheelFR, new Vector3(x, wheelRadius, z), front: true, left: false),
            MakeWheel(wheelRL, new Vector3(-x, wheelRadius, -z), front: false, left: true),
            MakeWheel(wheelRR, new Vector3(x, wheelRadius, -z), front: false, left: false),
        ];
    }

    Wheel MakeWheel(Transform? visual, Vector3 fallback, bool front, bool left)
    {
        var w = new Wheel { Front = front, Left = left, Visual = visual, RestCenter = fallback };
        if (visual != null)
        {
            w.RestCenter = visual.Parent == Transform ? visual.LocalPosition : Transform.InverseTransformPoint(visual.Position);
            w.VisualRotation = visual.LocalRotation;
        }
        return w;
    }

    protected override void OnPhysicsStep()
    {
        var rb = _body;
        var wheels = _wheels;
        if (rb == null || wheels == null || !rb.Exists || rb.isKinematic) return;
        float dt = Time.Delta;
        if (canControl && CarKitSettings.controllerType != CarControllerType.Custom) ReadPlayerInput(CarKitSettings.controllerType == CarControllerType.Mobile);

        var t = Transform;
        var up = t.Up;
        var fwd = t.Forward;
        var v = rb.velocity;
        float vFwd = Vector3.Dot(v, fwd);
        float spd = v.Length();

        // Steering narrows with speed; keyboard input eases in.
        float lockAngle = MathUtil.Lerp(maxSteerAngle, highSpeedSteerAngle, spd / MathF.Max(topSpeed, 1f));
        _steer = MathUtil.MoveTowards(_steer, _steerIn, steerRate * dt * (MathF.Abs(_steerIn) < MathF.Abs(_steer) ? 1.5f : 1f));
        _steerAngle = _steer * lockAngle;

        if (rb.IsSleeping)
        {
            // Asleep on its wheels it stays asleep until driven. It falls asleep keeping the last
            // spring push as its velocity, and any force wakes it with that push: a hop each time it
            // settled, and a slow creep.
            if (!(engineRunning && MathF.Abs(_throttleIn) >= 0.01f) && _groundedWheels == 4 && Vector3.Dot(up, Vector3.UnitY) > 0.9f)
            {
                if (rb.velocity != Vector3.Zero) rb.velocity = Vector3.Zero;
                if (rb.angularVelocity != Vector3.Zero) rb.angularVelocity = Vector3.Zero;
                return;
            }
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            rb.WakeUp();
            v = Vector3.Zero;
            vFwd = spd = 0f;
        }

        // Throttle, brake and reverse.
        float drive = engineRunning ? _throttleIn : 0f;
        // A car with its engine off holds still on its parking brake (parked, or left by the player).
        float brake = engineRunning ? _brakeIn : 1f;
        float limit = drive >= 0f ? topSpeed : reverseSpeed;
        float along = drive >= 0f ? vFwd : -vFwd;
        float fade = along <= 0f ? 1f : MathF.Max(0f, 1f - along / MathF.Max(limit, 0.1f));
        float driveForce = drive * acceleration * rb.mass * MathF.Sqrt(fade);

        float travel = MathF.Max(suspensionTravel, 0.02f);
        float g = MathF.Abs(PhysicsApi.Gravity.Y) > 0.1f ? MathF.Abs(PhysicsApi.Gravity.Y) : 9.81f;
        float quarter = rb.mass * 0.25f;
        float k = quarter * g / travel;
        float c = 2f * suspensionDamping * MathF.Sqrt(k * quarter);
        var com = rb.worldCenterOfMass;
        // Only the ground and what is built on it carry the wheels: riding up on another car's body
        // (or a ragdoll, or a knocked bin) is how cars ended up stacked and lodged.
        var filter = new QueryFilter(Layers.DefaultQueryMask, includeTriggers: false, ignoreBody: rb, staticOnly: true);
        // The cast starts well inside the body, so even a hard landing never begins it inside the ground.
        float lift = wheelRadius + 0.2f;
        float castLength = lift + 2f * travel;
        float full = 2f * travel;

        _groundedWheels = 0;
        var steerRot = Quaternion.CreateFromAxisAngle(up, _steerAngle * MathUtil.Deg2Rad);
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            // The wheel's sphere drops from above its highest position to its lowest.
            var top = t.TransformPoint(w.RestCenter) + up * (travel + lift);
            w.LastCompression = w.Compression;
            if (PhysicsApi.SphereCast(top, wheelRadius, -up, out var hit, castLength, filter))
            {
                // Negative when the spring has bottomed out and the ground pushes past its travel.
                float drop = hit.distance - lift;
                w.Compression = full - drop;
                w.CenterOffset = Math.Clamp(drop, 0f, full) - travel;
                w.Grounded = true;
                w.Contact = hit.point;
                w.Normal = hit.normal.Y > 0.7f ? hit.normal : up;
                _groundedWheels++;
            }
            else
            {
                w.Compression = 0f;
                w.CenterOffset = travel;
                w.Grounded = false;
            }
        }

        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (!w.Grounded) { w.ForwardSpeed = MathUtil.MoveTowards(w.ForwardSpeed, 0f, 10f * dt); continue; }
            var other = wheels[i ^ 1]; // the other wheel on the same axle
            float compressionSpeed = Math.Clamp((w.Compression - w.LastCompression) / dt, -6f, 6f);
            float within = MathF.Min(w.Compression, full);
            // The damper gives way to a sharp bump (a kerb's edge) instead of throwing the car off it.
            float damper = MathF.Min(c * compressionSpeed, bumpLimit * quarter * g);
            float spring = k * within + damper;
            // A stiff bump stop past the travel keeps hard landings off the body.
            if (w.Compression > full) spring += MathF.Min(12f * k * (w.Compression - full), 3f * quarter * g);
            spring += k * antiRoll * (within - MathF.Min(other.Compression, full));
            float load = MathF.Max(0f, spring);
            var anchor = t.TransformPoint(w.RestCenter);
            rb.AddForceAtPosition(up * load, anchor);

            var n = w.Normal;
            var wheelFwd = w.Front ? Vector3.Transform(fwd, steerRot) : fwd;
            wheelFwd -= n * Vector3.Dot(wheelFwd, n);
            if (wheelFwd.LengthSquared() < 1e-6f) continue;
            wheelFwd = Vector3.Normalize(wheelFwd);
            var wheelRight = Vector3.Cross(n, wheelFwd);
            var pv = rb.GetPointVelocity(w.Contact);
            float vLong = Vector3.Dot(pv, wheelFwd);
            float vLat = Vector3.Dot(pv, wheelRight);
            w.ForwardSpeed = vLong;

            bool rear = !w.Front;
            float mu = grip * (rear && _handbrakeIn ? handbrakeGrip : 1f);
            float maxForce = mu * load;

            float lateral = -vLat * quarter / dt * 0.55f;
            float longitudinal = driveForce * 0.25f;
            if (brake > 0f) longitudinal += Stop(vLong, brake * brakeDeceleration * quarter, quarter, dt);
            if (rear && _handbrakeIn) longitudinal += Stop(vLong, maxForce, quarter, dt);
            if (MathF.Abs(drive) < 0.01f && brake <= 0f)
            {
                // Off the throttle the engine holds the car back; at walking pace a parking hold so cars do not creep.
                float hold = rollingDrag + engineBraking * Math.Clamp(MathF.Abs(vLong) / 4f, 0f, 1f);
                longitudinal += spd < 0.5f ? Stop(vLong, maxForce, quarter, dt) : Stop(vLong, hold * quarter, quarter, dt);
            }
            else longitudinal += Stop(vLong, rollingDrag * quarter, quarter, dt);

            float total = MathF.Sqrt(lateral * lateral + longitudinal * longitudinal);
            if (total > maxForce && total > 0f)
            {
                float s = maxForce / total;
                lateral *= s;
                longitudinal *= s;
            }
            // Tyre forces act near the centre of mass height: the car leans less and does not trip over its wheels.
            var at = w.Contact + up * (Vector3.Dot(com - w.Contact, up) * (1f - rollInfluence));
            rb.AddForceAtPosition(wheelFwd * longitudinal + wheelRight * lateral, at);
        }

        if (spd > 0.1f)
        {
            rb.AddForce(-v * (spd * airDrag));
            if (_groundedWheels > 0) rb.AddForce(-up * (downforce * spd * spd));
        }
        Stabilise(rb, wheels);
        if (autoRight) CheckUpright(rb, dt, spd);
    }

    /// <summary>
    /// Pulls the body's up toward the ground's (the world's when in the air) and damps its roll and
    /// pitch, as a mass-independent spring: a kerb or a knock tilts the car and it settles back.
    /// Past 70 degrees it lets go; lying on its side is the righting's to handle.
    /// </summary>
    void Stabilise(Rigidbody rb, Wheel[] wheels)
    {
        var up = Transform.Up;
        var target = Vector3.Zero;
        for (int i = 0; i < wheels.Length; i++) if (wheels[i].Grounded) target += wheels[i].Normal;
        bool grounded = _groundedWheels >= 2;
        target = grounded && target.LengthSquared() > 1e-6f ? Vector3.Normalize(target) : Vector3.UnitY;
        float cos = Vector3.Dot(up, target);
        if (cos < 0.34f) return;
        float w0 = grounded ? stability : airStability;
        if (w0 <= 0f) return;
        var axis = Vector3.Cross(up, target); // |axis| = sin(tilt)
        var av = rb.angularVelocity;
        var tilting = av - up * Vector3.Dot(av, up);
        var alpha = axis * (w0 * w0) - tilting * (1.4f * w0);
        rb.AddTorque(alpha, ForceMode.Acceleration);
    }

    /// <summary>A force that brings the wheel's rolling speed toward zero, at most <paramref name="max"/>, never past it.</summary>
    static float Stop(float vLong, float max, float quarter, float dt)
    {
        float needed = -vLong * quarter / dt;
        return Math.Clamp(needed, -max, max);
    }

    void CheckUpright(Rigidbody rb, float dt, float spd)
    {
        float upY = Vector3.Dot(Transform.Up, Vector3.UnitY);
        if (upY < 0.3f && spd < 2f) _upsideDownFor += dt;
        else _upsideDownFor = 0f;
        // Resting on two wheels or none: it lies on a wall's edge, a prop or another car. (On its
        // side or roof is the other case's.)
        bool perched = _groundedWheels <= 2;
        bool unsupported = _groundedWheels == 0;
        if (perched && spd < (unsupported ? UnsupportedRestSpeed : 1f) && upY >= 0.3f) _strandedFor += dt;
        else _strandedFor = 0f;

        if (_groundedWheels == 4 && upY > 0.97f && spd < 25f)
        {
            _safeFor += dt;
            if (_safeFor >= SafeInterval || _safeCount == 0)
            {
                _safeFor = 0f;
                KeepSafePose(Transform.Position, Transform.Rotation);
            }
        }

        bool onSide = _upsideDownFor >= rightingDelay;
        bool stranded = _strandedFor >= (unsupported ? MathF.Min(strandedDelay, unsupportedDelay) : strandedDelay);
        if (!onSide && !stranded) return;
        _upsideDownFor = _strandedFor = 0f;
        PutBackOnWheels(rb, stranded, onSide);
    }

    void KeepSafePose(Vector3 pos, Quaternion rot)
    {
        if (_safeCount == SafePoses)
        {
            Array.Copy(_safePos, 1, _safePos, 0, SafePoses - 1);
            Array.Copy(_safeRot, 1, _safeRot, 0, SafePoses - 1);
            _safeCount--;
        }
        _safePos[_safeCount] = pos;
        _safeRot[_safeCount] = rot;
        _safeCount++;
    }

    /// <summary>
    /// On its side or roof in the open, it is turned upright where it lies. Stuck off the ground,
    /// or with no room where it lies, it goes back to the newest place it last drove that is clear
    /// now, so it never stays on a wall; with nowhere clear it tries again later.
    /// </summary>
    void PutBackOnWheels(Rigidbody rb, bool stranded, bool onSide)
    {
        var f = Transform.Forward;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-4f) f = Vector3.UnitZ;
        var pos = Transform.Position + new Vector3(0f, 1.5f, 0f);
        var rot = MathUtil.LookRotation(f);
        if (stranded || !IsClear(pos))
        {
            bool found = false;
            for (int i = _safeCount - 1; i >= 0 && !found; i--)
            {
                var p = _safePos[i] + new Vector3(0f, 0.3f, 0f);
                if (!IsClear(p)) continue;
                pos = p;
                rot = _safeRot[i];
                found = true;
            }
            // Nowhere it drove is clear (or it never drove): the lowest clear ground beside it.
            if (!found && FindGroundNear(out var ground)) { pos = ground; found = true; }
            // A car on its roof in the open is still turned over where it lies.
            if (!found && !(onSide && IsClear(pos))) return;
        }
        Transform.SetPositionAndRotation(pos, rot);
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        for (int i = 0; i < _wheels!.Length; i++) _wheels[i].Compression = _wheels[i].LastCompression = 0f;
        Log.Info($"{SceneObject.Name} was put back on its wheels");
    }

    static readonly Vector2[] Around =
    [
        new(-1f, 0f), new(1f, 0f), new(0f, 1f), new(0f, -1f), new(-1f, 1f), new(1f, 1f), new(-1f, -1f), new(1f, -1f),
    ];

    /// <summary>
    /// The lowest clear ground within a car's length around it: a car perched on a wall comes down
    /// on the street side or the other, whichever is the ground.
    /// </summary>
    bool FindGroundNear(out Vector3 ground)
    {
        ground = default;
        var t = Transform;
        var right = t.Right; right.Y = 0f;
        var fwd = t.Forward; fwd.Y = 0f;
        if (right.LengthSquared() < 1e-4f || fwd.LengthSquared() < 1e-4f) { right = Vector3.UnitX; fwd = Vector3.UnitZ; }
        right = Vector3.Normalize(right);
        fwd = Vector3.Normalize(fwd);
        var filter = new QueryFilter(Layers.DefaultQueryMask, includeTriggers: false, ignoreBody: _body, staticOnly: true);
        bool any = false;
        float best = float.PositiveInfinity;
        for (int i = 0; i < Around.Length; i++)
        {
            var at = t.Position + right * (Around[i].X * 3f) + fwd * (Around[i].Y * 4.5f) + new Vector3(0f, 4f, 0f);
            if (!PhysicsApi.Raycast(at, -Vector3.UnitY, out var hit, 12f, filter) || hit.normal.Y < 0.8f) continue;
            var p = hit.point + new Vector3(0f, 0.2f, 0f);
            if (p.Y >= best - 0.05f || !IsClear(p)) continue;
            best = p.Y;
            ground = p;
            any = true;
        }
        return any;
    }

    /// <summary>Room for the car's body at a place on the ground (nothing solid but the ground itself).</summary>
    bool IsClear(Vector3 groundPos)
    {
        var filter = new QueryFilter(Layers.DefaultQueryMask, includeTriggers: false, ignoreBody: _body);
        return PhysicsApi.OverlapSphereNonAlloc(groundPos + new Vector3(0f, 1.25f, 0f), 1.05f, _overlap, filter) == 0;
    }

    static bool AnyHeld(InputState input, List<Key> keys)
    {
        for (int i = 0; i < keys.Count; i++) if (input.GetKey(keys[i])) return true;
        return false;
    }

    // A stick's small deflections neither drive nor brake, so steering with it does not also brake.
    const float PedalDeadZone = 0.2f;

    void ReadPlayerInput(bool onScreen)
    {
        float throttle = 0f, brake = 0f, steer = 0f;
        // The movement keys as the player bound them; nothing while the named input is held off (an advert, a menu).
        var map = VirtualInput.Map;
        map.LatchIfDue();
        if (!map.Suspended)
        {
            var input = Input.State;
            var v = map.Axis(InputNames.Vertical);
            var h = map.Axis(InputNames.Horizontal);
            if (AnyHeld(input, v.PositiveKeys)) throttle = 1f;
            if (AnyHeld(input, v.NegativeKeys)) brake = 1f;
            if (AnyHeld(input, h.NegativeKeys)) steer -= 1f;
            if (AnyHeld(input, h.PositiveKeys)) steer += 1f;
            throttle = MathF.Max(throttle, MathF.Max(0f, input.GetGamepadAxis(GamepadAxis.RightTrigger)));
            brake = MathF.Max(brake, MathF.Max(0f, input.GetGamepadAxis(GamepadAxis.LeftTrigger)));
            float stick = input.GetGamepadAxis(GamepadAxis.LeftX);
            if (MathF.Abs(stick) > h.GamepadDeadZone) steer = Math.Clamp(steer + stick, -1f, 1f);
            if (onScreen)
            {
                float pedal = v.PadValue;
                if (pedal > PedalDeadZone) throttle = MathF.Max(throttle, pedal);
                else if (pedal < -PedalDeadZone) brake = MathF.Max(brake, -pedal);
                steer = Math.Clamp(steer + h.PadValue, -1f, 1f);
            }
        }
        bool handbrake = map.GetButton(InputNames.Handbrake);

        // One pedal for brake and reverse: it brakes while rolling forward, then backs up.
        float vFwd = forwardSpeed;
        if (brake > 0f && throttle <= 0f && vFwd < 0.5f)
        {
            throttle = -brake;
            brake = 0f;
        }
        _throttleIn = throttle;
        _brakeIn = brake;
        _steerIn = steer;
        _handbrakeIn = handbrake;
    }

    protected override void OnStep()
    {
        var wheels = _wheels;
        if (wheels == null) return;
        float dt = Time.Delta;
        // A car moved by its transform (a path, a cut-scene) rolls its wheels at the speed it is moved.
        var pos = Transform.Position;
        if (_body != null && _body.isKinematic && _hasLastPosition && dt > 0f)
        {
            float moved = Vector3.Dot(pos - _lastPosition, Transform.Forward) / dt;
            for (int i = 0; i < wheels.Length; i++) { wheels[i].ForwardSpeed = moved; wheels[i].CenterOffset = 0f; }
        }
        _lastPosition = pos;
        _hasLastPosition = true;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * MathUtil.Deg2Rad);
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var vis = w.Visual;
            if (vis == null || !vis.SceneObject.Exists) continue;
            w.Spin = MathUtil.Wrap360(w.Spin + w.ForwardSpeed / MathF.Max(wheelRadius, 0.05f) * MathUtil.Rad2Deg * dt);
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.Spin * MathUtil.Deg2Rad);
            var local = (w.Front ? steer : Quaternion.Identity) * spin * w.VisualRotation;
            var center = w.RestCenter - new Vector3(0f, w.CenterOffset, 0f);
            if (vis.Parent == Transform)
            {
                vis.LocalPosition = center;
                vis.LocalRotation = local;
            }
            else
            {
                vis.Position = Transform.TransformPoint(center);
                vis.Rotation = Transform.Rotation * local;
            }
        }
    }
}
