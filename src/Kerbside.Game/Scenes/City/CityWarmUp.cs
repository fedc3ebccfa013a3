using Kerbside.Engine;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// Builds the city once in a throwaway headless engine and plays a few frames of it, so the JIT
/// compiles what the city's first frames run (the physics with thousands of new shapes, every
/// component's first steps) while the program starts, not in the first frames of play: there it
/// was one frame of 60–130 ms. Call it before the program's own runtime exists; it leaves no
/// files (its preferences live in memory) and its scene is gone when it returns.
/// </summary>
public static class CityWarmUp
{
    const int Frames = 4;

    public static void Run(GameOptions options)
    {
        bool console = Log.ConsoleEnabled, muted = Log.InfoMutedOnThisThread;
        Log.ConsoleEnabled = false;
        // Its city's "loaded" and "no save record; created one" are not the player's: they came
        // before the real preferences were read and would confuse anyone reading the log.
        Log.InfoMutedOnThisThread = true;
        try
        {
            using var host = new EngineHost(seed: options.Seed);
            host.Runtime.Scenes.Register(CityScene.Name, s => CityScene.Build(s, options));
            host.Runtime.Scenes.Load(CityScene.Name);
            host.Step(Frames);
            // Leaves nothing behind for the real runtime's static facades or singletons.
            host.Runtime.Scenes.CreateEmpty("Warm-up done");
        }
        catch (Exception e)
        {
            Log.Exception(e, "city warm-up");
        }
        finally
        {
            Log.ConsoleEnabled = console;
            Log.InfoMutedOnThisThread = muted;
        }
    }
}
