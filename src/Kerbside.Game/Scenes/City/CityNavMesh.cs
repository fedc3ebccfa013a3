using System.Numerics;
using Kerbside.Engine.Navigation;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// The city's navigation mesh: pavements, parks, the plaza and the raised crossings as
/// "Walkable" at kerb height, minus buildings and walls; the carriageways as "Road" at street level.
/// </summary>
public static class CityNavMesh
{
    public const string RoadArea = "Road";

    /// <summary>Crossings are raised to kerb height, so pedestrians stay on one floor all the way.</summary>
    public const float WalkHeight = CityPlan.KerbHeight;

    public static NavMesh Build(CityPlan plan)
    {
        int road = NavAreas.GetAreaFromName(RoadArea);
        if (road < 0) road = NavAreas.Register(RoadArea);

        var b = new NavMeshBuilder();
        foreach (var block in plan.Blocks)
        {
            var holes = new List<IReadOnlyList<Vector2>>();
            foreach (var bd in block.Buildings) holes.Add(Ring(bd.Footprint.Inset(-0.3f)));
            b.AddPolygon(Ring(block.WithPavement), holes, WalkHeight);
        }
        foreach (var c in Crossings(plan)) b.AddPolygon(Ring(c), WalkHeight);
        foreach (var cover in plan.Covers) b.AddObstacle(CoverOutline(cover), WalkHeight);

        var all = plan.Bounds;
        b.AddPolygon(Ring(all), 0f, road);
        return b.Build();
    }

    /// <summary>The zebra crossings: one across each road arm next to every inner junction.</summary>
    public static List<GroundRect> Crossings(CityPlan plan)
    {
        var list = new List<GroundRect>();
        float half = CityPlan.RoadWidth * 0.5f;
        const float width = 3.2f;
        float from = CityPlan.PavementWidth * 0.5f + 4f;
        for (int j = 0; j <= plan.BlocksZ; j++)
            for (int i = 0; i <= plan.BlocksX; i++)
            {
                float x = plan.RoadLine(i), z = plan.RoadLine(j);
                // Arms toward +x and +z; the arms toward −x and −z belong to the neighbouring junction's far side.
                if (i < plan.BlocksX && j > 0 && j < plan.BlocksZ)
                    list.Add(new GroundRect(x + half + from, z - half, x + half + from + width, z + half));
                if (j < plan.BlocksZ && i > 0 && i < plan.BlocksX)
                    list.Add(new GroundRect(x - half, z + half + from, x + half, z + half + from + width));
            }
        return list;
    }

    public static Vector2[] Ring(GroundRect r) =>
        [new(r.MinX, r.MinZ), new(r.MaxX, r.MinZ), new(r.MaxX, r.MaxZ), new(r.MinX, r.MaxZ)];

    static Vector2[] CoverOutline(CoverSpot c)
    {
        var rot = Engine.MathUtil.Euler(0, c.Yaw, 0);
        var along = Vector3.Transform(Vector3.UnitX, rot) * (c.Length * 0.5f + 0.2f);
        var across = Vector3.Transform(Vector3.UnitZ, rot) * 0.45f;
        Vector3[] p = [c.Center - along - across, c.Center + along - across, c.Center + along + across, c.Center - along + across];
        return Array.ConvertAll(p, v => new Vector2(v.X, v.Z));
    }
}
