using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// Keeps the HUD's top-centre stack (the objective line, the progress and countdown bars, the
/// guide arrow) clear of the top-left column (coins, advert button, status) and the top-right one
/// (mini-map, stars, legend), and the start button clear of the hint strips, at any window size
/// and HUD scale. Where they fit as built nothing moves; where the columns close in, an element
/// narrows (the objective wraps onto more lines), slides into the gap, or, when the gap is too
/// narrow to read, drops below the left column. Everything here is in canvas units, y down from the top.
/// </summary>
public sealed class HudFit : Component
{
    /// <summary>Narrower than this, an element drops below the left column instead.</summary>
    public const float MinWidth = 240f;
    /// <summary>Room kept at the bottom for the hint strips (three rows of larger hints).</summary>
    const float HintRoom = 90f;
    const float Pad = 8f, CharWidth = UiKit.SafeCharWidth, LineHeight = 1.2f, BuiltHeight = 720f;

    sealed class Item
    {
        public required UIRect Rect;
        public required float Width, Height, Top;
        /// <summary>Space the element's own label takes above its rect (the countdown's).</summary>
        public float Above;
        /// <summary>Children that span the element, with how much narrower than it each is.</summary>
        public (UIRect Rect, float Less)[] Spans = [];
        public UIText? Text;
    }

    // Set by Build.
    Canvas _canvas = null!;
    UIRect[] _left = [], _right = [], _hints = [];
    // Left-column lines shown only now and then (the save warning): kept clear of, but they do not limit the HUD's growth.
    int _leftForNeeds;
    Item[] _stack = [];
    UIRect? _button;
    float _buttonBottom;
    // Controls along the bottom edge (the touch stick and buttons): raised together over the hints.
    (UIRect Rect, float Y)[] _raised = [];
    float _raisedBottom;
    ScreenCornerViewport? _miniMapView;
    /// <summary>The canvas units the corners and a readable stack need, at the least.</summary>
    Vector2 _needs;

    // What the last layout was made for.
    [NoCopy] int _screenW, _screenH;
    [NoCopy] float _hudScale;
    [NoCopy] string? _text;

    /// <summary>The objective's text lines in the last layout.</summary>
    public int ObjectiveLines { get; private set; } = 1;

    /// <summary>
    /// Fits the HUD on <paramref name="canvas"/>: its top-left and top-right columns and its
    /// top-centre stack by the names of the elements under the canvas (missing names are skipped).
    /// </summary>
    public static HudFit Build(Canvas canvas, string[] left, string[] right, string[] stack, string? objectiveText, string? button, string[] hints,
        string? raisedGroup = null, string[]? occasional = null)
    {
        var root = canvas.Transform;
        UIRect? Find(string n) => root.Find(n)?.SceneObject.GetComponent<UIRect>();
        UIRect[] All(string[] names) => [.. names.Select(Find).OfType<UIRect>()];
        var fit = canvas.SceneObject.AddComponent<HudFit>();
        fit._canvas = canvas;
        fit._left = All(left);
        fit._leftForNeeds = fit._left.Length;
        fit._left = [.. fit._left, .. All(occasional ?? [])];
        fit._right = All(right);
        fit._hints = All(hints);
        var items = new List<Item>();
        foreach (var name in stack)
        {
            if (Find(name) is not { } r) continue;
            var item = new Item { Rect = r, Width = r.sizeDelta.X, Height = r.sizeDelta.Y, Top = -r.anchoredPosition.Y };
            var spans = new List<(UIRect, float)>();
            for (int c = 0; c < r.Transform.ChildCount; c++)
            {
                var child = r.Transform.GetChild(c);
                if (child.SceneObject.GetComponent<UIRect>() is not { } cr) continue;
                // A label over the element (anchored to its top, above it) adds to its height.
                if (cr.anchorMin.Y >= 1f && cr.anchoredPosition.Y > 0f) item.Above = MathF.Max(item.Above, cr.anchoredPosition.Y);
                if (cr.anchorMin == cr.anchorMax && cr.sizeDelta.X >= item.Width - 12f) spans.Add((cr, item.Width - cr.sizeDelta.X));
                if (objectiveText != null && child.SceneObject.Name == objectiveText) item.Text = child.SceneObject.GetComponent<UIText>();
            }
            item.Spans = [.. spans];
            items.Add(item);
        }
        fit._stack = [.. items];
        fit._button = button != null ? Find(button) : null;
        fit._buttonBottom = fit._button?.anchoredPosition.Y ?? 0f;
        if (raisedGroup != null && root.Find(raisedGroup) is { } group)
        {
            var raised = new List<(UIRect, float)>();
            for (int c = 0; c < group.ChildCount; c++)
            {
                var child = group.GetChild(c).SceneObject;
                if (Array.IndexOf(hints, child.Name) >= 0 || child.GetComponent<UIRect>() is not { } r || r.anchorMax.Y > 0f) continue;
                raised.Add((r, r.anchoredPosition.Y));
            }
            fit._raised = [.. raised];
            fit._raisedBottom = raised.Count > 0 ? raised.Min(x => x.Item2) : 0f;
        }
        fit._miniMapView = SceneObject.FindFirst<ScreenCornerViewport>();
        if (fit._miniMapView != null) fit._miniMapView.canvas = canvas;
        fit._needs = fit.Needs();
        fit.Layout();
        return fit;
    }

