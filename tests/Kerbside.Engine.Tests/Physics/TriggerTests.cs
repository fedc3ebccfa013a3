/*
 * Exercises trigger callbacks through whole physics steps. Each test opens an EngineHost and a
 * scene, places objects with Build, hangs a Recorder on the ones it watches, and then advances
 * time with PhysicsSteps. A Recorder keeps its callbacks in order as text such as "enter Ball",
 * naming the other object, so the asserts read counts, order and last entries from Calls. The step
 * in which an overlap is first found gives an enter and no stay, so n steps of contact give one
 * enter and n - 1 stays. Objects must be built after NewScene, and nothing is expected in a log
 * before a step has run.
 */
using System.Numerics;
using Kerbside.Engine.Physics;
using PhysicsApi = Kerbside.Engine.Physics.Physics;

namespace Kerbside.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Steps are 0.02 s, so the ball advances 0.1 m per step. It first comes within 1.25 m after
    /// step 18 and is last within it after step 42: 25 overlapping steps, one enter and 24 stays.
    /// The range of 22 to 26 leaves room for rounding at the two edges.
    /// </summary>
    [Fact]
    public void BallThroughTriggerGetsEnterStaysExitInOrderOnBothSides()
    {
        using var host = new EngineHost();
        host.NewScene();
        var zone = Build.StaticBox("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        var ball = Build.Ball("Ball", new Vector3(-3, 0, 0), 0.25f, gravity: false);
        var ballLog = ball.AddComponent<Recorder>();
        ball.GetComponent<Rigidbody>()!.velocity = new Vector3(5, 0, 0);

        host.PhysicsSteps(80); // 1.6 s: from x = -3 to x = 5

        // Overlapping while the centre is within 1.25 m of the zone centre: 2.5 m at 5 m/s = 25 steps.
        Assert.Equal(1, zoneLog.Count("enter Ball"));
        Assert.Equal(1, zoneLog.Count("exit Ball"));
        Assert.InRange(zoneLog.Count("stay Ball"), 22, 26);
        Assert.Equal("enter Ball", zoneLog.Calls[0]);
        Assert.Equal("exit Ball", zoneLog.Calls[^1]);
        // Swapping the name in the zone's log gives the log the ball must have, so this one line
        // checks the number, kind and order of the ball's callbacks against the zone's.
        Assert.Equal(zoneLog.Calls.Select(c => c.Replace("Ball", "Zone", StringComparison.Ordinal)), ballLog.Calls);
        // A trigger never pushes.
        Assert.True(ball.Transform.Position.X > 4.5f);
        // Unhindered, the ball ends at -3 + 1.6 · 5 = 5. Gravity is off, so a change in y could
        // only come from a contact.
        Assert.InRange(ball.Transform.Position.Y, -0.01f, 0.01f);
    }

    // Near the origin, across the edge of the cells kept in an array (512 m out), and far beyond it.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(512f, -510f)]
    [InlineData(-2500f, 4000f)]
    public void A_ball_crossing_a_static_trigger_enters_and_exits_wherever_it_lies(float x, float z)
    {
        using var host = new EngineHost();
        host.NewScene();
        var at = new Vector3(x, 0, z);
        var zone = Build.StaticBox("Zone", at, new Vector3(20, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        // The ball starts 12 m to the left of the zone centre, 1.75 m short of touching: half the
        // zone is 10 m and the radius 0.25 m. At 0.4 m per step it overlaps for 20.5 m, about 51
        // steps, hence some 50 stays, and 80 steps carry it 32 m, well out the other side.
        var ball = Build.Ball("Ball", at + new Vector3(-12, 0, 0), 0.25f, gravity: false);
        ball.GetComponent<Rigidbody>()!.velocity = new Vector3(20, 0, 0);

        host.PhysicsSteps(80);

        Assert.Equal(1, zoneLog.Count("enter Ball"));
        Assert.Equal(1, zoneLog.Count("exit Ball"));
        Assert.InRange(zoneLog.Count("stay Ball"), 45, 55);
    }

    /// <summary>
    /// The exit caused by deactivation goes to the side that is still active. The deactivated
    /// ball's own log stops at its last stay.
    /// </summary>
    [Fact]
    public void DeactivationReportsExitAndReactivationEntersAgain()
    {
        using var host = new EngineHost();
        host.NewScene();
        var zone = Build.StaticBox("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<Recorder>();
        var ball = Build.Ball("Ball", Vector3.Zero, 0.5f, gravity: false);
        var ballLog = ball.AddComponent<Recorder>();

        host.PhysicsSteps(3);
        Assert.Equal(["enter Ball", "stay Ball", "stay Ball"], log.Calls);

        ball.SetActive(false);
        // Three steps rather than one show that the exit comes once and that no stay follows while
        // the ball is inactive.
        host.PhysicsSteps(3);
        Assert.Equal(["enter Ball", "stay Ball", "stay Ball", "exit Ball"], log.Calls);
        Assert.Equal(["enter Zone", "stay Zone", "stay Zone"], ballLog.Calls);

        ball.SetActive(true);
        // The overlap was closed by the exit, so the return counts as a new one: the first step
        // gives an enter although the ball never moved.
        host.PhysicsSteps(1);
        Assert.Equal("enter Ball", log.Calls[^1]);
        Assert.Equal(2, log.Count("enter Ball"));
        Assert.Equal("enter Zone", ballLog.Calls[^1]);
    }

    /// <summary>
    /// Two ways for a collider to vanish inside a trigger: A loses only its collider while its
    /// object lives on, and B's whole object is destroyed. The balls sit 3 m apart with radius 0.5,
    /// so they never touch each other and the zone sees two separate overlaps.
    /// </summary>
    [Fact]
    public void DisablingOrDestroyingTheColliderReportsExit()
    {
        using var host = new EngineHost();
        host.NewScene();
        var zone = Build.StaticBox("Zone", Vector3.Zero, new Vector3(6, 4, 4), trigger: true);
        var log = zone.AddComponent<Recorder>();
        var a = Build.Ball("A", new Vector3(-1.5f, 0, 0), 0.5f, gravity: false);
        var b = Build.Ball("B", new Vector3(1.5f, 0, 0), 0.5f, gravity: false);
        host.PhysicsSteps(1);
        Assert.Equal(1, log.Count("enter A"));
        Assert.Equal(1, log.Count("enter B"));

        a.GetComponent<SphereCollider>()!.Enabled = false;
        SceneObject.Destroy(b);
        host.PhysicsSteps(2);
        Assert.Equal(1, log.Count("exit A"));
        // The exit must still carry the name B after the object was destroyed.
        Assert.Equal(1, log.Count("exit B"));
        // Comparing the first exit with the last stay proves that no stay is reported once the
        // exit is out, whichever step the exit falls in.
        Assert.True(log.Calls.IndexOf("exit A") > log.Calls.LastIndexOf("stay A"));
        Assert.True(log.Calls.IndexOf("exit B") > log.Calls.LastIndexOf("stay B"));
    }

    /// <summary>
    /// Zone overlaps both Wall and Zone2 from the start, yet all three are static, so the logs must
    /// stay empty until something with a Rigidbody arrives.
    /// </summary>
    [Fact]
    public void TwoStaticCollidersNeverReportButAKinematicBodyMovedByItsTransformDoes()
    {
        using var host = new EngineHost();
        host.NewScene();
        var zone = Build.StaticBox("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<Recorder>();
        Build.StaticBox("Wall", new Vector3(0.5f, 0, 0), Vector3.One);
        var otherZone = Build.StaticBox("Zone2", new Vector3(-0.5f, 0, 0), Vector3.One, trigger: true);
        var log2 = otherZone.AddComponent<Recorder>();

        var mover = new SceneObject("Mover");
        mover.Transform.Position = new Vector3(10, 0, 0);
        mover.AddComponent<Rigidbody>().isKinematic = true;
        mover.AddComponent<BoxCollider>();
        // The mover waits at x = 10, clear of everything, so any entry in these five steps would
        // come from a pair of statics.
        host.PhysicsSteps(5);
        Assert.Empty(log.Calls);
        Assert.Empty(log2.Calls);

        // Setting the transform is a jump without velocity, and the next step must still notice
        // it. Zone reaches to x = 1 and Zone2 only to x = 0, so a mover centred at 1.2 touches the
        // first and misses the second, provided its box is between 0.2 and 1.2 m in half-width.
        mover.Transform.Position = new Vector3(1.2f, 0, 0);
        host.PhysicsSteps(1);
        Assert.Equal(["enter Mover"], log.Calls);
        Assert.Empty(log2.Calls);
    }

    [Fact]
    public void TriggerOnAChildOfABodyTellsTheChildAndTheBodyObject()
    {
        using var host = new EngineHost();
        host.NewScene();
        var car = Build.Box("Car", new Vector3(0, 5, 0), Vector3.One);
        car.GetComponent<Rigidbody>()!.useGravity = false;
        var carLog = car.AddComponent<Recorder>();
        var sensor = new SceneObject("Sensor", car.Transform);
        // The sensor's centre lies at z = 2 in the world and the post's near face at z = 2.4. The
        // car's own box ends at z = 0.5, so only the sensor can reach the post, and the car's
        // callbacks must have been passed on from its child.
        sensor.Transform.LocalPosition = new Vector3(0, 0, 2);
        var sc = sensor.AddComponent<SphereCollider>();
        sc.isTrigger = true;
        var sensorLog = sensor.AddComponent<Recorder>();
        Build.StaticBox("Post", new Vector3(0, 5, 2.5f), new Vector3(0.2f, 0.2f, 0.2f));

        host.PhysicsSteps(2);
        // The sensor has no Rigidbody of its own, so its collider belongs to the one on its
        // parent. That link is what brings the callbacks to the car object as well.
        Assert.Same(car.GetComponent<Rigidbody>(), sc.attachedRigidbody);
        Assert.Equal(["enter Post", "stay Post"], sensorLog.Calls);
        Assert.Equal(["enter Post", "stay Post"], carLog.Calls);
        // The sensor adds no mass and does not push the post: the car stays put.
        Assert.Equal(new Vector3(0, 5, 0), car.Transform.Position);
    }

    [Fact]
    public void IgnoredLayerPairsStopTriggersAndCollisions()
    {
        using var host = new EngineHost();
        host.NewScene();
        int a = Layers.Define("PhysTestA"), b = Layers.Define("PhysTestB");
        // The ignore table is reached through a static call and outlives this host, so the finally
        // block has to switch the pair back on, even after a failed assert, or later tests would
        // inherit it.
        PhysicsApi.IgnoreLayerCollision(a, b);
        try
        {
            var ground = Build.Ground();
            ground.Layer = a;
            var box = Build.Box("Box", new Vector3(0, 1, 0), Vector3.One);
            box.Layer = b;
            var zone = Build.StaticBox("Zone", new Vector3(0, -3, 0), new Vector3(4, 1, 4), trigger: true);
            zone.Layer = a;
            var log = zone.AddComponent<Recorder>();
            host.PhysicsSteps(60);
            // Resting on the ground would hold the unit box near y = 0.5. Below -2 its underside
            // is past -2.5, the top of the zone, so the box has really reached the trigger and the
            // missing enter means something.
            Assert.True(box.Transform.Position.Y < -2f, $"box at {box.Transform.Position}");
            Assert.DoesNotContain("enter Box", log.Calls);
        }
        finally { PhysicsApi.IgnoreLayerCollision(a, b, false); }
    }

    [Fact]
    public void A_body_at_rest_in_a_static_trigger_stays_every_step_and_a_trigger_moved_onto_it_enters()
    {
        using var host = new EngineHost();
        host.NewScene();
        var zone = Build.StaticBox("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        var ball = Build.Ball("Ball", Vector3.Zero, 0.5f, gravity: false);
        var ballLog = ball.AddComponent<Recorder>();
        var far = Build.StaticBox("Far", new Vector3(30, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var farLog = far.AddComponent<Recorder>();

        // Neither side moves: still one stay per step, on both sides.
        host.PhysicsSteps(20);
        // Twenty steps of contact make one enter and 19 stays.
        Assert.Equal(1, zoneLog.Count("enter Ball"));
        Assert.Equal(19, zoneLog.Count("stay Ball"));
        Assert.Equal(19, ballLog.Count("stay Zone"));
        Assert.Empty(farLog.Calls);

        // A static trigger moved by code onto the resting ball finds it; the one moved away lets go.
        far.Transform.Position = new Vector3(0.5f, 0, 0);
        // Far now spans x from -0.5 to 1.5 and covers the resting ball, while Zone is 30 m away.
        // Both changes happen between two steps, so the ball gets an exit from one and an enter
        // from the other.
        zone.Transform.Position = new Vector3(-30, 0, 0);
        host.PhysicsSteps(3);
        Assert.Equal(["enter Ball", "stay Ball", "stay Ball"], farLog.Calls);
        Assert.Equal("exit Ball", zoneLog.Calls[^1]);
        Assert.Equal(1, ballLog.Count("exit Zone"));
        Assert.Equal(1, ballLog.Count("enter Far"));

        // Two static triggers never report each other.
        zone.Transform.Position = new Vector3(0.5f, 0, 0);
        // Zone now lies exactly on top of Far, so the pair overlaps fully and still has to stay
        // silent.
        host.PhysicsSteps(2);
        Assert.Equal(0, farLog.Count("enter Zone"));
    }
}
