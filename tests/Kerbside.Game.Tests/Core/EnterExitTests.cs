/*
 * These tests drive getting in and out of cars inside a CoreWorld, which supplies a player,
 * cameras, control panels, a minimap and a stepped host. The usual path is to add a car, step the
 * host so the probe can find it, press or tap the in/out input, and then compare state on the car,
 * the player and the world. CarKitSettings and VirtualInput.Map are static and shared with the
 * game code, so the tests change them after the world is created. Leaving is blocked for a wait
 * after entry, so a test that needs the player to get out must first run the clock past it.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Core;
using Kerbside.Game.Jobs;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.OnScreenInput;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Tests.Core;

public class EnterExitTests
{
    /// <summary>
    /// Compares by straight-line distance, not axis by axis, so the tolerance is the radius of a
    /// sphere around the expected point.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Gives the size of a turn as its shortest way from zero, between 0 and 180. For 350 it takes
    /// the smaller of 350 and 10, and so returns 10. Without this, a heading of 359.99 would fail a
    /// check against 0.
    /// </summary>
    static float Angle(float degrees) => MathF.Min(MathUtil.Wrap360(degrees), 360f - MathUtil.Wrap360(degrees));

    [Fact]
    public void Probe_offers_the_car_only_when_one_is_in_reach()
    {
        using var w = new CoreWorld();
        CarKitSettings.controllerType = CarControllerType.Mobile;
        w.Host.Step();
        // With no car in the world, the press must leave the player unparented and the button
        // hidden.
        w.PressInOut();
        Assert.False(w.GetInButton.ActiveSelf);
        Assert.Same(w.Player.Transform.Parent, null);

        // A car 2.5 m away is beyond the 2 m probe.
        var far = w.AddCar();
        far.Transform.Position = new Vector3(3.6f, 0f, 0f);
        w.Host.Step(3);
        w.PressInOut();
        Assert.False(w.GetInButton.ActiveSelf);
        Assert.False(far.EnterExit.isPlayerIn);

        far.Transform.Position = new Vector3(2f, 0f, 0f);
        // The car was moved by writing its transform, so a few steps run before the probe's answer
        // is read.
        w.Host.Step(3);
        Assert.True(w.Probe.ShowGui);
        Assert.True(w.GetInButton.ActiveSelf);
    }

    [Fact]
    public void A_player_who_is_down_is_offered_no_car_and_cannot_get_in()
    {
        using var w = new CoreWorld();
        CarKitSettings.controllerType = CarControllerType.Mobile;
        var health = w.Player.AddComponent<CharacterHealth>();
        var car = w.AddCar();
        w.Host.Step(3);
        // This check shows the car is in reach. It does not move afterwards, so the withdrawn
        // offer below can come only from the player's health.
        Assert.True(w.GetInButton.ActiveSelf);
        health.Deal(500f);
        w.Host.Step(2);
        Assert.False(w.Probe.ShowGui);
        Assert.False(w.GetInButton.ActiveSelf);
        // The hidden button is not enough: the input itself must be refused too, or a key press
        // would still seat a player who is down.
        w.PressInOut();
        w.Host.Step(2);
        Assert.False(car.EnterExit.isPlayerIn);
        Assert.False(car.Controller.canControl);
    }

    [Fact]
    public void Keyboard_hint_names_the_enter_key()
    {
        using var w = new CoreWorld();
        w.AddCar();
        w.Host.Step(2);
        Assert.True(w.Probe.ShowGui);
        Assert.Equal("Press ''E'' key to Get In", w.Probe.HintText());
        // No step runs between this change and the next check, so HintText has to read the key at
        // the time of the call and not keep an earlier text.
        CarKitSettings.enterExitKey = Kerbside.Engine.Input.Key.F;
        Assert.Equal("Press ''F'' key to Get In", w.Probe.HintText());
    }

    [Fact]
    public void A_remapped_get_in_key_gets_in_and_out_and_the_old_key_does_nothing()
    {
        using var w = new CoreWorld();
        var settings = new Kerbside.Game.Settings.GameSettings();
        settings.Bindings.Remap(Kerbside.Game.Settings.GameAction.Find(InputNames.InOutCar)!, Kerbside.Game.Settings.BindingSlot.Key1, Kerbside.Game.Settings.InputBinding.Of(Kerbside.Engine.Input.Key.F));
        // The remap alters only the settings object. ApplyInput carries it over to the map that
        // the game reads.
        Kerbside.Game.Settings.SettingsService.ApplyInput(VirtualInput.Map, settings);
        var car = w.AddCar();
        w.Host.Step(2);
        Assert.Equal("Press ''F'' key to Get In", w.Probe.HintText());

        // The old key is tried first, with the car in reach. F then works from the same spot, so
        // distance cannot be what made E fail.
        w.Host.Tap(Kerbside.Engine.Input.Key.E);
        Assert.False(car.EnterExit.isPlayerIn);
        w.Host.Tap(Kerbside.Engine.Input.Key.F);
        Assert.True(car.EnterExit.isPlayerIn);

        // Two seconds outlast the block on leaving. Otherwise E would seem to be ignored merely
        // because nobody could get out yet.
        w.Host.Run(2f);
        w.Host.Tap(Kerbside.Engine.Input.Key.E);
        Assert.True(car.EnterExit.isPlayerIn);
        w.Host.Tap(Kerbside.Engine.Input.Key.F);
        Assert.False(car.EnterExit.isPlayerIn);
    }

    [Fact]
    public void The_get_in_key_rests_while_the_game_is_paused_or_an_advert_shows()
    {
        using var w = new CoreWorld();
        var car = w.AddCar();
        w.Host.Step(2);
        // The map is static, so the finally block restores the flag even when an assertion throws.
        // If it stayed set, later tests would find their input ignored.
        VirtualInput.Map.Suspended = true;
        try
        {
            w.PressInOut();
            Assert.False(car.EnterExit.isPlayerIn);
        }
        finally { VirtualInput.Map.Suspended = false; }
        // The same press now succeeds without the car or player having moved, which shows that
        // suspension was what stopped the first one.
        w.PressInOut();
        Assert.True(car.EnterExit.isPlayerIn);

        // Waits out the block on leaving, so that only the suspension can keep the player in the
        // car below.
        w.Host.Run(2f);
        VirtualInput.Map.Suspended = true;
        try
        {
            w.PressInOut();
            Assert.True(car.EnterExit.isPlayerIn);
        }
        finally { VirtualInput.Map.Suspended = false; }
    }

    [Fact]
    public void Getting_into_a_traffic_car_hands_car_camera_controls_and_map_over()
    {
        using var w = new CoreWorld();
        // A traffic car comes with a mover, a traffic part, a look-ahead and a driver figure. The
        // checks below dereference these with "!", so they depend on this argument.
        var car = w.AddCar(traffic: true);
        w.Host.Step(2);
        Assert.False(w.CarCameraObject.ActiveSelf); // the game starts on foot
        Assert.True(w.TpsControls.ActiveSelf);

        w.PressInOut();

        var ee = car.EnterExit;
        Assert.True(ee.isPlayerIn && ee.IsOpened && ee.IsLeavingBlocked);
        // The player becomes a child of the car and so travels with it. The loose tolerance of
        // 0.05 allows for slight movement of the car around the press.
        Assert.Same(car.Transform, w.Player.Transform.Parent);
        AssertNear(car.Transform.Position, w.Player.Transform.Position, 0.05f);
        Assert.False(w.Mesh.ActiveSelf);
        Assert.True(w.CarCameraObject.ActiveSelf);
        Assert.Same(car.Controller, w.CarCameraObject.GetComponent<CarCamera>()!.target);
        Assert.Equal(0, w.CarCameraObject.GetComponent<CarCamera>()!.viewIndex);
        Assert.False(w.TpsCameraObject.ActiveSelf);
        Assert.False(w.TpsControls.ActiveSelf);
        Assert.True(w.CarControls.ActiveSelf);

        // The player's controller and the path mover could both move this car, so one must be on
        // and the others off. With both running they would pull it in different directions.
        Assert.True(car.Controller.Enabled && car.Controller.canControl && car.Controller.engineRunning);
        Assert.False(car.Mover!.Enabled);
        Assert.False(car.Mover.isMoving);
        Assert.False(car.Traffic!.Enabled);
        Assert.False(car.LookAhead!.Enabled);
        // Trigger boxes are filtered out because only the solid body has to collide while the
        // player drives.
        Assert.All(car.Object.GetComponents<BoxCollider>().Where(b => !b.isTrigger), b => Assert.True(b.Enabled));
        Assert.False(car.Object.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(car.Driver!.ActiveSelf);

        // As a trigger on a kinematic body, the seated player's capsule does not push against the
        // car that surrounds it.
        Assert.True(w.Player.GetComponent<CapsuleCollider>()!.isTrigger);
        Assert.True(w.Player.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(w.Controls.Enabled);

        // The map's target and camera are read after a step, which gives the map time to follow
        // the car.
        w.Host.Step();
        Assert.Same(car.Transform, w.Map.mainCharacter);
        var cam = w.Map.miniMapCamera!;
        Assert.Equal(600f, cam.Position.Y, 3);
        Assert.Equal(car.Transform.Position.X, cam.Position.X, 3);
        Assert.Equal(car.Transform.Position.Z, cam.Position.Z, 3);
        // The difference goes through Angle so that headings on either side of north, such as
        // 359.99 and 0.01, count as equal.
        Assert.Equal(0f, Angle(cam.EulerAngles.Y - car.Transform.EulerAngles.Y), 1);
    }

    [Fact]
    public void Leaving_is_blocked_for_the_wait_then_the_player_steps_out_to_the_left_and_everything_switches_back()
    {
        using var w = new CoreWorld();
        var car = w.AddCar(traffic: true);
        // Counts the calls to the job hooks, so a repeated entry or exit shows up even where the
        // visible state would look the same.
        var driver = car.Object.AddComponent<RecordingDriver>();
        w.Host.Step(2);
        w.PressInOut();
        Assert.Equal(1, driver.ins);

        // Within the wait: a press and a second "Act" change nothing.
        w.Host.Run(0.5f);
        w.PressInOut();
        // This message goes straight to the car and bypasses the input. The entry count staying at
        // 1 shows that the car itself ignores a second entry.
        car.Object.SendMessage("Act", w.Player);
        Assert.True(car.EnterExit.isPlayerIn);
        Assert.Equal(1, driver.ins);
        Assert.Equal(0, driver.outs);

        // Together with the 0.5 s above this makes 1.1 s since entry, which is past the wait.
        w.Host.Run(0.6f);
        // No exit point was set for this car, so it made its own child under this name, 1.5 to its
        // left in local space.
        var local = car.Transform.Find(Tarvo_EnterExitCar.GetOutPositionName);
        Assert.NotNull(local);
        AssertNear(new Vector3(-1.5f, 0f, 0f), local.LocalPosition);
        w.PressInOut();

        var ee = car.EnterExit;
        // Joined with "or" inside Assert.False, so one flag left set is enough to fail.
        Assert.False(ee.isPlayerIn || ee.IsOpened || ee.IsLeavingBlocked);
        Assert.Null(w.Player.Transform.Parent);
        // TransformPoint turns the local offset into world space, so the check holds whichever way
        // the car faces.
        AssertNear(car.Transform.TransformPoint(new Vector3(-1.5f, 0f, 0f)), w.Player.Transform.Position, 0.05f);
        Assert.True(w.Mesh.ActiveSelf);
        Assert.False(w.CarCameraObject.ActiveSelf);
        Assert.True(w.TpsCameraObject.ActiveSelf);
        Assert.True(w.TpsControls.ActiveSelf);
        Assert.False(w.CarControls.ActiveSelf);
        Assert.False(w.Player.GetComponent<CapsuleCollider>()!.isTrigger);
        Assert.False(w.Player.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(w.Controls.Enabled);
        Assert.False(car.Controller.canControl || car.Controller.engineRunning);
        // Taken over for good: the controller stays on and the path mover off.
        Assert.True(car.Controller.Enabled);
        Assert.False(car.Mover!.Enabled);
        Assert.Equal(1, driver.outs);
        Assert.Same(w.Player.Transform, w.Map.mainCharacter);

        w.Host.Step();
        Assert.Equal(w.Player.Transform.Position.X, w.Map.miniMapCamera!.Position.X, 3);
        Assert.Equal(w.Player.Transform.Position.Z, w.Map.miniMapCamera.Position.Z, 3);
    }

    [Fact]
    public void Engine_keeps_running_after_leaving_when_the_kit_keeps_engines_alive()
    {
        using var w = new CoreWorld();
        CarKitSettings.keepEnginesAlive = true;
        var car = w.AddCar();
        w.Host.Step(2);
        w.PressInOut();
        w.Host.Run(1.1f);
        w.PressInOut();
        Assert.False(car.EnterExit.isPlayerIn);
        Assert.True(car.Controller.engineRunning);
        // The running engine must not mean that the car can still be driven: control ends with the
        // exit while the engine goes on.
        Assert.False(car.Controller.canControl);
    }

    [Fact]
    public void Car_damage_throws_the_player_out_once_leaving_is_no_longer_blocked()
    {
        using var w = new CoreWorld();
        var car = w.AddCar();
        w.Controller.getOutCar = true;
        w.Host.Step(3);
        // No car is armed: the request waits.
        Assert.True(w.Controller.getOutCar);

        // Withdrawn before entry, so that the request tested below is the one raised while the
        // player is seated.
        w.Controller.getOutCar = false;
        w.Host.Step();
        w.PressInOut();
        w.Controller.getOutCar = true;
        // At 0.9 s leaving is still blocked. The request must stay set, because dropping it here
        // would leave the player in the damaged car.
        w.Host.Run(0.9f);
        Assert.True(car.EnterExit.isPlayerIn);
        Assert.True(w.Controller.getOutCar);

        // The total is now 1.1 s. The waiting request is carried out without a key press and then
        // cleared, so it cannot throw the player out of the next car.
        w.Host.Run(0.2f);
        Assert.False(car.EnterExit.isPlayerIn);
        Assert.False(w.Controller.getOutCar);
        Assert.Null(w.Player.Transform.Parent);
    }

    [Fact]
    public void Player_stands_upright_after_leaving_a_tilted_car()
    {
        using var w = new CoreWorld();
        var car = w.AddCar();
        w.Host.Step(2);
        w.PressInOut();
        w.Host.Run(1.1f);
        // Hold the car on its side at a slope while the player gets out.
        car.Object.GetComponent<Rigidbody>()!.isKinematic = true;
        car.Transform.Rotation = MathUtil.Euler(25f, 130f, 40f);
        var exit = car.EnterExit.getOutPosition!;
        // Makes sure the exit point really leans. If it were level, the upright checks below would
        // pass without testing anything.
        Assert.True(Angle(exit.EulerAngles.X) > 10f || Angle(exit.EulerAngles.Z) > 10f);
        w.PressInOut();

        var e = w.Player.Transform.EulerAngles;
        Assert.Equal(0f, Angle(e.X), 2);
        Assert.Equal(0f, Angle(e.Z), 2);
        // Only the heading is taken over from the exit point; pitch and roll are dropped.
        Assert.Equal(0f, Angle(e.Y - exit.EulerAngles.Y), 2);
        AssertNear(exit.Position, w.Player.Transform.Position);
    }

    /// <summary>
    /// The rows give the precedence Taxi, Truck, Ambulance, Police. The row "Ambulance,Taxi,Police"
    /// adds the taxi in the middle and still expects it, so the order of adding does not decide.
    /// The empty row covers a car with no job.
    /// </summary>
    [Theory]
    [InlineData("Police,Ambulance,Truck,Taxi", "Taxi")]
    [InlineData("Police,Ambulance,Truck", "Truck")]
    [InlineData("Police,Ambulance", "Ambulance")]
    [InlineData("Police", "Police")]
    [InlineData("Ambulance,Taxi,Police", "Taxi")]
    [InlineData("", "")]
    public void Entering_and_leaving_call_exactly_one_job_hook_by_precedence(string kinds, string expected)
    {
        using var w = new CoreWorld();
        var car = w.AddCar();
        var drivers = new List<RecordingDriver>();
        foreach (var k in kinds.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var d = car.Object.AddComponent<RecordingDriver>();
            d.kind = Enum.Parse<JobDriverKind>(k);
            drivers.Add(d);
        }
        w.Host.Step(2);
        w.PressInOut();
        w.Host.Run(1.1f);
        w.PressInOut();

        foreach (var d in drivers)
        {
            // The chosen driver must see one entry and one exit, and the others neither, so both
            // counts are compared with the same number.
            int want = d.kind.ToString() == expected ? 1 : 0;
            Assert.Equal((want, want), (d.ins, d.outs));
        }
        Assert.Equal(expected == "" ? 0 : 1, drivers.Sum(d => d.ins));
    }

    [Fact]
    public void Get_out_position_set_in_the_scene_is_kept()
    {
        using var w = new CoreWorld();
        var controller = CarBuilder.Create("Car", new Vector3(2f, 0f, 0f), Quaternion.Identity, new Kerbside.Engine.Rendering.Color(1f, 1f, 1f));
        var spot = new SceneObject("Kerb", controller.Transform);
        spot.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        // The car is switched off before the component is added, so that it does not set itself up
        // until getOutPosition has been assigned. Switching the car on again runs that setup.
        controller.SceneObject.SetActive(false);
        var ee = controller.SceneObject.AddComponent<Tarvo_EnterExitCar>();
        ee.getOutPosition = spot.Transform;
        controller.SceneObject.SetActive(true);
        Assert.Same(spot.Transform, ee.getOutPosition);
        // With a position already given, the default child must not be created beside it.
        Assert.Null(controller.Transform.Find(Tarvo_EnterExitCar.GetOutPositionName));
        // The test never assigns miniMap, so the component must have found it during setup.
        Assert.Same(w.Map, ee.miniMap);
    }

    [Fact]
    public void On_screen_InOutCar_button_gets_in_like_the_key()
    {
        using var w = new CoreWorld();
        var car = w.AddCar();
        w.Host.Step(2);
        // Taps the virtual button by its input name, without a key. The step that follows lets the
        // game read it.
        VirtualInput.Map.Button(InputNames.InOutCar).Tap();
        w.Host.Step();
        Assert.True(car.EnterExit.isPlayerIn);
    }
}
