/*
 * Checks how the city plays under the touch control scheme and that the keyboard scheme is the
 * default. EmptyCity requests the scene on a bare host, a test steps it until the player, cameras
 * and panels exist, and input then goes in as held keys or as mouse presses at points that
 * ScreenPoint works out on a control. GameController.Instance and CarKitSettings.controllerType
 * are static and are read only after the city has been stepped.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Game.Cameras;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests.Scenes;

public class TouchControlsTests
{
    /// <summary>The city with no pedestrians or traffic, loading (step the host to build it).</summary>
    static EngineHost EmptyCity(ControlScheme? scheme = null)
    {
        var host = new EngineHost(seed: 3);
        // Without a scheme the default of a new GameOptions is used, which is what the keyboard
        // test examines.
        SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = 3, Pedestrians = 0, TrafficCars = 0, Controls = scheme ?? new GameOptions().Controls });
        host.Runtime.Scenes.Load(CityScene.Name);
        return host;
    }

    [Fact]
    public void The_touch_scheme_moves_the_player_toward_screen_up_under_the_high_camera()
    {
        using var host = EmptyCity(ControlScheme.Touch);
        host.Run(3f);
        var mobile = SceneObject.FindFirst<MobileCamera>()!;
        Assert.NotNull(mobile);
        Assert.False(SceneObject.FindFirst<ThirdPersonCamera>()!.Enabled);
        var player = GameController.Instance!.player!;
        var touch = player.GetComponent<TouchInputController>()!;
        Assert.False(player.GetComponent<ThirdPersonPlayerController>()!.Enabled);
        // Walking up on the stick must mean up on the screen, so the controller's forward has to
        // equal the camera's, whichever way the player faces.
        Assert.Equal(mobile.Forward, touch.Forward);
        var panel = GameController.Instance.tpsControls!;
        Assert.Equal("Touch controls", panel.Name);
        Assert.True(panel.ActiveInHierarchy);
        // The hint speaks of the stick, not the mouse, and the buttons name the keys bound now.
        var hint = panel.Transform.Find("On-foot controls")!.SceneObject.GetComponent<Kerbside.Game.Settings.HintLine>()!;
        Assert.StartsWith("Stick or WASD move", string.Join(" ", hint.Rows));
        Assert.DoesNotContain("Mouse look", string.Join(" ", hint.Rows));
        var settings = Kerbside.Game.Settings.SettingsService.Of(host.Runtime);
        // Remaps, announces the change and gives the label a frame to pick up the new key.
        settings.Current.Bindings.Remap(Kerbside.Game.Settings.GameAction.Find("Reload")!, Kerbside.Game.Settings.BindingSlot.Key1, Kerbside.Game.Settings.InputBinding.Of(Key.T));
        settings.Changed();
        host.Step();
        Assert.Equal("Reload\n[T]", panel.Transform.Find("Reload")!.Find("Label")!.SceneObject.GetComponent<Kerbside.Engine.UI.UIText>()!.text);

        var from = player.Transform.Position;
        host.Input.SetKey(Key.W, true);
        host.Run(1.5f);
        host.Input.SetKey(Key.W, false);
        var moved = player.Transform.Position - from;
        // Height is dropped so that a step up or a fall does not count as walking.
        moved.Y = 0f;
        Assert.True(moved.Length() > 1f, $"moved {moved}");
        // For unit vectors a dot product above 0.9 allows about 26 degrees off the screen's up
        // direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), mobile.Forward) > 0.9f, $"moved {moved}, screen-up {mobile.Forward}");
        // The camera stays high behind the player along its diagonal.
        var back = mobile.Transform.Position - player.Transform.Position;
        Assert.True(back.Y > 8f && Vector3.Dot(new Vector3(back.X, 0f, back.Z), mobile.Forward) < 0f);
    }

    /// <summary>
    /// c[0] and c[2] are opposite corners, and fx and fy are shares of the way between them. With
    /// corners (100, 200) and (300, 400), the shares (0.75, 0.98) give (250, 396).
    /// </summary>
    static Vector2 ScreenPoint(SceneObject control, float fx, float fy)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        control.GetComponent<Kerbside.Engine.UI.UIRect>()!.GetScreenCorners(c);
        return c[0] + (c[2] - c[0]) * new Vector2(fx, fy);
    }

    /// <summary>
    /// Press and release get a step each; set within a single frame, the press could go unnoticed.
    /// </summary>
    static void Click(EngineHost host, Vector2 at)
    {
        host.Input.SetMousePosition(at);
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step();
    }

    [Fact]
    public void A_touch_player_gets_in_with_the_on_screen_button_and_drives_with_the_on_screen_stick()
    {
        using var host = EmptyCity(ControlScheme.Touch);
        host.Run(1f);
        Assert.Equal(CarControllerType.Mobile, CarKitSettings.controllerType);
        var gc = GameController.Instance!;
        var button = gc.buttonGetInOutCar!;
        Assert.False(button.ActiveSelf);

        // Beside the taxi, facing its door.
        var taxi = SceneObject.Find("Taxi")!;
        var player = gc.player!;
        player.Transform.Position = taxi.Transform.Position + taxi.Transform.Right * 1.8f;
        // The angle turns the +Z axis onto minus the taxi's right: for Right (1, 0, 0) it is
        // Atan2(-1, 0), or -90 degrees, and +Z becomes (-1, 0, 0), toward the taxi.
        player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-taxi.Transform.Right.X, -taxi.Transform.Right.Z));
        host.Step(3);
        Assert.True(button.ActiveInHierarchy, "the get-in button shows with a car in reach");
        Click(host, ScreenPoint(button, 0.5f, 0.5f));
        host.Step(2);
        var car = taxi.GetComponent<CarController>()!;
        Assert.True(car.canControl, "the button seated the player");
        var panel = gc.carControls!;
        Assert.Equal("Touch car controls", panel.Name);
        Assert.True(panel.ActiveInHierarchy);
        Assert.False(gc.tpsControls!.ActiveInHierarchy);
        Assert.True(button.ActiveInHierarchy, "the same button gets out again");

        // The stick pushed up drives, held right steers too; the handbrake is held while pressed.
        var stick = panel.Transform.Find("Move stick")!.SceneObject;
        var from = taxi.Transform.Position;
        // Relative to the middle this is 0.25 to the right and 0.48 up, so steering and throttle
        // both come from one press.
        host.Input.SetMousePosition(ScreenPoint(stick, 0.75f, 0.98f));
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Run(2f);
        Assert.True(car.throttleInput > 0.5f && car.steerInput > 0.2f, $"throttle {car.throttleInput}, steer {car.steerInput}");
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step();
        // Projects the way travelled onto the taxi's present forward, which the steering has
        // turned meanwhile; more than 2 m shows that it drove ahead, not back or sideways.
        Assert.True(Vector3.Dot(taxi.Transform.Position - from, taxi.Transform.Forward) > 2f, $"moved {taxi.Transform.Position - from}");
        host.Input.SetMousePosition(ScreenPoint(panel.Transform.Find("Handbrake")!.SceneObject, 0.5f, 0.5f));
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step(2);
        Assert.True(car.handbrakeInput);
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step(2);
        Assert.False(car.handbrakeInput);
        Assert.Equal(0f, car.throttleInput);
    }

    [Fact]
    public void The_keyboard_scheme_is_the_default_and_has_no_touch_camera()
    {
        using var host = EmptyCity();
        host.Step(5);
        // The touch parts are absent in this scheme, not just switched off, unlike the
        // ThirdPersonCamera, which the touch scheme keeps but disables.
        Assert.Null(SceneObject.FindFirst<MobileCamera>());
        Assert.True(SceneObject.FindFirst<ThirdPersonCamera>()!.Enabled);
        Assert.Null(GameController.Instance!.player!.GetComponent<TouchInputController>());
        Assert.Equal(CarControllerType.Keyboard, CarKitSettings.controllerType);
    }
}
