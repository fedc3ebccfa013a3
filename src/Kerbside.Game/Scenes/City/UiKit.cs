using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Scenes.City;

/// <summary>Small builders for canvas elements, so the HUD reads as a layout rather than wiring.</summary>
public static class UiKit
{
    public static readonly Color PanelColour = new(0.08f, 0.09f, 0.11f, 0.82f);
    public static readonly Color Accent = new(0.98f, 0.78f, 0.22f);

    public static UIRect Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        UIBuild.Rect(parent, name, anchor, position, size);

    public static UIImage Image(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color colour, UIShape shape = UIShape.Rectangle) =>
        UIBuild.Image(parent, name, anchor, position, size, colour, shape);

    /// <summary>HUD text: white unless told otherwise, with a shadow so it reads over the city.</summary>
    public static UIText Text(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, TextAnchor align = TextAnchor.MiddleLeft, Color? colour = null) =>
        UIBuild.Text(parent, name, anchor, position, size, text, fontSize, align, colour, shadow: true);

    /// <summary>A button with its caption and, when it has a key, the key shown on it.</summary>
    public static UIButton Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color colour, string? keyLabel = null)
    {
        var img = Image(parent, name, anchor, position, size, colour);
        var b = img.SceneObject.AddComponent<UIButton>();
        b.targetGraphic = img;
        var label = keyLabel == null ? caption : $"[{keyLabel}]  {caption}";
        var t = Text(img.Transform, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, size, label, 20f, TextAnchor.MiddleCenter);
        t.GetComponent<UIRect>()!.Stretch();
        FitFont(t, size.X, 20f);
        return b;
    }

    /// <summary>
    /// A character's width as a share of the font size, a little over the window font's average
    /// (the game does not measure text), so a caption sized by it fits.
    /// </summary>
    public const float CharWidth = 0.56f;

    /// <summary>A wider estimate, for breaking text into rows that must not run past an edge.</summary>
    public const float SafeCharWidth = 0.6f;

    /// <summary>Shrinks a caption's font (from <paramref name="size"/>) until its longest line fits <paramref name="width"/>.</summary>
    public static void FitFont(UIText t, float width, float size)
    {
        int n = 0;
        foreach (var line in (t.text ?? "").Split('\n')) n = Math.Max(n, line.Length);
        float fits = n == 0 ? size : (width - 14f) / (n * CharWidth);
        t.fontSize = MathF.Max(8f, MathF.Min(size, fits));
    }

    /// <summary>A dark panel in the middle of the screen; its activation shows and hides everything on it.</summary>
    public static UIRect Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = Image(parent, name, anchor, position, size, PanelColour);
        return img.GetComponent<UIRect>()!;
    }

    /// <summary>A bar: a dark track and a fill scaled on x from its left edge. Returns the fill.</summary>
    public static UIRect Bar(Transform parent, string name, Vector2 position, Vector2 size, Color fill)
    {
        var track = Image(parent, name + " track", new Vector2(0.5f, 0.5f), position, size, new Color(0f, 0f, 0f, 0.55f));
        var f = Image(track.Transform, name, new Vector2(0f, 0.5f), new Vector2(3f, 0f), size - new Vector2(6f, 6f), fill);
        var r = f.GetComponent<UIRect>()!;
        r.pivot = new Vector2(0f, 0.5f);
        r.localScale = new Vector2(0f, 1f);
        return r;
    }
}
