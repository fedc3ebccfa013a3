/*
 * Looks up the first argument in a table of scenario methods and hands the chosen one a callback
 * that writes its figures to standard output. Arguments after the name sit in a static field that
 * scenarios read through IntOption and Flag, so Main fills it before the run starts. Usage errors
 * and rejected option values go to standard error, apart from the figures.
 */
using System.Globalization;
using Kerbside.Bench.Scenarios;
using Kerbside.Engine.Services;

namespace Kerbside.Bench;

/// <summary>Runs a named scenario headless and prints one line per figure: "name: value unit".</summary>
public static class Program
{
    /// <summary>
    /// Names match case-sensitively, and the usage text lists these keys, so an entry added here is
    /// both runnable and shown.
    /// </summary>
    static readonly Dictionary<string, Action<Action<string, double, string>>> Scenarios = new(StringComparer.Ordinal)
    {
        ["runtime"] = RuntimeScenario.Run,
        ["navmesh"] = NavMeshScenario.Run,
        ["physics"] = PhysicsScenario.Run,
        ["city-idle"] = CityIdleScenario.Run,
        ["city-life"] = CityLifeScenario.Run,
        ["taxi-demo"] = TaxiDemoScenario.Run,
        ["walk-drive-demo"] = WalkDriveDemoScenario.Run,
        ["life-demo"] = LifeDemoScenario.Run,
        ["newcomer"] = NewcomerScenario.Run,
        ["gunfight-demo"] = GunfightDemoScenario.Run,
        ["combat"] = CombatScenario.Run,
        ["soak"] = SoakScenario.Run,
        ["driving"] = DrivingScenario.Run,
        ["tour-demo"] = TourDemoScenario.Run,
        ["combat-ai"] = CombatAIScenario.Run,
        ["prefs-kill"] = PrefsKillScenario.Run,
    };

    static string[] _options = [];

    /// <summary>A whole-number option given after the scenario's name (<c>soak --minutes 20</c>), or the fallback.</summary>
    public static int IntOption(string name, int fallback)
    {
        int i = Array.IndexOf(_options, name);
        // An option given last, with no value after it, falls back silently, just like an absent
        // one.
        if (i < 0 || i + 1 >= _options.Length) return fallback;
        // Zero is refused too, so a caller can pass 0 as the fallback to mean "not given", as
        // city-life does with --scale.
        if (int.TryParse(_options[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0) return v;
        Console.Error.WriteLine($"{name} {_options[i + 1]} is not a positive whole number; using {fallback}");
        return fallback;
    }

    /// <summary>Whether a bare option (<c>soak --trace</c>) was given after the scenario's name.</summary>
    public static bool Flag(string name) => Array.IndexOf(_options, name) >= 0;

    /// <summary>
    /// Returns 2 for a missing or unknown scenario and 0 once one finishes, whatever its figures;
    /// an exception from it is not caught here.
    /// </summary>
    public static int Main(string[] args)
    {
        // The child that prefs-kill starts and kills.
        if (args.Length == 2 && args[0] == PrefsKillScenario.StormMode) return PrefsKillScenario.Storm(args[1]);
        if (args.Length < 1 || !Scenarios.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: Kerbside.Bench SCENARIO [--minutes N]");
            Console.Error.WriteLine("scenarios: " + string.Join(", ", Scenarios.Keys));
            return 2;
        }
        _options = args[1..];
        Log.ConsoleEnabled = false;
        // At most three decimals, with a point in any locale: 12.34567 ms prints as 12.346 ms. An
        // empty unit would leave a trailing space, which TrimEnd removes.
        run((name, value, unit) =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}").TrimEnd()));
        return 0;
    }
}
