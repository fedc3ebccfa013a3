/*
 * Runs a real engine host without a window, feeds it raw keys, mouse and gamepad values or
 * on-screen controls, and checks what VirtualInput then reports by name. Each test creates an
 * EngineHost, changes the input, advances at least one step and only then reads, because the reads
 * under test are per-frame results. VirtualInput is reached statically, so the host that is alive
 * decides which map answers, and every test disposes its own. ButtonProbe reads from inside a
 * component's step, while the other tests read between steps.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Services;
using Kerbside.Game.Kits.OnScreenInput;

namespace Kerbside.Game.Tests.Kits.OnScreenInput;

/// <summary>Records what a reader sees in its frame step, as game code would.</summary>
public sealed class ButtonProbe : Component
{
    /// <summary>
    /// Read again on every step, so a test can set it after AddComponent as long as that happens
    /// before the first step it wants recorded.
    /// </summary>
    public string Button = InputNames.InOutCar;
    public readonly List<(bool Down, bool Held, bool Up)> Frames = [];
    /// <summary>
    /// Adds one entry per step, so an index in Frames is a frame number and a missed or doubled
    /// edge shows up as a shifted list.
    /// </summary>
    protected override void OnStep() =>
        Frames.Add((VirtualInput.GetButtonDown(Button), VirtualInput.GetButton(Button), VirtualInput.GetButtonUp(Button)));
}

public class VirtualInputTests
{
    /// <summary>
    /// One idle step, three with the key down and two after its release give six frames. Down is
    /// true only in frame 1, Held in frames 1 to 3 and Up only in frame 4, so the release frame
    /// already reads as not held.
    /// </summary>
    [Theory]
    [InlineData(InputNames.InOutCar, Key.E)]
    [InlineData(InputNames.StartWorking, Key.Enter)]
    [InlineData(InputNames.Crouch, Key.C)]
    [InlineData(InputNames.Reload, Key.R)]
    [InlineData(InputNames.Cover, Key.Q)]
    [InlineData(InputNames.Jump, Key.Space)]
    public void Default_keys_press_once_and_hold_while_down(string name, Key key)
    {
        using var host = new EngineHost();
        host.NewScene();
        var probe = new SceneObject("probe").AddComponent<ButtonProbe>();
        probe.Button = name;
        host.Step();
        host.Input.SetKey(key, true);
        host.Step(3);
        host.Input.SetKey(key, false);
        host.Step(2);
        var f = probe.Frames;
        Assert.Equal([false, true, false, false, false, false], f.Select(x => x.Down));
        Assert.Equal([false, true, true, true, false, false], f.Select(x => x.Held));
        Assert.Equal([false, false, false, false, true, false], f.Select(x => x.Up));
    }

    /// <summary>
    /// Read from outside a component: the values of the last step remain readable until the next
    /// one. The button is never released, so the second step must keep the hold but drop the press.
    /// </summary>
    [Theory]
    [InlineData(InputNames.Fire, MouseButton.Left)]
    [InlineData(InputNames.Zoom, MouseButton.Right)]
    public void Mouse_buttons_feed_fire_and_zoom(string name, MouseButton button)
    {
        using var host = new EngineHost();
        host.NewScene();
        host.Input.SetMouseButton(button, true);
        host.Step();
        Assert.True(VirtualInput.GetButtonDown(name));
        Assert.True(VirtualInput.GetButton(name));
        host.Step();
        Assert.False(VirtualInput.GetButtonDown(name));
        Assert.True(VirtualInput.GetButton(name));
    }

    [Fact]
    public void On_screen_holds_count_per_control_and_a_tap_presses_for_one_frame()
    {
        using var host = new EngineHost();
        host.NewScene();
        var b = VirtualInput.Map.Button(InputNames.Zoom);
        // Two presses stand for two fingers on controls for the same name. One release leaves one
        // hold, so the button stays held and no new press is seen.
        b.Press();
        b.Press();
        host.Step();
        Assert.True(VirtualInput.GetButtonDown(InputNames.Zoom));
        b.Release();
        host.Step();
        Assert.True(VirtualInput.GetButton(InputNames.Zoom));
        Assert.False(VirtualInput.GetButtonDown(InputNames.Zoom));
        b.Release();
        // This is the third release for two presses. The surplus one must not disturb the result:
        // the button simply reads as up.
        b.Release();
        host.Step();
        Assert.False(VirtualInput.GetButton(InputNames.Zoom));
        Assert.True(VirtualInput.GetButtonUp(InputNames.Zoom));

        // A tap is pressed and let go within one frame, so it gives Down without ever reading as
        // held. Code that polls only GetButton would not see it.
        VirtualInput.Map.Button(InputNames.StartWorking).Tap();
        host.Step();
        Assert.True(VirtualInput.GetButtonDown(InputNames.StartWorking));
        Assert.False(VirtualInput.GetButton(InputNames.StartWorking));
        host.Step();
        Assert.False(VirtualInput.GetButtonDown(InputNames.StartWorking));
    }

    [Fact]
    public void Movement_axes_sum_keys_stick_and_pad_and_stay_within_one()
    {
        using var host = new EngineHost();
        host.NewScene();
        // W pushes Vertical to +1 and A pushes Horizontal to -1. A full key press gives exactly
        // the end of the range, so these two compare without a tolerance.
        host.Input.SetKey(Key.W, true);
        host.Input.SetKey(Key.A, true);
        host.Step();
        Assert.Equal(1f, VirtualInput.GetAxis(InputNames.Vertical));
        Assert.Equal(-1f, VirtualInput.GetAxis(InputNames.Horizontal));

        host.Input.SetKey(Key.W, false);
        host.Input.SetKey(Key.A, false);
        host.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.5f);
        host.Input.SetGamepadAxis(GamepadAxis.LeftY, 0.1f); // inside the dead zone
        // The stick's 0.1 counts as nothing, so Vertical is the pad's 0.25 alone, not 0.35.
        // Horizontal is the stick's 0.5 with both keys up.
        VirtualInput.Map.Axis(InputNames.Vertical).SetPadValue(0.25f);
        host.Step();
        Assert.Equal(0.5f, VirtualInput.GetAxis(InputNames.Horizontal), 4);
        Assert.Equal(0.25f, VirtualInput.GetAxis(InputNames.Vertical), 4);

        // Stick and key together would sum to 2, and the axis has to stop at 1.
        host.Input.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        host.Input.SetKey(Key.D, true);
        host.Step();
        Assert.Equal(1f, VirtualInput.GetAxis(InputNames.Horizontal));
    }

    [Fact]
    public void Look_axes_follow_mouse_movement_and_touch_deltas_for_one_frame()
    {
        using var host = new EngineHost();
        host.NewScene();
        // Mouse movement is scaled by 0.1 and the touch delta is added as it is: 30 * 0.1 + 0.5 =
        // 3.5, and -20 * 0.1 = -2. Unlike the movement axes, look axes are not held within one.
        // The second step gets no new movement and must read zero.
        host.Input.AddMouseDelta(new Vector2(30f, -20f));
        VirtualInput.Map.Axis(InputNames.LookX).AddDelta(0.5f);
        host.Step();
        Assert.Equal(3.5f, VirtualInput.GetAxis(InputNames.LookX), 4);
        Assert.Equal(-2f, VirtualInput.GetAxis(InputNames.LookY), 4);
        host.Step();
        Assert.Equal(0f, VirtualInput.GetAxis(InputNames.LookX));
        Assert.Equal(0f, VirtualInput.GetAxis(InputNames.LookY));
    }

    [Fact]
    public void The_first_pointer_position_is_not_a_movement()
    {
        using var host = new EngineHost();
        host.NewScene();
        // With no earlier position to compare against, a jump to 640 would otherwise count as a
        // large turn. The next move of 10 pixels gives 10 * 0.1 = 1.
        host.Input.SetMousePosition(new Vector2(640f, 360f));
        host.Step();
        Assert.Equal(0f, VirtualInput.GetAxis(InputNames.LookX));
        host.Input.SetMousePosition(new Vector2(650f, 360f));
        host.Step();
        Assert.Equal(1f, VirtualInput.GetAxis(InputNames.LookX), 4);
    }

    [Fact]
    public void An_unknown_name_reads_as_idle_with_one_warning()
    {
        // Opened before the host, so a warning logged while the engine starts would also be
        // counted.
        using var log = new LogCapture();
        using var host = new EngineHost();
        host.NewScene();
        host.Step();
        Assert.False(VirtualInput.GetButtonDown("NoSuchButton"));
        Assert.False(VirtualInput.GetButton("NoSuchButton"));
        Assert.Equal(0f, VirtualInput.GetAxis("NoSuchAxis"));
        // Three reads but two distinct names: the button is asked for twice and warns once, the
        // axis warns once.
        Assert.Equal(2, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Each_engine_run_has_its_own_map()
    {
        // Fire is pressed and never released before this host is disposed. The second host must
        // start idle, which fails if the map outlives its engine.
        using (var a = new EngineHost())
        {
            VirtualInput.Map.Button(InputNames.Fire).Press();
            a.Step();
            Assert.True(VirtualInput.GetButton(InputNames.Fire));
        }
        using var b = new EngineHost();
        b.Step();
        Assert.False(VirtualInput.GetButton(InputNames.Fire));
    }
}
