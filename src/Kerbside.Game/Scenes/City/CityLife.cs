using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.City;
using Kerbside.Game.Kits.Paths;
using Kerbside.Game.Wanted;

namespace Kerbside.Game.Scenes.City;

/// <summary>The city's population: the spawner with its pedestrian, traffic and police templates, kept with the player.</summary>
public static class CityLife
{
    public const int DefaultPedestrians = 60;
    public const int DefaultTrafficCars = 25;
    /// <summary>Upper bound on a command-line population, so a typo cannot clone a million objects.</summary>
    public const int MaxPopulation = 2000;

    public static CreateAI Build(CityPlan plan, List<WaypointPath> paths, GameOptions options)
    {
        if (paths.Count == 0) Log.Warning("CityLife: the city has no traffic paths; no traffic will be placed");

        var o = new SceneObject("CreateAI");
        o.Transform.Position = plan.HomeSpawn;
        o.SetActive(false);
        var spawner = o.AddComponent<CreateAI>();
        spawner.maxHumans = Count(options.Pedestrians, DefaultPedestrians, "pedestrians");
        spawner.maxVehicles = Count(options.TrafficCars, DefaultTrafficCars, "traffic cars");
        // Asking for none places none (the pools still hold their one clone each).
        spawner.createHumans = spawner.maxHumans > 0;
        spawner.createVehicles = spawner.maxVehicles > 0;
        spawner.nodeMask = 1 << WaypointPath.NodeLayer;
        spawner.humanTemplates = PedestrianTemplates.Build();
        spawner.vehicleTemplates = TrafficTemplates.Build();
        spawner.cops = CopTemplates.Build();
        o.AddComponent<KeepWithPlayer>();
        o.SetActive(true);
        return spawner;
    }

    static int Count(int? asked, int fallback, string what)
    {
        if (asked is not { } n) return fallback;
        if (n < 0 || n > MaxPopulation)
        {
            int clamped = Math.Clamp(n, 0, MaxPopulation);
            Log.Warning($"CityLife: {n} {what} is out of range (0 to {MaxPopulation}); using {clamped}");
            return clamped;
        }
        return n;
    }
}
