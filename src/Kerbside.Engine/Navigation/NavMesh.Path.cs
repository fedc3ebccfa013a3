using System.Numerics;

namespace Kerbside.Engine.Navigation;

public sealed partial class NavMesh
{
    // A* state per triangle; a triangle's slots are valid only when its stamp is the current search.
    readonly float[] _f;
    readonly int[] _parent;
    readonly Vector2[] _apex;
    readonly float[] _apexG;
    readonly Vector2[] _left;
    readonly Vector2[] _right;
    readonly int[] _searchStamp;
    readonly bool[] _closed;
    readonly int[] _heap;
    readonly int[] _heapPos;
    int _heapCount;
    int _searchId;

    const int MaxCandidates = 16;
    readonly int[] _candidateTri = new int[MaxCandidates];
    readonly float[] _candidateF = new float[MaxCandidates];
    int _candidateCount;

    readonly int[] _channel;
    readonly Vector3[] _scratchCorners;
    readonly Vector3[] _portalLeft;
    readonly Vector3[] _portalRight;

    /// <summary>Triangles expanded by the last path search (for tuning and tests).</summary>
    public int LastSearchExpanded { get; private set; }

    /// <summary>
    /// Computes a path over triangles whose area is in <paramref name="areaMask"/>. The start must lie
    /// within <see cref="SnapDistance"/> of the mesh, else the path is invalid. A goal that cannot be
    /// reached (off the mesh, on an island, or in an excluded area) gives a partial path to the
    /// reachable point nearest to it. Returns false only for an invalid path.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (!IsFinite(from) || !IsFinite(to)) return false;

        int startTri = FindNearest(from, SnapDistance, areaMask, out var start, out _);
        if (startTri < 0) return false;
        int goalTri = FindNearest(to, SnapDistance, areaMask, out var goal, out _);
        if (goalTri < 0) goal = to;

        if (startTri == goalTri)
        {
            WriteTwoCorners(path, start, goal);
            path.Status = NavMeshPathStatus.PathComplete;
            return true;
        }

        int reached = Search(startTri, start, goalTri, goal, areaMask);
        var status = NavMeshPathStatus.PathComplete;
        var end = goal;
        if (reached < 0)
        {
            // Every reachable triangle has been visited: end at the one nearest to the goal.
            reached = NearestVisited(to, out end);
            status = NavMeshPathStatus.PathPartial;
        }

        if (reached == startTri)
        {
            WriteTwoCorners(path, start, end);
        }
        else
        {
            int n = BuildChannel(reached);
            int portals = BuildPortals(n, start, end);
            // Pulled into the mesh's scratch (room for every portal), then copied: a path object only
            // grows to the corners it gets, not to the length of the channel.
            int corners = StringPull(portals, _scratchCorners);
            path.EnsureCapacity(corners);
            Array.Copy(_scratchCorners, path.Buffer, corners);
            path.CornerCount = corners;
        }
        path.Status = status;
        return true;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static void WriteTwoCorners(NavMeshPath path, Vector3 a, Vector3 b)
    {
        path.EnsureCapacity(2);
        path.Buffer[0] = a;
        path.Buffer[1] = b;
        path.CornerCount = 2;
    }

