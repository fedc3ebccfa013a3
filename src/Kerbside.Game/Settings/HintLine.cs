using System.Numerics;
using System.Text;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Settings;

/// <summary>
/// A line of control hints along the bottom of the screen ("WASD move   L-Shift run   ..."), naming
/// the keys bound now. Its items are laid out in rows that fit the canvas, breaking only between
/// items, so a large HUD scale, larger hints or long key names move whole items onto a second row
/// and never split one. The strip behind the text (the object this sits on, when it is not the
/// text itself) is sized to the rows.
/// </summary>
public sealed class HintLine : Component
{
    /// <summary>What stands between two items of a template.</summary>
    public const string ItemGap = "   ";
    const float CharWidth = Scenes.City.UiKit.SafeCharWidth;
    // The strip is sized nearer the font's real average, so it does not trail far past the text.
    const float StripCharWidth = Scenes.City.UiKit.CharWidth;
    const float LineHeight = 1.2f;

    // Set when bound.
    public string template = "";
    public UIText? text;
    /// <summary>Space kept clear at either end of the screen, in canvas units.</summary>
    public float margin = 8f;
    /// <summary>Strip around the text, in canvas units (0 without a strip).</summary>
    public Vector2 padding = new(10f, 1f);

    // Found once.
    [NoCopy] Canvas? _canvas;
    [NoCopy] UIRect? _strip, _textRect;
    [NoCopy] float _baseSize;

    // What the last layout was made for.
    [NoCopy] int _version = -1, _screenW, _screenH;
    [NoCopy] float _scale, _available;
    [NoCopy] string _template = "";

    /// <summary>The rows as shown.</summary>
    public IReadOnlyList<string> Rows { get; private set; } = [];

    protected override void OnCreated() => Find();

    void Find()
    {
        if (_textRect != null || text == null) return;
        _canvas = GetComponentInParent<Canvas>(includeInactive: true);
        _textRect = text.GetComponent<UIRect>();
        _strip = text.SceneObject == SceneObject ? null : GetComponent<UIRect>();
        _baseSize = text.fontSize;
        text.wrap = false;
    }

    protected override void OnLateStep() => Layout();

    /// <summary>Lays the line out again when the bindings, the hint size, the window or the HUD scale changed.</summary>
    public void Layout()
    {
        Find();
        if (text == null || _textRect == null) return;
        var settings = SettingsService.Instance;
        int version = settings?.Version ?? 0;
        // The canvas's own scale, not the setting: a canvas may grow less than the setting asks.
        float scale = _canvas?.scaleFactor ?? 1f;
        if (version == _version && Screen.width == _screenW && Screen.height == _screenH && scale == _scale && ReferenceEquals(template, _template)) return;
        _version = version;
        _screenW = Screen.width;
        _screenH = Screen.height;
        _scale = scale;
        _template = template;

        float size = _baseSize * (settings?.Current.HintScale ?? 1f);
        float canvasWidth = scale > 0f ? Screen.width / scale : Screen.width;
        float x = (_strip ?? _textRect).anchoredPosition.X;
        _available = MathF.Max(size, canvasWidth - 2f * MathF.Max(x, margin) - 2f * padding.X);
        var filled = BoundKeyText.Fill(template, settings?.Current.Bindings ?? new ActionBindings());
        Rows = Pack(filled, _available, size);

        float widest = 0f;
        foreach (var r in Rows) widest = MathF.Max(widest, r.Length * StripCharWidth * size);
        float height = size * (1f + (Rows.Count - 1) * LineHeight) + 6f;
        text.text = string.Join('\n', Rows);
        text.fontSize = size;
        _textRect.sizeDelta = new Vector2(widest + 2f, height);
        if (_strip != null) _strip.sizeDelta = new Vector2(widest + 2f * padding.X + 4f, height + 2f * padding.Y);
    }

    /// <summary>The width a row of text is taken to have at a font size.</summary>
    public static float Width(string row, float fontSize) => row.Length * CharWidth * fontSize;

    /// <summary>
    /// The items of a filled hint line (separated by <see cref="ItemGap"/>) in rows no wider than
    /// <paramref name="width"/>; an item wider than that stands alone on its row.
    /// </summary>
    public static List<string> Pack(string line, float width, float fontSize)
    {
        var rows = new List<string>();
        var row = new StringBuilder();
        foreach (var raw in line.Split(ItemGap, StringSplitOptions.RemoveEmptyEntries))
        {
            var item = raw.Trim();
            if (item.Length == 0) continue;
            if (row.Length > 0 && (row.Length + ItemGap.Length + item.Length) * CharWidth * fontSize > width)
            {
                rows.Add(row.ToString());
                row.Clear();
            }
            if (row.Length > 0) row.Append(ItemGap);
            row.Append(item);
        }
        if (row.Length > 0 || rows.Count == 0) rows.Add(row.ToString());
        return rows;
    }
}
