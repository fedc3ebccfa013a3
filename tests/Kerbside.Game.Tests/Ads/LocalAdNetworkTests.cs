/*
 * Tests the ad network that runs inside the game, first alone with a recording listener, then
 * joined to AdsManager, the HUD button and the stored coins. Requests have an order: Initialize
 * must be answered before Load, and Load before Show, which Ready takes care of for the direct
 * tests and the manager for the others. Answers fall due in engine time but arrive on worker
 * threads, so tests step frames until one is seen. The settings tests at the end need no engine,
 * apart from the one that compares seeded runs.
 */
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Input;
using Kerbside.Engine.Services;
using Kerbside.Game.Ads;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Ads;
using Kerbside.Game.Kits.OnScreenInput;
using Kerbside.Game.Kits.Selector;

namespace Kerbside.Game.Tests.Ads;

public class LocalAdNetworkTests
{
    /// <summary>
    /// Keys of the kind table that Network builds. RewardScene uses the same table with the manager
    /// from AdsSetup, so they also have to match the placements that manager asks for.
    /// </summary>
    const string Int = "video", Rew = "rewardedVideo";

    /// <summary>
    /// Without an argument the latency is 0, which keeps tests short. Settings passed in are used
    /// as they are, so a caller that leaves the latency out gets the default wait.
    /// </summary>
    static LocalAdNetwork Network(AdNetworkSettings? s = null) =>
        new(s ?? new AdNetworkSettings { LatencyMs = 0 }, new Dictionary<string, AdKind> { [Int] = AdKind.Interstitial, [Rew] = AdKind.Rewarded });

    /// <summary>Records every callback with the thread it came on.</summary>
    sealed class Listener : IVantorAdsInitializationListener, IVantorAdsLoadListener, IVantorAdsShowListener
    {
        /// <summary>
        /// Workers append while the test thread reads, so the list doubles as its own lock. Entries
        /// are plain text such as "complete video Skipped" or "load failed video NoFill".
        /// </summary>
        public readonly List<(string What, int Thread)> Calls = [];
        /// <summary>
        /// Runs inside the callback, so the thread id taken here is that of the thread the network
        /// called on.
        /// </summary>
        void Add(string what) { lock (Calls) Calls.Add((what, Environment.CurrentManagedThreadId)); }
        /// <summary>
        /// Matches the whole text, not its beginning: "complete video" would not find "complete
        /// video Completed".
        /// </summary>
        public bool Has(string what) { lock (Calls) return Calls.Exists(c => c.What == what); }
        public void OnInitializationComplete() => Add("init");
        public void OnInitializationFailed(VantorAdsInitializationError error, string message) => Add("init failed " + error);
        public void OnVantorAdsAdLoaded(string placementId) => Add("loaded " + placementId);
        public void OnVantorAdsFailedToLoad(string placementId, VantorAdsLoadError error, string message) => Add($"load failed {placementId} {error}");
        public void OnVantorAdsShowFailure(string placementId, VantorAdsShowError error, string message) => Add($"show failed {placementId} {error}");
        public void OnVantorAdsShowStart(string placementId) => Add("start " + placementId);
        public void OnVantorAdsShowClick(string placementId) => Add("click " + placementId);
        public void OnVantorAdsShowComplete(string placementId, VantorAdsShowCompletionState state) => Add($"complete {placementId} {state}");
    }

    /// <summary>
    /// Initialises, then loads the placements one after another, waiting for each answer before the
    /// next request. Called without placements, it gives a network that is initialised but holds no
    /// advert.
    /// </summary>
    static (LocalAdNetwork Net, Listener L) Ready(AdsWorld w, params string[] placements)
    {
        var net = Network();
        var l = new Listener();
        net.Initialize("game", true, l);
        w.StepUntil(() => l.Has("init"), "initialisation");
        foreach (var p in placements)
        {
            net.Load(p, l);
            w.StepUntil(() => l.Has("loaded " + p), "a load");
        }
        return (net, l);
    }

