/*
 * Covers routines, which are enumerators that a component starts by name or directly and the host
 * advances as frames pass. Timer supplies the routine bodies and the flags they set; the tests
 * start them, move time with Step, Run or the two halves of a frame, and check how far they got.
 * StartRoutine runs the body at once up to its first wait, so expected counts include that first
 * stretch. The later tests look at the Routine records themselves: when one is reused, when it
 * must not be, and whether a prepared start allocates.
 */
using System.Collections;
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Runtime;

public class RoutineTests
{
    public class Timer : Component
    {
        public bool GameDone, RealDone, EndOfFrameSeen, Delayed;
        public int Frames;

        public IEnumerator WaitGame() { yield return Wait.Seconds(1f); GameDone = true; }
        public IEnumerator WaitReal() { yield return Wait.RealSeconds(1f); RealDone = true; }
        /// <summary>
        /// It has no end of its own and runs until it is stopped or its object is deactivated.
        /// Frames reads 1 right after the start and grows by one per frame.
        /// </summary>
        public IEnumerator CountFrames() { while (true) { Frames++; yield return null; } }
        public IEnumerator EndOfFrame() { yield return Wait.EndOfFrame; EndOfFrameSeen = true; }
        public int Waits;
        /// <summary>
        /// A full run adds 2 to Waits, one for each end of frame, so the total shows whether
        /// overlapping or repeated runs were completed.
        /// </summary>
        public IEnumerator TwoEnds() { yield return Wait.EndOfFrame; Waits++; yield return Wait.EndOfFrame; Waits++; }
        public Routine? Child;
        public bool ParentDone;
        /// <summary>
        /// Yielding the child's Routine holds the parent until the child is done. Child is kept in
        /// a field so that the test can compare the record later.
        /// </summary>
        public IEnumerator Parent() { Child = StartRoutine("WaitGame"); yield return Child; ParentDone = true; }
        // One enumerator, restarted: what a component that starts a routine often keeps.
        public readonly Ticks Kept = new();
        /// <summary>
        /// Being a plain method and not an iterator, it creates no new enumerator when called: it
        /// rewinds Kept and returns it. The allocation test depends on that.
        /// </summary>
        public IEnumerator Tick() { Kept.Left = 2; return Kept; }
        public void Later() => Delayed = true;
    }

    public sealed class Ticks : IEnumerator
    {
        public int Left, Done;
        public object? Current => null;
        public bool MoveNext()
        {
            // With Left at 2, two calls return true and the third returns false and raises Done to
            // 1. A call after the end would raise Done again, so the count also shows that a
            // finished routine is left alone.
            if (Left-- > 0) return true;
            Done++;
            return false;
        }
        public void Reset() { }
    }

    [Fact]
    public void Game_seconds_wait_stalls_at_a_tiny_time_scale_while_real_seconds_wait_runs()
    {
        using var host = new EngineHost();
        host.NewScene();
        var t = new SceneObject("t").AddComponent<Timer>();
        t.StartRoutine("WaitGame");
        t.StartRoutine(t.WaitReal());
        // At this scale 1.5 real seconds add only about 0.0000015 game seconds, far below the 1
        // second that WaitGame needs.
        Time.Scale = 1e-6f;
        host.Run(1.5f);
        Assert.True(t.RealDone);
        Assert.False(t.GameDone);
        Time.Scale = 1f;
        host.Run(1.1f);
        Assert.True(t.GameDone);
    }

    [Fact]
    public void Routines_end_when_the_object_is_deactivated_but_not_when_the_component_is_disabled()
    {
        using var host = new EngineHost();
        host.NewScene();
        var t = new SceneObject("t").AddComponent<Timer>();
        t.StartRoutine("CountFrames");
        Assert.Equal(1, t.Frames); // runs at once up to its first wait
        host.Step(2);
        Assert.Equal(3, t.Frames);
        t.Enabled = false;
        host.Step(2);
        Assert.Equal(5, t.Frames);
        // Turning the object off ends the routine for good, and turning it back on does not resume
        // it, so Frames stays at 5.
        t.SceneObject.SetActive(false);
        t.SceneObject.SetActive(true);
        host.Step(2);
        Assert.Equal(5, t.Frames);
    }

