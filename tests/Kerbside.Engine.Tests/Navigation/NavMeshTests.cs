/*
 * Pins down the navigation mesh itself: building it from polygons, finding paths, sampling the
 * nearest point, and naming areas. A NavMeshBuilder collects polygons and obstacles given in (x,
 * z) with a height, and Build turns them into the triangles that CalculatePath and SamplePosition
 * search. Both queries take an area mask that limits which triangles count. CalculatePath fills a
 * NavMeshPath handed in by the caller, so tests reuse one object and read its status, length and
 * corners after a call. Lengths are compared with values worked out by hand.
 */
using System.Numerics;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Services;

namespace Kerbside.Engine.Tests.Navigation;

public class NavMeshTests
{
    /// <summary>
    /// An area index, not a mask: its bit is 1 &lt;&lt; 1 = 2.
    /// </summary>
    const int Road = 1;

    static Vector2[] Rect(float x0, float z0, float x1, float z1) => [new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1)];

    /// <summary>10 x 10 square with a 2 x 2 hole in the middle.</summary>
    static NavMesh SquareWithHole()
    {
        var b = new NavMeshBuilder();
        Assert.True(b.AddPolygon(Rect(0, 0, 10, 10), [Rect(4, 4, 6, 6)], 0f));
        return b.Build();
    }

    /// <summary>L-shaped corridor 2 m wide: along x from (0,0) to (10,2), then up z to (10,10).</summary>
    static NavMesh LCorridor()
    {
        var b = new NavMeshBuilder();
        Assert.True(b.AddPolygon([new(0, 0), new(10, 0), new(10, 10), new(8, 10), new(8, 2), new(0, 2)], 0f));
        return b.Build();
    }

    /// <summary>
    /// Height comes last and defaults to 0, so the arguments are in x, z, y order.
    /// </summary>
    static Vector3 P(float x, float z, float y = 0f) => new(x, y, z);

    static void AssertOnMesh(NavMesh mesh, NavMeshPath path)
    {
        // Tests 51 points per segment, both ends included, to within 1 mm, because corners on the
        // mesh do not prove that the line between them stays on it. A path with fewer than two
        // corners has no segment to check.
        var c = path.Corners;
        for (int i = 1; i < c.Length; i++)
            for (int k = 0; k <= 50; k++)
                Assert.True(mesh.SamplePosition(Vector3.Lerp(c[i - 1], c[i], k / 50f), out _, 1e-3f, NavAreas.AllAreas),
                    $"segment {i} leaves the mesh at {Vector3.Lerp(c[i - 1], c[i], k / 50f)}");
    }

    [Theory]
    // Around the hole: two corners each, 2·√10 + 2.
    [InlineData(1f, 5f, 9f, 5f, 8.324555f)]
    [InlineData(5f, 1f, 5f, 9f, 8.324555f)]
    // Diagonal over the hole: one corner, 2·√34.
    [InlineData(1f, 1f, 9f, 9f, 11.661904f)]
    // Passes below the hole in a straight line.
    [InlineData(1f, 3f, 9f, 3.5f, 8.015610f)]
    // Asymmetric: only the corner (6,4) is in the way, √26 + √10.
    [InlineData(1f, 3f, 9f, 5f, 8.261297f)]
    public void Path_around_a_square_hole_is_the_shortest(float sx, float sz, float gx, float gz, float expected)
    {
        var mesh = SquareWithHole();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(P(sx, sz), P(gx, gz), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // The lower bound leaves room only for rounding, as nothing can beat the shortest way; the
        // upper one accepts a path up to 1% longer.
        Assert.InRange(path.GetLength(), expected * 0.9999f, expected * 1.01f);
        Assert.Equal(P(sx, sz), path.Corners[0]);
        Assert.Equal(P(gx, gz), path.Corners[^1]);
        AssertOnMesh(mesh, path);
    }

    [Theory]
    // Both bend round the inner corner (8,2): 2·√50 and √56.5 + √58.5.
    [InlineData(1f, 1f, 9f, 9f, 14.142136f)]
    [InlineData(0.5f, 1.5f, 9.5f, 9.5f, 15.165180f)]
    // Straight along the first leg.
    [InlineData(0.5f, 1f, 9.5f, 1f, 9f)]
    public void Path_through_an_L_corridor_bends_at_the_inner_corner(float sx, float sz, float gx, float gz, float expected)
    {
        var mesh = LCorridor();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(P(sx, sz), P(gx, gz), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.InRange(path.GetLength(), expected * 0.9999f, expected * 1.01f);
        AssertOnMesh(mesh, path);
        // Picks the two bending cases, 14.14 and 15.17; the straight one is 9 long and must not be
        // asked for a corner.
        if (expected > 10f) Assert.Contains(path.Corners, c => Vector3.Distance(c, P(8, 2)) < 1e-3f);
    }

    [Theory]
    // Goal on a separate island.
    [InlineData(25f, 5f)]
    // Goal off the mesh, too far to be snapped onto it.
    [InlineData(15f, 5f)]
    public void Unreachable_goal_gives_a_partial_path_to_the_nearest_reachable_point(float gx, float gz)
    {
        var b = new NavMeshBuilder();
        b.AddPolygon(Rect(0, 0, 10, 10), 0f);
        b.AddPolygon(Rect(20, 0, 30, 10), 0f);
        var mesh = b.Build();
        var path = new NavMeshPath();

        // A partial path still returns true, so callers have to read Status to know whether the
        // goal was reached. The second goal, (15, 5), is 5 m from both squares, yet the path ends
        // on the start's own.
        Assert.True(mesh.CalculatePath(P(5, 5), P(gx, gz), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.True(Vector3.Distance(P(10, 5), path.Corners[^1]) < 1e-3f, $"ends at {path.Corners[^1]}");
        Assert.InRange(path.GetLength(), 4.999f, 5.001f);
    }

    [Fact]
    public void Area_mask_that_excludes_the_goal_area_stops_at_its_border()
    {
        // Walkable 0..10, road 10..14, walkable again 14..20, all adjoining.
        var b = new NavMeshBuilder();
        b.AddPolygon(Rect(0, 0, 10, 10), 0f, NavAreas.Walkable);
        b.AddPolygon(Rect(10, 0, 14, 10), 0f, Road);
        b.AddPolygon(Rect(14, 0, 20, 10), 0f, NavAreas.Walkable);
        var mesh = b.Build();
        var path = new NavMeshPath();
        int walkableOnly = NavAreas.MaskOf(NavAreas.Walkable);

        Assert.True(mesh.CalculatePath(P(5, 5), P(17, 5), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.InRange(path.GetLength(), 11.999f, 12.001f);

        // The road cuts the far side off: partial, ending at the road's edge.
        Assert.True(mesh.CalculatePath(P(5, 5), P(17, 5), walkableOnly, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.True(Vector3.Distance(P(10, 5), path.Corners[^1]) < 1e-3f, $"ends at {path.Corners[^1]}");

        // Goal in the excluded area itself, more than the snap distance inside it.
        mesh.SnapDistance = 1f;
        // (12, 5) is 2 m from walkable ground on either side, so with a snap distance of 1 the
        // goal stays off the mask's mesh and the path remains partial.
        Assert.True(mesh.CalculatePath(P(5, 5), P(12, 5), walkableOnly, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.True(Vector3.Distance(P(10, 5), path.Corners[^1]) < 1e-3f);

        // A start inside the excluded area is not on the mask's mesh.
        Assert.False(mesh.CalculatePath(P(12, 5), P(5, 5), walkableOnly, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        // The failed call also clears the corners left by the one before, so a reused path holds
        // no stale route.
        Assert.Equal(0, path.CornerCount);
    }

    /// <summary>
    /// Columns are the point, the search distance, whether something is found, then the hit
    /// position and its distance.
    /// </summary>
    [Theory]
    // On the floor: itself.
    [InlineData(2f, 0f, 2f, 1f, true, 2f, 0f, 2f, 0f)]
    // Above the floor: the height counts.
    [InlineData(2f, 1.2f, 2f, 1f, false, 0f, 0f, 0f, 0f)]
    [InlineData(2f, 1.2f, 2f, 2f, true, 2f, 0f, 2f, 1.2f)]
    // Beside the square: nearest edge point, and nothing when too far.
    [InlineData(12f, 0f, 5f, 1f, false, 0f, 0f, 0f, 0f)]
    [InlineData(12f, 0f, 5f, 3f, true, 10f, 0f, 5f, 2f)]
    [InlineData(12f, 0f, 12f, 3f, true, 10f, 0f, 10f, 2.828427f)]
    // Inside the hole: its nearest rim.
    [InlineData(5f, 0f, 4.5f, 1f, true, 5f, 0f, 4f, 0.5f)]
    // Over the lower floor's hole, nearer the upper floor (at 3 m).
    [InlineData(5f, 2.6f, 5f, 1f, true, 5f, 3f, 5f, 0.4f)]
    public void Nearest_point_within_and_beyond_the_distance(float x, float y, float z, float max, bool found, float hx, float hy, float hz, float dist)
    {
        var b = new NavMeshBuilder();
        b.AddPolygon(Rect(0, 0, 10, 10), [Rect(4, 4, 6, 6)], 0f);
        // The upper floor has no hole and lies 3 m above the lower, so over the lower hole the
        // search has to weigh rim against ceiling.
        b.AddPolygon(Rect(0, 0, 10, 10), 3f);
        var mesh = b.Build();

        Assert.Equal(found, mesh.SamplePosition(new Vector3(x, y, z), out var hit, max, NavAreas.AllAreas));
        Assert.Equal(found, hit.Hit);
        if (!found)
        {
            // A miss still fills in the hit, with Hit false and triangle -1; the zeros in those
            // rows are never compared.
            Assert.Equal(-1, hit.Triangle);
            return;
        }
        Assert.True(Vector3.Distance(new Vector3(hx, hy, hz), hit.Position) < 1e-3f, $"hit at {hit.Position}");
        Assert.InRange(hit.Distance, dist - 1e-3f, dist + 1e-3f);
        Assert.Equal(NavAreas.MaskOf(mesh.GetTriangleArea(hit.Triangle)), hit.Mask);
    }

    [Fact]
    public void Nearest_point_only_counts_triangles_in_the_mask()
    {
        var b = new NavMeshBuilder();
        b.AddPolygon(Rect(0, 0, 10, 10), 0f, NavAreas.Walkable);
        b.AddPolygon(Rect(10, 0, 14, 10), 0f, Road);
        var mesh = b.Build();

        Assert.True(mesh.SamplePosition(P(12, 5), out var hit, 5f, NavAreas.MaskOf(NavAreas.Walkable)));
        Assert.True(Vector3.Distance(P(10, 5), hit.Position) < 1e-3f);
        Assert.Equal(1 << NavAreas.Walkable, hit.Mask);
        Assert.True(mesh.SamplePosition(P(12, 5), out hit, 5f, NavAreas.AllAreas));
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(1 << Road, hit.Mask);
        // An empty mask matches no triangle, even with the point on the mesh.
        Assert.False(mesh.SamplePosition(P(5, 5), out _, 1f, 0));
    }

    [Fact]
    public void Adjoining_polygons_are_linked_across_their_shared_edge()
    {
        // The road's edge runs past the square's corners (a T-junction on the road's side), and a
        // second walkable square sits a hair off the first: both must still connect.
        var b = new NavMeshBuilder();
        b.AddPolygon(Rect(0, 0, 10, 10), 0f, NavAreas.Walkable);
        b.AddPolygon(Rect(10, -5, 14, 15), 0f, Road);
        // Ends at x = 0.0004, a 0.4 mm overlap with the first square that the builder has to
        // absorb.
        b.AddPolygon(Rect(-8, 0, 0.0004f, 10), 0f, NavAreas.Walkable);
        var mesh = b.Build();

        int links = 0;
        for (int t = 0; t < mesh.TriangleCount; t++)
            for (int e = 0; e < 3; e++)
            {
                int n = mesh.GetNeighbour(t, e);
                // A negative neighbour means an open edge. A link is counted once from either
                // triangle, so one shared edge already gives the 2 asked for below.
                if (n >= 0 && mesh.GetTriangleArea(n) != mesh.GetTriangleArea(t)) links++;
            }
        Assert.True(links >= 2, $"only {links} links between the two areas");

        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(P(5, 5), P(13, 2), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Straight lines, √(8² + 3²) = 8.544 here and √(19² + 3²) = 19.235 below: crossing a seam
        // must not add a detour.
        Assert.InRange(path.GetLength(), 8.5439f, 8.5441f);

        Assert.True(mesh.CalculatePath(P(-6, 5), P(13, 2), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.InRange(path.GetLength(), 19.2352f, 19.2356f);
    }

    [Fact]
    public void Overlapping_polygons_of_one_area_are_unioned_and_obstacles_cut_out()
    {
        var b = new NavMeshBuilder();
        b.AddPolygon(Rect(0, 0, 6, 4), 0f);
        b.AddPolygon(Rect(4, 0, 10, 4), 0f);
        b.AddObstacle(Rect(4.5f, -1, 5.5f, 3), 0f);
        var mesh = b.Build();
        var tri = mesh.CalculateTriangulation();

        double area = 0;
        for (int t = 0; t < tri.Areas.Length; t++)
        {
            var a = tri.Vertices[tri.Indices[3 * t]];
            var c1 = tri.Vertices[tri.Indices[3 * t + 1]];
            var c2 = tri.Vertices[tri.Indices[3 * t + 2]];
            // Twice the signed area of the triangle in the x-z plane; positive means
            // counter-clockwise, and half of it adds up to the total.
            double cross = (c1.X - a.X) * (c2.Z - a.Z) - (c1.Z - a.Z) * (c2.X - a.X);
            Assert.True(cross > 0, "triangles wind counter-clockwise seen from above");
            area += cross / 2;
        }
        // The union is 10 x 4 = 40, and the obstacle takes 1 x 3, since its part below z = 0 is
        // outside. Without the union, the overlap from x = 4 to 6 would count twice and give 42.
        Assert.InRange(area, 40 - 3 - 1e-3, 40 - 3 + 1e-3);

        // The obstacle leaves a 1 m gap at the top: around its corners (4.5,3) and (5.5,3).
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(P(2, 1), P(8, 1), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Twice √(2.5² + 2²) = 3.202 plus the 1 m along the obstacle's top: about 7.403.
        float expected = 2f * MathF.Sqrt(2.5f * 2.5f + 2f * 2f) + 1f;
        Assert.InRange(path.GetLength(), expected * 0.9999f, expected * 1.01f);
    }

    [Fact]
    public void Corners_are_cut_at_the_buffer_length()
    {
        var mesh = LCorridor();
        var path = new NavMeshPath();
        mesh.CalculatePath(P(1, 1), P(9, 9), NavAreas.AllAreas, path);
        Assert.Equal(3, path.CornerCount);
        var all = path.Corners;

        var small = new Vector3[2];
        // The return value is the number written, cut to the buffer, not the number the path has.
        Assert.Equal(2, path.GetCornersNonAlloc(small));
        Assert.Equal(all[..2], small);

        // Filled with -1 so that a slot written past the third corner would show.
        var large = Enumerable.Repeat(new Vector3(-1), 8).ToArray();
        Assert.Equal(3, path.GetCornersNonAlloc(large));
        Assert.Equal(all, large[..3]);
        Assert.Equal(new Vector3(-1), large[3]);

        Assert.Equal(0, path.GetCornersNonAlloc([]));
        path.ClearCorners();
        Assert.Equal(0, path.CornerCount);
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
    }

    [Fact]
    public void Start_off_the_mesh_is_invalid()
    {
        var mesh = SquareWithHole();
        var path = new NavMeshPath();
        Assert.False(mesh.CalculatePath(P(30, 30), P(1, 1), NavAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.False(mesh.CalculatePath(new Vector3(float.NaN, 0, 0), P(1, 1), NavAreas.AllAreas, path));
        // Within the snap distance it is pulled onto the mesh.
        Assert.True(mesh.CalculatePath(P(-1, 1), P(1, 1), NavAreas.AllAreas, path));
        // The path begins at the snapped point, not at the start asked for.
        Assert.Equal(P(0, 1), path.Corners[0]);
    }

    [Fact]
    public void Unusable_input_is_logged_and_skipped()
    {
        using var log = new LogCapture();
        var b = new NavMeshBuilder();
        // Refused in turn: two points, a height that is not a number, an area index too high for a
        // 32-bit mask, and an infinite coordinate.
        Assert.False(b.AddPolygon([new(0, 0), new(1, 0)], 0f));
        Assert.False(b.AddPolygon(Rect(0, 0, 1, 1), float.NaN));
        Assert.False(b.AddPolygon(Rect(0, 0, 1, 1), 0f, 40));
        Assert.False(b.AddPolygon([new(0, 0), new(float.PositiveInfinity, 0), new(1, 1)], 0f));
        // A bow-tie is repaired rather than dropped.
        Assert.True(b.AddPolygon([new(0, 0), new(2, 2), new(2, 0), new(0, 2)], 0f));
        var mesh = b.Build();
        Assert.True(mesh.TriangleCount > 0);
        // Four refusals and one repair, so the repair is expected to warn as well.
        Assert.True(log.Lines.Count(l => l.Level == LogLevel.Warning) >= 5);

        // Building from nothing gives a usable mesh that answers queries with false.
        var empty = new NavMeshBuilder().Build();
        Assert.False(empty.SamplePosition(P(0, 0), out _, 100f, NavAreas.AllAreas));
        Assert.False(empty.CalculatePath(P(0, 0), P(1, 1), NavAreas.AllAreas, new NavMeshPath()));
    }

    [Fact]
    public void Area_names_resolve_to_indices_and_masks()
    {
        using var log = new LogCapture();
        Assert.Equal(0, NavAreas.GetAreaFromName("Walkable"));
        Assert.Equal(1, NavAreas.GetMask("Walkable"));
        Assert.Equal(-1, NavAreas.GetAreaFromName("NoSuchArea"));
        int mud = NavAreas.Register("TestMud");
        Assert.InRange(mud, 1, NavAreas.MaxAreas - 1);
        // Registering a known name again returns its old index instead of using up another.
        Assert.Equal(mud, NavAreas.Register("TestMud"));
        Assert.Equal(mud, NavAreas.GetAreaFromName("TestMud"));
        Assert.Equal(1 | (1 << mud), NavAreas.GetMask("Walkable", "TestMud"));
        Assert.False(NavAreas.Register("Other", 0));
        Assert.True(log.Has(LogLevel.Warning, "already 'Walkable'"));
        // In C# 1 << 32 on an int wraps round to 1, the walkable bit, so an index out of range has
        // to be caught before the shift.
        Assert.Equal(0, NavAreas.MaskOf(32));
    }
}
