/*
 * Drives an AdsManager against a scripted SDK that never answers by itself, so each answer comes
 * from the test calling the manager's listener methods on a worker thread. The usual path is a new
 * AdsWorld, Initialised to reach the first loads, Loaded to report an advert, then a show request
 * and its outcome. Frames are stepped after a report wherever the manager posts work to the main
 * thread. Logging, preferences and the manager's Instance are shared beyond one test, so every
 * world is held in a using and torn down.
 */
using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Ads;
using Kerbside.Game.Kits.Ads;

namespace Kerbside.Game.Tests.Ads;

public class AdsManagerTests
{
    /// <summary>
    /// These must equal the manager's default placement names: the fixture's Manager method sets
    /// none, yet the recorded loads are compared with these two.
    /// </summary>
    const string Int = "video", Rew = "rewardedVideo";

    /// <summary>A manager whose SDK has initialised and whose first loads of both placements are in flight.</summary>
    static (AdsManager M, ScriptedSdk Sdk) Initialised(AdsWorld w, float delayBetweenAds = 0f)
    {
        var sdk = new ScriptedSdk();
        var m = w.Manager(sdk, delayBetweenAds);
        // Manager has already stepped two frames, enough for the one Initialize call; ScriptedSdk
        // only records it, so the test supplies the answer.
        Assert.Equal(1, sdk.Initializations);
        AdsWorld.FromWorker(m.OnInitializationComplete);
        w.Host.Step();
        // First loads wait about one second after initialisation is handled, so 1.05 s just passes
        // that wait. The comparison below also fixes their order, interstitial first.
        w.Host.Run(1.05f);
        Assert.Equal([Int, Rew], sdk.Loads);
        return (m, sdk);
    }

    /// <summary>
    /// Tests request a show straight after this without stepping a frame, so the manager has to
    /// record the load inside the callback itself and not through posted work.
    /// </summary>
    static void Loaded(AdsManager m, string placement) => AdsWorld.FromWorker(() => m.OnVantorAdsAdLoaded(placement));

    [Fact]
    public void Initialises_once_logs_it_and_shows_no_interstitial_within_the_interval()
    {
        using var w = new AdsWorld();
        var (m, sdk) = Initialised(w, delayBetweenAds: 3f);
        Assert.True(w.LogLines.Contains(LogLevel.Info, "[VantorAds] Initialization Completed"));
        Loaded(m, Int);
        Assert.True(w.LogLines.Contains(LogLevel.Info, "[VantorAds] Load completed video"));

        // The advert is loaded, but only a little over 1 s of the 3 s interval has gone, so the
        // interval alone holds it back.
        m.ShowAds();
        Assert.Empty(sdk.Shows);
        // Initialised used 1.05 s, and 1.05 + 2.1 = 3.15, just beyond the interval.
        w.Host.Run(2.1f); // 3 s of real time since initialisation
        m.ShowAds();
        Assert.Equal([Int], sdk.Shows);
        // The initialisation answer came from a worker, yet the loads it caused, like the show,
        // must reach the SDK on the main thread.
        Assert.All(sdk.CallThreads, t => Assert.Equal(w.MainThread, t));
    }

    [Fact]
    public void A_request_with_nothing_loaded_shows_nothing_and_loads_about_a_second_later()
    {
        using var w = new AdsWorld();
        var (m, sdk) = Initialised(w);
        // The failure ends the load started by Initialised; if it still counted as in flight, the
        // requests below could not start another.
        AdsWorld.FromWorker(() => m.OnVantorAdsFailedToLoad(Int, VantorAdsLoadError.NoFill, "none"));
        Assert.True(w.LogLines.Contains(LogLevel.Warning, "[VantorAds] Load failed video: NoFill none"));
        w.Host.Run(3f);
        Assert.Equal(1, sdk.LoadsOf(Int)); // no retry on its own

        m.ShowAds();
        m.ShowAds(); // two requests, one load: a load in flight is not started again
        Assert.Empty(sdk.Shows);
        w.Host.Step();
        // The two runs bracket the one-second wait: a frame plus 0.9 s falls short of it, and 0.15
        // s more passes it.
        w.Host.Run(0.9f);
        Assert.Equal(1, sdk.LoadsOf(Int));
        w.Host.Run(0.15f);
        // Two is the load from Initialised plus a single one for both requests.
        Assert.Equal(2, sdk.LoadsOf(Int));

        Loaded(m, Int);
        m.ShowAds();
        Assert.Equal([Int], sdk.Shows);
    }

