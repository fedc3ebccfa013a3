using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Core;
using Kerbside.Game.Jobs;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// Coloured dots on the mini-map for what a player looks for: the job vehicles, the running job's
/// point and a criminal at large. A dot off the map's edge waits on the edge, in its direction.
/// </summary>
public sealed class MiniMapIcons : Component
{
    public const float IconHeight = 150f;
    public const float IconSize = 10f;
    /// <summary>Half the map's view (the camera's orthographic size) less a margin, so an edge dot stays whole.</summary>
    public float edge = 84f;

    public static readonly Color TaxiColour = new(1f, 0.82f, 0.1f);
    public static readonly Color PoliceColour = new(0.3f, 0.5f, 1f);
    public static readonly Color AmbulanceColour = new(1f, 1f, 1f);
    public static readonly Color TruckColour = new(1f, 0.55f, 0.15f);
    public static readonly Color PointColour = new(0.2f, 0.95f, 1f);
    public static readonly Color CriminalColour = new(1f, 0.2f, 0.2f);

    /// <summary>A dot: what it follows and where it is drawn now (on the map's layer).</summary>
    public sealed class Icon
    {
        public required string Label;
        public required Transform Dot;
        public Transform? Target;
        /// <summary>Shown on the map now.</summary>
        public bool Shown;
    }

    public MiniMap? miniMap;
    public SceneObject? missions;

    [NoCopy] readonly List<Icon> _vehicles = [];
    [NoCopy] Icon? _point, _criminal;

    public IReadOnlyList<Icon> Vehicles => _vehicles;
    public Icon? Point => _point;
    public Icon? Criminal => _criminal;

    protected override void OnLateStep()
    {
        var follow = miniMap?.mainCharacter;
        if (follow == null) return;
        foreach (var v in _vehicles)
            Place(v, follow, v.Target != null && v.Target.SceneObject.Exists && v.Target != follow);
        if (missions != null)
        {
            var mm = missions.GetComponent<MissionManager>();
            var job = MissionJob.FindRunning(missions, mm?.mission ?? Mission.taxi);
            var dest = job?.Destination;
            var quarry = job?.Quarry;
            bool hunting = quarry != null && dest == quarry.Transform;
            if (_point != null)
            {
                _point.Target = hunting ? null : dest;
                Place(_point, follow, _point.Target != null);
            }
            if (_criminal != null)
            {
                _criminal.Target = hunting ? dest : null;
                Place(_criminal, follow, _criminal.Target != null);
            }
        }
    }

    void Place(Icon icon, Transform follow, bool on)
    {
        icon.Shown = on;
        if (icon.Dot.SceneObject.ActiveSelf != on) icon.Dot.SceneObject.SetActive(on);
        if (!on) return;
        var d = icon.Target!.Position - follow.Position;
        d.Y = 0f;
        // Into the heading-up frame of the map, clamped to its square, and back.
        float yaw = follow.EulerAngles.Y * MathUtil.Deg2Rad;
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        float right = d.X * c - d.Z * s, ahead = d.X * s + d.Z * c;
        float k = MathF.Max(MathF.Abs(right), MathF.Abs(ahead));
        if (k > edge)
        {
            right *= edge / k;
            ahead *= edge / k;
        }
        var back = new Vector3(right * c + ahead * s, 0f, -right * s + ahead * c);
        icon.Dot.Position = new Vector3(follow.Position.X + back.X, IconHeight, follow.Position.Z + back.Z);
    }

    /// <summary>Where the dot is drawn, in the world's x and z (the target's own place while it is on the map).</summary>
    public static Vector3 OnMap(Icon icon) => icon.Dot.Position;

    /// <summary>What a dot looks like with the colour-blind-safe setting: each kind its own shape.</summary>
    public enum Shape { Disc, Square, Diamond, Cross, Bar, Saltire }

