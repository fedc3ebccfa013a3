using System.Globalization;
using System.Numerics;
using System.Text;
using Kerbside.Bench.City;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Cameras;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Paths;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Vehicles;
using Kerbside.Game.Wanted;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// Plays a stretch of city life with the keyboard and mouse, as a player would, and writes what it
/// pressed as an input script: demos/city-life.input. The autopilot reads the game state to steer
/// but only presses keys and moves the mouse: it takes the taxi, runs a pedestrian down, gets out to
/// look at the body and its coin, stops a traffic car by standing in its lane, takes it over to a
/// park across the city, shoots it until it burns, then shoots pedestrians until the police come.
/// Reports the frame counts (for --frames) at which each sight is best seen, whether each happened,
/// where the sights show in the window, and whether a fresh headless replay of the script reaches
/// the same states on those frames.
/// </summary>
public static partial class LifeDemoScenario
{
    const int Seed = 1;
    const int MaxFrames = 60 * 290;
    const string ScriptName = "city-life.input";

    public static void Run(Action<string, double, string> report)
    {
        string script;
        long frames;
        int peds, cars;
        Outcome r;
        using (var city = BenchCity.Load(new GameOptions { Seed = Seed }))
        {
            var pilot = new Pilot(city.Host);
            pilot.Play();
            r = pilot.Result;
            frames = pilot.Keys.Frame;
            peds = BenchCity.PedestriansOut;
            cars = BenchCity.CarsOut;
            script = pilot.Keys.Script(
                "City life: take the taxi, run a pedestrian down and look at the body and its coin; stop a\n" +
                "# traffic car on foot, take it over, drive it to a park across the city and shoot it until it\n" +
                "# burns; shoot pedestrians until the police come. Made by a keyboard and mouse autopilot\n" +
                "# (bench scenario life-demo); run with --frames N to stop at one of the frames it reports.");
        }
        File.WriteAllText(Path.Combine(BenchCity.RepoRoot(), "demos", ScriptName), script);
        report("frames", frames, "frames");
        report("peds_out_end", peds, "");
        report("cars_out_end", cars, "");
        report("ragdoll", r.RagdollFrame > 0 ? 1 : 0, "");
        report("ragdoll_frame", r.RagdollFrame, "");
        report("wreck", r.WreckFrame > 0 ? 1 : 0, "");
        report("wreck_frame", r.WreckFrame, "");
        report("officers", r.OfficersFrame > 0 ? 1 : 0, "");
        report("officers_frame", r.OfficersFrame, "");
        report("officers_seen", r.OfficersSeen, "");
        report("wanted_stars", r.Stars, "");
        report("pedestrians_killed", r.PedestriansKilled, "");
        report("cars_exploded", r.CarsExploded, "");
        // Where each sight shows in the window on its frame, to check the screenshots against.
        foreach (var (name, x, y) in r.Points)
        {
            report(name + "_x", MathF.Round(x), "px");
            report(name + "_y", MathF.Round(y), "px");
        }
        report("replay_matches", Replays(script, r.Fingerprints) ? 1 : 0, "");
    }

    sealed class Outcome
    {
        public long RagdollFrame, WreckFrame, OfficersFrame;
        public int OfficersSeen, Stars, PedestriansKilled, CarsExploded;
        public readonly List<(string Name, float X, float Y)> Points = [];
        /// <summary>The state at each reported frame, which a replay of the script must reach.</summary>
        public readonly Dictionary<long, string> Fingerprints = [];
    }

    /// <summary>Where the player stands, the wanted level and its tallies, and how many officers are out.</summary>
    static string Fingerprint()
    {
        var p = GameController.Instance!.player!.Transform.Position;
        var o = Offence.Instance!;
        int cops = 0;
        if (CreateAI.CopsContainer is { } c)
            for (int i = 0; i < c.Transform.ChildCount; i++) if (c.Transform.GetChild(i).SceneObject.ActiveSelf) cops++;
        return string.Create(CultureInfo.InvariantCulture,
            $"{p.X:R} {p.Y:R} {p.Z:R} level {o.Level} killed {o.PedestriansKilledCount} exploded {o.CarsExplodedCount} cops {cops}");
    }

    /// <summary>Plays the script on a fresh headless host; true when it reaches every noted state on its frame.</summary>
    static bool Replays(string text, Dictionary<long, string> expected)
    {
        var script = InputScript.Parse(text, ScriptName);
        if (script.Errors.Count > 0 || script.Seed is not int seed) return false;
        using var city = BenchCity.Load(new GameOptions { Seed = seed });
        var host = city.Host;
        var player = new InputScriptPlayer(script);
        long frame = 0;
        int matched = 0;
        while (!player.IsFinished && matched < expected.Count)
        {
            player.FeedFrame(host.Input);
            host.Step();
            frame++;
            if (!expected.TryGetValue(frame, out var want)) continue;
            if (Fingerprint() != want) return false;
            matched++;
        }
        return matched == expected.Count;
    }
}
