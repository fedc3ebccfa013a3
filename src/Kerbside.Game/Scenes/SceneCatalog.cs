using Kerbside.Engine;

namespace Kerbside.Game.Scenes;

/// <summary>Every scene the game can load, in build order. The first is where the game starts.</summary>
public static class SceneCatalog
{
    public const string Test = "test";
    public const string PhysicsDemo = "physics-demo";
    /// <summary>The settings screen over the turning cube, to try it without a game behind.</summary>
    public const string SettingsScene = "settings";

    public static string StartScene => City.CityScene.Name;

    public static void RegisterAll(SceneManager scenes, GameOptions options)
    {
        scenes.Register(Test, TestScene.Build);
        scenes.Register(UiDemoScene.Name, UiDemoScene.Build);
        scenes.Register(City.CityScene.Name, s => City.CityScene.Build(s, options));
        scenes.Register(PhysicsDemo, PhysicsDemoScene.Build);
        scenes.Register(ArenaScene.Name, ArenaScene.Build);
        scenes.Register(FirefightScene.Name, FirefightScene.Build);
        scenes.Register(SettingsScene, s => { TestScene.Build(s); Settings.SettingsScreen.Open(); });
        // The game's start-up hooks and an ads manager for whichever scene comes first.
        Ads.AdsSetup.Install(scenes, options.Ads);
    }
}