    /// <summary>
    /// A* over triangles. Each triangle keeps the funnel it was reached with (apex, the path length to
    /// the apex, and the left/right rays), so costs follow the taut path instead of edge points.
    /// Those costs are estimates, so every way into the goal triangle is a candidate whose channel is
    /// pulled tight and measured; the search goes on until no open triangle promises anything shorter.
    /// Returns the goal triangle (its parent set to the best candidate), or -1 when it is unreachable.
    /// </summary>
    int Search(int startTri, Vector3 start3, int goalTri, Vector3 goal3, int areaMask)
    {
        var start = new Vector2(start3.X, start3.Z);
        var goal = new Vector2(goal3.X, goal3.Z);
        if (++_searchId == int.MaxValue)
        {
            Array.Clear(_searchStamp);
            _searchId = 1;
        }
        int id = _searchId;
        _heapCount = 0;
        _candidateCount = 0;
        int expanded = 0;
        int bestPred = -1;
        float bestLength = float.PositiveInfinity;

        _searchStamp[startTri] = id;
        _f[startTri] = Vector2.Distance(start, goal);
        _parent[startTri] = -1;
        _apex[startTri] = start;
        _apexG[startTri] = 0f;
        _left[startTri] = start;
        _right[startTri] = start;
        _closed[startTri] = false;
        HeapPush(startTri);

        while (true)
        {
            float openBest = _heapCount > 0 ? _f[_heap[0]] : float.PositiveInfinity;
            // Measure candidates that no open triangle undercuts.
            while (_candidateCount > 0)
            {
                int ci = 0;
                for (int i = 1; i < _candidateCount; i++) if (_candidateF[i] < _candidateF[ci]) ci = i;
                float cf = _candidateF[ci];
                if (cf > openBest || cf >= bestLength) break;
                int pred = _candidateTri[ci];
                _candidateTri[ci] = _candidateTri[--_candidateCount];
                _candidateF[ci] = _candidateF[_candidateCount];
                float len = ChannelLength(pred, goalTri, start3, goal3);
                if (len < bestLength)
                {
                    bestLength = len;
                    bestPred = pred;
                }
            }
            if (_heapCount == 0 || openBest >= bestLength) break;

            int t = HeapPop();
            _closed[t] = true;
            expanded++;
            var apex0 = _apex[t];
            var left0 = _left[t];
            var right0 = _right[t];
            float apexG0 = _apexG[t];
            int b = t * 3;
            for (int e = 0; e < 3; e++)
            {
                int n = _adjacent[b + e];
                if (n < 0 || n == _parent[t] || ((areaMask >> _areas[n]) & 1) == 0) continue;
                // Counter-clockwise winding: leaving across edge (e, e+1), e+1 is on the left.
                var er = _v2[_indices[b + e]];
                var el = _v2[_indices[b + (e == 2 ? 0 : e + 1)]];

                var apex = apex0;
                var left = left0;
                var right = right0;
                float apexG = apexG0;
                bool turned = false;
                if (Cross(right - apex, er - apex) >= 0f)
                {
                    if (Near(apex, right) || Cross(left - apex, er - apex) < 0f) right = er;
                    else
                    {
                        apexG += Vector2.Distance(apex, left);
                        apex = left;
                        left = el;
                        right = er;
                        turned = true;
                    }
                }
                if (!turned && Cross(left - apex, el - apex) <= 0f)
                {
                    if (Near(apex, left) || Cross(right - apex, el - apex) > 0f) left = el;
                    else
                    {
                        apexG += Vector2.Distance(apex, right);
                        apex = right;
                        left = el;
                        right = er;
                    }
                }

                float f = EdgeCost(apex, apexG, left, right, er, el, goal);

                if (n == goalTri)
                {
                    AddCandidate(t, f);
                    continue;
                }

                bool fresh = _searchStamp[n] != id;
                // Closed triangles stay final: only open ones (which have no children yet) are
                // re-parented, so the parent links can never form a loop.
                if (!fresh && (_closed[n] || f >= _f[n] - 1e-4f)) continue;
                _f[n] = f;
                _parent[n] = t;
                _apex[n] = apex;
                _apexG[n] = apexG;
                _left[n] = left;
                _right[n] = right;
                if (fresh)
                {
                    _searchStamp[n] = id;
                    _closed[n] = false;
                    HeapPush(n);
                }
                else HeapUp(_heapPos[n]);
            }
        }
        LastSearchExpanded = expanded;
        if (bestPred < 0) return -1;
        _parent[goalTri] = bestPred;
        return goalTri;
    }

