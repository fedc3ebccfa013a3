using Kerbside.Desktop.Backend;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Services;
using Kerbside.Game.Scenes;
using Kerbside.Game.Settings;

namespace Kerbside.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 done, 1 failed at run time or could not start, 2 bad command line, 3 the last save failed.</summary>
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args, out var error);
        if (cl == null)
        {
            Console.Error.WriteLine("kerbside: " + error);
            Console.Error.WriteLine("Try 'kerbside --help'.");
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.Headless && cl.Screenshot != null)
        {
            Console.Error.WriteLine("kerbside: --screenshot needs a window; drop --headless");
            return 2;
        }

        if (!cl.Headless && !DisplayCheck.Available())
        {
            Console.Error.WriteLine("kerbside: " + DisplayCheck.Message);
            return 1;
        }

        string dataDir = Path.GetFullPath(cl.DataDir ?? DataFolder.ResolveDefault());
        if (!SaveGuard.Claim(dataDir, Console.Error, out var folderLock)) return 1;
        using var heldLock = folderLock;
        using var logFile = new FileLogSink(dataDir);
        Log.AddSink(logFile);
        Analytics.SetSink(new FileAnalyticsSink(dataDir));
        Log.Info($"Kerbside starting; data folder {dataDir}; seed {cl.Seed}");

        // A played script brings the seed it was recorded with, unless --seed says otherwise.
        var script = cl.InputScript != null ? InputScript.Load(cl.InputScript) : null;
        if (script is { Unreadable: true })
        {
            Console.Error.WriteLine($"kerbside: cannot read the input script {cl.InputScript}");
            return 2;
        }
        int seed = cl.Seed;
        if (script?.Seed is int scriptSeed)
        {
            if (!cl.SeedGiven) seed = scriptSeed;
            else if (scriptSeed != cl.Seed) Log.Warning($"The input script was recorded with seed {scriptSeed}; running with --seed {cl.Seed}, so it may not replay the same");
        }

        // While the program starts, not in the first frames of play.
        StartupWarmUp.Run(new GameOptions { Seed = seed, Pedestrians = cl.Pedestrians, TrafficCars = cl.TrafficCars }, typeof(Program).Assembly, typeof(Raylib_cs.Raylib).Assembly);
        using var prefs = new PreferencesStore(dataDir);
        if (!SaveGuard.CheckReadable(prefs, Console.Error)) return 1;
        var runtime = new Runtime(seed, prefs);
        // A replay runs on the default settings: sensitivity or bindings must not change what it does.
        var settings = SettingsService.Of(runtime);
        settings.Load(prefs, readStored: script == null, applyDisplay: false);
        if (script == null) cl.UseStoredWindow(settings.Current.WindowWidth, settings.Current.WindowHeight, settings.Current.FullScreen);
        // A play that is replayed or recorded gets the same adverts at the same frames each time.
        var ads = script != null || cl.RecordInput != null ? cl.Ads with { Seed = seed } : cl.Ads;
        SceneCatalog.RegisterAll(runtime.Scenes, new GameOptions { Seed = seed, Pedestrians = cl.Pedestrians, TrafficCars = cl.TrafficCars, TimeOfDay = cl.TimeOfDay, Ads = ads, Controls = cl.Controls });

        // A script replays from the scene it was recorded in; --scene overrides it.
        string scene = cl.Scene ?? script?.Scene ?? SceneCatalog.StartScene;
        if (runtime.Scenes.IndexOf(scene) < 0)
        {
            var names = new List<string>();
            for (int i = 0; i < runtime.Scenes.Count; i++) names.Add(runtime.Scenes.NameOf(i));
            Console.Error.WriteLine($"kerbside: no scene named '{scene}'; scenes: {string.Join(", ", names)}");
            return 2;
        }
        runtime.Scenes.Load(scene);

        int code;
        using var input = InputDriver.Create(script, cl.Headless ? null : cl.RecordInput, seed, scene);
        try
        {
            code = cl.Headless ? HeadlessRun.Run(runtime, cl, input) : WindowRun.Run(runtime, cl, dataDir, input);
        }
        catch (Exception e)
        {
            Log.Exception(e, "fatal");
            code = 1;
        }
        code = SaveGuard.AtExit(prefs, code, Console.Error);
        Log.Info("Kerbside stopped");
        Log.RemoveSink(logFile);
        return code;
    }
}
