/*
 * Checks how a single traffic car stops for obstacles ahead of it, goes on again, turns its wheels
 * and takes its paint. A test first makes a CityLifeWorld, whose constructor opens the scene, then
 * a TrafficRig, which clones a car from the traffic template and starts it on a straight path. It
 * then moves the player or a second car in or out of the way, runs the host for a set simulated
 * time and reads the rig's state. Waits are bracketed by one check shortly before the 2 s are up
 * and one after.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Paths;
using Kerbside.Game.Vehicles;

namespace Kerbside.Game.Tests.City;

/// <summary>A traffic car from the real template on a straight path north from the origin.</summary>
sealed class TrafficRig
{
    public readonly SceneObject Car;
    public readonly PathMover Mover;
    public readonly RoveTrafficCarBehaviour Rove;
    public readonly CarController Controller;
    public readonly Rigidbody Body;

    public TrafficRig() : this(Vector3.Zero, Vector3.UnitZ) { }

    /// <summary>On a straight path of ten 20 m legs from <paramref name="start"/> along <paramref name="direction"/>.</summary>
    public TrafficRig(Vector3 start, Vector3 direction)
    {
        // Eleven points make ten legs, so with a unit direction the path is 200 m long, far more
        // than a car at this speed covers in a test.
        var points = new Vector3[11];
        for (int i = 0; i < points.Length; i++) points[i] = start + direction * (i * 20f);
        var path = WaypointPath.Create("Road", points);
        var template = TrafficTemplates.Build(CarKind.Sedan, "Traffic", [new Color(1f, 0f, 0f)]);
        // The clone is made at the origin whatever the start is; the path and speed are set on its
        // mover before Begin sets it going.
        Car = SceneObject.Clone(template, Vector3.Zero, Quaternion.Identity);
        Mover = Car.GetComponent<PathMover>()!;
        Rove = Car.GetComponent<RoveTrafficCarBehaviour>()!;
        Controller = Car.GetComponent<CarController>()!;
        Body = Car.GetComponent<Rigidbody>()!;
        Mover.path = path;
        Mover.speed = 0.5f; // slow, so obstacles stay in its look-ahead
        Mover.Begin();
    }

    /// <summary>
    /// Not the opposite of Physical: a car braked on its path, with its controller off and its body
    /// kinematic, is neither.
    /// </summary>
    public bool OnPath => !Rove.braked && Mover.Enabled && Mover.isMoving && !Controller.Enabled && Body.isKinematic;
    public bool Physical => Rove.braked && !Mover.Enabled && Controller.Enabled && !Body.isKinematic;
}

public class TrafficCarTests
{
    /// <summary>A parked car, solid body two levels down, that stands still whatever its controller does.</summary>
    static CarController OtherCar(Vector3 at, bool controllerOn, bool playerControl)
    {
        // The two flags choose the kind of obstacle: both off stands for another traffic car, both
        // on for the car the player drives, and controller on without control for one the player
        // has left. They are set after Create so that they override whatever it chose.
        var c = CityCars.Create(CarKind.Hatchback, "Other", at, Quaternion.Identity, new Color(0f, 0f, 1f));
        c.SceneObject.GetComponent<Rigidbody>()!.isKinematic = true;
        c.Enabled = controllerOn;
        c.canControl = playerControl;
        return c;
    }

    [Fact]
    public void The_player_on_foot_stops_the_car_which_goes_on_2_s_after_he_leaves_its_volume()
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(0f, 0f, 6f));
        var rig = new TrafficRig();
        w.Host.Run(0.2f);
        Assert.True(rig.Rove.braked);
        Assert.True(rig.Mover.isPaused);

        // Six metres to the side is out of the volume, which starts the wait: still braked after
        // 1.7 s, on the path again by 2.2 s.
        w.Player.Transform.Position = new Vector3(6f, 0f, 6f);
        w.Host.Run(1.7f);
        Assert.True(rig.Rove.braked);
        w.Host.Run(0.5f);
        Assert.True(rig.OnPath);
    }

    [Fact]
    public void The_player_stepping_in_and_out_of_its_way_again_and_again_costs_no_allocation_and_the_car_goes_on()
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(0f, 0f, 6f));
        var rig = new TrafficRig();
        var inWay = new Vector3(0f, 0f, 6f);
        var aside = new Vector3(6f, 0f, 6f);
        void InAndOut()
        {
            w.Player.Transform.Position = inWay;
            w.Host.Run(0.2f);
            w.Player.Transform.Position = aside;
            w.Host.Run(0.5f);
        }
        // Waits overlap (each exit starts one, for 2 s); the first rounds make what they keep.
        for (int i = 0; i < 4; i++) InAndOut();
        // Four warm-up rounds last 2.8 s, longer than one wait, so a wait running out is warmed up
        // too. The counter covers this thread only, and nothing but the rounds may stand between
        // the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4; i++) InAndOut();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        w.Host.Run(2.2f);
        Assert.True(rig.OnPath);
    }

    [Fact]
    public void Another_traffic_car_stops_it_until_the_player_is_more_than_10_m_away_plus_2_s()
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(4f, 0f, 0f));
        var rig = new TrafficRig();
        var blocker = OtherCar(new Vector3(0f, 0f, 7f), controllerOn: false, playerControl: false);
        w.Host.Run(0.2f);
        Assert.True(rig.Rove.braked);
        // Stopping for traffic leaves the car on its path's terms: the controller stays off and
        // the body kinematic, unlike when the player's car stops it.
        Assert.True(rig.Controller.Enabled == false && rig.Body.isKinematic);

        blocker.Transform.Position = new Vector3(60f, 0f, 60f);
        // Twice the 2 s wait, so only the player's nearness, 4 m from the start, can still be
        // holding the car.
        w.Host.Run(4f);
        Assert.True(rig.Rove.braked); // the player is still within 10 m

        w.Player.Transform.Position = new Vector3(30f, 0f, 0f);
        w.Host.Run(1.9f);
        Assert.True(rig.Rove.braked);
        w.Host.Run(1.3f);
        Assert.True(rig.OnPath);
    }

    [Fact]
    public void The_players_car_turns_it_physical_until_the_player_is_far_plus_2_s()
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(4f, 0f, 0f));
        var rig = new TrafficRig();
        // Same spot as the blocker in the test above; only the controller and control flags
        // differ, and they turn a plain stop into a switch to physics.
        var players = OtherCar(new Vector3(0f, 0f, 7f), controllerOn: true, playerControl: true);
        w.Host.Run(0.2f);
        Assert.True(rig.Physical);

        players.Transform.Position = new Vector3(60f, 0f, 60f);
        w.Player.Transform.Position = new Vector3(30f, 0f, 0f);
        w.Host.Run(1.9f);
        Assert.True(rig.Physical);
        w.Host.Run(1.3f);
        Assert.True(rig.OnPath);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_the_player_drives_never_goes_back_to_its_path(bool takenDuringTheWait)
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(4f, 0f, 0f));
        var rig = new TrafficRig();
        var players = OtherCar(new Vector3(0f, 0f, 7f), controllerOn: true, playerControl: true);
        w.Host.Run(0.2f);
        Assert.True(rig.Physical);
        var enterExit = rig.Car.GetComponent<Tarvo_EnterExitCar>()!;
        if (!takenDuringTheWait)
        {
            // Seated without the take-over switching the traffic behaviour off.
            enterExit.isPlayerIn = true;
            rig.Controller.canControl = true;
        }

        players.Transform.Position = new Vector3(60f, 0f, 60f);
        // One counter serves both loops, so the second ends at frame 200 in total and not 200
        // frames after the first. The limits turn a missed change into a failed assertion instead
        // of an endless loop.
        int frames = 0;
        for (; frames < 60 && !rig.Rove.CheckForDistanceToPlayer; frames++) w.Host.Step();
        Assert.True(rig.Rove.CheckForDistanceToPlayer); // the player's car has left the volume
        // Moved only once the distance check is on, so that the check is seen to start and then to
        // end when the player is far.
        w.Player.Transform.Position = new Vector3(30f, 0f, 0f);
        for (; frames < 200 && rig.Rove.CheckForDistanceToPlayer; frames++) w.Host.Step();
        Assert.False(rig.Rove.CheckForDistanceToPlayer); // the release has begun
        if (takenDuringTheWait) enterExit.GetIn();
        // Outlasts the 2 s wait, so a release still pending would have put the car back by now.
        // The three parts are checked singly because Physical also demands braked, which this test
        // does not claim.
        w.Host.Run(4f);
        Assert.True(rig.Controller.Enabled);
        Assert.False(rig.Body.isKinematic);
        Assert.False(rig.Mover.Enabled);
    }

    [Fact]
    public void A_car_the_player_has_left_neither_stops_nor_switches_traffic()
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(4f, 0f, 0f));
        var rig = new TrafficRig();
        OtherCar(new Vector3(0f, 0f, 7f), controllerOn: true, playerControl: false);
        // More than the 0.2 s in which the other obstacles at this spot have already braked the
        // car.
        w.Host.Run(0.5f);
        Assert.True(rig.OnPath);
    }

    [Fact]
    public void Wheels_stand_still_while_braked_and_spin_again_after_release()
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(20f, 0f, 0f));
        var rig = new TrafficRig();
        var wheel = rig.Controller.wheelFL!;
        w.Host.Step(3);
        var q0 = wheel.LocalRotation;
        w.Host.Step(3);
        Assert.NotEqual(q0, wheel.LocalRotation);

        // Placed in the car's own space, since the car has driven on by now: 5 m ahead of wherever
        // it stands.
        w.Player.Transform.Position = rig.Car.Transform.TransformPoint(new Vector3(0f, 0f, 5f));
        w.Host.Run(0.2f);
        Assert.True(rig.Rove.braked);
        var q1 = wheel.LocalRotation;
        w.Host.Run(1f);
        Assert.Equal(q1, wheel.LocalRotation);

        w.Player.Transform.Position = new Vector3(20f, 0f, 0f);
        w.Host.Run(2.3f);
        var q2 = wheel.LocalRotation;
        w.Host.Step(3);
        Assert.NotEqual(q2, wheel.LocalRotation);
    }

    [Fact]
    public void A_car_with_no_path_keeps_its_wheels_still()
    {
        using var w = new CityLifeWorld(playerAt: new Vector3(20f, 0f, 0f));
        var template = TrafficTemplates.Build(CarKind.Van, "Traffic van", [new Color(1f, 1f, 1f)]);
        var car = SceneObject.Clone(template, Vector3.Zero, Quaternion.Identity);
        var wheel = car.GetComponent<CarController>()!.wheelRR!;
        // Two steps let the clone start up before the reference rotation is taken. Begin is not
        // called and no path is given.
        w.Host.Step(2);
        var q = wheel.LocalRotation;
        w.Host.Step(10);
        Assert.Equal(q, wheel.LocalRotation);
    }

    [Fact]
    public void Placing_a_car_repaints_it_from_its_colours()
    {
        using var w = new CityLifeWorld();
        Color[] paints = [new(0.1f, 0.2f, 0.3f), new(0.7f, 0.6f, 0.5f)];
        var car = SceneObject.Clone(TrafficTemplates.Build(CarKind.Van, "Van", paints), Vector3.Zero, Quaternion.Identity);
        var colour = car.GetComponent<CarColor>()!;
        Assert.NotNull(colour.Paint);
        var shell = car.Transform.Find("Body/Shell")!.SceneObject.GetComponent<MeshRenderer>()!;
        var cab = car.Transform.Find("Body/Cabin")!.SceneObject.GetComponent<MeshRenderer>()!;
        // Shell and cabin must share the very material that Paint returns, so that changing its
        // one colour repaints both.
        Assert.Same(colour.Paint, shell.sharedMaterial);
        Assert.Same(colour.Paint, cab.sharedMaterial);
        var seen = new HashSet<Color>();
        // Each draw must be one of the two paints exactly; with a fair pick, forty draws all but
        // rule out that one never turns up.
        for (int i = 0; i < 40; i++)
        {
            colour.ChangeColor();
            var c = colour.Paint!.GetColor(CarColor.MaskColorProperty);
            Assert.Contains(c, paints);
            seen.Add(c);
        }
        Assert.Equal(2, seen.Count);
    }
}
