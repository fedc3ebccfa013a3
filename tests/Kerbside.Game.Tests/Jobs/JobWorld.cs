/*
 * Gives the job tests a scene they can steer without real driving. The constructor redirects
 * logging and analytics, starts the host, builds the HUD and hands its pieces to the manager, then
 * lays out the stops. A test adds its own job component, calls AddCar and then moves the car with
 * DriveInto, DriveAway and Hold, which also advance the game. Dispose must run, because the log
 * and analytics settings are shared with other tests.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;
using Kerbside.Game.Jobs;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Tests.Jobs;

/// <summary>
/// A tiny job scene: the manager with its HUD pieces (start button, progress panel with bar and
/// text, countdown panel with its timer, result panels), a points list of kerbside stops 30 m
/// apart along +x (hidden trigger boxes with a marker, a standing spot beside each) and a car
/// whose "Frame/Collider" is tagged like a city car's. The car is kinematic and is moved by hand.
/// </summary>
sealed class JobWorld : IDisposable
{
    public readonly EngineHost Host;
    /// <summary>
    /// Collects log lines from before the host exists, so messages from its start-up are included.
    /// </summary>
    public readonly MemoryLogSink LogLines = new();
    public readonly MemoryAnalyticsSink Events = new();
    public readonly SceneObject Missions;
    public readonly MissionManager Manager;
    public readonly PointsList Points;
    public readonly SceneObject StartButton, ProgressPanel, CountdownPanel, Completed, Failed;
    public readonly UIRect Bar, CountdownBar;
    public readonly UIText Percent, Reward, Money;
    /// <summary>
    /// Null until AddCar is called, and replaced by each further call; the driving helpers act on
    /// the latest car.
    /// </summary>
    public CarController Car = null!;

    public const float StopSpacing = 30f;
    public const string SaveKey = "SaveSelectorDataCharF";

    public JobWorld(int stops = 3, int seed = 11)
    {
        Log.AddSink(LogLines);
        Log.ConsoleEnabled = false;
        Analytics.SetSink(Events);
        Host = new EngineHost(seed);
        Host.NewScene("Jobs");

        var hud = new SceneObject("HUD");
        StartButton = new SceneObject("Start working", hud.Transform);
        StartButton.SetActive(false);
        ProgressPanel = new SceneObject("Progress panel", hud.Transform);
        Bar = new SceneObject("Progress", ProgressPanel.Transform).AddComponent<UIRect>();
        // The bar's fill is its X scale, so it starts empty at 0; Fill reads the same value.
        Bar.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        Percent = new SceneObject("Percent", ProgressPanel.Transform).AddComponent<UIText>();
        ProgressPanel.SetActive(false);
        CountdownPanel = new SceneObject("Countdown panel", hud.Transform);
        CountdownBar = new SceneObject("Countdown", CountdownPanel.Transform).AddComponent<UIRect>();
        CountdownBar.SceneObject.AddComponent<CountdownTimer>();
        CountdownPanel.SetActive(false);
        Completed = new SceneObject("Job completed", hud.Transform);
        Completed.SetActive(false);
        Failed = new SceneObject("Job failed", hud.Transform);
        Failed.SetActive(false);
        Reward = new SceneObject("Reward", hud.Transform).AddComponent<UIText>();
        Money = new SceneObject("Coins", hud.Transform).AddComponent<UIText>();

        Missions = new SceneObject("Missions");
        Manager = Missions.AddComponent<MissionManager>();
        Manager.startWorkingBtn = StartButton;
        Manager.bar = Bar;
        Manager.percent = Percent;
        Manager.countdownBar = CountdownBar;
        Manager.missionCompletedGui = Completed;
        Manager.missionFailedGui = Failed;
        Manager.rewardText = Reward;
        Manager.moneyText = Money;

        Points = Missions.AddComponent<PointsList>();
        var root = new SceneObject("Stops");
        for (int i = 0; i < stops; i++)
        {
            var stop = new SceneObject("Stop " + i, root.Transform);
            stop.Transform.Position = new Vector3(i * StopSpacing, 0f, 20f);
            var box = stop.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // A centre at 1.5 with a height of 3 puts the box from the ground up to 3 m. Stop 1
            // therefore covers x from 28 to 32 and z from 16.5 to 23.5.
            box.center = new Vector3(0f, 1.5f, 0f);
            box.size = new Vector3(4f, 3f, 7f);
            var marker = new SceneObject("Marker", stop.Transform);
            marker.AddComponent<MeshRenderer>().mesh = Mesh.Primitive(PrimitiveType.Cylinder);
            // Stops start hidden; a job shows the one it needs.
            stop.SetActive(false);
            Points.stopPoints.Add(stop);
            var prop = new SceneObject("Stop " + i + " kerb", root.Transform);
            // The standing spot is 4 m along x from the stop, outside the box, which reaches only
            // 2 m. For stop 1 that is x = 34.
            prop.Transform.Position = new Vector3(i * StopSpacing + 4f, 0.12f, 20f);
            prop.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
            // Added in the same loop as the stop, so both lists share an index: propPoints[i]
            // belongs to stopPoints[i].
            Points.propPoints.Add(prop.Transform);
        }
    }

    /// <summary>A car parked away from every stop; <paramref name="taken"/> false leaves its controller disabled, like traffic.</summary>
    public CarController AddCar(string name = "Taxi", bool taken = true)
    {
        Car = CarBuilder.Create(name, Away, Quaternion.Identity, new Color(0.9f, 0.8f, 0.1f));
        // A kinematic body is not pushed by gravity or contacts, so the car stays where a test
        // puts it and Hold really keeps it still.
        Car.GetComponent<Rigidbody>()!.isKinematic = true;
        var frame = new SceneObject("Frame", Car.Transform);
        // The tag is taken from JobHud and not typed here, so the collider keeps matching if the
        // constant changes.
        var col = new SceneObject("Collider", frame.Transform) { Tag = JobHud.VehicleColliderTag };
        var box = col.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.75f, 0f);
        box.size = new Vector3(1.8f, 1.2f, 4f);
        Car.Enabled = taken;
        return Car;
    }

    /// <summary>
    /// The nearest stop is at (0, 20), about 297 m off, so a car parked here touches none of the
    /// trigger boxes.
    /// </summary>
    public static readonly Vector3 Away = new(-200f, 0f, -200f);

    /// <summary>A pedestrian stand-in: health and the components a job toggles.</summary>
    public SceneObject AddPedestrian(string name = "Passenger")
    {
        var p = new SceneObject(name);
        p.AddComponent<CharacterHealth>();
        // Handed over hidden, so a test that finds the pedestrian active knows the job showed it.
        p.SetActive(false);
        return p;
    }

    public CharacterHealth HealthOf(SceneObject p) => p.GetComponent<CharacterHealth>()!;

    /// <summary>
    /// Puts the car on the point in one jump, then steps so the overlap is noticed. It needs a car
    /// from AddCar and a point that is not null.
    /// </summary>
    public void DriveInto(SceneObject? point)
    {
        Car.Transform.Position = point!.Transform.Position;
        Host.Step();
    }

    /// <summary>
    /// The step after the move lets the job see that the car has left the stop.
    /// </summary>
    public void DriveAway()
    {
        Car.Transform.Position = Away;
        Host.Step();
    }

    /// <summary>Holds the car where it is for that many seconds of game time.</summary>
    public void Hold(float seconds) => Host.Run(seconds);

    public float Fill => Bar.Transform.LocalScale.X;
    public float CountdownFill => CountdownBar.Transform.LocalScale.X;

    /// <summary>
    /// Passing true includes inactive children, which matters because a stop may be hidden when it
    /// is asked about.
    /// </summary>
    public bool Marker(SceneObject point) => point.GetComponentInChildren<MeshRenderer>(true)!.Enabled;

    /// <summary>
    /// Gives -1 when the manager has no coin count, so that case cannot be mistaken for a balance
    /// of 0.
    /// </summary>
    public int Coins => Manager.Coins ?? -1;

    public bool Sent(string name) => Events.Events.Any(e => e.Name == name);

    public void Dispose()
    {
        // The host goes first, while the sinks are still attached, so whatever it logs or sends on
        // closing is still collected and stays out of the console.
        Host.Dispose();
        Analytics.SetSink(null);
        Log.RemoveSink(LogLines);
        Log.ConsoleEnabled = true;
    }
}