    public static Shape ShapeOf(string label) => label switch
    {
        "Taxi" => Shape.Square,
        "Police car" => Shape.Diamond,
        "Ambulance" => Shape.Cross,
        "Truck" => Shape.Bar,
        "Criminal" => Shape.Saltire,
        _ => Shape.Disc,
    };

    static Transform Dot(string name, Color colour, float size)
    {
        var o = new SceneObject("Mini-map " + name) { Layer = CityMiniMap.Layer };
        var mat = new Material(name, colour) { unlit = true };
        var plain = Part(o.Transform, "Plain", PrimitiveType.Cylinder, mat, new Vector3(size, 0.1f, size), 0f);
        var coded = new SceneObject("Coded", o.Transform) { Layer = CityMiniMap.Layer };
        switch (ShapeOf(name))
        {
            case Shape.Square: Part(coded.Transform, "Square", PrimitiveType.Cube, mat, new Vector3(size, 0.1f, size), 0f); break;
            case Shape.Diamond: Part(coded.Transform, "Diamond", PrimitiveType.Cube, mat, new Vector3(size * 0.8f, 0.1f, size * 0.8f), 45f); break;
            case Shape.Cross:
                Part(coded.Transform, "Cross a", PrimitiveType.Cube, mat, new Vector3(size * 1.1f, 0.1f, size * 0.36f), 0f);
                Part(coded.Transform, "Cross b", PrimitiveType.Cube, mat, new Vector3(size * 0.36f, 0.1f, size * 1.1f), 0f);
                break;
            case Shape.Bar: Part(coded.Transform, "Bar", PrimitiveType.Cube, mat, new Vector3(size * 1.5f, 0.1f, size * 0.55f), 0f); break;
            case Shape.Saltire:
                Part(coded.Transform, "Saltire a", PrimitiveType.Cube, mat, new Vector3(size * 1.2f, 0.1f, size * 0.34f), 45f);
                Part(coded.Transform, "Saltire b", PrimitiveType.Cube, mat, new Vector3(size * 1.2f, 0.1f, size * 0.34f), -45f);
                break;
            default:
                // The job point: a ring round a dot, not a plain disc like the others' was.
                Part(coded.Transform, "Ring", PrimitiveType.Cylinder, mat, new Vector3(size * 1.2f, 0.1f, size * 1.2f), 0f);
                Part(coded.Transform, "Hole", PrimitiveType.Cylinder, new Material(name + " hole", new Color(0.08f, 0.09f, 0.1f)) { unlit = true }, new Vector3(size * 0.75f, 0.12f, size * 0.75f), 0f);
                Part(coded.Transform, "Centre", PrimitiveType.Cylinder, mat, new Vector3(size * 0.35f, 0.14f, size * 0.35f), 0f);
                break;
        }
        coded.SetActive(false);
        var sc = o.AddComponent<Settings.ShapeCoded>();
        sc.plain = plain;
        sc.coded = coded;
        o.SetActive(false);
        return o.Transform;
    }

    static SceneObject Part(Transform parent, string name, PrimitiveType type, Material mat, Vector3 scale, float yaw)
    {
        var o = new SceneObject(name, parent) { Layer = CityMiniMap.Layer };
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(type);
        r.sharedMaterials = [mat];
        o.Transform.LocalScale = scale;
        o.Transform.LocalRotation = MathUtil.Euler(0f, yaw, 0f);
        return o;
    }

    public void AddVehicle(string label, Transform car, Color colour) =>
        _vehicles.Add(new Icon { Label = label, Dot = Dot(label, colour, IconSize), Target = car });

    public static MiniMapIcons Build(MiniMap miniMap, SceneObject missions)
    {
        var o = new SceneObject("Mini-map icons");
        var icons = o.AddComponent<MiniMapIcons>();
        icons.miniMap = miniMap;
        icons.missions = missions;
        icons._point = new Icon { Label = "Job point", Dot = Dot("Job point", PointColour, IconSize * 1.3f) };
        icons._criminal = new Icon { Label = "Criminal", Dot = Dot("Criminal", CriminalColour, IconSize) };
        return icons;
    }
}
