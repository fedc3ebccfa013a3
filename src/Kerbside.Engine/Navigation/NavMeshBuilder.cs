/*
 * Turns walkable outlines and obstacles into the vertex, index and area arrays of a NavMesh. The
 * add methods check, snap or repair their input and file it in a Floor chosen by height; no
 * overlay work happens until Build. Build then takes the floors from lowest to highest:
 * ResolveFloor makes disjoint pieces, Densify optionally splits their long edges,
 * NodeSharedBoundaries gives touching pieces the same vertices, and Triangulate appends triangles
 * to shared lists. That order matters, because pieces are triangulated one at a time and can share
 * corners only if their boundaries already agree. Input that cannot be used is logged and skipped.
 */
using System.Numerics;
using Kerbside.Engine.Services;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Utilities;
using NetTopologySuite.Operation.Overlay;
using NetTopologySuite.Operation.OverlayNG;
using NetTopologySuite.Triangulate.Polygon;

namespace Kerbside.Engine.Navigation;

/// <summary>
/// Collects walkable polygons per floor and builds a <see cref="NavMesh"/>. Points are (x, z)
/// in metres (NTS x = world x, NTS y = world z). Polygons of the same floor and area are
/// unioned; where areas overlap, the higher area index wins; obstacles are cut out of every
/// area of their floor.
/// </summary>
public sealed class NavMeshBuilder
{
    // Snap-rounding to a millimetre grid keeps the overlays robust and makes shared
    // boundaries of separate pieces land on identical coordinates.
    const double GridScale = 1000.0;

    readonly PrecisionModel _precision = new(GridScale);
    /// <summary>
    /// Geometries built here carry the millimetre precision model through this factory. It is set
    /// in the constructor because a field initializer cannot read another instance field.
    /// </summary>
    readonly GeometryFactory _factory;
    /// <summary>
    /// Keyed by height in whole millimetres, see GetFloor. Build reads this without clearing it, so
    /// a second Build covers the earlier input plus whatever was added since.
    /// </summary>
    readonly Dictionary<long, Floor> _floors = [];

    /// <summary>
    /// Raw input of one height. Polygons in it may still overlap each other and the obstacles;
    /// ResolveFloor sorts that out.
    /// </summary>
    sealed class Floor(float height)
    {
        public readonly float Height = height;
        /// <summary>
        /// Indexed by area. A slot stays null until the first polygon of that area is accepted, so
        /// readers must test for null.
        /// </summary>
        public readonly List<Geometry>?[] Areas = new List<Geometry>?[NavAreas.MaxAreas];
        public readonly List<Geometry> Obstacles = [];
    }

    public NavMeshBuilder() => _factory = new GeometryFactory(_precision);

    /// <summary>Vertices closer than this are one vertex; pieces whose edges are this close get joined.</summary>
    public float WeldTolerance { get; set; } = 0.002f;

    /// <summary>
    /// Boundary edges longer than this are split before triangulating (0 = never). Splitting trades
    /// slivers for more triangles; on the city grid it made searches slower without shorter paths.
    /// </summary>
    public float MaxEdgeLength { get; set; }

    /// <summary>
    /// Goes up by one per accepted AddPolygon call, so a MultiPolygon with five parts counts once.
    /// Obstacles are not counted.
    /// </summary>
    public int PolygonCount { get; private set; }

    /// <summary>Adds a walkable polygon (outer ring plus optional holes, (x, z) points) at floor height <paramref name="height"/>. False when the input is unusable (logged).</summary>
    public bool AddPolygon(IReadOnlyList<Vector2> outer, IReadOnlyList<IReadOnlyList<Vector2>>? holes, float height, int area = NavAreas.Walkable)
    {
        if (!CheckFloorAndArea(height, area, "polygon")) return false;
        var shell = ToRing(outer, "outer ring");
        if (shell == null) return false;
        var holeRings = new List<LinearRing>();
        if (holes != null)
        {
            foreach (var h in holes)
            {
                var ring = ToRing(h, "hole");
                // An unusable hole is dropped with a warning and the polygon is still added,
                // filled in at that place; an unusable outer ring rejects the whole polygon.
                if (ring != null) holeRings.Add(ring);
            }
        }
        return AddChecked(_factory.CreatePolygon(shell, holeRings.ToArray()), height, area);
    }

