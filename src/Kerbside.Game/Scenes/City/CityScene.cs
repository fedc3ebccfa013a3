using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Scenes.City;

/// <summary>The city "Level_03", built from a seed: the same seed gives the same city.</summary>
public static class CityScene
{
    public const string Name = "Level_03";

    public static void Build(Scene scene, GameOptions options)
    {
        var plan = CityPlan.Generate(options.Seed);
        var settings = scene.GetSystem<RenderRegistry>().Settings;
        settings.fogStartDistance = 120f;
        settings.fogEndDistance = 520f;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, 35f, 0f);
        sun.AddComponent<Light>().intensity = 1.05f;

        var city = new SceneObject("City");
        CityGeometry.Build(plan, city.Transform);
        scene.NavMesh = CityNavMesh.Build(plan);

        var home = new SceneObject("HomeSpawnPoint");
        home.Transform.Position = plan.HomeSpawn;
        home.Transform.Rotation = MathUtil.Euler(0, plan.HomeSpawnYaw, 0);
        var bar = new SceneObject("BarSpawnPoint");
        bar.Transform.Position = plan.BarSpawn;
        bar.Transform.Rotation = MathUtil.Euler(0, plan.BarSpawnYaw, 0);

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.farClipPlane = 600f;
        cam.Transform.Position = plan.HomeSpawn + new Vector3(-25f, 18f, -30f);
        cam.Transform.LookAt(plan.HomeSpawn + new Vector3(15f, 0f, 10f));
    }
}
