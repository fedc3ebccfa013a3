using System.Numerics;

namespace Kerbside.Desktop.Backend;

/// <summary>
/// A mesh part's triangles in seven runs: those facing +x, −x, +y, −y, +z, −z (each sorted by its
/// plane's offset along that axis, highest first), and the rest. From any eye, the faces of an
/// axis run that face the eye are exactly those whose plane lies behind it: the tail of the run,
/// nearest plane first. So a merged block of buildings sends only the walls, roofs and windows on
/// the camera's side to the GL, about half of them, instead of leaving the back faces to be culled
/// after vertex shading; and it sends them near to far, with the upward faces (the ground, kerbs
/// and roofs) last, so the depth test spares a software rasteriser the ground hidden behind the
/// walls and the layers of ground under the top one.
/// </summary>
internal sealed class FaceGroups
{
    public const int Runs = 7;
    static readonly Vector3[] Axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>The runs in the order they are stored and drawn: the upward faces last.</summary>
    public static readonly int[] DrawOrder = [0, 1, 3, 4, 5, 6, 2];

    /// <summary>Triangles in each run (by run: +x, −x, +y, −y, +z, −z, the rest).</summary>
    public readonly int[] Counts = new int[Runs];
    /// <summary>Per axis run, each triangle's plane offset along the axis, descending.</summary>
    public readonly float[][] Offsets = new float[6][];

    /// <summary>
    /// How many triangles of each run to draw for an eye at <paramref name="eye"/> (mesh space), or
    /// for an orthographic view looking along −<paramref name="toEye"/>. Back faces are left out;
    /// every face that can face the eye is kept.
    /// </summary>
    public void Visible(Vector3 eye, bool orthographic, Vector3 toEye, Span<int> visible)
    {
        for (int k = 0; k < 6; k++)
        {
            int n = Counts[k];
            if (n == 0) { visible[k] = 0; continue; }
            if (orthographic) visible[k] = Vector3.Dot(Axes[k], toEye) > 0f ? n : 0;
            // Faces exactly through the eye are edge-on: a hair of slack keeps them in.
            else visible[k] = CountBelow(Offsets[k], Vector3.Dot(Axes[k], eye) + 1e-3f);
        }
        visible[6] = Counts[6];
    }

    /// <summary>
    /// The triangle ranges (from the part's first triangle) to draw for that eye, in drawing order;
    /// returns how many were written to <paramref name="into"/> (at most <see cref="Runs"/>).
    /// </summary>
    public int Ranges(Vector3 eye, bool orthographic, Vector3 toEye, Span<(int Start, int Count)> into)
    {
        Span<int> visible = stackalloc int[Runs];
        Visible(eye, orthographic, toEye, visible);
        int n = 0, at = 0;
        foreach (int k in DrawOrder)
        {
            // The faces turned to the eye end each run.
            if (visible[k] > 0) into[n++] = (at + Counts[k] - visible[k], visible[k]);
            at += Counts[k];
        }
        return n;
    }

    /// <summary>
    /// Reorders each sub-mesh range's triangles into the runs (dropping ones with an index out of
    /// range, as the upload would) and returns the runs of each sub-mesh.
    /// </summary>
    public static (int[] Tris, (int Start, int Count, int Sub)[] Ranges, Dictionary<int, FaceGroups> Groups) Build(
        Vector3[] verts, int[] tris, (int Start, int Count, int Sub)[] ranges)
    {
        var outTris = new List<int>(tris.Length);
        var outRanges = new (int Start, int Count, int Sub)[ranges.Length];
        var groups = new Dictionary<int, FaceGroups>();
        var keyed = new List<(int Group, float Offset, int Tri)>();
        int vc = verts.Length;
        for (int r = 0; r < ranges.Length; r++)
        {
            var (start, count, sub) = ranges[r];
            keyed.Clear();
            int end = Math.Min(tris.Length, start + count);
            for (int i = start; i + 2 < end; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)vc || (uint)b >= (uint)vc || (uint)c >= (uint)vc) continue;
                // The winding's normal is what the GL culls by; a face is grouped only when it lies square to an axis.
                var f = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
                int group = 6;
                float offset = 0f;
                float len = f.Length();
                if (len > 1e-12f)
                {
                    var fn = f / len;
                    for (int k = 0; k < 6; k++)
                    {
                        if (Vector3.Dot(fn, Axes[k]) < 0.9999f) continue;
                        group = k;
                        // The lowest of the three, so a face is never dropped while the eye is still in front of part of it.
                        offset = MathF.Min(Vector3.Dot(Axes[k], verts[a]), MathF.Min(Vector3.Dot(Axes[k], verts[b]), Vector3.Dot(Axes[k], verts[c])));
                        break;
                    }
                }
                keyed.Add((group, offset, i));
            }
            keyed.Sort((x, y) => x.Group != y.Group ? RankOf[x.Group].CompareTo(RankOf[y.Group]) : y.Offset.CompareTo(x.Offset));
            var fg = new FaceGroups();
            var offsets = new List<float>[6];
            for (int k = 0; k < 6; k++) offsets[k] = [];
            int outStart = outTris.Count;
            foreach (var (group, offset, t) in keyed)
            {
                fg.Counts[group]++;
                if (group < 6) offsets[group].Add(offset);
                outTris.Add(tris[t]); outTris.Add(tris[t + 1]); outTris.Add(tris[t + 2]);
            }
            for (int k = 0; k < 6; k++) fg.Offsets[k] = [.. offsets[k]];
            outRanges[r] = (outStart, outTris.Count - outStart, sub);
            groups[sub] = fg;
        }
        return ([.. outTris], outRanges, groups);
    }

    static readonly int[] RankOf = RanksOf(DrawOrder);

    static int[] RanksOf(int[] order)
    {
        var rank = new int[order.Length];
        for (int i = 0; i < order.Length; i++) rank[order[i]] = i;
        return rank;
    }

    /// <summary>How many of the descending <paramref name="sorted"/> are below <paramref name="value"/>.</summary>
    static int CountBelow(float[] sorted, float value)
    {
        int lo = 0, hi = sorted.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (sorted[mid] >= value) lo = mid + 1; else hi = mid;
        }
        return sorted.Length - lo;
    }
}
