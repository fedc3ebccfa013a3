using System.Collections.Concurrent;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Kits.Ads;

/// <summary>
/// The ad SDK without a network: adverts are cards drawn by the game. Answers arrive after the
/// configured latency on worker threads; loads find an advert at the fill rate, and every request
/// fails at the failure rate. Showing opens an <see cref="AdOverlay"/>, which pauses the game.
/// Its calls belong on the thread that made it (the main thread), as the SDK's contract says.
/// </summary>
public sealed class LocalAdNetwork : IVantorAds
{
    public const string LogPrefix = "[LocalAds] ";

    readonly AdNetworkSettings _settings;
    readonly Dictionary<string, AdKind> _placements;
    readonly ConcurrentDictionary<string, AdCreative> _loaded = new(StringComparer.Ordinal);
    readonly Random _random;
    readonly int _mainThread = Environment.CurrentManagedThreadId;
    volatile bool _initialized;
    AdOverlay? _showing;

    /// <param name="seed">Of the network's own random source; by default a new one each run, so the adverts vary.</param>
    public LocalAdNetwork(AdNetworkSettings settings, IReadOnlyDictionary<string, AdKind> placements, int? seed = null)
    {
        _settings = settings;
        _placements = new Dictionary<string, AdKind>(placements, StringComparer.Ordinal);
        // Its own random source: adverts must not move the game's seeded one, or replays would differ.
        _random = new Random(seed ?? Environment.TickCount);
    }

    public AdNetworkSettings Settings => _settings;
    public bool IsInitialized => _initialized;
    /// <summary>The advert on screen now, if any (main thread).</summary>
    public AdOverlay? Showing => _showing is { Exists: true } s ? s : null;
    public bool IsLoaded(string placementId) => _loaded.ContainsKey(placementId);

    public void Initialize(string gameId, bool testMode, IVantorAdsInitializationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Later(() =>
        {
            if (_settings.Off)
                listener.OnInitializationFailed(VantorAdsInitializationError.NetworkUnavailable, "the ad network is switched off");
            else if (string.IsNullOrWhiteSpace(gameId))
                listener.OnInitializationFailed(VantorAdsInitializationError.InvalidArgument, "no game identifier");
            else if (Roll(_settings.Fail))
                listener.OnInitializationFailed(VantorAdsInitializationError.InternalError, "the ad network did not answer (simulated failure)");
            else
            {
                _initialized = true;
                listener.OnInitializationComplete();
            }
        });
    }

    public void Load(string placementId, IVantorAdsLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Later(() =>
        {
            if (!_initialized) listener.OnVantorAdsFailedToLoad(placementId, VantorAdsLoadError.NotInitialized, "the ad network is not initialised");
            else if (placementId == null || !_placements.ContainsKey(placementId)) listener.OnVantorAdsFailedToLoad(placementId ?? "", VantorAdsLoadError.InvalidArgument, "no such placement");
            else if (Roll(_settings.Fail)) listener.OnVantorAdsFailedToLoad(placementId, VantorAdsLoadError.Timeout, "the request timed out (simulated failure)");
            else if (!Roll(_settings.Fill)) listener.OnVantorAdsFailedToLoad(placementId, VantorAdsLoadError.NoFill, "no advert to fill this placement");
            else
            {
                _loaded[placementId] = PickCreative();
                listener.OnVantorAdsAdLoaded(placementId);
            }
        });
    }

    public void Show(string placementId, IVantorAdsShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (Environment.CurrentManagedThreadId != _mainThread)
        {
            Soon(() => listener.OnVantorAdsShowFailure(placementId, VantorAdsShowError.InternalError, "show was called off the main thread"));
            return;
        }
        if (Showing != null)
        {
            // Another report would tell the caller its first advert failed while it is still on screen.
            Log.Warning(LogPrefix + $"show of '{placementId}' ignored: an advert is already showing");
            return;
        }
        if (!_initialized) { Soon(() => listener.OnVantorAdsShowFailure(placementId, VantorAdsShowError.NotInitialized, "the ad network is not initialised")); return; }
        if (placementId == null || !_placements.TryGetValue(placementId, out var kind)) { Soon(() => listener.OnVantorAdsShowFailure(placementId ?? "", VantorAdsShowError.InvalidArgument, "no such placement")); return; }
        if (!_loaded.TryRemove(placementId, out var creative)) { Soon(() => listener.OnVantorAdsShowFailure(placementId, VantorAdsShowError.NotReady, "no advert is loaded for this placement")); return; }
        if (Roll(_settings.Fail)) { Soon(() => listener.OnVantorAdsShowFailure(placementId, VantorAdsShowError.VideoPlayerError, "the advert did not play (simulated failure)")); return; }

        _showing = AdOverlay.Open(kind, creative,
            onClick: () => Soon(() => listener.OnVantorAdsShowClick(placementId)),
            onClosed: state =>
            {
                _showing = null;
                Soon(() => listener.OnVantorAdsShowComplete(placementId, state));
            });
        Soon(() => listener.OnVantorAdsShowStart(placementId));
    }

    AdCreative PickCreative()
    {
        lock (_random) return AdCreative.All[_random.Next(AdCreative.All.Length)];
    }

    bool Roll(double share)
    {
        if (share <= 0) return false;
        if (share >= 1) return true;
        lock (_random) return _random.NextDouble() < share;
    }

    /// <summary>After the network's latency, on a worker thread.</summary>
    void Later(Action answer)
    {
        int ms = _settings.LatencyMs;
        _ = Task.Run(async () =>
        {
            if (ms > 0) await Task.Delay(ms).ConfigureAwait(false);
            Answer(answer);
        });
    }

    /// <summary>At once, but on a worker thread and after the call has returned.</summary>
    static void Soon(Action answer) => ThreadPool.QueueUserWorkItem(static a => Answer(a), answer, preferLocal: false);

    static void Answer(Action answer)
    {
        try { answer(); }
        catch (Exception e) { Log.Warning(LogPrefix + "a listener failed: " + e); }
    }
}
