using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.City;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Vehicles;

namespace Kerbside.Game.Tests.City;

/// <summary>The jams the traffic rules alone never clear, and who may hold a car in place.</summary>
public class TrafficFlowTests
{
    static CarController PlayersCar(Vector3 at, float yaw)
    {
        var c = CityCars.Create(CarKind.Hatchback, "Players car", at, MathUtil.Euler(0, yaw, 0), new Color(0f, 0f, 1f));
        c.canControl = true;
        c.StartEngine();
        return c;
    }

    /// <summary>The rig's car knocked into physics by the player's car parked across its path.</summary>
    static CarController KnockedByParkedCar(CityLifeWorld w, TrafficRig rig)
    {
        var players = PlayersCar(new Vector3(0f, 0f, 7f), 0f);
        players.SceneObject.GetComponent<Rigidbody>()!.isKinematic = true;
        w.Host.Run(0.3f);
        Assert.True(rig.Physical);
        return players;
    }

    [Fact]
    public void Two_cars_waiting_for_each_other_give_way_after_a_while()
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(60f, 0f, 0f));
        var a = new TrafficRig(Vector3.Zero, Vector3.UnitZ);
        var b = new TrafficRig(new Vector3(0f, 0f, 9f), -Vector3.UnitZ);
        w.Host.Run(0.5f);
        Assert.True(a.Rove.braked && b.Rove.braked);
        Assert.Same(b.Rove, a.Rove.WaitingFor);
        w.Host.Run(5f);
        Assert.True(a.Rove.braked && b.Rove.braked); // they wait a while first
        w.Host.Run(5f);
        Assert.True(a.OnPath || b.OnPath, "still waiting for each other");
    }

    [Fact]
    public void A_queue_behind_a_car_waiting_for_the_player_keeps_waiting()
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(0f, 0f, 13f));
        var front = new TrafficRig(new Vector3(0f, 0f, 8f), Vector3.UnitZ);
        var back = new TrafficRig(Vector3.Zero, Vector3.UnitZ);
        w.Host.Run(0.5f);
        Assert.True(front.Rove.braked && front.Rove.WaitingFor == null); // for the player on foot
        Assert.Same(front.Rove, back.Rove.WaitingFor);
        w.Host.Run(20f);
        Assert.True(back.Rove.braked && front.Rove.braked);
        Assert.True(back.Car.Transform.Position.Z < 1f, "drove into the car ahead");
    }

    [Fact]
    public void A_car_waiting_on_a_car_that_stands_for_nothing_gives_way()
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(60f, 0f, 0f));
        var a = new TrafficRig(Vector3.Zero, Vector3.UnitZ);
        var ahead = new TrafficRig(new Vector3(0f, 0f, 8f), Vector3.UnitZ);
        ahead.Mover.Stop(); // on its path, not braked, and going nowhere
        w.Host.Run(0.5f);
        Assert.Same(ahead.Rove, a.Rove.WaitingFor);
        w.Host.Run(a.Rove.giveWayAfter + 2f);
        Assert.True(a.OnPath, "still waiting behind a car that never moves");
    }

    // The obstacle went without leaving the look-ahead volume in a way the trigger reports: a knocked
    // car that only touched its side and was then set back on its path far off, or the player who
    // got into a car while standing in front of it.
    [Theory]
    [InlineData("knocked car put back elsewhere")]
    [InlineData("player now seated")]
    public void A_wait_for_an_obstacle_that_went_silently_ends(string how)
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(40f, 0f, 0f));
        var rig = new TrafficRig();
        rig.Mover.speed = 0f;
        w.Host.Run(0.3f);
        if (how == "player now seated")
        {
            w.Player.Transform.Position = new Vector3(0f, 0f, 6f);
            w.Host.Run(0.3f);
            Assert.True(rig.Rove.braked);
            // Seated, the player's body is a trigger that moves with the car, out of reach of any exit.
            w.Player.GetComponent<CapsuleCollider>()!.isTrigger = true;
            w.Host.Run(0.5f);
            w.Player.Transform.Position = new Vector3(0f, 0f, 5f);
        }
        else
        {
            var knocked = new TrafficRig(new Vector3(1.8f, 0f, -1f), Vector3.UnitZ);
            knocked.Mover.speed = 0f;
            knocked.Rove.braked = true;
            knocked.Controller.Enabled = true;
            knocked.Body.isKinematic = false;
            knocked.Mover.Enabled = false;
            w.Host.Run(0.5f);
            Assert.Same(knocked.Rove, rig.Rove.WaitingFor);
            knocked.Car.Transform.Position = new Vector3(100f, 0f, 100f);
            w.Player.Transform.Position = new Vector3(0f, 0f, -40f);
        }
        rig.Mover.speed = 0.5f;
        w.Host.Run(5f);
        Assert.True(rig.OnPath, $"still braked for {how}");
    }

    // Taken over, the car's traffic behaviour is off when it goes to the pool: its waits are stopped
    // without a word to it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_that_went_to_the_pool_while_waiting_comes_back_as_fresh_traffic(bool takenOver)
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(0f, 0f, 6f));
        var rig = new TrafficRig();
        w.Host.Run(0.3f);
        Assert.True(rig.Rove.braked);
        w.Player.Transform.Position = new Vector3(60f, 0f, 0f);
        w.Host.Run(0.5f); // its short wait runs
        if (takenOver) rig.Rove.Enabled = false;
        rig.Car.SetActive(false);
        w.Host.Run(0.5f);
        rig.Car.SetActive(true);
        rig.Rove.Enabled = true;
        rig.Mover.Begin();
        w.Host.Run(0.3f);
        Assert.True(rig.OnPath);
        // It stops for the player on foot again, and goes on when the player leaves without a word.
        w.Player.Transform.Position = rig.Car.Transform.Position + new Vector3(0f, 0f, 6f);
        w.Host.Run(0.3f);
        Assert.True(rig.Rove.braked);
        w.Player.GetComponent<CapsuleCollider>()!.isTrigger = true;
        w.Host.Run(4f);
        Assert.True(rig.OnPath, "still waiting for the seated player");
    }

    [Fact]
    public void The_player_seated_in_a_car_is_not_the_player_on_foot()
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(0f, 0f, 6f));
        w.Player.GetComponent<CapsuleCollider>()!.isTrigger = true;
        var rig = new TrafficRig();
        w.Host.Run(0.5f);
        Assert.True(rig.OnPath);
    }

    [Fact]
    public void The_players_car_running_into_its_side_knocks_it_into_physics()
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(40f, 0f, 0f));
        var rig = new TrafficRig();
        rig.Mover.speed = 0f;
        var car = PlayersCar(new Vector3(-6f, 0f, 0.5f), 90f);
        w.Host.Run(0.3f);
        w.Host.Input.SetKey(Kerbside.Engine.Input.Key.W, true);
        for (int i = 0; i < 180 && !rig.Physical; i++) w.Host.Step();
        w.Host.Input.SetKey(Kerbside.Engine.Input.Key.W, false);
        Assert.True(rig.Physical);
    }

    // Its nearest spot on the path is often taken by the queue that waits for it.
    [Theory]
    [InlineData("clear", 3f)]
    [InlineData("its spot taken", 6f)]
    [InlineData("the way ahead taken", float.NaN)]
    public void A_knocked_car_at_rest_off_its_path_goes_back_to_it_or_to_the_pool(string path, float backAtZ)
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(4f, 0f, 0f));
        var rig = new TrafficRig();
        var players = KnockedByParkedCar(w, rig);

        // Knocked onto the pavement, turned across the road; the player drives off.
        rig.Car.Transform.SetPositionAndRotation(new Vector3(6f, 0f, 3f), MathUtil.Euler(0, 70, 0));
        players.Transform.Position = new Vector3(200f, 0f, 200f);
        w.Player.Transform.Position = new Vector3(0f, 0f, -40f);
        if (path != "clear")
        {
            float length = path == "its spot taken" ? 2f : 60f;
            var crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(0f, 1f, 2f + length * 0.5f);
            crate.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, length);
        }
        w.Host.Run(12f);
        if (float.IsNaN(backAtZ))
        {
            Assert.False(rig.Car.ActiveSelf, "a car that cannot go back on its path goes back to the pool");
            return;
        }
        Assert.True(rig.OnPath);
        Assert.InRange(rig.Car.Transform.Position.X, -0.1f, 0.1f);
        // Set down where it lay or just ahead of what is in its way, then driven on (slowly) from there.
        Assert.InRange(rig.Car.Transform.Position.Z, backAtZ, backAtZ + 5f);
    }

    [Fact]
    public void A_knocked_car_perched_on_another_goes_back_to_its_path_with_the_player_near()
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(4f, 0f, 0f));
        var rig = new TrafficRig();
        var players = KnockedByParkedCar(w, rig);
        // Thrown onto the roof of the player's car, which stays put with the player beside it; the
        // car kit's own righting is off, as when it finds no clear ground round the car.
        rig.Controller.autoRight = false;
        rig.Car.Transform.Position = players.Transform.Position + new Vector3(0f, 1.6f, 0f);
        w.Player.Transform.Position = players.Transform.Position + new Vector3(3f, 0f, 0f);
        w.Host.Run(4f);
        Assert.True(rig.OnPath, $"still perched at {rig.Car.Transform.Position}");
        Assert.InRange(rig.Car.Transform.Position.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void A_knocked_car_rocking_where_it_lies_counts_as_at_rest()
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(4f, 0f, 0f));
        var rig = new TrafficRig();
        KnockedByParkedCar(w, rig);
        // The player walks off and leaves the car where it is: no exit ever frees the knocked one.
        w.Player.Transform.Position = new Vector3(0f, 0f, -40f);
        // On a kerb's edge it never quite stops, but goes nowhere.
        for (int i = 0; i < 60 * 12 && rig.Physical; i++)
        {
            rig.Body.velocity = new Vector3(MathF.Sin(i * 0.3f) * 1.2f, 0f, 0f);
            w.Host.Step();
        }
        Assert.False(rig.Physical, "a rocking knocked car never settled");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Someone_standing_in_front_of_a_slow_car_steps_aside(bool hasBody)
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(40f, 0f, 0f));
        // An officer has no body a car could push; a pedestrian's is light but pulled back by its walk.
        var person = new SceneObject("Officer") { Tag = "Enemy" };
        person.Transform.Position = new Vector3(0.3f, 0f, 6f);
        var cap = person.AddComponent<CapsuleCollider>();
        cap.radius = 0.35f;
        cap.height = 1.8f;
        cap.center = new Vector3(0f, 0.9f, 0f);
        if (hasBody)
        {
            var rb = person.AddComponent<Rigidbody>();
            rb.isKinematic = true;
        }
        person.AddComponent<MakeWayForCars>();
        var car = PlayersCar(Vector3.Zero, 0f);
        car.canControl = false; // driven by the test, not the keyboard
        w.Host.Run(0.3f);
        float fastest = 0f;
        for (int i = 0; i < 600; i++)
        {
            // Walking pace: a little throttle while slower than 1.5 m/s.
            car.SetInput(car.speed < 1.5f ? 0.3f : 0f, 0f, 0f, false);
            w.Host.Step();
            fastest = MathF.Max(fastest, car.speed);
        }
        Assert.True(car.Transform.Position.Z > 8f, $"held at {car.Transform.Position}");
        Assert.True(MathF.Abs(person.Transform.Position.X) > 1.2f, $"still in the way at {person.Transform.Position}");
        Assert.True(fastest < 3f, $"not a slow car: {fastest} m/s");
    }
}
