using System.Text;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Settings;

/// <summary>
/// Keeps a control hint true to the player's bindings: <see cref="template"/> names actions in
/// braces ("{InOutCar} get in") and the text shows the keys bound now. With
/// <see cref="isHint"/> set, the larger-hints setting grows the text.
/// </summary>
public sealed class BoundKeyText : Component
{
    public string template = "";
    public bool isHint = true;

    UIText? _text;
    float _baseSize;
    int _version = -1;
    string _template = "";

    protected override void OnCreated()
    {
        _text = GetComponent<UIText>();
        _baseSize = _text?.fontSize ?? 16f;
    }

    protected override void OnLateStep()
    {
        var s = SettingsService.Instance;
        if (_text == null || s == null) return;
        if (s.Version == _version && ReferenceEquals(_template, template)) return;
        _version = s.Version;
        _template = template;
        _text.text = Fill(template, s.Current.Bindings);
        if (isHint) _text.fontSize = _baseSize * s.Current.HintScale;
        // A long key name ("L-Shift", "Pad:North") must not push a button's caption past its edges.
        else if (_text.Transform.Parent?.SceneObject.GetComponent<UIButton>() != null && _text.Transform.Parent.SceneObject.GetComponent<UIRect>() is { } button)
            Scenes.City.UiKit.FitFont(_text, button.sizeDelta.X, _baseSize);
    }

    /// <summary>
    /// Makes the text on <paramref name="obj"/> (or the first one under it, as on a button) follow
    /// <paramref name="template"/>, filled at once so no frame shows the fixed text.
    /// </summary>
    public static BoundKeyText? Bind(SceneObject obj, string template, bool isHint = true)
    {
        var text = obj.GetComponent<UIText>() ?? obj.GetComponentInChildren<UIText>(includeInactive: true);
        if (text == null) return null;
        var bound = text.SceneObject.AddComponent<BoundKeyText>();
        bound.template = template;
        bound.isHint = isHint;
        text.text = Fill(template, SettingsService.Instance?.Current.Bindings ?? new ActionBindings());
        bound.OnLateStep();
        return bound;
    }

    /// <summary>
    /// A hint line along the bottom of the screen on <paramref name="hint"/> (its text, or the strip
    /// that holds it): names the bound keys and keeps to the screen's width (see <see cref="HintLine"/>).
    /// </summary>
    public static HintLine? BindLine(SceneObject hint, string template)
    {
        var text = hint.GetComponent<UIText>() ?? hint.GetComponentInChildren<UIText>(includeInactive: true);
        if (text == null) return null;
        var line = hint.AddComponent<HintLine>();
        line.template = template;
        line.text = text;
        if (text.SceneObject == hint) line.padding = System.Numerics.Vector2.Zero;
        line.Layout();
        return line;
    }

    /// <summary>The template with each {ActionId} replaced by that action's key as a hint reads it.</summary>
    public static string Fill(string template, ActionBindings bindings)
    {
        var sb = new StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            if (open < 0) { sb.Append(template, i, template.Length - i); break; }
            int close = template.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(template, i, template.Length - i); break; }
            sb.Append(template, i, open - i);
            var id = template.Substring(open + 1, close - open - 1);
            sb.Append(GameAction.Find(id) != null ? bindings.HintLabel(id) : template.Substring(open, close - open + 1));
            i = close + 1;
        }
        return sb.ToString();
    }
}