    [Fact]
    public void A_loaded_interstitial_is_not_loaded_again()
    {
        using var w = new AdsWorld();
        var (m, sdk) = Initialised(w);
        Loaded(m, Int);
        // Initialisation reported again schedules loads of both placements.
        AdsWorld.FromWorker(m.OnInitializationComplete);
        w.Host.Step();
        w.Host.Run(1.1f);
        // By now 1.1 s has passed, more than the wait before a load, so a repeat would have been
        // recorded. The count stays at the 1 from Initialised because the placement is already
        // held.
        Assert.Equal(1, sdk.LoadsOf(Int));
    }

    [Theory]
    [InlineData(VantorAdsShowCompletionState.Skipped)]
    [InlineData(VantorAdsShowCompletionState.Unknown)]
    public void A_rewarded_advert_not_watched_to_the_end_pays_nothing(VantorAdsShowCompletionState state)
    {
        using var w = new AdsWorld();
        var (m, sdk) = Initialised(w);
        Loaded(m, Rew);
        int paid = 0;
        m.ShowAdsReward(() => paid++);
        Assert.Equal([Rew], sdk.Shows);
        AdsWorld.FromWorker(() => m.OnVantorAdsShowComplete(Rew, state));
        w.Host.Step(3);
        Assert.Equal(0, paid);
        // The callback is dropped and not kept waiting, so a later completed advert cannot pay for
        // this one.
        Assert.False(m.HasPendingReward);
        // Showing used up the loaded advert, and ScriptedSdk reports no new one.
        Assert.False(m.HasAdsReward);
        Assert.True(w.LogLines.Contains(LogLevel.Info, $"[VantorAds] Show completed rewardedVideo with state {state}"));
    }

    [Fact]
    public void A_completed_rewarded_advert_pays_exactly_once_on_the_main_thread_and_loads_the_next()
    {
        using var w = new AdsWorld();
        var (m, sdk) = Initialised(w);
        Loaded(m, Rew);
        // Managed thread ids are positive, so -1 cannot pass for the main thread if the callback
        // never runs.
        int paid = 0, paidOn = -1;
        m.ShowAdsReward(() => { paid++; paidOn = Environment.CurrentManagedThreadId; });
        AdsWorld.FromWorker(() => m.OnVantorAdsShowComplete(Rew, VantorAdsShowCompletionState.Completed));
        Assert.Equal(0, paid); // not on the SDK's thread
        w.Host.Step();
        Assert.Equal(1, paid);
        Assert.Equal(w.MainThread, paidOn);

        // A repeated report does not pay again.
        AdsWorld.FromWorker(() => m.OnVantorAdsShowComplete(Rew, VantorAdsShowCompletionState.Completed));
        w.Host.Step(3);
        Assert.Equal(1, paid);
        w.Host.Run(1.1f);
        // One load from Initialised and one after the show: the repeated report does not add a
        // third.
        Assert.Equal(2, sdk.LoadsOf(Rew));
    }

    [Fact]
    public void A_reward_asked_for_while_nothing_is_loaded_is_dropped_and_never_paid_later()
    {
        using var w = new AdsWorld();
        var (m, sdk) = Initialised(w);
        int early = 0, later = 0;
        // Nothing is loaded, so this callback is discarded at once. Had it been stored, the
        // completed report further down would have paid it.
        m.ShowAdsReward(() => early++);
        Assert.Empty(sdk.Shows);

        Loaded(m, Rew);
        m.ShowAdsReward(() => later++);
        AdsWorld.FromWorker(() => m.OnVantorAdsShowComplete(Rew, VantorAdsShowCompletionState.Completed));
        w.Host.Step(2);
        Assert.Equal(0, early);
        Assert.Equal(1, later);
    }

    [Fact]
    public void A_failed_show_drops_the_reward_and_leaves_the_placement_unloaded_until_asked_again()
    {
        using var w = new AdsWorld();
        var (m, sdk) = Initialised(w);
        Loaded(m, Rew);
        int paid = 0;
        m.ShowAdsReward(() => paid++);
        AdsWorld.FromWorker(() => m.OnVantorAdsShowFailure(Rew, VantorAdsShowError.VideoPlayerError, "broken"));
        Assert.True(w.LogLines.Contains(LogLevel.Warning, "[VantorAds] Show failed rewardedVideo: VideoPlayerError broken"));
        // Three seconds is well past the one-second wait, so an automatic reload would show up in
        // the count below.
        w.Host.Run(3f);
        Assert.False(m.HasAdsReward);
        Assert.Equal(1, sdk.LoadsOf(Rew));
        // A completed report arriving after the failure finds no callback left to pay.
        AdsWorld.FromWorker(() => m.OnVantorAdsShowComplete(Rew, VantorAdsShowCompletionState.Completed));
        w.Host.Step(2);
        Assert.Equal(0, paid);
    }

