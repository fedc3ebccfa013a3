using System.Diagnostics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Services;
using Kerbside.Game.Ads;
using Kerbside.Game.Kits.Ads;
using Kerbside.Game.Kits.OnScreenInput;

namespace Kerbside.Game.Tests.Ads;

/// <summary>An engine that has run its start-up (so the dispatcher exists) with an empty scene.</summary>
sealed class AdsWorld : IDisposable
{
    public readonly EngineHost Host;
    public readonly MemoryLogSink LogLines = new();
    public readonly int MainThread = Environment.CurrentManagedThreadId;

    public AdsWorld(Action<IPreferences>? prefs = null)
    {
        Log.AddSink(LogLines);
        Log.ConsoleEnabled = false;
        AudioListener.pause = false;
        Host = new EngineHost(seed: 3);
        prefs?.Invoke(Host.Runtime.Prefs);
        Host.Runtime.AddStartupHooks(typeof(AdsDelayHost).Assembly);
        Host.NewScene("Ads");
        Host.Step();
    }

    public AdsDelayHost Dispatcher => AdsDelayHost.I!;

    /// <summary>Steps frames until <paramref name="done"/> holds, giving worker threads time; fails after a few seconds of wall time.</summary>
    public void StepUntil(Func<bool> done, string what, double timeoutSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) Assert.Fail("timed out waiting for " + what);
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>A manager on its own object, driving <paramref name="sdk"/>; started, its initialisation posted and run.</summary>
    public AdsManager Manager(IVantorAds sdk, float delayBetweenAds = 0f)
    {
        var m = new SceneObject("AdsManager").AddComponent<AdsManager>();
        m.sdk = sdk;
        m.vantoradsGameId = "test-game";
        m.delayBetweenAds = delayBetweenAds;
        Host.Step(2);
        return m;
    }

    public void Dispose()
    {
        Log.RemoveSink(LogLines);
        Log.ConsoleEnabled = true;
        AudioListener.pause = false;
        if (Runtime.Current?.Scenes.Persistent.FindSystem<InputMap>() is { } map) map.Suspended = false;
        Host.Dispose();
    }

    /// <summary>Runs <paramref name="callback"/> on a fresh worker thread and waits for it, as an SDK would call back.</summary>
    public static void FromWorker(Action callback)
    {
        var t = new Thread(() => callback()) { IsBackground = true };
        t.Start();
        t.Join();
    }
}

/// <summary>An SDK that records what it is asked and calls back only when the test says so.</summary>
sealed class ScriptedSdk : IVantorAds
{
    public bool IsInitialized { get; set; }
    public int Initializations;
    public readonly List<string> Loads = [];
    public readonly List<string> Shows = [];
    public readonly List<int> CallThreads = [];

    public void Initialize(string gameId, bool testMode, IVantorAdsInitializationListener listener)
    {
        Initializations++;
        CallThreads.Add(Environment.CurrentManagedThreadId);
    }

    public void Load(string placementId, IVantorAdsLoadListener listener)
    {
        Loads.Add(placementId);
        CallThreads.Add(Environment.CurrentManagedThreadId);
    }

    public void Show(string placementId, IVantorAdsShowListener listener)
    {
        Shows.Add(placementId);
        CallThreads.Add(Environment.CurrentManagedThreadId);
    }

    public int LoadsOf(string placement) => Loads.Count(p => p == placement);
}
