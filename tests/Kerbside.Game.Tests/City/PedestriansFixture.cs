using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Wanted;

namespace Kerbside.Game.Tests.City;

/// <summary>
/// A flat walkable square on a ground collider, the player far out of the way, a game controller
/// with a coin template, the wanted level and a spawner with nothing to place: the surroundings a
/// pedestrian reports to.
/// </summary>
sealed class PedestrianWorld : IDisposable
{
    public readonly EngineHost Host;
    public readonly MemoryLogSink LogLines = new();
    public readonly SceneObject Player;
    public readonly GameController Controller;
    public readonly Offence Offence;
    public readonly CreateAI Spawner;
    public readonly SceneObject[] Templates;

    public PedestrianWorld(float half = 20f, Vector3? playerAt = null)
    {
        Log.AddSink(LogLines);
        Log.ConsoleEnabled = false;
        Host = new EngineHost(seed: 5);
        Host.NewScene("Pedestrians");

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);

        var b = new NavMeshBuilder();
        b.AddPolygon([new(-half, -half), new(-half, half), new(half, half), new(half, -half)], 0f);
        NavMesh.Active = b.Build();

        Player = new SceneObject("Player") { Tag = "Player" };
        Player.Transform.Position = playerAt ?? new Vector3(0f, 0f, -60f);

        var coin = SceneObject.CreateTemplate("Coin");
        coin.AddComponent<Coin>();
        coin.AddComponent<SphereCollider>().isTrigger = true;

        var gcObject = new SceneObject("GameController");
        gcObject.SetActive(false);
        Controller = gcObject.AddComponent<GameController>();
        gcObject.SetActive(true);
        Controller.player = Player;
        Controller.coinTemplate = coin;

        Offence = new SceneObject("Offence").AddComponent<Offence>();
        // The kills these tests make must not send officers anywhere.
        Offence.copRequest = (_, _) => false;

        var spawnerObject = new SceneObject("Spawner");
        spawnerObject.SetActive(false);
        Spawner = spawnerObject.AddComponent<CreateAI>();
        Spawner.humanTemplates = [CityLifeWorld.MarkerTemplate("Marker")];
        Spawner.vehicleTemplates = [CityLifeWorld.MarkerTemplate("Car marker", "VehicleCollider")];
        Spawner.maxHumans = 1;
        Spawner.maxVehicles = 1;
        spawnerObject.SetActive(true);

        Templates = PedestrianTemplates.Build();
        Host.Step();
    }

    /// <summary>A pedestrian cloned from a template and placed (active) at <paramref name="at"/>.</summary>
    public AICharacterControl Pedestrian(Vector3 at, int template = 0, bool stay = false)
    {
        var p = SceneObject.Clone(Templates[template], at, Quaternion.Identity);
        var control = p.GetComponent<AICharacterControl>()!;
        control.stay = stay;
        return control;
    }

    /// <summary>
    /// A car as the game builds it: a rigid body at the root and the solid collider tagged
    /// "VehicleCollider" below it, coasting along +z at <paramref name="speed"/> without gravity.
    /// </summary>
    public static Rigidbody Car(Vector3 at, float speed, bool kinematic = false)
    {
        var root = new SceneObject("Car");
        root.Transform.Position = at;
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 1200f;
        rb.useGravity = false;
        rb.isKinematic = kinematic;
        var body = new SceneObject("Body", root.Transform);
        var collider = new SceneObject("Collider", body.Transform) { Tag = "VehicleCollider" };
        collider.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4f);
        if (!kinematic) rb.velocity = new Vector3(0f, 0f, speed);
        return rb;
    }

    public T[] All<T>() where T : Component
    {
        var list = new List<T>();
        SceneObject.FindAll(list);
        return [.. list];
    }

    public void Dispose()
    {
        NavMesh.Active = null;
        Host.Dispose();
        Log.RemoveSink(LogLines);
        Log.ConsoleEnabled = true;
    }
}
