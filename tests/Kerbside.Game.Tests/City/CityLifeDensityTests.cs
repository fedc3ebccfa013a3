/*
 * Checks how CityLife.AttemptInterval turns a pool size into the seconds between placing attempts.
 */
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests.City;

/// <summary>Bigger pools on the command line place more often, so more of them are out.</summary>
public class CityLifeDensityTests
{
    /// <summary>
    /// Doubling the pool from 60 to 120 quarters the wait, 2 s to 0.5 s, and halving it to 30 makes
    /// it 8 s. A pool of 0 keeps the base interval, and 2000 stops at the 0.02 s floor.
    /// </summary>
    [Theory]
    [InlineData(60, 2f)]
    [InlineData(120, 0.5f)]
    [InlineData(240, 0.125f)]
    [InlineData(30, 8f)]
    [InlineData(2000, 0.02f)]
    [InlineData(0, 2f)]
    public void Pedestrian_attempts_come_with_the_square_of_the_pool(int pool, float seconds) =>
        Assert.Equal(seconds, CityLife.AttemptInterval(CityLife.HumanInterval, CityLife.DefaultPedestrians, pool), 3);

    [Theory]
    [InlineData(25, 4f)]
    [InlineData(50, 1f)]
    [InlineData(100, 0.25f)]
    public void Traffic_attempts_come_with_the_square_of_the_pool(int pool, float seconds) =>
        Assert.Equal(seconds, CityLife.AttemptInterval(CityLife.VehicleInterval, CityLife.DefaultTrafficCars, pool), 3);

    [Fact]
    public void Attempts_never_come_more_often_than_each_physics_step() =>
        Assert.Equal(0.02f, CityLife.AttemptInterval(CityLife.VehicleInterval, CityLife.DefaultTrafficCars, 1_000_000), 3);
}
