using System.Diagnostics;
using Kerbside.Bench.City;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// The city with the player standing at the home spawn and nobody else about (the spawner places
/// no one): logic and physics per frame, and what they allocate. The populated city is city-life.
/// </summary>
public static class CityIdleScenario
{
    const int WarmUp = 300;
    const int Frames = 600;

    public static void Run(Action<string, double, string> report)
    {
        using var city = BenchCity.Start(scale: 0);
        var host = city.Host;
        for (int i = 0; i < WarmUp; i++) host.Step();

        var world = city.World;
        long jitter0 = world?.JitterAllocatedBytes ?? 0;
        var times = new double[Frames];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        long jitter = (world?.JitterAllocatedBytes ?? 0) - jitter0;
        Array.Sort(times);

        report("frame_ms", times[Frames / 2], "ms");
        report("frame_ms_p99", times[(int)(Frames * 0.99)], "ms");
        report("alloc_bytes_per_frame", (double)(alloc - jitter) / Frames, "bytes");
        report("physics_alloc_bytes_per_frame", (double)jitter / Frames, "bytes");
    }
}
