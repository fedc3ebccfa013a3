using System.Diagnostics;
using Kerbside.Bench.City;
using Kerbside.Game.City;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// The populated city with the player going round the central plaza's pavement for 60 s of game
/// time, at the default pools and at two, four and eight times them: frame times, the crowd out,
/// the physics split into Jitter's step and this layer's own work, and allocations. Before that,
/// the worst frame of a fresh city's first 10 s (the frame that loads it aside). Last, 8x pools
/// placed only as often as the default ones: the cost of parked pool members.
/// </summary>
public static class CityLifeScenario
{
    const int Frames = 3600; // 60 s
    const int FirstFrames = 600; // 10 s
    const int Samples = 60;
    const int SameCrowdWarmUp = 14_000;

    public static void Run(Action<string, double, string> report)
    {
        // One scale alone (--scale 4), for profiling it.
        int only = Program.IntOption("--scale", 0);
        if (only == 0)
        {
            report("first_seconds_worst_frame_ms", FirstSeconds(1), "ms");
            report("first_seconds_worst_frame_ms_4x", FirstSeconds(4), "ms");
        }
        double crowd1x = 0;
        foreach (int scale in (int[])[1, 2, 4, 8])
        {
            if (only != 0 && scale != only) continue;
            var profile = Program.IntOption("--profile", 0) > 0 ? new PhysicsProfile() : null;
            var r = Measure(scale, profile: profile);
            if (scale == 1) crowd1x = r.Pedestrians + r.Cars;
            else if (crowd1x > 0) report($"crowd_out_vs_1x_{scale}x", (r.Pedestrians + r.Cars) / crowd1x, "");
            string x = scale == 1 ? "" : $"_{scale}x";
            report("frame_ms_median" + x, r.Median, "ms");
            report("frame_ms_p99" + x, r.P99, "ms");
            report("peds_out" + x, r.Pedestrians, "");
            report("cars_out" + x, r.Cars, "");
            report("jitter_ms" + x, r.JitterMs, "ms");
            report("layer_ms" + x, r.LayerMs, "ms");
            report("layer_trigger_pass_ms" + x, r.TriggerPassMs, "ms");
            report("proxy_reinserts_per_step" + x, r.ReinsertsPerStep, "");
            report("jitter_proxy_reinserts_per_step" + x, r.JitterReinsertsPerStep, "");
            report("alloc_bytes_per_frame" + x, r.AllocPerFrame, "bytes");
            report("physics_alloc_bytes_per_frame" + x, r.PhysicsAllocPerFrame, "bytes");
            report("warm_up_frames" + x, r.WarmUpFrames, "frames");
            report("pool_members_never_out" + x, r.NeverOut, "");
            report("jam_seconds" + x, r.JamSeconds, "s");
            report("cars_lodged" + x, r.CarsLodged, "");
            profile?.Report(report, x);
        }
        if (only != 0) return;
        // Most of an 8x pool parked: what the parked members cost Jitter and the layer.
        var parked = Measure(8, crowdOf1x: true);
        report("peds_out_8x_pools_1x_crowd", parked.Pedestrians, "");
        report("cars_out_8x_pools_1x_crowd", parked.Cars, "");
        report("jitter_ms_8x_pools_1x_crowd", parked.JitterMs, "ms");
        report("layer_ms_8x_pools_1x_crowd", parked.LayerMs, "ms");
    }

    readonly record struct Result(double Median, double P99, double AllocPerFrame, double PhysicsAllocPerFrame,
        double Pedestrians, double Cars, double JitterMs, double LayerMs, double WarmUpFrames, double NeverOut,
        double JamSeconds = 0, double CarsLodged = 0, double TriggerPassMs = 0, double ReinsertsPerStep = 0,
        double JitterReinsertsPerStep = 0);

    static double Finish(CarWatch watch, int scale)
    {
        watch.Finish();
        foreach (var e in watch.Events) Console.Error.WriteLine($"city-life {scale}x cars: {e}");
        return watch.JamSecondsTotal;
    }

    /// <summary>The slowest frame of a fresh city's first 10 s, the player walking.</summary>
    static double FirstSeconds(int scale)
    {
        using var city = BenchCity.Start(scale);
        var walk = new PlazaWalk(city.Plan);
        double worst = 0;
        for (int f = 0; f < FirstFrames; f++)
        {
            walk.Step();
            long t0 = Stopwatch.GetTimestamp();
            city.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            worst = Math.Max(worst, ms);
        }
        return worst;
    }

    static Result Measure(int scale, bool crowdOf1x = false, PhysicsProfile? profile = null)
    {
        using var city = BenchCity.Start(scale);
        var walk = new PlazaWalk(city.Plan);
        if (crowdOf1x && CreateAI.CREATE_AI is { } spawner)
        {
            // The pools' size alone: placed as often as the default pools are.
            spawner.humanInstantiateTime = CityLife.HumanInterval;
            spawner.vehicleInstantiateTime = CityLife.VehicleInterval;
        }
        var (warm, neverOut) = crowdOf1x ? city.WarmUp(walk.Step, SameCrowdWarmUp, SameCrowdWarmUp) : city.WarmUp(walk.Step);

        var world = city.World;
        long jitterBytes0 = world?.JitterAllocatedBytes ?? 0;
        double jitterMs0 = world?.TotalJitterMs ?? 0, layerMs0 = world?.TotalLayerMs ?? 0, triggerMs0 = world?.TotalTriggerPassMs ?? 0;
        long reinserts0 = world?.ProxyReinserts ?? 0, jitterReinserts0 = world?.JitterProxyReinserts ?? 0;
        long steps0 = world?.StepCount ?? 0;
        var times = new double[Frames];
        double peds = 0, cars = 0;
        // Traffic at every scale must flow round the player, who keeps to the pavement.
        var watch = new CarWatch();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++)
        {
            walk.Step();
            long t0 = Stopwatch.GetTimestamp();
            city.Step();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            watch.Step(BenchCity.FrameTime);
            if (profile != null && world != null)
            {
                profile.Step(world, city.Host.Runtime.PhaseMs);
                if (f % (Frames / 12) == 0) profile.Sample(world);
            }
            if (f % (Frames / Samples) == 0)
            {
                peds += BenchCity.PedestriansOut;
                cars += BenchCity.CarsOut;
            }
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0 - watch.AllocatedBytes;
        long jitterBytes = (world?.JitterAllocatedBytes ?? 0) - jitterBytes0;
        long steps = Math.Max(1, (world?.StepCount ?? 0) - steps0);
        Array.Sort(times);
        return new Result(times[Frames / 2], times[(int)(Frames * 0.99)],
            (double)(alloc - jitterBytes) / Frames, (double)jitterBytes / Frames,
            peds / Samples, cars / Samples,
            ((world?.TotalJitterMs ?? 0) - jitterMs0) / steps, ((world?.TotalLayerMs ?? 0) - layerMs0) / steps,
            warm, neverOut)
        {
            JamSeconds = Finish(watch, scale),
            CarsLodged = watch.CarsLodged,
            TriggerPassMs = ((world?.TotalTriggerPassMs ?? 0) - triggerMs0) / steps,
            ReinsertsPerStep = (double)((world?.ProxyReinserts ?? 0) - reinserts0) / steps,
            JitterReinsertsPerStep = (double)((world?.JitterProxyReinserts ?? 0) - jitterReinserts0) / steps,
        };
    }
}
