using System.Numerics;
using Kerbside.Bench.City;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// A keyboard autopilot walks from the home to the taxi in the city at four times the default
/// pools, gets in, drives two blocks across and one along the roads, gets out and walks on, and writes
/// what it pressed to demos/walk-drive-4x.input: the play the windowed frame-time check replays
/// (<c>--pedestrians 240 --traffic 100 --input-script demos/walk-drive-4x.input --frame-times FILE</c>).
/// </summary>
public static class WalkDriveDemoScenario
{
    const int Seed = 1;
    const int Scale = 4;
    const int MaxFrames = 60 * 40;
    const int MaxDriveFrames = 60 * 45;
    /// <summary>Blocks driven along x (and one along z).</summary>
    const int BlocksOut = 2;

    public static void Run(Action<string, double, string> report)
    {
        using var city = BenchCity.Load(new GameOptions
        {
            Seed = Seed,
            Pedestrians = CityLife.DefaultPedestrians * Scale,
            TrafficCars = CityLife.DefaultTrafficCars * Scale,
        });
        var keys = new ScriptKeys(city.Host, Seed, CityScene.Name);
        // The taxi job demo's way to the taxi: along the pavement, then across the road into its side.
        keys.Run(30);
        keys.Set(Key.LeftShift, true);
        keys.Set(Key.D, true);
        keys.Run(290);
        keys.Set(Key.D, false);
        keys.Set(Key.W, true);
        keys.Run(300);
        keys.ReleaseAll();
        keys.Tap(Key.E);
        keys.Run(60);
        var taxi = SceneObject.Find("Taxi")!.GetComponent<CarController>()!;
        var gc = GameController.Instance!;
        var door = taxi.GetComponentInChildren<Tarvo_EnterExitCar>() ?? taxi.GetComponentInParent<Tarvo_EnterExitCar>()!;

        // Pushed off that line by the crowd: steer to the taxi's side and try again.
        int walked = 0;
        while (!door.isPlayerIn && keys.Frame < MaxFrames)
        {
            var player = gc.player!.Transform;
            var side = taxi.Transform.Position - taxi.Transform.Right * 1.8f;
            if (TpsSteering.Flat(side - player.Position).Length() > 1.2f && walked < 60 * 40)
            {
                TpsSteering.MoveToward(keys, gc.tpsCamera!.Transform, player, side, run: true, keepLook: false);
                keys.Step();
                walked++;
                continue;
            }
            TpsSteering.StopMoving(keys);
            TpsSteering.AimCamera(keys, gc.tpsCamera!.Transform, taxi.Transform.Position, zoom: false, 5f);
            keys.Run(10);
            keys.Tap(Key.E);
            keys.Run(50);
            walked = 0;
        }
        report("frames_to_get_in", keys.Frame, "frames");

        // Along the roads two blocks toward the city's middle (never into the edge wall), then stop.
        var plan = city.Plan;
        var start = taxi.Transform.Position;
        float middle = plan.Bounds.MinX + (plan.Bounds.MaxX - plan.Bounds.MinX) * 0.5f;
        var far = start + new Vector3(MathF.Sign(middle - start.X) * BlocksOut * plan.Pitch, 0, plan.Pitch);
        int driveStart = (int)keys.Frame;
        var route = plan.RoadRoute(start, far);
        int wp = 0;
        while (keys.Frame < driveStart + MaxDriveFrames)
        {
            TaxiDemoScenario.Drive(keys.Set, taxi, route, ref wp);
            keys.Step();
            if (wp >= route.Count - 1 && TpsSteering.Flat(route[^1] - taxi.Transform.Position).Length() < 3f
                && taxi.body!.velocity.Length() < 0.5f) break;
        }
        report("drive_seconds", (keys.Frame - driveStart) / 60.0, "s");
        keys.ReleaseAll();
        keys.Set(Key.Space, true);
        keys.Run(30);
        keys.Set(Key.Space, false);
        keys.Tap(Key.E);
        keys.Run(60);
        bool outOfCar = !door.isPlayerIn;
        keys.Set(Key.W, true);
        keys.Run(120);
        keys.ReleaseAll();
        keys.Run(30);
        File.WriteAllText(Path.Combine(BenchCity.RepoRoot(), "demos", "walk-drive-4x.input"), keys.Script(
            "Walk from the home to the taxi, get in, drive a few blocks, get out, walk on.\n" +
            "# Recorded at four times the default pools: play it with --pedestrians 240 --traffic 100.\n" +
            "# Made by a keyboard autopilot (bench walk-drive-demo)."));
        report("frames", keys.Frame, "frames");
        report("peds_out_end", BenchCity.PedestriansOut, "");
        report("cars_out_end", BenchCity.CarsOut, "");
        report("got_out", outOfCar ? 1 : 0, "");
    }
}