    [Fact]
    public void With_ads_disabled_no_interstitial_shows_and_the_interval_stands_still_but_rewards_work()
    {
        // The preference is written before the start-up hooks run, so the manager finds adverts
        // disabled from its first frame.
        using var w = new AdsWorld(p => p.SetInt(AdsManager.AdsEnabledKey, 0));
        Assert.False(AdsManager.AdsEnabled);
        var (m, sdk) = Initialised(w, delayBetweenAds: 5f);
        float left = m.timeToShowAdsDelay;
        Loaded(m, Int);
        w.Host.Run(6f);
        // Exact equality after 6 s of a 5 s interval shows that the timer did not move at all, not
        // merely that it had time left.
        Assert.Equal(left, m.timeToShowAdsDelay);
        // Clearing the timer by hand rules out the interval as the reason, leaving the disabled
        // setting as what stops the show.
        m.timeToShowAdsDelay = 0f;
        m.ShowAds();
        Assert.Empty(sdk.Shows);

        Loaded(m, Rew);
        int paid = 0;
        m.ShowAdsReward(() => paid++);
        AdsWorld.FromWorker(() => m.OnVantorAdsShowComplete(Rew, VantorAdsShowCompletionState.Completed));
        w.Host.Step();
        Assert.Equal(1, paid);

        AdsManager.AdsEnabled = true;
        Assert.Equal(1, Prefs.GetInt(AdsManager.AdsEnabledKey));
    }

    [Fact]
    public void A_completed_interstitial_restarts_the_interval()
    {
        using var w = new AdsWorld();
        var (m, sdk) = Initialised(w, delayBetweenAds: 4f);
        w.Host.Run(4.1f);
        Loaded(m, Int);
        m.ShowAds();
        Assert.Single(sdk.Shows);
        AdsWorld.FromWorker(() => m.OnVantorAdsShowComplete(Int, VantorAdsShowCompletionState.Completed));
        // Read with no frame in between, so the callback itself sets the timer back to the full 4
        // s.
        Assert.Equal(4f, m.timeToShowAdsDelay);
        // Long enough for the next load to start, while nearly 3 s of the interval remain; the
        // refusal below is due to the interval and not to a missing advert.
        w.Host.Run(1.1f);
        Loaded(m, Int);
        m.ShowAds();
        Assert.Single(sdk.Shows);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_survives_scene_loads()
    {
        using var w = new AdsWorld();
        var sdk = new ScriptedSdk();
        var first = w.Manager(sdk);
        Assert.Same(first, AdsManager.Instance);
        // The second manager gets the same SDK, so if it initialised before removing itself the
        // count at the end would be 2.
        w.Host.Runtime.Scenes.Register("next", _ => new SceneObject("AdsManager").AddComponent<AdsManager>().sdk = sdk);
        w.Host.Runtime.Scenes.Load("next");
        w.Host.Step(2);
        Assert.Same(first, AdsManager.Instance);
        Assert.True(first.Exists);
        var all = new List<AdsManager>();
        w.Host.Runtime.Scenes.FindAll(all);
        Assert.Single(all);
        Assert.Equal(1, sdk.Initializations);
    }

    /// <summary>
    /// Each store has its own letters, so a mixed-up address shows at once. The value 7 matches
    /// none of the three stores and must give empty strings, not an exception.
    /// </summary>
    [Theory]
    [InlineData(Market.GooglePlay, "g", "pg")]
    [InlineData(Market.Amazon, "a", "pa")]
    [InlineData(Market.AppStore, "s", "ps")]
    [InlineData((Market)7, "", "")]
    public void Market_pages_follow_the_store(Market market, string page, string profile)
    {
        using var w = new AdsWorld();
        var m = w.Manager(new ScriptedSdk());
        m.market = market;
        m.googlePlayUrl = "g"; m.amazonUrl = "a"; m.appstoreUrl = "s";
        m.profileGooglePlayUrl = "pg"; m.profileAmazonUrl = "pa"; m.profileAppStoreUrl = "ps";
        Assert.Equal(page, m.MarketUrl);
        Assert.Equal(profile, m.DeveloperProfileUrl);
        Assert.Equal(market, m.Market);
    }

    [Fact]
    public void Every_job_result_asks_the_manager_for_an_interstitial()
    {
        using var w = new AdsWorld(p => p.SetString(Kerbside.Game.Kits.Selector.SelectorSaveStore.DefaultKey, new Kerbside.Game.Kits.Selector.SelectorSaveData().ToXml()));
        var (m, sdk) = Initialised(w);
        var missions = new SceneObject("Missions").AddComponent<Kerbside.Game.Core.MissionManager>();
        w.Host.Step();
        Loaded(m, Int);
        missions.MissionCompleted(100);
        Assert.Equal([Int], sdk.Shows);
        // A show uses up the loaded advert, so another load is reported before the failed job.
        // With the interval at 0, no time has to pass between the two.
        Loaded(m, Int);
        missions.MissionFailed();
        Assert.Equal([Int, Int], sdk.Shows);
    }
}