    void AddCandidate(int pred, float f)
    {
        for (int i = 0; i < _candidateCount; i++)
        {
            if (_candidateTri[i] != pred) continue;
            if (f < _candidateF[i]) _candidateF[i] = f;
            return;
        }
        if (_candidateCount == _candidateTri.Length)
        {
            // Full: replace the least promising one if this one is better.
            int worst = 0;
            for (int i = 1; i < _candidateCount; i++) if (_candidateF[i] > _candidateF[worst]) worst = i;
            if (f >= _candidateF[worst]) return;
            _candidateTri[worst] = pred;
            _candidateF[worst] = f;
            return;
        }
        _candidateTri[_candidateCount] = pred;
        _candidateF[_candidateCount++] = f;
    }

    /// <summary>Length of the pulled path through the channel to <paramref name="pred"/> and on into the goal triangle.</summary>
    float ChannelLength(int pred, int goalTri, Vector3 start, Vector3 goal)
    {
        _parent[goalTri] = pred;
        int n = BuildChannel(goalTri);
        int portals = BuildPortals(n, start, goal);
        int corners = StringPull(portals, _scratchCorners);
        float len = 0f;
        for (int i = 1; i < corners; i++)
        {
            var d = _scratchCorners[i] - _scratchCorners[i - 1];
            len += MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        }
        return len;
    }

    /// <summary>
    /// Estimated length start → goal over edge er→el: straight from the apex where the edge is in
    /// view, and bending round the funnel's right or left corner for the parts beyond its rays.
    /// </summary>
    static float EdgeCost(Vector2 apex, float apexG, Vector2 left, Vector2 right, Vector2 er, Vector2 el, Vector2 goal)
    {
        Window(apex, left, right, er, el, out var wr, out var wl);
        var q = BestCrossing(apex, wr, wl, goal);
        float best = Vector2.Distance(apex, q) + Vector2.Distance(q, goal);
        if (!Near(wr, er))
        {
            q = BestCrossing(right, er, wr, goal);
            best = MathF.Min(best, Vector2.Distance(apex, right) + Vector2.Distance(right, q) + Vector2.Distance(q, goal));
        }
        if (!Near(wl, el))
        {
            q = BestCrossing(left, wl, el, goal);
            best = MathF.Min(best, Vector2.Distance(apex, left) + Vector2.Distance(left, q) + Vector2.Distance(q, goal));
        }
        return apexG + best;
    }

    static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    /// <summary>The part of edge er→el seen from the apex between its right and left rays.</summary>
    static void Window(Vector2 apex, Vector2 left, Vector2 right, Vector2 er, Vector2 el, out Vector2 wr, out Vector2 wl)
    {
        var edge = el - er;
        float tr = Near(right, er) ? 0f : RayParam(apex, right - apex, er, edge, 0f);
        float tl = Near(left, el) ? 1f : RayParam(apex, left - apex, er, edge, 1f);
        if (tr > tl) tr = tl = 0.5f * (tr + tl);
        wr = er + edge * tr;
        wl = er + edge * tl;
    }

    static float RayParam(Vector2 origin, Vector2 dir, Vector2 er, Vector2 edge, float fallback)
    {
        float den = Cross(dir, edge);
        if (MathF.Abs(den) < 1e-12f) return fallback;
        return Math.Clamp(-Cross(dir, er - origin) / den, 0f, 1f);
    }

    /// <summary>Point of segment ab minimising |p-q| + |q-g| (reflection across the edge's line, clamped).</summary>
    static Vector2 BestCrossing(Vector2 p, Vector2 a, Vector2 b, Vector2 g)
    {
        var d = b - a;
        float len2 = d.LengthSquared();
        if (len2 < 1e-12f) return a;
        float inv = 1f / len2;
        float tp = Vector2.Dot(p - a, d) * inv;
        float tg = Vector2.Dot(g - a, d) * inv;
        float hp = MathF.Abs(Cross(d, p - a));
        float hg = MathF.Abs(Cross(d, g - a));
        float sum = hp + hg;
        float t = sum > 1e-12f ? tp + (tg - tp) * (hp / sum) : 0.5f * (tp + tg);
        t = Math.Clamp(t, 0f, 1f);
        return a + d * t;
    }

