using System.Diagnostics;
using System.Globalization;
using Kerbside.Bench.City;
using System.Numerics;
using Kerbside.Engine.Services;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Cars;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// Two hours of game time at four times the default pools, the player walking round the plaza,
/// headless, after the city has settled: whether a frame costs the same at the end as at the start, whether memory stays
/// flat, and whether the pools still hold every object once. <c>soak --minutes 20</c> runs a shorter one.
/// </summary>
public static class SoakScenario
{
    const int Scale = 4;
    const int DefaultMinutes = 120;
    const int FramesPerMinute = 3600;
    /// <summary>Minutes compared at each end (shorter runs compare a sixth of their length).</summary>
    const int WindowMinutes = 10;

    public static void Run(Action<string, double, string> report)
    {
        int minutes = Program.IntOption("--minutes", DefaultMinutes);
        int window = Math.Max(1, Math.Min(WindowMinutes, minutes / 6)) * FramesPerMinute;
        long total = (long)minutes * FramesPerMinute;

        int seed = Program.IntOption("--seed", BenchCity.DefaultSeed);
        if (Program.Flag(SoakAlongside.ChildFlag))
        {
            using var played = BenchCity.Start(Scale, seed);
            var w = new PlazaWalk(played.Plan);
            played.WarmUp(w.Step);
            GC.Collect();
            SoakAlongside.RunChild(w.Step, played.Step, window, () => BenchCity.CarsOut);
            return;
        }

        var errors = new ErrorCount();
        Log.AddSink(errors);
        try
        {
            // Started first, so that it stands at the window's start long before this one ends.
            using var alongside = Program.Flag("--no-alongside") ? null
                : new SoakAlongside(["--seed", seed.ToString(CultureInfo.InvariantCulture), "--minutes", minutes.ToString(CultureInfo.InvariantCulture)]);
            using var city = BenchCity.Start(Scale, seed);
            var trace = Program.Flag("--trace") ? new TrafficTrace() : null;
            var walk = new PlazaWalk(city.Plan);
            var first = new double[window];
            var last = new double[window];
            var firstCpu = new double[window];
            var lastCpu = new double[window];
            double rssStart = 0;
            bool conserved = true;
            string fault = "";
            // Outside the measure: until every pooled object has been out once, so the two ends
            // compare a settled city (circling one block, the crowd grows for minutes until the
            // pool is out: nobody gets 150 m from the player to be handed back).
            var (settle, _) = city.WarmUp(walk.Step);
            report("settle_frames", settle, "frames");
            GC.Collect();
            rssStart = Rss();
            var phases = new PhaseWatch(city);
            int carsAfterFirst = -1;
            bool together = false;
            for (long f = 0; f < total; f++)
            {
                if (f == total - window && alongside != null) together = alongside.Begin();
                walk.Step();
                double c0 = ThreadCpu.NowMs();
                long t0 = Stopwatch.GetTimestamp();
                city.Step();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                double cpu = ThreadCpu.NowMs() - c0;
                phases.Add(ms);
                trace?.Step(BenchCity.FrameTime);
                if (f < window) { first[f] = ms; firstCpu[f] = cpu; }
                if (f == window - 1) carsAfterFirst = BenchCity.CarsOut;
                long fromEnd = total - 1 - f;
                if (fromEnd < window) { last[window - 1 - fromEnd] = ms; lastCpu[window - 1 - fromEnd] = cpu; }
                if (f % FramesPerMinute == 0 && conserved && !BenchCity.PoolConserved(out fault)) conserved = false;
                if (f % (Program.IntOption("--every", 10) * FramesPerMinute) == 0)
                {
                    Console.Error.WriteLine($"soak: {f / FramesPerMinute} min, {BenchCity.PedestriansOut} pedestrians and {BenchCity.CarsOut} cars out, {BenchCity.Listed} listed; {TrafficState()}; {phases.TakeLine()}");
                    if (trace != null) Console.Error.WriteLine("soak: " + trace.TakeLine());
                }
            }
            GC.Collect();
            double rssEnd = Rss();
            if (conserved && !BenchCity.PoolConserved(out fault)) conserved = false;
            if (!conserved) Console.Error.WriteLine("soak: " + fault);
            var (firstAlongside, firstCpuAlongside, carsAlongside) = together ? alongside!.End() : (double.NaN, double.NaN, -1);
            Array.Sort(first);
            Array.Sort(last);
            Array.Sort(firstCpu);
            Array.Sort(lastCpu);
            double atStart = first[window / 2], atEnd = last[window / 2];
            // The same frames, or the comparison means nothing.
            bool samePlay = together && carsAlongside == carsAfterFirst && double.IsFinite(firstAlongside);
            if (together && !samePlay) Console.Error.WriteLine($"soak: the second process did not play the same start ({carsAlongside} cars out after its window, {carsAfterFirst} here); comparing the ends one after the other");
            double firstMs = samePlay ? firstAlongside : atStart;
            report("minutes", minutes, "min");
            report("frame_ms_first_10min", firstMs, "ms");
            report("frame_ms_last_10min", atEnd, "ms");
            report("frame_ms_ratio", atEnd / firstMs, "");
            report("first_window_timed_alongside", samePlay ? 1 : 0, "");
            report("alongside_on_one_processor", samePlay && alongside!.SharedProcessor ? 1 : 0, "");
            report("frame_ms_first_10min_at_start", atStart, "ms");
            report("frame_ms_ratio_one_after_other", atEnd / atStart, "");
            // The thread's own CPU time: what waiting on a busy machine adds is left out.
            double cpuFirst = samePlay ? firstCpuAlongside : firstCpu[window / 2], cpuLast = lastCpu[window / 2];
            report("frame_cpu_ms_first_10min", cpuFirst, "ms");
            report("frame_cpu_ms_last_10min", cpuLast, "ms");
            report("frame_cpu_ms_ratio", cpuLast / cpuFirst, "");
            report("rss_mb_start", rssStart, "MB");
            report("rss_mb_end", rssEnd, "MB");
            report("peds_out_end", BenchCity.PedestriansOut, "");
            report("cars_out_end", BenchCity.CarsOut, "");
            report("pool_conserved", conserved ? 1 : 0, "");
        }
        finally
        {
            Log.RemoveSink(errors);
        }
        report("exceptions", errors.Count, "");
    }

    /// <summary>Exceptions in hooks, routines and the physics step are logged as errors.</summary>
    sealed class ErrorCount : ILogSink
    {
        public int Count;
        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            if (Interlocked.Increment(ref Count) <= 3) Console.Error.WriteLine("soak: " + message);
        }
    }

    /// <summary>What the cars out are doing: stopped at an obstacle, knocked into physics, and how far the farthest is.</summary>
    static string TrafficState()
    {
        var traffic = CreateAI.TrafficContainer;
        var player = GameController.Instance?.player;
        if (traffic == null || player == null) return "";
        int braked = 0, physical = 0;
        float farthest = 0f;
        var t = traffic.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var car = t.GetChild(i).SceneObject;
            if (!car.ActiveSelf) continue;
            if (car.GetComponent<RoveTrafficCarBehaviour>() is { braked: true }) braked++;
            if (car.GetComponent<CarController>() is { Enabled: true }) physical++;
            farthest = MathF.Max(farthest, Vector3.Distance(car.Transform.Position, player.Transform.Position));
        }
        return $"cars braked {braked}, physical {physical}, farthest {farthest:0} m";
    }

    static double Rss()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64 / (1024.0 * 1024.0);
    }
}
