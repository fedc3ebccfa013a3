using Kerbside.Engine;
using Kerbside.Game.Kits.Ads;

namespace Kerbside.Game.Ads;

/// <summary>
/// Puts advertising into a run of the game: the start-up hooks of the game (the main-thread
/// dispatcher among them), one local ad network, and an ads manager in every scene that loads,
/// so it lives from the first scene on whichever that is (later copies remove themselves).
/// The manager's configuration is here, as the values every scene gives it.
/// </summary>
public static class AdsSetup
{
    public const string ManagerObjectName = "AdsManager";
    public const string GameId = "kerbside-desktop";
    public const string RewardedPlacement = "rewardedVideo";
    public const string InterstitialPlacement = "video";
    /// <summary>Real seconds between interstitials (and from start-up to the first).</summary>
    public const float DelayBetweenAds = 60f;
    public const string StorePage = "https://kerbside.example/store";
    public const string PublisherPage = "https://kerbside.example/games";

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneManager, LocalAdNetwork> Installed = [];

    /// <summary>Once per engine, before its first frame (the scene catalogue calls it); again does nothing.</summary>
    public static void Install(SceneManager scenes, AdNetworkSettings? settings)
    {
        if (Installed.TryGetValue(scenes, out _)) return;
        var runtime = scenes.Runtime;
        runtime.AddStartupHooks(typeof(AdsSetup).Assembly);
        var network = new LocalAdNetwork(settings ?? AdNetworkSettings.Default, new Dictionary<string, AdKind>
        {
            [InterstitialPlacement] = AdKind.Interstitial,
            [RewardedPlacement] = AdKind.Rewarded,
        });
        Installed.Add(scenes, network);
        scenes.SceneBuilt += _ => AddManager(network);
    }

    /// <summary>An ads manager with the game's configuration at the root of the active scene.</summary>
    public static AdsManager AddManager(IVantorAds sdk)
    {
        var o = new SceneObject(ManagerObjectName);
        var m = o.AddComponent<AdsManager>();
        m.market = Market.GooglePlay;
        m.vantoradsGameId = GameId;
        m.vantoradsZoneV4VC = RewardedPlacement;
        m.vantoradsDefaultZone = InterstitialPlacement;
        m.delayBetweenAds = DelayBetweenAds;
        m.isTestMode = true;
        m.googlePlayUrl = StorePage;
        m.profileGooglePlayUrl = PublisherPage;
        m.sdk = sdk;
        return m;
    }
}
