using Kerbside.Engine;
using Kerbside.Engine.Input;

namespace Kerbside.Game.Kits.OnScreenInput;

/// <summary>
/// A named button fed by on-screen controls and by keys, mouse buttons and gamepad buttons. Its
/// state is latched once per frame, so every reader in a frame sees the same held flag and edges.
/// </summary>
public sealed class VirtualButton
{
    public string Name { get; }
    public readonly List<Key> Keys = [];
    public readonly List<MouseButton> MouseButtons = [];
    public readonly List<GamepadButton> GamepadButtons = [];
    /// <summary>Mouse buttons do not count while the pointer is over the UI (a click on an on-screen control is not a shot).</summary>
    public bool IgnoreMouseOverUI = true;

    int _onScreenHolders;
    bool _tapPending;
    // On-screen buttons that own this name's keys: while there are some and none is shown, the
    // keys, mouse and gamepad bindings do nothing (a hidden "Start working" cannot be pressed).
    int _gates, _shownGates;

    bool _held, _pressed, _released;

    internal VirtualButton(string name) => Name = name;

    public bool IsHeld => _held;
    /// <summary>Went down in this frame (a tap shorter than a frame counts too).</summary>
    public bool WasPressed => _pressed;
    public bool WasReleased => _released;
    /// <summary>Some key, mouse button or gamepad button feeds it (a player may have unbound it in the settings).</summary>
    public bool IsBound => Keys.Count > 0 || MouseButtons.Count > 0 || GamepadButtons.Count > 0;

    public VirtualButton Bind(Key key) { if (!Keys.Contains(key)) Keys.Add(key); return this; }
    public VirtualButton Bind(MouseButton button) { if (!MouseButtons.Contains(button)) MouseButtons.Add(button); return this; }
    public VirtualButton Bind(GamepadButton button) { if (!GamepadButtons.Contains(button)) GamepadButtons.Add(button); return this; }

    /// <summary>An on-screen control went down; several controls may hold the same button.</summary>
    public void Press()
    {
        if (_onScreenHolders == 0) _tapPending = true;
        _onScreenHolders++;
    }

    /// <summary>An on-screen control let go; unmatched releases are ignored.</summary>
    public void Release()
    {
        if (_onScreenHolders > 0) _onScreenHolders--;
    }

    /// <summary>A press and release between two frames (a click on an on-screen button).</summary>
    public void Tap() => _tapPending = true;

    /// <summary>Lets go of every on-screen hold (the control was hidden while held).</summary>
    public void ReleaseAll() => _onScreenHolders = 0;

    /// <summary>True while the bound keys count: no on-screen button owns them, or one of those is shown.</summary>
    public bool KeysLive => _gates == 0 || _shownGates > 0;

    internal void AddGate() => _gates++;
    internal void RemoveGate() { if (_gates > 0) _gates--; }
    internal void GateShown(bool shown)
    {
        if (shown) _shownGates++;
        else if (_shownGates > 0) _shownGates--;
    }

    internal void Latch(InputState input, bool pointerOverUI)
    {
        bool held = _onScreenHolders > 0;
        bool down = false;
        if (!KeysLive)
        {
            _pressed = _tapPending || (held && !_held);
            _released = !held && _held;
            _held = held;
            _tapPending = false;
            return;
        }
        foreach (var k in Keys)
        {
            held |= input.GetKey(k);
            down |= input.GetKeyDown(k);
        }
        if (!(pointerOverUI && IgnoreMouseOverUI))
        {
            foreach (var b in MouseButtons)
            {
                held |= input.GetMouseButton(b);
                down |= input.GetMouseButtonDown(b);
            }
        }
        foreach (var b in GamepadButtons)
        {
            held |= input.GetGamepadButton(b);
            down |= input.GetGamepadButtonDown(b);
        }
        _pressed = down || _tapPending || (held && !_held);
        _released = !held && _held;
        _held = held;
        _tapPending = false;
    }
}
