using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Services;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Kits.OnScreenInput;

/// <summary>The names of the game's buttons and axes.</summary>
public static class InputNames
{
    public const string StartWorking = "StartWorking";
    public const string InOutCar = "InOutCar";
    public const string Zoom = "Zoom";
    public const string Fire = "Fire";
    public const string Jump = "Jump";
    public const string Crouch = "Crouch";
    public const string Reload = "Reload";
    public const string Cover = "Cover";
    public const string Run = "Run";
    public const string NextWeapon = "NextWeapon";
    public const string Holster = "Holster";
    public const string AutoAim = "AutoAim";

    public const string LookX = "CnMouse X";
    public const string LookY = "CnMouse Y";
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    public const string Handbrake = "Handbrake";
    public const string CameraView = "CameraView";
    public const string Pause = "Pause";
}

/// <summary>
/// Every named button and axis of one engine run, with the default bindings. Lives in the
/// persistent scene, so on-screen controls of any scene feed the same buttons. Reading any
/// button or axis latches all of them once per frame.
/// </summary>
public sealed class InputMap
{
    readonly Dictionary<string, VirtualButton> _buttons = new(StringComparer.Ordinal);
    readonly Dictionary<string, VirtualAxis> _axes = new(StringComparer.Ordinal);
    readonly List<VirtualButton> _buttonList = [];
    readonly List<VirtualAxis> _axisList = [];
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    long _latchedFrame = -1;
    bool _pointerKnown;
    long _pointerHeldFrame = -10;
    Runtime? _runtime;

    public InputMap() => AddDefaults();

    public IReadOnlyList<VirtualButton> Buttons => _buttonList;
    public IReadOnlyList<VirtualAxis> Axes => _axisList;

    /// <summary>The button of that name, made (unbound) when it does not exist yet.</summary>
    public VirtualButton Button(string name)
    {
        if (_buttons.TryGetValue(name, out var b)) return b;
        b = new VirtualButton(name);
        _buttons[name] = b;
        _buttonList.Add(b);
        return b;
    }

    public VirtualAxis Axis(string name)
    {
        if (_axes.TryGetValue(name, out var a)) return a;
        a = new VirtualAxis(name);
        _axes[name] = a;
        _axisList.Add(a);
        return a;
    }

    /// <summary>
    /// An on-screen stick held with the mouse keeps the pointer to itself until it is let go,
    /// wherever the pointer strays: the left button that drags it must not fire meanwhile.
    /// A stick says so in every frame it is held, so a stick that goes away cannot leave it held.
    /// </summary>
    internal void HoldPointer() => _pointerHeldFrame = (_runtime ?? Runtime.Current)?.Clock.FrameCount ?? -10;

    public bool HasButton(string name) => _buttons.ContainsKey(name);
    public bool HasAxis(string name) => _axes.ContainsKey(name);

    /// <summary>
    /// While set (a full-screen advert shows), every button reads as up and every axis as 0;
    /// the latching goes on, so nothing held meanwhile counts as a fresh press afterwards.
    /// </summary>
    public bool Suspended { get; set; }

    public bool GetButton(string name) => Read(name) is { } b && !Suspended && b.IsHeld;
    public bool GetButtonDown(string name) => Read(name) is { } b && !Suspended && b.WasPressed;
    public bool GetButtonUp(string name) => Read(name) is { } b && !Suspended && b.WasReleased;

    public float GetAxis(string name)
    {
        LatchIfDue();
        if (_axes.TryGetValue(name, out var a)) return Suspended ? 0f : a.Value;
        WarnUnknown("axis", name);
        return 0f;
    }

    VirtualButton? Read(string name)
    {
        LatchIfDue();
        if (_buttons.TryGetValue(name, out var b)) return b;
        WarnUnknown("button", name);
        return null;
    }

    void WarnUnknown(string kind, string name)
    {
        if (_warned.Add(kind + ":" + name)) Log.Warning($"On-screen input: no {kind} named '{name}'");
    }

