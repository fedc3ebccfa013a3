/*
 * Loads the complete physics demo scene by name and runs it as a player would meet it: four
 * seconds to settle, then two with the W key held. It checks the state the scene's builder sets up
 * together with what physics makes of it, so a change to cars, paths, camera or stacking can break
 * it.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Paths;
using Kerbside.Game.Scenes;

namespace Kerbside.Game.Tests.Kits;

public class PhysicsDemoSceneTests
{
    [Fact]
    public void TheDemoSettlesTrafficLapsAndThePlayerCarDrives()
    {
        using var log = new KitLog();
        using var host = new EngineHost();
        host.Runtime.Scenes.Register("physics-demo", PhysicsDemoScene.Build);
        host.Runtime.Scenes.Load("physics-demo");
        host.Run(4f);

        var player = SceneObject.Find(PhysicsDemoScene.PlayerCarName)!.GetComponent<CarController>()!;
        Assert.True(player.canControl && player.engineRunning);
        Assert.Equal(4, player.groundedWheels);
        var cam = SceneObject.FindFirst<CarCamera>()!;
        Assert.Same(player, cam.target);

        var movers = new List<PathMover>();
        SceneObject.FindAll(movers);
        Assert.Equal(2, movers.Count);
        foreach (var m in movers)
        {
            Assert.True(m.isMoving);
            Assert.True(m.GetComponent<Rigidbody>()!.isKinematic);
            Assert.NotEqual(m.startPoint, m.lastReachedIndex);
        }
        // Crates stand in their stacks after settling.
        Assert.InRange(SceneObject.Find("Crate 1-4")!.Transform.Position.Y, 4.4f, 4.6f);

        host.Input.SetKey(Key.W, true);
        host.Run(2f);
        host.Input.SetKey(Key.W, false);
        Assert.True(player.speed > 8f);
        // The car's up axis must stay within about 18 degrees of vertical, so it has not tipped
        // over while accelerating.
        Assert.True(Vector3.Dot(player.Transform.Up, Vector3.UnitY) > 0.95f);
        var toCam = cam.Transform.Position - player.Transform.Position;
        // A negative dot product puts the camera behind the car.
        Assert.True(Vector3.Dot(toCam, player.Transform.Forward) < 0f);
        Assert.False(log.Has(Kerbside.Engine.Services.LogLevel.Error, ""));
    }
}
