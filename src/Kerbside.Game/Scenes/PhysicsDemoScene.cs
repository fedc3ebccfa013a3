using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Paths;

namespace Kerbside.Game.Scenes;

/// <summary>
/// A test ground for the physics and the car kit: a drivable car, ramps, a kerb strip, stacks of
/// boxes, and a loop road with two cars driven along a waypoint path, seen through a chase camera.
/// </summary>
public static class PhysicsDemoScene
{
    public const string PlayerCarName = "Player Car";
    public const float LoopRadiusX = 70f, LoopRadiusZ = 45f;
    public const int LoopNodes = 20;

    static readonly Material Grass = new("Grass", new Color(0.33f, 0.48f, 0.27f));
    static readonly Material Asphalt = new("Asphalt", new Color(0.18f, 0.18f, 0.2f));
    static readonly Material Concrete = new("Concrete", new Color(0.62f, 0.6f, 0.56f));
    static readonly Material Crate = new("Crate", new Color(0.72f, 0.52f, 0.28f));
    static readonly Material Ramp = new("Ramp", new Color(0.75f, 0.38f, 0.22f));

    public static void Build(Scene scene)
    {
        _ = scene;
        Block("Ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400), Grass);

        // Two ramps, one gentle, one steep enough to jump the car.
        Block("Ramp Low", new Vector3(-20, 0.6f, 20), new Vector3(6, 0.4f, 10), Ramp, MathUtil.Euler(-7, 0, 0));
        Block("Ramp High", new Vector3(-32, 1.4f, 20), new Vector3(6, 0.4f, 12), Ramp, MathUtil.Euler(-14, 0, 0));
        // A kerb strip to drive over.
        Block("Kerb", new Vector3(15, 0.075f, 15), new Vector3(12, 0.15f, 3), Concrete);

        // Stacks of crates.
        for (int s = 0; s < 3; s++)
            for (int i = 0; i < 5; i++)
                Block($"Crate {s}-{i}", new Vector3(10 + s * 2.5f, 0.5f + i * 1.01f, 30), Vector3.One, Crate, mass: 25f);
        // A loose pyramid of small boxes.
        for (int row = 0; row < 4; row++)
            for (int i = 0; i < 4 - row; i++)
                Block($"Box {row}-{i}", new Vector3(-6 + i * 0.82f + row * 0.41f, 0.4f + row * 0.81f, 35), new Vector3(0.8f), Crate, mass: 10f);

        // The loop road and its two traffic cars.
        var points = new Vector3[LoopNodes];
        for (int i = 0; i < LoopNodes; i++)
        {
            float a = i * MathF.Tau / LoopNodes;
            points[i] = new Vector3(MathF.Sin(a) * LoopRadiusX, 0f, MathF.Cos(a) * LoopRadiusZ);
        }
        var path = WaypointPath.Create("Loop Road", points);
        for (int i = 0; i < LoopNodes; i++) RoadPiece(path.Transform, points[i], points[(i + 1) % LoopNodes]);
        Traffic("Traffic A", path, 0, new Color(0.2f, 0.4f, 0.85f));
        Traffic("Traffic B", path, LoopNodes / 2, new Color(0.9f, 0.8f, 0.2f));

        var player = CarBuilder.Create(PlayerCarName, new Vector3(0, 0.05f, 0), Quaternion.Identity, new Color(0.8f, 0.12f, 0.1f));
        player.canControl = true;
        player.StartEngine();
        player.SceneObject.AddComponent<CarDashboard>().car = player;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 3, -8);
        cam.AddComponent<Camera>();
        cam.AddComponent<CarCamera>().target = player;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);
        sun.AddComponent<Light>();
    }

    /// <summary>A drawn box with a collider; with a mass it is a dynamic body.</summary>
    static SceneObject Block(string name, Vector3 position, Vector3 size, Material material, Quaternion? rotation = null, float mass = 0f)
    {
        var r = Primitives.Create(PrimitiveType.Cube, name, material);
        var o = r.SceneObject;
        o.Transform.Position = position;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        o.Transform.LocalScale = size;
        if (mass > 0f) o.AddComponent<Rigidbody>().mass = mass;
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>A flat drawn strip between two nodes; the cars drive on the ground under it.</summary>
    static void RoadPiece(Transform parent, Vector3 a, Vector3 b)
    {
        var d = b - a;
        var r = Primitives.Create(PrimitiveType.Cube, "Road", Asphalt, parent);
        var t = r.Transform;
        t.Position = (a + b) * 0.5f + new Vector3(0, 0.01f, 0);
        t.Rotation = MathUtil.LookRotation(d);
        t.LocalScale = new Vector3(7f, 0.02f, d.Length() + 3f);
    }

    static void Traffic(string name, WaypointPath path, int start, Color paint)
    {
        var car = CarBuilder.Create(name, path.GetPosition(start), Quaternion.Identity, paint);
        var mover = car.SceneObject.AddComponent<PathMover>();
        mover.path = path;
        mover.startPoint = start;
        mover.speed = 11f;
        mover.turnSpeed = 90f;
    }
}
