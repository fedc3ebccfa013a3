using System.Diagnostics;
using Kerbside.Engine.Input;
using Kerbside.Engine.Services;

namespace Kerbside.Engine;

/// <summary>
/// The engine: scenes, time, input, the hook lists and the frame loop. One is current at a time;
/// the static facades (Time, Input, GameRandom, Prefs, SceneObject.Find...) read it.
///
/// Frame order (fixed):
///   1. apply a scene load requested during the last frame (start-up hooks run once before the first);
///   2. latch input; "started" for components that have not started;
///   3. physics: per fixed step, physics-step hooks then the scene's fixed-step systems (the physics world);
///   4. frame step; routines resumed; delayed destruction timers; late step;
///   5. (the back-end draws; the immediate GUI pass runs inside it, see <see cref="GuiPass"/>);
///   6. end-of-frame routines; deferred destruction.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] static Runtime? _threadCurrent;
    static Runtime? _current;

    /// <summary>The running engine, or null before one is made.</summary>
    public static Runtime? Current => _threadCurrent ?? _current;

    public static Runtime Require() => Current ?? throw new InvalidOperationException("No engine is running.");

    public Clock Clock { get; } = new();
    public RandomSource Random { get; }
    public InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public IPreferences Prefs { get; set; }
    internal HookLists Hooks { get; } = new();
    internal RoutineScheduler RtRoutines { get; }

    readonly List<Component> _pendingStart = [];
    readonly List<object> _pendingDestroy = [];
    readonly List<(double At, object Target)> _timedDestroy = [];
    readonly List<Action> _startupHooks = [];
    bool _startupDone;

    /// <summary>Per-phase milliseconds of the last frame: start, physics, step, late, end.</summary>
    public readonly double[] PhaseMs = new double[5];
    public int PhysicsStepsLastFrame { get; private set; }

    public Runtime(int seed = 0, IPreferences? prefs = null)
    {
        Random = new RandomSource(seed);
        Physics.PhysicsWorld.StartIdsAfresh();
        Scenes = new SceneManager(this);
        RtRoutines = new RoutineScheduler(this);
        Prefs = prefs ?? new InMemoryPreferences();
        MakeCurrent();
    }

    /// <summary>Makes this the engine that the static facades read, process-wide.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Makes this the engine for the calling thread only (parallel tests).</summary>
    public void MakeCurrentForThread() => _threadCurrent = this;

    public static void ClearCurrentForThread() => _threadCurrent = null;

    /// <summary>Set by <see cref="Quit"/>: the host closes the window after this frame and exits with code 0.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Ends the game: the preferences reach the disk now, and the host stops after the current frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("Quit requested");
        Prefs.Save();
    }

    /// <summary>Runs once, at the start of the first frame, before the first scene loads.</summary>
    public void AddStartupHook(Action hook)
    {
        if (_startupDone)
        {
            // Too late to come before the first scene; running it now is the closest.
            Log.Warning($"Start-up hook {hook.Method.Name} added after the first frame; run at once");
            try { hook(); }
            catch (Exception e) { Log.Exception(e, "start-up hook"); }
            return;
        }
        _startupHooks.Add(hook);
    }

    readonly HashSet<System.Reflection.Assembly> _startupAssemblies = [];

    /// <summary>
    /// Adds every static parameterless method of the assembly marked <see cref="StartupHookAttribute"/>
    /// as a start-up hook (once per assembly), in order of type and method name so runs repeat.
    /// </summary>
    public void AddStartupHooks(System.Reflection.Assembly assembly)
    {
        if (!_startupAssemblies.Add(assembly)) return;
        foreach (var m in StartupHookAttribute.Find(assembly))
            AddStartupHook(m.CreateDelegate<Action>());
    }

    internal void QueueStart(Component c) => _pendingStart.Add(c);
    internal void QueueDestroy(object target) => _pendingDestroy.Add(target);

    internal void DestroyLater(object target, float delay) => _timedDestroy.Add((Clock.GameTime + delay, target));

    /// <summary>Steps 1 to 4 of the frame.</summary>
    public void BeginFrame(float unscaledDelta)
    {
        long t0 = Stopwatch.GetTimestamp();
        var clock = Clock;
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        float dt = MathF.Min(unscaledDelta, clock.MaxFrameDelta);
        // The frame after a load would otherwise catch up the whole load in physics steps, the
        // first and dearest ones of the new scene, all in one frame.
        if (_loadedLastFrame) dt = MathF.Min(dt, clock.FixedStep);
        clock.FrameCount++;
        clock.UnscaledFrameDelta = unscaledDelta;
        clock.RealTime += unscaledDelta;
        clock.FrameDelta = dt * clock.Scale;
        clock.GameTime += clock.FrameDelta;

        if (!_startupDone)
        {
            _startupDone = true;
            foreach (var h in _startupHooks)
            {
                try { h(); }
                catch (Exception e) { Log.Exception(e, "start-up hook"); }
            }
        }
        _loadedLastFrame = Scenes.ApplyPendingLoad();
        Input.Latch();
        RunStarts();
        long t1 = Stopwatch.GetTimestamp();

        // Physics runs on game time in fixed steps; a tiny scale therefore stops it.
        _physicsAccumulator += clock.FrameDelta;
        int steps = 0;
        var scene = Scenes.Active;
        while (_physicsAccumulator >= clock.FixedStep && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= clock.FixedStep;
            steps++;
            clock.InPhysicsStep = true;
            try
            {
                Hooks.PhysicsStep.Run();
                if (scene != null)
                {
                    var systems = scene.FixedSystems;
                    for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(clock.FixedStep);
                }
            }
            finally { clock.InPhysicsStep = false; }
        }
        if (steps == MaxPhysicsStepsPerFrame) _physicsAccumulator = 0f;
        PhysicsStepsLastFrame = steps;
        long t2 = Stopwatch.GetTimestamp();

        Hooks.Step.Run();
        RtRoutines.ResumeAfterStep();
        RunTimedDestroys();
        long t3 = Stopwatch.GetTimestamp();
        Hooks.LateStep.Run();
        long t4 = Stopwatch.GetTimestamp();

        PhaseMs[0] = Ms(t0, t1); PhaseMs[1] = Ms(t1, t2); PhaseMs[2] = Ms(t2, t3); PhaseMs[3] = Ms(t3, t4);
    }

    float _physicsAccumulator;
    bool _loadedLastFrame;
    const int MaxPhysicsStepsPerFrame = 5;

    /// <summary>The immediate GUI pass: the back-end calls it while drawing (headless: after the late step).</summary>
    public void GuiPass() => Hooks.Gui.Run();

    /// <summary>Step 6: end-of-frame routines, then deferred destruction.</summary>
    public void EndFrame()
    {
        long t0 = Stopwatch.GetTimestamp();
        RtRoutines.ResumeEndOfFrame();
        // Destroy hooks may destroy more; those go in the same pass.
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            switch (_pendingDestroy[i])
            {
                case SceneObject o: o.DestroyNow(); break;
                case Component c: c.OwnerOrNull?.DestroyComponentNow(c); break;
            }
        }
        _pendingDestroy.Clear();
        Prefs.Tick(Clock.UnscaledFrameDelta);
        PhaseMs[4] = Ms(t0, Stopwatch.GetTimestamp());
    }

    /// <summary>A whole frame without drawing: what the headless host runs.</summary>
    public void Frame(float unscaledDelta)
    {
        BeginFrame(unscaledDelta);
        GuiPass();
        EndFrame();
    }

    void RunStarts()
    {
        // Starts may create objects whose components start in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.RtStartQueued = false;
            if (!c.RtLive || c.RtStarted || c.RtDestroyed) continue;
            c.RtStarted = true;
            c.SafeCall(static x => x.OnStarted());
            if (c.RtLive) Hooks.Register(c);
        }
        _pendingStart.Clear();
    }

    void RunTimedDestroys()
    {
        if (_timedDestroy.Count == 0) return;
        double now = Clock.GameTime;
        for (int i = _timedDestroy.Count - 1; i >= 0; i--)
        {
            var (at, target) = _timedDestroy[i];
            if (at > now) continue;
            _timedDestroy.RemoveAt(i);
            switch (target)
            {
                case SceneObject o: SceneObject.Destroy(o); break;
                case Component c: SceneObject.Destroy(c); break;
            }
        }
    }

    /// <summary>How many components get each per-frame hook (debug overlay).</summary>
    public (int Step, int Late, int Physics, int Gui, int RtRoutines) HookCounts =>
        (Hooks.Step.Count, Hooks.LateStep.Count, Hooks.PhysicsStep.Count, Hooks.Gui.Count, RtRoutines.Count);

    static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;
}
