/*
 * Builds a fixed scene, warms it up, then measures in two parts: whole frames until enough physics
 * steps have run, and three kinds of query against the scene as those frames left it. Each part
 * reads its time and byte counters just before and after its loop, with the buffers made
 * beforehand, so the bench's own setup stays out of the figures. The capsules are moved before
 * each frame, in warm-up and measurement alike. Results leave through the report callback.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Kits.Cars;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// 300 dynamic boxes, 30 driving cars and 100 kinematic capsules moved through their transforms,
/// stepped headless; then batches of 100 m rays. Figures: physics step time (median), bytes
/// allocated per step by this layer and by Jitter, and ray cost and allocation per query.
/// </summary>
public static class PhysicsScenario
{
    const int Stacks = 100, BoxesPerStack = 3, Cars = 30, Capsules = 100;
    const int WarmupFrames = 120, MeasuredSteps = 400, RayBatches = 30, RaysPerBatch = 10_000;

    public static void Run(Action<string, double, string> report)
    {
        using var host = new EngineHost(seed: 1);
        host.NewScene("physics-bench");

        // One metre thick with its centre at -0.5, so the top surface is at height 0.
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(2400, 1, 2400);

        // Boxes: stacks of three on a 10 × 10 grid, 4 m apart.
        for (int s = 0; s < Stacks; s++)
        {
            // Integer division picks the row: stack 37 is column 7, row 3, at x = 10, z = -6. The
            // grid runs from -18 to 18 on both axes.
            float x = (s % 10) * 4f - 18f, z = (s / 10) * 4f - 18f;
            for (int i = 0; i < BoxesPerStack; i++)
            {
                var b = new SceneObject("Box");
                // Centres at 0.5, 1.51 and 2.52 leave a 1 cm gap between boxes one metre high, so
                // they start apart and settle.
                b.Transform.Position = new Vector3(x, 0.5f + i * 1.01f, z);
                b.AddComponent<Rigidbody>().mass = 20f;
                b.AddComponent<BoxCollider>();
            }
        }

        // Capsules walk circles through the boxes, so part of the pile is always awake.
        var capsules = new Transform[Capsules];
        var centres = new Vector3[Capsules];
        for (int i = 0; i < Capsules; i++)
        {
            var c = new SceneObject("Walker");
            // The centres lie midway between the stacks, and the 2 m circles below carry the
            // capsules into them.
            centres[i] = new Vector3((i % 10) * 4f - 16f, 1f, (i / 10) * 4f - 16f);
            c.Transform.Position = centres[i];
            c.AddComponent<Rigidbody>().isKinematic = true;
            var cap = c.AddComponent<CapsuleCollider>();
            cap.radius = 0.3f;
            cap.height = 1.8f;
            capsules[i] = c.Transform;
        }

        // Cars circle on open ground away from the boxes, each on its own patch (the circles are about 130 m across).
        var cars = new CarController[Cars];
        for (int i = 0; i < Cars; i++)
        {
            // Six cars to a row, 150 m apart: x runs from 200 to 950 and z from -375 to 225,
            // within the ground's 1200 m half width.
            var at = new Vector3(200f + (i % 6) * 150f, 0.05f, (i / 6) * 150f - 375f);
            var car = CarBuilder.Create("Car " + i, at, MathUtil.Euler(0, i * 37f, 0), Engine.Rendering.Color.red);
            car.StartEngine();
            // The first input cycles through 0.5, 0.7 and 0.9, and the second changes sign from
            // car to car, so the cars don't all do the same work.
            car.SetInput(0.5f + (i % 3) * 0.2f, i % 2 == 0 ? 0.6f : -0.6f, 0f, false);
            cars[i] = car;
        }

        var world = host.Runtime.Scenes.Active!.GetSystem<PhysicsWorld>();
        world.AllowSleeping = true;
        int frame = 0;
        void MoveCapsules()
        {
            // Time comes from the frame count and not from a clock, so the capsules take the same
            // path on a fast or slow machine.
            float t = frame * EngineHost.DefaultFrameTime;
            for (int i = 0; i < capsules.Length; i++)
            {
                // The offset of i radians spreads the capsules around their circles. At 0.8 rad/s
                // and 2 m radius they move at 1.6 m/s, one turn in about 7.9 s.
                float a = t * 0.8f + i;
                capsules[i].Position = centres[i] + new Vector3(MathF.Cos(a) * 2f, 0f, MathF.Sin(a) * 2f);
            }
            frame++;
        }

        // Long enough for tiered compilation to settle, so the figures are steady-state ones.
        var warm = Stopwatch.StartNew();
        // Both limits must be met: at least 120 frames, and at least 1.5 s of real time.
        for (int i = 0; i < WarmupFrames || warm.ElapsedMilliseconds < 1500; i++) { MoveCapsules(); host.Step(); }

        // Given its full size, with some room over, before the allocation baseline is read, so
        // that growing the list doesn't count as the frame's.
        var stepTimes = new List<double>(MeasuredSteps + 8);
        // These are running totals, so the warm-up's share is taken off by subtracting them later.
        long ownBefore = world.OwnAllocatedBytes, jitterBefore = world.JitterAllocatedBytes, dispatchBefore = world.DispatchAllocatedBytes;
        long stepsBefore = world.StepCount;
        long frameAllocBefore = GC.GetAllocatedBytesForCurrentThread();
        double jitterMs = 0, phaseMs = 0;
        int frames = 0;
        // Counts physics steps and not frames, because a frame need not run exactly one step.
        while (world.StepCount - stepsBefore < MeasuredSteps)
        {
            MoveCapsules();
            long s0 = world.StepCount;
            host.Step();
            frames++;
            phaseMs += host.Runtime.PhaseMs[1];
            // A frame without a step would add the previous step's time again. One entry is added
            // per frame that stepped, holding its latest step.
            if (world.StepCount > s0) { stepTimes.Add(world.LastStepMs); jitterMs += world.LastJitterMs; }
        }
        // Read before the sort and the reports, whose own allocations would otherwise be counted.
        long frameAlloc = GC.GetAllocatedBytesForCurrentThread() - frameAllocBefore;
        long steps = world.StepCount - stepsBefore;
        stepTimes.Sort();
        // With 400 entries the median is index 200 and the 95th percentile index 380 of the sorted
        // list.
        report("step_ms", stepTimes[stepTimes.Count / 2], "ms");
        report("step_p95_ms", stepTimes[(int)(stepTimes.Count * 0.95)], "ms");
        // Both sums cover the same sampled steps, so the ratio is Jitter's part of the step time.
        report("jitter_share", jitterMs / stepTimes.Sum(), "ratio");
        // The whole physics phase per step: the cars' wheel casts and forces (physics-step hooks) included.
        report("physics_phase_ms_per_step", phaseMs / steps, "ms");
        report("alloc_bytes_per_step", (world.OwnAllocatedBytes - ownBefore) / (double)steps, "bytes");
        report("jitter_alloc_bytes_per_step", (world.JitterAllocatedBytes - jitterBefore) / (double)steps, "bytes");
        report("dispatch_alloc_bytes_per_step", (world.DispatchAllocatedBytes - dispatchBefore) / (double)steps, "bytes");
        report("frame_alloc_bytes", frameAlloc / (double)frames, "bytes");
        int upright = 0;
        // A dot product above 0.9 means the car leans less than about 26 degrees.
        foreach (var car in cars) if (Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.9f) upright++;
        report("cars_upright", upright, "count");
        report("bodies", world.BodyCount, "count");

        // Rays: 100 m from above the pile and across it, first hit into a buffer.
        var rng = new Random(7);
        var origins = new Vector3[RaysPerBatch];
        var dirs = new Vector3[RaysPerBatch];
        for (int i = 0; i < RaysPerBatch; i++)
        {
            // Origins fill a 60 m square around the stacks, from 1 to 21 m up. The directions
            // below never point upwards, since their y is zero or negative. The fixed seed gives
            // the same rays on each run.
            origins[i] = new Vector3(rng.NextSingle() * 60f - 30f, 1f + rng.NextSingle() * 20f, rng.NextSingle() * 60f - 30f);
            dirs[i] = Vector3.Normalize(new Vector3(rng.NextSingle() * 2f - 1f, -rng.NextSingle(), rng.NextSingle() * 2f - 1f));
        }
        var hits = new RaycastHit[RaysPerBatch];
        // Sixteen slots are shared by all the multi-hit rays, each call writing over the last
        // one's hits.
        var many = new RaycastHit[16];
        int found = 0;
        var overlaps = new Collider[32];
        // Warm every query up first, so tiered compilation and first-use buffers are out of the figures.
        var warmQueries = Stopwatch.StartNew();
        // At least three passes and at least one second, over the same three queries that are
        // timed below.
        for (int w = 0; w < 3 || warmQueries.ElapsedMilliseconds < 1000; w++)
        {
            for (int i = 0; i < RaysPerBatch; i++) if (world.Raycast(origins[i], dirs[i], out hits[i], 100f)) found++;
            for (int i = 0; i < RaysPerBatch; i++) world.RaycastNonAlloc(origins[i], dirs[i], many, 100f);
            for (int i = 0; i < RaysPerBatch; i++) world.OverlapSphereNonAlloc(origins[i] with { Y = 1f }, 1.5f, overlaps);
        }

        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        // The warm-up counted hits too, and the ratio must cover the timed casts alone.
        found = 0;
        for (int b = 0; b < RayBatches; b++)
            for (int i = 0; i < RaysPerBatch; i++)
                if (world.Raycast(origins[i], dirs[i], out hits[i], 100f)) found++;
        // 30 batches of 10,000 rays make 300,000 casts.
        double rayNs = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / (RayBatches * (double)RaysPerBatch);
        long rayAlloc = GC.GetAllocatedBytesForCurrentThread() - a0;

        long a1 = GC.GetAllocatedBytesForCurrentThread();
        long t1 = Stopwatch.GetTimestamp();
        int all = 0;
        // The modulo goes through the 10,000 rays three times, making 30,000 casts.
        const int allRays = 3 * RaysPerBatch;
        for (int i = 0; i < allRays; i++) all += world.RaycastNonAlloc(origins[i % RaysPerBatch], dirs[i % RaysPerBatch], many, 100f);
        double allNs = Stopwatch.GetElapsedTime(t1).TotalNanoseconds / allRays;
        long allAlloc = GC.GetAllocatedBytesForCurrentThread() - a1;

        long a2 = GC.GetAllocatedBytesForCurrentThread();
        long t2 = Stopwatch.GetTimestamp();
        int touching = 0;
        // The centre is lowered to 1 m, so the 1.5 m sphere reaches from -0.5 to 2.5 m, among the
        // boxes.
        for (int i = 0; i < RaysPerBatch; i++) touching += world.OverlapSphereNonAlloc(origins[i] with { Y = 1f }, 1.5f, overlaps);
        double overlapNs = Stopwatch.GetElapsedTime(t2).TotalNanoseconds / RaysPerBatch;
        long overlapAlloc = GC.GetAllocatedBytesForCurrentThread() - a2;

        report("ray_ns", rayNs, "ns");
        report("ray_hit_ratio", found / (double)(RayBatches * RaysPerBatch), "ratio");
        report("ray_all_ns", allNs, "ns");
        report("overlap_sphere_ns", overlapNs, "ns");
        // The divisor is all timed queries: 300,000 + 30,000 + 10,000 = 340,000.
        report("alloc_bytes_per_query", (rayAlloc + allAlloc + overlapAlloc) / (double)(RayBatches * RaysPerBatch + allRays + RaysPerBatch), "bytes");
        // Uses the two sums, so the loops' results are not dead values.
        GC.KeepAlive(all + touching);
    }
}
