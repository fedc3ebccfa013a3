/*
 * Builds a small lit scene in a single pass, after which the cube's Spin component is the only
 * motion this code sets up. SceneCatalog registers Build as the "test" scene and also runs it as
 * the backdrop before opening the settings screen, so a change here shows in both.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;

namespace Kerbside.Game.Scenes;

/// <summary>A ground, a turning cube, a sun, a camera and a line of text: proves the window, the loop and the lighting.</summary>
public static class TestScene
{
    public static void Build(Scene scene)
    {
        // The parameter is there to fit the callback that SceneCatalog registers.
        _ = scene;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().intensity = 1.05f;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 3.2f, -6f);
        // Must follow the position, since the direction is worked out from where the camera
        // stands.
        cam.Transform.LookAt(new Vector3(0f, 0.9f, 0f));
        cam.AddComponent<Camera>().fieldOfView = 55f;

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground", new Color(0.36f, 0.52f, 0.33f));
        ground.Transform.LocalScale = new Vector3(2f, 1f, 2f);

        var cube = Primitives.Create(PrimitiveType.Cube, "Cube", new Color(0.93f, 0.55f, 0.22f));
        cube.Transform.Position = new Vector3(0f, 1f, 0f);
        cube.SceneObject.AddComponent<Spin>().degreesPerSecond = 40f;

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var title = new SceneObject("Title", canvas.Transform);
        var rect = title.AddComponent<UIRect>();
        // Anchored to the top-left corner, so the offset below means 24 units in and 20 down.
        rect.AnchorTo(new Vector2(0f, 1f));
        rect.anchoredPosition = new Vector2(24f, -20f);
        rect.sizeDelta = new Vector2(400f, 40f);
        var text = title.AddComponent<UIText>();
        text.text = "Kerbside";
        text.fontSize = 40f;
        text.shadow = true;
    }
}
