/*
 * Loads the full city on a headless host and checks it as a whole. One test collects the log
 * during building and running and fails on anything above routine lines. The other shoots rays
 * outward from the plan's edges to show that the ground continues and then ends at something
 * solid. Both need at least one step after loading before the scene is examined.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests.Scenes;

public class CitySceneTests
{
    [Fact]
    public void City_builds_and_runs_without_errors()
    {
        // Added before the host exists, so messages from loading and building are caught as well.
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        Log.ConsoleEnabled = false;
        try
        {
            using var host = new EngineHost(seed: 3);
            SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = 3 });
            Assert.True(host.Runtime.Scenes.Load(CityScene.Name));
            var sw = System.Diagnostics.Stopwatch.StartNew();
            host.Step();
            // Read after a single step, so the 60 frames that follow do not count towards the
            // limit.
            var buildMs = sw.ElapsedMilliseconds;
            host.Step(60);
            Assert.Equal(CityScene.Name, host.Runtime.Scenes.Active!.Name);
            Assert.NotNull(host.Runtime.Scenes.Active.NavMesh);
            Assert.NotNull(SceneObject.Find("HomeSpawnPoint"));
            // Anything but Info counts, so a warning fails the test too; the messages themselves
            // become the failure text.
            var errors = sink.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors));
            Assert.True(buildMs < 20000, $"built in {buildMs} ms");
        }
        finally { Log.RemoveSink(sink); Log.ConsoleEnabled = true; }
    }
    [Fact]
    public void The_ground_ends_at_a_wall_a_car_cannot_drive_past()
    {
        using var host = new EngineHost(seed: 8);
        SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = 8 });
        Assert.True(host.Runtime.Scenes.Load(CityScene.Name));
        host.Step(2);
        // The same seed as the scene gives the same plan, and so the real bounds. Each ray starts
        // 2 units outside them and heads away from the city.
        var b = CityPlan.Generate(8).Bounds;
        (Vector3 From, Vector3 Out)[] edges =
        [
            (new(b.Center.X, 0.5f, b.MinZ - 2f), -Vector3.UnitZ),
            (new(b.Center.X, 0.5f, b.MaxZ + 2f), Vector3.UnitZ),
            (new(b.MinX - 2f, 0.5f, b.Center.Y), -Vector3.UnitX),
            (new(b.MaxX + 2f, 0.5f, b.Center.Y), Vector3.UnitX),
            // Along a corner's diagonal too.
            (new(b.MaxX + 2f, 0.5f, b.MaxZ + 2f), Vector3.Normalize(new Vector3(1f, 0f, 1f))),
        ];
        foreach (var (from, dir) in edges)
        {
            Assert.True(Physics.Raycast(from, dir, out var hit, 2000f), $"nothing stops a car leaving at {from} towards {dir}");
            // Stopped on solid ground, and beyond the city's own streets.
            var before = hit.point - dir * 0.5f;
            // Half a unit short of the wall and 1 up: the level ray runs at 0.5, so this one
            // starts at 1.5 and reaches down to -3.5.
            Assert.True(Physics.Raycast(before + Vector3.UnitY, -Vector3.UnitY, out var ground, 5f), $"no ground before the stop at {hit.point}");
            Assert.InRange(ground.point.Y, -0.1f, 0.1f);
            Assert.True(Vector3.Distance(hit.point, from) > 50f, $"stopped only {Vector3.Distance(hit.point, from):0} m out at {hit.point}");
        }
    }
}
