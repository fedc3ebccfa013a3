using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kerbside.Engine.Services;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Queries. They allocate nothing (the array-returning ones allocate just their result): the
/// filter delegates are made once and read the current query's settings from fields, which is
/// safe because queries never nest and run on the game thread.
/// </summary>
public sealed partial class PhysicsWorld
{
    int _qMask;
    bool _qTriggers;
    Rigidbody? _qIgnore;
    bool _qStaticOnly;
    Vector3 _qOrigin, _qDirection;
    RaycastHit[]? _qBuffer;
    int _qCount;
    readonly List<RaycastHit> _qAll = [];
    bool _warnedBadQuery;

    DynamicTree.RayCastFilterPre _rayPre = null!;
    DynamicTree.RayCastFilterPost _rayNearest = null!;
    DynamicTree.RayCastFilterPost _rayCollectAll = null!;
    DynamicTree.RayCastFilterPost _rayCollectBuffer = null!;
    DynamicTree.SweepCastFilterPre _sweepPre = null!;
    DynamicTree.SweepCastFilterPost _sweepPost = null!;

    static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.distance.CompareTo(b.distance);

    void InitQueries()
    {
        _rayPre = Accept;
        _sweepPre = Accept;
        // A ray that starts inside a volume does not hit it (Jitter reports those with a zero normal).
        _rayNearest = static r => r.Normal.LengthSquared() > 0f;
        _rayCollectAll = r =>
        {
            if (r.Normal.LengthSquared() > 0f) _qAll.Add(MakeHit(r.Entity!, r.Normal, r.Lambda));
            return false;
        };
        _rayCollectBuffer = r =>
        {
            if (r.Normal.LengthSquared() > 0f) InsertSorted(MakeHit(r.Entity!, r.Normal, r.Lambda));
            return false;
        };
        _sweepPost = static r => r.Normal.LengthSquared() > 0f;
    }

    bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (c.Owner is { Parked: true }) return false;
        int layer = c.SceneObject.Layer;
        if ((uint)layer >= 32 || ((_qMask >> layer) & 1) == 0) return false;
        if (!_qTriggers && c.isTrigger) return false;
        if (_qStaticOnly && c.Owner != null) return false;
        return _qIgnore == null || c.Owner != _qIgnore;
    }

    void SetFilter(in QueryFilter f)
    {
        _qMask = f.LayerMask;
        _qTriggers = f.IncludeTriggers;
        _qIgnore = f.IgnoreBody;
        _qStaticOnly = f.StaticOnly;
    }

    RaycastHit MakeHit(IDynamicTreeProxy proxy, JVector normal, float lambda) => new()
    {
        point = _qOrigin + _qDirection * lambda,
        normal = normal,
        distance = lambda,
        collider = ((IColliderShape)proxy).Owner,
    };

    void InsertSorted(in RaycastHit hit)
    {
        var buf = _qBuffer!;
        int n = _qCount;
        if (n == buf.Length)
        {
            // Full: keep the nearest ones.
            if (n == 0 || hit.distance >= buf[n - 1].distance) return;
            n--;
        }
        int i = n;
        while (i > 0 && buf[i - 1].distance > hit.distance) { buf[i] = buf[i - 1]; i--; }
        buf[i] = hit;
        _qCount = n + 1;
    }

    bool PrepareRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (_disposed) return false;
        if (!Collider.IsFinite(origin) || !Collider.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            WarnBadQuery(origin, direction);
            return false;
        }
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        direction /= len;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        _qOrigin = origin;
        _qDirection = direction;
        return true;
    }

    void WarnBadQuery(Vector3 origin, Vector3 direction)
    {
        if (_warnedBadQuery) return;
        _warnedBadQuery = true;
        Log.Warning($"Physics: query with non-finite input (origin {origin}, direction {direction}) ignored; further ones are ignored silently");
    }

    // ---- rays ----------------------------------------------------------------------------------

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask) =>
        Raycast(origin, direction, out _, maxDistance, new QueryFilter(layerMask));

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask) =>
        Raycast(origin, direction, out hit, maxDistance, new QueryFilter(layerMask));

    /// <summary>The nearest hit along the ray. Trigger volumes count unless the filter leaves them out.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, in QueryFilter filter)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return false;
        SetFilter(filter);
        if (!_world.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, _rayNearest, out var proxy, out var n, out var lambda)) return false;
        hit = MakeHit(proxy!, n, lambda);
        return true;
    }

    /// <summary>Every hit along the ray, nearest first, in a fresh array.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask)
    {
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return [];
        SetFilter(new QueryFilter(layerMask));
        _qAll.Clear();
        _world.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, _rayCollectAll, out _, out _, out _);
        _qAll.Sort(ByDistance);
        var result = _qAll.ToArray();
        _qAll.Clear();
        return result;
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits, nearest first; returns how many.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask) =>
        RaycastNonAlloc(origin, direction, results, maxDistance, new QueryFilter(layerMask));

    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, in QueryFilter filter)
    {
        if (results == null || results.Length == 0 || !PrepareRay(origin, ref direction, ref maxDistance)) return 0;
        SetFilter(filter);
        _qBuffer = results;
        _qCount = 0;
        _world.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, _rayCollectBuffer, out _, out _, out _);
        _qBuffer = null;
        return _qCount;
    }

    /// <summary>The first hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultQueryMask)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-9f) { hit = default; return false; }
        return Raycast(start, d, out hit, len, new QueryFilter(layerMask));
    }

    public bool Linecast(Vector3 start, Vector3 end, int layerMask = Layers.DefaultQueryMask) => Linecast(start, end, out _, layerMask);

    // ---- sphere casts --------------------------------------------------------------------------

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask) =>
        SphereCast(origin, radius, direction, out hit, maxDistance, new QueryFilter(layerMask));

    /// <summary>
    /// Sweeps a sphere along the direction; the first surface it would touch. Volumes the sphere
    /// already overlaps at the start are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, in QueryFilter filter)
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius)) return false;
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return false;
        SetFilter(filter);
        JVector o = origin, d = direction;
        if (!_world.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, _sweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        Vector3 n = normal;
        float nl = n.Length();
        hit = new RaycastHit
        {
            point = pointB,
            normal = nl > 0f ? -n / nl : -direction,
            distance = lambda,
            collider = ((IColliderShape)proxy!).Owner,
        };
        return true;
    }

    // ---- overlaps ------------------------------------------------------------------------------

    /// <summary>Colliders touching the sphere, in a fresh array.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.DefaultQueryMask)
    {
        int n = CollectSphere(center, radius, new QueryFilter(layerMask), null, 0);
        if (n == 0) return [];
        var result = new Collider[n];
        CopyOverlaps(result);
        return result;
    }

    /// <summary>Fills <paramref name="results"/> with colliders touching the sphere; returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Layers.DefaultQueryMask) =>
        OverlapSphereNonAlloc(center, radius, results, new QueryFilter(layerMask));

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, in QueryFilter filter)
    {
        if (results == null || results.Length == 0) return 0;
        return CollectSphere(center, radius, filter, results, results.Length);
    }

    /// <summary>True when any collider touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultQueryMask) =>
        CollectSphere(center, radius, new QueryFilter(layerMask), null, 1) > 0;

    readonly List<Collider> _overlaps = [];

    void CopyOverlaps(Collider[] into)
    {
        for (int i = 0; i < _overlaps.Count && i < into.Length; i++) into[i] = _overlaps[i];
        _overlaps.Clear();
    }

    /// <summary>Metres either side of a sphere's surface where only the exact test decides.</summary>
    const float BoxTestSlack = 0.01f;

    /// <summary>Squared distance from a point to the nearest (or farthest) point of a box.</summary>
    static float SquaredDistance(Vector3 p, Vector3 min, Vector3 max, bool farthest)
    {
        Vector3 d;
        if (farthest) d = Vector3.Max(Vector3.Abs(p - min), Vector3.Abs(max - p));
        else d = Vector3.Max(Vector3.Zero, Vector3.Max(min - p, p - max));
        return d.LengthSquared();
    }

    /// <summary>Finds colliders touching a sphere; writes into <paramref name="into"/> when given, else keeps them in _overlaps. Stops at <paramref name="limit"/> (0 = none).</summary>
    int CollectSphere(Vector3 center, float radius, in QueryFilter filter, Collider[]? into, int limit)
    {
        _overlaps.Clear();
        if (_disposed) return 0;
        if (!Collider.IsFinite(center) || !float.IsFinite(radius))
        {
            WarnBadQuery(center, new Vector3(radius));
            return 0;
        }
        if (radius < 0f) return 0;
        SetFilter(filter);
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        var r = new JVector(radius);
        JVector c = center;
        var box = new JBoundingBox(c - r, c + r);
        _world.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var identity = JQuaternion.Identity;
        int count = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!Accept(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            if (body == null) continue;
            // A shape lies inside its box: a box clear of the sphere, or wholly in it, needs no exact
            // test. PERF: a spawner's wide search meets hundreds of kerbs and walkers this way.
            var sb = shape.WorldBoundingBox;
            float near = SquaredDistance(center, sb.Min, sb.Max, farthest: false);
            if (near > (radius + BoxTestSlack) * (radius + BoxTestSlack)) continue;
            float inner = MathF.Max(0f, radius - BoxTestSlack);
            if (SquaredDistance(center, sb.Min, sb.Max, farthest: true) > inner * inner)
            {
                var q = body.Orientation; var p = body.Position;
                if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in q, in c, in p)) continue;
            }
            var col = ((IColliderShape)proxy).Owner;
            if (into != null) into[count] = col;
            else _overlaps.Add(col);
            count++;
            if (limit > 0 && count >= limit) break;
        }
        _candidates.Clear();
        return count;
    }
}
