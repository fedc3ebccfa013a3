/*
 * Drives a NavAgent through an L-shaped corridor and checks its motion, its path state and the
 * debug lines drawn for it. A test makes a host and a scene, spawns an agent on the mesh, sets a
 * destination and then steps the host, and the agent travels along its path in those steps.
 * Results are read from two places that can differ: NextPosition, where the agent is on the mesh,
 * and the object's Transform, which normally follows it.
 */
using System.Numerics;
using Kerbside.Engine.Navigation;

namespace Kerbside.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>L-shaped corridor 2 m wide: along x to (10,2), then up z to (10,10).</summary>
    static NavMesh LCorridor()
    {
        var b = new NavMeshBuilder();
        // Points are (x, z) at height 0. The only inward corner is (8, 2), so the shortest way
        // from one leg to the other bends there.
        b.AddPolygon([new(0, 0), new(10, 0), new(10, 10), new(8, 10), new(8, 2), new(0, 2)], 0f);
        return b.Build();
    }

    static NavAgent Spawn(NavMesh mesh, Vector3 at)
    {
        var obj = new SceneObject("agent");
        obj.Transform.Position = at;
        var agent = obj.AddComponent<NavAgent>();
        agent.Mesh = mesh;
        return agent;
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.5f, true)]
    [InlineData(1.5f, false)]
    public void Agent_reaches_its_destination_and_stops_within_the_stopping_distance(float stopping, bool braking)
    {
        using var host = new EngineHost();
        host.NewScene();
        var mesh = LCorridor();
        var agent = Spawn(mesh, new Vector3(1, 0, 1));
        agent.StoppingDistance = stopping;
        agent.AutoBraking = braking;
        var goal = new Vector3(9, 0, 9);

        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        // The path is ready as soon as SetDestination returns, with no step in between.
        Assert.False(agent.PathPending);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        float total = agent.RemainingDistance;
        // From (1, 1) by (8, 2) to (9, 9) is 2·√50 = 14.142 m; a straight line through the wall
        // would be 11.3 m.
        Assert.InRange(total, 14.14f, 14.15f);

        float maxSpeed = 0f;
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            host.Step();
            var p = agent.Transform.Position;
            // Checked after each step with 1 mm of tolerance, so cutting the inner corner on the
            // way would fail, not just a wrong end point.
            Assert.True(mesh.SamplePosition(p, out var hit, 1e-3f, NavAreas.AllAreas), $"left the mesh at {p}");
            Assert.Equal(0f, p.Y);
            maxSpeed = MathF.Max(maxSpeed, agent.Velocity.Length());
        }

        Assert.InRange(maxSpeed, agent.Speed * 0.99f, agent.Speed * 1.01f);
        // With a stopping distance of 1.5 this allows 1.45 to 1.501 m left, also with braking off:
        // the agent may overrun by 5 cm but hardly stop short.
        Assert.InRange(agent.RemainingDistance, stopping - 0.05f, stopping + 1e-3f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(agent.NextPosition, agent.Transform.Position);
        // It went round the corner, not through the wall.
        if (stopping == 0f) Assert.True(Vector3.Distance(goal, agent.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Agent_accelerates_and_turns_toward_its_heading()
    {
        using var host = new EngineHost();
        host.NewScene();
        var agent = Spawn(LCorridor(), new Vector3(1, 0, 1));
        agent.Acceleration = 2f;
        agent.AngularSpeed = 90f;
        agent.SetDestination(new Vector3(7, 0, 1));

        host.Run(0.5f);
        // Half a second at 2 m/s² is 1 m/s; the heading (+x) is a 90° turn from +z, half done.
        Assert.InRange(agent.Velocity.Length(), 0.95f, 1.05f);
        float yaw = MathUtil.ToEuler(agent.Transform.Rotation).Y;
        Assert.InRange(yaw, 43f, 47f);
        host.Run(1f);
        // The turn takes one second of the 1.5 passed and must then stay at 90° without overshoot.
        // At 2 m/s² the agent has gone at most 2.25 m of its 6, so it is still under way.
        Assert.InRange(MathUtil.ToEuler(agent.Transform.Rotation).Y, 89.9f, 90.1f);
    }

    [Fact]
    public void Warp_drops_the_path()
    {
        using var host = new EngineHost();
        host.NewScene();
        var mesh = LCorridor();
        var agent = Spawn(mesh, new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(9, 0, 9));
        host.Run(0.5f);

        Assert.True(agent.Warp(new Vector3(9, 0.4f, 5)));
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        // The height of 0.4 is gone: a warp lands on the mesh, here at y = 0.
        Assert.Equal(new Vector3(9, 0, 5), agent.Transform.Position);
        host.Run(1f);
        Assert.Equal(new Vector3(9, 0, 5), agent.Transform.Position);

        // Off the mesh: refused, nothing moves.
        Assert.False(agent.Warp(new Vector3(30, 0, 30)));
        Assert.Equal(new Vector3(9, 0, 5), agent.NextPosition);
    }

    [Fact]
    public void With_update_position_off_only_next_position_advances()
    {
        using var host = new EngineHost();
        host.NewScene();
        var agent = Spawn(LCorridor(), new Vector3(1, 0, 1));
        agent.UpdatePosition = false;
        var start = agent.Transform.Position;
        agent.SetDestination(new Vector3(7, 0, 1));

        host.Run(1f);
        Assert.Equal(start, agent.Transform.Position);
        Assert.True(agent.NextPosition.X > 2f, $"next position {agent.NextPosition}");
        // Remaining distance is measured from NextPosition, not from the object, which is still at
        // x = 1.
        Assert.InRange(agent.RemainingDistance, 7f - agent.NextPosition.X - 1e-3f, 7f - agent.NextPosition.X + 1e-3f);
        host.Run(5f);
        Assert.Equal(start, agent.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(7, 0, 1), agent.NextPosition) < 1e-3f);
    }

    [Fact]
    public void Agent_follows_its_object_when_moved_by_others()
    {
        using var host = new EngineHost();
        host.NewScene();
        var agent = Spawn(LCorridor(), new Vector3(1, 0, 1));
        var goal = new Vector3(9, 0, 9);
        agent.SetDestination(goal);
        host.Run(0.5f);

        // Carried up the second leg: it picks up from there and still arrives.
        agent.Transform.Position = new Vector3(9, 0, 4);
        // The step takes up the object's new place instead of pulling it back to where the agent
        // had been.
        host.Step();
        Assert.True(agent.NextPosition.Z >= 4f, $"next position {agent.NextPosition}");
        Assert.True(agent.HasPath);
        host.Run(5f);
        Assert.True(Vector3.Distance(goal, agent.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Stopped_agent_brakes_and_keeps_its_path()
    {
        using var host = new EngineHost();
        host.NewScene();
        var agent = Spawn(LCorridor(), new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(9, 0, 9));
        host.Run(1f);
        agent.IsStopped = true;
        host.Run(1f);
        // One second was given for braking; from here the position must match exactly, so any
        // leftover creep would show.
        var held = agent.Transform.Position;
        host.Run(1f);
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        host.Run(8f);
        Assert.True(agent.RemainingDistance < 1e-3f);
    }

    [Fact]
    public void Debug_lines_cover_mesh_edges_and_agent_paths()
    {
        using var host = new EngineHost();
        host.NewScene();
        var mesh = LCorridor();
        var agent = Spawn(mesh, new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(9, 0, 9));
        var lines = new List<(Vector3 a, Vector3 b, uint rgba)>();

        // Only the mesh is passed in, yet the agent's path is drawn too: CollectLines finds the
        // agents itself.
        NavDebug.CollectLines(lines, mesh);

        // Every boundary edge once: the corridor's outline is 40 m.
        float outline = lines.Where(l => l.rgba == NavDebug.BoundaryColor).Sum(l => Vector3.Distance(l.a, l.b));
        Assert.InRange(outline, 39.99f, 40.01f);
        int inner = lines.Count(l => l.rgba == NavDebug.EdgeColor);
        // Cutting a polygon without holes into n triangles takes n - 1 inner edges, so a shared
        // edge drawn from both sides would break the count.
        Assert.Equal(mesh.TriangleCount - 1, inner);
        var pathLines = lines.Where(l => l.rgba == NavDebug.PathColor).ToList();
        Assert.Equal(2, pathLines.Count);
        Assert.True(Vector3.Distance(new Vector3(8, NavDebug.Lift, 2), pathLines[0].b) < 1e-3f);
        Assert.All(lines, l => Assert.Equal(NavDebug.Lift, l.a.Y));
    }
}
