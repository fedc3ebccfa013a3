/*
 * Checks where UIRect elements land on screen, what UISystem puts in its draw list, which commands
 * Gui records and how a canvas picks its scale. A layout test builds a small tree with Canvas and
 * Element, calls UISystem.BuildDrawList and compares the corners reduced by Box with expected
 * pixels through Near. Coordinates start at the bottom-left of the screen and y grows upwards.
 * Canvas and Element are internal because the button tests build their scenes with them too.
 */
using System.Numerics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Tests.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// Returns the scene object, whose Transform serves as parent for elements, and hands out the
    /// component for tests that change its scale, alpha or enabled state.
    /// </summary>
    internal static SceneObject Canvas(out Canvas canvas)
    {
        var o = new SceneObject("Canvas");
        canvas = o.AddComponent<Canvas>();
        return o;
    }

    /// <summary>
    /// Sets only position and size. Anchors and pivot keep their defaults, which put the element's
    /// bottom-left corner at pos from the parent's bottom-left, so tests that need another
    /// placement change them afterwards.
    /// </summary>
    internal static UIRect Element(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UIRect>();
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        return r;
    }

    /// <summary>
    /// Reduces the four corners to an axis-aligned box by taking the smallest and largest x and y,
    /// so it also works for rotated elements, where c[0] need not be the minimum. Each test calls
    /// BuildDrawList after its last layout change and before reading a box.
    /// </summary>
    static (Vector2 Min, Vector2 Max) Box(UIRect r)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetScreenCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return (min, max);
    }

    /// <summary>
    /// Compares by distance with a tolerance of a thousandth of a pixel, since scaling and rotation
    /// leave small float errors.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The size given is added to the span between the anchors, and the pivot point is placed at
    /// the matching point of that span plus the position. Fourth row: the span is 1280 wide, 1280 −
    /// 40 = 1240, centred on 640, which gives 20 to 1260. Second row: the top-right corner sits at
    /// 1280 − 10 and 720 − 10, and the box reaches 100 and 30 back from there.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, position, size → screen box on 1280×720
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 30f, 10f, 20f, 110f, 50f)]          // default: bottom-left corner from bottom-left
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 30f, 1170f, 680f, 1270f, 710f)]   // stuck to the top-right corner
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 540f, 310f, 740f, 410f)] // centred
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, -40f, 50f, 20f, 0f, 1260f, 50f)]          // stretched along the bottom, 20 px in
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -16f, -16f, 8f, 8f, 1272f, 712f)]       // fills the screen, inset 8
    public void Anchors_pivot_and_size_place_elements(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float x, float y, float w, float h, float eMinX, float eMinY, float eMaxX, float eMaxY)
    {
        using var host = new EngineHost();
        host.NewScene();
        using var screen = new ScreenSize(1280, 720);
        var root = Canvas(out _);
        var e = Element(root.Transform, "e", new Vector2(x, y), new Vector2(w, h));
        e.anchorMin = new Vector2(aminX, aminY);
        e.anchorMax = new Vector2(amaxX, amaxY);
        e.pivot = new Vector2(px, py);
        e.SceneObject.AddComponent<UIImage>();
        UISystem.BuildDrawList();
        var (min, max) = Box(e);
        Near(new Vector2(eMinX, eMinY), min);
        Near(new Vector2(eMaxX, eMaxY), max);
    }

    [Fact]
    public void Children_sit_in_their_parent_and_scale_and_rotate_about_their_pivot()
    {
        using var host = new EngineHost();
        host.NewScene();
        using var screen = new ScreenSize(1280, 720);
        var root = Canvas(out _);
        var parent = Element(root.Transform, "parent", new Vector2(100, 100), new Vector2(200, 100));
        var child = Element(parent.Transform, "child", Vector2.Zero, new Vector2(20, 20));
        child.AnchorTo(new Vector2(0.5f, 0.5f));
        var bar = Element(parent.Transform, "bar", new Vector2(10, 10), new Vector2(180, 10));
        bar.localScale = new Vector2(0.25f, 1f);
        var arrow = Element(root.Transform, "arrow", new Vector2(500, 300), new Vector2(40, 20));
        arrow.pivot = new Vector2(0.5f, 0.5f);
        arrow.rotation = 90f;
        UISystem.BuildDrawList();

        // The parent spans 100–300 by 100–200, so its centre is (200, 150). AnchorTo centres the
        // child's pivot there as well as its anchors, leaving 10 px on each side.
        var (cmin, cmax) = Box(child);
        Near(new Vector2(190, 140), cmin);
        Near(new Vector2(210, 160), cmax);
        // A bar scaled on x about its left pivot: a quarter of its width, left edge fixed.
        var (bmin, bmax) = Box(bar);
        // The left edge is 100 + 10 = 110 and the scaled width 180 × 0.25 = 45, hence 155 on the
        // right.
        Near(new Vector2(110, 110), bmin);
        Near(new Vector2(155, 120), bmax);
        // 90° counter-clockwise about the centre: 40×20 becomes 20×40; the bottom-left corner goes to the bottom-right.
        var (amin, amax) = Box(arrow);
        Near(new Vector2(490, 280), amin);
        Near(new Vector2(510, 320), amax);
        Span<Vector2> c = stackalloc Vector2[4];
        arrow.GetScreenCorners(c);
        // Corners keep their identity under rotation: c[0] starts at (−20, −10) from the pivot,
        // turns to (10, −20), and from (500, 300) that is (510, 280).
        Near(new Vector2(510, 280), c[0]);
        Assert.Equal(90f, arrow.rotation, 3);

        // Moving the parent moves the child with it.
        parent.anchoredPosition = new Vector2(300, 100);
        UISystem.BuildDrawList();
        // The parent's centre is now (400, 150), and half the child's size less gives (390, 140).
        Near(new Vector2(390, 140), Box(child).Min);
    }

    [Fact]
    public void Reference_height_scales_the_canvas_with_the_screen()
    {
        using var host = new EngineHost();
        host.NewScene();
        using var screen = new ScreenSize(2560, 1440);
        var root = Canvas(out var canvas);
        canvas.referenceHeight = 720f;
        var e = Element(root.Transform, "e", new Vector2(10, 10), new Vector2(100, 50));
        e.AnchorTo(new Vector2(1, 1));
        e.anchoredPosition = new Vector2(-10, -10);
        UISystem.BuildDrawList();
        var (min, max) = Box(e);
        // The scale is 1440 / 720 = 2, so the margin of 10 becomes 20 px and the size 200×100 px,
        // measured back from the top-right corner (2560, 1440).
        Near(new Vector2(2540 - 200, 1420 - 100), min);
        Near(new Vector2(2540, 1420), max);
        // The size property stays in canvas units and is not multiplied by the scale.
        Assert.Equal(new Vector2(100, 50), e.size);
    }

    [Fact]
    public void Draw_list_is_in_tree_order_skips_hidden_panels_and_tints()
    {
        using var host = new EngineHost();
        host.NewScene();
        var root = Canvas(out var canvas);
        var back = Element(root.Transform, "back", Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<UIImage>();
        var panel = Element(root.Transform, "panel", Vector2.Zero, new Vector2(50, 50));
        var inPanel = Element(panel.Transform, "label", Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<UIText>();
        var front = Element(root.Transform, "front", Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<UIImage>();
        front.color = new Color(1, 1, 1, 0.8f);
        canvas.alpha = 0.5f;

        var items = UISystem.BuildDrawList().ToArray();
        Assert.Equal(new UIGraphic[] { back, inPanel, front }, items.Select(i => i.Graphic));
        // The graphic's own alpha is multiplied by the canvas alpha: 0.8 × 0.5 = 0.4.
        Assert.Equal(0.4f, items[2].Color.a, 4);

        // Hiding the panel also drops the label below it, while its siblings keep their order.
        panel.SceneObject.SetActive(false);
        items = UISystem.BuildDrawList().ToArray();
        Assert.Equal(new UIGraphic[] { back, front }, items.Select(i => i.Graphic));
        canvas.Enabled = false;
        Assert.True(UISystem.BuildDrawList().IsEmpty);
    }

    [Fact]
    public void Gui_records_this_frames_commands_only()
    {
        using var host = new EngineHost();
        host.NewScene();
        var o = new SceneObject("gui");
        var g = o.AddComponent<GuiUser>();
        host.Step();
        var cmds = Gui.FrameCommands.ToArray();
        // Box and DrawRect each record one Rect command and Label records one Label, in call
        // order.
        Assert.Equal(3, cmds.Length);
        Assert.Equal(new[] { GuiCommandKind.Rect, GuiCommandKind.Rect, GuiCommandKind.Label }, cmds.Select(c => c.Kind));
        Assert.Equal("hello", cmds[2].Text);
        Assert.Equal(new Rect(10, 20, 200, 30), cmds[1].Rect);
        // Gui.color tints what follows.
        Assert.Equal(new Color(1, 0, 0, 1), cmds[2].Color);
        g.Enabled = false;
        // With the component disabled nothing is drawn in this frame, so an empty list proves that
        // the previous frame's commands were cleared.
        host.Step();
        Assert.True(Gui.FrameCommands.IsEmpty);
    }

    public sealed class GuiUser : Component
    {
        protected internal override void OnGui()
        {
            Gui.Box(new Rect(0, 0, 300, 100));
            Gui.DrawRect(new Rect(10, 20, 200, 30), Color.white);
            Gui.color = Color.red;
            Gui.Label(new Rect(10, 20, 200, 30), "hello");
        }
    }

    /// <summary>
    /// The scale is the smallest of three values: h / 720 × hud, w / 800 and h / 500. On 1280×720
    /// with hud 1.5 these are 1.5, 1.6 and 1.44, so the height limits it to 1.44. On 640×480 they
    /// are 0.667, 0.8 and 0.96, so the reference height decides.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.25f, 1.25f)]
    [InlineData(1280, 720, 1.5f, 1.44f)]
    [InlineData(1920, 1080, 1.5f, 2.16f)]
    [InlineData(640, 480, 1f, 0.6667f)]
    public void A_fitted_canvas_grows_with_the_hud_scale_only_while_its_layout_fits(int w, int h, float hud, float pixelsPerUnit)
    {
        using var host = new EngineHost();
        using var screen = new ScreenSize(w, h);
        host.NewScene();
        var canvas = new SceneObject("Canvas").AddComponent<Kerbside.Engine.UI.Canvas>();
        canvas.referenceHeight = 720f;
        // The full name is needed because the Canvas method of this class hides the type in an
        // expression. The scale is static, so the finally block sets it back to 1 for the tests
        // that follow.
        Kerbside.Engine.UI.Canvas.hudScale = hud;
        try
        {
            var needs = new Vector2(800f, 500f);
            canvas.FitTo(needs);
            Assert.Equal(pixelsPerUnit, canvas.scaleFactor, 3);
            Assert.True(needs.X * canvas.scaleFactor <= w + 0.01f && needs.Y * canvas.scaleFactor <= h + 0.01f);
        }
        finally { Kerbside.Engine.UI.Canvas.hudScale = 1f; }
    }
}
