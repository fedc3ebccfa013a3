using Kerbside.Engine;

namespace Kerbside.Game.Scenes;

/// <summary>Every scene the game can load, in build order. The first is where the game starts.</summary>
public static class SceneCatalog
{
    public const string Test = "test";

    public static string StartScene => Test;

    public static void RegisterAll(SceneManager scenes, GameOptions options)
    {
        _ = options;
        scenes.Register(Test, TestScene.Build);
    }
}
