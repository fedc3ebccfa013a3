/*
 * Drives mouse and key input through a stepped engine host and checks when a UIButton calls its
 * listeners. A Fixture builds the host, a 1280×720 screen and a canvas, using the helpers of
 * CanvasLayoutTests, and its buttons append their names to Clicks, so the list shows both who was
 * clicked and in what order. Input that a test sets is only acted on by the following Host.Step,
 * which is why each change of the mouse button has a step of its own.
 */
using System.Numerics;
using Kerbside.Engine.Input;
using Kerbside.Engine.Tests.Rendering;
using Kerbside.Engine.UI;
using static Kerbside.Engine.Tests.UI.CanvasLayoutTests;

namespace Kerbside.Engine.Tests.UI;

public class ButtonTests
{
    sealed class Fixture : IDisposable
    {
        public readonly EngineHost Host = new();
        readonly ScreenSize _screen = new(1280, 720);
        public readonly SceneObject Root;
        public readonly List<string> Clicks = [];

        /// <summary>
        /// The action runs after the scene exists but before the canvas does, so objects it creates
        /// come earlier in the scene than the canvas. PressWatcher depends on that order.
        /// </summary>
        public Fixture(Action? beforeCanvas = null)
        {
            Host.NewScene();
            beforeCanvas?.Invoke();
            Root = Canvas(out _);
        }

        /// <summary>
        /// Without a parent the button hangs from the canvas root. A later sibling is drawn over an
        /// earlier one, so the order of calls decides which of two overlapping buttons is on top.
        /// </summary>
        public UIButton Button(string name, Vector2 pos, Vector2 size, Transform? parent = null, Key key = Key.None)
        {
            var r = Element(parent ?? Root.Transform, name, pos, size);
            r.SceneObject.AddComponent<UIImage>();
            var b = r.SceneObject.AddComponent<UIButton>();
            b.key = key;
            b.AddListener(() => Clicks.Add(name));
            return b;
        }

        public void MoveMouse(float x, float y) => Host.Input.SetMousePosition(new Vector2(x, y));

        /// <summary>Press in one frame, release in the next.</summary>
        public void Click(float x, float y)
        {
            MoveMouse(x, y);
            Host.Input.SetMouseButton(MouseButton.Left, true);
            Host.Step();
            Host.Input.SetMouseButton(MouseButton.Left, false);
            Host.Step();
        }

