/*
 * Assembles a car from primitives under one root object, whose origin is at ground level. Create
 * places the root, adds the drawn boxes and matching colliders, then a Rigidbody and a
 * CarController, and hands the controller the four transforms made by Wheel. The controller reads
 * those when it starts, and from then on moves and spins them.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Kits.Cars;

/// <summary>Builds a ready-to-drive car: body and cabin boxes, a Rigidbody, a CarController and four drawn wheels.</summary>
public static class CarBuilder
{
    /// <summary>
    /// Underside at 0.75 - 0.4 = 0.35 m, top at 1.15 m, where the cabin's underside (1.45 - 0.3)
    /// meets it.
    /// </summary>
    public static readonly Vector3 BodySize = new(1.8f, 0.8f, 4.2f);
    public static readonly Vector3 BodyCenter = new(0f, 0.75f, 0f);
    public static readonly Vector3 CabinSize = new(1.6f, 0.6f, 2.2f);
    public static readonly Vector3 CabinCenter = new(0f, 1.45f, -0.25f);
    const float WheelRadius = 0.35f;
    const float WheelWidth = 0.26f;

    static readonly Material Tyre = new("Tyre", new Color(0.08f, 0.08f, 0.09f));
    static readonly Material Glass = new("Glass", new Color(0.25f, 0.35f, 0.45f));

    /// <summary>A car standing on its wheels with its origin at ground level.</summary>
    public static CarController Create(string name, Vector3 position, Quaternion rotation, Color paint, Transform? parent = null, float mass = 1200f)
    {
        var car = parent != null ? new SceneObject(name, parent) : new SceneObject(name);
        car.Transform.Position = position;
        car.Transform.Rotation = rotation;

        var paintMaterial = new Material(name + " paint", paint);
        var body = Primitives.Create(PrimitiveType.Cube, "Body", paintMaterial, car.Transform);
        body.Transform.LocalPosition = BodyCenter;
        body.Transform.LocalScale = BodySize;
        var cabin = Primitives.Create(PrimitiveType.Cube, "Cabin", Glass, car.Transform);
        cabin.Transform.LocalPosition = CabinCenter;
        cabin.Transform.LocalScale = CabinSize;

        Common.ContactShadow.Attach(car, BodySize.X * 0.62f, BodySize.Z * 0.58f);
        // Added before the controller, whose OnCreated would otherwise add a body of its own at
        // 1200 kg.
        var rb = car.AddComponent<Rigidbody>();
        rb.mass = mass;
        var box = car.AddComponent<BoxCollider>();
        box.center = BodyCenter;
        box.size = BodySize;
        var cabinBox = car.AddComponent<BoxCollider>();
        cabinBox.center = CabinCenter;
        cabinBox.size = CabinSize;

        var controller = car.AddComponent<CarController>();
        controller.wheelRadius = WheelRadius;
        // Gives x = 0.78 and z = 1.35; with half the tyre's width, 0.13, the outer face stands 1
        // cm proud of the body's side.
        float x = BodySize.X * 0.5f - 0.12f, z = BodySize.Z * 0.5f - 0.75f;
        controller.wheelFL = Wheel(car, "Wheel FL", new Vector3(-x, WheelRadius, z));
        controller.wheelFR = Wheel(car, "Wheel FR", new Vector3(x, WheelRadius, z));
        controller.wheelRL = Wheel(car, "Wheel RL", new Vector3(-x, WheelRadius, -z));
        controller.wheelRR = Wheel(car, "Wheel RR", new Vector3(x, WheelRadius, -z));
        // canControl and engineRunning are still false, so the car holds its brake until the
        // caller sets them.
        return controller;
    }

    static Transform Wheel(SceneObject car, string name, Vector3 at)
    {
        // A 2 m tall, 1 m wide cylinder laid on its side along the axle.
        var r = Primitives.Create(PrimitiveType.Cylinder, name, Tyre, car.Transform);
        var t = r.Transform;
        t.LocalPosition = at;
        t.LocalRotation = MathUtil.Euler(0f, 0f, 90f);
        // Y is the axle here: 2 m × 0.13 gives the 0.26 m width, and 1 m × 0.7 the diameter.
        t.LocalScale = new Vector3(WheelRadius * 2f, WheelWidth * 0.5f, WheelRadius * 2f);
        return t;
    }
}
