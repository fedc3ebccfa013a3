/*
 * Assembles cars from primitive meshes, working out most positions from one size record per kind.
 * Create looks up the record, builds the root, then hangs the shell, colliders, lamps, wheels and
 * driver figure on it and hands the finished pieces to the controller, sound, lamp and seating
 * components. AddBeacons and AddCargo are optional steps for a car that Create has returned;
 * AddBeacons finds the body and cabin again by object name. Lamp, glass, chrome and tyre materials
 * are shared between cars, while paint is made for each car.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Kits.Cars;

namespace Kerbside.Game.Vehicles;

/// <summary>
/// The kind picks the size record, the cabin's material and the extras in Create. A new kind with
/// no arm of its own gets the sedan's size, a glass cabin and no extras.
/// </summary>
public enum CarKind { Sedan, Hatchback, Van, Taxi, Police, Ambulance, Truck }

/// <summary>
/// Builds the city's cars in the shape the game expects: on the root the car controller, the rigid
/// body and the box trigger volume (the space in front that traffic watches); two levels down,
/// "Body/Collider", the solid body collider tagged "VehicleCollider".
/// </summary>
public static class CityCars
{
    /// <summary>
    /// Code outside this class finds the solid body by this tag: CarDamage puts the health on the
    /// tagged object, and ActivateRigidbody reacts only to colliders that carry it.
    /// </summary>
    public const string VehicleColliderTag = "VehicleCollider";

    static readonly Material Tyre = new("Tyre", new Color(0.07f, 0.07f, 0.08f));
    static readonly Material Glass = new("Car glass", new Color(0.16f, 0.22f, 0.30f));
    static readonly Material Chrome = new("Chrome", new Color(0.75f, 0.76f, 0.78f));
    /// <summary>
    /// One instance serves the head lamps of all cars, so changing its emission here at run time
    /// would reach more than one car. CarLights takes each renderer's own material before it dims
    /// or brightens a lamp.
    /// </summary>
    static readonly Material HeadLamp = new("Head lamp", new Color(1f, 0.97f, 0.85f)) { emissionColor = new Color(0.9f, 0.88f, 0.75f) };
    static readonly Material ReverseLamp = new("Reverse lamp", new Color(0.85f, 0.85f, 0.82f));
    static readonly Material TailLamp = new("Tail lamp", new Color(0.75f, 0.05f, 0.05f)) { emissionColor = new Color(0.5f, 0.02f, 0.02f) };
    public static readonly Material BeaconBlue = new("Beacon blue", new Color(0.2f, 0.35f, 1f)) { emissionColor = new Color(0.2f, 0.35f, 1f) };
    public static readonly Material BeaconRed = new("Beacon red", new Color(1f, 0.15f, 0.1f)) { emissionColor = new Color(1f, 0.15f, 0.1f) };

    /// <summary>
    /// Sizes are full extents in metres, and the Y and Z values are box centres measured from the
    /// car's root, which lies on the ground. For the sedan the body spans 0.35 to 1.15 in height
    /// and the cabin starts exactly at 1.15.
    /// </summary>
    readonly record struct Shape(Vector3 Body, float BodyY, Vector3 Cabin, float CabinY, float CabinZ, float Mass, float WheelRadius);

    /// <summary>
    /// Taxi and Police fall through to the sedan's record. The boxy kinds sink the cab a little
    /// into the body: a van's body ends at 1.75 while its cab starts at 1.5, so changing one height
    /// means checking the other.
    /// </summary>
    static Shape ShapeOf(CarKind kind) => kind switch
    {
        CarKind.Hatchback => new(new(1.75f, 0.75f, 3.8f), 0.72f, new(1.6f, 0.65f, 2.0f), 1.42f, -0.35f, 1050f, 0.33f),
        CarKind.Van or CarKind.Ambulance => new(new(2.0f, 1.4f, 5.0f), 1.05f, new(1.9f, 0.8f, 1.3f), 1.9f, 1.55f, 2200f, 0.38f),
        CarKind.Truck => new(new(2.3f, 0.9f, 7.0f), 0.95f, new(2.2f, 1.5f, 2.0f), 2.1f, 2.4f, 4200f, 0.45f),
        _ => new(new(1.85f, 0.8f, 4.4f), 0.75f, new(1.65f, 0.62f, 2.3f), 1.46f, -0.25f, 1250f, 0.35f),
    };

    /// <summary>A car at ground level. Traffic (path driving and its behaviours) is added by the city's life.</summary>
    public static CarController Create(CarKind kind, string name, Vector3 position, Quaternion rotation, Color paint, Transform? parent = null)
    {
        var s = ShapeOf(kind);
        var car = parent != null ? new SceneObject(name, parent) : new SceneObject(name);
        car.Transform.Position = position;
        car.Transform.Rotation = rotation;

        var rb = car.AddComponent<Rigidbody>();
        rb.mass = s.Mass;
        Common.ContactShadow.Attach(car, s.Body.X * 0.62f, s.Body.Z * 0.58f);

        // The body and its collider, two levels below the root.
        var body = new SceneObject("Body", car.Transform);
        // A new material per car, so one car's colour does not spread to others. Vans, ambulances
        // and trucks use it for the cab as well.
        var paintMat = new Material(name + " paint", paint);
        var bodyMesh = new SceneObject("Shell", body.Transform);
        var shell = bodyMesh.AddComponent<MeshRenderer>();
        shell.mesh = Mesh.Primitive(PrimitiveType.Cube);
        shell.sharedMaterials = [paintMat];
        bodyMesh.Transform.LocalPosition = new Vector3(0, s.BodyY, 0);
        bodyMesh.Transform.LocalScale = s.Body;
        // The collider object keeps a scale of one and carries its size in the boxes, unlike the
        // shell, which is a scaled unit cube. Body and cabin boxes both sit on this one tagged
        // object, so a single health component covers hits on either.
        var collider = new SceneObject("Collider", body.Transform) { Tag = VehicleColliderTag };
        var box = collider.AddComponent<BoxCollider>();
        box.center = new Vector3(0, s.BodyY, 0);
        box.size = s.Body;

        var cabin = Part(body.Transform, "Cabin", kind is CarKind.Truck or CarKind.Van or CarKind.Ambulance ? paintMat : Glass,
            new Vector3(0, s.CabinY, s.CabinZ), s.Cabin);
        // The windscreen hangs on the cabin's parent, because a child of the cabin would be
        // stretched by the cabin's scale. Its centre lies 0.01 past the cab's front, so with a
        // depth of 0.04 it stands out by 0.03 and is not hidden in the paint.
        if (kind is CarKind.Truck or CarKind.Van or CarKind.Ambulance)
        {
            // Windscreen on the front of a boxy cab.
            Part(cabin.Transform.Parent!, "Windscreen", Glass, new Vector3(0, s.CabinY + 0.05f, s.CabinZ + s.Cabin.Z * 0.5f + 0.01f), new Vector3(s.Cabin.X * 0.9f, s.Cabin.Y * 0.6f, 0.04f));
        }
        var cabCol = collider.AddComponent<BoxCollider>();
        cabCol.center = new Vector3(0, s.CabinY, s.CabinZ);
        cabCol.size = s.Cabin;

        float hz = s.Body.Z * 0.5f;
        var headL = Part(body.Transform, "Head lamp L", HeadLamp, new Vector3(-s.Body.X * 0.32f, s.BodyY + 0.1f, hz + 0.01f), new Vector3(0.35f, 0.15f, 0.04f));
        var headR = Part(body.Transform, "Head lamp R", HeadLamp, new Vector3(s.Body.X * 0.32f, s.BodyY + 0.1f, hz + 0.01f), new Vector3(0.35f, 0.15f, 0.04f));
        var tailL = Part(body.Transform, "Tail lamp L", TailLamp, new Vector3(-s.Body.X * 0.36f, s.BodyY + 0.12f, -hz - 0.01f), new Vector3(0.3f, 0.14f, 0.04f));
        var tailR = Part(body.Transform, "Tail lamp R", TailLamp, new Vector3(s.Body.X * 0.36f, s.BodyY + 0.12f, -hz - 0.01f), new Vector3(0.3f, 0.14f, 0.04f));
        var revL = Part(body.Transform, "Reverse lamp L", ReverseLamp, new Vector3(-s.Body.X * 0.18f, s.BodyY + 0.12f, -hz - 0.01f), new Vector3(0.12f, 0.1f, 0.04f));
        var revR = Part(body.Transform, "Reverse lamp R", ReverseLamp, new Vector3(s.Body.X * 0.18f, s.BodyY + 0.12f, -hz - 0.01f), new Vector3(0.12f, 0.1f, 0.04f));
        Part(body.Transform, "Bumper", Chrome, new Vector3(0, s.BodyY - s.Body.Y * 0.42f, hz + 0.05f), new Vector3(s.Body.X * 0.95f, 0.12f, 0.1f));

        // The space in front (and over) the car that traffic watches for obstacles.
        var trigger = car.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // Centre and length together make the volume run from the car's middle to 5 m past its
        // nose. For a sedan the centre is 2.2 + 2.5 - 1.1 = 3.6 and the length 7.2, which gives 0
        // to 7.2. Change both together or the rear edge moves. The root stays untagged, so this
        // volume does not pass for the car's body.
        trigger.center = new Vector3(0, s.BodyY, hz + 2.5f - s.Body.Z * 0.25f);
        trigger.size = new Vector3(s.Body.X * 0.9f, s.Body.Y + 0.6f, s.Body.Z * 0.5f + 5f);

        var controller = car.AddComponent<CarController>();
        controller.wheelRadius = s.WheelRadius;
        // The tyre is 0.26 wide, so a centre 0.12 inside the body's side leaves its outer face
        // 0.01 proud of the shell. The height equals the radius, which rests the wheel on the
        // root's ground level.
        float wx = s.Body.X * 0.5f - 0.12f;
        float wz = kind == CarKind.Truck ? 2.4f : hz - 0.8f;
        float wzBack = kind == CarKind.Truck ? -2.3f : -(hz - 0.8f);
        controller.wheelFL = Wheel(car.Transform, "Wheel FL", new Vector3(-wx, s.WheelRadius, wz), s.WheelRadius);
        controller.wheelFR = Wheel(car.Transform, "Wheel FR", new Vector3(wx, s.WheelRadius, wz), s.WheelRadius);
        controller.wheelRL = Wheel(car.Transform, "Wheel RL", new Vector3(-wx, s.WheelRadius, wzBack), s.WheelRadius);
        controller.wheelRR = Wheel(car.Transform, "Wheel RR", new Vector3(wx, s.WheelRadius, wzBack), s.WheelRadius);
        if (kind == CarKind.Truck)
        {
            // Other kinds keep the controller's defaults. CarAudio also divides by the top speed,
            // so a truck's engine reaches its highest pitch at 22 m/s.
            controller.topSpeed = 22f;
            controller.acceleration = 4.5f;
        }

        CarAudio.Attach(car);
        // The lamp arrays must be filled before CarLights starts, since it takes its materials
        // from them once, at that point. Lamps assigned later would not light up.
        var lights = car.AddComponent<CarLights>();
        lights.headLamps = [headL, headR];
        lights.tailLamps = [tailL, tailR];
        lights.reverseLamps = [revL, revR];

        var parts = car.AddComponent<CarComponents>();
        // CarComponents shows this figure a second after the car starts; without it the car would
        // never be marked as driven there.
        parts.driver = DriverFigure(car.Transform, new Vector3(-0.38f, s.BodyY - 0.25f, s.CabinZ + 0.1f));
        parts.missionCar = kind is CarKind.Taxi or CarKind.Police or CarKind.Ambulance or CarKind.Truck;

        switch (kind)
        {
            case CarKind.Taxi:
                Part(body.Transform, "Taxi sign", new Material("Taxi sign", new Color(1f, 0.85f, 0.2f)) { emissionColor = new Color(0.6f, 0.5f, 0.1f) },
                    new Vector3(0, s.CabinY + s.Cabin.Y * 0.5f + 0.12f, s.CabinZ), new Vector3(0.7f, 0.22f, 0.3f));
                break;
            case CarKind.Police:
                // The stripe is one box running right through the body and 0.02 wider, so it shows
                // by 0.01 on both flanks.
                Part(body.Transform, "Stripe", new Material("Police stripe", new Color(0.95f, 0.95f, 0.97f)),
                    new Vector3(0, s.BodyY + 0.05f, 0), new Vector3(s.Body.X + 0.02f, 0.22f, s.Body.Z * 0.7f));
                break;
            case CarKind.Ambulance:
                Part(body.Transform, "Stripe", new Material("Ambulance stripe", new Color(0.9f, 0.1f, 0.1f)),
                    new Vector3(0, s.BodyY + 0.1f, -0.3f), new Vector3(s.Body.X + 0.02f, 0.25f, s.Body.Z * 0.8f));
                break;
        }
        return controller;
    }

    /// <summary>The beacon lamps on a police car or an ambulance roof, left and right; the blink component comes with them.</summary>
    public static (MeshRenderer Left, MeshRenderer Right) AddBeacons(CarController car, Material left, Material right)
    {
        // The names must match those given in Create. The car has to have a "Body", while a
        // missing "Cabin" only drops the beacons to just above ground level.
        var body = car.Transform.Find("Body")!;
        float top = 0f;
        var cab = body.Find("Cabin");
        // The cabin is a scaled unit cube, so half its scale is half its height. For a police car
        // the roof is 1.46 + 0.31 = 1.77, and the beacons, 0.18 high and centred 0.1 above that,
        // clear it by 0.01.
        if (cab != null) top = cab.LocalPosition.Y + cab.LocalScale.Y * 0.5f;
        float z = cab?.LocalPosition.Z ?? 0f;
        var l = Part(body, "Beacon L", left, new Vector3(-0.35f, top + 0.1f, z), new Vector3(0.4f, 0.18f, 0.3f));
        var r = Part(body, "Beacon R", right, new Vector3(0.35f, top + 0.1f, z), new Vector3(0.4f, 0.18f, 0.3f));
        return (l, r);
    }

    /// <summary>A load on the truck's bed, on its own object so it can be set down at a drop-off.</summary>
    public static SceneObject AddCargo(CarController truck, Color colour)
    {
        var cargo = new SceneObject("Cargo", truck.Transform);
        // Chosen for the truck's size: the crates are 1.5 high, so a centre of 2.15 puts their
        // underside at 1.4, level with the top of the body. They end at 0.9 forward, short of the
        // cab's back at 1.4.
        cargo.Transform.LocalPosition = new Vector3(0, 2.15f, -1.2f);
        Part(cargo.Transform, "Crates", new Material("Cargo", colour), Vector3.Zero, new Vector3(2.2f, 1.5f, 4.2f));
        return cargo;
    }

    /// <summary>
    /// Builds a box without a collider. The size becomes the object's scale, so anything parented
    /// to the result would be stretched with it.
    /// </summary>
    static MeshRenderer Part(Transform parent, string name, Material m, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveType.Cube);
        r.sharedMaterials = [m];
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        return r;
    }

    static Transform Wheel(Transform car, string name, Vector3 at, float radius)
    {
        var o = new SceneObject(name, car);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveType.Cylinder);
        r.sharedMaterials = [Tyre];
        // The unit cylinder stands 2 tall along y; laid on its side along the axle.
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 90f);
        // The length along the axle is twice the 0.13 given here, because the mesh is 2 tall.
        o.Transform.LocalScale = new Vector3(radius * 2f, 0.13f, radius * 2f);
        return o.Transform;
    }

    static SceneObject DriverFigure(Transform car, Vector3 seat)
    {
        // A seated figure: torso and head, enough to read as "someone is driving" through the glass.
        var fig = new SceneObject("Driver", car);
        fig.Transform.LocalPosition = seat;
        var skin = new Material("Driver skin", new Color(0.85f, 0.68f, 0.55f));
        var shirt = new Material("Driver shirt", new Color(0.3f, 0.3f, 0.35f));
        Part(fig.Transform, "Torso", shirt, new Vector3(0, 0.55f, 0), new Vector3(0.42f, 0.55f, 0.25f));
        var head = new SceneObject("Head", fig.Transform);
        var hr = head.AddComponent<MeshRenderer>();
        hr.mesh = Mesh.Primitive(PrimitiveType.Sphere);
        hr.sharedMaterials = [skin];
        head.Transform.LocalPosition = new Vector3(0, 1.0f, 0);
        head.Transform.LocalScale = new Vector3(0.24f, 0.27f, 0.25f);
        // Hidden until CarComponents seats the driver, so a car that has just appeared looks empty
        // at first.
        fig.SetActive(false);
        return fig;
    }
}
