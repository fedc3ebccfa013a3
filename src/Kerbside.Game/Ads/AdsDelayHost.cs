using System.Collections;
using System.Collections.Concurrent;
using Kerbside.Engine;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Ads;

/// <summary>
/// Runs work handed over from any thread on the main thread, in its frame step; the ad SDK's
/// callbacks come through here. Made once at start-up on an object that survives every scene load.
/// </summary>
public sealed class AdsDelayHost : Component
{
    public const string ObjectName = "AdsDelayHost";

    static AdsDelayHost? _i;

    readonly ConcurrentQueue<Action?> _queue = new();

    /// <summary>The host, or null before start-up.</summary>
    public static AdsDelayHost? I => _i;

    [StartupHook]
    static void Boot()
    {
        if (IsLive(_i)) return;
        var o = SceneObject.CreateSurvivor(ObjectName);
        o.SurviveSceneLoads();
        _i = o.AddComponent<AdsDelayHost>();
    }

    // A host left by an earlier engine in the same process (tests make many) is not this one's.
    static bool IsLive(AdsDelayHost? h) => h != null && h.Exists && h.SceneObject.Scene?.Runtime == Runtime.Current;

    /// <summary>Queues <paramref name="a"/> for the main thread's next step. Any thread; null is ignored.</summary>
    public void Post(Action? a)
    {
        if (a != null) _queue.Enqueue(a);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread after that much real time, counted from the next step.</summary>
    public void InvokeLater(float seconds, Action? action) => Post(() => StartRoutine(CoDelay(seconds, action)));

    IEnumerator CoDelay(float s, Action? a)
    {
        // Real time: a paused game still counts down.
        if (s <= 0f) yield return null;
        else yield return Wait.RealSeconds(s);
        a?.Invoke();
    }

    protected override void OnStep()
    {
        // Work queued by the actions themselves runs in this same step.
        while (_queue.TryDequeue(out var a))
        {
            if (a == null) continue;
            try { a(); }
            catch (Exception e) { Log.Warning($"AdsDelayHost: a queued action failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
