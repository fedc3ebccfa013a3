using System.Collections;
using Kerbside.Engine.Services;

namespace Kerbside.Engine;

/// <summary>What a timed routine may yield. A null yield waits for the next frame.</summary>
public abstract class Wait
{
    internal Wait() { }

    /// <summary>Waits for the next frame (the same as yielding null).</summary>
    public static readonly Wait NextFrame = new WaitNextFrame();
    /// <summary>Waits until the end of this frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();

    /// <summary>Game seconds: slowed and stopped by the time scale.</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    /// <summary>Real seconds: unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new WaitRealSeconds(seconds);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());
}

public sealed class WaitNextFrame : Wait { }
public sealed class WaitEndOfFrame : Wait { }
public sealed class WaitSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
public sealed class WaitRealSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
public sealed class WaitUntil(Func<bool> condition) : Wait { public Func<bool> Condition { get; } = condition; }

/// <summary>A running timed routine. Yield one from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal const string InvokePrefix = "\u0001invoke:";

    internal enum WaitKind { NextFrame, EndOfFrame, GameTime, RealTime, Condition, Child }

    internal readonly Component Owner;
    internal IEnumerator Body;
    internal WaitKind Kind;
    internal double Until;
    internal long ResumeFrame;
    internal Func<bool>? Condition;
    internal Routine? Child;
    /// <summary>Another routine waits on it: its record must not be reused.</summary>
    internal bool Watched;
    /// <summary>In the scheduler's end-of-frame list.</summary>
    internal bool InEndQueue;

    /// <summary>Started by name and no longer referenced by the scheduler or another routine.</summary>
    internal bool Reusable => IsDone && !Watched && !InEndQueue && Name != null && !Name.StartsWith(InvokePrefix, StringComparison.Ordinal);

    /// <summary>A record that has run already: kept for the first start of that name.</summary>
    internal static Routine Prepared(Component owner, string name) => new(owner, Empty.Instance, name) { IsDone = true };

    sealed class Empty : IEnumerator
    {
        public static readonly Empty Instance = new();
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
    }

    internal void Reuse(IEnumerator body)
    {
        Body = body;
        Kind = WaitKind.NextFrame;
        Until = 0;
        ResumeFrame = 0;
        Condition = null;
        Child = null;
        IsDone = false;
    }

    public string? Name { get; }
    public bool IsDone { get; private set; }

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner.RtRoutines?.Remove(this);
    }

    internal void Finish() => Stop();
}

/// <summary>Runs timed routines: resumed after the frame steps, and at the end of the frame.</summary>
internal sealed class RoutineScheduler(Runtime runtime)
{
    readonly List<Routine> _running = [];
    List<Routine> _endOfFrame = [];
    List<Routine> _endBatch = [];

    public int Count => _running.Count;

    public Routine? Start(Component owner, IEnumerator body, string? name)
    {
        var o = owner.OwnerOrNull;
        if (o == null || !o.ActiveInHierarchy || owner.RtDestroyed)
        {
            Log.Warning($"Routine '{name ?? body.GetType().Name}' not started: '{o?.Name}' is inactive");
            return null;
        }
        var r = name != null ? TakeFinished(owner, name) : null;
        if (r != null) r.Reuse(body);
        else r = new Routine(owner, body, name);
        (owner.RtRoutines ??= []).Add(r);
        _running.Add(r);
        Advance(r);
        return r;
    }

    // Routines a component starts by name again and again (a traffic car's waits) reuse the record
    // of a finished run of that name: a few are kept per component.
    internal const int FinishedKept = 4;

    static Routine? TakeFinished(Component owner, string name)
    {
        var kept = owner.RtFinishedRoutines;
        if (kept == null) return null;
        for (int i = 0; i < kept.Count; i++)
        {
            if (kept[i].Name != name) continue;
            var r = kept[i];
            kept[i] = kept[^1];
            kept.RemoveAt(kept.Count - 1);
            return r;
        }
        return null;
    }

    static void Keep(Routine r)
    {
        var owner = r.Owner;
        if (owner.RtDestroyed || !r.Reusable) return;
        var kept = owner.RtFinishedRoutines ??= new List<Routine>(FinishedKept);
        if (kept.Count < FinishedKept) kept.Add(r);
    }

    /// <summary>Runs the routine to its next wait and records what it waits for.</summary>
    void Advance(Routine r)
    {
        if (r.IsDone) return;
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            Log.Exception(e, $"routine '{r.Name}' of {r.Owner}");
            more = false;
        }
        if (!more || r.IsDone) { r.Finish(); return; }

        var clock = runtime.Clock;
        switch (r.Body.Current)
        {
            case null:
            case WaitNextFrame:
                r.Kind = Routine.WaitKind.NextFrame;
                r.ResumeFrame = clock.FrameCount + 1;
                break;
            case WaitEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                r.InEndQueue = true;
                _endOfFrame.Add(r);
                break;
            case WaitSeconds s:
                r.Kind = Routine.WaitKind.GameTime;
                r.Until = clock.GameTime + s.Duration;
                break;
            case WaitRealSeconds s:
                r.Kind = Routine.WaitKind.RealTime;
                r.Until = clock.RealTime + s.Duration;
                break;
            case WaitUntil u:
                r.Kind = Routine.WaitKind.Condition;
                r.Condition = u.Condition;
                break;
            case Routine child:
                r.Kind = Routine.WaitKind.Child;
                r.Child = child;
                child.Watched = true;
                break;
            case IEnumerator nested:
                r.Kind = Routine.WaitKind.Child;
                r.Child = Start(r.Owner, nested, null);
                break;
            default:
                r.Kind = Routine.WaitKind.NextFrame;
                r.ResumeFrame = clock.FrameCount + 1;
                break;
        }
    }

    /// <summary>Resumes every routine whose wait is over (those started during this pass wait for the next).</summary>
    public void ResumeAfterStep()
    {
        var clock = runtime.Clock;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            bool ready = r.Kind switch
            {
                Routine.WaitKind.NextFrame => clock.FrameCount >= r.ResumeFrame,
                Routine.WaitKind.GameTime => clock.GameTime >= r.Until,
                Routine.WaitKind.RealTime => clock.RealTime >= r.Until,
                Routine.WaitKind.Condition => SafeCondition(r),
                Routine.WaitKind.Child => r.Child == null || r.Child.IsDone,
                _ => false,
            };
            if (ready) Advance(r);
        }
        Sweep();
    }

    public void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        // Routines that wait for the end of the frame again inside this pass wait for the next one.
        (_endOfFrame, _endBatch) = (_endBatch, _endOfFrame);
        foreach (var r in _endBatch)
        {
            r.InEndQueue = false;
            if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame) Advance(r);
        }
        _endBatch.Clear();
        Sweep();
    }

    static bool SafeCondition(Routine r)
    {
        try { return r.Condition!(); }
        catch (Exception e)
        {
            Log.Exception(e, $"wait condition of routine '{r.Name}' of {r.Owner}");
            r.Stop();
            return false;
        }
    }

    void Sweep()
    {
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsDone) _running[w++] = r;
            else Keep(r);
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }
}
