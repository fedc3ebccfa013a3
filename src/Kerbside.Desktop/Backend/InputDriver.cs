using System.Numerics;
using Kerbside.Engine.Input;
using Kerbside.Engine.Services;
using Raylib_cs;
using EGamepadAxis = Kerbside.Engine.Input.GamepadAxis;
using EGamepadButton = Kerbside.Engine.Input.GamepadButton;
using EMouseButton = Kerbside.Engine.Input.MouseButton;
using RGamepadAxis = Raylib_cs.GamepadAxis;
using RGamepadButton = Raylib_cs.GamepadButton;
using RMouseButton = Raylib_cs.MouseButton;

namespace Kerbside.Desktop.Backend;

/// <summary>
/// Where the engine's input comes from each frame: a script being played (live input is then
/// ignored), or the keyboard, mouse and first gamepad, optionally written to a recording. Every
/// change goes through <see cref="Emit"/>, so a recording holds exactly what the engine was fed.
/// </summary>
public sealed class InputDriver : IDisposable
{
    readonly InputScriptPlayer? _player;
    readonly InputRecorder? _recorder;
    readonly KeyboardKey[] _keyMap = new KeyboardKey[(int)Key.Count];
    readonly Dictionary<int, Key> _fromRaylib = [];
    readonly bool[] _keys = new bool[(int)Key.Count];
    readonly bool[] _mouse = new bool[(int)EMouseButton.Count];
    readonly bool[] _pad = new bool[(int)EGamepadButton.Count];
    readonly float[] _axes = new float[(int)EGamepadAxis.Count];
    Vector2 _mousePos = new(float.NaN);
    InputState? _state;

    static readonly RGamepadButton[] PadMap =
    [
        RGamepadButton.RightFaceDown, RGamepadButton.RightFaceRight, RGamepadButton.RightFaceLeft, RGamepadButton.RightFaceUp,
        RGamepadButton.LeftTrigger1, RGamepadButton.RightTrigger1, RGamepadButton.LeftTrigger2, RGamepadButton.RightTrigger2,
        RGamepadButton.MiddleLeft, RGamepadButton.MiddleRight, RGamepadButton.LeftThumb, RGamepadButton.RightThumb,
        RGamepadButton.LeftFaceUp, RGamepadButton.LeftFaceDown, RGamepadButton.LeftFaceLeft, RGamepadButton.LeftFaceRight,
    ];

    public InputDriver(InputScriptPlayer? player = null, InputRecorder? recorder = null)
    {
        _player = player;
        _recorder = player == null ? recorder : null;
        for (int i = 1; i < (int)Key.Count; i++)
        {
            var k = (Key)i;
            string name = k switch
            {
                >= Key.Digit0 and <= Key.Digit9 => ((KeyboardKey)((int)KeyboardKey.Zero + (k - Key.Digit0))).ToString(),
                Key.Equals => nameof(KeyboardKey.Equal),
                _ => k.ToString(),
            };
            _keyMap[i] = Enum.TryParse<KeyboardKey>(name, out var rk) ? rk : KeyboardKey.Null;
            if (_keyMap[i] != KeyboardKey.Null) _fromRaylib[(int)_keyMap[i]] = k;
        }
    }

    /// <summary>True while a script plays or a recording runs: frames must then last exactly 1/60 s.</summary>
    public bool FixedFrameTime => _player != null || _recorder != null;

    public bool IsPlayingScript => _player != null;
    public bool IsRecording => _recorder != null;

    /// <summary>The played script has no more events (or passed its end marker).</summary>
    public bool ScriptFinished => _player?.IsFinished ?? false;

    /// <summary>The next frame fed is the played script's last one: the run can end after it.</summary>
    public bool ScriptAtLastFrame => _player?.AtLastFrame ?? false;

    /// <summary>Feeds this frame's input; call once before each engine frame.</summary>
    public void FeedFrame(InputState state, int screenHeight)
    {
        if (_player != null)
        {
            _player.FeedFrame(state);
            return;
        }
        _state = state;
        PollLive(screenHeight);
        _recorder?.NextFrame();
    }

