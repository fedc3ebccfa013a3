using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests.Scenes;

public class CitySceneTests
{
    [Fact]
    public void City_builds_and_runs_without_errors()
    {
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
            var buildMs = sw.ElapsedMilliseconds;
            host.Step(60);
            Assert.Equal(CityScene.Name, host.Runtime.Scenes.Active!.Name);
            Assert.NotNull(host.Runtime.Scenes.Active.NavMesh);
            Assert.NotNull(SceneObject.Find("HomeSpawnPoint"));
            var errors = sink.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors));
            Assert.True(buildMs < 20000, $"built in {buildMs} ms");
        }
        finally { Log.RemoveSink(sink); Log.ConsoleEnabled = true; }
    }
}
