/*
 * Turns the city plan's cover spots, traffic loops and stop spots into scene objects. Each of the
 * three public build methods works alone, gathering its objects under a new root below the given
 * parent. Covers are left in the scene for characters to use, while the traffic paths and the
 * stops are also returned for the caller to pass on. Plan positions are at road level, so whatever
 * stands on the pavement is raised by the kerb height.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Kits.Paths;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Scenes.City;

/// <summary>The city's working parts: covers to fight from, traffic paths along the lanes, and kerbside stops.</summary>
public static class CityFixtures
{
    static readonly Material LowWall = new("Low wall", new Color(0.64f, 0.58f, 0.50f));
    static readonly Material TallWall = new("Tall wall", new Color(0.55f, 0.56f, 0.60f));
    static readonly Material Planting = new("Planting", new Color(0.25f, 0.45f, 0.22f));
    /// <summary>
    /// Partly transparent and glowing, so the road stays visible through the marker.
    /// </summary>
    static readonly Material StopMarker = new("Stop marker", new Color(1f, 0.82f, 0.15f, 0.45f)) { emissionColor = new Color(0.6f, 0.45f, 0.05f) };

    public const float WallThickness = 0.5f;

    /// <summary>Walls and planters; each face is a cover, so characters can use either side.</summary>
    public static void BuildCovers(CityPlan plan, Transform parent)
    {
        var root = new SceneObject("Covers", parent);
        int n = 0;
        foreach (var c in plan.Covers)
        {
            // The height decides the name, the material and whether planting goes on top: above
            // 1.6 m is a bare tall wall, 1.6 m or less a planter.
            bool tall = c.Height > 1.6f;
            var wall = new SceneObject((tall ? "Tall wall " : "Planter ") + n.ToString(CultureInfo.InvariantCulture), root.Transform);
            wall.Transform.Position = c.Center + new Vector3(0, CityPlan.KerbHeight, 0);
            wall.Transform.Rotation = MathUtil.Euler(0, c.Yaw, 0);
            // The visible cube is a separate child so that its scale does not reach the cover
            // faces, whose boxes are sized in metres under the unscaled wall.
            var body = new SceneObject("Body", wall.Transform);
            var r = body.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Primitive(PrimitiveType.Cube);
            r.sharedMaterials = [tall ? TallWall : LowWall];
            body.Transform.LocalPosition = new Vector3(0, c.Height * 0.5f, 0);
            body.Transform.LocalScale = new Vector3(c.Length, c.Height, WallThickness);
            if (!tall)
            {
                var top = new SceneObject("Planting", wall.Transform);
                var pr = top.AddComponent<MeshRenderer>();
                pr.mesh = Mesh.Primitive(PrimitiveType.Cube);
                pr.sharedMaterials = [Planting];
                // A 0.12 m layer centred 0.05 above the wall sinks 0.01 into it, which leaves no
                // gap and no coinciding surfaces. It is also 0.1 m shorter at each end.
                top.Transform.LocalPosition = new Vector3(0, c.Height + 0.05f, 0);
                top.Transform.LocalScale = new Vector3(c.Length - 0.2f, 0.12f, WallThickness - 0.1f);
            }
            Face(wall.Transform, c, 0f);
            Face(wall.Transform, c, 180f);
            n++;
        }
    }

    /// <summary>
    /// Adds one cover side. The box is centred on the wall's axis, so both turns fill the same
    /// space and only the facing direction differs.
    /// </summary>
    static void Face(Transform wall, CoverSpot c, float turn)
    {
        var face = new SceneObject(turn == 0f ? "Cover front" : "Cover back", wall);
        face.Transform.LocalRotation = MathUtil.Euler(0, turn, 0);
        var box = face.AddComponent<BoxCollider>();
        box.center = new Vector3(0, c.Height * 0.5f, 0);
        box.size = new Vector3(c.Length, c.Height, WallThickness);
        face.AddComponent<Cover>();
    }

    /// <summary>One waypoint path per traffic loop, nodes named "Waypoint N" on the node layer.</summary>
    public static List<WaypointPath> BuildTrafficPaths(CityPlan plan, Transform parent)
    {
        var root = new SceneObject("Traffic paths", parent);
        // Filled in loop order, so path i belongs to traffic loop i of the plan.
        var paths = new List<WaypointPath>(plan.TrafficLoops.Count);
        for (int i = 0; i < plan.TrafficLoops.Count; i++)
            paths.Add(WaypointPath.Create("Path " + i.ToString(CultureInfo.InvariantCulture), plan.TrafficLoops[i], root.Transform));
        return paths;
    }

    /// <summary>
    /// Parallel lists: both must keep the same length and order, since a stop finds its pavement
    /// spot by index.
    /// </summary>
    public sealed record Stops(List<SceneObject> StopPoints, List<Transform> PropPoints);

    /// <summary>
    /// The kerbside stops the jobs draw their pick-ups and drop-offs from: a trigger box on the kerb
    /// lane with a glowing marker, hidden until a job shows it, and the spot on the pavement beside it
    /// (entry i of one list belongs to entry i of the other).
    /// </summary>
    public static Stops BuildStops(CityPlan plan, Transform parent)
    {
        var root = new SceneObject("Stops", parent);
        var stops = new List<SceneObject>(plan.StopSpots.Count);
        var props = new List<Transform>(plan.StopSpots.Count);
        for (int i = 0; i < plan.StopSpots.Count; i++)
        {
            var s = plan.StopSpots[i];
            string id = i.ToString(CultureInfo.InvariantCulture);
            var stop = new SceneObject("Stop " + id, root.Transform);
            stop.Transform.Position = s.Position;
            stop.Transform.Rotation = MathUtil.Euler(0, s.Yaw, 0);
            var trigger = stop.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.center = new Vector3(0, 1.5f, 0);
            // Slightly narrower than the lane, 7 m along it and 3 m high; with the centre at 1.5
            // it starts at the road surface.
            trigger.size = new Vector3(CityPlan.LaneWidth - 0.5f, 3f, 7f);
            stop.Layer = Layers.IgnoreRaycast;
            var marker = new SceneObject("Marker", stop.Transform) { Layer = Layers.IgnoreRaycast };
            var r = marker.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Primitive(PrimitiveType.Cylinder);
            r.sharedMaterials = [StopMarker];
            // The cylinder is flattened into a thin disc just above the road, with the same
            // footprint as the trigger.
            marker.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
            marker.Transform.LocalScale = new Vector3(CityPlan.LaneWidth - 0.5f, 0.03f, 7f);
            PointBeacon.Add(stop, PointBeacon.JobColumn);
            // Switched off last, once all its parts are attached. This disables the trigger
            // together with the marker, so driving through does nothing until the stop is
            // activated.
            stop.SetActive(false);
            stops.Add(stop);

            // Parented to the root and not to the stop, so the pavement spot stays active while
            // its stop is hidden.
            var prop = new SceneObject("Stop " + id + " kerb", root.Transform);
            prop.Transform.Position = s.PropPoint + new Vector3(0, CityPlan.KerbHeight, 0);
            prop.Transform.Rotation = MathUtil.Euler(0, s.PropYaw, 0);
            props.Add(prop.Transform);
        }
        return new Stops(stops, props);
    }
}