    /// <summary>Adds a walkable polygon without holes.</summary>
    public bool AddPolygon(IReadOnlyList<Vector2> outer, float height, int area = NavAreas.Walkable) =>
        AddPolygon(outer, null, height, area);

    /// <summary>Adds the polygonal parts of an NTS geometry (Polygon, MultiPolygon or a collection of them).</summary>
    public bool AddPolygon(Geometry geometry, float height, int area = NavAreas.Walkable)
    {
        if (!CheckFloorAndArea(height, area, "polygon")) return false;
        var poly = Polygonal(geometry);
        return poly != null && AddChecked(poly, height, area);
    }

    /// <summary>Cuts an outline out of every area of that floor.</summary>
    public bool AddObstacle(IReadOnlyList<Vector2> outline, float height)
    {
        // Obstacles have no area of their own, so 0 is passed just to get through the range test;
        // the height test is the one that matters here.
        if (!CheckFloorAndArea(height, 0, "obstacle")) return false;
        var ring = ToRing(outline, "obstacle");
        if (ring == null) return false;
        var geom = Valid(_factory.CreatePolygon(ring));
        if (geom == null) return false;
        GetFloor(height).Obstacles.Add(geom);
        return true;
    }

    public bool AddObstacle(Geometry geometry, float height)
    {
        if (!CheckFloorAndArea(height, 0, "obstacle")) return false;
        var poly = Polygonal(geometry);
        if (poly == null) return false;
        var geom = Valid(poly);
        if (geom == null) return false;
        // The floor is looked up after validation, so a rejected obstacle does not leave an empty
        // floor behind. Polygons may be added before or after their obstacles, since cutting waits
        // for Build.
        GetFloor(height).Obstacles.Add(geom);
        return true;
    }

    /// <summary>Unions, cuts, triangulates and links everything added so far.</summary>
    public NavMesh Build()
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var areas = new List<byte>();
        // Maps a weld cell to an index in verts. The floor index is part of the key, so corners at
        // the same (x, z) on two floors stay separate vertices.
        var weld = new Dictionary<(int Floor, long X, long Z), int>();
        int floorIndex = 0;

        foreach (var floor in _floors.Values.OrderBy(f => f.Height))
        {
            var pieces = ResolveFloor(floor);
            // Must run before the noding step, so that the split points it adds are among the
            // vertices offered to neighbouring pieces.
            if (MaxEdgeLength > 0f) Densify(pieces, MaxEdgeLength);
            NodeSharedBoundaries(pieces, WeldTolerance);
            foreach (var (poly, area) in pieces)
                Triangulate(poly, area, floor.Height, floorIndex, verts, tris, areas, weld);
            floorIndex++;
        }

