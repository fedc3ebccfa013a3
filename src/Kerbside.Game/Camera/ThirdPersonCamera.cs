using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Kerbside.Game.Kits.OnScreenInput;
using Kerbside.Game.Kits.Shooter;
using RenderCamera = Kerbside.Engine.Rendering.Camera;

namespace Kerbside.Game.Cameras;

/// <summary>
/// The player's on-foot camera: orbits the character motor, turned by the on-screen look axes,
/// framed per stance, kept in front of walls. Sits on the object with the rendering camera and
/// does all its work in the late step, after the character has moved; it then picks the
/// character's look and fire targets (auto-targeting or straight ahead).
/// </summary>
public sealed partial class ThirdPersonCamera : Component
{
    /// <summary>The character followed; required.</summary>
    public CharacterMotor? Target;
    /// <summary>Yaw degrees per unit of the horizontal look axis per frame.</summary>
    public float HorizontalRotateSpeed = 0.9f;
    /// <summary>Pitch degrees per unit of the vertical look axis per frame.</summary>
    public float VerticalRotateSpeed = 1f;
    /// <summary>The centre crosshair is drawn; cleared while the target cross is shown.</summary>
    public bool IsCrosshairEnabled = true;
    public Texture2D? Crosshair;
    /// <summary>Crosshair edge as a fraction of the screen height.</summary>
    public float CrosshairSize = 0.05f;
    public CameraPoseSet States = new();
    /// <summary>Current yaw in degrees; not wrapped.</summary>
    public float Horizontal;
    /// <summary>Current pitch in degrees, positive looking down; kept within the limits.</summary>
    public float Vertical;
    public float angleLimitDown = -35f;
    public float angleLimitUp = 70f;
    /// <summary>Multiplies both turn rates while "Zoom" is held.</summary>
    public float zoomAimPrecision = 0.5f;

    Vector3 _pivot, _offset, _orientation;
    float _crosshairAlpha;
    Vector3 _motorPosition;
    // All zero: not a rotation until the first follow step replaces it.
    Quaternion _motorRotation;
    float _motorPivotSpeed = 1f;
    bool _wasInCover;
    float _lastTargetDistance;
    readonly RaycastHit[] _hits = new RaycastHit[64];
    Transform? m_Transform;

    /// <summary>Automatic targeting on.</summary>
    public bool autoCross = true;
    /// <summary>Where shots and line-of-fire tests start from.</summary>
    public Transform? GunPosition;
    /// <summary>Fire from <see cref="GunPosition"/> rather than from the camera.</summary>
    public bool useGunPosition = true;
    /// <summary>The display that shows the target cross.</summary>
    public EnemyDisplayManager? EDM;
    /// <summary>Seconds at start during which the view is held at <see cref="initAngle"/>.</summary>
    public float initTime = 0.5f;
    /// <summary>Set once <see cref="initTime"/> has run out.</summary>
    public bool initialization;
    public Quaternion initAngle = Quaternion.Identity;
    /// <summary>Half-angle of the auto-aim cone, degrees.</summary>
    public float AutoAimPrecision = 30f;
    /// <summary>Auto-aim range in metres, measured horizontally.</summary>
    public float AutoAimDistance = 100f;
    /// <summary>Rigid bodies with this tag never push the camera in.</summary>
    public string dontClipTag = "Player";
    /// <summary>Offset from the character's origin to the start of the wall-clip ray.</summary>
    public Vector3 headPosition = new(0f, 1.7f, 0f);
    Ray m_Ray;
    // PERF: a reused buffer rather than a fresh array per frame; a few metres of ray never meets 32 colliders.
    [NoCopy] readonly RaycastHit[] m_Hits = new RaycastHit[32];
    [NoCopy] int m_HitCount;
    RayHitComparer? m_RayHitComparer;

    [NoCopy] bool _setupChecked;

    /// <summary>Orders ray hits nearest first.</summary>
    public sealed class RayHitComparer : IComparer, IComparer<RaycastHit>
    {
        public int Compare(object? x, object? y)
        {
            if (x is RaycastHit a && y is RaycastHit b) return Compare(a, b);
            throw new ArgumentException("Both arguments must be ray hits.");
        }

