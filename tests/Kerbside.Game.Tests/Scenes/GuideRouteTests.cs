/*
 * Walks a simulated player along the guide's route between many pairs of stops. In each round the
 * route is found again from the current position, its length is compared with the last one, and
 * the next turning point gives the direction of a short step.
 */
using System.Numerics;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests.Scenes;

public class GuideRouteTests
{
    /// <summary>
    /// Following the arrow (always heading for the next turning point) from one kerbside stop to
    /// another never raises the distance shown, and arrives: the arrow and the line agree.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Following_the_arrow_only_ever_brings_the_point_closer(int seed)
    {
        var plan = CityPlan.Generate(seed);
        var stops = plan.StopSpots;
        var route = new List<Vector3>();
        // Strides of 5 and 7 sample the pairs; they can meet, as at stop 15, and such a pair is
        // skipped.
        for (int a = 0; a < stops.Count; a += 5)
            for (int b = 1; b < stops.Count; b += 7)
            {
                if (a == b) continue;
                var at = stops[a].Position;
                var to = stops[b].Position;
                GuideRoute.Find(plan, at, to, route);
                float left = GuideRoute.Length(at, route);
                // Two pitches are allowed on top of the street distance for going around blocks.
                Assert.True(left <= Manhattan(at, to) + 2 * plan.Pitch, $"stop {a} to {b}: a way of {left} m");
                int steps = 0;
                while (Flat(to - at) > 2f)
                {
                    var next = GuideRoute.Next(at, route);
                    var d = next - at;
                    d.Y = 0;
                    // Moves 2 units at most and never past the turning point: 5 away moves 2, 0.5
                    // away moves 0.5. The floor of 0.001 avoids dividing by zero when already
                    // there.
                    at += d / MathF.Max(d.Length(), 1e-3f) * MathF.Min(2f, d.Length());
                    GuideRoute.Find(plan, at, to, route);
                    float now = GuideRoute.Length(at, route);
                    Assert.True(now <= left + 0.5f, $"stop {a} to {b}: the way grew from {left} to {now} m at {at}");
                    left = now;
                    Assert.True(++steps < 2000, $"stop {a} to {b}: never arrived, stuck at {at}");
                }
            }
    }

    static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
    static float Manhattan(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) + MathF.Abs(a.Z - b.Z);
}
