/*
 * Covers scene loading, the seeded random stream, Euler and transform arithmetic, and physics
 * stepping after a slow load. Scenes are registered as builder callbacks; Load only accepts a
 * request, and the builder runs in the next frame, so the tests call Step or Frame before they
 * look at the result. The random test relies on GameRandom being static and seeded when a host is
 * created. The transform tests take +Z as forward and +Y as up, and compare with small tolerances
 * because the values pass through floating-point rotations.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Runtime;

public class SceneTests
{
    public class Marker : Component
    {
        /// <summary>
        /// Static, so the count covers the markers of different objects and outlives them. It also
        /// carries over between tests, which is why the test resets it before loading.
        /// </summary>
        public static int Destroyed;
        protected internal override void OnDestroyed() => Destroyed++;
    }

    [Fact]
    public void Load_applies_next_frame_destroys_old_objects_and_keeps_survivors()
    {
        using var host = new EngineHost();
        var scenes = host.Runtime.Scenes;
        SceneObject? keeper = null, local = null;
        // The callback runs when the scene is loaded, not here, so keeper and local stay null
        // until the first Step.
        scenes.Register("first", _ =>
        {
            keeper = new SceneObject("keeper");
            keeper.AddComponent<Marker>();
            keeper.SurviveSceneLoads();
            local = new SceneObject("local");
            local.AddComponent<Marker>();
        });
        scenes.Register("second", _ => new SceneObject("fresh"));
        var startups = 0;
        // The hook must run before any scene is active, and only once: two loads follow, yet
        // startups ends at 1.
        host.Runtime.AddStartupHook(() => { startups++; Assert.Null(scenes.Active); });
        Marker.Destroyed = 0;

        Assert.True(scenes.Load("first"));
        host.Step();
        Assert.Equal("first", scenes.Active!.Name);
        // The index follows the order of registration from zero, so 1 means the scene registered
        // as "second".
        Assert.True(scenes.Load(1));
        Assert.Equal("first", scenes.Active.Name); // not until the next frame
        host.Step();

        Assert.Equal("second", scenes.Active.Name);
        Assert.Equal(1, startups);
        Assert.True(local!.IsDestroyed);
        Assert.False(keeper!.IsDestroyed);
        // Both old objects carry a Marker, but only the local one is destroyed; the keeper was
        // told to survive the load.
        Assert.Equal(1, Marker.Destroyed);
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.NotNull(SceneObject.FindFirst<Marker>());
    }

    [Fact]
    public void Unknown_scene_is_refused()
    {
        using var host = new EngineHost();
        using var log = new LogCapture();
        Assert.False(host.Runtime.Scenes.Load("nowhere"));
        // No scene is registered on this host, so an index is out of range just as the name is
        // unknown. Both are refused by a false result and not by an exception.
        Assert.False(host.Runtime.Scenes.Load(3));
        Assert.True(log.Has(Kerbside.Engine.Services.LogLevel.Error, "nowhere"));
    }

    [Fact]
    public void Same_seed_gives_same_random_stream_and_ranges_keep_their_bounds()
    {
        using var a = new EngineHost(seed: 7);
        var first = Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 100)).ToArray();
        // Creating the second host with the same seed restarts the shared stream, although the
        // first host is still open. Both sequences are therefore drawn from the same point.
        using var b = new EngineHost(seed: 7);
        var second = Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 100)).ToArray();
        Assert.Equal(first, second);
        for (int i = 0; i < 2000; i++)
        {
            int k = GameRandom.Range(1, 4);
            // The upper bound of the integer range is excluded: Range(1, 4) gives 1, 2 or 3.
            Assert.InRange(k, 1, 3);
            Assert.InRange(GameRandom.Range(2f, 3f), 2f, 3f);
            Assert.True(GameRandom.InsideUnitSphere.LengthSquared() <= 1f);
        }
        // An empty integer range returns its lower bound and does not fail.
        Assert.Equal(5, GameRandom.Range(5, 5));
    }
}

public class TransformTests
{
    /// <summary>
    /// The last row tells the order apart. Pitch first turns forward to (0, -1, 0), which yaw about
    /// the vertical leaves alone; yaw first would give (1, 0, 0), which pitch about X would then
    /// leave alone.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw turns forward to the right
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitch turns forward down
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll leaves forward alone
    [InlineData(90, 90, 0, 0, -1, 0)]
    public void Euler_order_roll_then_pitch_then_yaw(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(x, y, z));
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 180)]
    [InlineData(0, 270, 45)]
    public void Euler_round_trip(float x, float y, float z)
    {
        var e = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        var back = MathUtil.Euler(e);
        // The rotations are compared and not the angles, because different Euler triples can
        // describe the same rotation; 350 degrees and -10 degrees are one example.
        Assert.True(MathUtil.Angle(back, MathUtil.Euler(x, y, z)) < 0.01f);
    }

    [Fact]
    public void Roll_applies_before_pitch_before_yaw()
    {
        // Up after roll 90 points to −x; a following yaw 90 turns −x to +z.
        var up = Vector3.Transform(Vector3.UnitY, MathUtil.Euler(0, 90, 90));
        Assert.Equal(0f, up.X, 4);
        Assert.Equal(0f, up.Y, 4);
        Assert.Equal(1f, up.Z, 4);
    }

    [Fact]
    public void World_pose_follows_parents_and_set_parent_keeps_world_pose()
    {
        using var host = new EngineHost();
        host.NewScene();
        var p = new SceneObject("p");
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c", p.Transform);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is scaled by 2 to (0, 0, 2), turned by the yaw of 90 to (2, 0, 0)
        // and moved by the parent's (10, 0, 0) to (12, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), c.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, c.Transform.Forward) < 1e-4f);

        var world = c.Transform.Position;
        c.Transform.SetParent(null);
        Assert.True(Vector3.Distance(world, c.Transform.Position) < 1e-4f);
        // With no parent left to supply the scale of 2, the child's own local scale has to take it
        // over for its world size to stay the same.
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), c.Transform.LocalScale) < 1e-4f);

        c.Transform.LookAt(new Vector3(12, 0, 5));
        Assert.True(Vector3.Distance(Vector3.UnitZ, c.Transform.Forward) < 1e-4f);
        // Taking away the position leaves (0, 0, -2), undoing the yaw gives (2, 0, 0), and
        // dividing by the scale of 2 gives (1, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), p.Transform.InverseTransformPoint(new Vector3(10, 0, -2))) < 1e-4f);
    }

    [Fact]
    public void The_frame_after_a_slow_load_does_not_catch_the_load_up_in_physics_steps()
    {
        using var host = new EngineHost();
        host.Runtime.Scenes.Register("Heavy", _ => new SceneObject("Ground").AddComponent<Kerbside.Engine.Physics.BoxCollider>());
        // This only requests the scene; the load itself takes place inside the first Frame call
        // below.
        host.Runtime.Scenes.Load("Heavy");
        host.Runtime.Frame(1f / 60f);
        // The load took a second of real time; the next frame is told so.
        host.Runtime.Frame(1f);
        Assert.Equal(1, host.Runtime.PhysicsStepsLastFrame);
        // From then on a long frame catches up as before.
        host.Runtime.Frame(1f);
        // The same one-second frame gives 1 step straight after the load and 5 here, so the
        // allowance for a load covers a single frame.
        Assert.Equal(5, host.Runtime.PhysicsStepsLastFrame);
    }
}
