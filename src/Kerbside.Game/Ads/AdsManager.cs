using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Kits.Ads;

namespace Kerbside.Game.Ads;

/// <summary>
/// The game's one way to the ad SDK: initialises it once, keeps one interstitial and one rewarded
/// advert loaded, shows the interstitial on request when adverts are on and the interval has run
/// out, shows the rewarded advert and pays its reward only for a viewing that completed, and opens
/// the store pages of the build's market. SDK callbacks come on worker threads: they only set
/// flags, log and post work to <see cref="AdsDelayHost"/>; loads, shows and rewards run on the
/// main thread. The first manager lives across scene loads; later ones remove themselves.
/// </summary>
public sealed class AdsManager : Component, IVantorAdsInitializationListener, IVantorAdsLoadListener, IVantorAdsShowListener
{
    public const string AdsEnabledKey = "ads_enabled";

    // Retry timing for the backoff hooks below; the manager itself does not retry.
    public const float LOAD_RETRY_BASE = 8f;
    public const float LOAD_RETRY_MAX = 120f;
    public const float INIT_RETRY_BASE = 12f;
    public const float INIT_RETRY_MAX = 180f;

    static AdsManager? _instance;

    /// <summary>The live manager, or null (none made yet, or only one left by an earlier engine).</summary>
    public static AdsManager? Instance
    {
        get => IsLive(_instance) ? _instance : null;
        private set => _instance = value;
    }

    // ---- configuration (set where the scene is built) -------------------------------------------
    public Market market = Market.GooglePlay;
    public string vantoradsGameId = "";
    public string vantoradsZoneV4VC = "rewardedVideo";
    public string vantoradsDefaultZone = "video";
    /// <summary>Real seconds between interstitials, and from initialisation to the first.</summary>
    public float delayBetweenAds;
    public bool isTestMode = true;
    public string googlePlayUrl = "";
    public string amazonUrl = "";
    public string appstoreUrl = "";
    public string profileGooglePlayUrl = "";
    public string profileAmazonUrl = "";
    public string profileAppStoreUrl = "";
    /// <summary>The SDK the manager drives (the local ad network in this game).</summary>
    public IVantorAds? sdk;

    // ---- state ------------------------------------------------------------------------------------
    public volatile float timeToShowAdsDelay;
    Action? onReward;
    public volatile bool isInterstitialLoaded;
    public volatile bool isRewardedLoaded;
    volatile bool _loadingRew;
    volatile bool _loadingInt;
    volatile bool _initFailed;
    [NoCopy] Action? _initialize;

    public Market Market => market;
    public bool HasAdsReward => isRewardedLoaded;

    /// <summary>
    /// No advert can come in this run: there is no SDK, or its initialisation failed (nothing
    /// initialises it again). Buttons that offer an advert hide then instead of waiting for ever.
    /// </summary>
    public bool AdsUnavailable => sdk == null || _initFailed;

    public string MarketUrl => market switch
    {
        Market.GooglePlay => googlePlayUrl,
        Market.Amazon => amazonUrl,
        Market.AppStore => appstoreUrl,
        _ => "",
    };

    public string DeveloperProfileUrl => market switch
    {
        Market.GooglePlay => profileGooglePlayUrl,
        Market.Amazon => profileAmazonUrl,
        Market.AppStore => profileAppStoreUrl,
        _ => "",
    };

    /// <summary>Interstitials on: the stored "ads_enabled" is 1 (the default when absent).</summary>
    public static bool AdsEnabled
    {
        get => Prefs.GetInt(AdsEnabledKey, 1) == 1;
        set => Prefs.SetInt(AdsEnabledKey, value ? 1 : 0);
    }

    /// <summary>The reward waiting on the rewarded advert being shown (tests).</summary>
    internal bool HasPendingReward => Volatile.Read(ref onReward) != null;

