using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Kerbside.Game.Cameras;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Jobs;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Paths;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Vehicles;

namespace Kerbside.Game.Tests.Core;

/// <summary>
/// A tiny game scene: ground, the player (root with body and controller, a visual child with
/// the car probe), the two cameras, the control panels, the mini-map and the game controller.
/// The player stands at the origin facing +x; <see cref="AddCar"/> parks a car in reach.
/// </summary>
sealed class CoreWorld : IDisposable
{
    public readonly EngineHost Host;
    public readonly MemoryLogSink LogLines = new();
    /// <summary>
    /// The scene fields from here on are filled by Build and stay null when the world is created
    /// with buildPlayer set to false.
    /// </summary>
    public SceneObject Player = null!;
    public SceneObject Mesh = null!;
    public Tarvo_EnterExitPlayer Probe = null!;
    public ThirdPersonPlayerController Controls = null!;
    public SceneObject CarCameraObject = null!;
    public SceneObject TpsCameraObject = null!;
    public SceneObject TpsControls = null!, CarControls = null!, GetInButton = null!;
    public MiniMap Map = null!;
    public GameController Controller = null!;

    /// <summary>
    /// The prefs callback runs before the scene exists, so components find the seeded values when
    /// they are created. Passing false for buildPlayer leaves the scene empty.
    /// </summary>
    public CoreWorld(Action<IPreferences>? prefs = null, bool buildPlayer = true)
    {
        Log.AddSink(LogLines);
        Log.ConsoleEnabled = false;
        // Reset here as well as in Dispose, so that values left by a test without this fixture do
        // not leak in.
        CarKitSettings.Reset();
        Host = new EngineHost(seed: 7);
        prefs?.Invoke(Host.Runtime.Prefs);
        Host.NewScene("Core");
        if (buildPlayer) Build();
    }

    void Build()
    {
        var ground = new SceneObject("Ground");
        // The box is 1 thick, so a centre at -0.5 puts its top surface at y = 0, where the player
        // and the cars stand.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);

        Player = new SceneObject("Player") { Tag = "Player" };
        Player.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        var body = Player.AddComponent<Rigidbody>();
        // Keeps physics from tipping the capsule over, which would turn the player away from +x.
        body.freezeRotation = true;
        var capsule = Player.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        // Half of the 1.8 height, so the capsule's foot is at the player's origin on the ground.
        capsule.center = new Vector3(0f, 0.9f, 0f);
        Controls = Player.AddComponent<ThirdPersonPlayerController>();
        Mesh = new SceneObject("Mesh", Player.Transform);
        var probeObject = new SceneObject("Probe", Mesh.Transform);
        Probe = probeObject.AddComponent<Tarvo_EnterExitPlayer>();
        Probe.playerType = PlayerType.TPS;
        Probe.meshOfPlayer = Mesh;

        CarCameraObject = new SceneObject("Car Camera");
        CarCameraObject.AddComponent<CarCamera>();
        TpsCameraObject = new SceneObject("TPS Camera");
        TpsCameraObject.AddComponent<ThirdPersonCamera>();
        Probe.TPSCamera = TpsCameraObject;

        TpsControls = new SceneObject("TPS Controls");
        CarControls = new SceneObject("Car Controls");
        GetInButton = new SceneObject("InOutCar Button");

        var mapObject = new SceneObject("MiniMap");
        Map = mapObject.AddComponent<MiniMap>();
        Map.playerTransform = Player.Transform;
        Map.miniMapCamera = new SceneObject("MiniMap Camera").Transform;
        Map.playerIndicatorTransform = new SceneObject("Player Indicator").Transform;

        // Created inactive so its creation, which looks the scene up, sees everything above.
        var gcObject = new SceneObject("GameController");
        gcObject.SetActive(false);
        Controller = gcObject.AddComponent<GameController>();
        Controller.tpsControls = TpsControls;
        Controller.carControls = CarControls;
        Controller.buttonGetInOutCar = GetInButton;
        Controller.homeSpawnPoint = new SceneObject("Home Spawn").Transform;
        Controller.barSpawnPoint = new SceneObject("Bar Spawn").Transform;
        // The controller's references are assigned while the object is inactive. Activating it
        // earlier would run its start-up with the panels and spawn points still null.
        gcObject.SetActive(true);
    }

