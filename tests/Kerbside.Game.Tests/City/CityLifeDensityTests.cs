using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests.City;

/// <summary>Bigger pools on the command line place more often, so more of them are out.</summary>
public class CityLifeDensityTests
{
    [Theory]
    [InlineData(60, 2f)]
    [InlineData(240, 0.5f)]
    [InlineData(30, 4f)]
    [InlineData(2000, 0.06f)]
    [InlineData(0, 2f)]
    public void Pedestrian_attempts_come_as_often_as_the_pool_is_large(int pool, float seconds) =>
        Assert.Equal(seconds, CityLife.AttemptInterval(CityLife.HumanInterval, CityLife.DefaultPedestrians, pool), 3);

    [Fact]
    public void Attempts_never_come_more_often_than_each_physics_step() =>
        Assert.Equal(0.02f, CityLife.AttemptInterval(CityLife.VehicleInterval, CityLife.DefaultTrafficCars, 1_000_000), 3);
}
