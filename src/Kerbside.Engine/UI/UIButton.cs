using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;

namespace Kerbside.Engine.UI;

/// <summary>
/// Clicked with the left mouse button (press and release over it) or with its <see cref="key"/>.
/// Its rect is what the mouse hits; a graphic drawn over it that catches the mouse shields it.
/// Buttons under an inactive panel do nothing. Listeners run in the frame step, before any
/// component reads <see cref="IsPressedThisFrame"/>.
/// </summary>
public sealed class UIButton : Component
{
    public bool interactable = true;
    /// <summary>Clicks the button too; show it on the button (<see cref="keyLabel"/>).</summary>
    public Key key = Key.None;
    public List<Action> onClick = [];
    /// <summary>Shaded by state; the first graphic on this object when not set.</summary>
    public UIGraphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.88f, 0.88f, 0.88f);
    public Color pressedColor = new(0.7f, 0.7f, 0.7f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);

    [NoCopy] internal long ClickFrame = -1;

    public void AddListener(Action a) => onClick.Add(a);

    /// <summary>True in the frame the button was clicked (by mouse or key).</summary>
    public bool IsPressedThisFrame
    {
        get
        {
            UISystem.ProcessEvents();
            return ClickFrame >= 0 && ClickFrame == (Runtime.Current?.Clock.FrameCount ?? -2);
        }
    }

    public bool IsHovered
    {
        get
        {
            UISystem.ProcessEvents();
            return UISystem.HoveredButton == this;
        }
    }

    /// <summary>The key's name as a player reads it ("E", "1", "Space"); empty without a key.</summary>
    public string keyLabel => KeyName(key);

    public static string KeyName(Key k) => k switch
    {
        Key.None => "",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
        Key.Escape => "Esc",
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt",
        _ => k.ToString(),
    };

    /// <summary>Clicks it from code (as if pressed).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !interactable) return;
        ClickFrame = Runtime.Current?.Clock.FrameCount ?? -1;
        var list = onClick;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a == null) continue;
            try { a(); }
            catch (Exception e) { Log.Exception(e, $"button '{SceneObject.Name}'"); }
        }
    }

    internal UIGraphic? ResolveTarget() => targetGraphic ?? GetComponent<UIGraphic>();
}
