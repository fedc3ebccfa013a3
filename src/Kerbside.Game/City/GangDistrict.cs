using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Core;

namespace Kerbside.Game.City;

/// <summary>
/// The gang's district: a pool of members cloned once, placed at the guard posts when the player
/// comes near, and taken back (the dead, and the living that are not near the player) after the
/// player has been out of the district for <see cref="restockAfter"/> seconds, so the yard is full
/// again on the next visit. Members are never cloned after start-up and never placed twice.
/// </summary>
public sealed class GangDistrict : Component
{
    // ---- configuration -------------------------------------------------------------------------

    /// <summary>Member templates; members alternate between them.</summary>
    public SceneObject[] templates = [];
    /// <summary>Where members stand guard and which way they face (yaw degrees).</summary>
    public Vector3[] postPositions = [];
    public float[] postYaws = [];
    /// <summary>The centre of the district.</summary>
    public Vector3 centre;
    /// <summary>Within this distance of the centre the player is in the district (m).</summary>
    public float districtRadius = 60f;
    /// <summary>Members are placed when the player comes within this distance of the centre (m).</summary>
    public float placeDistance = 110f;
    /// <summary>Seconds out of the district after which the yard is restocked.</summary>
    public float restockAfter = 45f;
    /// <summary>A living member this close to the player is fighting and is left alone by a restock (m).</summary>
    public float keepNearPlayer = 70f;
    readonly float timeBetweenUpdates = 1f;

    // ---- state ---------------------------------------------------------------------------------

    [NoCopy] readonly List<GangMember> _pool = [];
    [NoCopy] GangMember?[] _atPost = [];
    [NoCopy] float _time;
    [NoCopy] float _away;
    [NoCopy] bool _placed;

    public int PooledCount => _pool.Count;
    public bool IsPlaced => _placed;
    public float AwaySeconds => _away;

    /// <summary>The member standing at post <paramref name="i"/> (alive or dead), or null.</summary>
    public GangMember? AtPost(int i) => i >= 0 && i < _atPost.Length ? _atPost[i] : null;

    protected override void OnStarted()
    {
        int n = postPositions.Length;
        _atPost = new GangMember?[n];
        if (templates.Length == 0)
        {
            Log.Warning("GangDistrict: no member templates; the district stays empty");
            return;
        }
        var container = new SceneObject("_GANG");
        for (int i = 0; i < n; i++)
        {
            var t = templates[i % templates.Length];
            if (t == null) continue;
            var o = SceneObject.Clone(t, container.Transform);
            o.SetActive(false);
            var m = o.GetComponent<GangMember>() ?? o.AddComponent<GangMember>();
            _pool.Add(m);
        }
        _time = 0f;
    }

    protected override void OnStep()
    {
        if (_time <= 0f)
        {
            _time = timeBetweenUpdates;
            Check(timeBetweenUpdates);
        }
        _time -= Time.Delta;
    }

    void Check(float elapsed)
    {
        var player = GameController.Current?.player;
        if (player == null || !player.Exists) return;
        var p = player.Transform.Position;
        float d2 = FlatDistanceSquared(p, centre);
        if (d2 < districtRadius * districtRadius) _away = 0f;
        else _away += elapsed;

        // Taken back only out of sight range, so nobody vanishes in front of the player.
        bool near = d2 < placeDistance * placeDistance;
        if (_placed && _away >= restockAfter && !near) TakeBack(p);
        else if (!_placed && near) Place();
    }

    void Place()
    {
        _placed = true;
        // The time away counts from this visit: a player on the way in has not left yet.
        _away = 0f;
        for (int i = 0; i < _atPost.Length; i++)
        {
            if (_atPost[i] != null) continue;
            var m = TakeFromPool();
            if (m == null) break;
            m.Prepare(i);
            var yaw = i < postYaws.Length ? postYaws[i] : 0f;
            m.Transform.SetPositionAndRotation(postPositions[i] + new Vector3(0f, Scenes.City.CityPlan.KerbHeight, 0f), MathUtil.Euler(0f, yaw, 0f));
            m.SceneObject.SetActive(true);
            _atPost[i] = m;
        }
    }

    GangMember? TakeFromPool()
    {
        while (_pool.Count > 0)
        {
            var m = _pool[^1];
            _pool.RemoveAt(_pool.Count - 1);
            if (m != null && m.Exists) return m;
        }
        return null;
    }

    void TakeBack(Vector3 player)
    {
        _placed = false;
        for (int i = 0; i < _atPost.Length; i++)
        {
            var m = _atPost[i];
            if (m == null) continue;
            if (!m.Exists)
            {
                _atPost[i] = null;
                continue;
            }
            bool fighting = !m.IsDead && m.SceneObject.ActiveInHierarchy
                && FlatDistanceSquared(m.Transform.Position, player) < keepNearPlayer * keepNearPlayer;
            if (fighting) continue;
            m.SceneObject.SetActive(false);
            m.Release();
            _atPost[i] = null;
            _pool.Add(m);
        }
    }

    static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}
