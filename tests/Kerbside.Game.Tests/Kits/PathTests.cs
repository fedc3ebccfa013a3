/*
 * Checks how WaypointPath collects and numbers its nodes and how PathMover travels along them:
 * start, loop, pause, stop and physics triggers. Most tests build the same 40 m square, attach a
 * mover through the Mover helper and run the engine for a time whose distance can be worked out by
 * hand. Speeds are constant, so time multiplied by speed says which leg the mover is on and where.
 * The mover's fields are set before the first step, when it takes its place on the path.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Game.Kits.Paths;

namespace Kerbside.Game.Tests.Kits;

public class PathTests
{
    // A 40 m square: nodes at the corners, counter-clockwise seen from above.
    static readonly Vector3[] Square = [new(0, 0, 0), new(40, 0, 0), new(40, 0, 40), new(0, 0, 40)];

    /// <summary>
    /// With turnSpeed at 0 the mover faces along its leg at once, as the start test checks after a
    /// single frame. The start value counts in PathMover.StepsPerLeg per leg, not in nodes.
    /// </summary>
    static PathMover Mover(WaypointPath path, int start = 0, float speed = 10f)
    {
        var o = new SceneObject("Mover");
        var m = o.AddComponent<PathMover>();
        m.path = path;
        m.startPoint = start;
        m.speed = speed;
        m.turnSpeed = 0f;
        return m;
    }

    [Fact]
    public void NodesAreOrderedByTheirNumberAndGetTriggerSpheresOnTheNodeLayer()
    {
        using var log = new KitLog();
        using var host = new EngineHost();
        host.NewScene();
        var o = new SceneObject("Path");
        // Created out of order on purpose. 10 must come after 2, which sorting by text would get
        // wrong; "Lamp" is no node at all, and "Waypoint x" is left out with a warning.
        foreach (var (name, x) in new[] { ("Waypoint 2", 2f), ("Waypoint 10", 10f), ("Waypoint 0", 0f), ("Lamp", 99f), ("Waypoint x", 98f), ("Waypoint 1", 1f) })
            new SceneObject(name, o.Transform).Transform.Position = new Vector3(x, 0, 0);
        var path = o.AddComponent<WaypointPath>();

        Assert.Equal(4, path.Count);
        Assert.Equal([0f, 1f, 2f, 10f], Enumerable.Range(0, 4).Select(i => path.GetPosition(i).X));
        // Index 3 is the node named 10: indexes are ranks without gaps, and the one after the last
        // is 0.
        Assert.Equal(0, path.Next(3));
        var trigger = path.GetNode(1).SceneObject.GetComponent<SphereCollider>();
        Assert.NotNull(trigger);
        Assert.True(trigger.isTrigger);
        Assert.Equal(Layers.NameToLayer("Node"), path.GetNode(1).SceneObject.Layer);
        Assert.True(log.Has(LogLevel.Warning, "'Waypoint x' has no node number"));
    }

    [Fact]
    public void StartsAtItsStartPointAndHeadsForTheNextNode()
    {
        using var host = new EngineHost();
        host.NewScene();
        var path = WaypointPath.Create("Loop", Square);
        // 2 * 10 steps is node 2 at (40, 0, 40), so the first target is node 3 at (0, 0, 40).
        var m = Mover(path, start: 2 * PathMover.StepsPerLeg);
        host.Step();
        Assert.Same(path, m.currentPath);
        Assert.Equal(3, m.targetIndex);
        // One frame of movement from node 2 toward node 3 (−x).
        var p = m.Transform.Position;
        // One step lasts 1/60 s, so at 10 m/s the mover covers about 0.167 m and X goes from 40 to
        // about 39.833.
        Assert.Equal(40f - 10f / 60f, p.X, 3);
        Assert.Equal(40f, p.Z, 3);
        Assert.True(Vector3.Dot(m.Transform.Forward, -Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void LoopsBackToNodeZeroAfterTheLast()
    {
        using var host = new EngineHost();
        host.NewScene();
        var path = WaypointPath.Create("Loop", Square);
        var m = Mover(path, start: 0, speed: 20f);
        host.Run(7.5f); // 150 m: past node 3 (120 m), halfway back to node 0
        Assert.Equal(0, m.targetIndex);
        Assert.Equal(3, m.lastReachedIndex);
        Assert.Equal(0f, m.Transform.Position.X, 1);
        // The last leg begins after 120 m, so 30 m of it are done and Z has gone from 40 down to
        // about 10.
        Assert.InRange(m.Transform.Position.Z, 9f, 11f);
        // Another 20 m covers the remaining 10 m and goes on past node 0, so the target becomes
        // node 1.
        host.Run(1f);
        Assert.Equal(1, m.targetIndex);
    }

    [Fact]
    public void PauseStopsForThatLongThenGoesOnByItself()
    {
        using var host = new EngineHost();
        host.NewScene();
        var path = WaypointPath.Create("Loop", Square);
        var m = Mover(path);
        host.Run(1f);
        var at = m.Transform.Position;
        m.Pause(2f);
        host.Run(1.9f);
        Assert.True(m.isPaused);
        Assert.Equal(at, m.Transform.Position);
        // The pause ends 0.1 s into this run, leaving about 0.2 s of travel, or 2 m at 10 m/s. The
        // check asks for more than 1 m to leave room for frame rounding.
        host.Run(0.3f);
        Assert.False(m.isPaused);
        Assert.True(m.Transform.Position.X > at.X + 1f);
    }

    [Fact]
    public void ResumeEndsAPauseAndAStopEarly()
    {
        using var host = new EngineHost();
        host.NewScene();
        var path = WaypointPath.Create("Loop", Square);
        var m = Mover(path);
        host.Run(0.5f);
        // An endless pause shows that only Resume can have ended it.
        m.Pause(float.PositiveInfinity);
        host.Run(1f);
        var at = m.Transform.Position;
        m.Resume();
        host.Run(0.5f);
        // Half a second at 10 m/s is 5 m. The whole test covers about 15 m, so it stays on the
        // first 40 m leg and X alone measures progress.
        Assert.Equal(at.X + 5f, m.Transform.Position.X, 1);

        m.Stop();
        at = m.Transform.Position;
        host.Run(1f);
        Assert.False(m.isMoving);
        Assert.Equal(at, m.Transform.Position);
        m.Resume();
        host.Run(0.5f);
        Assert.True(m.isMoving);
        Assert.Equal(at.X + 5f, m.Transform.Position.X, 1);
    }

    [Fact]
    public void ABodyOnThePathTurnsKinematicAndPassesTheNodeTriggers()
    {
        using var log = new KitLog();
        using var host = new EngineHost();
        host.NewScene();
        var path = WaypointPath.Create("Loop", Square);
        // Counters go on the nodes before the mover exists, so that entering node 0 at the very
        // start is counted too.
        var counters = Enumerable.Range(0, path.Count).Select(i => path.GetNode(i).SceneObject.AddComponent<TriggerCounter>()).ToArray();
        var m = Mover(path, start: 5 * PathMover.StepsPerLeg, speed: 20f); // past the last node: starts at 0 with a warning
        // The body is added after the mover but before the first step, and is still switched to
        // kinematic once the mover takes its place.
        var rb = m.SceneObject.AddComponent<Rigidbody>();
        m.SceneObject.AddComponent<BoxCollider>();
        host.Run(5f);
        Assert.True(log.Has(LogLevel.Warning, "start point 50"));
        Assert.True(rb.isKinematic);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(0f, m.Transform.Position.Y, 3); // no gravity on the path
        // 5 s at 20 m/s is 100 m: nodes 0, 1 and 2 lie at 0, 40 and 80 m and are entered once
        // each, while node 3 at 120 m is not reached.
        Assert.Equal([["Mover"], ["Mover"], ["Mover"], []], counters.Select(c => c.Entered.ToArray()));
    }

    [Theory]
    [InlineData(10, 40f, 0f)]   // ten steps a leg: node 1
    [InlineData(15, 40f, 20f)]  // halfway from node 1 to node 2
    [InlineData(30, 0f, 40f)]   // node 3
    public void Start_point_counts_tenths_of_a_leg(int startPoint, float x, float z)
    {
        using var host = new EngineHost();
        host.NewScene();
        var path = WaypointPath.Create("Loop", Square);
        var m = Mover(path, start: startPoint, speed: 0.001f);
        // Begin places the mover without a step, so the position is the pure start point. For 15,
        // that is one whole leg plus 5/10 of the next: node 1 at (40, 0, 0) plus half of 40 m in
        // Z.
        m.Begin();
        Assert.Equal(x, m.Transform.Position.X, 3);
        Assert.Equal(z, m.Transform.Position.Z, 3);
    }
}