    protected override void OnLateStep() => Layout();

    /// <summary>Places the stack again when the window, the HUD scale, the objective's words or the hints' height changed.</summary>
    public void Layout()
    {
        // The hint strips grow with the window and the settings on their own schedule: cheap to follow.
        float hintTop = HintTop();
        if (_button != null)
            _button.anchoredPosition = new Vector2(_button.anchoredPosition.X, MathF.Max(_buttonBottom, hintTop + Pad));
        float lift = MathF.Max(0f, hintTop + Pad - _raisedBottom);
        foreach (var (r, y) in _raised) r.anchoredPosition = new Vector2(r.anchoredPosition.X, y + lift);

        string? text = null;
        foreach (var it in _stack) if (it.Text != null) text = it.Text.text;
        if (Screen.width == _screenW && Screen.height == _screenH && Canvas.hudScale == _hudScale && ReferenceEquals(text, _text)) return;
        _screenW = Screen.width;
        _screenH = Screen.height;
        _hudScale = Canvas.hudScale;
        _text = text;

        if (Screen.width <= 0 || Screen.height <= 0) return;
        // The HUD grows with the player's scale only as far as the window has room for it: past
        // that the corners would meet.
        _canvas.FitTo(_needs, BuiltHeight);
        float k = _canvas.scaleFactor;
        float w = Screen.width / k;

        float lastBottom = 0f, lastBuiltBottom = 0f;
        bool first = true;
        foreach (var it in _stack)
        {
            // Keep the gaps as built between one element and the next.
            float top = first ? it.Top - it.Above : lastBottom + (it.Top - it.Above - lastBuiltBottom);
            lastBuiltBottom = it.Top + it.Height;
            first = false;
            float width = it.Width, height = it.Height, left = 0f, right = w;
            for (int tries = 0; tries < 8; tries++)
            {
                (left, right, float below) = Room(w, top, top + it.Above + height);
                width = MathF.Min(it.Width, right - left - 2f * Pad);
                if (width < MathF.Min(MinWidth, it.Width) && below > top)
                {
                    top = below + Pad;
                    continue;
                }
                width = MathF.Max(width, MathF.Min(MinWidth, it.Width));
                float h = it.Text != null ? TextHeight(it, width) : it.Height;
                if (h == height) break;
                height = h;
            }
            float centre = w * 0.5f;
            if (centre - width * 0.5f < left + Pad || centre + width * 0.5f > right - Pad) centre = (left + right) * 0.5f;
            it.Rect.anchoredPosition = new Vector2(centre - w * 0.5f, -(top + it.Above));
            it.Rect.sizeDelta = new Vector2(width, height);
            foreach (var (r, less) in it.Spans) r.sizeDelta = new Vector2(width - less, it.Text != null && r.SceneObject.GetComponent<UIText>() == it.Text ? height - 4f : r.sizeDelta.Y);
            if (it.Text != null) it.Text.wrap = width < it.Width;
            lastBottom = top + it.Above + height;
        }
    }

