/*
 * Buffers keyboard, mouse and gamepad input in two layers. The feeding methods write only the
 * pending fields, and Latch copies these into the frame fields that the reading members use, so an
 * event fed in mid-frame shows only after the next Latch. Button levels, axes and pointer position
 * carry over from latch to latch, while press flags, mouse movement and wheel are used up by one.
 * The static Input class forwards to the state held by the current runtime.
 */
using System.Numerics;

namespace Kerbside.Engine.Input;

/// <summary>
/// The engine's input model. Back-ends and scripts feed it between frames; the runtime latches it
/// at the start of each frame so every component of that frame sees the same state and edges.
/// Mouse position is in screen pixels from the bottom-left.
/// </summary>
public sealed class InputState
{
    const int KeyCount = (int)Key.Count;
    readonly bool[] _pendingKeys = new bool[KeyCount];
    readonly bool[] _keys = new bool[KeyCount];
    readonly bool[] _prevKeys = new bool[KeyCount];
    /// <summary>
    /// Set when a key goes from up to down and cleared only by Latch, so the press outlives a
    /// release that comes before the frame starts.
    /// </summary>
    readonly bool[] _pendingPressed = new bool[KeyCount];
    readonly bool[] _pressed = new bool[KeyCount];

    readonly bool[] _pendingMouse = new bool[(int)MouseButton.Count];
    readonly bool[] _mouse = new bool[(int)MouseButton.Count];
    readonly bool[] _prevMouse = new bool[(int)MouseButton.Count];
    readonly bool[] _pendingMousePressed = new bool[(int)MouseButton.Count];
    readonly bool[] _mousePressed = new bool[(int)MouseButton.Count];

    readonly bool[] _pendingPad = new bool[(int)GamepadButton.Count];
    readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    readonly bool[] _prevPad = new bool[(int)GamepadButton.Count];
    readonly float[] _pendingAxes = new float[(int)GamepadAxis.Count];
    readonly float[] _axes = new float[(int)GamepadAxis.Count];

    Vector2 _pendingMousePos, _mousePos;
    Vector2 _pendingMouseDelta, _mouseDelta;
    float _pendingWheel, _wheel;

    // ---- feeding (between frames) -------------------------------------------------------------

    public void SetKey(Key key, bool down)
    {
        int k = (int)key;
        // The cast turns a negative value into a huge one, so one comparison rejects both ends of
        // the range.
        if ((uint)k >= KeyCount) return;
        // A tap that starts and ends between two frames still counts as a press.
        if (down && !_pendingKeys[k]) _pendingPressed[k] = true;
        // Stored after the test above, which needs the old level: a repeated down for a held key
        // finds true here and adds no second press.
        _pendingKeys[k] = down;
    }

    public void SetMouseButton(MouseButton b, bool down)
    {
        int i = (int)b;
        if ((uint)i >= _pendingMouse.Length) return;
        if (down && !_pendingMouse[i]) _pendingMousePressed[i] = true;
        _pendingMouse[i] = down;
    }

    /// <summary>Moves the pointer to a position; the movement is added to this frame's delta.</summary>
    public void SetMousePosition(Vector2 position)
    {
        // Must run before the position is overwritten. Moves add up: x going 10, 15, 12 between
        // two frames gives 5 - 3 = 2.
        _pendingMouseDelta += position - _pendingMousePos;
        _pendingMousePos = position;
    }

    /// <summary>Relative movement (a locked cursor moves without changing position).</summary>
    public void AddMouseDelta(Vector2 delta) => _pendingMouseDelta += delta;
    public void AddWheel(float amount) => _pendingWheel += amount;
    public void SetGamepadButton(GamepadButton b, bool down) { if ((uint)b < (uint)_pendingPad.Length) _pendingPad[(int)b] = down; }
    public void SetGamepadAxis(GamepadAxis a, float value) { if ((uint)a < (uint)_pendingAxes.Length) _pendingAxes[(int)a] = Math.Clamp(value, -1f, 1f); }
    /// <summary>
    /// Not latched, unlike the buttons and axes: a change is visible at once, even in mid-frame.
    /// </summary>
    public bool GamepadConnected { get; set; }

