/*
 * Exercises CarController with one car on flat ground, fed either by SetInput or by held keys,
 * with physics run for a set time. The keyboard reaches the car only once canControl is set, so
 * tests that leave it unset use SetInput. Results come from speed, grounded wheels, position and
 * the Upright measure. Where a car could tip or leave the ground and recover, the extreme value is
 * kept frame by frame, because a check at the end would miss it.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Game.Kits.Cars;

namespace Kerbside.Game.Tests.Kits;

public class CarControllerTests
{
    /// <summary>
    /// Starts the engine but leaves canControl alone, so held keys do nothing until a test sets it.
    /// </summary>
    static CarController Car(Vector3 at, float yaw = 0f)
    {
        var car = CarBuilder.Create("Car", at, MathUtil.Euler(0, yaw, 0), Engine.Rendering.Color.red);
        car.StartEngine();
        return car;
    }

    [Fact]
    public void SettlesOnItsWheelsAndHoldsStillWithoutInput()
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        var car = Car(new Vector3(0, 0.1f, 0));
        host.Run(3f);
        Assert.Equal(4, car.groundedWheels);
        // The ground's top is at y = 0 and the car's origin rests at wheel level, so a height near
        // 0 means it neither sinks nor hovers.
        Assert.InRange(car.Transform.Position.Y, -0.05f, 0.08f);
        Assert.True(KitFixture.Upright(car.Transform) > 0.999f);
        Assert.True(car.speed < 0.05f, $"creeping at {car.speed}");
    }

    [Fact]
    public void ThrottleAcceleratesForwardAndTopSpeedIsAboutThirty()
    {
        using var host = new EngineHost();
        host.NewScene();
        // The default 400 m slab is too short here: 28 s at up to 31 m/s is about 868 m, which
        // from z = -900 still ends on this one.
        KitFixture.Ground(2000f);
        var car = Car(new Vector3(0, 0, -900), yaw: 0f);
        host.Run(1f);
        car.SetInput(1f, 0f, 0f, false);
        host.Run(3f);
        Assert.InRange(car.forwardSpeed, 12f, 22f); // about 5–7 m/s² off the line
        Assert.True(car.Transform.Position.Z > -880f);
        Assert.InRange(car.Transform.Position.X, -0.5f, 0.5f);
        host.Run(25f);
        Assert.InRange(car.forwardSpeed, 27f, 31f);
        // The same range in the other unit: 97.2 to 111.6 km/h.
        Assert.InRange(car.speedKmh, 27f * 3.6f, 31f * 3.6f);
        Assert.True(KitFixture.Upright(car.Transform) > 0.99f);
    }

    [Fact]
    public void StaysUprightThroughTenSecondsOfHardSteering()
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        var car = Car(Vector3.Zero);
        host.Run(0.5f);
        float worst = 1f;
        int airborneSteps = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            // Full throttle with full lock, switching side every 2.5 s, and a handbrake turn in the middle.
            float steer = (frame / 150) % 2 == 0 ? 1f : -1f;
            car.SetInput(1f, steer, 0f, frame is > 280 and < 320);
            host.Step();
            worst = MathF.Min(worst, KitFixture.Upright(car.Transform));
            if (car.groundedWheels == 0) airborneSteps++;
        }
        // Upright is the cosine of the tilt, so 0.85 allows about 32 degrees.
        Assert.True(worst > 0.85f, $"tilted to {worst}");
        Assert.Equal(0, airborneSteps);
        Assert.True(car.speed > 5f);
    }

    [Fact]
    public void BrakesThenReversesOnTheSamePedalAndSteersTheFrontWheels()
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        var car = Car(Vector3.Zero);
        car.canControl = true;
        host.Run(0.5f);
        host.Input.SetKey(Key.W, true);
        host.Run(3f);
        host.Input.SetKey(Key.W, false);
        float fast = car.forwardSpeed;
        Assert.True(fast > 10f);

        // S stays down across both checks. The first second has to take off at least 8 m/s, and by
        // the fourth the same hold has the car moving backwards, with no release in between.
        host.Input.SetKey(Key.S, true);
        host.Run(1f);
        Assert.True(car.forwardSpeed < fast - 8f, $"braking from {fast} to {car.forwardSpeed}");
        host.Run(3f);
        Assert.InRange(car.forwardSpeed, -9f, -3f); // backing up toward the reverse limit
        host.Input.SetKey(Key.S, false);

        host.Input.SetKey(Key.D, true);
        host.Run(1f);
        Assert.True(car.steerAngle > 10f);
        // The visual front wheels turn by the steering angle; the rear ones keep their axle across the car.
        var front = car.Transform.InverseTransformDirection(car.wheelFL!.TransformDirection(Vector3.UnitY));
        var rear = car.Transform.InverseTransformDirection(car.wheelRL!.TransformDirection(Vector3.UnitY));
        Assert.True(MathF.Abs(rear.X) > 0.999f, $"rear axle {rear}");
        // Rear and front axles are parallel with the wheels straight, so the angle between them is
        // the steering angle, compared in whole degrees.
        Assert.Equal(car.steerAngle, MathUtil.Angle(front, rear), 0);
        host.Input.SetKey(Key.D, false);
    }

    [Fact]
    public void IgnoresTheKeyboardUnlessThePlayerControlsIt()
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        var car = Car(Vector3.Zero);
        host.Run(0.5f);
        host.Input.SetKey(Key.W, true);
        host.Run(2f);
        Assert.True(car.speed < 0.1f);
        car.canControl = true;
        host.Run(2f);
        Assert.True(car.speed > 5f);
        car.StopEngine();
        host.Input.SetKey(Key.W, false);
        // The car is still rolling when the engine stops, so the test asks only that a second of
        // held W leaves it slower than this.
        float s = car.speed;
        host.Input.SetKey(Key.W, true);
        host.Run(1f);
        Assert.True(car.speed < s, "no drive with the engine off");
        host.Input.SetKey(Key.W, false);
    }

    [Fact]
    public void DrivesOverAKerbAndStaysUpright()
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        var kerb = new SceneObject("Kerb");
        // Half the 0.15 m height puts the kerb's top at y = 0.15, running from z = 25 to 55. The
        // height check after the drive relies on the car still being on it.
        kerb.Transform.Position = new Vector3(0, 0.075f, 40);
        kerb.AddComponent<BoxCollider>().size = new Vector3(40, 0.15f, 30);
        var car = Car(Vector3.Zero);
        host.Run(0.5f);
        car.SetInput(0.6f, 0f, 0f, false);
        float worst = 1f;
        for (int i = 0; i < 300; i++) { host.Step(); worst = MathF.Min(worst, KitFixture.Upright(car.Transform)); }
        Assert.True(car.Transform.Position.Z > 30f, $"at {car.Transform.Position}");
        Assert.InRange(car.Transform.Position.Y, 0.1f, 0.25f); // on top of the kerb
        Assert.True(worst > 0.95f, $"tilted to {worst}");
    }

    [Fact]
    public void JumpsARampAndLandsOnItsWheels()
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        var ramp = new SceneObject("Ramp");
        ramp.Transform.Position = new Vector3(0, 1.2f, 40);
        // A negative pitch lifts the far end. The top face climbs from about 0.2 m at the near
        // edge to about 2.6 m at the far one.
        ramp.Transform.Rotation = MathUtil.Euler(-14, 0, 0);
        ramp.AddComponent<BoxCollider>().size = new Vector3(6, 0.4f, 10);
        var car = Car(Vector3.Zero);
        host.Run(0.5f);
        car.SetInput(1f, 0f, 0f, false);
        float highest = 0f, worst = 1f;
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            highest = MathF.Max(highest, car.Transform.Position.Y);
            worst = MathF.Min(worst, KitFixture.Upright(car.Transform));
        }
        // Throttle off and the third input full for 3 s, so the wheel and height checks see a car
        // that has landed and settled, not one in flight.
        car.SetInput(0f, 0f, 1f, false);
        host.Run(3f);
        Assert.True(highest > 2.5f, $"jumped only to {highest}");
        Assert.True(worst > 0.7f, $"tilted to {worst}");
        Assert.Equal(4, car.groundedWheels);
        Assert.InRange(car.Transform.Position.Y, -0.05f, 0.08f);
    }

    [Fact]
    public void ACarLeftOnItsRoofIsPutBackOnItsWheels()
    {
        // Declared before the host, so it is disposed after it and the console stays quiet until
        // the host is gone.
        using var log = new KitLog();
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        // The origin is at wheel level, so a car turned over has its body below that point and
        // needs the extra height to clear the ground.
        var car = Car(new Vector3(0, 2.5f, 0));
        car.Transform.Rotation = MathUtil.Euler(0, 40, 180);
        // Recovery is not immediate: the car has to be still over after 2 s and back on its wheels
        // by 8 s.
        host.Run(2f);
        Assert.True(KitFixture.Upright(car.Transform) < 0f, "still on its roof");
        host.Run(6f);
        Assert.True(KitFixture.Upright(car.Transform) > 0.99f);
        Assert.Equal(4, car.groundedWheels);
        Assert.True(log.Has(Kerbside.Engine.Services.LogLevel.Info, "put back on its wheels"));
    }

    [Fact]
    public void DashboardShowsKilometresPerHour()
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        var car = Car(Vector3.Zero);
        // The dashboard is given no car; the Same check below shows that it found the one on its
        // own object.
        var dash = car.SceneObject.AddComponent<CarDashboard>();
        car.SetInput(1f, 0f, 0f, false);
        host.Run(2f);
        Assert.Same(car, dash.car);
        Assert.Equal(car.speed * 3.6f, dash.speedKmh, 0);
        Assert.True(dash.displaySpeed > 20);
    }
}
