using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Kits.OnScreenInput;

/// <summary>
/// An on-screen control that feeds a named button. With a <see cref="UIButton"/> on the same
/// object, each click of that button taps the named button (one press: "InOutCar",
/// "StartWorking"); without one, the named button is held while the pointer is held down on the
/// control's rect ("Fire", "Zoom").
/// </summary>
public sealed class OnScreenButton : Component
{
    public string ButtonName
    {
        get => _buttonName;
        set
        {
            if (value == _buttonName) return;
            // Usually named just after being added, when it has already taken its old name's keys.
            bool gated = _gated != null, shown = _gateShown;
            if (gated) Ungate();
            _buttonName = value;
            if (gated) Gate(shown);
        }
    }
    string _buttonName = InputNames.Fire;
    /// <summary>
    /// A clickable button owns its name's keys: they work only while it is shown. Off for a
    /// button whose keys must work with it hidden.
    /// </summary>
    public bool KeysOnlyWhileShown
    {
        get => _keysOnlyWhileShown;
        set
        {
            if (value == _keysOnlyWhileShown) return;
            _keysOnlyWhileShown = value;
            if (!value) Ungate();
            else if (_bound != null && _gated == null) Gate(ActiveInHierarchyAndEnabled);
        }
    }
    bool _keysOnlyWhileShown = true;

    bool ActiveInHierarchyAndEnabled => SceneObject.ActiveInHierarchy && Enabled;

    [NoCopy] UIButton? _bound;
    [NoCopy] bool _holding;
    [NoCopy] Action? _tap;
    [NoCopy] VirtualButton? _gated;
    [NoCopy] bool _gateShown;

    protected override void OnActivated()
    {
        _bound = GetComponent<UIButton>();
        if (_bound != null && KeysOnlyWhileShown && _gated == null) Gate(false);
        if (_gated != null && !_gateShown)
        {
            _gateShown = true;
            _gated.GateShown(true);
        }
        if (_bound != null)
        {
            _tap ??= () => VirtualInput.Map.Button(ButtonName).Tap();
            if (!_bound.onClick.Contains(_tap)) _bound.AddListener(_tap);
        }
    }

    protected override void OnDeactivated()
    {
        if (_bound != null && _tap != null) _bound.onClick.Remove(_tap);
        StopHolding();
        if (_gated != null && _gateShown)
        {
            _gateShown = false;
            _gated.GateShown(false);
        }
    }

    protected override void OnDestroyed() => Ungate();

    void Gate(bool shown)
    {
        _gated = VirtualInput.Map.Button(_buttonName);
        _gated.AddGate();
        _gateShown = shown;
        if (shown) _gated.GateShown(true);
    }

    void Ungate()
    {
        if (_gated == null) return;
        if (_gateShown) _gated.GateShown(false);
        _gateShown = false;
        _gated.RemoveGate();
        _gated = null;
    }

    protected override void OnStep()
    {
        if (_bound != null) return;
        var rect = GetComponent<UIRect>();
        var input = Runtime.Require().Input;
        UISystem.ProcessEvents();
        if (!_holding)
        {
            if (rect != null && input.GetMouseButtonDown(MouseButton.Left) && rect.ContainsScreenPoint(input.MousePosition))
            {
                _holding = true;
                VirtualInput.Map.Button(ButtonName).Press();
            }
        }
        else if (!input.GetMouseButton(MouseButton.Left)) StopHolding();
    }

    void StopHolding()
    {
        if (!_holding) return;
        _holding = false;
        VirtualInput.Map.Button(ButtonName).Release();
    }
}

public enum PadMode
{
    /// <summary>A stick: the axes read the pointer's offset from the pad's centre, −1…1.</summary>
    Stick,
    /// <summary>A look area: the axes get the pointer's movement while it is dragged.</summary>
    Drag,
}

/// <summary>
/// An on-screen pad that feeds two named axes while the pointer is held down on it: a movement
/// stick ("Horizontal", "Vertical") or a look area ("CnMouse X", "CnMouse Y").
/// </summary>
public sealed class OnScreenPad : Component
{
    public PadMode Mode = PadMode.Stick;
    public string HorizontalAxis = InputNames.Horizontal;
    public string VerticalAxis = InputNames.Vertical;
    /// <summary>Stick: pixels from the centre for a full deflection (half the rect's smaller side when 0).</summary>
    public float Radius;
    /// <summary>Drag: axis units per pixel of movement.</summary>
    public float DragSensitivity = 0.1f;
    /// <summary>Stick: moved to show the deflection.</summary>
    public UIRect? Knob;

    [NoCopy] bool _active;
    [NoCopy] Vector2 _last;

    public bool IsActive => _active;

    protected override void OnDeactivated() => Stop();

    protected override void OnStep()
    {
        var rect = GetComponent<UIRect>();
        var input = Runtime.Require().Input;
        UISystem.ProcessEvents();
        var mouse = input.MousePosition;
        if (!_active)
        {
            if (rect == null || !input.GetMouseButtonDown(MouseButton.Left) || !rect.ContainsScreenPoint(mouse)) return;
            _active = true;
            _last = mouse;
            if (Mode == PadMode.Drag)
            {
                VirtualInput.Map.Axis(HorizontalAxis).BeginDrag();
                VirtualInput.Map.Axis(VerticalAxis).BeginDrag();
            }
        }
        else if (!input.GetMouseButton(MouseButton.Left))
        {
            Stop();
            return;
        }

        var map = VirtualInput.Map;
        map.HoldPointer();
        if (Mode == PadMode.Drag)
        {
            var d = mouse - _last;
            _last = mouse;
            map.Axis(HorizontalAxis).AddDelta(d.X * DragSensitivity);
            map.Axis(VerticalAxis).AddDelta(d.Y * DragSensitivity);
            return;
        }
        if (rect == null) return;
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetScreenCorners(c);
        var center = (c[0] + c[2]) * 0.5f;
        float radius = Radius > 0f ? Radius : MathF.Max(1f, MathF.Min(Vector2.Distance(c[0], c[1]), Vector2.Distance(c[1], c[2])) * 0.5f);
        var v = (mouse - center) / radius;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        map.Axis(HorizontalAxis).SetPadValue(v.X);
        map.Axis(VerticalAxis).SetPadValue(v.Y);
        if (Knob != null) Knob.anchoredPosition = v * radius / MathF.Max(1e-3f, GetComponentInParent<Canvas>()?.scaleFactor ?? 1f);
    }

    void Stop()
    {
        if (!_active) return;
        _active = false;
        if (Runtime.Current == null) return;
        if (Mode == PadMode.Drag)
        {
            VirtualInput.Map.Axis(HorizontalAxis).EndDrag();
            VirtualInput.Map.Axis(VerticalAxis).EndDrag();
        }
        else
        {
            VirtualInput.Map.Axis(HorizontalAxis).ReleasePad();
            VirtualInput.Map.Axis(VerticalAxis).ReleasePad();
            if (Knob != null) Knob.anchoredPosition = Vector2.Zero;
        }
    }
}
