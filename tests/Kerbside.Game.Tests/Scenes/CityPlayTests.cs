/*
 * Plays the whole city scene on a seeded headless host, one test through key presses and one by
 * dealing damage directly. Scenes are registered, the city is loaded and some frames are stepped
 * before any object is looked up. The driving test then walks, enters, drives and leaves in that
 * order, each stage starting from where the last one ended. The console log is switched off
 * meanwhile and turned on again at the end.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests.Scenes;

/// <summary>A player's first minute in the city, played with the keyboard on the headless host.</summary>
public class CityPlayTests
{
    [Fact]
    public void Walk_to_the_taxi_get_in_with_E_drive_it_and_get_out_again()
    {
        using var log = new QuietLog();
        using var host = new EngineHost(seed: 1);
        // The host and the game options get the same seed. The frame counts below are fitted to
        // this layout, so another seed, or a change in walking speed, can make the player miss the
        // taxi.
        SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = 1 });
        host.Runtime.Scenes.Load(CityScene.Name);
        host.Step(30);
        var player = SceneObject.Find(CityPlayer.Name)!;
        var taxi = SceneObject.Find("Taxi")!;
        var door = taxi.GetComponent<Tarvo_EnterExitCar>()!;
        var home = SceneObject.Find("HomeSpawnPoint")!.Transform.Position;
        Assert.True(Vector3.Distance(home, player.Transform.Position) < 0.5f, "the player starts at the home spawn");

        // Run to the taxi's side: right (south) along the pavement, then forward (east) across the road.
        host.Input.SetKey(Key.LeftShift, true);
        // Shift stays down through both walks, because Hold releases only the key it was given.
        Hold(host, Key.D, 290);
        Hold(host, Key.W, 300);
        host.Input.SetKey(Key.LeftShift, false);
        host.Tap(Key.E);
        // Getting in takes time, so the checks wait 70 frames after the tap.
        host.Step(70);
        Assert.True(door.isPlayerIn, $"not in the taxi; player at {player.Transform.Position}, taxi at {taxi.Transform.Position}");
        // While inside, the player is a child of the taxi with its mesh hidden, and the car
        // accepts control. All of this has to be undone on getting out, as checked further down.
        Assert.Same(taxi.Transform, player.Transform.Parent);
        Assert.False(player.Transform.Find("Mesh")!.SceneObject.ActiveSelf);
        Assert.True(taxi.GetComponent<CarController>()!.canControl);

        var before = taxi.Transform.Position;
        // Out of the row with the wheel turned right, onto the open plaza (the police car is parked ahead), then straight on.
        host.Input.SetKey(Key.D, true);
        Hold(host, Key.W, 50);
        host.Input.SetKey(Key.D, false);
        Hold(host, Key.W, 180);
        // No key is held for these 60 frames, before the distance is measured and the player gets
        // out.
        host.Step(60);
        Assert.True(Vector3.Distance(before, taxi.Transform.Position) > 15f, "the taxi did not drive");
        // A dot product of 0.95 allows a lean of about 18 degrees.
        Assert.True(Vector3.Dot(taxi.Transform.Up, Vector3.UnitY) > 0.95f, "the taxi is not upright");

        host.Tap(Key.E);
        host.Step(30);
        Assert.False(door.isPlayerIn);
        Assert.Null(player.Transform.Parent);
        Assert.True(player.Transform.Find("Mesh")!.SceneObject.ActiveSelf);
        var e = player.Transform.EulerAngles;
        // Angles wrap at 360, so a tilt of -0.3 reads as 359.7; both ends of the range count as
        // upright.
        Assert.True((e.X < 0.5f || e.X > 359.5f) && (e.Z < 0.5f || e.Z > 359.5f), $"the player is not upright: {e}");
        Assert.False(taxi.GetComponent<CarController>()!.canControl);
    }

    static void Hold(EngineHost host, Key key, int frames)
    {
        host.Input.SetKey(key, true);
        host.Step(frames);
        host.Input.SetKey(key, false);
    }

    /// <summary>
    /// The switch is static and outlives the host. Declared before the host, this is disposed after
    /// it, so shutdown is quiet too.
    /// </summary>
    sealed class QuietLog : IDisposable
    {
        public QuietLog() => Kerbside.Engine.Services.Log.ConsoleEnabled = false;
        public void Dispose() => Kerbside.Engine.Services.Log.ConsoleEnabled = true;
    }
}

public class CityGameOverTests
{
    [Fact]
    public void The_game_over_menu_shows_three_seconds_after_the_player_dies()
    {
        Kerbside.Engine.Services.Log.ConsoleEnabled = false;
        try
        {
            using var host = new EngineHost(seed: 2);
            SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = 2, Pedestrians = 0, TrafficCars = 0 });
            host.Runtime.Scenes.Load(CityScene.Name);
            host.Step(10);
            var menu = GameController.Instance!.gameOverMenu!;
            Assert.False(menu.ActiveSelf);
            SceneObject.Find(CityPlayer.Name)!.GetComponent<Kerbside.Game.Kits.Shooter.CharacterHealth>()!.Deal(500f);
            // 2.8 seconds and then 0.4 more put the two checks on either side of the three-second
            // mark, with room for frame rounding.
            host.Run(2.8f);
            Assert.False(menu.ActiveSelf);
            host.Run(0.4f);
            Assert.True(menu.ActiveSelf);
        }
        finally { Kerbside.Engine.Services.Log.ConsoleEnabled = true; }
    }
}
