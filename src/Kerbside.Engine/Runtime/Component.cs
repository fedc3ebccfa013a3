using System.Collections;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;

namespace Kerbside.Engine;

/// <summary>
/// A piece of behaviour or data on a scene object. Lifecycle, in order:
/// created (once, when its object is first active in a scene) → activated (each time it becomes
/// active and enabled) → started (once, before its first frame step) → frame/late/physics steps →
/// deactivated (each time it stops being active and enabled) → destroyed (once, at end of frame).
/// Per-frame hooks are dispatched only to types that override them.
/// </summary>
public abstract class Component
{
    internal readonly ComponentTypeInfo Info;
    SceneObject? _sceneObject;
    bool _enabled = true;

    internal bool RtCreated;
    internal bool RtLive;
    internal bool RtStarted;
    internal bool RtStartQueued;
    internal bool RtDestroyPending;
    internal bool RtDestroyed;
    internal bool RtDestroyedHookDone;
    internal int SlotStep = -1, SlotLateStep = -1, SlotPhysicsStep = -1, SlotGui = -1;
    internal List<Routine>? RtRoutines;
    internal List<Routine>? RtFinishedRoutines;

    protected Component() => Info = ComponentTypeInfo.Get(GetType());

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;

    internal void Attach(SceneObject owner) => _sceneObject = owner;
    internal SceneObject? OwnerOrNull => _sceneObject;

    /// <summary>A disabled component gets no steps and no trigger calls; its routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshLive();
        }
    }

    public bool IsActiveAndEnabled => RtLive;

    internal bool EnabledRaw { set => _enabled = value; }

    /// <summary>False once destroyed at the end of a frame (or never attached).</summary>
    public bool Exists => !RtDestroyed && _sceneObject != null;

    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public void SendMessage(string name) => SceneObject.SendMessage(name);
    public void SendMessage(string name, object? arg) => SceneObject.SendMessage(name, arg);

    // ---- hooks -------------------------------------------------------------------------------

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnActivated() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnStep() { }
    protected internal virtual void OnLateStep() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDeactivated() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnGui() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnContactBegin(Contact contact) { }

    // ---- timed routines ----------------------------------------------------------------------

    /// <summary>Starts an iterator as a timed routine; it runs at once up to its first wait.</summary>
    public Routine? StartRoutine(IEnumerator routine) => Runtime.Require().RtRoutines.Start(this, routine, null);

    /// <summary>
    /// Starts the parameterless iterator method of that name. The record of a finished run of the
    /// same name is reused, so keep the returned handle only while the routine runs.
    /// </summary>
    public Routine? StartRoutine(string methodName)
    {
        var it = Info.CreateRoutine(this, methodName);
        if (it == null)
        {
            Log.Warning($"{GetType().Name} has no routine named '{methodName}'");
            return null;
        }
        return Runtime.Require().RtRoutines.Start(this, it, methodName);
    }

    /// <summary>
    /// Makes the record a routine started by that name will use, so even its first start allocates
    /// nothing (for pooled objects, built while the scene loads).
    /// </summary>
    public void PrepareRoutine(string methodName)
    {
        RtRoutines ??= new List<Routine>(RoutineScheduler.FinishedKept);
        var kept = RtFinishedRoutines ??= new List<Routine>(RoutineScheduler.FinishedKept);
        if (kept.Count < RoutineScheduler.FinishedKept) kept.Add(Routine.Prepared(this, methodName));
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this component that was started by that name.</summary>
    public void StopRoutine(string methodName)
    {
        if (RtRoutines == null) return;
        for (int i = RtRoutines.Count - 1; i >= 0; i--)
            if (i < RtRoutines.Count && RtRoutines[i].Name == methodName) RtRoutines[i].Stop();
    }

    public void StopAllRoutines()
    {
        if (RtRoutines == null) return;
        for (int i = RtRoutines.Count - 1; i >= 0; i--)
            if (i < RtRoutines.Count) RtRoutines[i].Stop();
    }

    /// <summary>Calls the parameterless method of that name after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds)
    {
        var call = Info.GetCall(methodName);
        if (call == null)
        {
            Log.Warning($"{GetType().Name} has no method named '{methodName}' to invoke");
            return;
        }
        Runtime.Require().RtRoutines.Start(this, DelayedCall(call, seconds), Routine.InvokePrefix + methodName);
    }

    public void CancelInvoke(string methodName) => StopRoutine(Routine.InvokePrefix + methodName);

    public bool IsInvoking(string methodName)
    {
        if (RtRoutines == null) return false;
        foreach (var r in RtRoutines) if (!r.IsDone && r.Name == Routine.InvokePrefix + methodName) return true;
        return false;
    }

    IEnumerator DelayedCall(Action<Component> call, float seconds)
    {
        if (seconds > 0f) yield return Wait.Seconds(seconds);
        call(this);
    }

    // ---- lifecycle plumbing ------------------------------------------------------------------

    /// <summary>Brings the live state in line with the object's activity and the enabled flag. Re-entrant.</summary>
    internal void RefreshLive()
    {
        var owner = _sceneObject;
        if (owner == null) return;
        var rt = owner.Scene?.Runtime;
        while (true)
        {
            bool objectActive = owner.ActiveInHierarchy && !RtDestroyed;
            // Deactivating the object ends its routines; disabling the component alone does not.
            if (!objectActive && RtRoutines is { Count: > 0 }) StopAllRoutines();
            if (objectActive && !RtCreated)
            {
                RtCreated = true;
                SafeCall(static c => c.OnCreated());
                continue;
            }
            bool want = objectActive && _enabled;
            if (want == RtLive || rt == null) return;
            RtLive = want;
            if (want)
            {
                if (RtStarted) rt.Hooks.Register(this);
                else if (!RtStartQueued) { RtStartQueued = true; rt.QueueStart(this); }
                SafeCall(static c => c.OnActivated());
            }
            else
            {
                rt.Hooks.Unregister(this);
                SafeCall(static c => c.OnDeactivated());
            }
        }
    }

    internal void SafeCall(Action<Component> hook)
    {
        try { hook(this); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name} on '{_sceneObject?.Name}'"); }
    }

    public override string ToString() => $"{GetType().Name} ({_sceneObject?.Name ?? "detached"})";
}