        if (tris.Count == 0) Log.Warning("NavMeshBuilder: the mesh has no triangles");
        return new NavMesh(verts.ToArray(), tris.ToArray(), areas.ToArray());
    }

    // ---- input ------------------------------------------------------------------------------

    bool CheckFloorAndArea(float height, int area, string what)
    {
        if (!float.IsFinite(height))
        {
            Log.Warning($"NavMeshBuilder: {what} skipped, floor height {height} is not a number");
            return false;
        }
        // The cast to uint turns a negative area into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)area >= NavAreas.MaxAreas)
        {
            Log.Warning($"NavMeshBuilder: {what} skipped, area {area} is out of range 0..{NavAreas.MaxAreas - 1}");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Snaps points to the millimetre grid, drops consecutive repeats and returns a closed ring, or
    /// null after logging. The caller may close the outline or leave it open. For example (0,0),
    /// (0.0003,0), (1,0), (1,1), (0,0) becomes three corners, because the second point snaps onto
    /// the first and the last one repeats it; the closing copy then makes four coordinates.
    /// </summary>
    LinearRing? ToRing(IReadOnlyList<Vector2>? points, string what)
    {
        if (points == null)
        {
            Log.Warning($"NavMeshBuilder: {what} skipped, no points");
            return null;
        }
        var coords = new List<Coordinate>(points.Count + 1);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                Log.Warning($"NavMeshBuilder: {what} skipped, point {p} is not finite");
                return null;
            }
            var c = new Coordinate(p.X, p.Y);
            // Snapping comes before the duplicate test, so points that differ by less than the
            // grid can show are recognised as equal.
            _precision.MakePrecise(c);
            if (coords.Count == 0 || !coords[^1].Equals2D(c)) coords.Add(c);
        }
        if (coords.Count > 1 && coords[0].Equals2D(coords[^1])) coords.RemoveAt(coords.Count - 1);
        if (coords.Count < 3)
        {
            Log.Warning($"NavMeshBuilder: {what} skipped, it needs at least 3 distinct points");
            return null;
        }
        coords.Add(coords[0].Copy());
        return _factory.CreateLinearRing(coords.ToArray());
    }

    /// <summary>
    /// Gathers the polygons of a geometry, descending into nested collections and ignoring points
    /// and lines. Returns null after logging when nothing polygonal is found.
    /// </summary>
    Geometry? Polygonal(Geometry? geometry)
    {
        if (geometry == null || geometry.IsEmpty)
        {
            Log.Warning("NavMeshBuilder: empty geometry skipped");
            return null;
        }
        var parts = new List<Geometry>();
        for (int i = 0; i < geometry.NumGeometries; i++)
        {
            var g = geometry.GetGeometryN(i);
            if (g is Polygon or MultiPolygon) parts.Add(g);
            else if (g is GeometryCollection gc && Polygonal(gc) is { } inner) parts.Add(inner);
        }
        if (parts.Count == 0)
        {
            Log.Warning($"NavMeshBuilder: {geometry.GeometryType} has no polygons, skipped");
            return null;
        }
        // A plain Polygon is its own first part, so it is returned as it is. In the other cases
        // the parts are wrapped again, which leaves lines and points behind.
        return parts.Count == 1 && ReferenceEquals(parts[0], geometry) ? geometry : _factory.BuildGeometry(parts);
    }

    /// <summary>
    /// Common end of the AddPolygon overloads. The area must already have passed CheckFloorAndArea,
    /// as it is used directly as an array index.
    /// </summary>
    bool AddChecked(Geometry geom, float height, int area)
    {
        var valid = Valid(geom);
        if (valid == null) return false;
        var floor = GetFloor(height);
        (floor.Areas[area] ??= []).Add(valid);
        PolygonCount++;
        return true;
    }

    /// <summary>
    /// Returns a valid geometry untouched, or a repaired one, which can have a different shape or
    /// several parts. Null means nothing with an area was left, as with an outline whose points all
    /// lie on one line.
    /// </summary>
    static Geometry? Valid(Geometry geom)
    {
        if (geom.IsValid) return geom;
        Log.Warning($"NavMeshBuilder: invalid polygon (self-crossing or bad holes) repaired, near {geom.EnvelopeInternal}");
        var fixedGeom = GeometryFixer.Fix(geom);
        if (fixedGeom.IsEmpty || fixedGeom.Area <= 0)
        {
            Log.Warning("NavMeshBuilder: polygon has no area after repair, skipped");
            return null;
        }
        return fixedGeom;
    }

    /// <summary>
    /// Heights that round to the same millimetre share a floor, and the first one given sets its
    /// height: 1.0 and then 1.0004 both get key 1000, and the triangles lie at 1.0.
    /// </summary>
    Floor GetFloor(float height)
    {
        long key = (long)Math.Round(height * GridScale);
        if (!_floors.TryGetValue(key, out var floor)) _floors[key] = floor = new Floor(height);
        return floor;
    }

    // ---- per floor --------------------------------------------------------------------------

    /// <summary>Unions each area, cuts obstacles and higher areas, and returns disjoint pieces.</summary>
    List<(Polygon Poly, int Area)> ResolveFloor(Floor floor)
    {
        var result = new List<(Polygon, int)>();
        // Starts as the obstacles and grows by each area handled, so it holds the ground that
        // lower areas may no longer use.
        Geometry? cut = floor.Obstacles.Count > 0 ? UnaryUnionNG.Union(floor.Obstacles, _factory, _precision) : null;
        // Going down from the highest index gives higher areas priority. If area 3 covers x 0 to
        // 10 and area 0 covers x 5 to 15 of the same strip, area 3 keeps all of its ground and
        // area 0 keeps 10 to 15.
        for (int area = NavAreas.MaxAreas - 1; area >= 0; area--)
        {
            var list = floor.Areas[area];
            if (list == null || list.Count == 0) continue;
            try
            {
                var union = UnaryUnionNG.Union(list, _factory, _precision);
                var own = cut != null && !cut.IsEmpty ? OverlayNG.Overlay(union, cut, SpatialFunction.Difference, _precision) : union;
                // A difference can yield an empty result, several polygons, or stray lines and
                // points; polygons with a real area are kept.
                for (int i = 0; i < own.NumGeometries; i++)
                    if (own.GetGeometryN(i) is Polygon p && !p.IsEmpty && p.Area > 0) result.Add((p, area));
                cut = cut == null ? union : OverlayNG.Overlay(cut, union, SpatialFunction.Union, _precision);
            }
            catch (Exception e)
            {
                Log.Warning($"NavMeshBuilder: area {area} at height {floor.Height} skipped, overlay failed: {e.Message}");
            }
        }
        return result;
    }

    /// <summary>
    /// Replaces pieces in place with copies whose long edges are split evenly. The split points are
    /// snapped to the grid like other vertices.
    /// </summary>
    void Densify(List<(Polygon Poly, int Area)> pieces, double maxEdge)
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            var (poly, area) = pieces[i];
            var shell = DensifyRing(poly.Shell.Coordinates);
            var holes = new LinearRing[poly.NumInteriorRings];
            for (int h = 0; h < holes.Length; h++) holes[h] = DensifyRing(poly.GetInteriorRingN(h).Coordinates);
            pieces[i] = (_factory.CreatePolygon(shell, holes), area);
        }

        LinearRing DensifyRing(Coordinate[] ring)
        {
            var outCoords = new List<Coordinate>(ring.Length * 2);
            for (int i = 0; i + 1 < ring.Length; i++)
            {
                var a = ring[i];
                var b = ring[i + 1];
                outCoords.Add(a);
                // A 10 m edge with a limit of 3 gives 4 parts, so three points are inserted at
                // 2.5, 5 and 7.5. An edge within the limit gives one part at most and the loop
                // adds nothing.
                int parts = (int)Math.Ceiling(a.Distance(b) / maxEdge);
                for (int k = 1; k < parts; k++)
                {
                    // Split from the lexicographically smaller end so both sides of a shared edge agree.
                    bool forward = a.X < b.X || (a.X == b.X && a.Y <= b.Y);
                    var (p, q) = forward ? (a, b) : (b, a);
                    double t = (forward ? k : parts - k) / (double)parts;
                    var c = new Coordinate(p.X + (q.X - p.X) * t, p.Y + (q.Y - p.Y) * t);
                    _precision.MakePrecise(c);
                    outCoords.Add(c);
                }
            }
            outCoords.Add(outCoords[0].Copy());
            return _factory.CreateLinearRing(outCoords.ToArray());
        }
    }

    /// <summary>
    /// Adds to each ring the vertices of other pieces that lie on its edges, so that pieces which
    /// share a boundary also share its vertices and their triangles link up.
    /// </summary>
    void NodeSharedBoundaries(List<(Polygon Poly, int Area)> pieces, double tol)
    {
        if (pieces.Count < 2) return;
        var points = new List<Coordinate>();
        var env = new Envelope();
        foreach (var (poly, _) in pieces)
        {
            foreach (var c in poly.Coordinates) points.Add(c);
            env.ExpandToInclude(poly.EnvelopeInternal);
        }
        // Cells are 1/256 of the longer side of the floor, so a 512 m floor gets 2 m cells, but at
        // least four tolerances wide so that tiny floors do not get needlessly fine ones.
        double cell = Math.Max(Math.Max(env.Width, env.Height) / 256.0, tol * 4);
        var grid = new Dictionary<(long, long), List<int>>();
        for (int i = 0; i < points.Count; i++)
        {
            var key = ((long)Math.Floor((points[i].X - env.MinX) / cell), (long)Math.Floor((points[i].Y - env.MinY) / cell));
            if (!grid.TryGetValue(key, out var bucket)) grid[key] = bucket = [];
            bucket.Add(i);
        }

        // Scratch lists shared by the NodeRing calls and cleared for each edge, which saves
        // allocating them anew.
        var found = new List<(double T, Coordinate C)>();
        var seen = new HashSet<int>();
        for (int p = 0; p < pieces.Count; p++)
        {
            var (poly, area) = pieces[p];
            bool changed = false;
            var shell = NodeRing(poly.Shell.Coordinates, ref changed);
            var holes = new LinearRing[poly.NumInteriorRings];
            for (int h = 0; h < holes.Length; h++)
                holes[h] = NodeRing(poly.GetInteriorRingN(h).Coordinates, ref changed);
            if (changed) pieces[p] = (_factory.CreatePolygon(shell, holes), area);

            LinearRing NodeRing(Coordinate[] ring, ref bool ringChanged)
            {
                var outCoords = new List<Coordinate>(ring.Length);
                for (int i = 0; i + 1 < ring.Length; i++)
                {
                    var a = ring[i];
                    var b = ring[i + 1];
                    outCoords.Add(a);
                    found.Clear();
                    seen.Clear();
                    double dx = b.X - a.X, dy = b.Y - a.Y, len2 = dx * dx + dy * dy;
                    // An edge this short keeps its start vertex and takes no insertions. The test
                    // also keeps a zero length out of the division below.
                    if (len2 <= tol * tol) continue;
                    // The cell range is widened by the tolerance, so a vertex just outside the
                    // edge's bounding box is still found.
                    long x0 = (long)Math.Floor((Math.Min(a.X, b.X) - tol - env.MinX) / cell);
                    long x1 = (long)Math.Floor((Math.Max(a.X, b.X) + tol - env.MinX) / cell);
                    long y0 = (long)Math.Floor((Math.Min(a.Y, b.Y) - tol - env.MinY) / cell);
                    long y1 = (long)Math.Floor((Math.Max(a.Y, b.Y) + tol - env.MinY) / cell);
                    for (long gx = x0; gx <= x1; gx++)
                    {
                        for (long gy = y0; gy <= y1; gy++)
                        {
                            if (!grid.TryGetValue((gx, gy), out var bucket)) continue;
                            foreach (int idx in bucket)
                            {
                                var c = points[idx];
                                // Position of the vertex projected onto the edge, 0 at a and 1 at
                                // b. For an edge from (0,0) to (10,0) and a vertex at (4,0.001), t
                                // is 0.4 and the offset 0.001, within the default tolerance, so it
                                // is inserted.
                                double t = ((c.X - a.X) * dx + (c.Y - a.Y) * dy) / len2;
                                if (t <= 0 || t >= 1) continue;
                                double px = a.X + t * dx - c.X, py = a.Y + t * dy - c.Y;
                                if (px * px + py * py > tol * tol) continue;
                                // A vertex this near an end counts as that corner already;
                                // inserting it would create an edge shorter than the tolerance.
                                if (c.Distance(a) <= tol || c.Distance(b) <= tol) continue;
                                if (!seen.Add(idx)) continue;
                                found.Add((t, c));
                            }
                        }
                    }
                    if (found.Count == 0) continue;
                    // Vertices come out of the grid in cell order; they must follow the edge from
                    // a to b or the ring would fold back on itself.
                    found.Sort((u, v) => u.T.CompareTo(v.T));
                    foreach (var (_, c) in found)
                    {
                        // A corner shared by several pieces is in the point list more than once,
                        // so repeats are dropped here.
                        if (outCoords[^1].Distance(c) <= tol) continue;
                        // The neighbour's exact coordinates are used, not the projection, so both
                        // rings hold the same point. The edge bends by no more than the tolerance.
                        outCoords.Add(c.Copy());
                        ringChanged = true;
                    }
                }
                outCoords.Add(outCoords[0].Copy());
                return _factory.CreateLinearRing(outCoords.ToArray());
            }
        }
    }

    /// <summary>
    /// Appends one piece to the output lists, keeping three entries in tris for each entry in
    /// areas. If both triangulators fail, only this piece is lost.
    /// </summary>
    void Triangulate(Polygon poly, int area, float height, int floorIndex,
        List<Vector3> verts, List<int> tris, List<byte> areas, Dictionary<(int, long, long), int> weld)
    {
        IList<NetTopologySuite.Triangulate.Tri.Tri> result;
        try
        {
            result = new ConstrainedDelaunayTriangulator(poly).GetTriangles();
        }
        catch (Exception e)
        {
            Log.Warning($"NavMeshBuilder: constrained triangulation failed near {poly.EnvelopeInternal} ({e.Message}); using a plain one");
            try { result = new PolygonTriangulator(poly).GetTriangles(); }
            catch (Exception e2)
            {
                Log.Warning($"NavMeshBuilder: polygon near {poly.EnvelopeInternal} skipped, triangulation failed: {e2.Message}");
                return;
            }
        }

        foreach (var tri in result)
        {
            var c0 = tri.GetCoordinate(0);
            var c1 = tri.GetCoordinate(1);
            var c2 = tri.GetCoordinate(2);
            // Twice the signed area in the (x, z) plane. Near zero means a sliver, which is
            // dropped; a negative value means the opposite winding, mended by swapping two
            // corners. Corners (0,0), (0,1), (1,0) give -1, and +1 after the swap.
            double cross = (c1.X - c0.X) * (c2.Y - c0.Y) - (c1.Y - c0.Y) * (c2.X - c0.X);
            if (Math.Abs(cross) < 1e-9) continue;
            if (cross < 0) (c1, c2) = (c2, c1);
            int i0 = Weld(c0), i1 = Weld(c1), i2 = Weld(c2);
            // Welding can merge two corners of a thin triangle, which then has no area left.
            if (i0 == i1 || i1 == i2 || i2 == i0) continue;
            tris.Add(i0);
            tris.Add(i1);
            tris.Add(i2);
            areas.Add((byte)area);
        }

        // Returns the index of a vertex of this floor within the tolerance, or appends a new one.
        // Cells are one tolerance wide, so near points can fall in different cells, and the eight
        // neighbours are searched too: with 0.002, x values 0.0035 and 0.0045 lie in cells 1 and 2
        // though they are 1 mm apart.
        int Weld(Coordinate c)
        {
            // The lower bound keeps the division below valid when WeldTolerance is zero or
            // negative.
            double tol = Math.Max(WeldTolerance, 1e-6);
            long kx = (long)Math.Floor(c.X / tol), kz = (long)Math.Floor(c.Y / tol);
            for (long dx = -1; dx <= 1; dx++)
            {
                for (long dz = -1; dz <= 1; dz++)
                {
                    if (!weld.TryGetValue((floorIndex, kx + dx, kz + dz), out int existing)) continue;
                    var v = verts[existing];
                    double ex = v.X - c.X, ez = v.Z - c.Y;
                    if (ex * ex + ez * ez <= tol * tol) return existing;
                }
            }
            int index = verts.Count;
            verts.Add(new Vector3((float)c.X, height, (float)c.Y));
            weld.TryAdd((floorIndex, kx, kz), index);
            return index;
        }
    }
}