    [Fact]
    public void A_frame_with_no_answer_due_allocates_nothing()
    {
        var net = Network(new AdNetworkSettings { LatencyMs = 0 });
        // A first call before measuring keeps one-time allocations, such as those of first use,
        // out of the count.
        net.Tick(0);
        // This counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) net.Tick(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Every_callback_comes_on_a_worker_thread()
    {
        using var w = new AdsWorld();
        var (net, l) = Ready(w, Int);
        net.Show(Int, l);
        w.StepUntil(() => l.Has("start video"), "the show start");
        // Running past the full length lets the advert end by itself, which is what makes the
        // report Completed and not Skipped.
        w.Host.Run(AdOverlay.InterstitialSeconds + 0.1f);
        w.StepUntil(() => l.Has("complete video Completed"), "the end of the advert");
        // By now the list holds the answers to initialising, loading, starting and completing, so
        // one check covers the thread of all four.
        lock (l.Calls) Assert.All(l.Calls, c => Assert.NotEqual(w.MainThread, c.Thread));
    }

    [Fact]
    public void Answers_come_after_the_latency_in_engine_time_whatever_the_wall_clock_does()
    {
        using var w = new AdsWorld();
        var net = Network(new AdNetworkSettings { LatencyMs = 500 });
        var l = new Listener();
        net.Initialize("game", true, l);
        double asked = w.Host.Runtime.Clock.RealTime;
        // A slow machine: far more wall time passes than the latency, yet no frame has gone by.
        Thread.Sleep(700);
        Assert.False(l.Has("init"));
        // The small tolerance absorbs rounding in the summed frame times, so a frame that lands on
        // 0.5 s counts as due.
        while (w.Host.Runtime.Clock.RealTime - asked < 0.5 - 1e-6)
        {
            w.Host.Step();
            // The step has just moved the clock, so the limit is tested again: silence is required
            // only while the answer is still not due.
            if (w.Host.Runtime.Clock.RealTime - asked < 0.5 - 1e-6) Assert.False(l.Has("init"));
        }
        // Due by this frame's time: answered in the next frame step, without waiting on the wall clock.
        w.Host.Step();
        // There is no StepUntil here on purpose: the answer is made on a worker, yet it must have
        // been delivered by the time Step returns.
        Assert.True(l.Has("init"));
        lock (l.Calls) Assert.All(l.Calls, c => Assert.NotEqual(w.MainThread, c.Thread));

        // A fast machine: many frames in no wall time at all still see the load at its frame.
        net.Load(Int, l);
        // 0.45 s stays below the 0.5 s latency, and the further 0.1 s brings it to 0.55 s.
        w.Host.Run(0.45f);
        Assert.False(l.Has("loaded video"));
        w.Host.Run(0.1f);
        Assert.True(l.Has("loaded video"));
    }

    /// <summary>
    /// The rows fail at different stages. With fill=0 initialisation succeeds and the load is
    /// refused; with fail=1 or off initialisation itself fails and no load is requested.
    /// </summary>
    [Theory]
    [InlineData("fill=0", "load failed video NoFill")]
    [InlineData("fail=1", "init failed InternalError")]
    [InlineData("off", "init failed NetworkUnavailable")]
    public void Settings_make_requests_fail(string settings, string expected)
    {
        using var w = new AdsWorld();
        // The parser refuses "off" combined with anything else, so that row keeps the default 800
        // ms latency and StepUntil steps through it.
        var net = Network(AdNetworkSettings.Parse(settings + (settings == "off" ? "" : ",latency=0"), out _));
        var l = new Listener();
        net.Initialize("game", true, l);
        w.StepUntil(() => l.Calls.Count > 0, "initialisation");
        if (net.IsInitialized)
        {
            net.Load(Int, l);
            w.StepUntil(() => l.Calls.Count > 1, "a load");
        }
        // On failure the message lists the callbacks that did come.
        Assert.True(l.Has(expected), string.Join("; ", l.Calls.Select(c => c.What)));
    }

    [Fact]
    public void Showing_pauses_mutes_and_holds_the_game_input_and_closing_puts_it_all_back()
    {
        using var w = new AdsWorld();
        var (net, l) = Ready(w, Int);
        Assert.Equal(1f, Time.Scale);
        net.Show(Int, l);
        var overlay = net.Showing!;
        Assert.NotNull(overlay);
        // The pause is a tiny positive scale and not 0, so both bounds are checked.
        Assert.True(Time.Scale > 0f && Time.Scale < 1e-20f);
        Assert.True(AudioListener.pause);
        // The key is really held down in the host's input; the virtual button must still read
        // false because the advert suspends the game's input map.
        w.Host.Input.SetKey(Key.E, true);
        w.Host.Step();
        Assert.False(VirtualInput.GetButton(InputNames.InOutCar));
        w.Host.Input.SetKey(Key.E, false);

        // An interstitial cannot be closed in its first five seconds.
        w.Host.Run(AdOverlay.InterstitialSkipAfter - 0.5f);
        Assert.StartsWith("You can close this advert in ", overlay.CountdownText);
        Assert.False(overlay.CanClose);
        // Half a second too early, so the key press has to be ignored.
        w.Host.Tap(AdOverlay.CloseKey);
        Assert.False(overlay.IsClosed);
        // Brings the total to 0.1 s past the limit. The countdown advances although Time.Scale is
        // almost 0, so it does not depend on scaled time.
        w.Host.Run(0.6f);
        Assert.True(overlay.CanClose);
        w.Host.Tap(AdOverlay.CloseKey);
        Assert.True(overlay.IsClosed);

        // Scale, sound and input are back as soon as the advert closes, before the listener has
        // heard about it.
        Assert.Equal(1f, Time.Scale);
        Assert.False(AudioListener.pause);
        Assert.False(VirtualInput.Map.Suspended);
        // Closing by hand counts as Skipped even when the advert already allowed it.
        w.StepUntil(() => l.Has("complete video Skipped"), "the close report");
        w.Host.Step();
        Assert.False(overlay.Exists);
        Assert.Null(net.Showing);
    }

    [Fact]
    public void A_pause_set_while_the_advert_shows_is_kept_when_it_closes()
    {
        using var w = new AdsWorld();
        var (net, l) = Ready(w, Rew);
        net.Show(Rew, l);
        Time.Scale = float.Epsilon; // a pause menu opened meanwhile
        net.Showing!.Close();
        // Closing may restore the earlier scale of 1 only if the scale is still the one the advert
        // set; here something else changed it, so the newer value wins.
        Assert.Equal(float.Epsilon, Time.Scale);
        // Ends the pause by hand, since closing the advert left it in place.
        Time.Scale = 1f;
    }

    [Fact]
    public void A_second_show_while_one_is_on_screen_is_ignored()
    {
        using var w = new AdsWorld();
        // Both placements are loaded, so the advert on screen is the only thing that can stop the
        // second show.
        var (net, l) = Ready(w, Int, Rew);
        net.Show(Rew, l);
        var first = net.Showing;
        net.Show(Int, l);
        Assert.Same(first, net.Showing);
        // The refused show does not use up the interstitial, which can still be shown later.
        Assert.True(net.IsLoaded(Int));
        Assert.True(w.LogLines.Contains(LogLevel.Warning, "an advert is already showing"));
    }

    [Fact]
    public void Showing_what_is_not_loaded_reports_not_ready()
    {
        using var w = new AdsWorld();
        var (net, l) = Ready(w);
        net.Show(Rew, l);
        Assert.Null(net.Showing);
        w.StepUntil(() => l.Has("show failed rewardedVideo NotReady"), "the failure");
    }

    /// <summary>The whole path a player takes: the HUD button's operation, the advert, the reward on the stored record.</summary>
    static (Utils Utils, AdsManager Manager, Kerbside.Engine.UI.UIText Coins, Kerbside.Engine.UI.UIButton Button) RewardScene(AdsWorld w)
    {
        var net = Network();
        var manager = AdsSetup.AddManager(net);
        var hud = new SceneObject("HUD");
        var utils = hud.AddComponent<Utils>();
        var reward = hud.AddComponent<SelectorReward>();
        reward.coinText = new SceneObject("Coins").AddComponent<Kerbside.Engine.UI.UIText>();
        reward.coinTextFormat = "Coins: {0}";
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Kerbside.Engine.UI.Canvas>();
        var button = new SceneObject("Watch an advert", canvas.Transform).AddComponent<Kerbside.Engine.UI.UIButton>();
        button.key = Key.V;
        // The path under test starts here: key V presses the button, which calls Utils, which asks
        // the manager for a rewarded advert.
        button.AddListener(utils.ShowRewardedAds);
        hud.AddComponent<RewardedAdButton>().button = button;
        w.Host.Step();
        // The manager initialises the network, waits about a second and loads, so this takes many
        // frames even with no latency.
        w.StepUntil(() => manager.HasAdsReward, "the rewarded advert to load", 15);
        return (utils, manager, reward.coinText, button);
    }

    [Fact]
    public void A_rewarded_advert_watched_to_the_end_adds_500_stored_coins()
    {
        using var w = new AdsWorld(p => p.SetString(SelectorSaveStore.DefaultKey, new SelectorSaveData { Coins = 40 }.ToXml()));
        var (_, _, coins, button) = RewardScene(w);
        w.Host.Tap(Key.V);
        Assert.NotNull(AdOverlay.Showing);
        w.Host.Step();
        Assert.False(button.interactable); // pressing it again while the advert shows does nothing
        // Stops one second before the end to show that nothing is paid while the advert is still
        // running.
        w.Host.Run(AdOverlay.RewardedSeconds - 1f);
        Assert.Equal(40, SelectorSaveStore.Load()!.Coins);
        w.Host.Run(1.1f);
        // The end is reported from a worker and the reward is paid on a later main-thread frame,
        // so the test waits for the coins to change and then checks the amount: 40 + 500 = 540.
        w.StepUntil(() => SelectorSaveStore.Load()!.Coins != 40, "the reward");
        Assert.Equal(540, SelectorSaveStore.Load()!.Coins);
        Assert.Equal("Coins: 540", coins.text);
        w.Host.Step();
        Assert.True(button.interactable);
        // One more second would reveal a second payment for the same advert.
        w.Host.Run(1f);
        Assert.Equal(540, SelectorSaveStore.Load()!.Coins);
    }

    [Fact]
    public void A_rewarded_advert_closed_early_adds_nothing()
    {
        using var w = new AdsWorld(p => p.SetString(SelectorSaveStore.DefaultKey, new SelectorSaveData { Coins = 40 }.ToXml()));
        var (utils, manager, _, _) = RewardScene(w);
        utils.ShowRewardedAds();
        // Two seconds short of the end: almost the whole advert was watched, but closing it still
        // counts as Skipped.
        w.Host.Run(AdOverlay.RewardedSeconds - 2f);
        w.Host.Tap(AdOverlay.CloseKey);
        // The manager is the listener in this scene, so its log line is the sign that the report
        // arrived.
        w.StepUntil(() => w.LogLines.Contains(LogLevel.Info, "with state Skipped"), "the close report");
        // Gives a wrongly kept reward time to be paid before the coins are checked.
        w.Host.Run(2f);
        Assert.Equal(40, SelectorSaveStore.Load()!.Coins);
        Assert.False(manager.HasPendingReward);
    }

    /// <summary>
    /// A failed initialisation (off, fail=1) means no advert can come, so the button is hidden. An
    /// unfilled load (fill=0) may succeed another time, so the button stays and shows a note
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("off", false, "")]
    [InlineData("fail=1", false, "")]
    [InlineData("fill=0", true, RewardedAdButton.NotReadyNote)]
    [InlineData("fill=1", true, "")]
    public void The_advert_button_hides_only_when_no_advert_can_ever_come(string settings, bool shown, string note)
    {
        using var w = new AdsWorld();
        var manager = AdsSetup.AddManager(Network(AdNetworkSettings.Parse(settings == "off" ? settings : settings + ",latency=0", out _)));
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Kerbside.Engine.UI.Canvas>();
        var watcher = canvas.AddComponent<RewardedAdButton>();
        watcher.button = new SceneObject("Watch an advert", canvas.Transform).AddComponent<Kerbside.Engine.UI.UIButton>();
        watcher.note = new SceneObject("Not ready", canvas.Transform).AddComponent<Kerbside.Engine.UI.UIText>();
        // The game-over continue: it goes on without an advert too, so it stays and stops promising one.
        var cont = canvas.AddComponent<RewardedAdButton>();
        cont.button = new SceneObject("Continue", canvas.Transform).AddComponent<Kerbside.Engine.UI.UIButton>();
        cont.caption = cont.button.SceneObject.AddComponent<Kerbside.Engine.UI.UIText>();
        cont.caption.text = "Continue (watch an advert)";
        cont.captionWithoutAdverts = "Continue";
        // The network's answer can be a loaded advert, a failed initialisation or a failed load,
        // and each row ends in one of these; waiting for the advert alone would time out in three
        // of the four.
        w.StepUntil(() => manager.HasAdsReward || w.LogLines.Contains(LogLevel.Warning, "[VantorAds] Init failed")
            || w.LogLines.Contains(LogLevel.Warning, "[VantorAds] Load failed rewardedVideo"), "the network's answer");
        // One more frame lets both button watchers react to the answer.
        w.Host.Step();
        Assert.Equal(!shown, manager.AdsUnavailable);
        Assert.Equal(shown, watcher.button.SceneObject.ActiveSelf);
        Assert.Equal(note, watcher.note.text);
        Assert.True(cont.button.SceneObject.ActiveSelf);
        // This button has a caption to fall back on, so when adverts are unavailable it changes
        // its text where the other one disappears.
        Assert.Equal(shown ? "Continue (watch an advert)" : "Continue", cont.caption.text);
    }

