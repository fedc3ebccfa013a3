using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Core;
using Kerbside.Game.Jobs;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// Draws the way to the point a running job shows as a bright line on the mini-map's layer,
/// along the roads, from wherever the mini-map follows. Redrawn when the way changes.
/// </summary>
public sealed class MiniMapRoute : Component
{
    public const float Height = 50f;
    public const float Width = 5f;
    static readonly Color LineColour = new(0.2f, 0.85f, 1f);

    public CityPlan? plan;
    public SceneObject? missions;
    public MiniMap? miniMap;
    public float interval = 0.25f;

    [NoCopy] MeshRenderer? _renderer;
    [NoCopy] float _time;
    [NoCopy] Transform? _target;
    [NoCopy] Vector3 _firstJunction = new(float.NaN);

    protected override void OnStarted()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer != null) _renderer.Enabled = false;
    }

    protected override void OnStep()
    {
        _time -= Time.Delta;
        if (_time > 0f) return;
        _time = interval;
        if (plan == null || missions == null || _renderer == null) return;
        var target = JobGuide.Target(missions);
        var from = miniMap?.mainCharacter ?? GameController.Instance?.player?.Transform;
        if (target == null || from == null)
        {
            _renderer.Enabled = false;
            _target = null;
            return;
        }
        // Rebuild only when the way changes: a new target, or the follow has moved to another junction.
        var junction = plan.NearestJunction(from.Position);
        if (target == _target && junction == _firstJunction && _renderer.Enabled) return;
        var route = plan.RoadRoute(from.Position, target.Position);
        _target = target;
        _firstJunction = junction;
        var mb = new MeshBuilder();
        var prev = from.Position;
        foreach (var p in route)
        {
            Segment(mb, prev, p);
            prev = p;
        }
        _renderer.mesh = mb.ToMesh("Route");
        _renderer.Enabled = true;
    }

    static void Segment(MeshBuilder mb, Vector3 a, Vector3 b)
    {
        a.Y = b.Y = Height;
        var d = b - a;
        float len = d.Length();
        if (len < 0.5f) return;
        var along = d / len * (len * 0.5f + Width * 0.5f);
        var across = new Vector3(-d.Z, 0, d.X) / len * (Width * 0.5f);
        mb.AddQuad((a + b) * 0.5f, along, across, Vector3.UnitY, LineColour);
    }

    /// <summary>The route line on the mini-map's layer, for the city's jobs.</summary>
    public static MiniMapRoute Build(CityPlan plan, SceneObject missions, MiniMap miniMap)
    {
        var o = new SceneObject("Mini-map route") { Layer = CityMiniMap.Layer };
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterials = [new Material("Route", Color.white) { unlit = true }];
        var route = o.AddComponent<MiniMapRoute>();
        route.plan = plan;
        route.missions = missions;
        route.miniMap = miniMap;
        return route;
    }
}
