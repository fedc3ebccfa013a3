using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// The city's options for a play scenario on a seed, with the pools scaled from the command line:
/// <c>driving --traffic 4</c> plays among four times the default traffic (placed four times as
/// often), <c>--pedestrians 4</c> the same for the crowd.
/// </summary>
public static class PoolOptions
{
    public static int TrafficScale => Program.IntOption("--traffic", 1);
    public static int PedestrianScale => Program.IntOption("--pedestrians", 1);

    public static GameOptions For(int seed) => new()
    {
        Seed = seed,
        TrafficCars = CityLife.DefaultTrafficCars * TrafficScale,
        Pedestrians = CityLife.DefaultPedestrians * PedestrianScale,
    };
}