    /// <summary>Brings every button and axis up to this frame's input (once per frame).</summary>
    public void LatchIfDue()
    {
        var rt = _runtime ?? Runtime.Current;
        if (rt == null) return;
        long frame = rt.Clock.FrameCount;
        if (frame == _latchedFrame) return;
        _latchedFrame = frame;
        var input = rt.Input;
        bool overUI = UISystem.IsPointerOverUI || frame - _pointerHeldFrame <= 1;
        // The first pointer position a window reports arrives as a jump from (0, 0): not a movement.
        var delta = input.MouseDelta;
        bool firstReport = !_pointerKnown && delta != Vector2.Zero && input.MousePosition - delta == Vector2.Zero;
        if (input.MousePosition != Vector2.Zero) _pointerKnown = true;
        for (int i = 0; i < _buttonList.Count; i++) _buttonList[i].Latch(input, overUI);
        for (int i = 0; i < _axisList.Count; i++) _axisList[i].Latch(input, firstReport);
    }

    internal void Bind(Runtime runtime) => _runtime = runtime;

    void AddDefaults()
    {
        Button(InputNames.StartWorking).Bind(Key.Enter).Bind(GamepadButton.Start);
        Button(InputNames.InOutCar).Bind(Key.E).Bind(GamepadButton.North);
        Button(InputNames.Zoom).Bind(MouseButton.Right).Bind(GamepadButton.LeftTrigger);
        Button(InputNames.Fire).Bind(MouseButton.Left).Bind(GamepadButton.RightTrigger);
        Button(InputNames.Jump).Bind(Key.Space).Bind(GamepadButton.South);
        Button(InputNames.Crouch).Bind(Key.C).Bind(GamepadButton.East);
        Button(InputNames.Reload).Bind(Key.R).Bind(GamepadButton.West);
        Button(InputNames.Cover).Bind(Key.Q).Bind(GamepadButton.LeftShoulder);
        Button(InputNames.Run).Bind(Key.LeftShift).Bind(GamepadButton.LeftStick);
        Button(InputNames.NextWeapon).Bind(Key.Tab).Bind(GamepadButton.RightShoulder);
        Button(InputNames.Holster).Bind(Key.Digit0);
        Button(InputNames.AutoAim).Bind(Key.T);
        Button(InputNames.Handbrake).Bind(Key.Space).Bind(GamepadButton.East);
        Button(InputNames.CameraView).Bind(Key.C).Bind(GamepadButton.RightStick);
        Button(InputNames.Pause).Bind(Key.Escape).Bind(Key.P).Bind(GamepadButton.Start);

        var h = Axis(InputNames.Horizontal).BindKeys(Key.D, Key.A).BindKeys(Key.Right, Key.Left);
        h.Gamepad = GamepadAxis.LeftX;
        // Stick forward reads as positive, like W.
        var v = Axis(InputNames.Vertical).BindKeys(Key.W, Key.S).BindKeys(Key.Up, Key.Down);
        v.Gamepad = GamepadAxis.LeftY;
        v.GamepadScale = -1f;

        var lx = Axis(InputNames.LookX);
        lx.Mouse = MouseAxis.X;
        lx.Gamepad = GamepadAxis.RightX;
        lx.GamepadScale = 2.5f;
        lx.Clamp = false;
        var ly = Axis(InputNames.LookY);
        ly.Mouse = MouseAxis.Y;
        ly.Gamepad = GamepadAxis.RightY;
        ly.GamepadScale = -2.5f;
        ly.Clamp = false;
    }
}

/// <summary>The running engine's named buttons and axes.</summary>
public static class VirtualInput
{
    /// <summary>The map of the running engine (made with the default bindings on first use).</summary>
    public static InputMap Map
    {
        get
        {
            var rt = Runtime.Require();
            var map = rt.Scenes.Persistent.FindSystem<InputMap>();
            if (map != null) return map;
            map = rt.Scenes.Persistent.GetSystem<InputMap>();
            map.Bind(rt);
            return map;
        }
    }

    /// <summary>Held now.</summary>
    public static bool GetButton(string name) => Map.GetButton(name);
    /// <summary>Pressed in this frame.</summary>
    public static bool GetButtonDown(string name) => Map.GetButtonDown(name);
    public static bool GetButtonUp(string name) => Map.GetButtonUp(name);
    public static float GetAxis(string name) => Map.GetAxis(name);
}
