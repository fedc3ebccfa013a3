/*
 * Puts mini-map icons on the officer and gang templates and sets up the gang's district. Both
 * groups share one near and one far icon template. The district component receives its templates,
 * guard posts and radius from the plan's yard; without a yard, Build stops after the officers and
 * returns null.
 */
using Kerbside.Engine;
using Kerbside.Game.Cameras;
using Kerbside.Game.City;

namespace Kerbside.Game.Scenes.City;

/// <summary>The city's hostile characters: the gang in its yard, and the mini-map icons on them and on the officers.</summary>
public static class CityEnemies
{
    public static GangDistrict? Build(CityPlan plan, CreateAI spawner)
    {
        int layer = CityMiniMap.Layer;
        var near = MarkerPrototypes.NearIconTemplate(layer);
        var far = MarkerPrototypes.FarIconTemplate(layer);
        AddIcons(spawner.cops, near, far);

        if (plan.Yard is not { } yard) return null;
        var templates = GangTemplates.Build();
        AddIcons(templates, near, far);
        var o = new SceneObject("Gang district");
        o.Transform.Position = yard.Centre;
        var district = o.AddComponent<GangDistrict>();
        district.templates = templates;
        // Positions and yaws are read from the same list in the same order, so index i of both
        // describes one post.
        district.postPositions = [.. yard.Posts.Select(p => p.Position)];
        district.postYaws = [.. yard.Posts.Select(p => p.Yaw)];
        district.centre = yard.Centre;
        district.districtRadius = yard.DistrictRadius;
        return district;
    }

    static void AddIcons(SceneObject?[] templates, SceneObject near, SceneObject far)
    {
        foreach (var t in templates)
        {
            if (t == null) continue;
            // An icon already on the template is reused, so running this again does not add a
            // second one.
            var icon = t.GetComponent<EnemyIcon>() ?? t.AddComponent<EnemyIcon>();
            icon.iconTemplateNear = near;
            icon.iconTemplateFar = far;
        }
    }
}
