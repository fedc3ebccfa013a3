/*
 * Checks what Recorder logs when bodies collide: one contact per meeting, with the other party,
 * relative velocity, normal and point as each side sees them. One test drives a car-sized box into
 * a free capsule and compares both sides' reports; the other drops a box through a trigger zone
 * onto the ground, so that trigger and contact calls can be told apart.
 */
using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

public class ContactTests
{
    [Theory]
    [InlineData(3.1f)]
    [InlineData(2.9f)]
    public void ACarLikeBodyHittingACapsuleReportsItsSpeed(float speed)
    {
        using var host = new EngineHost();
        host.NewScene();
        var car = Build.Box("Car", new Vector3(0, 1, 0), new Vector3(1.8f, 1.2f, 4f), mass: 1200f);
        var carBody = car.GetComponent<Rigidbody>()!;
        carBody.useGravity = false;
        carBody.velocity = new Vector3(0, 0, speed);
        var carLog = car.AddComponent<Recorder>();

        var person = new SceneObject("Person");
        // The car's front starts at z = 2 and the capsule's near side is at 4 - 0.3 = 3.7. The 1.7
        // m gap takes about 0.59 s at 2.9 m/s, some 30 steps of 0.02 s, so the 50 below include
        // the hit.
        person.Transform.Position = new Vector3(0, 1, 4);
        var pb = person.AddComponent<Rigidbody>();
        pb.mass = 70f;
        pb.useGravity = false;
        pb.freezeRotation = true;
        var cap = person.AddComponent<CapsuleCollider>();
        cap.radius = 0.3f;
        cap.height = 1.8f;
        var personLog = person.AddComponent<Recorder>();

        host.PhysicsSteps(50);

        var seen = Assert.Single(personLog.Contacts);
        Assert.Equal("Car", seen.Other.Name);
        // The speed is the one they met at, not what is left after the push has changed both
        // velocities.
        Assert.InRange(seen.RelativeSpeed, speed - 0.05f, speed + 0.05f);
        // From the person's side the car comes at it: the person moves toward −z relative to the car.
        Assert.True(seen.RelativeVelocity.Z < 0f);
        // The normal points from the car toward the person.
        Assert.True(seen.Normal.Z > 0.9f, $"normal {seen.Normal}");
        Assert.InRange(seen.Point.Z, 3.5f, 4.0f);

        var carSeen = Assert.Single(carLog.Contacts);
        Assert.Equal("Person", carSeen.Other.Name);
        Assert.Equal(seen.RelativeSpeed, carSeen.RelativeSpeed, 4);
        Assert.True(carSeen.Normal.Z < -0.9f);
        Assert.True(pb.velocity.Z > 0.5f, "the car pushes the person");
    }

    [Fact]
    public void ALandingBoxReportsOneContactWithTheGroundAndTriggersReportNone()
    {
        using var host = new EngineHost();
        host.NewScene();
        Build.Ground();
        var box = Build.Box("Box", new Vector3(0, 4, 0), Vector3.One);
        var log = box.AddComponent<Recorder>();
        // The zone spans y = 2.25 to 2.75, wholly below the box's starting underside at 3.5, so
        // the box must enter and leave it on its way down.
        Build.StaticBox("Zone", new Vector3(0, 2.5f, 0), new Vector3(3, 0.5f, 3), trigger: true);
        host.PhysicsSteps(100);
        Assert.Equal(1, log.Count("contact Ground"));
        Assert.Equal(0, log.Count("contact Zone"));
        Assert.Equal(1, log.Count("enter Zone"));
        Assert.Equal(1, log.Count("exit Zone"));
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        var landing = log.Contacts[0];
        // A free fall of 3.5 m ends at about √(2 × 9.81 × 3.5) = 8.3 m/s; a speed read after the
        // landing would be near zero.
        Assert.True(landing.RelativeSpeed > 7f, $"landing at {landing.RelativeSpeed}");
        Assert.True(landing.Normal.Y > 0.9f);
    }
}
