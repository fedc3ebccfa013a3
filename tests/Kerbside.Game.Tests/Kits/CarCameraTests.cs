/*
 * Runs CarCamera in an engine host and checks where it settles relative to the car. Each test lays
 * ground, builds a car under player control with its engine on, and adds the camera last without
 * giving it a target, so the camera has to find one itself. Time is then run before the camera's
 * position is measured against the car or an obstacle.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Game.Kits.Cars;

namespace Kerbside.Game.Tests.Kits;

public class CarCameraTests
{
    [Fact]
    public void ChasesThePlayersCarFromBehindAndAboveAndCyclesViews()
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        var parked = CarBuilder.Create("Parked", new Vector3(20, 0, 0), Quaternion.Identity, Engine.Rendering.Color.blue);
        var car = CarBuilder.Create("Player", Vector3.Zero, MathUtil.Euler(0, 90, 0), Engine.Rendering.Color.red);
        car.canControl = true;
        car.StartEngine();
        var cam = new SceneObject("Main Camera").AddComponent<CarCamera>();
        host.Run(1f);
        Assert.Same(car, cam.target);
        Assert.NotSame(parked, cam.target);

        car.SetInput(1f, 0f, 0f, false); // ignored while the player drives; the keyboard says nothing
        host.Input.SetKey(Key.W, true);
        host.Run(3f);
        host.Input.SetKey(Key.W, false);
        // The dot product with the car's forward axis is negative behind the car. The car faces 90
        // degrees, so a camera placed behind along world Z would score near 0 and fail.
        var toCam = cam.Transform.Position - car.Transform.Position;
        Assert.True(Vector3.Dot(toCam, car.Transform.Forward) < -3f, $"camera offset {toCam}");
        Assert.True(toCam.Y > 1.5f);
        var look = Vector3.Normalize(car.Transform.Position - cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, look) > 0.9f);

        Assert.Equal(0, cam.viewIndex);
        // The key and the direct call both advance the index: 0, 1, 2, then back to 0, so there
        // are three views.
        host.Tap(Key.C);
        Assert.Equal(1, cam.viewIndex);
        cam.SwitchView();
        Assert.Equal(2, cam.viewIndex);
        host.Step();
        // Bonnet view sits at the car, looking where it looks.
        Assert.True(Vector3.Distance(cam.Transform.Position, car.Transform.TransformPoint(new Vector3(0, 1.35f, 0.6f))) < 0.6f);
        cam.SwitchView();
        Assert.Equal(0, cam.viewIndex);
    }

    [Theory]
    [InlineData("hedge")]
    [InlineData("wall")]
    [InlineData("car")]
    public void The_chase_view_does_not_end_inside_what_stands_behind_the_car(string what)
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        var car = CarBuilder.Create("Player", Vector3.Zero, Quaternion.Identity, Engine.Rendering.Color.red);
        car.canControl = true;
        car.StartEngine();
        // Right where the chase view wants to be: 6.5 m behind and 2.4 m up.
        Collider obstacle;
        if (what == "car")
        {
            var other = CarBuilder.Create("Behind", new Vector3(0, 0, -6.2f), MathUtil.Euler(0, 90, 0), Engine.Rendering.Color.blue);
            // Kinematic, so gravity does not pull it down from the height set next.
            other.GetComponent<Rigidbody>()!.isKinematic = true;
            other.Transform.Position = new Vector3(0, 1.2f, -6.2f); // a van's height, on a trailer
            obstacle = other.GetComponent<BoxCollider>()!;
        }
        else
        {
            var o = new SceneObject(what);
            // Both boxes stand on the ground: the hedge spans y 0 to 2.8 and z -6.8 to -5.2, the
            // wall y 0 to 8 and z -6.5 to -5.5.
            o.Transform.Position = new Vector3(0, what == "hedge" ? 1.4f : 4f, -6f);
            var box = o.AddComponent<BoxCollider>();
            box.size = what == "hedge" ? new Vector3(12f, 2.8f, 1.6f) : new Vector3(20f, 8f, 1f);
            obstacle = box;
        }
        var cam = new SceneObject("Main Camera").AddComponent<CarCamera>();
        host.Run(2f);
        var p = cam.Transform.Position;
        // For a camera inside the collider the closest point is the camera's own position, giving
        // distance 0. Asking for 0.2 m also demands some clearance.
        var nearest = obstacle.ClosestPoint(p);
        Assert.True(Vector3.Distance(nearest, p) > 0.2f, $"camera at {p} is inside the {what}");
        Assert.True(p.Z > -6f && p.Z < -1f, $"camera at {p}: in front of the {what}, behind the car");
        var look = Vector3.Normalize(car.Transform.Position - p);
        Assert.True(Vector3.Dot(cam.Transform.Forward, look) > 0.8f);
    }
}
