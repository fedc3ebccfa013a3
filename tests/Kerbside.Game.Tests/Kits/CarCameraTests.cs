using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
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
        var toCam = cam.Transform.Position - car.Transform.Position;
        Assert.True(Vector3.Dot(toCam, car.Transform.Forward) < -3f, $"camera offset {toCam}");
        Assert.True(toCam.Y > 1.5f);
        var look = Vector3.Normalize(car.Transform.Position - cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, look) > 0.9f);

        Assert.Equal(0, cam.viewIndex);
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
}