    /// <summary>Lets go of every held key and button (the window lost focus), through the recording too.</summary>
    public void ReleaseAll(InputState state)
    {
        if (_player != null) return;
        _state = state;
        for (int i = 1; i < _keys.Length; i++) if (_keys[i]) { _keys[i] = false; Emit(InputEvent.KeyUp((Key)i)); }
        for (int i = 0; i < _mouse.Length; i++) if (_mouse[i]) { _mouse[i] = false; Emit(InputEvent.MouseUp((EMouseButton)i)); }
        for (int i = 0; i < _pad.Length; i++) if (_pad[i]) { _pad[i] = false; Emit(InputEvent.PadUp((EGamepadButton)i)); }
    }

    void PollLive(int screenHeight)
    {
        // A key pressed and let go between two polls never shows as down; Raylib's queue of
        // presses still has it, so it becomes a tap (down and up before the same frame).
        for (int rk = Raylib.GetKeyPressed(); rk != 0; rk = Raylib.GetKeyPressed())
        {
            if (!_fromRaylib.TryGetValue(rk, out var k) || _keys[(int)k] || Raylib.IsKeyDown((KeyboardKey)rk)) continue;
            Emit(InputEvent.KeyDown(k));
            Emit(InputEvent.KeyUp(k));
        }
        for (int i = 1; i < _keys.Length; i++)
        {
            var rk = _keyMap[i];
            if (rk == KeyboardKey.Null) continue;
            bool down = Raylib.IsKeyDown(rk);
            if (down == _keys[i]) continue;
            _keys[i] = down;
            Emit(down ? InputEvent.KeyDown((Key)i) : InputEvent.KeyUp((Key)i));
        }

        var mp = Raylib.GetMousePosition();
        var pos = new Vector2(mp.X, screenHeight - mp.Y);
        if (pos != _mousePos && float.IsFinite(pos.X) && float.IsFinite(pos.Y))
        {
            _mousePos = pos;
            Emit(InputEvent.MouseMove(pos));
        }
        for (int i = 0; i < _mouse.Length; i++)
        {
            bool down = Raylib.IsMouseButtonDown((RMouseButton)i);
            if (down == _mouse[i]) continue;
            _mouse[i] = down;
            Emit(down ? InputEvent.MouseDown((EMouseButton)i) : InputEvent.MouseUp((EMouseButton)i));
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f && float.IsFinite(wheel)) Emit(InputEvent.Wheel(wheel));

        bool pad = Raylib.IsGamepadAvailable(0);
        if (_state != null) _state.GamepadConnected = pad;
        if (!pad) return;
        for (int i = 0; i < _pad.Length; i++)
        {
            bool down = Raylib.IsGamepadButtonDown(0, PadMap[i]);
            if (down == _pad[i]) continue;
            _pad[i] = down;
            Emit(down ? InputEvent.PadDown((EGamepadButton)i) : InputEvent.PadUp((EGamepadButton)i));
        }
        for (int i = 0; i < _axes.Length; i++)
        {
            float v = Raylib.GetGamepadAxisMovement(0, (RGamepadAxis)i);
            // Triggers rest at -1 in Raylib; the engine reads them 0 (released) to 1.
            if (i >= (int)EGamepadAxis.LeftTrigger) v = (v + 1f) * 0.5f;
            // Quantised, so a recording does not fill with sensor noise and replays the same values.
            v = MathF.Round(Math.Clamp(v, -1f, 1f) * 1000f) / 1000f;
            if (v == _axes[i]) continue;
            _axes[i] = v;
            Emit(InputEvent.PadAxis((EGamepadAxis)i, v));
        }
    }

    void Emit(in InputEvent e)
    {
        if (_state != null) e.ApplyTo(_state);
        _recorder?.Record(e);
    }

    public void Dispose() => _recorder?.Dispose();

    /// <summary>
    /// Makes the driver the command line asks for: a (loaded) script to play, a recording to
    /// write, or plain live input.
    /// </summary>
    public static InputDriver Create(InputScript? script, string? recordPath, int seed, string? scene = null)
    {
        if (script != null)
        {
            Log.Info($"Playing an input script: {script.Events.Count} events over {script.LastFrame + 1} frames" +
                     (script.Errors.Count > 0 ? $", {script.Errors.Count} bad lines skipped" : ""));
            return new InputDriver(new InputScriptPlayer(script));
        }
        if (recordPath != null) return new InputDriver(null, InputRecorder.Create(recordPath, seed, scene));
        return new InputDriver();
    }
}
