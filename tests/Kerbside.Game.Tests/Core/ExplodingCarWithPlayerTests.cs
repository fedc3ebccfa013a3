/*
 * Destroys a car through its CarDamage while the player sits in it, and checks that the player
 * ends up outside, visible and active. The short delay matters because normal leaving is still
 * blocked then.
 */
using Kerbside.Game.Core;
using Kerbside.Game.Jobs;
using Kerbside.Game.Vehicles;

namespace Kerbside.Game.Tests.Core;

public class ExplodingCarWithPlayerTests
{
    [Theory]
    [InlineData(0.2f)]   // leaving still blocked: the car goes before the player could be let out
    [InlineData(1.5f)]
    public void A_car_that_explodes_with_the_player_inside_leaves_the_player_standing_outside(float afterEntering)
    {
        using var w = new CoreWorld();
        var car = w.AddCar();
        var driver = car.Object.AddComponent<RecordingDriver>();
        var damage = car.Object.AddComponent<CarDamage>();
        damage.explodedCarTemplate = WreckTemplates.Build(Kerbside.Game.Vehicles.CarKind.Sedan);
        w.Host.Run(CarDamage.ArmDelay + 0.1f);
        w.PressInOut();
        w.Host.Run(afterEntering);
        Assert.True(car.EnterExit.isPlayerIn);

        // In the short case only 0.7 s pass between entry and the checks, so the explosion must
        // release the player despite the block.
        damage.health = 0f;
        w.Host.Run(0.5f);

        Assert.False(car.Object.ActiveSelf);
        Assert.False(car.EnterExit.isPlayerIn);
        Assert.Null(w.Player.Transform.Parent);
        // A player still parented to the car would be inactive along with it.
        Assert.True(w.Player.ActiveInHierarchy);
        Assert.True(w.Mesh.ActiveSelf);
        Assert.False(w.CarCameraObject.ActiveSelf);
        Assert.False(w.Controller.getOutCar);
        Assert.Equal(1, driver.outs);
    }
}
