using System.Globalization;
using System.Numerics;
using System.Text;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Cameras;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Paths;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Vehicles;
using Kerbside.Game.Wanted;

namespace Kerbside.Bench.Scenarios;

public static partial class LifeDemoScenario
{
    sealed partial class Pilot(EngineHost host)
    {
        public readonly ScriptKeys Keys = new(host, Seed, CityScene.Name);
        public readonly Outcome Result = new();
        readonly CityPlan _plan = CityPlan.Generate(Seed);
        SceneObject _player = null!;
        CharacterMotor _motor = null!;
        ThirdPersonCamera _tpc = null!;
        Tarvo_EnterExitPlayer _probe = null!;
        readonly List<(Vector2 C, float R)> _obstacles = [];
        int _stuck, _reverse;

        public void Play()
        {
            // The pointer rests in the middle of the window, off every on-screen control; the first
            // position a window reports is not a look movement.
            Keys.MoveMouse(Screen.DefaultWidth / 2, Screen.DefaultHeight / 2);
            Keys.Step();
            _player = GameController.Instance!.player!;
            _motor = _player.GetComponent<CharacterMotor>()!;
            _tpc = SceneObject.FindFirst<ThirdPersonCamera>()!;
            _probe = _player.GetComponentInChildren<Tarvo_EnterExitPlayer>(true)!;
            CollectObstacles();

            var taxi = SceneObject.Find("Taxi")!.GetComponent<CarController>()!;
            if (WalkIntoTaxi(taxi) && RunSomeoneDown(taxi) is { } body)
            {
                LookAtBody(taxi, body);
                if (StopTrafficCar() is { } car && TakeOverAndPark(car) && ShootUntilWreck(car))
                    OffendUntilPolice();
            }
            Keys.ReleaseAll();
            Keys.Run(30);
            var offence = Offence.Instance!;
            Result.PedestriansKilled = offence.PedestriansKilledCount;
            Result.CarsExploded = offence.CarsExplodedCount;
        }

        bool TimeLeft => Keys.Frame < MaxFrames;

        /// <summary>
        /// Notes where a point shows in the window at this frame (pixels from the top left; −1
        /// behind the camera), to check a screenshot against, and the state the replay must reach.
        /// </summary>
        void Mark(string name, Vector3 world)
        {
            var cam = _tpc.GetComponent<Camera>()!;
            var p = cam.WorldToScreenPoint(world);
            Result.Points.Add((name, p.Z > 0f ? p.X : -1f, p.Z > 0f ? Screen.height - p.Y : -1f));
            Result.Fingerprints[Keys.Frame] = Fingerprint();
        }
    }
}
