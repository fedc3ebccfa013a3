using Kerbside.Engine;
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
            if (warm) CityWarmUp.Run(new GameOptions { Seed = 1 });
            using var host = new EngineHost(seed: 1);
            SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = 1 });
            host.Runtime.Scenes.Load(CityScene.Name);
            host.Step(120);
            var scene = host.Runtime.Scenes.Active!;
            Assert.Same(scene, GameController.Instance!.SceneObject.Scene);
            Assert.Same(scene, CreateAI.CREATE_AI!.SceneObject.Scene);
            Assert.False(CreateAI.CrowdContainer!.IsDestroyed);
            Assert.True(host.Runtime.Prefs is not null);
            return $"{GameController.Instance.player!.Transform.Position} {CreateAI.CREATE_AI.availableHumanList.Count} {CreateAI.CREATE_AI.availableVehicleList.Count}";
        }

        string cold = Play(warm: false);
        Assert.Equal(cold, Play(warm: true));
    }
}
