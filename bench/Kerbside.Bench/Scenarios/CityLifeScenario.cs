using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Paths;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// The populated city with the player going round the central plaza's pavement for 60 s of game
/// time: frame times and allocations at the default population, frame times at two and four times it.
/// Warm-up lasts until every pooled pedestrian and car has been out at least once (their first
/// outing builds what they keep), or ten minutes of game time.
/// </summary>
public static class CityLifeScenario
{
    const int Seed = 1;
    const float FrameTime = 1f / 60f;
    const int WarmUp = 600;
    const int MaxWarmUp = 36_000;
    const int Frames = 3600; // 60 s
    const float WalkSpeed = 4f;

    public static void Run(Action<string, double, string> report)
    {
        var one = Measure(1);
        report("frame_ms_median", one.Median, "ms");
        report("frame_ms_p99", one.P99, "ms");
        report("alloc_bytes_per_frame", one.AllocPerFrame, "bytes");
        report("physics_alloc_bytes_per_frame", one.PhysicsAllocPerFrame, "bytes");
        report("active_pedestrians", one.Pedestrians, "");
        report("active_traffic_cars", one.Cars, "");
        report("warm_up_frames", one.WarmUpFrames, "frames");
        report("pool_members_never_out", one.NeverOut, "");
        var two = Measure(2);
        report("frame_ms_median_2x", two.Median, "ms");
        var four = Measure(4);
        report("frame_ms_median_4x", four.Median, "ms");
    }

    readonly record struct Result(double Median, double P99, double AllocPerFrame, double PhysicsAllocPerFrame, double Pedestrians, double Cars, double WarmUpFrames, double NeverOut);

    static Result Measure(int scale)
    {
        var options = new GameOptions
        {
            Seed = Seed,
            Pedestrians = CityLife.DefaultPedestrians * scale,
            TrafficCars = CityLife.DefaultTrafficCars * scale,
        };
        using var host = new EngineHost(seed: Seed);
        SceneCatalog.RegisterAll(host.Runtime.Scenes, options);
        host.Runtime.Scenes.Load(CityScene.Name);
        host.Step();
        var plan = CityPlan.Generate(Seed);
        EnsurePopulation(plan, options);

        var route = Route(plan);
        float walked = 0f;
        void Walk()
        {
            var player = GameController.Instance?.player;
            if (player == null) return;
            walked += WalkSpeed * FrameTime;
            player.Transform.Position = PointOnRoute(route, walked);
        }

        var seen = new HashSet<SceneObject>();
        int members = 0;
        int warm = 0;
        for (; warm < MaxWarmUp; warm++)
        {
            Walk();
            host.Step();
            members = NoteOut(seen);
            if (warm >= WarmUp && seen.Count == members) break;
        }

        var world = host.Runtime.Scenes.Active!.FindSystem<PhysicsWorld>();
        long jitter0 = world?.JitterAllocatedBytes ?? 0;
        var times = new double[Frames];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++)
        {
            Walk();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        long jitter = (world?.JitterAllocatedBytes ?? 0) - jitter0;
        Array.Sort(times);

        int peds = 0, cars = 0;
        if (CreateAI.CrowdContainer is { } crowd) peds = CountActive(crowd.Transform);
        if (CreateAI.TrafficContainer is { } traffic) cars = CountActive(traffic.Transform);
        return new Result(times[Frames / 2], times[(int)(Frames * 0.99)], (double)(alloc - jitter) / Frames, (double)jitter / Frames, peds, cars, warm, members - seen.Count);
    }

    /// <summary>Adds the pool members that are out now; returns how many members the pools have.</summary>
    static int NoteOut(HashSet<SceneObject> seen)
    {
        int members = 0;
        foreach (var container in new[] { CreateAI.CrowdContainer, CreateAI.TrafficContainer })
        {
            if (container == null) continue;
            var t = container.Transform;
            members += t.ChildCount;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var o = t.GetChild(i).SceneObject;
                if (o.ActiveSelf) seen.Add(o);
            }
        }
        return members;
    }

    /// <summary>Until the city scene builds its own population, the bench adds it the way the scene will.</summary>
    static void EnsurePopulation(CityPlan plan, GameOptions options)
    {
        if (SceneObject.FindFirst<CreateAI>() != null) return;
        var paths = new List<WaypointPath>();
        SceneObject.FindAll(paths);
        CityLife.Build(plan, paths, options);
    }

    static int CountActive(Transform container)
    {
        int n = 0;
        for (int i = 0; i < container.ChildCount; i++) if (container.GetChild(i).SceneObject.ActiveSelf) n++;
        return n;
    }

    /// <summary>The pavement round the central block, 1.5 m in from the kerb.</summary>
    static Vector3[] Route(CityPlan plan)
    {
        var r = plan.BlockAt(plan.BlocksX / 2, plan.BlocksZ / 2).WithPavement.Inset(1.5f);
        float y = CityPlan.KerbHeight;
        return [new(r.MinX, y, r.MinZ), new(r.MinX, y, r.MaxZ), new(r.MaxX, y, r.MaxZ), new(r.MaxX, y, r.MinZ)];
    }

    static Vector3 PointOnRoute(Vector3[] route, float distance)
    {
        float lap = 0f;
        for (int i = 0; i < route.Length; i++) lap += Vector3.Distance(route[i], route[(i + 1) % route.Length]);
        float d = distance % lap;
        for (int i = 0; i < route.Length; i++)
        {
            var a = route[i];
            var b = route[(i + 1) % route.Length];
            float len = Vector3.Distance(a, b);
            if (d <= len) return Vector3.Lerp(a, b, d / len);
            d -= len;
        }
        return route[0];
    }
}
