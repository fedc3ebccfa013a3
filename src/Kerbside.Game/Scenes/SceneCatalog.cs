using Kerbside.Engine;

namespace Kerbside.Game.Scenes;

/// <summary>Every scene the game can load, in build order. The first is where the game starts.</summary>
public static class SceneCatalog
{
    public const string Test = "test";
    public const string PhysicsDemo = "physics-demo";
    /// <summary>The settings screen over the turning cube, to try it without a game behind.</summary>
    public const string SettingsScene = "settings";

    public static string StartScene => Menus.SplashScene.Name;

    public static void RegisterAll(SceneManager scenes, GameOptions options)
    {
        // The game's own scenes first, in the order a player meets them.
        scenes.Register(Menus.SplashScene.Name, Menus.SplashScene.Build);
        // The menus and the interiors build the city's navigation mesh ahead, for a quick way in.
        scenes.Register(Menus.MainMenuScene.Name, s => { City.CityPrebuild.Prepare(options.Seed); Menus.MainMenuScene.Build(s); });
        scenes.Register(City.CityScene.Name, s => City.CityScene.Build(s, options));
        scenes.Register(Menus.InteriorsScene.Name, s => { City.CityPrebuild.Prepare(options.Seed); Menus.InteriorsScene.Build(s); });
        scenes.Register(Test, TestScene.Build);
        scenes.Register(UiDemoScene.Name, UiDemoScene.Build);
        scenes.Register(PhysicsDemo, PhysicsDemoScene.Build);
        scenes.Register(ArenaScene.Name, ArenaScene.Build);
        scenes.Register(FirefightScene.Name, FirefightScene.Build);
        scenes.Register(SettingsScene, s => { TestScene.Build(s); Settings.SettingsScreen.Open(); });
        // The game's start-up hooks and an ads manager for whichever scene comes first.
        Ads.AdsSetup.Install(scenes, options.Ads);
    }
}