    Vector2 Needs()
    {
        float left = 0f, right = 0f, bottom = 0f;
        for (int i = 0; i < _leftForNeeds; i++)
        {
            var r = _left[i];
            left = MathF.Max(left, r.anchoredPosition.X + (1f - r.pivot.X) * r.sizeDelta.X);
        }
        foreach (var r in _right)
        {
            right = MathF.Max(right, -(r.anchoredPosition.X - r.pivot.X * r.sizeDelta.X));
            bottom = MathF.Max(bottom, -(r.anchoredPosition.Y - r.pivot.Y * r.sizeDelta.Y));
        }
        // The bottom controls, lifted over the tallest hints, stay under the corner columns.
        float raised = 0f;
        foreach (var (r, y) in _raised) raised = MathF.Max(raised, y + (1f - r.pivot.Y) * r.sizeDelta.Y);
        if (_raised.Length > 0) raised += HintRoom - _raisedBottom + Pad;
        return new Vector2(left + MinWidth + right + 4f * Pad, MathF.Max(bottom + MathF.Max(HintRoom, raised), 1f));
    }

    /// <summary>The free span across the screen at a band of heights, and the lowest bottom of a left element in the way.</summary>
    (float Left, float Right, float Below) Room(float w, float top, float bottom)
    {
        float left = 0f, right = w, below = 0f;
        foreach (var r in _left)
        {
            var (l, t, rw, rh) = Box(r, w);
            if (t >= bottom || t + rh <= top) continue;
            left = MathF.Max(left, l + rw);
            below = MathF.Max(below, t + rh);
        }
        foreach (var r in _right)
        {
            var (l, t, _, rh) = Box(r, w);
            if (t >= bottom || t + rh <= top) continue;
            right = MathF.Min(right, l);
        }
        return (left, right, below);
    }

    /// <summary>A top-anchored element's left edge and top, measured from the canvas's top-left.</summary>
    static (float Left, float Top, float Width, float Height) Box(UIRect r, float w)
    {
        var s = r.sizeDelta;
        float left = r.anchorMin.X * w + r.anchoredPosition.X - r.pivot.X * s.X;
        float top = -(r.anchoredPosition.Y + (1f - r.pivot.Y) * s.Y);
        return (left, top, s.X, s.Y);
    }

    float HintTop()
    {
        float top = 0f;
        foreach (var h in _hints)
            if (h.SceneObject.ActiveInHierarchy) top = MathF.Max(top, h.anchoredPosition.Y + h.sizeDelta.Y);
        return top;
    }

    static float TextHeight(Item it, float width)
    {
        var t = it.Text!;
        int lines = Lines(t.text, width - 10f, t.fontSize);
        return lines <= 1 ? it.Height : t.fontSize * (1f + (lines - 1) * LineHeight) + (it.Height - t.fontSize);
    }

    /// <summary>How many lines a sentence takes at a width, broken between words.</summary>
    public static int Lines(string text, float width, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 1;
        float perChar = CharWidth * fontSize;
        int lines = 1, run = 0;
        foreach (var word in text.Split(' '))
        {
            int add = run == 0 ? word.Length : run + 1 + word.Length;
            if (run > 0 && add * perChar > width)
            {
                lines++;
                run = word.Length;
            }
            else run = add;
        }
        return lines;
    }
}