        public int Compare(RaycastHit x, RaycastHit y) => x.distance.CompareTo(y.distance);
    }

    internal float CrosshairAlpha => _crosshairAlpha;
    internal float LastTargetDistance => _lastTargetDistance;
    /// <summary>The last wall-clip ray and its hits, nearest first (debug drawing).</summary>
    internal Ray LastClipRay => m_Ray;
    internal ReadOnlySpan<RaycastHit> LastClipHits => m_Hits.AsSpan(0, m_HitCount);

    protected override void OnCreated()
    {
        _offset = States.Default.Offset;
        m_Transform = Transform;
    }

    protected override void OnStarted() => m_RayHitComparer = new RayHitComparer();

    // Switched off (the player got into a car), no frame of this camera takes the target cross
    // down again: it would stay over the drive. It comes back with the next target found on foot.
    protected override void OnDeactivated() => EDM?.TargetCrossOFF();

    protected override void OnLateStep()
    {
        var motor = Target;
        if (motor == null || !motor.Exists) return;
        if (!_setupChecked) CheckSetup();
        var own = m_Transform ??= Transform;
        float dt = Time.Delta;

        bool holding = false;
        if (!initialization)
        {
            initTime -= dt;
            if (initTime < 0f) initialization = true;
            else
            {
                holding = true;
                var e = MathUtil.ToEuler(IsRotation(initAngle) ? initAngle : Quaternion.Identity);
                Vertical = e.X;
                Horizontal = e.Y;
            }
        }
        if (!holding) ApplyLookInput();
        Vertical = ClampNoThrow(Vertical, angleLimitDown, angleLimitUp);

        // Follow: locked on in steady play; a change of cover status lets the copies lag and catch up.
        var pm = motor.PivotPosition;
        var qm = motor.PivotRotation;
        _motorPivotSpeed = Lerp(_motorPivotSpeed, 1f, MathUtil.Clamp01(5f * dt));
        bool inCover = IsInCoverForCamera(motor);
        if (inCover != _wasInCover) _motorPivotSpeed = 0f;
        float stiffness = MathUtil.Clamp01(_motorPivotSpeed);
        _motorPosition = Lerp(_motorPosition, pm, MathUtil.Clamp01(Lerp(5f * dt, 1f, stiffness)));
        _motorRotation = Slerp(_motorRotation, qm, Lerp(3f * dt, 1f, stiffness));

        var view = MathUtil.Euler(Vertical, Horizontal, 0f);
        var wanted = _motorPosition + Vector3.Transform(_pivot, _motorRotation) + Vector3.Transform(_offset, view);
        var c = ProtectFromWallClip(wanted);

        // Unlike the camera position, the look point takes the pivot unturned by the motor.
        var lookPoint = _motorPosition + _pivot + Vector3.Transform(Vector3.UnitZ, view) * 100f;
        var d = Vector3.Transform(lookPoint - c, MathUtil.Euler(_orientation));
        own.Position = c;
        own.LookAt(c + d, Vector3.UnitY);

        if (autoCross) findTarget(c);
        else LookAndFireForward(c);

        var kind = CameraStance.Read(motor).ChoosePose(out float goal);
        var pose = States.Get(kind);
        float s = MathUtil.Clamp01(6f * dt);
        var cam = GetComponent<RenderCamera>();
        if (cam != null) cam.fieldOfView = Lerp(cam.fieldOfView, pose.FOV, s);
        _crosshairAlpha = Lerp(_crosshairAlpha, goal, s);
        _pivot = Lerp(_pivot, pose.Pivot, s);
        _offset = Lerp(_offset, pose.Offset, s);
        _orientation = Lerp(_orientation, pose.Orientation, s);

        _wasInCover = IsInCoverForCamera(motor);
    }

