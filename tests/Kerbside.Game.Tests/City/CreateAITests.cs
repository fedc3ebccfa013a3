/*
 * Tests how the CreateAI spawner fills, places and takes back pedestrians, traffic cars and
 * officers. Each test builds a CityLifeWorld, sets templates, limits, paths and blockers, then
 * calls StartSpawner, which clones the pools and runs one step. Results are read from the
 * available lists, which hold what is not in use, and from the active children of the spawner's
 * static containers. Templates and pool sizes must be set before StartSpawner.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.City;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Kits.Paths;
using Kerbside.Game.Vehicles;

namespace Kerbside.Game.Tests.City;

public class CreateAITests
{
    static readonly Color[] Paints = [new(1f, 0f, 0f), new(0f, 1f, 0f)];

    /// <summary>
    /// Gives a world whose spawner is ready for traffic but not started, so a test can still change
    /// the limits and add paths. Without arguments it uses one sedan template, and the pool holds
    /// three cars.
    /// </summary>
    static CityLifeWorld TrafficWorld(params SceneObject[] templates)
    {
        var w = new CityLifeWorld();
        w.Spawner.createVehicles = true;
        w.Spawner.maxVehicles = 3;
        // The mask needs the bit of the node layer, not the layer's number, for the search to find
        // the node triggers.
        w.Spawner.nodeMask = 1 << WaypointPath.NodeLayer;
        w.Spawner.vehicleTemplates = templates.Length > 0 ? templates : [TrafficTemplates.Build(CarKind.Sedan, "Traffic", Paints)];
        return w;
    }

    /// <summary>
    /// Pooled cars sit in the same container but are inactive, so the active flag tells placed cars
    /// from waiting ones. Call it only after StartSpawner, since it takes for granted that the
    /// container exists.
    /// </summary>
    static List<SceneObject> ActiveCars()
    {
        var cars = new List<SceneObject>();
        var t = CreateAI.TrafficContainer!.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.ActiveSelf) cars.Add(t.GetChild(i).SceneObject);
        return cars;
    }

    /// <summary>
    /// Distance is measured from the player at the origin, and both ends are excluded: 100 and 199
    /// stay empty while 100.5 and 198.5 get a car. A placed car leaves two of the three in the
    /// pool.
    /// </summary>
    [Theory]
    [InlineData(100f, false)]
    [InlineData(100.5f, true)]
    [InlineData(120f, true)]
    [InlineData(198.5f, true)]
    [InlineData(199f, false)]
    public void Cars_go_only_on_nodes_strictly_between_100_and_199_m(float distance, bool placed)
    {
        using var w = TrafficWorld();
        // Node balls big enough to reach the 150 m gathering sphere from anywhere up to 199 m.
        CityLifeWorld.Path("Path", 60f, new Vector3(distance, 0f, 0f));
        w.StartSpawner();

        var cars = ActiveCars();
        Assert.Equal(placed ? 1 : 0, cars.Count);
        Assert.Equal(placed ? 2 : 3, w.Spawner.availableVehicleList.Count);
        if (placed)
        {
            var car = cars[0];
            Assert.Equal(distance, car.Transform.Position.X, 3);
            // A car in traffic is moved along its path by PathMover. Its own CarController is
            // therefore off and its body kinematic, so that driving physics does not compete with
            // the path movement.
            Assert.True(car.GetComponent<PathMover>()!.isMoving);
            Assert.False(car.GetComponent<Kerbside.Game.Kits.Cars.CarController>()!.Enabled);
            Assert.True(car.GetComponent<Engine.Physics.Rigidbody>()!.isKinematic);
            Assert.True(car.GetComponent<RoveTrafficCarBehaviour>()!.Enabled);
        }
    }

    /// <summary>
    /// The blocker is a ball of 0.1 m radius, so 24 m is clearly inside the limit and 26 m clearly
    /// outside. A pedestrian does not count even at 3 m. The world's own player stands 120 m from
    /// the node and cannot affect the result.
    /// </summary>
    [Theory]
    [InlineData("Player", 24f, false)]
    [InlineData("VehicleCollider", 24f, false)]
    [InlineData("Player", 26f, true)]
    [InlineData("Human", 3f, true)]
    public void A_car_or_the_player_within_25_m_of_a_node_keeps_it_empty(string tag, float offset, bool placed)
    {
        using var w = TrafficWorld();
        CityLifeWorld.Path("Path", 0.75f, new Vector3(120f, 0f, 0f));
        CityLifeWorld.Tagged(tag, new Vector3(120f, 0f, offset));
        w.StartSpawner();
        Assert.Equal(placed ? 1 : 0, ActiveCars().Count);
    }

    /// <summary>
    /// Nodes 170 m apart both get a car in the same attempt. With the second node only 10 m from
    /// the first, the car just placed already blocks it, so clearance has to see cars placed
    /// earlier in that attempt.
    /// </summary>
    [Theory]
    [InlineData(0f, 120f, 2)]
    [InlineData(120f, 10f, 1)]
    public void One_attempt_fills_every_qualifying_node_that_is_clear(float secondX, float secondZ, int expected)
    {
        using var w = TrafficWorld();
        CityLifeWorld.Path("A", 0.75f, new Vector3(120f, 0f, 0f));
        CityLifeWorld.Path("B", 0.75f, new Vector3(secondX, 0f, secondZ));
        w.StartSpawner();
        Assert.Equal(expected, ActiveCars().Count);
    }

    /// <summary>Three clear nodes 100 to 150 m out, 30 to 34 m apart: a loop 97 m long.</summary>
    static WaypointPath ThreeNodeLoop() => CityLifeWorld.Path("Loop", 0.75f,
        new Vector3(110f, 0f, 0f), new Vector3(140f, 0f, 0f), new Vector3(125f, 0f, 30f));

    /// <summary>
    /// The loop is 30 + 33.5 + 33.5 = 97 m long. At 25 m a car that is 3.9, rounded down to 3; at
    /// 40 m it is 2.4, so 2; at 1000 m it is below one, yet the path still gets a single car. Five
    /// pooled cars and nodes over 25 m apart ensure that neither the pool nor the clearance sets
    /// the limit.
    /// </summary>
    [Theory]
    [InlineData(25f, 3)]
    [InlineData(40f, 2)]
    [InlineData(1000f, 1)]
    public void A_path_gets_no_more_cars_than_its_length_has_room_for(float metresPerCar, int expected)
    {
        using var w = TrafficWorld();
        w.Spawner.maxVehicles = 5;
        w.Spawner.laneMetresPerCar = metresPerCar;
        var loop = ThreeNodeLoop();
        CityLifeWorld.Path("Other", 0.75f, new Vector3(0f, 0f, 120f));
        w.StartSpawner();
        var cars = ActiveCars();
        Assert.Equal(expected, cars.Count(c => c.GetComponent<PathMover>()!.currentPath == loop));
        // The limit is the path's own: another path still gets its car.
        Assert.Equal(1, cars.Count(c => c.GetComponent<PathMover>()!.currentPath != loop));
    }

    /// <summary>
    /// With 1000 m asked for each car the loop takes just one. The short interval allows several
    /// attempts in each second, so a count that stays at one shows the limit at work rather than a
    /// lack of attempts.
    /// </summary>
    [Fact]
    public void A_full_path_has_room_again_once_one_of_its_cars_leaves_traffic()
    {
        using var w = TrafficWorld();
        w.Spawner.laneMetresPerCar = 1000f;
        w.Spawner.vehicleInstantiateTime = 0.1f;
        ThreeNodeLoop();
        w.StartSpawner();
        var first = Assert.Single(ActiveCars());
        w.Host.Run(1f);
        Assert.Single(ActiveCars());

        // Taken over by the player, it is no longer traffic on the loop.
        first.GetComponent<RoveTrafficCarBehaviour>()!.Enabled = false;
        first.GetComponent<PathMover>()!.Enabled = false;
        // At 100 m the car is near enough to the player not to be pooled, and far enough from the
        // loop's nodes not to block them. It stays active in the container, so the final count is
        // this car plus its replacement.
        first.Transform.Position = new Vector3(0f, 0f, -100f);
        w.Host.Run(1f);
        Assert.Equal(2, ActiveCars().Count);
    }

    /// <summary>
    /// Two free nodes compete for one car, so after the first placement only the empty pool can
    /// keep the other node bare.
    /// </summary>
    [Fact]
    public void A_used_up_pool_places_nothing_until_a_car_comes_back()
    {
        using var w = TrafficWorld();
        w.Spawner.maxVehicles = 1;
        w.Spawner.vehicleInstantiateTime = 0.1f;
        CityLifeWorld.Path("A", 0.75f, new Vector3(120f, 0f, 0f));
        CityLifeWorld.Path("B", 0.75f, new Vector3(0f, 0f, 120f));
        w.StartSpawner();
        var first = Assert.Single(ActiveCars());
        w.Host.Run(1f);
        Assert.Single(ActiveCars());

        // Returning a car takes both steps: switching it off and adding it to the list. The next
        // placement must then be this same object, which shows that cars are reused and not cloned
        // again.
        first.SetActive(false);
        w.Spawner.availableVehicleList.Add(first);
        w.Host.Run(1f);
        Assert.Same(first, Assert.Single(ActiveCars()));
    }

    /// <summary>
    /// A trailing space is accepted. A name without a readable number, or with another prefix such
    /// as "Node 3", gives 0 instead of an error.
    /// </summary>
    [Theory]
    [InlineData("Waypoint 7", 7)]
    [InlineData("Waypoint 12 ", 12)]
    [InlineData("Waypoint x", 0)]
    [InlineData("Node 3", 0)]
    public void The_start_point_comes_from_the_node_number(string name, int number) =>
        Assert.Equal(number, CreateAI.WaypointNumber(name));

    /// <summary>
    /// Templates are shared out evenly over the pool. Ten clones of three templates means each is
    /// used 3 or 4 times, and six of three means exactly 2. A single clone leaves the other
    /// templates unused, which the lower bound of 0 allows.
    /// </summary>
    [Theory]
    [InlineData(10, 3)]
    [InlineData(7, 2)]
    [InlineData(6, 3)]
    [InlineData(1, 3)]
    [InlineData(0, 2)]
    public void Every_template_is_used_floor_or_ceiling_of_n_over_k_times(int max, int templates)
    {
        using var w = new CityLifeWorld();
        w.Spawner.maxHumans = max;
        w.Spawner.maxVehicles = max;
        w.Spawner.humanTemplates = [.. Enumerable.Range(0, templates).Select(i => CityLifeWorld.MarkerTemplate("Human " + i))];
        w.Spawner.vehicleTemplates = [.. Enumerable.Range(0, templates).Select(i => CityLifeWorld.MarkerTemplate("Car " + i, "Untagged"))];
        w.StartSpawner();

        int made = Math.Max(1, max); // the pool always gets at least one
        foreach (var (list, prefix, container) in new[]
        {
            (w.Spawner.availableHumanList, "Human ", CreateAI.CrowdContainerName),
            (w.Spawner.availableVehicleList, "Car ", CreateAI.TrafficContainerName),
        })
        {
            Assert.Equal(made, list.Count);
            Assert.All(list, o =>
            {
                Assert.False(o.ActiveSelf);
                Assert.Equal(container, o.Transform.Parent!.SceneObject.Name);
            });
            for (int i = 0; i < templates; i++)
            {
                int uses = list.Count(o => o.Name == prefix + i);
                // Integer division gives the floor, and adding templates - 1 first gives the
                // ceiling: 10 / 3 = 3 and 12 / 3 = 4.
                Assert.InRange(uses, made / templates, (made + templates - 1) / templates);
            }
        }
    }

    /// <summary>
    /// The tiny nav mesh forces the spot to the origin, so the offset is the blocker's distance
    /// from it. People and cars block at 4.5 m but not at 5.5 m. An object tagged "Player" does not
    /// block even at 1 m, nor does the world's player, who stands on the spot itself.
    /// </summary>
    [Theory]
    [InlineData("Human", 4.5f, false)]
    [InlineData("VehicleCollider", 4.5f, false)]
    [InlineData("Human", 5.5f, true)]
    [InlineData("Player", 1f, true)]
    public void A_pedestrian_is_not_placed_within_5_m_of_another_or_of_a_car(string tag, float offset, bool placed)
    {
        using var w = new CityLifeWorld();
        w.TinyNavMesh(Vector3.Zero);
        w.Spawner.createHumans = true;
        w.Spawner.maxHumans = 2;
        w.Spawner.humanTemplates = [CityLifeWorld.MarkerTemplate("Pedestrian")];
        CityLifeWorld.Tagged(tag, new Vector3(offset, 0f, 0f));
        w.StartSpawner();

        Assert.Equal(placed ? 1 : 2, w.Spawner.availableHumanList.Count);
        if (placed)
        {
            var t = CreateAI.CrowdContainer!.Transform;
            var live = Enumerable.Range(0, t.ChildCount).Select(t.GetChild).Single(c => c.SceneObject.ActiveSelf);
            // The walkable square reaches 0.14 m at its corners, so 0.2 m covers any point on it.
            Assert.InRange(live.Position.Length(), 0f, 0.2f);
        }
    }

    /// <summary>
    /// A dead pedestrian has to be dropped for good, neither placed nor put back. The empty pool at
    /// the end shows this: one left to be placed, the other was discarded.
    /// </summary>
    [Fact]
    public void A_pedestrian_that_came_back_dead_leaves_the_pool_and_is_not_placed_again()
    {
        using var w = new CityLifeWorld();
        w.TinyNavMesh(Vector3.Zero);
        w.Spawner.maxHumans = 2;
        var template = SceneObject.CreateTemplate("Pedestrian");
        template.AddComponent<CharacterHealth>();
        w.Spawner.humanTemplates = [template];
        w.StartSpawner();
        var dead = w.Spawner.availableHumanList[0];
        var alive = w.Spawner.availableHumanList[1];
        // Died far from the player and was pooled before its body was removed.
        dead.GetComponent<CharacterHealth>()!.Health = 0f;

        // Creation is switched on only after the health is zero. Earlier, an attempt could have
        // taken this pedestrian while it was still alive.
        w.Spawner.createHumans = true;
        w.Host.Run(5f);

        Assert.False(dead.ActiveSelf);
        Assert.True(alive.ActiveSelf);
        Assert.Empty(w.Spawner.availableHumanList);
    }

    /// <summary>
    /// Everything else a placement needs is there: a walkable spot, a clear node 120 m out and
    /// filled pools. Only the two create switches are left unset, so full pools after ten seconds
    /// show that those switches hold placement back.
    /// </summary>
    [Fact]
    public void No_pedestrian_or_car_is_placed_while_creation_is_off()
    {
        using var w = new CityLifeWorld();
        w.TinyNavMesh(Vector3.Zero);
        w.Spawner.maxHumans = 2;
        w.Spawner.maxVehicles = 2;
        w.Spawner.nodeMask = 1 << WaypointPath.NodeLayer;
        w.Spawner.humanTemplates = [CityLifeWorld.MarkerTemplate("Pedestrian")];
        w.Spawner.vehicleTemplates = [TrafficTemplates.Build(CarKind.Sedan, "Traffic", Paints)];
        CityLifeWorld.Path("A", 0.75f, new Vector3(120f, 0f, 0f));
        w.StartSpawner();
        w.Host.Run(10f);
        Assert.Equal(2, w.Spawner.availableHumanList.Count);
        Assert.Equal(2, w.Spawner.availableVehicleList.Count);
    }

    /// <summary>
    /// The limit is exclusive: a car at exactly 150 m stays, one at 151 m is switched off and
    /// listed once. This car was not cloned by the spawner, so carrying AIVehicle is enough to be
    /// collected. Running for 1.1 s leaves room for a check made once a second.
    /// </summary>
    [Theory]
    [InlineData(150f, false)]
    [InlineData(151f, true)]
    public void A_car_farther_than_150_m_from_the_player_goes_back_to_the_pool_within_a_second(float distance, bool pooled)
    {
        using var w = new CityLifeWorld();
        w.StartSpawner();
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0f, 0f, distance);
        car.AddComponent<AIVehicle>();
        w.Host.Run(1.1f);
        Assert.Equal(pooled, !car.ActiveSelf);
        Assert.Equal(pooled ? 1 : 0, w.Spawner.availableVehicleList.Count(o => o == car));
        if (!pooled)
        {
            // More checks pass here, so a car at the limit is shown to be kept and not merely
            // collected late.
            w.Host.Run(3f);
            Assert.True(car.ActiveSelf);
        }
    }

    /// <summary>
    /// Power is an index into the three templates, so 3 is refused. It decides which officer is
    /// cloned when the pool is empty, but a pooled officer is used first whatever power is asked
    /// for.
    /// </summary>
    [Fact]
    public void Officer_requests_reuse_the_pool_whatever_the_power_and_refuse_an_unknown_power()
    {
        using var w = new CityLifeWorld();
        w.TinyNavMesh(Vector3.Zero);
        w.Spawner.cops = [CityLifeWorld.MarkerTemplate("Cop 0", "Enemy"), CityLifeWorld.MarkerTemplate("Cop 1", "Enemy"), CityLifeWorld.MarkerTemplate("Cop 2", "Enemy")];
        w.StartSpawner();

        Assert.False(w.Spawner.CreateAICop(3, 50f));
        Assert.True(w.Spawner.CreateAICopNear(0));
        var cop = SceneObject.Find("Cop 0");
        Assert.NotNull(cop);
        Assert.Equal(CreateAI.CopsContainerName, cop.Transform.Parent!.SceneObject.Name);

        cop.SetActive(false);
        w.Spawner.availableCopsList.Add(cop);
        // Moved away from the nav mesh, so that ending near the origin proves the officer was
        // placed again and not just switched on where it stood.
        cop.Transform.Position = new Vector3(30f, 0f, 0f);
        Assert.True(w.Spawner.CreateAICopFar(2));
        Assert.True(cop.ActiveSelf);
        Assert.Empty(w.Spawner.availableCopsList);
        Assert.InRange(cop.Transform.Position.Length(), 0f, 0.2f);
        Assert.Null(SceneObject.Find("Cop 2"));
    }

    /// <summary>
    /// The pedestrian stands 20 m from the only walkable spot, between the two clearances. The 25 m
    /// search finds it and refuses; the 15 m search does not reach it, so the officer is placed.
    /// </summary>
    [Fact]
    public void An_officer_is_not_placed_near_a_pedestrian()
    {
        using var w = new CityLifeWorld();
        w.TinyNavMesh(Vector3.Zero);
        w.Spawner.cops = [CityLifeWorld.MarkerTemplate("Cop 0", "Enemy")];
        CityLifeWorld.Tagged("Human", new Vector3(20f, 0f, 0f));
        w.StartSpawner();
        Assert.False(w.Spawner.CreateAICopNear(0)); // looks 25 m round the found point
        Assert.True(w.Spawner.CreateAICop(0, 30f)); // 15 m
    }
}