    /// <summary>A traffic-style car with its side 1.1 m in front of the player, nose along +z.</summary>
    public TestCar AddCar(string name = "Car", bool traffic = false)
    {
        // The centre is 2 from the player and the side 1.1, which makes the car's half width 0.9.
        // The identity rotation points its nose along +z.
        var controller = CarBuilder.Create(name, new Vector3(2f, 0f, 0f), Quaternion.Identity, new Color(0.9f, 0.8f, 0.1f));
        var obj = controller.SceneObject;
        var car = new TestCar(obj, controller);
        if (traffic)
        {
            // A traffic car is not driven by its controller or by forces: the controller is
            // switched off and the body made kinematic.
            controller.Enabled = false;
            obj.GetComponent<Rigidbody>()!.isKinematic = true;
            var look = obj.AddComponent<BoxCollider>();
            look.isTrigger = true;
            // With a centre at 4 and a length of 4 the trigger reaches from z = 2 to z = 6 in
            // front of the car. As a trigger it detects without pushing anything.
            look.center = new Vector3(0f, 0.75f, 4f);
            look.size = new Vector3(2f, 1.5f, 4f);
            car.LookAhead = look;
            car.Mover = obj.AddComponent<PathMover>();
            car.Traffic = obj.AddComponent<TestTraffic>();
            var parts = obj.AddComponent<CarComponents>();
            parts.driver = new SceneObject("Driver", obj.Transform);
            car.Driver = parts.driver;
        }
        // Added last, so the traffic parts and the driver are already in place when this component
        // is created.
        car.EnterExit = obj.AddComponent<Tarvo_EnterExitCar>();
        return car;
    }

    public void PressInOut() => Host.Tap(Kerbside.Engine.Input.Key.E);

    public bool Logged(LogLevel level, string fragment) => LogLines.Contains(level, fragment);

    public void Dispose()
    {
        // The host goes first, while the log sink is still attached and the console still off, so
        // messages from its shutdown are captured and not printed.
        Host.Dispose();
        CarKitSettings.Reset();
        Log.RemoveSink(LogLines);
        Log.ConsoleEnabled = true;
    }
}

/// <summary>
/// Handles to one car and its parts. AddCar sets EnterExit for every car, but the look-ahead,
/// mover, traffic and driver stay null unless it was asked for a traffic car.
/// </summary>
sealed class TestCar(SceneObject obj, CarController controller)
{
    public readonly SceneObject Object = obj;
    public readonly CarController Controller = controller;
    public Tarvo_EnterExitCar EnterExit = null!;
    public BoxCollider? LookAhead;
    public PathMover? Mover;
    public TestTraffic? Traffic;
    public SceneObject? Driver;
    public Transform Transform => Object.Transform;
}

/// <summary>Stands in for the traffic driving component.</summary>
sealed class TestTraffic : Component, ITrafficBehaviour
{
}

/// <summary>A job driver of a chosen kind that counts its hooks.</summary>
sealed class RecordingDriver : JobDriver
{
    /// <summary>
    /// A plain field behind the read-only Kind, so a test can choose the kind after adding the
    /// component.
    /// </summary>
    public JobDriverKind kind;
    public int ins, outs;
    public override JobDriverKind Kind => kind;
    public override void GetIn() => ins++;
    public override void GetOut() => outs++;
}

/// <summary>A job of a chosen kind that counts its calls; failing reports back like a real job.</summary>
sealed class RecordingJob : MissionJob
{
    public Mission kind;
    public int begun, failed;
    public override Mission Kind => kind;
    public override void Begin() => begun++;
    public override void MissionFailed()
    {
        // Counted before reporting, so the count is already right if the manager reacts during the
        // call. Without a MissionManager on the same object the job just counts.
        failed++;
        GetComponent<MissionManager>()?.MissionFailed();
    }
}
