/*
 * Prints traces of a sedan under two manoeuvres, a full-throttle turn and a drive at an angle onto
 * a raised slab, for reading in the test output. It asserts nothing, so only an exception can make
 * it fail.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Vehicles;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests.Kits;

public class ScratchHandling(ITestOutputHelper o)
{
    [Fact]
    public void Scratch()
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        var car = CityCars.Create(CarKind.Sedan, "Car", Vector3.Zero, Quaternion.Identity, Engine.Rendering.Color.red);
        car.StartEngine();
        host.Run(0.5f);
        car.SetInput(1f, 1f, 0f, false);
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            if (i % 10 == 0) o.WriteLine($"{i} pos {car.Transform.Position} fwd {car.Transform.Forward} v {car.forwardSpeed:0.00} steer {car.steerAngle:0} av {car.body!.angularVelocity}");
        }
        var kerb = new SceneObject("Kerb");
        // The box is centred at 0.06 with height 0.12, so its top is 12 cm up, and it reaches from
        // Z 40 to 240. The car is put at Z 30, 10 m before the edge.
        kerb.Transform.Position = new Vector3(0, 0.06f, 140);
        kerb.AddComponent<BoxCollider>().size = new Vector3(200, 0.12f, 200);
        car.Transform.SetPositionAndRotation(new Vector3(0, 0, 30), MathUtil.Euler(0, 20, 0));
        // Sets both velocities so that the spin and speed of the first manoeuvre do not carry over
        // into the second.
        car.body!.velocity = car.Transform.Forward * 10f;
        car.body.angularVelocity = Vector3.Zero;
        car.SetInput(1f, -0.8f, 0f, false);
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            if (i % 3 == 0) o.WriteLine($"{i} pos {car.Transform.Position} up {car.Transform.Up} v {car.forwardSpeed:0.00} wheels {car.groundedWheels}");
        }
    }
}