    /// <summary>
    /// Settings may come in any order and with spaces around them. Those left out keep their
    /// defaults: fill 1, latency 800 ms, fail 0.
    /// </summary>
    [Theory]
    [InlineData("off", true, 1.0, 800, 0.0)]
    [InlineData("fill=0.9,latency=800,fail=0", false, 0.9, 800, 0.0)]
    [InlineData("latency=0", false, 1.0, 0, 0.0)]
    [InlineData(" fail=0.25 , fill=1 ", false, 1.0, 800, 0.25)]
    public void Settings_parse(string text, bool off, double fill, int latency, double fail)
    {
        var s = AdNetworkSettings.Parse(text, out var error);
        Assert.Null(error);
        // Compares the whole settings object, not just the values named in the text, so parsing
        // must leave the rest at their defaults.
        Assert.Equal(new AdNetworkSettings { Off = off, Fill = fill, LatencyMs = latency, Fail = fail }, s);
    }

    /// <summary>
    /// Covers empty text, unknown words and keys, fill outside 0 to 1, values that are not numbers,
    /// latency that is negative, fractional or too large, a repeated key, "off" with company, and a
    /// trailing comma.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("on")]
    [InlineData("fill=1.5")]
    [InlineData("fill=-0.1")]
    [InlineData("fill=abc")]
    [InlineData("latency=-5")]
    [InlineData("latency=2.5")]
    [InlineData("latency=600000")]
    [InlineData("fill=0.5,fill=0.6")]
    [InlineData("speed=3")]
    [InlineData("off,fill=1")]
    [InlineData("fill=0.5,")]
    public void Bad_settings_are_refused_with_a_message(string text)
    {
        // Bad text gives null and a message rather than an exception.
        Assert.Null(AdNetworkSettings.Parse(text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
    [Fact]
    public void Networks_seeded_alike_by_their_settings_fill_alike()
    {
        List<string> Play(int seed)
        {
            // Every run gets its own world and network, so its sequence starts from the first draw
            // of the seed.
            using var w = new AdsWorld();
            var net = Network(new AdNetworkSettings { LatencyMs = 0, Fill = 0.5, Seed = seed });
            var l = new Listener();
            net.Initialize("game", true, l);
            w.StepUntil(() => l.Has("init"), "initialisation");
            var seen = new List<string>();
            for (int i = 0; i < 24; i++)
            {
                int before;
                // The count is taken before asking, so any growth is the answer to this very load.
                // Going one load at a time keeps the answers in request order.
                lock (l.Calls) before = l.Calls.Count;
                net.Load(Rew, l);
                w.StepUntil(() => { lock (l.Calls) return l.Calls.Count > before; }, "a load's answer");
                lock (l.Calls) seen.Add(l.Calls[^1].What);
            }
            return seen;
        }

        var first = Play(11);
        // The lists are compared entry by entry in order, so all 24 outcomes have to agree, not
        // just the number of fills.
        Assert.Equal(first, Play(11));
        // Half fill over 24 loads: both outcomes come, so the sequence says something.
        Assert.Contains(first, c => c.StartsWith("loaded", StringComparison.Ordinal));
        // The seed is fixed at 11, so this check and the one above it give the same result on
        // every run and do not depend on luck.
        Assert.Contains(first, c => c.StartsWith("load failed", StringComparison.Ordinal));
    }
}
