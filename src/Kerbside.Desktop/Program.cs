using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Scenes;

namespace Kerbside.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 done, 1 failed at run time, 2 bad command line.</summary>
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

        string dataDir = Path.GetFullPath(cl.DataDir ?? DataFolder.ResolveDefault());
        DataFolder.EnsureExists(dataDir);
        using var logFile = new FileLogSink(dataDir);
        Log.AddSink(logFile);
        Analytics.SetSink(new FileAnalyticsSink(dataDir));
        Log.Info($"Kerbside starting; data folder {dataDir}; seed {cl.Seed}");

        using var prefs = new PreferencesStore(dataDir);
        var runtime = new Runtime(cl.Seed, prefs);
        SceneCatalog.RegisterAll(runtime.Scenes, new GameOptions { Seed = cl.Seed, Pedestrians = cl.Pedestrians, TrafficCars = cl.TrafficCars });

        string scene = cl.Scene ?? SceneCatalog.StartScene;
        if (runtime.Scenes.IndexOf(scene) < 0)
        {
            var names = new List<string>();
            for (int i = 0; i < runtime.Scenes.Count; i++) names.Add(runtime.Scenes.NameOf(i));
            Console.Error.WriteLine($"kerbside: no scene named '{scene}'; scenes: {string.Join(", ", names)}");
            return 2;
        }
        runtime.Scenes.Load(scene);

        int code;
        try
        {
            code = cl.Headless ? HeadlessRun.Run(runtime, cl) : WindowRun.Run(runtime, cl, dataDir);
        }
        catch (Exception e)
        {
            Log.Exception(e, "fatal");
            code = 1;
        }
        prefs.Save();
        Log.Info("Kerbside stopped");
        Log.RemoveSink(logFile);
        return code;
    }
}
