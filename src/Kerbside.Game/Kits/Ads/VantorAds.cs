namespace Kerbside.Game.Kits.Ads;

/// <summary>Why initialisation failed.</summary>
public enum VantorAdsInitializationError { Unknown, InternalError, InvalidArgument, NetworkUnavailable }

/// <summary>Why a placement did not load.</summary>
public enum VantorAdsLoadError { Unknown, NotInitialized, InternalError, InvalidArgument, NoFill, Timeout }

/// <summary>Why an advert could not be shown.</summary>
public enum VantorAdsShowError { Unknown, NotInitialized, NotReady, VideoPlayerError, InvalidArgument, InternalError }

/// <summary>How a shown advert ended. Only <see cref="Completed"/> earns a reward.</summary>
public enum VantorAdsShowCompletionState { Skipped = 0, Completed = 1, Unknown = 2 }

/// <summary>Told how initialisation went; called on a worker thread.</summary>
public interface IVantorAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(VantorAdsInitializationError error, string message);
}

/// <summary>Told how a load went; called on a worker thread.</summary>
public interface IVantorAdsLoadListener
{
    void OnVantorAdsAdLoaded(string placementId);
    void OnVantorAdsFailedToLoad(string placementId, VantorAdsLoadError error, string message);
}

/// <summary>Told how a show went; called on a worker thread.</summary>
public interface IVantorAdsShowListener
{
    void OnVantorAdsShowFailure(string placementId, VantorAdsShowError error, string message);
    void OnVantorAdsShowStart(string placementId);
    void OnVantorAdsShowClick(string placementId);
    void OnVantorAdsShowComplete(string placementId, VantorAdsShowCompletionState state);
}

/// <summary>
/// The ad SDK the ads manager drives. Calls are made on the main thread; every listener callback
/// arrives later on a worker thread, never the main thread and never inside the call.
/// </summary>
public interface IVantorAds
{
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode, IVantorAdsInitializationListener listener);
    void Load(string placementId, IVantorAdsLoadListener listener);
    void Show(string placementId, IVantorAdsShowListener listener);
}

/// <summary>What a placement shows.</summary>
public enum AdKind { Interstitial, Rewarded }
