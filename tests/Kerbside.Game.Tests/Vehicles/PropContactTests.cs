/*
 * Checks which tags make a prop react when a moving body reaches it. Mover launches a tagged box
 * from x = -3 towards a prop at the origin, the host runs 1.5 s of physics, and the test then
 * looks for an added Rigidbody or counts log lines. The tag is the only thing that differs between
 * the cases of a test.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Game.Tests.Kits;
using Kerbside.Game.Vehicles;

namespace Kerbside.Game.Tests.Vehicles;

public class PropContactTests
{
    // A body of the given tag slides into a prop standing at the origin.
    static SceneObject Mover(string tag, Vector3 from)
    {
        var o = new SceneObject(tag) { Tag = tag };
        o.Transform.Position = from;
        o.AddComponent<BoxCollider>().size = Vector3.One;
        var rb = o.AddComponent<Rigidbody>();
        // The scenes have no ground, so with gravity the body would drop away from its straight
        // path.
        rb.useGravity = false;
        rb.velocity = new Vector3(4f, 0f, 0f);
        return o;
    }

    [Theory]
    [InlineData("Human", false)]
    [InlineData("VehicleCollider", true)]
    public void A_knockable_prop_turns_physical_only_when_a_car_body_touches_it(string tag, bool physical)
    {
        using var host = new EngineHost();
        host.NewScene();
        var prop = new SceneObject("bollard");
        var trigger = prop.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1.4f, 2f, 1.4f);
        prop.AddComponent<ActivateRigidbody>();
        Mover(tag, new Vector3(-3f, 0f, 0f));
        // At 4 m/s the box meets the trigger when its centre is at x = -1.2, after about 0.45 s.
        host.Run(1.5f);
        Assert.Equal(physical, prop.GetComponent<Rigidbody>() != null);
    }

    [Theory]
    [InlineData("Player", 1)]
    [InlineData("Human", 0)]
    public void Bumping_the_player_into_it_writes_one_debug_line(string tag, int lines)
    {
        using var host = new EngineHost();
        host.NewScene();
        using var log = new LogCapture();
        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider>().size = new Vector3(1f, 3f, 3f);
        wall.AddComponent<SwitchToPhysics>();
        Mover(tag, new Vector3(-3f, 0f, 0f));
        host.Run(1.5f);
        Assert.Equal(lines, log.Lines(LogLevel.Info, "Player"));
    }
}
