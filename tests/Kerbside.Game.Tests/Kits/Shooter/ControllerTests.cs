/*
 * Feeds keys, mouse and virtual pad input into the player controllers and checks what the
 * character motor does in response. Player builds a motor with a gun and a
 * ThirdPersonPlayerController; the touch test attaches TouchInputController instead, and the last
 * test covers DeathNotification on its own. Input set on the host takes effect only when the host
 * steps, and a held key stays down until it is released. Several tests therefore run half a second
 * first, so that the gun is in hand before they fire.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Kits.OnScreenInput;
using Kerbside.Game.Kits.Shooter;
using static Kerbside.Game.Tests.Kits.Shooter.ShooterFixtures;

namespace Kerbside.Game.Tests.Kits.Shooter;

public class ControllerTests
{
    static (CharacterMotor, ThirdPersonPlayerController) Player(Vector3 at)
    {
        var m = MakeCharacter("Player", at, collider: false);
        GiveGun(m);
        var c = m.SceneObject.AddComponent<ThirdPersonPlayerController>();
        return (m, c);
    }

    [Fact]
    public void W_walks_along_the_camera_view_and_shift_runs()
    {
        using var host = new EngineHost();
        host.NewScene();
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        // The 20 degree downward tilt must not push the character into the ground or slow it, so
        // the checks below want height 0 and full walking pace.
        cam.Transform.Rotation = MathUtil.Euler(20f, 90f, 0f); // looking down toward +x
        var (m, _) = Player(Vector3.Zero);
        host.Step();
        host.Input.SetKey(Key.W, true);
        host.Run(1f);
        // The range starts below the full 2 m to leave room for getting up to speed.
        Assert.InRange(m.Position.X, 1.6f, 2.2f); // walking pace, 2 m/s
        Assert.Equal(0f, m.Position.Z, 2);
        Assert.Equal(0f, m.Position.Y, 4);
        host.Input.SetKey(Key.LeftShift, true);
        // Keeps the distance already walked out of the running measurement.
        float x = m.Position.X;
        host.Run(1f);
        Assert.InRange(m.Position.X - x, 4f, 4.6f);
        host.Input.SetKey(Key.W, false);
        host.Input.SetKey(Key.LeftShift, false);
        host.Input.SetKey(Key.A, true);
        host.Run(0.5f);
        // The camera looks along +x, so its left is +z.
        Assert.True(m.Position.Z > 0.8f, $"A moves to the camera's left: {m.Position}");
    }

    [Fact]
    public void Mouse_turns_the_view_and_without_a_camera_movement_follows_the_view()
    {
        using var host = new EngineHost();
        host.NewScene();
        var (m, c) = Player(Vector3.Zero);
        host.Step();
        host.Input.AddMouseDelta(new Vector2(1000f, 0f)); // 100 units: 90 degrees of yaw
        host.Step();
        Assert.Equal(90f, c.Horizontal, 1);
        // A move this large would go far past the limit, so the view must stop exactly at
        // AngleLimitUp.
        host.Input.AddMouseDelta(new Vector2(0f, -1000f));
        host.Step();
        Assert.Equal(c.AngleLimitUp, c.Vertical);
        host.Input.SetKey(Key.W, true);
        host.Run(0.5f);
        // The view was turned 90 degrees, so forward is now +x. That the view is also tilted to
        // its limit must not shorten the step.
        Assert.True(m.Position.X > 0.7f && MathF.Abs(m.Position.Z) < 0.05f, $"{m.Position}");
        // The motor looks where the view points.
        Assert.Equal(90f, m.HorizontalLookAngle, 0);
    }

    [Fact]
    public void Buttons_fire_zoom_crouch_reload_and_take_cover()
    {
        using var host = new EngineHost();
        host.NewScene();
        MakeCover("Low", new Vector3(0f, 0f, 2f), new Vector3(4f, 1f, 0.5f));
        // The cover spans x from -2 to 2, so starting at x = -6 keeps it out of reach while
        // crouching, firing and reloading are tested.
        var (m, _) = Player(new Vector3(-6f, 0f, 0.5f));
        host.Run(0.5f);
        Assert.Equal(1, m.WeaponNumber);

        host.Tap(Key.C);
        host.Step();
        Assert.True(m.IsCrouching);
        host.Tap(Key.C);
        host.Step();
        Assert.False(m.IsCrouching);

        host.Input.SetMouseButton(MouseButton.Right, true);
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Run(0.5f);
        Assert.True(m.IsZooming);
        // The shots come before the reload on purpose: R is then pressed with a clip that is no
        // longer full.
        Assert.True(m.Gun!.LoadedBullets < m.Gun.ClipSize);
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Input.SetMouseButton(MouseButton.Right, false);
        host.Tap(Key.R);
        host.Step();
        Assert.True(m.Gun.IsReloading);

        // Q next to the wall takes it; the player's motor never takes cover by itself.
        m.Transform.Position = new Vector3(0f, 0f, 1f);
        // The cover's face is at z = 1.75, so the player stands 0.75 in front of it. Five frames
        // without Q show that being near is not enough.
        host.Step(5);
        Assert.False(m.IsInCover);
        host.Tap(Key.Q);
        host.Step();
        Assert.True(m.IsInCover);
        host.Tap(Key.Q);
        host.Step();
        Assert.False(m.IsInCover);
    }

    [Fact]
    public void A_disabled_controller_gives_no_inputs()
    {
        using var host = new EngineHost();
        host.NewScene();
        var (m, c) = Player(Vector3.Zero);
        host.Step();
        c.Enabled = false;
        host.Input.SetKey(Key.W, true);
        host.Run(0.5f);
        // An exact comparison, since even a single frame of input passed on by the disabled
        // controller would move the motor.
        Assert.Equal(Vector3.Zero, m.Position);
    }

    [Fact]
    public void The_touch_controller_moves_relative_to_the_forward_the_camera_writes()
    {
        using var host = new EngineHost();
        host.NewScene();
        var m = MakeCharacter("Player", Vector3.Zero, collider: false);
        GiveGun(m);
        var touch = m.SceneObject.AddComponent<TouchInputController>();
        touch.Forward = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        host.Step();
        // The pad value stays set until it is released, so one call holds the stick forward for
        // the whole second.
        VirtualInput.Map.Axis(InputNames.Vertical).SetPadValue(1f);
        host.Run(1f);
        var p = m.Position;
        // More than 2 on each axis is over 2.83 m in one second, faster than the 2 m/s walking
        // pace, so a full pad push runs.
        Assert.True(p.X > 2f && MathF.Abs(p.X - p.Z) < 0.05f, $"{p}"); // ran along the diagonal
        // Right is Forward turned a quarter clockwise seen from above: (0.7071, 0, 0.7071) gives
        // (0.7071, 0, -0.7071).
        Assert.Equal(new Vector3(0.7071f, 0f, -0.7071f).X, touch.Right.X, 3);
        VirtualInput.Map.Axis(InputNames.Vertical).ReleasePad();
        VirtualInput.Map.Button(InputNames.Fire).Press();
        host.Run(0.5f);
        Assert.True(m.Gun!.LoadedBullets < m.Gun.ClipSize);
    }

    [Theory]
    [InlineData(false, 1)]  // pressed and let go between two frames
    [InlineData(true, 1)]   // pressed for one frame
    public void A_short_click_fires_one_shot(bool heldOneFrame, int shots)
    {
        using var host = new EngineHost();
        host.NewScene();
        var (m, _) = Player(Vector3.Zero);
        host.Run(0.5f); // the rifle is drawn
        var gun = m.Gun!;
        int before = gun.LoadedBullets;
        host.Input.SetMouseButton(MouseButton.Left, true);
        // Without this step the button is already up when the controller first looks, so the shot
        // has to come from the press itself and not from the button's state.
        if (heldOneFrame) host.Step();
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Run(0.5f);
        Assert.Equal(shots, before - gun.LoadedBullets);

        // Held, it keeps firing at the gun's rate.
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Run(0.5f);
        host.Input.SetMouseButton(MouseButton.Left, false);
        // Taking off the shots of the click leaves only those fired while held: 3 to 5 in half a
        // second.
        Assert.InRange(before - shots - gun.LoadedBullets, 3, 5);
    }

    [Fact]
    public void Death_notification_reports_once()
    {
        using var host = new EngineHost();
        host.NewScene();
        var m = MakeCharacter("Player", Vector3.Zero, collider: false);
        var note = m.SceneObject.AddComponent<DeathNotification>();
        note.Message = "You died";
        int calls = 0;
        // Counts the calls and also checks that the event passes the character that died.
        note.Died += o => { calls++; Assert.Same(m.SceneObject, o); };
        host.Run(0.5f);
        var health = m.GetComponent<CharacterHealth>()!;
        health.Deal(60f);
        // The first 60 leaves the character alive; the second brings the damage to 120 and kills
        // it.
        Assert.False(note.HasDied);
        health.Deal(60f);
        // Health is put back and taken away again, so health runs out a second time, and the event
        // must still have fired only once.
        health.Health = 10f;
        health.Deal(20f);
        Assert.Equal(1, calls);
        Assert.True(note.HasDied);
        Assert.Equal(0.5f, note.DiedAt, 1);
        // The message is read from the GUI commands of a frame, so one has to be drawn after the
        // death.
        host.Step();
        Assert.Contains(Gui.FrameCommands.ToArray(), g => g.Text == "You died");
    }
}
