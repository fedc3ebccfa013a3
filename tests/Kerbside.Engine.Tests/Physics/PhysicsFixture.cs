/*
 * Builds the small scenes the physics tests share, advances a host by physics steps, and logs the
 * collision calls an object gets. The builders take no scene, so a test makes an EngineHost and
 * calls NewScene before using them. PhysicsSteps then runs frames until the active scene's
 * PhysicsWorld has counted enough steps. A Recorder added to an object keeps the resulting calls
 * in arrival order for the test to check.
 */
using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>Small scenes for physics tests.</summary>
static class Build
{
    public static SceneObject Ground(float y = 0f, float size = 100f)
    {
        var g = new SceneObject("Ground");
        // The slab is 1 m thick, so its centre goes half a metre down and its top face lies at y:
        // with y = 0 it spans -0.5 to 0.
        g.Transform.Position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1, size);
        return g;
    }

    public static SceneObject Box(string name, Vector3 position, Vector3 size, float mass = 1f, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    public static SceneObject StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    public static SceneObject Ball(string name, Vector3 position, float radius = 0.5f, bool gravity = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var rb = o.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        o.AddComponent<SphereCollider>().radius = radius;
        return o;
    }

    /// <summary>Enough frames for <paramref name="n"/> fixed physics steps at the host's frame time.</summary>
    public static void PhysicsSteps(this EngineHost host, int n)
    {
        // A scene with no physics world counts as step 0, here and in the loop below.
        var start = PhysicsWorldOf(host)?.StepCount ?? 0;
        // Frames and physics steps need not match one to one, so the loop gets a budget: n = 10
        // allows 50 frames. When that runs out the method returns quietly with fewer steps, and a
        // scene without a world cannot hang the test.
        int guard = n * 4 + 10;
        while ((PhysicsWorldOf(host)?.StepCount ?? 0) - start < n && guard-- > 0) host.Step();
    }

    static PhysicsWorld? PhysicsWorldOf(EngineHost host) => host.Runtime.Scenes.Active?.FindSystem<PhysicsWorld>();
}

/// <summary>Writes every trigger and contact call it gets, in order.</summary>
sealed class Recorder : Component
{
    public readonly List<string> Calls = [];
    public readonly List<(Collider Other, Vector3 RelativeVelocity, float RelativeSpeed, Vector3 Point, Vector3 Normal)> Contacts = [];

    /// <summary>
    /// Matches by prefix: "enter" counts entries by any collider, "enter Box" those whose name
    /// starts with Box.
    /// </summary>
    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Calls.Add("stay " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.Name);
    protected internal override void OnContactBegin(Contact contact)
    {
        Calls.Add("contact " + contact.collider.Name);
        Contacts.Add((contact.collider, contact.relativeVelocity, contact.relativeSpeed, contact.point, contact.normal));
    }
}
