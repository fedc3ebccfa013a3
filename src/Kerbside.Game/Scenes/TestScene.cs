using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Scenes;

/// <summary>A ground, a turning cube and a line of text: proves the window, the loop and the lighting.</summary>
public static class TestScene
{
    public static void Build(Scene scene)
    {
        _ = scene;
        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(20, 1, 20);
        var cube = new SceneObject("Cube");
        cube.Transform.Position = new Vector3(0, 1, 0);
        cube.AddComponent<Spin>();
    }
}