    protected override void OnCreated()
    {
        if (Instance != null && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.SurviveSceneLoads();
    }

    // A manager left by an earlier engine in the same process (tests make many) is not live here.
    static bool IsLive(AdsManager? m) => m != null && m.Exists && m.SceneObject.Scene?.Runtime == Runtime.Current;

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    protected override void OnStarted()
    {
        if (_instance != this) return;
        _initialize ??= VantorAdsInitialization;
        Post(_initialize);
    }

    protected override void OnStep()
    {
        if (timeToShowAdsDelay > 0f && AdsEnabled)
            timeToShowAdsDelay = MathF.Max(0f, timeToShowAdsDelay - Time.UnscaledDelta);
    }

    // ---- requests ---------------------------------------------------------------------------------

    /// <summary>Asks for an interstitial; shown when adverts are on, the interval is over and one is loaded.</summary>
    public void ShowAds()
    {
        if (!AdsEnabled || timeToShowAdsDelay > 0f) return;
        if (isInterstitialLoaded)
        {
            sdk?.Show(vantoradsDefaultZone, this);
            return;
        }
        Post(() => ScheduleLoadImmediate(vantoradsDefaultZone));
    }

    /// <summary>
    /// Shows the rewarded advert; <paramref name="onReward"/> runs on the main thread after a viewing
    /// that completed. With none loaded the reward is dropped and a load is started.
    /// </summary>
    public void ShowAdsReward(Action? onReward)
    {
        if (isRewardedLoaded)
        {
            Volatile.Write(ref this.onReward, onReward);
            sdk?.Show(vantoradsZoneV4VC, this);
            return;
        }
        Post(() => ScheduleLoadImmediate(vantoradsZoneV4VC));
    }

    public void OpenMarketPage() => Links.Open(MarketUrl);

    public void ShowMoreGames() => Links.Open(DeveloperProfileUrl);

    // ---- main-thread steps ------------------------------------------------------------------------

    void VantorAdsInitialization()
    {
        if (sdk == null)
        {
            Log.Warning("[VantorAds] No ad SDK configured; adverts are off");
            return;
        }
        if (!sdk.IsInitialized) sdk.Initialize(vantoradsGameId, isTestMode, this);
        else
        {
            ScheduleLoadImmediate(vantoradsDefaultZone);
            ScheduleLoadImmediate(vantoradsZoneV4VC);
        }
    }

    void ScheduleLoadImmediate(string placementId) => AdsDelayHost.I?.InvokeLater(1f, () => LoadVantor(placementId));

    void LoadVantor(string placementId)
    {
        if (placementId == vantoradsDefaultZone)
        {
            if (isInterstitialLoaded || _loadingInt) return;
            _loadingInt = true;
        }
        else if (placementId == vantoradsZoneV4VC)
        {
            if (_loadingRew) return;
            _loadingRew = true;
        }
        sdk?.Load(placementId, this);
    }

    // Hooks for retrying with a growing delay (the constants above); the game does not retry.
    void ScheduleLoadWithBackoff(string placementId) { }

    void ResetLoadRetries() { }

    void Post(Action a)
    {
        var host = AdsDelayHost.I;
        if (host == null)
        {
            Log.Warning("[VantorAds] No AdsDelayHost to run work on the main thread; dropped");
            return;
        }
        host.Post(a);
    }

    // ---- SDK callbacks (any thread) -------------------------------------------------------------

    public void OnInitializationComplete()
    {
        Log.Info("[VantorAds] Initialization Completed");
        _initFailed = false;
        Post(() =>
        {
            ScheduleLoadImmediate(vantoradsDefaultZone);
            ScheduleLoadImmediate(vantoradsZoneV4VC);
        });
        timeToShowAdsDelay = delayBetweenAds;
    }

    public void OnInitializationFailed(VantorAdsInitializationError error, string message)
    {
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[VantorAds] Init failed: {0} {1}", error, message));
        _initFailed = true;
    }

    public void OnVantorAdsAdLoaded(string placementId)
    {
        Log.Info("[VantorAds] Load completed " + placementId);
        if (placementId == vantoradsDefaultZone)
        {
            _loadingInt = false;
            isInterstitialLoaded = true;
        }
        else if (placementId == vantoradsZoneV4VC)
        {
            isRewardedLoaded = true;
            _loadingRew = false;
        }
    }

    public void OnVantorAdsFailedToLoad(string placementId, VantorAdsLoadError error, string message)
    {
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[VantorAds] Load failed {0}: {1} {2}", placementId, error, message));
        if (placementId == vantoradsDefaultZone)
        {
            _loadingInt = false;
            isInterstitialLoaded = false;
        }
        else if (placementId == vantoradsZoneV4VC)
        {
            isRewardedLoaded = false;
            _loadingRew = false;
        }
        Post(() => ScheduleLoadWithBackoff(placementId));
    }

    public void OnVantorAdsShowStart(string placementId) { }

    public void OnVantorAdsShowClick(string placementId) { }

    public void OnVantorAdsShowFailure(string placementId, VantorAdsShowError error, string message)
    {
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[VantorAds] Show failed {0}: {1} {2}", placementId, error, message));
        if (placementId == vantoradsZoneV4VC) Volatile.Write(ref onReward, null);
        ClearLoaded(placementId);
        Post(() => ScheduleLoadWithBackoff(placementId));
    }

    public void OnVantorAdsShowComplete(string placementId, VantorAdsShowCompletionState state)
    {
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[VantorAds] Show completed {0} with state {1}", placementId, state));
        if (state == VantorAdsShowCompletionState.Completed && placementId == vantoradsZoneV4VC && Volatile.Read(ref onReward) != null)
        {
            // Taken and cleared on the main thread, so it runs at most once.
            Post(() => Interlocked.Exchange(ref onReward, null)?.Invoke());
        }
        else Volatile.Write(ref onReward, null);
        ClearLoaded(placementId);
        Post(() => ScheduleLoadImmediate(placementId));
        if (placementId == vantoradsDefaultZone) timeToShowAdsDelay = delayBetweenAds;
    }

    void ClearLoaded(string placementId)
    {
        if (placementId == vantoradsDefaultZone) isInterstitialLoaded = false;
        else if (placementId == vantoradsZoneV4VC) isRewardedLoaded = false;
    }
}
