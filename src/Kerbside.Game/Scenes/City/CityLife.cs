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
        // Bigger pools place more often, so the crowd round the player grows with them.
        spawner.humanInstantiateTime = AttemptInterval(HumanInterval, DefaultPedestrians, spawner.maxHumans);
        spawner.vehicleInstantiateTime = AttemptInterval(VehicleInterval, DefaultTrafficCars, spawner.maxVehicles);
        spawner.nodeMask = 1 << WaypointPath.NodeLayer;
        spawner.humanTemplates = PedestrianTemplates.Build();
        spawner.vehicleTemplates = TrafficTemplates.Build();
        spawner.cops = CopTemplates.Build();
        o.AddComponent<KeepWithPlayer>();
        o.SetActive(true);
        return spawner;
    }

    /// <summary>Seconds between placement attempts with the default pools.</summary>
    public const float HumanInterval = 2f, VehicleInterval = 4f;
    /// <summary>Attempts at most every physics step or so: more would only repeat the same search.</summary>
    const float MinInterval = 0.02f;

    /// <summary>
    /// The interval for a pool of <paramref name="pool"/>: the default one scaled by the square of the
    /// default pool over this one. Placement needs room (no pedestrian or car within 5 m of a new
    /// pedestrian, none within 25 m of a new car's node 100 m or more away), and the room runs out as
    /// the crowd grows, so attempts at the pool's own rate leave a four-times pool with only two to
    /// three times the crowd out; at the square of it the crowd grows with the pool.
    /// </summary>
    public static float AttemptInterval(float interval, int defaultPool, int pool)
    {
        if (pool <= 0) return interval;
        float ratio = (float)defaultPool / pool;
        return MathF.Max(MinInterval, interval * ratio * ratio);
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
