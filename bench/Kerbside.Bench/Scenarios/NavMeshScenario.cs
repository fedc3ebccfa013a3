using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine.Navigation;

namespace Kerbside.Bench.Scenarios;

/// <summary>Builds a grid city's navigation mesh and times point and path queries on it.</summary>
public static class NavMeshScenario
{
    public const int Blocks = 8;
    public const float BlockSize = 100f;
    public const float RoadWidth = 12f;
    public const float Extent = Blocks * BlockSize + (Blocks + 1) * RoadWidth;

    public static void Run(Action<string, double, string> report)
    {
        int road = NavAreas.Register("Road");

        var sw = Stopwatch.StartNew();
        var mesh = BuildCity(road, seed: 1);
        double firstBuild = sw.Elapsed.TotalMilliseconds;
        var builds = new double[5];
        for (int i = 0; i < builds.Length; i++)
        {
            sw.Restart();
            mesh = BuildCity(road, seed: 1);
            builds[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(builds);
        report("build_ms", builds[builds.Length / 2], "ms");
        report("build_first_ms", firstBuild, "ms");
        report("triangles", mesh.TriangleCount, "count");

        var rng = new Random(12345);

        // Nearest point: random spots over the city, some inside buildings, some above the floor.
        const int nearestCount = 200_000;
        var probes = new Vector3[4096];
        for (int i = 0; i < probes.Length; i++)
            probes[i] = new Vector3(rng.NextSingle() * Extent, rng.NextSingle() * 1.5f, rng.NextSingle() * Extent);
        int hits = 0;
        WarmUp(() => { for (int i = 0; i < 4096; i++) if (mesh.SamplePosition(probes[i], out _, 5f, NavAreas.AllAreas)) hits++; });
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < nearestCount; i++) if (mesh.SamplePosition(probes[i & 4095], out _, 5f, NavAreas.AllAreas)) hits++;
        double nearestNs = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / nearestCount;
        report("nearest_ns", nearestNs, "ns");

        // Paths between random points on the mesh.
        const int pathCount = 2000;
        var ends = new Vector3[pathCount * 2];
        for (int i = 0; i < ends.Length; i++) ends[i] = RandomPointOnMesh(mesh, rng);
        var path = new NavMeshPath();
        int warm = 0;
        WarmUp(() => { for (int i = 0; i < 20; i++, warm++) mesh.CalculatePath(ends[2 * (warm % pathCount)], ends[2 * (warm % pathCount) + 1], NavAreas.AllAreas, path); });

        var times = new double[pathCount];
        int complete = 0;
        for (int i = 0; i < pathCount; i++)
        {
            long s = Stopwatch.GetTimestamp();
            mesh.CalculatePath(ends[2 * i], ends[2 * i + 1], NavAreas.AllAreas, path);
            times[i] = Stopwatch.GetElapsedTime(s).TotalMicroseconds;
            if (path.Status == NavMeshPathStatus.PathComplete) complete++;
        }
        Array.Sort(times);
        report("path_median_us", times[pathCount / 2], "us");
        report("path_p99_us", times[(int)(pathCount * 0.99)], "us");
        report("path_complete_ratio", complete / (double)pathCount, "ratio");

        // Allocation: path queries into a caller's corner buffer, plus nearest-point queries.
        var corners = new Vector3[64];
        const int allocCount = 2000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int cornerSum = 0;
        for (int i = 0; i < allocCount; i++)
        {
            int k = i % pathCount;
            mesh.CalculatePath(ends[2 * k], ends[2 * k + 1], NavAreas.AllAreas, path);
            cornerSum += path.GetCornersNonAlloc(corners);
            if (mesh.SamplePosition(probes[i & 4095], out var hit, 5f, NavAreas.AllAreas)) cornerSum += hit.Triangle & 1;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        report("alloc_bytes_per_query", (after - before) / (double)allocCount, "bytes");
        GC.KeepAlive(cornerSum + hits);
    }

    /// <summary>
    /// Runs the work for about a second with a pause in between, so the tiered JIT has promoted
    /// the query code before anything is timed: the game runs these for minutes, not milliseconds.
    /// </summary>
    static void WarmUp(Action work)
    {
        for (int round = 0; round < 2; round++)
        {
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 500) work();
            Thread.Sleep(200);
        }
    }

    /// <summary>
    /// 8x8 blocks of pavement (area 0) with one to four buildings cut out of each, inside a road
    /// grid (area <paramref name="roadArea"/>) that also rings the city.
    /// </summary>
    public static NavMesh BuildCity(int roadArea, int seed)
    {
        var rng = new Random(seed);
        var builder = new NavMeshBuilder();
        var blockRings = new List<IReadOnlyList<Vector2>>();
        for (int bz = 0; bz < Blocks; bz++)
        {
            for (int bx = 0; bx < Blocks; bx++)
            {
                float x0 = RoadWidth + bx * (BlockSize + RoadWidth);
                float z0 = RoadWidth + bz * (BlockSize + RoadWidth);
                var block = Rect(x0, z0, x0 + BlockSize, z0 + BlockSize);
                blockRings.Add(block);
                builder.AddPolygon(block, Buildings(rng, x0, z0), 0f, NavAreas.Walkable);
            }
        }
        builder.AddPolygon(Rect(0, 0, Extent, Extent), blockRings, 0f, roadArea);
        return builder.Build();
    }

    static List<IReadOnlyList<Vector2>> Buildings(Random rng, float x0, float z0)
    {
        // A 2x2 lot layout: each lot may hold a building inset by random setbacks.
        var holes = new List<IReadOnlyList<Vector2>>();
        const float half = BlockSize / 2f;
        int kept = 0;
        for (int lot = 0; lot < 4; lot++)
        {
            if (kept > 0 && rng.NextDouble() < 0.3) continue;
            float lx = x0 + (lot % 2) * half, lz = z0 + (lot / 2) * half;
            float a = 3f + rng.NextSingle() * 6f, b = 3f + rng.NextSingle() * 6f;
            float c = 3f + rng.NextSingle() * 6f, d = 3f + rng.NextSingle() * 6f;
            holes.Add(Rect(lx + a, lz + b, lx + half - c, lz + half - d));
            kept++;
        }
        return holes;
    }

    static Vector2[] Rect(float x0, float z0, float x1, float z1) =>
        [new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1)];

    static Vector3 RandomPointOnMesh(NavMesh mesh, Random rng)
    {
        while (true)
        {
            var p = new Vector3(rng.NextSingle() * Extent, 0f, rng.NextSingle() * Extent);
            if (mesh.SamplePosition(p, out var hit, 0.01f, NavAreas.AllAreas)) return hit.Position;
        }
    }
}
