using System.Numerics;
using System.Runtime.CompilerServices;
using Kerbside.Engine.Services;

namespace Kerbside.Engine.Navigation;

/// <summary>
/// Triangles of walkable floors with their adjacency and a uniform grid for point queries.
/// Navigation is 2D in (x, z) per floor; floors are not linked to each other.
/// Queries reuse buffers held by the mesh: use one mesh from one thread at a time.
/// </summary>
public sealed partial class NavMesh
{
    /// <summary>The mesh the game navigates on (the scene's mesh, once scenes own one).</summary>
    /// <summary>The navigation mesh of the running scene (each scene has its own; a new scene starts with none).</summary>
    public static NavMesh? Active
    {
        get => Runtime.Current?.Scenes.Active?.NavMesh;
        set
        {
            var scene = Runtime.Current?.Scenes.Active;
            if (scene != null) scene.NavMesh = value;
        }
    }

    readonly Vector3[] _verts;
    readonly Vector2[] _v2;
    readonly int[] _indices;
    readonly byte[] _areas;
    readonly int[] _adjacent;

    // Uniform grid over the (x, z) bounds: cell c holds _cellTris[_cellStart[c].._cellStart[c+1]].
    readonly float _gridMinX, _gridMinZ, _cellSize, _invCellSize;
    readonly int _gridW, _gridH;
    readonly int[] _cellStart;
    readonly int[] _cellTris;

    // Query scratch, reused by every call.
    readonly int[] _queryStamp;
    int _queryId;

    internal NavMesh(Vector3[] vertices, int[] indices, byte[] areas)
    {
        _verts = vertices;
        _indices = indices;
        _areas = areas;
        int triCount = areas.Length;
        _v2 = new Vector2[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) _v2[i] = new Vector2(vertices[i].X, vertices[i].Z);

        _adjacent = BuildAdjacency(indices, triCount);

        var lo = vertices.Length > 0 ? vertices[0] : Vector3.Zero;
        var hi = lo;
        foreach (var v in vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        BoundsMin = lo;
        BoundsMax = hi;
        var min = new Vector2(lo.X, lo.Z);
        var max = new Vector2(hi.X, hi.Z);
        var size = Vector2.Max(max - min, new Vector2(1e-3f));
        // About one triangle per cell before slivers spread over several; capped so a sprawling mesh keeps a bounded grid.
        float cell = MathF.Sqrt(size.X * size.Y / Math.Max(1, triCount) * 0.5f);
        cell = MathF.Max(cell, MathF.Max(size.X, size.Y) / 1024f);
        _cellSize = MathF.Max(cell, 1e-3f);
        _invCellSize = 1f / _cellSize;
        _gridMinX = min.X;
        _gridMinZ = min.Y;
        _gridW = Math.Max(1, (int)MathF.Ceiling(size.X * _invCellSize));
        _gridH = Math.Max(1, (int)MathF.Ceiling(size.Y * _invCellSize));
        (_cellStart, _cellTris) = BuildGrid();

        _queryStamp = new int[triCount];
        _f = new float[triCount];
        _parent = new int[triCount];
        _apex = new Vector2[triCount];
        _apexG = new float[triCount];
        _left = new Vector2[triCount];
        _right = new Vector2[triCount];
        _searchStamp = new int[triCount];
        _closed = new bool[triCount];
        _heap = new int[triCount + 1];
        _heapPos = new int[triCount];
        _channel = new int[triCount];
        _scratchCorners = new Vector3[triCount + 2];
        _portalLeft = new Vector3[triCount + 1];
        _portalRight = new Vector3[triCount + 1];
    }

    public int TriangleCount => _areas.Length;
    public int VertexCount => _verts.Length;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>How far a path's start and goal may be from the mesh and still be snapped onto it.</summary>
    public float SnapDistance { get; set; } = 2f;

    public int GetTriangleArea(int triangle) => (uint)triangle < (uint)_areas.Length ? _areas[triangle] : -1;

    /// <summary>Corners of one triangle, counter-clockwise seen from above.</summary>
    public void GetTriangle(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        if ((uint)triangle >= (uint)_areas.Length) throw new ArgumentOutOfRangeException(nameof(triangle));
        a = _verts[_indices[triangle * 3]];
        b = _verts[_indices[triangle * 3 + 1]];
        c = _verts[_indices[triangle * 3 + 2]];
    }

    /// <summary>The neighbour across edge <paramref name="edge"/> (from corner edge to corner edge+1), or -1.</summary>
    public int GetNeighbour(int triangle, int edge) =>
        (uint)triangle < (uint)_areas.Length && (uint)edge < 3 ? _adjacent[triangle * 3 + edge] : -1;

    public NavMeshTriangulation CalculateTriangulation()
    {
        var areas = new int[_areas.Length];
        for (int i = 0; i < areas.Length; i++) areas[i] = _areas[i];
        return new NavMeshTriangulation((Vector3[])_verts.Clone(), (int[])_indices.Clone(), areas);
    }

    internal ReadOnlySpan<Vector3> Vertices => _verts;
    internal ReadOnlySpan<int> Indices => _indices;
    internal ReadOnlySpan<int> Adjacency => _adjacent;

    // ---- nearest point ----------------------------------------------------------------------

    /// <summary>
    /// Finds the nearest point of the mesh (on triangles whose area is in <paramref name="areaMask"/>)
    /// within <paramref name="maxDistance"/> of <paramref name="source"/>, measured in 3D.
    /// </summary>
    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = new NavMeshHit { Position = source, Distance = float.PositiveInfinity, Triangle = -1 };
        if (!float.IsFinite(source.X) || !float.IsFinite(source.Y) || !float.IsFinite(source.Z) || float.IsNaN(maxDistance) || maxDistance < 0f)
            return false;
        int tri = FindNearest(source, maxDistance, areaMask, out var pos, out float dist);
        if (tri < 0) return false;
        hit = new NavMeshHit { Position = pos, Distance = dist, Triangle = tri, Mask = 1 << _areas[tri], Hit = true };
        return true;
    }

