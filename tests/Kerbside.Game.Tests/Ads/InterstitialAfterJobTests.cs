using System.Diagnostics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Services;
using Kerbside.Game.Ads;
using Kerbside.Game.Jobs;
using Kerbside.Game.Kits.Ads;
using Kerbside.Game.Kits.Selector;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests.Ads;

/// <summary>The taxi demo with an interstitial ready: the advert comes after the reward and the replay still ends the same.</summary>
public class InterstitialAfterJobTests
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

    [Fact]
    public void The_taxi_demo_ends_with_its_reward_stored_and_an_interstitial_on_screen()
    {
        Log.ConsoleEnabled = false;
        try
        {
            var script = InputScript.Load(DemoPath);
            using var host = new EngineHost(seed: script.Seed!.Value);
            SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = script.Seed.Value, Ads = new AdNetworkSettings { LatencyMs = 0 } });
            host.Runtime.Scenes.Load(CityScene.Name);
            var player = new InputScriptPlayer(script);
            var wall = Stopwatch.StartNew();
            while (!player.IsFinished)
            {
                // Wait (in wall time only) for the advert to load, so the frames stay the recorded ones.
                if (Time.FrameCount == 200)
                    while (AdsManager.Instance is not { isInterstitialLoaded: true } && wall.Elapsed.TotalSeconds < 20) Thread.Sleep(5);
                player.FeedFrame(host.Input);
                host.Step();
            }
            Assert.Equal(CityJobs.TaxiRewards[0], SelectorSaveStore.Load()!.Coins);
            Assert.Equal(1, Prefs.GetInt(MissionTaxi.LevelKey));
            var advert = AdOverlay.Showing;
            Assert.NotNull(advert);
            Assert.Equal(AdKind.Interstitial, advert.Kind);
            Assert.Equal(AdOverlay.PausedScale, Time.Scale);
            advert.Close(); // not yet: an interstitial stays for five seconds
            Assert.False(advert.IsClosed);
        }
        finally
        {
            Log.ConsoleEnabled = true;
            Kerbside.Engine.Audio.AudioListener.pause = false;
        }
    }
}
