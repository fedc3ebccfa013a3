/*
 * Runs a recorded input script through the city scene twice and compares the coins and taxi level
 * each run leaves in storage. The script's own seed drives both the host and the game options.
 */
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Services;
using Kerbside.Game.Jobs;
using Kerbside.Game.Kits.Selector;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests.Jobs;

/// <summary>The recorded taxi job replays, on its seed and an empty preferences store, to the same stored reward.</summary>
public class TaxiDemoReplayTests
{
    static string DemoPath
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "Kerbside.slnx"))) d = d.Parent;
            return Path.Combine(d!.FullName, "demos", "taxi-job.input");
        }
    }

    static (int Coins, int Level) Replay()
    {
        var script = InputScript.Load(DemoPath);
        Assert.Empty(script.Errors);
        Assert.NotNull(script.Seed);
        using var host = new EngineHost(seed: script.Seed!.Value);
        SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = script.Seed.Value });
        host.Runtime.Scenes.Load(CityScene.Name);
        var player = new InputScriptPlayer(script);
        while (!player.IsFinished)
        {
            player.FeedFrame(host.Input);
            host.Step();
        }
        var record = SelectorSaveStore.Load();
        // -1 marks a missing save record, which keeps it apart from a save holding 0 coins.
        return (record?.Coins ?? -1, Prefs.GetInt(MissionTaxi.LevelKey));
    }

    [Fact]
    public void The_taxi_demo_earns_the_first_unit_reward_and_raises_the_level_the_same_way_twice()
    {
        // This switch is static and outlives the test, so the finally block restores it even when
        // an assertion throws.
        Log.ConsoleEnabled = false;
        try
        {
            var first = Replay();
            Assert.Equal((CityJobs.TaxiRewards[0], 1), first);
            // The second run must also begin with an empty store: a level carried over from the
            // first would come out as 2.
            Assert.Equal(first, Replay());
        }
        finally { Log.ConsoleEnabled = true; }
    }
}