    int NearestVisited(Vector3 target, out Vector3 point)
    {
        int id = _searchId;
        int best = -1;
        float bestD2 = float.PositiveInfinity;
        point = target;
        var p = new Vector2(target.X, target.Z);
        for (int t = 0; t < _searchStamp.Length; t++)
        {
            if (_searchStamp[t] != id) continue;
            int b = t * 3;
            var q = ClosestPointOnTriangle(p, _v2[_indices[b]], _v2[_indices[b + 1]], _v2[_indices[b + 2]]);
            float y = _verts[_indices[b]].Y;
            float dy = target.Y - y;
            float d2 = Vector2.DistanceSquared(p, q) + dy * dy;
            if (d2 < bestD2)
            {
                bestD2 = d2;
                best = t;
                point = new Vector3(q.X, y, q.Y);
            }
        }
        return best;
    }

    int BuildChannel(int last)
    {
        int n = 0;
        for (int t = last; t >= 0 && n < _channel.Length; t = _parent[t]) _channel[n++] = t;
        Array.Reverse(_channel, 0, n);
        return n;
    }

    int BuildPortals(int channelLength, Vector3 start, Vector3 end)
    {
        _portalLeft[0] = start;
        _portalRight[0] = start;
        int count = 1;
        for (int i = 0; i + 1 < channelLength; i++)
        {
            int t = _channel[i], next = _channel[i + 1];
            int b = t * 3;
            for (int e = 0; e < 3; e++)
            {
                if (_adjacent[b + e] != next) continue;
                // Triangles wind counter-clockwise, so leaving across edge (e, e+1) has e+1 on the left.
                _portalRight[count] = _verts[_indices[b + e]];
                _portalLeft[count] = _verts[_indices[b + (e == 2 ? 0 : e + 1)]];
                count++;
                break;
            }
        }
        _portalLeft[count] = end;
        _portalRight[count] = end;
        return count + 1;
    }

    /// <summary>Funnel over the portals; writes corners (start and end included) and returns their count.</summary>
    int StringPull(int portalCount, Vector3[] corners)
    {
        int n = 0;
        var apex = _portalLeft[0];
        var left = apex;
        var right = apex;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        corners[n++] = apex;

        for (int i = 1; i < portalCount; i++)
        {
            var l = _portalLeft[i];
            var r = _portalRight[i];

            if (Cross2(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || Cross2(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    if (!Same(corners[n - 1], left)) corners[n++] = left;
                    apex = left;
                    apexIndex = leftIndex;
                    right = apex;
                    rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (Cross2(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Cross2(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    if (!Same(corners[n - 1], right)) corners[n++] = right;
                    apex = right;
                    apexIndex = rightIndex;
                    left = apex;
                    leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        var end = _portalLeft[portalCount - 1];
        if (n < 2 || !Same(corners[n - 1], end)) corners[n++] = end;
        return n;
    }

    static float Cross2(Vector3 o, Vector3 a, Vector3 b) => (a.X - o.X) * (b.Z - o.Z) - (a.Z - o.Z) * (b.X - o.X);

    static bool Same(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < 1e-10f;
    }

    // ---- binary heap on f -------------------------------------------------------------------

    void HeapPush(int t)
    {
        int i = _heapCount++;
        _heap[i] = t;
        _heapPos[t] = i;
        HeapUp(i);
    }

    int HeapPop()
    {
        int top = _heap[0];
        _heapPos[top] = -1;
        int last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapPos[last] = 0;
            HeapDown(0);
        }
        return top;
    }

    void HeapUp(int i)
    {
        int t = _heap[i];
        float f = _f[t];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int pt = _heap[parent];
            if (_f[pt] <= f) break;
            _heap[i] = pt;
            _heapPos[pt] = i;
            i = parent;
        }
        _heap[i] = t;
        _heapPos[t] = i;
    }

    void HeapDown(int i)
    {
        int t = _heap[i];
        float f = _f[t];
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _f[_heap[c + 1]] < _f[_heap[c]]) c++;
            int ct = _heap[c];
            if (_f[ct] >= f) break;
            _heap[i] = ct;
            _heapPos[ct] = i;
            i = c;
        }
        _heap[i] = t;
        _heapPos[t] = i;
    }
}
