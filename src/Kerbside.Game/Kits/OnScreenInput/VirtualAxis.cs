using Kerbside.Engine.Input;

namespace Kerbside.Game.Kits.OnScreenInput;

public enum MouseAxis { None = 0, X, Y, Wheel }

/// <summary>
/// A named axis: the sum of an on-screen pad, key pairs, mouse movement and a gamepad axis,
/// latched once per frame. Movement axes are clamped to −1…1; look axes (mouse movement) are not.
/// </summary>
public sealed class VirtualAxis
{
    public string Name { get; }
    public readonly List<Key> PositiveKeys = [];
    public readonly List<Key> NegativeKeys = [];
    public MouseAxis Mouse;
    /// <summary>Axis units per pixel of mouse movement (or per wheel notch).</summary>
    public float MouseSensitivity = 0.1f;
    public GamepadAxis? Gamepad;
    public float GamepadScale = 1f;
    /// <summary>Stick values with a smaller magnitude read as 0.</summary>
    public float GamepadDeadZone = 0.15f;
    /// <summary>Clamp the sum to −1…1 (movement); look axes leave it open.</summary>
    public bool Clamp = true;

    float _padValue;
    float _pendingDelta;
    float _value;
    int _dragHolders;

    internal VirtualAxis(string name) => Name = name;

    public float Value => _value;

    public VirtualAxis BindKeys(Key positive, Key negative)
    {
        PositiveKeys.Add(positive);
        NegativeKeys.Add(negative);
        return this;
    }

    /// <summary>An on-screen pad's position on this axis; it stays until the pad sets another or lets go.</summary>
    public void SetPadValue(float value) => _padValue = float.IsFinite(value) ? value : 0f;

    public void ReleasePad() => _padValue = 0f;

    /// <summary>Where an on-screen pad holds this axis now (0 when none does).</summary>
    public float PadValue => _padValue;

    /// <summary>Movement of a touch look area since the last frame; used up by the next latch.</summary>
    public void AddDelta(float delta)
    {
        if (float.IsFinite(delta)) _pendingDelta += delta;
    }

    /// <summary>A touch look area is being dragged: the pointer's movement reaches the axis through it, not as mouse movement too.</summary>
    public void BeginDrag() => _dragHolders++;

    public void EndDrag()
    {
        if (_dragHolders > 0) _dragHolders--;
    }

    internal void Latch(InputState input, bool ignoreMouse = false)
    {
        float v = _padValue + _pendingDelta;
        _pendingDelta = 0f;
        foreach (var k in PositiveKeys) if (input.GetKey(k)) { v += 1f; break; }
        foreach (var k in NegativeKeys) if (input.GetKey(k)) { v -= 1f; break; }
        if (!ignoreMouse && _dragHolders == 0)
        {
            v += Mouse switch
            {
                MouseAxis.X => input.MouseDelta.X * MouseSensitivity,
                MouseAxis.Y => input.MouseDelta.Y * MouseSensitivity,
                MouseAxis.Wheel => input.MouseWheel * MouseSensitivity,
                _ => 0f,
            };
        }
        if (Gamepad is { } axis)
        {
            float g = input.GetGamepadAxis(axis);
            if (MathF.Abs(g) >= GamepadDeadZone) v += g * GamepadScale;
        }
        _value = Clamp ? Math.Clamp(v, -1f, 1f) : v;
    }
}
