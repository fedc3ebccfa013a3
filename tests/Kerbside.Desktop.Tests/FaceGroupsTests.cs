/*
 * Checks FaceGroups, which reorders a mesh's triangles into runs by facing so that a view can
 * leave out faces turned away from it. The tests build small meshes, pass them through
 * FaceGroups.Build, and ask the resulting group which triangle ranges an eye would draw. They
 * recompute normals from the reordered indexes and compare them with the choice made. Six runs
 * follow the axis directions and the last, index 6, holds what fits none of them.
 */
using System.Numerics;
using Kerbside.Desktop.Backend;
using Kerbside.Engine.Rendering;

namespace Kerbside.Desktop.Tests;

public class FaceGroupsTests
{
    // Two buildings with window quads on every side, a tilted box and a sphere (which stays whole).
    static Mesh Block()
    {
        // The first building's walls lie at z = -4 and x = 6 and the second's at z = -2, so the
        // window quads float 0.03 outside them. The box rotated about y has slanted sides, but its
        // top and bottom still face straight along y.
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0, 10, 0), new Vector3(12, 20, 8));
        mb.AddBox(new Vector3(20, 6, -5), new Vector3(6, 12, 6));
        for (int f = 0; f < 5; f++)
        {
            mb.AddQuad(new Vector3(-1, 3 + f * 3.5f, -4.03f), new Vector3(0.7f, 0, 0), new Vector3(0, 0.8f, 0), -Vector3.UnitZ);
            mb.AddQuad(new Vector3(6.03f, 3 + f * 3.5f, 1), new Vector3(0, 0, 0.7f), new Vector3(0, 0.8f, 0), Vector3.UnitX);
            mb.AddQuad(new Vector3(20, 3 + f * 2f, -1.97f), new Vector3(0.7f, 0, 0), new Vector3(0, 0.8f, 0), Vector3.UnitZ);
        }
        mb.AddBox(Matrix4x4.CreateScale(2, 1, 3) * Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(-10, 1, 10));
        mb.AddSphere(new Vector3(-10, 4, -10), 2f);
        return mb.ToMesh();
    }

    /// <summary>
    /// Treats the whole mesh as one range, so there is just one group to return. Triangle numbers
    /// obtained from that group index the returned array, not the mesh's own order.
    /// </summary>
    static (int[] Tris, int Start, FaceGroups Groups) Grouped(Mesh mesh)
    {
        var (tris, ranges, groups) = FaceGroups.Build(mesh.vertices, mesh.triangles, [(0, mesh.triangles.Length, 0)]);
        return (tris, ranges[0].Start, groups[0]);
    }

    // The triangles drawn, in drawing order.
    static List<int> Drawn(FaceGroups g, Vector3 eye, bool ortho, Vector3 toEye)
    {
        // Ranges fills at most one entry per run and returns how many it used; entries past that
        // count are not read. Starts and counts are in triangles, so triangle t has its corners at
        // t * 3 to t * 3 + 2.
        Span<(int Start, int Count)> ranges = stackalloc (int, int)[FaceGroups.Runs];
        int n = g.Ranges(eye, ortho, toEye, ranges);
        var drawn = new List<int>();
        for (int r = 0; r < n; r++)
            for (int t = 0; t < ranges[r].Count; t++) drawn.Add(ranges[r].Start + t);
        return drawn;
    }

    static Vector3 Normal(Vector3[] v, int[] tris, int t) =>
        Vector3.Normalize(Vector3.Cross(v[tris[t * 3 + 1]] - v[tris[t * 3]], v[tris[t * 3 + 2]] - v[tris[t * 3]]));

    /// <summary>
    /// Signed distance from the triangle's plane to the eye: positive in front, negative behind.
    /// The sign depends on the winding, so a reordering that swapped two corners would show up
    /// here.
    /// </summary>
    static float Facing(Vector3[] v, int[] tris, int t, Vector3 eye)
    {
        var a = v[tris[t * 3]];
        var n = Vector3.Normalize(Vector3.Cross(v[tris[t * 3 + 1]] - a, v[tris[t * 3 + 2]] - a));
        return Vector3.Dot(n, eye - a);
    }

    [Fact]
    public void From_any_eye_every_face_turned_to_it_is_drawn_and_square_back_faces_are_not()
    {
        var mesh = Block();
        var (tris, _, g) = Grouped(mesh);
        Assert.Equal(mesh.triangles.Length, tris.Length);
        Assert.True(g.Counts[6] > 0, "the sphere and the tilted box stay in the last run");
        var v = mesh.vertices;
        // The fixed seed repeats the same 300 eyes on each run. They span -40 to 40 in x and z and
        // -5 to 35 in y, so low and overhead views are both covered.
        var rng = new Random(7);
        int skipped = 0;
        for (int i = 0; i < 300; i++)
        {
            var eye = new Vector3(rng.NextSingle() * 80 - 40, rng.NextSingle() * 40 - 5, rng.NextSingle() * 80 - 40);
            var drawn = Drawn(g, eye, false, Vector3.Zero).ToHashSet();
            // The set has dropped duplicates, so an equal count proves that no triangle is drawn
            // twice.
            Assert.Equal(drawn.Count, Drawn(g, eye, false, Vector3.Zero).Count);
            for (int t = 0; t < tris.Length / 3; t++)
            {
                float facing = Facing(v, tris, t, eye);
                var n = Vector3.Abs(Normal(v, tris, t));
                bool square = MathF.Max(n.X, MathF.Max(n.Y, n.Z)) > 0.9999f;
                // Faces seen almost edge-on, between the two limits, may go either way because
                // rounding decides their sign. Missing a front face is an error for any triangle;
                // drawing a back face is an error only for the square ones.
                if (facing > 1e-3f) Assert.Contains(t, drawn);
                else if (square && facing < -1e-2f) Assert.DoesNotContain(t, drawn);
            }
            skipped += tris.Length / 3 - drawn.Count;
        }
        // The bound asks for a third of the triangles outside the last run, averaged over the
        // eyes. With 90 such triangles, more than 300 * 90 / 3 = 9000 must be skipped in total.
        Assert.True(skipped > 300 * (tris.Length / 3 - g.Counts[6]) / 3, "about half the square faces are left out");
    }

    [Fact]
    public void Faces_go_near_to_far_along_each_axis_with_the_upward_ones_last()
    {
        // Three stacked ground layers, as a block's slab, pavement and lot, and a wall standing on them.
        var mb = new MeshBuilder();
        // The layers are added bottom first, at heights 0, 0.01 and 0.02, so keeping the order of
        // adding would fail the top-first check.
        for (int layer = 0; layer < 3; layer++)
            mb.AddQuad(new Vector3(0, layer * 0.01f, 0), new Vector3(20, 0, 0), new Vector3(0, 0, 20), Vector3.UnitY);
        mb.AddBox(new Vector3(0, 5, 10), new Vector3(10, 10, 1));
        // Each quad lies 0.001 nearer the eye than the one before, from z = 9.49 down to 9.431, in
        // front of the wall at 9.5. Near-first drawing must therefore reverse the order of adding.
        for (int i = 0; i < 60; i++) mb.AddQuad(new Vector3(i - 30, 2, 9.49f - i * 0.001f), new Vector3(0.3f, 0, 0), new Vector3(0, 0.3f, 0), -Vector3.UnitZ);
        var mesh = mb.ToMesh();
        var (tris, _, g) = Grouped(mesh);
        var v = mesh.vertices;
        var eye = new Vector3(3, 2, -15);
        var drawn = Drawn(g, eye, false, Vector3.Zero);
        var up = drawn.Where(t => Normal(v, tris, t).Y > 0.99f).ToList();
        var facingEye = drawn.Where(t => Normal(v, tris, t).Z < -0.99f).ToList();
        // The three layers; the wall's top is above the eye.
        Assert.Equal(6, up.Count);
        // The first upward face sits right after all the others, so the upward ones form the
        // unbroken tail of the list.
        Assert.Equal(drawn.Count - up.Count, drawn.IndexOf(up[0]));
        // One corner is enough for these measures, since all corners of an axis-aligned face share
        // that coordinate.
        float Height(int t) => v[tris[t * 3]].Y;
        float Depth(int t) => v[tris[t * 3]].Z;
        Assert.True(up.Zip(up.Skip(1)).All(p => Height(p.First) >= Height(p.Second)), "upward faces not top first");
        Assert.True(facingEye.Zip(facingEye.Skip(1)).All(p => Depth(p.First) <= Depth(p.Second)), "faces towards the eye not near first");
    }

    [Fact]
    public void An_orthographic_view_draws_the_runs_turned_to_it_whole()
    {
        var mesh = Block();
        var (tris, _, g) = Grouped(mesh);
        // Only the signs of the components matter for the six axis runs; even the slight -0.1 in z
        // selects the whole -z run.
        var toEye = Vector3.Normalize(new Vector3(0.2f, 1f, -0.1f));
        Span<int> visible = stackalloc int[FaceGroups.Runs];
        g.Visible(Vector3.Zero, true, toEye, visible);
        // +x, −x, +y, −y, +z, −z: only +x, +y and −z lean towards this eye.
        Assert.Equal([g.Counts[0], 0, g.Counts[2], 0, 0, g.Counts[5], g.Counts[6]], visible.ToArray());
    }

    [Fact]
    public void Each_sub_mesh_keeps_its_own_range_and_broken_triangles_are_dropped()
    {
        var mb = new MeshBuilder();
        mb.AddBox(Vector3.Zero, Vector3.One);
        mb.UseSubMesh(1);
        mb.AddBox(new Vector3(3, 0, 0), Vector3.One);
        var mesh = mb.ToMesh();
        // The damage goes into a clone, and 9999 lies far beyond the 48 vertices of the two boxes.
        var tris = (int[])mesh.triangles.Clone();
        var s0 = mesh.GetSubMesh(0);
        var s1 = mesh.GetSubMesh(1);
        tris[s1.IndexStart] = 9999;
        var (outTris, ranges, groups) = FaceGroups.Build(mesh.vertices, tris, [(s0.IndexStart, s0.IndexCount, 0), (s1.IndexStart, s1.IndexCount, 1)]);
        Assert.Equal((0, 36, 0), ranges[0]);
        // One bad index costs its whole triangle: 36 - 3 = 33 indexes, or 11 triangles instead of
        // 12.
        Assert.Equal((36, 33, 1), ranges[1]);
        Assert.Equal(12, groups[0].Counts.Sum());
        Assert.Equal(11, groups[1].Counts.Sum());
        // Indexes stay absolute in the shared vertex array, where the second box owns 24 to 47.
        // Leftover zeros at the end of the array would fail here too.
        Assert.All(outTris[36..], i => Assert.InRange(i, 24, 47));
    }
}
