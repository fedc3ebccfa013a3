using System.Collections.Concurrent;
using Kerbside.Engine;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Kits.Ads;

/// <summary>
/// The ad SDK without a network: adverts are cards drawn by the game. Answers arrive after the
/// configured latency on worker threads; loads find an advert at the fill rate, and every request
/// fails at the failure rate. Showing opens an <see cref="AdOverlay"/>, which pauses the game.
/// Its calls belong on the thread that made it (the main thread), as the SDK's contract says.
/// </summary>
/// <remarks>
/// The latency is counted on the engine's real time (unscaled frame times summed), and answers that
/// are due go out from a frame step, on a worker thread that the frame waits for. So in the window it
/// feels like a network, and a headless run at any speed sees each answer at the same frame.
/// </remarks>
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

    // Answers waiting for their time, in the order asked; taken on the main thread.
    readonly List<(double Due, Action Answer)> _pending = [];
    readonly List<Action> _due = [];
    AdNetworkTicker? _ticker;

    /// <summary>How long a frame waits for the listeners of the answers due in it.</summary>
    static readonly TimeSpan ListenerWait = TimeSpan.FromSeconds(2);

    /// <param name="seed">Of the network's own random source; by default the settings' seed, else a new one each run, so the adverts vary.</param>
    public LocalAdNetwork(AdNetworkSettings settings, IReadOnlyDictionary<string, AdKind> placements, int? seed = null)
    {
        _settings = settings;
        _placements = new Dictionary<string, AdKind>(placements, StringComparer.Ordinal);
        // Its own random source: adverts must not move the game's seeded one, or replays would differ.
        _random = new Random(seed ?? settings.Seed ?? Environment.TickCount);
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
    void Later(Action answer) => Queue(_settings.LatencyMs / 1000.0, answer);

    /// <summary>At once, but on a worker thread and after the call has returned.</summary>
    void Soon(Action answer) => Queue(0, answer);

    void Queue(double seconds, Action answer)
    {
        if (Environment.CurrentManagedThreadId == _mainThread && Ticker() is { } ticker)
        {
            lock (_pending) _pending.Add((ticker.Now + seconds, answer));
            return;
        }
        // Off the main thread, or no engine to count on (it is shutting down): answer by the wall clock.
        int ms = (int)(seconds * 1000);
        _ = Task.Run(async () =>
        {
            if (ms > 0) await Task.Delay(ms).ConfigureAwait(false);
            Answer(answer);
        });
    }

    AdNetworkTicker? Ticker()
    {
        var runtime = Runtime.Current;
        if (runtime == null) return null;
        if (_ticker is { Exists: true } t && t.SceneObject.Scene?.Runtime == runtime) return t;
        var o = SceneObject.CreateSurvivor("Local ad network");
        o.SurviveSceneLoads();
        _ticker = o.AddComponent<AdNetworkTicker>();
        _ticker.network = this;
        return _ticker;
    }

    /// <summary>Sends the answers due by <paramref name="now"/> (main thread, once a frame).</summary>
    internal void Tick(double now)
    {
        lock (_pending)
        {
            if (_pending.Count == 0) return;
            for (int i = 0; i < _pending.Count; i++)
                if (_pending[i].Due <= now) _due.Add(_pending[i].Answer);
            if (_due.Count == 0) return;
            // A loop, not RemoveAll with a lambda: capturing the time would allocate on every frame's call.
            for (int i = _pending.Count - 1; i >= 0; i--)
                if (_pending[i].Due <= now) _pending.RemoveAt(i);
        }
        var batch = _due.ToArray();
        _due.Clear();
        Send(batch);
    }

    // Apart from Tick: the closure over the batch would otherwise be made on every frame's call.
    static void Send(Action[] batch)
    {
        // A thread of its own: the pool may be busy, and a waiting frame must not run the answers inline.
        var worker = new Thread(() => { foreach (var a in batch) Answer(a); }) { IsBackground = true, Name = "Local ad network" };
        worker.Start();
        if (!worker.Join(ListenerWait))
            Log.Warning(LogPrefix + "a listener is still busy after " + ListenerWait.TotalSeconds + " s; the game goes on without it");
    }

    static void Answer(Action answer)
    {
        try { answer(); }
        catch (Exception e) { Log.Warning(LogPrefix + "a listener failed: " + e); }
    }
}