        /// <summary>
        /// Undone in reverse: the field initialisers create Host first and the screen size second.
        /// </summary>
        public void Dispose()
        {
            _screen.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void Press_and_release_over_a_button_clicks_it_once()
    {
        // The watcher steps before the canvas does: the events must run on its first question.
        PressWatcher? watcher = null;
        using var f = new Fixture(() => watcher = new SceneObject("watcher").AddComponent<PressWatcher>());
        var b = f.Button("ok", new Vector2(100, 100), new Vector2(120, 40));
        watcher!.button = b;
        // The button spans 100–220 by 100–140, so (150, 120) is inside it.
        f.MoveMouse(150, 120);
        f.Host.Input.SetMouseButton(MouseButton.Left, true);
        f.Host.Step();
        // Holding the mouse button down only hovers; the click waits for the release.
        Assert.Empty(f.Clicks);
        Assert.True(b.IsHovered);
        f.Host.Input.SetMouseButton(MouseButton.Left, false);
        f.Host.Step();
        Assert.Equal(["ok"], f.Clicks);
        // The count is already 1 after the step that saw the release, so the watcher, though it
        // steps ahead of the canvas, read the flag in that very frame. The extra step below shows
        // that the flag lasts one frame.
        Assert.Equal(1, watcher.pressedFrames);
        f.Host.Step();
        Assert.False(b.IsPressedThisFrame);
        Assert.Equal(1, watcher.pressedFrames);

        // Pressed over it but let go elsewhere: no click.
        f.MoveMouse(150, 120);
        f.Host.Input.SetMouseButton(MouseButton.Left, true);
        f.Host.Step();
        f.MoveMouse(500, 500);
        f.Host.Input.SetMouseButton(MouseButton.Left, false);
        f.Host.Step();
        Assert.Single(f.Clicks);
    }

    [Fact]
    public void The_topmost_element_under_the_mouse_wins()
    {
        using var f = new Fixture();
        f.Button("under", new Vector2(100, 100), new Vector2(200, 100));
        f.Button("over", new Vector2(150, 120), new Vector2(50, 50));
        // "over" spans 150–200 by 120–170 inside "under", so (160, 130) hits both and goes to the
        // later sibling, while (110, 110) hits "under" alone.
        f.Click(160, 130);
        Assert.Equal(["over"], f.Clicks);
        f.Click(110, 110);
        Assert.Equal(["over", "under"], f.Clicks);

        // An image drawn on top shields the button; text (not a mouse target) does not.
        var text = Element(f.Root.Transform, "text", new Vector2(100, 100), new Vector2(40, 40));
        text.SceneObject.AddComponent<UIText>().text = "label";
        f.Click(110, 110);
        Assert.Equal(["over", "under", "under"], f.Clicks);
        var cover = Element(f.Root.Transform, "cover", new Vector2(100, 100), new Vector2(40, 40));
        cover.SceneObject.AddComponent<UIImage>();
        f.Click(110, 110);
        // Still three: the cover takes the click although it has no listener, and the pointer
        // still counts as over the UI.
        Assert.Equal(3, f.Clicks.Count);
        Assert.True(UISystem.IsPointerOverUI);
    }

    [Fact]
    public void Buttons_in_an_inactive_panel_ignore_mouse_and_key()
    {
        using var f = new Fixture();
        f.Button("behind", new Vector2(100, 100), new Vector2(100, 50));
        // The panel has no graphic of its own, so only the "inside" button can cover "behind",
        // which has the same box.
        var panel = Element(f.Root.Transform, "panel", Vector2.Zero, new Vector2(1280, 720));
        f.Button("inside", new Vector2(100, 100), new Vector2(100, 50), panel.Transform, Key.E);
        panel.SceneObject.SetActive(false);
        f.Host.Tap(Key.E);
        f.Click(120, 120);
        Assert.Equal(["behind"], f.Clicks);
        panel.SceneObject.SetActive(true);
        f.Host.Tap(Key.E);
        f.Click(120, 120);
        // Once active, "inside" fires twice, first for the key and then for the mouse, and keeps
        // the click from "behind".
        Assert.Equal(["behind", "inside", "inside"], f.Clicks);
    }

    [Fact]
    public void Its_key_clicks_it_unless_it_is_not_interactable()
    {
        using var f = new Fixture();
        var b = f.Button("act", new Vector2(0, 0), new Vector2(10, 10), key: Key.F);
        Assert.Equal("F", b.keyLabel);
        Assert.Equal("1", UIButton.KeyName(Key.Digit1));
        f.Host.Tap(Key.F);
        Assert.Equal(["act"], f.Clicks);
        b.interactable = false;
        f.Host.Tap(Key.F);
        // (5, 5) is within the 10×10 button, so only the interactable flag can stop this click.
        f.Click(5, 5);
        Assert.Single(f.Clicks);
        Assert.Equal(b.disabledColor, b.GetComponent<UIImage>()!.tint);
    }

    public sealed class PressWatcher : Component
    {
        /// <summary>
        /// Null until the test assigns it, because the watcher is created before the button; OnStep
        /// skips the check until then.
        /// </summary>
        public UIButton? button;
        public int pressedFrames;
        // Reads the flag from a step that may run before the canvas's: the events run on first use.
        protected internal override void OnStep()
        {
            if (button != null && button.IsPressedThisFrame) pressedFrames++;
        }
    }
}
