using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.UI;

/// <summary>
/// The few lines every canvas element starts with, in one place: an object under a parent with a
/// rect stuck to one point of it (pivot at the same point, see <see cref="UIRect.AnchorTo"/>),
/// and an image or a text on it.
/// </summary>
public static class UIBuild
{
    public static UIRect Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UIRect>();
        r.AnchorTo(anchor);
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return r;
    }

    public static UIImage Image(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color colour, UIShape shape = UIShape.Rectangle)
    {
        var img = Rect(parent, name, anchor, position, size).SceneObject.AddComponent<UIImage>();
        img.color = colour;
        img.shape = shape;
        return img;
    }

    public static UIText Text(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize,
        TextAnchor align = TextAnchor.UpperLeft, Color? colour = null, bool shadow = false)
    {
        var t = Rect(parent, name, anchor, position, size).SceneObject.AddComponent<UIText>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = align;
        t.color = colour ?? Color.white;
        t.shadow = shadow;
        return t;
    }
}
