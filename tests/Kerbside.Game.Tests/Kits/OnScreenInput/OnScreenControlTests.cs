/*
 * Checks how OnScreenButton and OnScreenPad turn pointer input and UI clicks into the named
 * buttons and axes of VirtualInput. Canvas and Control build the UI; a test adds the component,
 * changes the host's mouse state, steps frames and then reads VirtualInput. A step has to follow
 * each change before the result is read. The left mouse button also fires, so a press that begins
 * on a control must not count as a shot.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Kits.OnScreenInput;

namespace Kerbside.Game.Tests.Kits.OnScreenInput;

public class OnScreenControlTests
{
    /// <summary>
    /// The position works as the corner nearest the screen origin: a control at 50 with size 200
    /// has its centre at 150 on both axes.
    /// </summary>
    static SceneObject Control(Transform canvas, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, canvas);
        var r = o.AddComponent<UIRect>();
        r.anchoredPosition = position;
        r.sizeDelta = size;
        o.AddComponent<UIImage>();
        return o;
    }

    static Transform Canvas()
    {
        // Screen is static, so it is reset before the canvas is made, and nothing set by another
        // test can shift the controls.
        Screen.Reset();
        var c = new SceneObject("Canvas");
        c.AddComponent<Canvas>();
        return c.Transform;
    }

    [Fact]
    public void Holding_the_pointer_on_a_control_holds_its_button_and_is_not_a_shot()
    {
        using var host = new EngineHost();
        host.NewScene();
        var canvas = Canvas();
        Control(canvas, "Zoom button", new Vector2(100f, 100f), new Vector2(80f, 80f)).AddComponent<OnScreenButton>().ButtonName = InputNames.Zoom;
        host.Step();
        // The control covers 100 to 180 on both axes, so this is its centre.
        host.Input.SetMousePosition(new Vector2(140f, 140f));
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step(2);
        Assert.True(VirtualInput.GetButton(InputNames.Zoom));
        Assert.False(VirtualInput.GetButton(InputNames.Fire)); // the click landed on the UI
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step(2);
        Assert.False(VirtualInput.GetButton(InputNames.Zoom));

        // Away from the controls the left button fires.
        host.Input.SetMousePosition(new Vector2(900f, 500f));
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step(2);
        Assert.True(VirtualInput.GetButton(InputNames.Fire));
        Assert.False(VirtualInput.GetButton(InputNames.Zoom));
    }

    [Fact]
    public void A_control_with_a_ui_button_taps_its_named_button_once_per_click()
    {
        using var host = new EngineHost();
        host.NewScene();
        var canvas = Canvas();
        var o = Control(canvas, "Get in", new Vector2(100f, 100f), new Vector2(80f, 80f));
        var ui = o.AddComponent<UIButton>();
        o.AddComponent<OnScreenButton>().ButtonName = InputNames.InOutCar;
        host.Step();
        // Clicks the UI button directly, with no pointer involved. The named button has to be down
        // for a single frame, so that one click acts once.
        ui.Click();
        host.Step();
        Assert.True(VirtualInput.GetButtonDown(InputNames.InOutCar));
        host.Step();
        Assert.False(VirtualInput.GetButtonDown(InputNames.InOutCar));
        Assert.False(VirtualInput.GetButton(InputNames.InOutCar));
    }

    [Fact]
    public void A_stick_reads_the_pointer_offset_from_its_centre_and_lets_go()
    {
        using var host = new EngineHost();
        host.NewScene();
        var canvas = Canvas();
        var pad = Control(canvas, "Stick", new Vector2(50f, 50f), new Vector2(200f, 200f)).AddComponent<OnScreenPad>();
        host.Step();
        // The press has to begin on the stick for it to take hold of the pointer; the offset comes
        // from the moves that follow.
        host.Input.SetMousePosition(new Vector2(150f, 150f)); // the centre
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        host.Input.SetMousePosition(new Vector2(200f, 150f)); // half way to the right edge
        host.Step(2);
        Assert.True(pad.IsActive);
        // The offset is divided by half the size: (200 - 150) / 100 = 0.5.
        Assert.Equal(0.5f, VirtualInput.GetAxis(InputNames.Horizontal), 3);
        Assert.Equal(0f, VirtualInput.GetAxis(InputNames.Vertical), 3);
        host.Input.SetMousePosition(new Vector2(150f, 600f)); // far above: clamped to the rim
        host.Step(2);
        // Unclamped this would be (600 - 150) / 100 = 4.5.
        Assert.Equal(1f, VirtualInput.GetAxis(InputNames.Vertical), 3);
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step(2);
        Assert.Equal(0f, VirtualInput.GetAxis(InputNames.Vertical));
        Assert.False(pad.IsActive);
    }

    [Fact]
    public void A_stick_dragged_past_its_rim_keeps_the_mouse_button_from_firing()
    {
        // The left button both drags the stick and fires: moving must not shoot once the pointer strays off the stick.
        using var host = new EngineHost();
        host.NewScene();
        var canvas = Canvas();
        var pad = Control(canvas, "Stick", new Vector2(50f, 50f), new Vector2(200f, 200f)).AddComponent<OnScreenPad>();
        host.Step();
        host.Input.SetMousePosition(new Vector2(150f, 150f));
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        // The first point is on the stick; the other two are 450 away from its centre, far past
        // the rim at 100. The pad has to keep the pointer it took at the press, wherever that
        // pointer goes.
        foreach (var at in new[] { new Vector2(200f, 150f), new Vector2(600f, 150f), new Vector2(150f, 600f) })
        {
            host.Input.SetMousePosition(at);
            host.Step();
            Assert.True(pad.IsActive);
            Assert.False(VirtualInput.GetButton(InputNames.Fire), $"fired with the stick held at {at}");
        }
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step();
        // Let go, the same button off the controls fires again.
        host.Input.SetMouseButton(MouseButton.Left, true);
        // The pointer is still at (150, 600), above the stick's top edge at 250, so this new press
        // does not begin on the pad. The step after the release is what ends the old hold.
        host.Step();
        Assert.False(pad.IsActive);
        Assert.True(VirtualInput.GetButton(InputNames.Fire));
    }

    [Fact]
    public void A_drag_area_turns_pointer_movement_into_look_deltas()
    {
        using var host = new EngineHost();
        host.NewScene();
        var canvas = Canvas();
        var pad = Control(canvas, "Look", new Vector2(600f, 0f), new Vector2(680f, 720f)).AddComponent<OnScreenPad>();
        pad.Mode = PadMode.Drag;
        pad.HorizontalAxis = InputNames.LookX;
        pad.VerticalAxis = InputNames.LookY;
        // A move of 20 by 10 pixels should therefore give 20 * 0.2 = 4 and 10 * 0.2 = 2.
        pad.DragSensitivity = 0.2f;
        host.Step();
        host.Input.SetMousePosition(new Vector2(900f, 300f));
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        host.Input.SetMousePosition(new Vector2(920f, 310f));
        // The drag reaches the axis once, in this frame or the next; it is not read as mouse look too.
        float x = 0f, y = 0f;
        // Summing two frames makes the check independent of which one carries the drag, and still
        // catches a delta that is delivered twice.
        for (int i = 0; i < 2; i++)
        {
            host.Step();
            x += VirtualInput.GetAxis(InputNames.LookX);
            y += VirtualInput.GetAxis(InputNames.LookY);
        }
        Assert.Equal(4f, x, 3);
        Assert.Equal(2f, y, 3);
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step(2);
        host.Input.SetMousePosition(new Vector2(930f, 310f));
        host.Step();
        // Ten pixels give 1 here, or 0.1 per pixel. Had the earlier drag also been read as mouse
        // look, its x sum would have been 4 + 2 = 6.
        Assert.Equal(1f, VirtualInput.GetAxis(InputNames.LookX), 3); // plain mouse look again
    }
}
