using System.Diagnostics;
using System.Reflection;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Scenes;

/// <summary>
/// What a program does before its first scene so that the first seconds of play compile and build
/// nothing: every method of the engine, the game, the physics library and the caller's own
/// assemblies compiled on worker threads, while a throwaway physics world and a throwaway city
/// play their first frames on this thread (reaching the generic code, type initialisers and
/// synthesised sounds that compiling ahead cannot), and the preferences' file format once in
/// memory. The desktop program and the benches' city both start this way.
/// </summary>
public static class StartupWarmUp
{
    /// <summary>Returns the milliseconds it took.</summary>
    public static double Run(GameOptions city, params Assembly[] more)
    {
        long t0 = Stopwatch.GetTimestamp();
        var compiled = JitWarmUp.Start([typeof(Runtime).Assembly, typeof(StartupWarmUp).Assembly, typeof(Jitter2.World).Assembly, .. more]);
        PhysicsWarmUp.Run();
        CityWarmUp.Run(city);
        PreferencesStore.WarmUp();
        // Normally done long before the city is; a first scene must not race it for the JIT.
        compiled.Wait();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Log.Info($"Warm-up took {ms:0} ms");
        return ms;
    }
}