    /// <summary>Lets go of everything (focus loss, a scene load with keys held).</summary>
    public void ReleaseAll()
    {
        // Only the pending levels are cleared. Keys held in the last frame therefore report
        // GetKeyUp after the next Latch, and a press already flagged still reports GetKeyDown.
        Array.Clear(_pendingKeys);
        Array.Clear(_pendingMouse);
        Array.Clear(_pendingPad);
        Array.Clear(_pendingAxes);
    }

    // ---- latching (start of frame) ------------------------------------------------------------

    internal void Latch()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            // The old level has to be saved before the next line replaces it, since the up edge is
            // the difference between the two.
            _prevKeys[i] = _keys[i];
            _keys[i] = _pendingKeys[i];
            // Down then up between frames leaves the level false but the flag true, so GetKeyDown
            // is true while GetKey is false. A held key released and pressed again between frames
            // also counts as a new press, though both levels are true.
            _pressed[i] = _pendingPressed[i] || (_keys[i] && !_prevKeys[i]);
            _pendingPressed[i] = false;
        }
        for (int i = 0; i < _mouse.Length; i++)
        {
            _prevMouse[i] = _mouse[i];
            _mouse[i] = _pendingMouse[i];
            _mousePressed[i] = _pendingMousePressed[i] || (_mouse[i] && !_prevMouse[i]);
            _pendingMousePressed[i] = false;
        }
        for (int i = 0; i < _pad.Length; i++)
        {
            _prevPad[i] = _pad[i];
            _pad[i] = _pendingPad[i];
        }
        Array.Copy(_pendingAxes, _axes, _axes.Length);
        _mousePos = _pendingMousePos;
        _mouseDelta = _pendingMouseDelta;
        // Movement and wheel are amounts per frame, so they restart from zero; the position is a
        // level and stays.
        _pendingMouseDelta = Vector2.Zero;
        _wheel = _pendingWheel;
        _pendingWheel = 0f;
    }

    // ---- reading (during a frame) -------------------------------------------------------------

    public bool GetKey(Key key) => (uint)key < KeyCount && _keys[(int)key];
    public bool GetKeyDown(Key key) => (uint)key < KeyCount && _pressed[(int)key];
    /// <summary>
    /// Compares the levels of two latches, so a tap that fits between frames gives a down but no
    /// up.
    /// </summary>
    public bool GetKeyUp(Key key) => (uint)key < KeyCount && !_keys[(int)key] && _prevKeys[(int)key];
    public bool GetMouseButton(MouseButton b) => (uint)b < (uint)_mouse.Length && _mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => (uint)b < (uint)_mouse.Length && _mousePressed[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => (uint)b < (uint)_mouse.Length && !_mouse[(int)b] && _prevMouse[(int)b];
    public Vector2 MousePosition => _mousePos;
    public Vector2 MouseDelta => _mouseDelta;
    public float MouseWheel => _wheel;
    public bool GetGamepadButton(GamepadButton b) => (uint)b < (uint)_pad.Length && _pad[(int)b];
    /// <summary>
    /// The pad keeps no press flag: the edge comes from the levels alone, so the button must be
    /// down at the latch itself.
    /// </summary>
    public bool GetGamepadButtonDown(GamepadButton b) => (uint)b < (uint)_pad.Length && _pad[(int)b] && !_prevPad[(int)b];
    public float GetGamepadAxis(GamepadAxis a) => (uint)a < (uint)_axes.Length ? _axes[(int)a] : 0f;
    public bool AnyKeyDown
    {
        get
        {
            // True only in the frame of a press, not while a key is held. Key index 0 is skipped,
            // mouse buttons count from 0, and gamepad buttons are not looked at.
            for (int i = 1; i < KeyCount; i++) if (_pressed[i]) return true;
            for (int i = 0; i < _mousePressed.Length; i++) if (_mousePressed[i]) return true;
            return false;
        }
    }
}

/// <summary>The running engine's input.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access rather than cached, so calls follow whichever runtime is current.
    /// </summary>
    public static InputState State => Runtime.Require().Input;
    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool GetMouseButton(MouseButton b) => State.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => State.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => State.GetMouseButtonUp(b);
    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseDelta => State.MouseDelta;
    public static float MouseWheel => State.MouseWheel;
    public static float GetGamepadAxis(GamepadAxis a) => State.GetGamepadAxis(a);
    public static bool GetGamepadButton(GamepadButton b) => State.GetGamepadButton(b);
}
