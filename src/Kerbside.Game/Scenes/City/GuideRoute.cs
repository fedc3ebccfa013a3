using System.Numerics;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// The way along the city's road grid from where the player is to a point, as the mini-map draws
/// it and the on-screen arrow follows it. It starts along the road the player is on, towards
/// whichever end is shorter overall (never back to a junction behind them when the way lies ahead),
/// turns at the fewest junctions and ends at the point itself.
/// </summary>
public static class GuideRoute
{
    /// <summary>Closer than this to a road's centre line counts as being on that road (the carriageway and a pavement).</summary>
    const float OnRoad = CityPlan.RoadWidth * 0.5f + CityPlan.PavementWidth;

    /// <summary>Fills <paramref name="into"/> with the turning points after <paramref name="from"/>, the last being <paramref name="to"/>.</summary>
    public static void Find(CityPlan plan, Vector3 from, Vector3 to, List<Vector3> into)
    {
        into.Clear();
        // Off the roads (a plaza, a pavement deep in a block): the way runs from and to the road beside.
        var s = OnRoads(plan, from) ? from : Beside(plan, from);
        var e = OnRoads(plan, to) ? to : Beside(plan, to);
        if (s != from) Add(into, s);
        Along(plan, s, e, into);
        if (e != to) Add(into, to);
    }

    static void Along(CityPlan plan, Vector3 from, Vector3 to, List<Vector3> into)
    {
        int first = into.Count;
        var (fi, fAlongZ, fAlongX) = Place(plan, from);
        var (ti, tAlongZ, tAlongX) = Place(plan, to);
        // Both on one road line: straight along it.
        if ((fAlongZ && tAlongZ && fi.I == ti.I) || (fAlongX && tAlongX && fi.J == ti.J))
        {
            Add(into, to);
            return;
        }
        Span<(int I, int J)> starts = stackalloc (int, int)[4];
        Span<(int I, int J)> ends = stackalloc (int, int)[4];
        int ns = Candidates(plan, from, fAlongZ, fAlongX, starts);
        int ne = Candidates(plan, to, tAlongZ, tAlongX, ends);
        float best = float.MaxValue;
        (int I, int J) a = starts[0], b = ends[0];
        for (int k = 0; k < ns; k++)
            for (int m = 0; m < ne; m++)
            {
                float cost = Manhattan(from, At(plan, starts[k])) + (Math.Abs(starts[k].I - ends[m].I) + Math.Abs(starts[k].J - ends[m].J)) * plan.Pitch + Manhattan(At(plan, ends[m]), to);
                if (cost < best - 0.01f) { best = cost; a = starts[k]; b = ends[m]; }
            }
        Add(into, At(plan, a));
        // Keep to the road already taken first: along z when on a road that runs along z.
        var corner = fAlongZ ? (a.I, b.J) : (b.I, a.J);
        Add(into, At(plan, corner));
        Add(into, At(plan, b));
        Add(into, to);
        Trim(into, first, to);
    }

    static bool OnRoads(CityPlan plan, Vector3 p)
    {
        var (_, z, x) = Place(plan, p);
        return z || x;
    }

    /// <summary>The nearest point on a road's centre line.</summary>
    public static Vector3 Beside(CityPlan plan, Vector3 p)
    {
        var ((i, j), _, _) = Place(plan, p);
        float x = plan.RoadLine(i), z = plan.RoadLine(j);
        return MathF.Abs(p.X - x) < MathF.Abs(p.Z - z) ? new Vector3(x, 0f, p.Z) : new Vector3(p.X, 0f, z);
    }

    /// <summary>Within this of a turning point it counts as reached: the arrow turns to the next one.</summary>
    public const float Reached = 6f;

    /// <summary>The length of the way as the arrow leads it: from <paramref name="from"/> to the point it heads for, then on through the rest.</summary>
    public static float Length(Vector3 from, List<Vector3> route)
    {
        float len = 0f;
        var prev = from;
        for (int k = First(from, route); k < route.Count; k++)
        {
            len += Flat(route[k] - prev);
            prev = route[k];
        }
        return len;
    }

    /// <summary>The turning point to head for now: the first one, or the next when the first is all but reached.</summary>
    public static Vector3 Next(Vector3 from, List<Vector3> route) => route.Count == 0 ? from : route[First(from, route)];

    static int First(Vector3 from, List<Vector3> route) => route.Count > 1 && Flat(route[0] - from) < Reached ? 1 : 0;

    static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    /// <summary>The nearest junction and whether the point lies on the road through it along z, or along x.</summary>
    static ((int I, int J) Near, bool AlongZ, bool AlongX) Place(CityPlan plan, Vector3 p)
    {
        int i = Math.Clamp((int)MathF.Round((p.X - plan.Origin) / plan.Pitch), 0, plan.BlocksX);
        int j = Math.Clamp((int)MathF.Round((p.Z - plan.Origin) / plan.Pitch), 0, plan.BlocksZ);
        bool alongZ = MathF.Abs(p.X - plan.RoadLine(i)) < OnRoad;
        bool alongX = MathF.Abs(p.Z - plan.RoadLine(j)) < OnRoad;
        return ((i, j), alongZ, alongX);
    }

    /// <summary>The junctions a point can reach first: the two ends of its road (of both roads by a junction), else its block's four corners.</summary>
    static int Candidates(CityPlan plan, Vector3 p, bool alongZ, bool alongX, Span<(int I, int J)> into)
    {
        int i0 = Math.Clamp((int)MathF.Floor((p.X - plan.Origin) / plan.Pitch), 0, plan.BlocksX - 1);
        int j0 = Math.Clamp((int)MathF.Floor((p.Z - plan.Origin) / plan.Pitch), 0, plan.BlocksZ - 1);
        int ri = Math.Clamp((int)MathF.Round((p.X - plan.Origin) / plan.Pitch), 0, plan.BlocksX);
        int rj = Math.Clamp((int)MathF.Round((p.Z - plan.Origin) / plan.Pitch), 0, plan.BlocksZ);
        // By a junction: either road's ends (the junction itself among them).
        if (alongZ && alongX) { into[0] = (ri, j0); into[1] = (ri, j0 + 1); into[2] = (i0, rj); into[3] = (i0 + 1, rj); return 4; }
        if (alongZ) { into[0] = (ri, j0); into[1] = (ri, j0 + 1); return 2; }
        if (alongX) { into[0] = (i0, rj); into[1] = (i0 + 1, rj); return 2; }
        into[0] = (i0, j0); into[1] = (i0 + 1, j0); into[2] = (i0, j0 + 1); into[3] = (i0 + 1, j0 + 1);
        return 4;
    }

    static Vector3 At(CityPlan plan, (int I, int J) j) => new(plan.RoadLine(j.I), 0f, plan.RoadLine(j.J));

    static float Manhattan(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) + MathF.Abs(a.Z - b.Z);

    static void Add(List<Vector3> route, Vector3 p)
    {
        if (route.Count > 0 && Flat(route[^1] - p) < 0.5f) return;
        route.Add(p);
    }

    /// <summary>Ends the way where the point already lies on one of its legs, so it never runs past the point and back.</summary>
    static void Trim(List<Vector3> route, int first, Vector3 to)
    {
        for (int k = first; k + 1 < route.Count - 1; k++)
        {
            if (DistanceToSegment(to, route[k], route[k + 1]) >= 3f) continue;
            route.RemoveRange(k + 1, route.Count - k - 1);
            route.Add(to);
            return;
        }
    }

    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a; ab.Y = 0;
        var ap = p - a; ap.Y = 0;
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f);
        return (ap - ab * t).Length();
    }
}