    int FindNearest(Vector3 source, float maxDistance, int areaMask, out Vector3 bestPos, out float bestDist)
    {
        bestDist = float.PositiveInfinity;
        var found = source;
        bestPos = source;
        if (_areas.Length == 0) return -1;
        int best = -1;
        float bestD2 = maxDistance * maxDistance;
        if (float.IsPositiveInfinity(maxDistance)) bestD2 = float.PositiveInfinity;
        var p = new Vector2(source.X, source.Z);

        if (++_queryId == int.MaxValue)
        {
            Array.Clear(_queryStamp);
            _queryId = 1;
        }
        int stamp = _queryId;

        float fx = Math.Clamp((p.X - _gridMinX) * _invCellSize, -1e7f, 1e7f);
        float fz = Math.Clamp((p.Y - _gridMinZ) * _invCellSize, -1e7f, 1e7f);
        int cx = (int)MathF.Floor(fx), cz = (int)MathF.Floor(fz);
        // First ring that touches the grid, and the last that still does.
        int k0 = Math.Max(Math.Max(-cx, cx - (_gridW - 1)), Math.Max(-cz, cz - (_gridH - 1)));
        k0 = Math.Max(0, k0);
        int kMax = Math.Max(Math.Max(cx, _gridW - 1 - cx), Math.Max(cz, _gridH - 1 - cz));

        for (int k = k0; k <= kMax; k++)
        {
            // Cells of ring k are at least (k - 1) cells away from the query point.
            float ringMin = (k - 1) * _cellSize;
            if (ringMin > 0f && ringMin * ringMin > bestD2) break;

            int zLo = cz - k, zHi = cz + k;
            for (int x = cx - k; x <= cx + k; x++)
            {
                if ((uint)x >= (uint)_gridW) continue;
                ScanCell(x, zLo);
                if (k > 0) ScanCell(x, zHi);
            }
            for (int z = zLo + 1; z <= zHi - 1; z++)
            {
                if ((uint)z >= (uint)_gridH) continue;
                ScanCell(cx - k, z);
                ScanCell(cx + k, z);
            }
        }

        if (best >= 0)
        {
            bestDist = MathF.Sqrt(bestD2);
            bestPos = found;
        }
        return best;

        void ScanCell(int x, int z)
        {
            if ((uint)x >= (uint)_gridW || (uint)z >= (uint)_gridH) return;
            // Skip cells whose box is already farther than the best hit.
            float bx0 = _gridMinX + x * _cellSize, bz0 = _gridMinZ + z * _cellSize;
            float ex = MathF.Max(MathF.Max(bx0 - p.X, p.X - (bx0 + _cellSize)), 0f);
            float ez = MathF.Max(MathF.Max(bz0 - p.Y, p.Y - (bz0 + _cellSize)), 0f);
            if (ex * ex + ez * ez > bestD2) return;
            int c = z * _gridW + x;
            for (int i = _cellStart[c], end = _cellStart[c + 1]; i < end; i++)
            {
                int t = _cellTris[i];
                if (_queryStamp[t] == stamp) continue;
                _queryStamp[t] = stamp;
                if (((areaMask >> _areas[t]) & 1) == 0) continue;
                int b = t * 3;
                var q = ClosestPointOnTriangle(p, _v2[_indices[b]], _v2[_indices[b + 1]], _v2[_indices[b + 2]]);
                float y = _verts[_indices[b]].Y;
                float dy = source.Y - y;
                float d2 = Vector2.DistanceSquared(p, q) + dy * dy;
                if (d2 < bestD2 || (best < 0 && d2 <= bestD2))
                {
                    bestD2 = d2;
                    best = t;
                    found = new Vector3(q.X, y, q.Y);
                }
            }
        }
    }

