/*
 * Runs the warm-up city and then checks what it leaves behind in static state and in the log. The
 * first test plays the same seeded city with and without a warm-up and compares a short text made
 * from the result. The second listens to the log while the warm-up runs, then makes sure logging
 * works afterwards.
 */
using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests.Scenes;

/// <summary>The throwaway city the program plays while it starts leaves nothing for the real one.</summary>
public class CityWarmUpTests
{
    [Fact]
    public void The_real_city_after_the_warm_up_has_its_own_singletons_and_a_crowd_and_the_same_play()
    {
        string Play(bool warm)
        {
            // The warm-up is over before the real host is created, as the two use the same static
            // singletons.
            if (warm) CityWarmUp.Run(new GameOptions { Seed = 1 });
            using var host = new EngineHost(seed: 1);
            SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = 1 });
            host.Runtime.Scenes.Load(CityScene.Name);
            host.Step(120);
            var scene = host.Runtime.Scenes.Active!;
            // A singleton left from the warm-up would belong to another scene.
            Assert.Same(scene, GameController.Instance!.SceneObject.Scene);
            Assert.Same(scene, CreateAI.CREATE_AI!.SceneObject.Scene);
            Assert.False(CreateAI.CrowdContainer!.IsDestroyed);
            Assert.True(host.Runtime.Prefs is not null);
            return $"{GameController.Instance.player!.Transform.Position} {CreateAI.CREATE_AI.availableHumanList.Count} {CreateAI.CREATE_AI.availableVehicleList.Count}";
        }

        // The cold run goes first, so this test's own warm-up cannot affect it.
        string cold = Play(warm: false);
        Assert.Equal(cold, Play(warm: true));
    }

    [Fact]
    public void The_warm_up_city_writes_no_routine_lines_into_the_players_log()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            CityWarmUp.Run(new GameOptions { Seed = 1 });
            // They came before the real preferences were read: "created one with 0 coins" read as a lost save.
            Assert.DoesNotContain(sink.Lines, l => l.Message.Contains("created one with 0 coins", StringComparison.Ordinal));
            Assert.DoesNotContain(sink.Lines, l => l.Message.Contains("loaded in", StringComparison.Ordinal));
            // Shows that the log was not left muted, and that the sink was really listening during
            // the checks above.
            Log.Info("after the warm-up");
            Assert.True(sink.Contains(LogLevel.Info, "after the warm-up"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
