using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Paths;
using Kerbside.Game.Vehicles;

namespace Kerbside.Game.City;

/// <summary>
/// The traffic car templates the spawner clones its pool from: city cars in path mode (controller
/// off, kinematic body) with the traffic behaviours, a random paint and whatever lets the player
/// take them over and shoot them up.
/// </summary>
public static class TrafficTemplates
{
    /// <summary>Path speed of traffic, metres per second.</summary>
    public const float PathSpeed = 8f;

    static readonly Color[] CarPaints =
    [
        new(0.62f, 0.08f, 0.10f), new(0.10f, 0.22f, 0.52f), new(0.12f, 0.12f, 0.13f), new(0.86f, 0.86f, 0.84f),
        new(0.55f, 0.57f, 0.60f), new(0.14f, 0.38f, 0.22f), new(0.80f, 0.55f, 0.12f), new(0.30f, 0.18f, 0.38f),
    ];

    static readonly Color[] VanPaints =
    [
        new(0.92f, 0.92f, 0.90f), new(0.25f, 0.32f, 0.45f), new(0.72f, 0.18f, 0.12f), new(0.35f, 0.40f, 0.30f),
    ];

    static readonly Material[] Glasses =
    [
        new("Car glass clear", new Color(0.18f, 0.25f, 0.33f)),
        new("Car glass tinted", new Color(0.07f, 0.08f, 0.10f)),
        new("Car glass blue", new Color(0.12f, 0.20f, 0.36f)),
    ];

    static readonly Dictionary<CarKind, SceneObject> Wrecks = [];

    // One wreck template per kind, shared by every traffic template of that kind.
    static SceneObject Wreck(CarKind kind)
    {
        if (!Wrecks.TryGetValue(kind, out var w)) Wrecks[kind] = w = WreckTemplates.Build(kind);
        return w;
    }

    /// <summary>One template of each traffic kind.</summary>
    public static SceneObject[] Build() =>
    [
        Build(CarKind.Sedan, "Traffic sedan", CarPaints),
        Build(CarKind.Hatchback, "Traffic hatchback", CarPaints),
        Build(CarKind.Van, "Traffic van", VanPaints),
        Build(CarKind.Sedan, "Traffic saloon", CarPaints, PathSpeed * 1.15f),
    ];

    public static SceneObject Build(CarKind kind, string name, Color[] paints, float speed = PathSpeed)
    {
        // CityCars builds into a parent; a template holder keeps it out of the scene, then it becomes its own template root.
        var holder = SceneObject.CreateTemplate(name + " holder");
        var controller = CityCars.Create(kind, name, Vector3.Zero, Quaternion.Identity, paints[0], holder.Transform);
        var car = controller.SceneObject;
        car.Transform.SetParent(null, false);

        controller.Enabled = false;
        car.GetComponent<Rigidbody>()!.isKinematic = true;

        var color = car.AddComponent<CarColor>();
        color.body = car.Transform.Find("Body/Shell")?.SceneObject.GetComponent<MeshRenderer>();
        color.colors = paints;
        if (kind is CarKind.Van && car.Transform.Find("Body/Cabin")?.SceneObject.GetComponent<MeshRenderer>() is { } cab)
            color.parts = [cab];
        else if (car.Transform.Find("Body/Cabin")?.SceneObject is { } glass)
            glass.AddComponent<VehicleCustomizerMaterial>().mats = Glasses;

        car.AddComponent<AIVehicle>();
        var mover = car.AddComponent<PathMover>();
        mover.beginOnStart = false;
        mover.speed = speed;
        car.AddComponent<RoveTrafficCarBehaviour>();
        var spin = car.AddComponent<SpinWheelsEffect>();
        // The wheel cylinders lie with their own y along the axle; one radian per wheel radius travelled.
        spin.rotationVector = -Vector3.UnitY;
        spin.speedFactor = 180f / MathF.PI / controller.wheelRadius;
        car.AddComponent<CarDamage>().explodedCarTemplate = Wreck(kind);
        car.AddComponent<Tarvo_EnterExitCar>();
        return car;
    }
}
