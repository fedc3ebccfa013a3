using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.City;

namespace Kerbside.Game.Wanted;

/// <summary>The wanted level's and the cars' way to the population spawner of the running scene.</summary>
static class SpawnerLink
{
    static bool _warned;

    static CreateAI? Spawner
    {
        get
        {
            var s = CreateAI.Current;
            if (s == null && !_warned)
            {
                _warned = true;
                Log.Warning("No population spawner in the scene: officers are not placed and nothing goes back to a pool");
            }
            return s;
        }
    }

    /// <summary>One officer placement attempt; false when the scene has no spawner.</summary>
    public static bool CreateAICop(int power, float distance) => Spawner?.CreateAICop(power, distance) ?? false;

    /// <summary>Lists an officer as available again (the caller deactivates it).</summary>
    public static void ReturnCop(SceneObject cop) => Spawner?.availableCopsList.Add(cop);

    /// <summary>Lists a car as available again (the caller has deactivated it).</summary>
    public static void ReturnVehicle(SceneObject car) => Spawner?.availableVehicleList.Add(car);
}
