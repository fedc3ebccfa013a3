/*
 * Checks the generated city plan as plain data, then the navigation mesh built from it. The plan
 * tests generate a city from a seed and compare positions with building footprints and road lines,
 * through the two helpers at the top. The mesh test needs an engine host with a scene, and asks
 * for complete paths between the plan's own points.
 */
using System.Numerics;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests.Scenes;

public class CityPlanTests
{
    /// <summary>
    /// A negative inset grows the footprint, so a margin of 0.5 also rejects points up to half a
    /// unit outside a wall.
    /// </summary>
    static bool InsideAnyBuilding(CityPlan plan, Vector3 p, float margin = 0f)
    {
        foreach (var b in plan.Blocks)
            foreach (var bd in b.Buildings)
                if (bd.Footprint.Inset(-margin).Contains(p.X, p.Z)) return true;
        return false;
    }

    /// <summary>
    /// A point is on a road when it lies within half a road's width of a line in either direction.
    /// The loops run to BlocksX and BlocksZ inclusive because n blocks have n + 1 lines around
    /// them. Height is ignored.
    /// </summary>
    static bool OnRoad(CityPlan plan, Vector3 p)
    {
        for (int k = 0; k <= plan.BlocksX; k++)
            if (MathF.Abs(p.X - plan.RoadLine(k)) <= CityPlan.RoadWidth * 0.5f) return true;
        for (int k = 0; k <= plan.BlocksZ; k++)
            if (MathF.Abs(p.Z - plan.RoadLine(k)) <= CityPlan.RoadWidth * 0.5f) return true;
        return false;
    }

    [Fact]
    public void Same_seed_same_city_and_another_seed_another_city()
    {
        var a = CityPlan.Generate(42);
        var b = CityPlan.Generate(42);
        var c = CityPlan.Generate(43);
        // Flattened in block order, so equal arrays mean the same heights in the same places.
        var heights = (CityPlan p) => p.Blocks.SelectMany(x => x.Buildings).Select(x => x.Height).ToArray();
        Assert.Equal(heights(a), heights(b));
        Assert.Equal(a.StopSpots, b.StopSpots);
        Assert.NotEqual(heights(a), heights(c));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void Everything_stands_where_it_belongs(int seed)
    {
        var plan = CityPlan.Generate(seed);
        Assert.Single(plan.Blocks.SelectMany(b => b.Buildings), x => x.Landmark == Landmark.Home);
        Assert.Single(plan.Blocks.SelectMany(b => b.Buildings), x => x.Landmark == Landmark.Bar);
        foreach (var lm in new[] { Landmark.PoliceStation, Landmark.Hospital, Landmark.Depot })
            Assert.Single(plan.Blocks.SelectMany(b => b.Buildings), x => x.Landmark == lm);

        foreach (var spawn in new[] { plan.HomeSpawn, plan.BarSpawn })
        {
            Assert.False(InsideAnyBuilding(plan, spawn, 0.5f), $"spawn {spawn} inside a building");
            Assert.False(OnRoad(plan, spawn), $"spawn {spawn} on the road");
            // On the pavement means inside the block's outer rectangle but outside its lot.
            Assert.Contains(plan.Blocks, b => b.WithPavement.Contains(spawn.X, spawn.Z) && !b.Lot.Contains(spawn.X, spawn.Z));
        }
        foreach (var s in plan.StopSpots)
        {
            // A stop has two points: the position is in the road and the prop point beside it must
            // be off the road.
            Assert.True(OnRoad(plan, s.Position), $"stop {s.Position} off the road");
            Assert.False(OnRoad(plan, s.PropPoint), $"prop point {s.PropPoint} on the road");
            Assert.False(InsideAnyBuilding(plan, s.PropPoint));
        }
        foreach (var loop in plan.TrafficLoops)
            foreach (var p in loop)
                Assert.True(OnRoad(plan, p), $"loop point {p} off the road");
        foreach (var prop in plan.Props)
            Assert.False(InsideAnyBuilding(plan, prop.Position), $"{prop.Kind} at {prop.Position} inside a building");
        foreach (var park in plan.Parking)
            Assert.False(OnRoad(plan, park.Position), $"parking {park.Position} on the road");
    }

    [Fact]
    public void Traffic_keeps_the_kerb_on_its_right()
    {
        var plan = CityPlan.Generate(3);
        var block = plan.BlockAt(2, 2);
        // Loops are stored one per block, row by row, so block (2, 2) is at 2 * BlocksX + 2.
        var loop = plan.TrafficLoops[2 * plan.BlocksX + 2];
        var centre = new Vector3(block.Lot.Center.X, 0, block.Lot.Center.Y);
        for (int i = 0; i < loop.Count; i++)
        {
            // The modulo joins the last point to the first, so the closing segment is checked too.
            var d = loop[(i + 1) % loop.Count] - loop[i];
            // A quarter turn to the right seen from above: heading +z (0, 0, 1) gives +x (1, 0,
            // 0). A positive dot product with the way to the block's centre then puts the block on
            // the right.
            var right = new Vector3(d.Z, 0, -d.X);
            Assert.True(Vector3.Dot(right, centre - loop[i]) > 0, $"segment {i} has the block on its left");
        }
    }
}

public class CityNavMeshTests
{
    [Fact]
    public void Pedestrians_can_walk_from_home_to_bar_and_to_any_stop_on_pavements_and_crossings()
    {
        using var host = new Kerbside.Engine.EngineHost();
        host.NewScene();
        var plan = CityPlan.Generate(5);
        var mesh = CityNavMesh.Build(plan);
        var path = new Kerbside.Engine.Navigation.NavMeshPath();
        Assert.True(mesh.CalculatePath(plan.HomeSpawn, plan.BarSpawn, 1, path));
        Assert.Equal(Kerbside.Engine.Navigation.NavMeshPathStatus.PathComplete, path.Status);
        foreach (var stop in plan.StopSpots.Take(40))
        {
            Assert.True(mesh.CalculatePath(plan.HomeSpawn, stop.PropPoint, 1, path));
            Assert.Equal(Kerbside.Engine.Navigation.NavMeshPathStatus.PathComplete, path.Status);
        }
        // Walkable excludes the road: the middle of a carriageway is not on the walkable mesh.
        var roadMid = new Vector3(plan.RoadLine(2), 0, plan.RoadLine(2) + plan.Pitch * 0.5f);
        // Half a pitch beyond a crossing of two road lines, so the point is clear of the junction.
        // Mask 1 finds nothing there, while -1 has every bit set and does: the road is in the mesh
        // under another area.
        Assert.False(mesh.SamplePosition(roadMid, out _, 1f, 1));
        Assert.True(mesh.SamplePosition(roadMid, out _, 1f, -1));
    }
}