    /// <summary>Closest point of a counter-clockwise triangle to p.</summary>
    internal static Vector2 ClosestPointOnTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Relative to p and by edge signs: barycentric formulas cancel badly in float on the long
        // slivers that road strips triangulate into.
        var ra = a - p;
        var rb = b - p;
        var rc = c - p;
        if (Cross(ra, rb) >= 0f && Cross(rb, rc) >= 0f && Cross(rc, ra) >= 0f) return p;
        var best = ClosestOnSegment(ra, rb);
        float bestD = best.LengthSquared();
        var q = ClosestOnSegment(rb, rc);
        float d = q.LengthSquared();
        if (d < bestD) { best = q; bestD = d; }
        q = ClosestOnSegment(rc, ra);
        if (q.LengthSquared() < bestD) best = q;
        return p + best;
    }

    /// <summary>Closest point of segment ab to the origin.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector2 ClosestOnSegment(Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 0f) return a;
        float t = Math.Clamp(-Vector2.Dot(a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    // ---- build helpers ----------------------------------------------------------------------

    static int[] BuildAdjacency(int[] indices, int triCount)
    {
        var adj = new int[triCount * 3];
        Array.Fill(adj, -1);
        var open = new Dictionary<long, int>(triCount * 2);
        int conflicts = 0;
        for (int t = 0; t < triCount; t++)
        {
            for (int e = 0; e < 3; e++)
            {
                int a = indices[t * 3 + e], b = indices[t * 3 + (e + 1) % 3];
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (open.Remove(key, out int other))
                {
                    int ot = other / 3, oe = other % 3;
                    // Same winding: a shared edge runs the other way in the neighbour.
                    if (indices[ot * 3 + oe] == b && adj[ot * 3 + oe] < 0)
                    {
                        adj[t * 3 + e] = ot;
                        adj[ot * 3 + oe] = t;
                    }
                    else conflicts++;
                }
                else if (!open.TryAdd(key, t * 3 + e)) conflicts++;
            }
        }
        if (conflicts > 0) Log.Warning($"NavMesh: {conflicts} overlapping or folded edges were left unlinked");
        return adj;
    }

    (int[] Start, int[] Tris) BuildGrid()
    {
        int cells = _gridW * _gridH;
        var counts = new int[cells + 1];
        var list = new List<(int Cell, int Tri)>(_areas.Length * 4);
        for (int t = 0; t < _areas.Length; t++)
        {
            var a = _v2[_indices[t * 3]];
            var b = _v2[_indices[t * 3 + 1]];
            var c = _v2[_indices[t * 3 + 2]];
            var lo = Vector2.Min(a, Vector2.Min(b, c));
            var hi = Vector2.Max(a, Vector2.Max(b, c));
            int x0 = CellX(lo.X), x1 = CellX(hi.X), z0 = CellZ(lo.Y), z1 = CellZ(hi.Y);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var cmin = new Vector2(_gridMinX + x * _cellSize, _gridMinZ + z * _cellSize);
                    if (!TriangleOverlapsBox(a, b, c, cmin, cmin + new Vector2(_cellSize))) continue;
                    list.Add((z * _gridW + x, t));
                    counts[z * _gridW + x + 1]++;
                }
            }
        }
        for (int i = 0; i < cells; i++) counts[i + 1] += counts[i];
        var tris = new int[list.Count];
        var fill = (int[])counts.Clone();
        foreach (var (cell, tri) in list) tris[fill[cell]++] = tri;
        return (counts, tris);
    }

    int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _gridMinX) * _invCellSize), 0, _gridW - 1);
    int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _gridMinZ) * _invCellSize), 0, _gridH - 1);

    static bool TriangleOverlapsBox(Vector2 a, Vector2 b, Vector2 c, Vector2 min, Vector2 max)
    {
        // Separating axes: the box's axes were covered by the bounds loop; test the edge normals.
        // A small margin keeps triangles that only touch a cell's border in that cell.
        const float margin = 1e-3f;
        min -= new Vector2(margin);
        max += new Vector2(margin);
        return !Separated(a, b, c) && !Separated(b, c, a) && !Separated(c, a, b);

        bool Separated(Vector2 p, Vector2 q, Vector2 r)
        {
            var n = new Vector2(-(q.Y - p.Y), q.X - p.X);
            float tp = Vector2.Dot(n, p), tr = Vector2.Dot(n, r);
            float lo = MathF.Min(tp, tr), hi = MathF.Max(tp, tr);
            float b0 = Vector2.Dot(n, min), b1 = Vector2.Dot(n, new Vector2(max.X, min.Y));
            float b2 = Vector2.Dot(n, max), b3 = Vector2.Dot(n, new Vector2(min.X, max.Y));
            float bl = MathF.Min(MathF.Min(b0, b1), MathF.Min(b2, b3));
            float bh = MathF.Max(MathF.Max(b0, b1), MathF.Max(b2, b3));
            return bh < lo || bl > hi;
        }
    }
}