    [Fact]
    public void Stop_by_name_end_of_frame_and_delayed_call()
    {
        using var host = new EngineHost();
        host.NewScene();
        var t = new SceneObject("t").AddComponent<Timer>();
        t.StartRoutine("CountFrames");
        t.StopRoutine("CountFrames");
        host.Step(2);
        Assert.Equal(1, t.Frames);

        t.StartRoutine("EndOfFrame");
        Assert.False(t.EndOfFrameSeen);
        // The frame is driven in halves so that the test can look between them: the wait must
        // still hold after BeginFrame and be released by EndFrame.
        host.Runtime.BeginFrame(1f / 60);
        Assert.False(t.EndOfFrameSeen);
        host.Runtime.EndFrame();
        Assert.True(t.EndOfFrameSeen);

        t.Invoke("Later", 0.5f);
        Assert.True(t.IsInvoking("Later"));
        host.Run(0.4f);
        Assert.False(t.Delayed);
        host.Run(0.2f);
        Assert.True(t.Delayed);
        Assert.False(t.IsInvoking("Later"));
    }

    [Fact]
    public void Routine_on_an_inactive_object_does_not_start()
    {
        using var host = new EngineHost();
        host.NewScene();
        var o = new SceneObject("t");
        var t = o.AddComponent<Timer>();
        o.SetActive(false);
        using var log = new LogCapture();
        // A refused start returns null and does not run even the stretch before the first wait,
        // which is why Frames stays at 0 below.
        Assert.Null(t.StartRoutine("CountFrames"));
        Assert.True(log.Has(Kerbside.Engine.Services.LogLevel.Warning, "inactive"));
        Assert.Equal(0, t.Frames);
    }

    [Fact]
    public void A_name_started_again_after_it_finished_reuses_its_record_and_runs_in_full()
    {
        using var host = new EngineHost();
        host.NewScene();
        var t = new SceneObject("t").AddComponent<Timer>();
        var first = t.StartRoutine("TwoEnds");
        // Still running: a second start gets its own record, and both run through.
        var second = t.StartRoutine("TwoEnds");
        Assert.NotSame(first, second);
        host.Step(3);
        // Two runs with two waits each make 4. Both need two frames, so three leave one to spare.
        Assert.Equal(4, t.Waits);
        Assert.True(first!.IsDone && second!.IsDone);

        var again = t.StartRoutine("TwoEnds");
        // Both earlier records are finished and either may be taken, so the test does not fix
        // which.
        Assert.True(ReferenceEquals(again, first) || ReferenceEquals(again, second));
        Assert.False(again!.IsDone);
        host.Step(3);
        Assert.Equal(6, t.Waits);
        Assert.True(again.IsDone);
    }

    [Fact]
    public void A_finished_routine_another_one_waited_on_keeps_its_record()
    {
        using var host = new EngineHost();
        host.NewScene();
        var t = new SceneObject("t").AddComponent<Timer>();
        t.StartRoutine("Parent");
        var child = t.Child;
        host.Run(1.2f);
        Assert.True(t.GameDone && t.ParentDone);
        // The finished child was waited on by another routine, so its record may still be referred
        // to. Reusing it would turn a routine already seen as done back into a running one.
        Assert.NotSame(child, t.StartRoutine("WaitGame"));
    }

    [Fact]
    public void A_prepared_name_starts_without_allocating_even_the_first_time()
    {
        using var host = new EngineHost();
        host.NewScene();
        var t = new SceneObject("t").AddComponent<Timer>();
        t.PrepareRoutine("Tick");
        // A name's first start on a type compiles its caller, once: another instance pays for that.
        new SceneObject("u").AddComponent<Timer>().StartRoutine("Tick");
        // The reading brackets StartRoutine alone; anything the frames allocate afterwards is
        // outside it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var r = t.StartRoutine("Tick");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Step(4);
        Assert.Equal(1, t.Kept.Done);
        Assert.True(r!.IsDone);
        Assert.True(allocated == 0, $"{allocated} bytes for the first start of a prepared routine");
    }
}