    void ApplyLookInput()
    {
        float sH = HorizontalRotateSpeed, sV = VerticalRotateSpeed;
        if (VirtualInput.GetButton(InputNames.Zoom))
        {
            sH = HorizontalRotateSpeed * zoomAimPrecision;
            sV = zoomAimPrecision * VerticalRotateSpeed;
        }
        // Time scale, not frame time: a fixed turn per frame that stops under pause.
        float scale = Time.Scale;
        float yaw = sH * VirtualInput.GetAxis(InputNames.LookX) * scale;
        float pitch = -(sV * VirtualInput.GetAxis(InputNames.LookY) * scale);
        Horizontal += WrapStep(yaw);
        Vertical += WrapStep(pitch);
    }

    /// <summary>A turn step folded into (−180, 180]: a step of 190 turns −170.</summary>
    internal static float WrapStep(float step)
    {
        if (!float.IsFinite(step)) return 0f;
        // Already in range: returned as is, since folding a tiny negative step through 360 loses its low bits.
        if (step > -180f && step <= 180f) return step;
        float s = step - MathF.Floor(step / 360f) * 360f;
        s = Math.Clamp(s, 0f, 360f);
        return s > 180f ? s - 360f : s;
    }

    static bool IsInCoverForCamera(CharacterMotor m) => m.CoverState.InCover && !m.IsAimingBackInTallCover;

    Vector3 ProtectFromWallClip(Vector3 oldPosition)
    {
        var motor = Target!;
        var origin = motor.Transform.Position;
        var head = origin + headPosition;
        var dir = oldPosition - head;
        float len = dir.Length();
        dir = len > 0.00001f ? dir / len : Vector3.Zero;
        float rayLength = Vector3.Distance(oldPosition, origin + Vector3.UnitY);

        m_Ray = new Ray(head, dir);
        m_HitCount = Physics.RaycastNonAlloc(head, dir, m_Hits, rayLength);
        Array.Sort(m_Hits, 0, m_HitCount, (IComparer<RaycastHit>)(m_RayHitComparer ??= new RayHitComparer()));

        var result = oldPosition;
        float nearest = float.PositiveInfinity;
        // The forward of the previous frame: this frame's turn has not happened yet.
        var forward = (m_Transform ?? Transform).Forward;
        for (int i = 0; i < m_HitCount; i++)
        {
            ref readonly var hit = ref m_Hits[i];
            var col = hit.collider;
            if (col == null || hit.distance >= nearest || col.isTrigger) continue;
            var body = col.attachedRigidbody;
            if (body != null && body.CompareTag(dontClipTag)) continue;
            nearest = hit.distance;
            result = hit.point + 0.21f * forward;
        }
        return result;
    }

    void CheckSetup()
    {
        _setupChecked = true;
        string who = $"ThirdPersonCamera on '{SceneObject.Name}'";
        if (GetComponent<RenderCamera>() == null) Log.Warning($"{who}: no camera component; the field of view is left alone");
        if (GunPosition == null) Log.Warning($"{who}: no GunPosition; shots and line-of-fire tests start at the camera");
        if (EDM == null) Log.Warning($"{who}: no EnemyDisplayManager; no target cross is shown");
        if (!IsRotation(initAngle)) Log.Warning($"{who}: initAngle {initAngle} is not a rotation; the opening hold uses no rotation");
        if (angleLimitDown > angleLimitUp) Log.Warning($"{who}: angleLimitDown {angleLimitDown} is above angleLimitUp {angleLimitUp}");
    }

    static bool IsRotation(Quaternion q)
    {
        float l = q.LengthSquared();
        return float.IsFinite(l) && l > 1e-6f;
    }

    /// <summary>A clamp that tolerates an inverted range (scene data) instead of throwing.</summary>
    static float ClampNoThrow(float v, float lo, float hi)
    {
        if (v < lo) return lo;
        return v > hi ? hi : v;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>Spherical blend with the factor limited to [0, 1]; a zero start is not a rotation, so the goal wins.</summary>
    static Quaternion Slerp(Quaternion from, Quaternion to, float t)
    {
        t = MathUtil.Clamp01(t);
        if (from.LengthSquared() < 1e-12f) return to;
        var q = Quaternion.Slerp(from, to, t);
        float l = q.LengthSquared();
        return l > 1e-12f && float.IsFinite(l) ? Quaternion.Normalize(q) : to;
    }
}
