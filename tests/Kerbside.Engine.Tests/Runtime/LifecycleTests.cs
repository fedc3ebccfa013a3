/*
 * Pins down the order and timing of component hooks, of activation through parents and of
 * destruction, frame by frame. The tests build objects in a fresh EngineHost, advance it with Step
 * or Run, and then read a journal of hook names or the counters of small helper components.
 * JournalFromBirth writes the journal and has to be attached through its own Add method, because
 * the first hooks run before AddComponent returns. Activation changes take effect at once, while
 * Destroy waits for the end of a frame, so the place of an assertion between two calls is part of
 * what it tests.
 */
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Runtime;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_lifecycle_order_across_frames()
    {
        using var host = new EngineHost();
        host.NewScene();
        var journal = new List<string>();
        var obj = new SceneObject("a");
        JournalFromBirth.Add<JournalFromBirth>(obj, "a", journal);
        Assert.Equal(["a.created", "a.activated"], journal);

        // The first frame runs start, step and late step; the second runs only step and late step,
        // because a component starts once.
        host.Step();
        host.Step();
        obj.SetActive(false);
        // The object is already off, so the last frame adds no step, only the destruction.
        // Deactivation is journalled once, by SetActive, and not again on destroy.
        SceneObject.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        host.Step();

        Assert.Equal(["a.created", "a.activated", "a.started", "a.step", "a.late", "a.step", "a.late", "a.deactivated", "a.destroyed"], journal);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Object_created_inside_a_step_is_live_at_once_and_starts_next_frame()
    {
        using var host = new EngineHost();
        host.NewScene();
        var journal = new List<string>();
        new SceneObject("holder").AddComponent<SpawnOnStep>().Journal = journal;
        // The child is born during this frame's step, yet neither its start nor its own step may
        // run in the same frame; only the next Step brings them.
        host.Step();
        Assert.Equal(["child.created", "child.activated"], journal);
        host.Step();
        Assert.Equal(["child.created", "child.activated", "child.started", "child.step", "child.late"], journal);
    }

    public class SpawnOnStep : Component
    {
        public List<string>? Journal;
        bool _done;
        protected internal override void OnStep()
        {
            // Without this guard the second frame would spawn another child and add its entries to
            // the journal the test compares exactly.
            if (_done) return;
            _done = true;
            JournalFromBirth.Add<JournalFromBirth>(new SceneObject("child"), "child", Journal!);
        }
    }

    /// <summary>Takes its journal through a static so that even OnCreated is recorded.</summary>
    public class JournalFromBirth : Component
    {
        /// <summary>
        /// The slot is per thread so that a test running in parallel on another thread cannot put
        /// its journal into this one's component. It is filled only for the duration of Add.
        /// </summary>
        [ThreadStatic] static List<string>? _next;
        [ThreadStatic] static string? _nextLabel;
        readonly string _label;
        readonly List<string>? _journal;

        /// <summary>
        /// Puts the journal and label in the static slots, from which the constructor takes them
        /// while AddComponent is running. Setting a property on the returned component would be too
        /// late, as created and activated have already run on an active object. The finally clears
        /// the slots even if AddComponent throws, so a later component cannot inherit them.
        /// </summary>
        public static T Add<T>(SceneObject o, string label, List<string> journal) where T : JournalFromBirth, new()
        {
            _next = journal; _nextLabel = label;
            try { return o.AddComponent<T>(); }
            finally { _next = null; _nextLabel = null; }
        }

        /// <summary>
        /// A component made without Add finds empty slots: its journal is null, its label is empty,
        /// and Log then does nothing.
        /// </summary>
        public JournalFromBirth() { _journal = _next; _label = _nextLabel ?? ""; }
        void Log(string s) => _journal?.Add(_label + "." + s);
        protected internal override void OnCreated() => Log("created");
        protected internal override void OnActivated() => Log("activated");
        protected internal override void OnStarted() => Log("started");
        protected internal override void OnStep() => Log("step");
        protected internal override void OnLateStep() => Log("late");
        protected internal override void OnDeactivated() => Log("deactivated");
        protected internal override void OnDestroyed() => Log("destroyed");
    }

    [Fact]
    public void Disabled_component_is_created_but_not_activated_or_started_until_enabled()
    {
        using var host = new EngineHost();
        host.NewScene();
        var journal = new List<string>();
        var o = new SceneObject("o");
        // The object has to be off before the component is added; otherwise the component would be
        // created and activated before Enabled could be set to false.
        o.SetActive(false);
        var c = JournalFromBirth.Add<JournalFromBirth>(o, "c", journal);
        c.Enabled = false;
        Assert.Empty(journal); // object inactive: nothing yet
        // Creation depends on the object alone and happens here although the component is
        // disabled. Activation and start also need Enabled.
        o.SetActive(true);
        Assert.Equal(["c.created"], journal);
        host.Step();
        Assert.Equal(["c.created"], journal);
        c.Enabled = true;
        host.Step();
        Assert.Equal(["c.created", "c.activated", "c.started", "c.step", "c.late"], journal);
    }

    [Fact]
    public void Child_is_active_only_while_every_parent_is()
    {
        using var host = new EngineHost();
        host.NewScene();
        var journal = new List<string>();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        JournalFromBirth.Add<JournalFromBirth>(leaf, "leaf", journal);

        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
        // The leaf is already inactive through root, so this must not produce a second
        // deactivation. The journal at the end holds exactly one.
        mid.SetActive(false);
        root.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy); // mid still off
        // Only now are root, mid and leaf all on, which brings the leaf's second activation. It is
        // not created again.
        mid.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        Assert.Equal(["leaf.created", "leaf.activated", "leaf.deactivated", "leaf.activated"], journal);
    }

    [Fact]
    public void Deactivating_itself_inside_its_step_stops_later_steps_and_does_not_disturb_others()
    {
        using var host = new EngineHost();
        host.NewScene();
        // This object is made before the two counters, so one that drops out during the pass must
        // not cause a neighbour to be skipped.
        var a = new SceneObject("a").AddComponent<SelfOff>();
        var b = new SceneObject("b").AddComponent<Counter>();
        var c = new SceneObject("c").AddComponent<Counter>();
        host.Step(3);
        Assert.Equal(1, a.Steps);
        Assert.Equal(3, b.Steps);
        Assert.Equal(3, c.Steps);
        // Activating it again allows one more step, in which it turns itself off once more, so the
        // total goes from 1 to 2.
        a.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal(2, a.Steps);
    }

    public class Counter : Component
    {
        public int Steps;
        protected internal override void OnStep() => Steps++;
    }

    public class SelfOff : Component
    {
        public int Steps;
        /// <summary>
        /// The count is raised before the object switches off, so the step that ends the activity
        /// is included.
        /// </summary>
        protected internal override void OnStep() { Steps++; SceneObject.SetActive(false); }
    }

    [Fact]
    public void Destroy_is_deferred_to_end_of_frame_and_then_object_is_gone()
    {
        using var host = new EngineHost();
        host.NewScene();
        var killer = new SceneObject("k").AddComponent<DestroyOther>();
        var victim = new SceneObject("v");
        var counter = victim.AddComponent<Counter>();
        killer.Target = victim;
        host.Step();
        Assert.True(victim.IsDestroyed);
        // Destroying the object takes its components with it, so a reference held to one of them
        // must report that it no longer exists.
        Assert.False(counter.Exists);
        Assert.True(killer.SawAliveAfterDestroyCall);
        Assert.Null(SceneObject.Find("v"));
    }

    public class DestroyOther : Component
    {
        public SceneObject? Target;
        public bool SawAliveAfterDestroyCall;
        protected internal override void OnStep()
        {
            // Makes the hook harmless in later frames, when the target is already gone, and before
            // a target has been set.
            if (Target == null || Target.IsDestroyed) return;
            SceneObject.Destroy(Target);
            // Read straight after the Destroy call and within the same step, to record that the
            // target still exists until the frame ends.
            SawAliveAfterDestroyCall = Target.Exists;
        }
    }

    [Fact]
    public void Timed_destroy_waits_game_seconds()
    {
        using var host = new EngineHost();
        host.NewScene();
        var o = new SceneObject("o");
        SceneObject.Destroy(o, 1f);
        // The delay is 1 second: 0.9 falls short and a further 0.2 makes 1.1. The margin of 0.1 on
        // both sides keeps frame rounding from deciding the result.
        host.Run(0.9f);
        Assert.False(o.IsDestroyed);
        host.Run(0.2f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void A_throwing_step_is_logged_and_the_others_still_run()
    {
        using var host = new EngineHost();
        host.NewScene();
        using var log = new LogCapture();
        var a = new SceneObject("a").AddComponent<Counter>();
        // The thrower is added between the two counters, so b's count shows that the pass goes on
        // after the exception, and two frames show that the next one runs too.
        new SceneObject("t").AddComponent<Thrower>();
        var b = new SceneObject("b").AddComponent<Counter>();
        host.Step(2);
        Assert.Equal(2, a.Steps);
        Assert.Equal(2, b.Steps);
        Assert.True(log.Has(Kerbside.Engine.Services.LogLevel.Error, "boom"));
    }

    public class Thrower : Component
    {
        protected internal override void OnStep() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Hooks_go_only_to_types_that_override_them()
    {
        using var host = new EngineHost();
        host.NewScene();
        new SceneObject("plain").AddComponent<Plain>();
        new SceneObject("c").AddComponent<Counter>();
        host.Step();
        var counts = host.Runtime.HookCounts;
        // Two components are present but only Counter overrides OnStep, so Plain must not be
        // counted. Neither overrides a late or physics hook, which leaves those at zero.
        Assert.Equal(1, counts.Step);
        Assert.Equal(0, counts.Late);
        Assert.Equal(0, counts.Physics);
    }

    public class Plain : Component { }

    [Fact]
    public void FindFirst_returns_only_components_on_active_objects()
    {
        using var host = new EngineHost();
        host.NewScene();
        var off = new SceneObject("off");
        off.AddComponent<Counter>();
        off.SetActive(false);
        Assert.Null(SceneObject.FindFirst<Counter>());
        // The match sits on a child object, so the search has to look below the root objects,
        // while still passing over the Counter on the inactive one.
        var on = new SceneObject("on", new SceneObject("parent").Transform).AddComponent<Counter>();
        Assert.Same(on, SceneObject.FindFirst<Counter>());
    }
}
