using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.UI;

/// <summary>One graphic to draw: its colour, its rect in its own space and the matrix to screen pixels (y up).</summary>
public readonly record struct UIDrawItem(UIGraphic Graphic, Matrix3x2 ToScreen, Rect Rect, Color Color);

/// <summary>
/// Lays out the live canvases (the active scene's and the survivors') and runs the UI's input:
/// hover, press and click of buttons against the mouse (pixels from the bottom-left), topmost
/// first, and button keys. Events run once a frame, on the first canvas step or the first query,
/// whichever comes first; the back-end asks for the draw list after the frame's steps.
/// </summary>
public static class UISystem
{
    /// <summary>Runs this frame's button events if they have not run yet.</summary>
    public static void ProcessEvents()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        var st = rt.Scenes.Persistent.GetSystem<UIState>();
        long frame = rt.Clock.FrameCount;
        if (st.EventFrame == frame) return;
        st.EventFrame = frame;
        st.Layout(rt);
        st.RunEvents(rt.Input);
    }

    /// <summary>Lays the canvases out now and returns what to draw, back to front. Valid until the next layout.</summary>
    public static ReadOnlySpan<UIDrawItem> BuildDrawList()
    {
        var rt = Runtime.Current;
        if (rt == null) return default;
        var st = rt.Scenes.Persistent.GetSystem<UIState>();
        st.Layout(rt);
        return CollectionsMarshal.AsSpan(st.Draw);
    }

    /// <summary>Whether the mouse was over a UI element that catches it this frame (skip world clicks then).</summary>
    public static bool IsPointerOverUI
    {
        get
        {
            ProcessEvents();
            return Runtime.Current?.Scenes.Persistent.FindSystem<UIState>()?.PointerOver ?? false;
        }
    }

    public static UIButton? HoveredButton => Runtime.Current?.Scenes.Persistent.FindSystem<UIState>()?.Hovered;
}

/// <summary>Per-engine UI state, kept with the survivors' scene so it lasts as long as the engine.</summary>
internal sealed class UIState
{
    struct Hit
    {
        public Matrix3x2 ToScreen;
        public Rect Rect;
        public UIButton? Button;
    }

    public readonly List<UIDrawItem> Draw = [];
    readonly List<Hit> _hits = [];
    readonly List<UIButton> _buttons = [];
    readonly List<Canvas> _canvases = [];
    readonly List<UIGraphic> _graphics = [];
    public long EventFrame = -1;
    public UIButton? Hovered;
    UIButton? _pressed;
    public bool PointerOver;

    public void Layout(Runtime rt)
    {
        Draw.Clear();
        _hits.Clear();
        _buttons.Clear();
        _canvases.Clear();
        var a = rt.Scenes.Active?.FindSystem<CanvasRegistry>();
        var p = rt.Scenes.Persistent.FindSystem<CanvasRegistry>();
        if (a != null) _canvases.AddRange(a.Canvases);
        if (p != null) _canvases.AddRange(p.Canvases);
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].sortingOrder > c.sortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        foreach (var canvas in _canvases) LayoutCanvas(canvas);
    }

    void LayoutCanvas(Canvas canvas)
    {
        float k = MathF.Max(1e-3f, canvas.scaleFactor);
        var m = Matrix3x2.CreateScale(k);
        var r = new Rect(0, 0, Screen.width / k, Screen.height / k);
        canvas.GetComponent<UIRect>()?.SetRootLayout(m, r);
        Visit(canvas.SceneObject, m, r, null, MathUtil.Clamp01(canvas.alpha), true);
    }

    void Visit(SceneObject o, Matrix3x2 m, Rect r, UIButton? button, float alpha, bool isRoot)
    {
        if (!o.ActiveInHierarchy) return;
        if (!isRoot)
        {
            var ui = o.GetComponent<UIRect>();
            if (ui != null) ui.Layout(m, r, out m, out r);
        }
        var own = o.GetComponent<UIButton>();
        if (own != null && own.IsActiveAndEnabled)
        {
            button = own;
            _buttons.Add(own);
        }
        else own = null;

        bool caught = false;
        _graphics.Clear();
        o.GetComponents(_graphics);
        foreach (var g in _graphics)
        {
            if (!g.IsActiveAndEnabled) continue;
            var c = g.color * g.tint;
            c.a *= alpha;
            Draw.Add(new UIDrawItem(g, m, r, c));
            if (g.raycastTarget) { _hits.Add(new Hit { ToScreen = m, Rect = r, Button = button }); caught = true; }
        }
        if (own != null && !caught) _hits.Add(new Hit { ToScreen = m, Rect = r, Button = own });

        var kids = o.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i].SceneObject, m, r, button, alpha, false);
    }

    public void RunEvents(InputState input)
    {
        var mouse = input.MousePosition;
        Hovered = null;
        PointerOver = false;
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (!UIRect.Contains(h.ToScreen, h.Rect, mouse)) continue;
            PointerOver = true;
            if (h.Button is { interactable: true } b) Hovered = b;
            break;
        }

        bool down = input.GetMouseButtonDown(MouseButton.Left);
        bool held = input.GetMouseButton(MouseButton.Left);
        bool up = input.GetMouseButtonUp(MouseButton.Left);
        UIButton? click = null;
        if (down)
        {
            _pressed = Hovered;
            // Pressed and let go between two frames: a click all the same.
            if (!held && Hovered != null) { click = Hovered; _pressed = null; }
        }
        else if (up)
        {
            if (_pressed != null && _pressed == Hovered) click = _pressed;
            _pressed = null;
        }
        if (_pressed != null && !_buttons.Contains(_pressed)) _pressed = null;

        foreach (var b in _buttons)
        {
            var target = b.ResolveTarget();
            if (target != null)
                target.tint = !b.interactable ? b.disabledColor
                    : b == _pressed && b == Hovered ? b.pressedColor
                    : b == Hovered ? b.highlightedColor
                    : b.normalColor;
        }

        click?.Click();
        // Snapshot: a listener may open or close panels, changing which buttons are live.
        int n = _buttons.Count;
        for (int i = 0; i < n && i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.key != Key.None && b != click && input.GetKeyDown(b.key)) b.Click();
        }
    }
}
