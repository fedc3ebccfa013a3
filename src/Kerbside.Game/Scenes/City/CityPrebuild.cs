using Kerbside.Engine.Navigation;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// Builds the city's navigation mesh ahead, off the main thread, while a menu or an interior is on
/// screen: the mesh is most of the city's load, and the player then waits for none of it.
/// Each mesh built ahead is taken once; it is the same mesh the load would build.
/// </summary>
public static class CityPrebuild
{
    static readonly object Gate = new();
    static int _seed;
    static Task<NavMesh>? _mesh;

    public static void Prepare(int seed)
    {
        lock (Gate)
        {
            if (_mesh != null && _seed == seed) return;
            _seed = seed;
            _mesh = Task.Run(() => CityNavMesh.Build(CityPlan.Generate(seed)));
        }
    }

    /// <summary>The mesh built ahead for <paramref name="seed"/> (waiting for it when it is still building), or null.</summary>
    public static NavMesh? Take(int seed)
    {
        Task<NavMesh>? task;
        lock (Gate)
        {
            if (_mesh == null || _seed != seed) return null;
            task = _mesh;
            _mesh = null;
        }
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Exception(e, "building the city's navigation mesh ahead");
            return null;
        }
    }
}
