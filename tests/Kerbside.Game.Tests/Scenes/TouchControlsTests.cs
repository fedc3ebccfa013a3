using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Game.Cameras;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests.Scenes;

public class TouchControlsTests
{
    [Fact]
    public void The_touch_scheme_moves_the_player_toward_screen_up_under_the_high_camera()
    {
        using var host = new EngineHost(seed: 3);
        SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = 3, Pedestrians = 0, TrafficCars = 0, Controls = ControlScheme.Touch });
        host.Runtime.Scenes.Load(CityScene.Name);
        host.Run(3f);
        var mobile = SceneObject.FindFirst<MobileCamera>()!;
        Assert.NotNull(mobile);
        Assert.False(SceneObject.FindFirst<ThirdPersonCamera>()!.Enabled);
        var player = GameController.Instance!.player!;
        var touch = player.GetComponent<TouchInputController>()!;
        Assert.False(player.GetComponent<ThirdPersonPlayerController>()!.Enabled);
        Assert.Equal(mobile.Forward, touch.Forward);
        var panel = GameController.Instance.tpsControls!;
        Assert.Equal("Touch controls", panel.Name);
        Assert.True(panel.ActiveInHierarchy);
        // The hint speaks of the stick, not the mouse, and the buttons name the keys bound now.
        var hint = panel.Transform.Find("On-foot controls")!.SceneObject.GetComponent<Kerbside.Game.Settings.HintLine>()!;
        Assert.StartsWith("Stick or WASD move", string.Join(" ", hint.Rows));
        Assert.DoesNotContain("Mouse look", string.Join(" ", hint.Rows));
        var settings = Kerbside.Game.Settings.SettingsService.Of(host.Runtime);
        settings.Current.Bindings.Remap(Kerbside.Game.Settings.GameAction.Find("Reload")!, Kerbside.Game.Settings.BindingSlot.Key1, Kerbside.Game.Settings.InputBinding.Of(Key.T));
        settings.Changed();
        host.Step();
        Assert.Equal("Reload\n[T]", panel.Transform.Find("Reload")!.Find("Label")!.SceneObject.GetComponent<Kerbside.Engine.UI.UIText>()!.text);

        var from = player.Transform.Position;
        host.Input.SetKey(Key.W, true);
        host.Run(1.5f);
        host.Input.SetKey(Key.W, false);
        var moved = player.Transform.Position - from;
        moved.Y = 0f;
        Assert.True(moved.Length() > 1f, $"moved {moved}");
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), mobile.Forward) > 0.9f, $"moved {moved}, screen-up {mobile.Forward}");
        // The camera stays high behind the player along its diagonal.
        var back = mobile.Transform.Position - player.Transform.Position;
        Assert.True(back.Y > 8f && Vector3.Dot(new Vector3(back.X, 0f, back.Z), mobile.Forward) < 0f);
    }

    [Fact]
    public void The_keyboard_scheme_is_the_default_and_has_no_touch_camera()
    {
        using var host = new EngineHost(seed: 3);
        SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = 3, Pedestrians = 0, TrafficCars = 0 });
        host.Runtime.Scenes.Load(CityScene.Name);
        host.Step(5);
        Assert.Null(SceneObject.FindFirst<MobileCamera>());
        Assert.True(SceneObject.FindFirst<ThirdPersonCamera>()!.Enabled);
        Assert.Null(GameController.Instance!.player!.GetComponent<TouchInputController>());
    }
}
