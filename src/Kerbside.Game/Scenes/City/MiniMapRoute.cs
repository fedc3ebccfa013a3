using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Core;
using Kerbside.Game.Jobs;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// Draws the way to the point a running job shows as a bright line on the mini-map's layer,
/// along the roads, from wherever the mini-map follows. The on-screen arrow reads the same way
/// (<see cref="Next"/>, <see cref="Remaining"/>), so the two never disagree.
/// </summary>
public sealed class MiniMapRoute : Component
{
    public const float Height = 50f;
    public const float Width = 5f;
    /// <summary>The line is redrawn once the follow has moved this far from where it was drawn from.</summary>
    const float RedrawDistance = 8f;
    public static readonly Color LineColour = new(0.2f, 0.85f, 1f);

    public CityPlan? plan;
    public SceneObject? missions;
    public MiniMap? miniMap;
    public float interval = 0.25f;

    [NoCopy] MeshRenderer? _renderer;
    [NoCopy] float _time;
    [NoCopy] Transform? _target;
    [NoCopy] Vector3 _drawnFrom = new(float.NaN);
    [NoCopy] Vector3 _drawnFirst = new(float.NaN);
    [NoCopy] readonly List<Vector3> _route = new(8);
    [NoCopy] Vector3 _from;

    /// <summary>A job is showing somewhere to go, and the way there is known.</summary>
    public bool HasRoute => _target != null && _route.Count > 0;

    /// <summary>The turning point the player should head for now.</summary>
    public Vector3 Next => GuideRoute.Next(_from, _route);

    /// <summary>Metres left along the way.</summary>
    public float Remaining => GuideRoute.Length(_from, _route);

    /// <summary>The way's turning points after the player, the last one the job's point.</summary>
    public IReadOnlyList<Vector3> Points => _route;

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
        Refresh();
    }

    /// <summary>Works the way out again from where the follow stands now.</summary>
    public void Refresh()
    {
        if (plan == null || missions == null) return;
        var mm = missions.GetComponent<MissionManager>();
        var target = MissionJob.FindRunning(missions, mm?.mission ?? Mission.taxi)?.Destination;
        var from = miniMap?.mainCharacter ?? GameController.Instance?.player?.Transform;
        if (target == null || from == null)
        {
            if (_renderer != null) _renderer.Enabled = false;
            _target = null;
            _route.Clear();
            return;
        }
        _from = from.Position;
        GuideRoute.Find(plan, _from, target.Position, _route);
        if (_renderer == null) return;
        // Redraw only when the way changes: a new target, another first turn, or the follow moved on.
        var first = _route[0];
        if (target == _target && first == _drawnFirst && Vector3.DistanceSquared(_from, _drawnFrom) < RedrawDistance * RedrawDistance && _renderer.Enabled) return;
        _target = target;
        _drawnFirst = first;
        _drawnFrom = _from;
        var mb = new MeshBuilder();
        var prev = _from;
        foreach (var p in _route)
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
