using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.UI;

public enum GuiCommandKind { Rect, Label, Texture }

/// <summary>One thing the immediate GUI drew. Rects are pixels from the top-left, y down.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, Color Color, string? Text, Texture2D? Texture, float FontSize, TextAnchor Alignment, bool Wrap);

/// <summary>How immediate-GUI text and boxes look.</summary>
public sealed class GuiStyle
{
    public float fontSize = 16f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public Color textColor = Color.white;
    /// <summary>Fill of <see cref="Gui.Box"/> and <see cref="Gui.Button"/>.</summary>
    public Color background = new(0.08f, 0.09f, 0.11f, 0.72f);
    public bool wordWrap;

    public static GuiStyle Label => new();
    public static GuiStyle Box => new() { alignment = TextAnchor.UpperCenter };
    public static GuiStyle Button => new() { alignment = TextAnchor.MiddleCenter, background = new Color(0.25f, 0.28f, 0.33f, 0.9f) };
}

/// <summary>
/// The immediate GUI, for OnGui hooks: each call records a command that the back-end draws over
/// the canvases this frame. Rects are pixels from the top-left of the screen, y down.
/// <see cref="color"/> tints what follows (reset to white each frame).
/// </summary>
public static class Gui
{
    static readonly List<GuiCommand> Commands = [];
    static readonly GuiStyle DefaultLabel = GuiStyle.Label;
    static readonly GuiStyle DefaultBox = GuiStyle.Box;
    static readonly GuiStyle DefaultButton = GuiStyle.Button;
    static long _frame = -1;
    static Runtime? _owner;
    static Color _color = Color.white;

    public static Color color
    {
        get { Sync(); return _color; }
        set { Sync(); _color = value; }
    }

    public static void Label(Rect rect, string? text, GuiStyle? style = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        var s = style ?? DefaultLabel;
        Add(new GuiCommand(GuiCommandKind.Label, rect, s.textColor * color, text, null, s.fontSize, s.alignment, s.wordWrap));
    }

    /// <summary>A filled box, with its text at the top.</summary>
    public static void Box(Rect rect, string? text = null, GuiStyle? style = null)
    {
        var s = style ?? DefaultBox;
        Add(new GuiCommand(GuiCommandKind.Rect, rect, s.background * color, null, null, 0f, s.alignment, false));
        if (!string.IsNullOrEmpty(text)) Label(Inset(rect, 4f), text, s);
    }

    public static void DrawRect(Rect rect, Color fill) =>
        Add(new GuiCommand(GuiCommandKind.Rect, rect, fill * color, null, null, 0f, TextAnchor.UpperLeft, false));

    public static void DrawTexture(Rect rect, Texture2D? texture)
    {
        if (texture == null) return;
        Add(new GuiCommand(GuiCommandKind.Texture, rect, color, null, texture, 0f, TextAnchor.UpperLeft, false));
    }

    /// <summary>Draws a button; true in the frame the left mouse button goes down over it.</summary>
    public static bool Button(Rect rect, string? text, GuiStyle? style = null)
    {
        var s = style ?? DefaultButton;
        var input = Runtime.Current?.Input;
        bool over = false, hit = false;
        if (input != null)
        {
            var m = input.MousePosition;
            var p = new Vector2(m.X, Screen.height - m.Y);
            over = rect.Contains(p);
            hit = over && input.GetMouseButtonDown(MouseButton.Left);
        }
        var bg = over ? s.background * new Color(1.25f, 1.25f, 1.25f) : s.background;
        Add(new GuiCommand(GuiCommandKind.Rect, rect, bg * color, null, null, 0f, s.alignment, false));
        if (!string.IsNullOrEmpty(text)) Label(Inset(rect, 4f), text, s);
        return hit;
    }

    /// <summary>What was drawn this frame, in order.</summary>
    public static ReadOnlySpan<GuiCommand> FrameCommands
    {
        get { Sync(); return CollectionsMarshal.AsSpan(Commands); }
    }

    static Rect Inset(Rect r, float d) => new(r.x + d, r.y + d, MathF.Max(0, r.width - 2 * d), MathF.Max(0, r.height - 2 * d));

    static void Add(in GuiCommand c)
    {
        Sync();
        Commands.Add(c);
    }

    static void Sync()
    {
        // Stamped by engine and frame: a new engine (a test) never sees an old one's leftovers.
        var rt = Runtime.Current;
        long f = rt?.Clock.FrameCount ?? 0;
        if (f == _frame && ReferenceEquals(rt, _owner)) return;
        _frame = f;
        _owner = rt;
        Commands.Clear();
        _color = Color.white;
    }
}
