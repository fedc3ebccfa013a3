using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Kits.OnScreenInput;

namespace Kerbside.Game.Kits.Shooter;

/// <summary>
/// Touch-screen controls for a character seen from a high camera: the movement axes move the
/// motor relative to <see cref="Forward"/>, which the camera writes every frame (screen-up in the
/// world), and the character aims where it faces. Buttons as for the third-person controller.
/// </summary>
public sealed class TouchInputController : Component
{
    /// <summary>The world direction that screen-up means; written by the camera. Horizontal, unit length.</summary>
    public Vector3 Forward = Vector3.UnitZ;
    /// <summary>Aim along the character's facing; clear it when something else sets the targets.</summary>
    public bool AimForward = true;
    /// <summary>Run once the stick is pushed this far; below it the character walks.</summary>
    public float RunThreshold = 0.7f;

    [NoCopy] CharacterMotor? _motor;
    [NoCopy] Vector3 _facing = Vector3.UnitZ;

    public CharacterMotor? Motor => _motor != null && _motor.Exists ? _motor : _motor = GetComponent<CharacterMotor>();

    /// <summary>Screen-right in the world, from <see cref="Forward"/>.</summary>
    public Vector3 Right => new(FlatForward.Z, 0f, -FlatForward.X);

    Vector3 FlatForward
    {
        get
        {
            var f = new Vector3(Forward.X, 0f, Forward.Z);
            return f.LengthSquared() > 1e-8f && float.IsFinite(f.X) && float.IsFinite(f.Z) ? Vector3.Normalize(f) : Vector3.UnitZ;
        }
    }

    protected override void OnStarted()
    {
        var m = Motor;
        if (m == null) return;
        m.AutoTakeCover = false;
        if (m.WeaponNumber == 0 && m.Weapons.Length > 0) m.InputWeapon(1);
        _facing = Transform.Forward;
    }

    protected override void OnStep()
    {
        var m = Motor;
        if (m == null || !m.IsAlive) return;
        var map = VirtualInput.Map;
        var stick = new Vector2(map.GetAxis(InputNames.Horizontal), map.GetAxis(InputNames.Vertical));
        float amount = MathF.Min(1f, stick.Length());
        if (amount > 0.05f)
        {
            var dir = Right * stick.X + FlatForward * stick.Y;
            m.InputMovement(dir, amount >= RunThreshold ? 1f : 0.5f);
            _facing = Vector3.Normalize(dir);
        }
        if (map.GetButton(InputNames.Crouch)) m.InputCrouch();
        if (map.GetButtonDown(InputNames.Jump)) m.InputJump();
        if (map.GetButtonDown(InputNames.Cover))
        {
            if (m.IsInCover) m.InputLeaveCover();
            else m.InputTakeCover();
        }
        if (map.GetButtonDown(InputNames.Reload)) m.InputReload();
        if (map.GetButton(InputNames.Zoom)) m.InputZoom();
        if (map.GetButton(InputNames.Fire) || map.GetButtonDown(InputNames.Fire)) m.InputFire();

        if (AimForward)
        {
            var chest = m.Position + Vector3.UnitY * (m.CurrentHeight * 0.75f);
            var target = chest + _facing * 30f;
            m.SetLookTarget(target);
            m.FireTarget = target;
        }
    }
}
