/*
 * Checks the dispatcher that carries work from other threads to the main thread, along with its
 * delayed calls. Post only queues an action, and the next Host.Step runs it on the main thread;
 * InvokeLater takes the same road and then waits inside a routine. Tests therefore alternate
 * between queuing and stepping, and assert before and after the step. The host object behind it is
 * created at start-up and lives in the persistent scene.
 */
using System.Collections.Concurrent;
using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Ads;

namespace Kerbside.Game.Tests.Ads;

public class AdsDelayHostTests
{
    [Fact]
    public void Start_up_makes_one_host_that_survives_scene_loads()
    {
        using var w = new AdsWorld();
        var host = AdsDelayHost.I;
        Assert.NotNull(host);
        Assert.Equal(AdsDelayHost.ObjectName, host.SceneObject.Name);
        Assert.Same(w.Host.Runtime.Scenes.Persistent, host.SceneObject.Scene);

        w.Host.Runtime.Scenes.Register("next", _ => { });
        w.Host.Runtime.Scenes.Load("next");
        // The steps let the requested scene load take effect before the host is looked at again.
        w.Host.Step(2);
        Assert.Same(host, AdsDelayHost.I);
        Assert.True(host.Exists);

        // Start-up hooks of the same assembly are added once.
        w.Host.Runtime.AddStartupHooks(typeof(AdsDelayHost).Assembly);
        Assert.Same(host, AdsDelayHost.I);
    }

    [Fact]
    public void Work_posted_from_a_worker_thread_runs_on_the_main_thread_at_the_next_step()
    {
        using var w = new AdsWorld();
        int ranOn = -1;
        AdsWorld.FromWorker(() => w.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        // Still −1 although the worker has already posted: posting alone runs nothing.
        Assert.Equal(-1, ranOn);
        w.Host.Step();
        Assert.Equal(w.MainThread, ranOn);
    }

    [Fact]
    public void An_action_that_posts_another_runs_both_in_the_same_step_and_null_is_ignored()
    {
        using var w = new AdsWorld();
        var order = new List<string>();
        w.Dispatcher.Post(null);
        w.Dispatcher.Post(() =>
        {
            order.Add("first");
            w.Dispatcher.Post(() => order.Add("second"));
        });
        // A single step is enough for both, so the queue is drained until empty, including what is
        // added while it drains.
        w.Host.Step();
        Assert.Equal(["first", "second"], order);
    }

    [Fact]
    public void A_throwing_action_is_logged_as_a_warning_and_the_rest_still_run()
    {
        using var w = new AdsWorld();
        bool after = false;
        // Queued first on purpose, so that the second action runs only if the exception is caught
        // around each action.
        w.Dispatcher.Post(() => throw new InvalidOperationException("advert exploded"));
        w.Dispatcher.Post(() => after = true);
        w.Host.Step();
        Assert.True(after);
        Assert.True(w.LogLines.Contains(LogLevel.Warning, "InvalidOperationException: advert exploded"));
    }

    [Fact]
    public void InvokeLater_counts_real_time_so_a_stopped_game_still_runs_it()
    {
        using var w = new AdsWorld();
        // With the scale at zero, scaled game time stands still, so a delay counted in it would
        // never end.
        Time.Scale = 0f;
        bool ran = false;
        w.Dispatcher.InvokeLater(1f, () => ran = true);
        w.Host.Step(); // the closure starts the routine here
        // 0.9 s is short of the 1 s delay; the next 0.15 s brings the total to 1.05 s.
        w.Host.Run(0.9f);
        Assert.False(ran);
        w.Host.Run(0.15f);
        Assert.True(ran);
        Time.Scale = 1f;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_delay_of_zero_or_less_runs_one_frame_after_the_routine_starts(float delay)
    {
        using var w = new AdsWorld();
        int ranAt = -1;
        w.Dispatcher.InvokeLater(delay, () => ranAt = (int)Time.FrameCount);
        w.Host.Step();
        // The first step only starts the routine. If it ends on frame N, the action must run on
        // frame N + 1, never at once, even for a negative delay.
        long started = Time.FrameCount;
        Assert.Equal(-1, ranAt);
        w.Host.Step();
        Assert.Equal(started + 1, ranAt);
    }

    [Fact]
    public void Eight_producers_each_posting_ten_thousand_run_exactly_once_on_the_main_thread_in_order()
    {
        using var w = new AdsWorld();
        const int Producers = 8, PerProducer = 10_000;
        // The lists need no lock, because they are only appended to by posted actions, which are
        // expected to run on the main thread; offMain counts any that do not.
        var seen = new List<int>[Producers];
        for (int p = 0; p < Producers; p++) seen[p] = new List<int>(PerProducer);
        int offMain = 0;
        var dispatcher = w.Dispatcher;
        int main = w.MainThread;

        var threads = new Thread[Producers];
        // Holds all the producers back until each has been started, so that they post at the same
        // time and compete for the queue.
        using var go = new ManualResetEventSlim();
        for (int p = 0; p < Producers; p++)
        {
            // A for loop shares one variable among its closures, so producer and n are copied per
            // iteration; otherwise the actions would see later values.
            int producer = p;
            threads[p] = new Thread(() =>
            {
                go.Wait();
                for (int i = 0; i < PerProducer; i++)
                {
                    int n = i;
                    dispatcher.Post(() =>
                    {
                        if (Environment.CurrentManagedThreadId != main) Interlocked.Increment(ref offMain);
                        seen[producer].Add(n);
                    });
                }
            }) { IsBackground = true };
            threads[p].Start();
        }
        go.Set();
        // The main thread steps while they post.
        w.StepUntil(() => Array.TrueForAll(threads, t => !t.IsAlive), "the producers", 60);
        // Producers may have posted their last actions after the final drain of the loop above, so
        // one more step empties the queue.
        w.Host.Step();

        Assert.Equal(0, offMain);
        for (int p = 0; p < Producers; p++)
        {
            // The count rules out lost or repeated actions, and the loop below checks that each
            // producer's numbers arrive as 0, 1, 2 and so on. No order between different producers
            // is expected.
            Assert.Equal(PerProducer, seen[p].Count);
            for (int i = 0; i < PerProducer; i++) Assert.Equal(i, seen[p][i]);
        }
    }
}
