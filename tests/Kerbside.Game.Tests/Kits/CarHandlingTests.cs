/*
 * Tests how cars from CityCars.Create drive and how they recover from coasting, tight turns,
 * kerbs, crashes and landing on walls or other cars. CityCar and Box set the scene; a test then
 * drives the car, moves it, or writes body.velocity to reach a chosen speed without a run-up.
 * Where speed is written, the car has first had a short run on its wheels. Brief tipping or
 * climbing is caught by tracking extremes per frame, and the resting place is checked after the
 * run.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Vehicles;

namespace Kerbside.Game.Tests.Kits;

/// <summary>What a player feels of the car: it slows off the throttle, turns at walking pace, stays on its wheels, never stays on a wall.</summary>
public class CarHandlingTests
{
    static CarController CityCar(Vector3 at, float yaw = 0f, CarKind kind = CarKind.Sedan)
    {
        var car = CityCars.Create(kind, "Car", at, MathUtil.Euler(0, yaw, 0), Engine.Rendering.Color.red);
        car.StartEngine();
        return car;
    }

    /// <summary>
    /// The position is the box's centre, so one standing on the road needs half its height as y: a
    /// 1.5 m wall goes at 0.75.
    /// </summary>
    static SceneObject Box(string name, Vector3 centre, Vector3 size, float yaw = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = centre;
        o.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    [Fact]
    public void Letting_go_of_the_throttle_slows_the_car_to_a_stop()
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground(2000f);
        var car = CityCar(new Vector3(0, 0, -900));
        host.Run(0.5f);
        car.body!.velocity = car.Transform.Forward * 20f;
        car.SetInput(0f, 0f, 0f, false);
        host.Run(4f);
        // From 20 m/s this means losing 6 to 16 m/s in 4 s, or 1.5 to 4 m/s² on average.
        Assert.InRange(car.forwardSpeed, 4f, 14f); // engine braking, not a brake
        host.Run(8f);
        Assert.True(car.speed < 0.3f, $"still rolling at {car.speed} m/s");
    }

    [Fact]
    public void It_turns_tightly_at_walking_pace()
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        var car = CityCar(Vector3.Zero);
        host.Run(0.5f);
        car.SetInput(0.15f, 1f, 0f, false);
        var start = car.Transform.Position;
        float travelled = 0f;
        var last = start;
        // Distance is summed step by step because the car moves on a curve and the straight line
        // to the start would be shorter. The frame limit ends the loop if the car hardly moves.
        while (travelled < 6f && host.Runtime.Clock.FrameCount < 2000)
        {
            host.Step();
            travelled += Vector3.Distance(car.Transform.Position, last);
            last = car.Transform.Position;
        }
        Assert.True(car.speed < 3f, $"walking pace, not {car.speed} m/s");
        float heading = MathUtil.ToEuler(car.Transform.Rotation).Y;
        // Over 6 m of path, 50 degrees is a radius of about 6.9 m and 120 degrees about 2.9 m.
        Assert.InRange(MathUtil.DeltaAngle(0f, heading), 50f, 120f); // a turning circle of a few metres
    }

    [Theory]
    [InlineData(12f, 25f, -1f)]   // onto the kerb at an angle, steering away
    [InlineData(16f, 40f, 1f)]    // steeper, steering into it
    [InlineData(20f, 15f, 0f)]    // fast and shallow
    public void Kerbs_taken_at_speed_and_angle_leave_it_on_its_wheels(float speed, float angle, float steer)
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        // The pavement starts at z = 30 with its top at 0.12 m. The car sets off from z = 20, so
        // it meets the edge at the given angle within the first second or so.
        Box("Pavement", new Vector3(0, 0.06f, 60), new Vector3(200, 0.12f, 60));
        var car = CityCar(new Vector3(0, 0, 20), angle);
        host.Run(0.3f);
        car.body!.velocity = car.Transform.Forward * speed;
        car.SetInput(1f, steer, 0f, false);
        float worst = 1f;
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            worst = MathF.Min(worst, KitFixture.Upright(car.Transform));
        }
        // Two limits: on the way it may lean to about 37 degrees, but at the end it has to be
        // within about 11 degrees of level.
        Assert.True(worst > 0.8f, $"tipped to {worst}");
        Assert.True(KitFixture.Upright(car.Transform) > 0.98f);
    }

    [Fact]
    public void Full_lock_at_speed_does_not_roll_it_over()
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground(1000f);
        var car = CityCar(Vector3.Zero, kind: CarKind.Van);
        host.Run(0.3f);
        car.body!.velocity = car.Transform.Forward * 22f;
        float worst = 1f;
        for (int i = 0; i < 360; i++)
        {
            // Full lock changes side every 60 frames, about once a second, so the van's weight is
            // thrown across again and again while it is still fast.
            car.SetInput(1f, (i / 60) % 2 == 0 ? 1f : -1f, 0f, false);
            host.Step();
            worst = MathF.Min(worst, KitFixture.Upright(car.Transform));
        }
        Assert.True(worst > 0.8f, $"tipped to {worst}");
    }

    [Theory]
    [InlineData(0f, 0f)]     // lying along the wall's top, balanced on it
    [InlineData(90f, 0f)]    // across it, belly on the wall, wheels in the air on both sides
    [InlineData(30f, 0.1f)]
    public void A_car_dropped_on_a_walls_edge_ends_on_the_ground(float yaw, float x)
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        // The wall is 0.4 m thick with its top at 1.5 m. The car's origin starts 0.1 m above that,
        // so it comes down on the edge rather than beside it.
        Box("Wall", new Vector3(0, 0.75f, 0), new Vector3(0.4f, 1.5f, 30f));
        var car = CityCar(new Vector3(x, 1.6f, 0), yaw);
        host.Run(8f);
        var p = car.Transform.Position;
        Assert.InRange(p.Y, -0.1f, 0.2f);
        Assert.True(MathF.Abs(p.X) > 1f, $"still on the wall at {p}");
        Assert.True(KitFixture.Upright(car.Transform) > 0.97f);
        Assert.Equal(4, car.groundedWheels);
    }

    [Theory]
    [InlineData(0f, 2.8f)]   // knocked up onto a van's roof in a pile-up, still bouncing there
    [InlineData(1.8f, 2.8f)] // half over its side
    [InlineData(0f, 0f)]     // set down on it
    public void A_car_thrown_onto_another_is_off_it_within_two_seconds(float across, float upSpeed)
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        var van = CityCar(Vector3.Zero, kind: CarKind.Van);
        van.StopEngine();
        // The car first stands on the road for a second, 20 m from the van, and only then is moved
        // on top of it.
        var car = CityCar(new Vector3(-20f, 0, 0));
        host.Run(1f);
        car.Transform.SetPositionAndRotation(new Vector3(across, 2.2f, 0.5f), MathUtil.Euler(0, 10, 0));
        car.body!.velocity = new Vector3(0.3f, upSpeed, 0.2f);
        var body = car.Transform.Find("Body/Collider")!.SceneObject.GetComponent<Engine.Physics.BoxCollider>()!;
        float high = 0f;
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Step();
            // Measured at the lowest point of the body's box. Time is added up over the whole 6 s,
            // so several short bounces count together against the 2 s limit.
            if (body.bounds.min.Y > 1f) high += host.FrameTime;
        }
        Assert.True(high < 2f, $"{high:0.00} s more than 1 m up");
        Assert.True(car.Transform.Position.Y < 0.3f, $"at {car.Transform.Position}");
        Assert.True(KitFixture.Upright(car.Transform) > 0.97f);
    }

    [Fact]
    public void A_car_lodged_after_driving_goes_back_to_where_it_last_drove()
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        var car = CityCar(Vector3.Zero);
        host.Run(1.5f); // it stood on the road: that is a place to come back to
        // Thrown onto the top of a wall that has no clear ground within reach on the far side.
        Box("Wall", new Vector3(4f, 1.5f, 0), new Vector3(1.2f, 3f, 30f));
        // The wall fills x 3.4 to 4.6 and this block x 5 to 19, leaving a 0.4 m gap. Alongside
        // them the open ground is on the side the car came from, which is why the final check
        // wants x below 2.
        Box("Far block", new Vector3(12f, 5f, 0), new Vector3(14f, 10f, 30f));
        car.Transform.SetPositionAndRotation(new Vector3(4.3f, 3.2f, 0), MathUtil.Euler(0, 90, 0));
        host.Run(6f);
        var p = car.Transform.Position;
        Assert.True(p.Y < 0.3f && p.X < 2f, $"at {p}");
        Assert.Equal(4, car.groundedWheels);
    }

    [Fact]
    public void Wheels_do_not_climb_another_car()
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        var parked = CityCar(new Vector3(0, 0, 8));
        parked.StopEngine();
        var car = CityCar(Vector3.Zero);
        host.Run(0.5f);
        car.SetInput(1f, 0f, 0f, false);
        float highest = 0f;
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            // Tracked every frame, since the car could ride up on the parked one and slide off
            // again before the loop ends.
            highest = MathF.Max(highest, car.Transform.Position.Y);
        }
        Assert.True(highest < 0.5f, $"rode up to {highest} m");
        Assert.True(KitFixture.Upright(parked.Transform) > 0.97f);
    }

    [Theory]
    [InlineData(15f, 0f)]
    [InlineData(30f, 0f)]
    [InlineData(45f, 0f)]   // faster than it can drive: thrown
    [InlineData(30f, 35f)]  // a glancing blow
    public void A_crash_into_a_thin_wall_ends_in_front_of_it_on_its_wheels(float speed, float yaw)
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        // The near face is at z = 29.85. At 45 m/s a car covers 0.75 m in a sixtieth of a second,
        // more than the wall's 0.3 m, so it could pass through between two steps. At 35 degrees of
        // yaw the path meets the wall near x = 21, inside its 30 m half width.
        Box("Wall", new Vector3(0, 3f, 30f), new Vector3(60f, 6f, 0.3f));
        var car = CityCar(Vector3.Zero, yaw);
        host.Run(0.3f);
        car.body!.velocity = car.Transform.Forward * speed;
        // Full throttle is held for 2 s to keep pressing the car at the wall after the hit; the 5
        // s without input then let it come to rest.
        car.SetInput(1f, 0f, 0f, false);
        host.Run(2f);
        car.SetInput(0f, 0f, 0f, false);
        host.Run(5f);
        var body = car.Transform.Find("Body/Collider")!.SceneObject.GetComponent<BoxCollider>()!;
        // The front of the body's box is checked, not the car's origin, because the nose reaches
        // the wall first. The limit allows 1 cm past the near face.
        Assert.True(body.bounds.max.Z < 29.86f, $"in or through the wall: {body.bounds.min.Z}..{body.bounds.max.Z}");
        Assert.True(KitFixture.Upright(car.Transform) > 0.97f, $"on its side: {car.Transform.Up}");
        Assert.InRange(car.Transform.Position.Y, -0.1f, 0.2f);
    }
}
