using System.Numerics;
using Kerbside.Engine.Physics;
using PhysicsApi = Kerbside.Engine.Physics.Physics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>Objects switched off and on again, as a pool does with pedestrians and cars.</summary>
public class PooledBodyTests
{
    // A car-like body: a solid box on a child, and a trigger on the root.
    static SceneObject Pooled(Vector3 at)
    {
        var o = new SceneObject("Pooled");
        o.Transform.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var shell = new SceneObject("Shell", o.Transform);
        shell.AddComponent<BoxCollider>().size = new Vector3(2, 1, 4);
        var t = o.AddComponent<BoxCollider>();
        t.isTrigger = true;
        t.size = new Vector3(3, 2, 5);
        return o;
    }

    static bool Hit(Vector3 from, Vector3 dir, string name, float max = 1000f) =>
        PhysicsApi.Raycast(from, dir, out var h, max, new QueryFilter(Layers.AllMask, includeTriggers: true)) && h.collider.SceneObject.Transform.Root.SceneObject.Name == name;

    [Fact]
    public void Switched_off_it_leaves_every_query_and_trigger_and_comes_back_where_it_was_put_without_allocating()
    {
        using var host = new EngineHost();
        host.NewScene();
        var sensor = Build.StaticBox("Sensor", new Vector3(0, 0, 0), new Vector3(1, 1, 1), trigger: true);
        var rec = sensor.AddComponent<Recorder>();
        var car = Pooled(Vector3.Zero);
        host.PhysicsSteps(2);
        // The solid shell and the trigger both reach the sensor.
        Assert.Equal(2, rec.Count("enter"));
        Assert.True(Hit(new Vector3(0, 10, 0), -Vector3.UnitY, "Pooled"));
        var world = PhysicsApi.World!;
        int jitterBodies = world.JitterWorld.RigidBodies.Count;

        // Warm-up round: the first time off and on may size buffers.
        car.SetActive(false);
        host.PhysicsSteps(2);
        Assert.Equal(2, rec.Count("exit"));
        car.Transform.Position = new Vector3(40, 0, 0);
        car.SetActive(true);
        host.PhysicsSteps(2);

        car.SetActive(false);
        host.PhysicsSteps(2);
        Assert.False(Hit(new Vector3(40, 10, 0), -Vector3.UnitY, "Pooled"));
        // Nothing far below answers either: it waits out of reach of every query.
        Assert.False(PhysicsApi.Raycast(new Vector3(40, 10, 0), -Vector3.UnitY, out _, float.PositiveInfinity, new QueryFilter(Layers.AllMask, includeTriggers: true)));
        Assert.Equal(0, world.BodyCount);
        Assert.Equal(jitterBodies, world.JitterWorld.RigidBodies.Count);

        car.Transform.Position = new Vector3(0, 0, 0);
        var jitterBody = car.GetComponent<Rigidbody>()!.Body;
        long before = GC.GetAllocatedBytesForCurrentThread();
        car.SetActive(true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The same Jitter body and shapes come back; making new ones costs well over a kilobyte.
        Assert.Same(jitterBody, car.GetComponent<Rigidbody>()!.Body);
        Assert.True(allocated < 128, $"{allocated} bytes to switch a pooled body back on");
        host.PhysicsSteps(2);
        Assert.Equal(1, world.BodyCount);
        Assert.True(Hit(new Vector3(0, 10, 0), -Vector3.UnitY, "Pooled"));
        Assert.Equal(4, rec.Count("enter"));
        Assert.Equal(2, rec.Count("exit"));
        Assert.Equal(Vector3.Zero, car.Transform.Position);
    }

    [Fact]
    public void Destroyed_while_off_its_body_goes_for_good()
    {
        using var host = new EngineHost();
        host.NewScene();
        Build.Ground();
        var car = Pooled(new Vector3(0, 3, 0));
        host.PhysicsSteps(1);
        var world = PhysicsApi.World!;
        int withCar = world.JitterWorld.RigidBodies.Count;
        car.SetActive(false);
        host.PhysicsSteps(1);
        SceneObject.Destroy(car);
        host.PhysicsSteps(2);
        Assert.Equal(withCar - 1, world.JitterWorld.RigidBodies.Count);
        Assert.Equal(0, world.BodyCount);
        // The ground's own static body is all that is left to hit.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Ground", hit.collider.Name);
    }

    [Fact]
    public void A_collider_switched_off_while_away_does_not_come_back_with_the_body()
    {
        using var host = new EngineHost();
        host.NewScene();
        var car = Pooled(Vector3.Zero);
        host.PhysicsSteps(1);
        car.SetActive(false);
        host.PhysicsSteps(1);
        car.Transform.Find("Shell")!.SceneObject.SetActive(false);
        car.GetComponent<BoxCollider>()!.Enabled = false;
        car.SetActive(true);
        host.PhysicsSteps(2);
        Assert.False(Hit(new Vector3(0, 10, 0), -Vector3.UnitY, "Pooled"));
        Assert.Equal(1, PhysicsApi.World!.BodyCount);
        // And it comes back when switched on again.
        car.Transform.Find("Shell")!.SceneObject.SetActive(true);
        host.PhysicsSteps(2);
        Assert.True(Hit(new Vector3(0, 10, 0), -Vector3.UnitY, "Pooled"));
    }

    [Fact]
    public void A_body_that_comes_back_falls_again_from_its_new_place()
    {
        using var host = new EngineHost();
        host.NewScene();
        Build.Ground();
        var box = Build.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        host.PhysicsSteps(20);
        box.SetActive(false);
        host.PhysicsSteps(5);
        box.Transform.Position = new Vector3(5, 6, 0);
        box.SetActive(true);
        host.PhysicsSteps(150);
        Assert.Equal(5f, box.Transform.Position.X, 1);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    public void Parking_bodies_leaves_the_broad_phase_pair_count_unchanged(int n)
    {
        using var host = new EngineHost();
        host.NewScene();
        Build.Ground();
        var pool = new List<SceneObject>();
        for (int i = 0; i < n; i++) pool.Add(Pooled(new Vector3(i * 10f - 200f, 2f, 0f)));
        host.PhysicsSteps(5);
        var world = PhysicsApi.World!;
        // Off, then one more step for the broad phase to drop what they were in.
        foreach (var o in pool) o.SetActive(false);
        host.PhysicsSteps(2);
        int parked = world.BroadPhasePairCount;
        foreach (var o in pool) { o.SetActive(true); o.SetActive(false); }
        host.PhysicsSteps(5);
        Assert.Equal(0, world.BodyCount);
        Assert.Equal(parked, world.BroadPhasePairCount);
        // And parked together they are not one heap of pairs either.
        using var empty = new EngineHost();
        empty.NewScene();
        Build.Ground();
        empty.PhysicsSteps(2);
        Assert.Equal(PhysicsApi.World!.BroadPhasePairCount, parked);
    }
}

/// <summary>What Jitter's broad phase keeps as pairs: only shapes that can collide.</summary>
public class BroadPhasePairTests
{
    [Fact]
    public void Triggers_keep_no_broad_phase_pair_yet_report_and_a_static_trigger_made_solid_collides()
    {
        using var host = new EngineHost();
        host.NewScene();
        var zone = Build.StaticBox("Zone", new Vector3(0, 0, 0), new Vector3(6, 2, 6), trigger: true);
        var rec = zone.AddComponent<Recorder>();
        var box = Build.Box("Box", new Vector3(0, 0, 0), Vector3.One);
        box.GetComponent<Rigidbody>()!.useGravity = false;
        host.PhysicsSteps(3);
        var world = PhysicsApi.World!;
        Assert.Equal(0, world.BroadPhasePairCount);
        Assert.Equal(1, rec.Count("enter Box"));
        Assert.True(rec.Count("stay Box") >= 1);

        // Solid now: the broad phase pairs the zone with the box inside it again, and they collide.
        zone.GetComponent<BoxCollider>()!.isTrigger = false;
        host.PhysicsSteps(3);
        Assert.Equal(1, world.BroadPhasePairCount);
        Assert.Equal(1, rec.Count("contact Box"));
    }
}

/// <summary>
/// Byte counts taken while nothing else runs: Jitter's steps in other tests' worlds, at the same
/// time, contend for its shared locks, and a contended lock allocates.
/// </summary>
[CollectionDefinition(nameof(Alone), DisableParallelization = true)]
public sealed class Alone;

[Collection(nameof(Alone))]
public class PooledBodyAllocationTests
{
    [Fact]
    public void A_crowd_of_moving_bodies_meeting_for_the_first_time_allocates_nothing_in_Jitter()
    {
        using var host = new EngineHost();
        host.NewScene();
        Build.Ground(size: 200f);
        // The same meeting played once by other bodies, then switched off: the code has run and the
        // world's pools of contacts and islands are filled.
        var rehearsal = Rings(host, z: 30f, out _);
        foreach (var o in rehearsal) o.SetActive(false);
        host.PhysicsSteps(2);
        var world = host.Runtime.Scenes.Active!.FindSystem<PhysicsWorld>()!;

        long before = world.JitterAllocatedBytes;
        var crowd = Rings(host, z: 0f, out var hubs, mostLinked: true);
        Assert.Equal(0, world.JitterAllocatedBytes - before);
        // They did close in on it.
        Assert.True(crowd.Count >= 3, $"a hub touched {crowd.Count} movers at most");
    }

    /// <summary>
    /// Rings of six sliding onto a body in the middle: the first contacts link moving bodies (each
    /// body's connection list) and merge their islands into one. Returns every body, or with
    /// <paramref name="mostLinked"/> a list as long as the most movers one hub touched.
    /// </summary>
    static List<SceneObject> Rings(EngineHost host, float z, out List<SceneObject> hubs, bool mostLinked = false)
    {
        const int Count = 4, Ring = 6;
        hubs = [];
        var all = new List<SceneObject>();
        var movers = new List<(Rigidbody Body, Vector3 Inward)>();
        for (int r = 0; r < Count; r++)
        {
            var centre = new Vector3(r * 20f - 30f, 0.5f, z);
            var hub = Build.Box("Hub", centre, Vector3.One);
            hubs.Add(hub);
            all.Add(hub);
            for (int k = 0; k < Ring; k++)
            {
                float a = k * MathF.Tau / Ring;
                var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                var mover = Build.Box("Mover", centre + dir * 2.2f, Vector3.One);
                all.Add(mover);
                movers.Add((mover.GetComponent<Rigidbody>()!, -dir));
            }
        }
        host.PhysicsSteps(30);
        foreach (var (body, inward) in movers) body.velocity = inward * 5f;
        int most = 0;
        for (int i = 0; i < 60; i++)
        {
            host.PhysicsSteps(1);
            foreach (var h in hubs) most = Math.Max(most, h.GetComponent<Rigidbody>()!.Body!.Connections.Count);
        }
        return mostLinked ? all.GetRange(0, most) : all;
    }

    [Fact]
    public void A_long_queue_of_bodies_parting_in_the_middle_allocates_nothing_in_Jitter()
    {
        // On a thread of its own: Jitter keeps what its island search grows per thread, and this
        // one has searched nothing yet.
        long allocated = -1;
        int island = 0, left = 0;
        var t = new Thread(() =>
        {
            using var host = new EngineHost();
            host.NewScene();
            // A short queue parts first: the code has run.
            var small = Queue(host, z: 20f, 7);
            Part(host, small);
            var queue = Queue(host, z: 0f, 41);
            island = queue[0].GetComponent<Rigidbody>()!.Body!.Island.Bodies.Count;
            var world = host.Runtime.Scenes.Active!.FindSystem<PhysicsWorld>()!;
            long before = world.JitterAllocatedBytes;
            Part(host, queue);
            allocated = world.JitterAllocatedBytes - before;
            left = queue[0].GetComponent<Rigidbody>()!.Body!.Island.Bodies.Count;
        });
        t.Start();
        t.Join();
        // One island of touching bodies, split in two halves.
        Assert.Equal(41, island);
        Assert.Equal(20, left);
        Assert.Equal(0, allocated);
    }

    /// <summary>Bodies side by side along x, each just touching the next, held still.</summary>
    static List<SceneObject> Queue(EngineHost host, float z, int n)
    {
        var all = new List<SceneObject>();
        for (int i = 0; i < n; i++)
        {
            var o = Build.Box("Queued", new Vector3(i * 0.999f - 20f, 5f, z), Vector3.One);
            var rb = o.GetComponent<Rigidbody>()!;
            rb.useGravity = false;
            rb.freezeRotation = true;
            all.Add(o);
        }
        host.PhysicsSteps(3);
        return all;
    }

    /// <summary>The middle one taken out of the queue: its neighbours' contacts with it end.</summary>
    static void Part(EngineHost host, List<SceneObject> queue)
    {
        queue[queue.Count / 2].Transform.Position += new Vector3(0f, 10f, 0f);
        host.PhysicsSteps(3);
    }

    [Fact]
    public void A_pooled_bodys_first_landing_allocates_nothing_in_Jitter_and_reports_one_contact()
    {
        using var host = new EngineHost();
        host.NewScene();
        Build.Ground(size: 200f);
        var pooled = Build.Box("Pooled", new Vector3(0, 0.6f, 0), Vector3.One);
        var rec = pooled.AddComponent<Recorder>();
        pooled.SetActive(false);
        // Pool members land and go first, so what the world sizes at its contacts (Jitter files
        // them in shards by key) is sized.
        var others = new List<SceneObject>();
        for (int i = 0; i < 64; i++) others.Add(Build.Box("Other", new Vector3(i % 8 * 3 - 12, 0.6f, i / 8 * 3 + 10), Vector3.One));
        host.PhysicsSteps(30);
        foreach (var o in others) o.SetActive(false);
        host.PhysicsSteps(2);
        var world = host.Runtime.Scenes.Active!.FindSystem<PhysicsWorld>()!;
        var body = pooled.GetComponent<Rigidbody>()!.Body!;
        // Whatever was made for it while it waited is gone: it touches nothing.
        Assert.Empty(body.Contacts);

        pooled.SetActive(true);
        long before = world.JitterAllocatedBytes;
        host.PhysicsSteps(30);
        Assert.Equal(0, world.JitterAllocatedBytes - before);
        Assert.Equal(["contact Ground"], rec.Calls);
        Assert.Single(body.Contacts);
    }
}
