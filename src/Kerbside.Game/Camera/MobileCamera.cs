using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Kits.Shooter;
using RenderCamera = Kerbside.Engine.Rendering.Camera;

namespace Kerbside.Game.Cameras;

/// <summary>A distance band in metres; both ends are exclusive where it is tested.</summary>
public struct DistanceRange(float min, float max)
{
    public float Min = min;
    public float Max = max;
}

/// <summary>Look-point shifts for a character facing up, down, left or right on the screen.</summary>
public struct ScreenOffsets
{
    public Vector3 Up;
    public Vector3 Down;
    public Vector3 Left;
    public Vector3 Right;

    public static ScreenOffsets Default => new()
    {
        Up = new Vector3(1f, 0f, 1f),
        Down = new Vector3(-1f, 0f, -1f),
        Left = new Vector3(-1f, 0f, 1f),
        Right = new Vector3(1f, 0f, -1f),
    };
}

/// <summary>
/// The touch scheme's camera: high above the character along a fixed diagonal, following it,
/// pulling back and up while another character is at middle distance, and shifting its look point
/// toward where the character (or, in cover, its cover) faces. It never turns with input; it tells
/// the character's touch controller which world direction is screen-up instead.
/// </summary>
public sealed class MobileCamera : Component
{
    // ---- configuration -------------------------------------------------------------------------

    /// <summary>The character followed; required.</summary>
    public CharacterMotor? Target;
    /// <summary>Camera position relative to the follow point when nobody is near.</summary>
    public Vector3 CalmOffset = new(-3f, 9f, -3f);
    /// <summary>Camera position relative to the follow point while someone is at middle distance.</summary>
    public Vector3 DangerOffset = new(-4f, 14f, -4f);
    /// <summary>Rate of the calm-danger blend per second; also the smoothing rate of both offsets.</summary>
    public float OffsetSpeed = 2f;
    /// <summary>Seconds the danger framing holds after the last character leaves the band.</summary>
    public float ZoomDelay = 0.5f;
    /// <summary>Field of view the camera eases to, degrees.</summary>
    public float FOV = 45f;
    public DistanceRange EnemyDistances = new(5f, 10f);
    public ScreenOffsets TargetOffsets = ScreenOffsets.Default;

    // ---- state ---------------------------------------------------------------------------------

    [NoCopy] Vector3 _motorPosition;
    [NoCopy] float _motorPivotSpeed = 1f;
    [NoCopy] bool _wasInCover;
    [NoCopy] Vector3 _lookVector = Vector3.UnitZ;
    [NoCopy] Vector3 _offset;
    [NoCopy] Vector3 _targetOffset;
    [NoCopy] float _offsetScale;
    [NoCopy] float _zoom;

    public float OffsetScale => _offsetScale;
    public float Zoom => _zoom;
    public Vector3 CurrentOffset => _offset;
    public Vector3 CurrentTargetOffset => _targetOffset;
    public Vector3 LookVector => _lookVector;
    public Vector3 MotorPosition => _motorPosition;

    /// <summary>Horizontal direction from the camera toward the follow point; zero when undefined.</summary>
    public Vector3 Forward
    {
        get
        {
            var f = new Vector3(-_offset.X, 0f, -_offset.Z);
            float len = f.Length();
            return len > 1e-5f ? f / len : Vector3.Zero;
        }
    }

    /// <summary>World up crossed with <see cref="Forward"/>: screen-right on the ground.</summary>
    public Vector3 Right
    {
        get
        {
            var f = Forward;
            return new Vector3(f.Z, 0f, -f.X);
        }
    }

    Vector3 perfectOffset => CalmOffset + (DangerOffset - CalmOffset) * MathUtil.Clamp01(_offsetScale);

    Vector3 perfectTargetOffset
    {
        get
        {
            var f = Forward;
            var r = Right;
            var l = _lookVector;
            float fl = Vector3.Dot(f, l), rl = Vector3.Dot(r, l);
            return TargetOffsets.Up * MathUtil.Clamp01(fl) + TargetOffsets.Down * MathUtil.Clamp01(-fl)
                 + TargetOffsets.Right * MathUtil.Clamp01(rl) + TargetOffsets.Left * MathUtil.Clamp01(-rl);
        }
    }

    /// <summary>Someone other than the player is strictly inside the distance band.</summary>
    public static bool IsDanger(Vector3 player, Vector3 other, DistanceRange band)
    {
        float d2 = Vector3.DistanceSquared(player, other);
        return d2 > band.Min * band.Min && d2 < band.Max * band.Max;
    }

    protected override void OnLateStep()
    {
        var motor = Target;
        if (motor == null || !motor.Exists) return;
        float dt = Time.Delta;
        var touch = motor.GetComponent<TouchInputController>();

        _lookVector = IsFacingCover(motor) ? motor.Cover!.Forward : motor.Transform.Forward;

        _offset = Vector3.Lerp(_offset, perfectOffset, MathUtil.Clamp01(dt * OffsetSpeed));
        _targetOffset = Vector3.Lerp(_targetOffset, perfectTargetOffset, MathUtil.Clamp01(dt * OffsetSpeed));
        if (touch != null) touch.Forward = Forward;

        bool danger = false;
        var self = motor.SceneObject;
        var here = self.Transform.Position;
        var registry = CharacterRegistry.Of(self);
        if (registry != null)
        {
            var entries = registry.Entries;
            for (int i = 0; i < entries.Count && !danger; i++)
            {
                var o = entries[i].Object;
                if (o == null || o == self || !o.Exists) continue;
                danger = IsDanger(here, o.Transform.Position, EnemyDistances);
            }
        }
        _zoom = danger ? 1f : MathUtil.Clamp01(_zoom - dt / MathF.Max(1e-5f, ZoomDelay));
        _offsetScale = MathUtil.Clamp01(_offsetScale + (_zoom > 0f ? dt : -dt) * OffsetSpeed);

        var pivot = motor.PivotPosition;
        _motorPivotSpeed += (1f - _motorPivotSpeed) * MathUtil.Clamp01(5f * dt);
        bool inCover = IsInUsableCover(motor);
        if (inCover != _wasInCover) _motorPivotSpeed = 0f;
        float follow = 5f * dt + (1f - 5f * dt) * MathUtil.Clamp01(_motorPivotSpeed);
        _motorPosition = Vector3.Lerp(_motorPosition, pivot, MathUtil.Clamp01(follow));

        Transform.Position = _motorPosition + _offset;
        Transform.LookAt(_motorPosition + _targetOffset, Vector3.UnitY);

        var cam = GetComponent<RenderCamera>();
        if (cam != null) cam.fieldOfView += (FOV - cam.fieldOfView) * MathUtil.Clamp01(6f * dt);

        _wasInCover = IsInUsableCover(motor);
    }

    static bool IsInUsableCover(CharacterMotor m) => m.IsInCover && !m.IsAimingBackInTallCover;

    static bool IsFacingCover(CharacterMotor m) => m.IsInCover && !m.IsAimingBackInTallCover && !m.IsAiming && m.Cover != null;
}
