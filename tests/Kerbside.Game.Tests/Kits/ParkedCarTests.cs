/*
 * Lets a car settle on flat ground, watches it for ten simulated minutes for any movement, then
 * checks that it can still drive off. The last part matters because a car that was merely frozen
 * in place would pass the first.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Vehicles;

namespace Kerbside.Game.Tests.Kits;

/// <summary>A car left standing rests: no hop from its springs, no creep across the road.</summary>
public class ParkedCarTests
{
    [Theory]
    [InlineData(CarKind.Police, false)]
    [InlineData(CarKind.Truck, false)]
    [InlineData(CarKind.Sedan, true)]   // engine left running, no input
    public void A_parked_car_left_ten_minutes_stays_put(CarKind kind, bool engineOn)
    {
        using var host = new EngineHost();
        host.NewScene();
        KitFixture.Ground();
        var car = CityCars.Create(kind, "Parked", new Vector3(3, 0, 5), MathUtil.Euler(0, 30, 0), Engine.Rendering.Color.white);
        if (engineOn) car.StartEngine();
        // Three seconds for the suspension to settle; the resting position is taken only
        // afterwards, so the initial drop is not counted as drift.
        host.Run(3f);
        var start = car.Transform.Position;
        float drift = 0f, hop = 0f;
        for (int minute = 0; minute < 10; minute++)
        {
            for (int i = 0; i < 60; i++)
            {
                host.Run(1f);
                var p = car.Transform.Position;
                // Keeps the largest distance seen, so a car that wanders off and comes back still
                // fails.
                drift = MathF.Max(drift, Vector3.Distance(p, start));
                hop = MathF.Max(hop, MathF.Abs(p.Y - start.Y));
            }
        }
        // The limit is 1 cm in any direction, since the distance is three-dimensional; hop only
        // tells the reader how much was vertical.
        Assert.True(drift < 0.01f, $"moved {drift * 100f:0.00} cm (up to {hop * 100f:0.00} cm up or down)");

        // It still drives away when asked.
        car.StartEngine();
        car.SetInput(1f, 0f, 0f, false);
        host.Run(2f);
        Assert.True(car.speed > 2f, $"did not pull away: {car.speed} m/s");
    }
}
