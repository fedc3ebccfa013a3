using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Runs the physics through its paths once in a throwaway world, so the JIT compiles them while
/// the program starts instead of in the first step of the first scene (150 ms of compiling there
/// is a visible hitch). Call it before the program's own runtime exists.
/// </summary>
public static class PhysicsWarmUp
{
    public static void Run()
    {
        using var host = new EngineHost();
        host.NewScene("Physics warm-up");
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var sensor = new SceneObject("Sensor");
        sensor.Transform.Position = new Vector3(0, 1, 0);
        var trigger = sensor.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(4, 2, 4);

        Rigidbody Body(string name, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            return o.AddComponent<Rigidbody>();
        }
        var box = Body("Box", new Vector3(0, 2, 0));
        box.SceneObject.AddComponent<BoxCollider>();
        var ball = Body("Ball", new Vector3(1.5f, 3, 0));
        ball.SceneObject.AddComponent<SphereCollider>();
        var pill = Body("Pill", new Vector3(-1.5f, 3, 0));
        pill.SceneObject.AddComponent<CapsuleCollider>();
        var part = new SceneObject("Part", pill.Transform);
        part.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
        part.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        var mover = Body("Mover", new Vector3(0, 0.5f, -3));
        mover.isKinematic = true;
        mover.SceneObject.AddComponent<BoxCollider>();
        var link = ball.SceneObject.AddComponent<CharacterJoint>();
        link.connectedBody = box;
        // Fast and spinning, into a wall: Jitter sweeps such a body against what it may hit, a path
        // nothing slow reaches (a car crash), and 5–8 ms of compiling the first time.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, 8);
        wall.AddComponent<BoxCollider>().size = new Vector3(6, 2, 0.5f);
        var fast = Body("Fast", new Vector3(0, 1, 5));
        fast.SceneObject.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1f, 4f);
        fast.velocity = new Vector3(0, 0, 40);
        fast.angularVelocity = new Vector3(0, 8, 0);
        var fastBall = Body("Fast ball", new Vector3(2, 1, 5));
        fastBall.SceneObject.AddComponent<SphereCollider>();
        fastBall.velocity = new Vector3(0, 0, 40);
        fastBall.angularVelocity = new Vector3(8, 0, 0);

        for (int i = 0; i < 6; i++)
        {
            mover.MovePosition(mover.Transform.Position + new Vector3(0, 0, 0.5f));
            box.AddForce(new Vector3(1, 0, 0));
            host.Step();
            Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _);
            Physics.SphereCast(new Vector3(0, 10, 0), 0.3f, -Vector3.UnitY, out _);
            Physics.OverlapSphere(Vector3.Zero, 3f);
        }
        // Switched off and on again, as pools do.
        box.SceneObject.SetActive(false);
        host.Step();
        box.SceneObject.SetActive(true);
        host.Step();
    }
}
