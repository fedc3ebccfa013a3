using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Kits.OnScreenInput;

namespace Kerbside.Game.Kits.Shooter;

/// <summary>
/// The player's controls on foot: moves the character motor relative to the camera (WASD or the
/// left stick, "Run" to run), turns the view with the look axes "CnMouse X" and "CnMouse Y",
/// fires with "Fire", aims down the sights with "Zoom", crouches with "Crouch" (a toggle),
/// reloads with "Reload", takes or leaves cover with "Cover" and jumps with "Jump".
/// The view angles are the controller's own; a camera may follow them. Unless a camera that
/// targets by itself is present, it also aims the motor along the view, at what the view's
/// centre ray hits.
/// </summary>
public sealed class ThirdPersonPlayerController : Component
{
    /// <summary>Yaw degrees per unit of "CnMouse X" per frame.</summary>
    public float HorizontalRotateSpeed = 0.9f;
    /// <summary>Pitch degrees per unit of "CnMouse Y" per frame.</summary>
    public float VerticalRotateSpeed = 1f;
    /// <summary>Both turn rates are multiplied by this while "Zoom" is held.</summary>
    public float ZoomAimPrecision = 0.5f;
    /// <summary>Current yaw of the view in degrees.</summary>
    public float Horizontal;
    /// <summary>Current pitch of the view in degrees, positive looking down.</summary>
    public float Vertical;
    public float AngleLimitDown = -35f;
    public float AngleLimitUp = 70f;
    /// <summary>Movement magnitude without "Run" (walking); "Run" makes it 1.</summary>
    public float WalkMagnitude = 0.5f;
    /// <summary>Aim the motor along the view; clear it when a camera sets the look and fire targets.</summary>
    public bool DriveTargets = true;
    /// <summary>Crouching, toggled by "Crouch".</summary>
    public bool Crouched;

    [NoCopy] CharacterMotor? _motor;
    [NoCopy] readonly RaycastHit[] _hits = new RaycastHit[16];

    public CharacterMotor? Motor => _motor != null && _motor.Exists ? _motor : _motor = GetComponent<CharacterMotor>();

    /// <summary>The view direction from the angles.</summary>
    public Vector3 ViewDirection => Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(Vertical, Horizontal, 0f));

    protected override void OnStarted()
    {
        var m = Motor;
        if (m == null) return;
        m.AutoTakeCover = false;
        if (m.WeaponNumber == 0 && m.Weapons.Length > 0) m.InputWeapon(1);
        Horizontal = MathUtil.ToEuler(Transform.Rotation).Y;
    }

    protected override void OnStep()
    {
        var m = Motor;
        if (m == null || !m.IsAlive) return;
        var map = VirtualInput.Map;
        bool zoom = map.GetButton(InputNames.Zoom);

        float precision = zoom ? ZoomAimPrecision : 1f;
        float scale = Time.Scale;
        Horizontal += WrapStep(HorizontalRotateSpeed * precision * map.GetAxis(InputNames.LookX) * scale);
        Vertical += WrapStep(-(VerticalRotateSpeed * precision * map.GetAxis(InputNames.LookY) * scale));
        Vertical = Math.Clamp(Vertical, AngleLimitDown, AngleLimitUp);

        // Movement relative to the view: the camera's when there is one, else the controller's yaw.
        var forward = CameraForward();
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var input = new Vector2(map.GetAxis(InputNames.Horizontal), map.GetAxis(InputNames.Vertical));
        float amount = MathF.Min(1f, input.Length());
        if (amount > 0.05f)
        {
            var dir = right * input.X + forward * input.Y;
            m.InputMovement(dir, amount * (map.GetButton(InputNames.Run) ? 1f : WalkMagnitude));
        }

        if (map.GetButtonDown(InputNames.Crouch)) Crouched = !Crouched;
        if (Crouched && !m.IsInCover) m.InputCrouch();
        if (map.GetButtonDown(InputNames.Jump))
        {
            Crouched = false;
            m.InputJump();
        }
        if (map.GetButtonDown(InputNames.Cover))
        {
            if (m.IsInCover) m.InputLeaveCover();
            else m.InputTakeCover();
        }
        if (map.GetButtonDown(InputNames.Reload)) m.InputReload();
        if (map.GetButtonDown(InputNames.Holster)) m.InputWeapon(0);
        if (map.GetButtonDown(InputNames.NextWeapon) && m.Weapons.Length > 0) m.InputWeapon(m.WeaponNumber % m.Weapons.Length + 1);
        if (zoom) m.InputZoom();
        // A click shorter than a frame is never seen held, only pressed; it still fires once.
        if (map.GetButton(InputNames.Fire) || map.GetButtonDown(InputNames.Fire))
        {
            if (m.WeaponNumber == 0 && m.Weapons.Length > 0) m.InputWeapon(1);
            m.InputFire();
        }

        if (DriveTargets) AimAlongView(m);
    }

    Vector3 CameraForward()
    {
        var cam = Camera.main;
        var f = cam != null ? cam.Transform.Forward : ViewDirection;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-6f) f = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, Horizontal, 0f));
        return Vector3.Normalize(f);
    }

    /// <summary>Looks 1000 m along the view and fires at the nearest surface the view's centre ray hits beyond the character.</summary>
    void AimAlongView(CharacterMotor m)
    {
        var cam = Camera.main;
        Vector3 origin, dir;
        if (cam != null)
        {
            origin = cam.Transform.Position;
            dir = cam.Transform.Forward;
        }
        else
        {
            origin = m.Position + Vector3.UnitY * (m.CurrentHeight * 0.9f);
            dir = ViewDirection;
        }
        var look = origin + dir * 1000f;
        m.SetLookTarget(look);
        float near = Vector3.Distance(origin, m.Top);
        var fire = look;
        float far = 1000f;
        int n = Physics.RaycastNonAlloc(origin, dir, _hits, 1000f, new QueryFilter(Layers.DefaultQueryMask, includeTriggers: false));
        for (int i = 0; i < n; i++)
        {
            var h = _hits[i];
            if (h.collider == null || h.collider.Transform.IsChildOf(Transform)) continue;
            float a = Vector3.Distance(origin, h.point);
            if (a > near && a < far)
            {
                far = a;
                fire = h.point + (m.IsAimingPrecisely ? dir : Vector3.Zero);
            }
        }
        m.FireTarget = fire;
    }

    static float WrapStep(float s)
    {
        if (!float.IsFinite(s)) return 0f;
        float w = Math.Clamp(s - MathF.Floor(s / 360f) * 360f, 0f, 360f);
        return w > 180f ? w - 360f : w;
    }
}
