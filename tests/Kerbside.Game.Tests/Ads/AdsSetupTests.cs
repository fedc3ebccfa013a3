/*
 * Starts the game through SceneCatalog instead of AdsWorld and checks that the dispatcher and a
 * single AdsManager appear in the persistent scene and outlive another scene load.
 */
using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Ads;
using Kerbside.Game.Scenes;

namespace Kerbside.Game.Tests.Ads;

public class AdsSetupTests
{
    [Fact]
    public void The_game_starting_in_any_scene_has_the_dispatcher_and_one_ads_manager_across_loads()
    {
        // Declared before the host, so it is disposed after it and the console stays quiet while
        // the host shuts down.
        using var log = new Capture();
        using var host = new EngineHost(seed: 1);
        SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Ads = new Kerbside.Game.Kits.Ads.AdNetworkSettings { LatencyMs = 0 } });
        host.Runtime.Scenes.Load(SceneCatalog.Test);
        host.Step();

        var dispatcher = AdsDelayHost.I;
        Assert.NotNull(dispatcher);
        Assert.Same(host.Runtime.Scenes.Persistent, dispatcher.SceneObject.Scene);
        var manager = AdsManager.Instance;
        Assert.NotNull(manager);
        Assert.Same(host.Runtime.Scenes.Persistent, manager.SceneObject.Scene);
        Assert.Equal((AdsSetup.InterstitialPlacement, AdsSetup.RewardedPlacement, AdsSetup.DelayBetweenAds),
            (manager.vantoradsDefaultZone, manager.vantoradsZoneV4VC, manager.delayBetweenAds));

        // Loading the same scene again would expose a set-up that adds a second manager or
        // replaces either object; hence the identity checks and the count.
        host.Runtime.Scenes.Load(SceneCatalog.Test);
        host.Step(2);
        Assert.Same(dispatcher, AdsDelayHost.I);
        Assert.Same(manager, AdsManager.Instance);
        var all = new List<AdsManager>();
        host.Runtime.Scenes.FindAll(all);
        Assert.Single(all);
    }

    sealed class Capture : IDisposable
    {
        public Capture() => Log.ConsoleEnabled = false;
        public void Dispose() => Log.ConsoleEnabled = true;
    }
}
