/*
 * Gives the pilot its view of the city: who and what is in the streets, and whether a straight
 * line across the ground is free. The scene queries walk the live containers afresh on each call,
 * so their answers hold only for the frame they were asked in. The geometry works on X and Z
 * alone, with world Z stored as a Vector2's Y. CollectObstacles has to fill _obstacles before
 * Clear is used, since until then Clear sees only the buildings, which it reads from _plan
 * directly.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Cameras;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Paths;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Vehicles;
using Kerbside.Game.Wanted;

namespace Kerbside.Bench.Scenarios;

public static partial class LifeDemoScenario
{
    sealed partial class Pilot
    {
        // ---- reading the city -----------------------------------------------------------------------

        static IEnumerable<SceneObject> Children(SceneObject? container)
        {
            // A missing or destroyed container gives an empty sequence, so callers need no check
            // of their own.
            if (container == null || !container.Exists) yield break;
            var t = container.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var o = t.GetChild(i).SceneObject;
                if (o.Exists && o.ActiveSelf) yield return o;
            }
        }

        /// <summary>
        /// A pedestrian without its AICharacterControl counts as dead here, matching the test in
        /// NewestCorpse.
        /// </summary>
        static bool Alive(SceneObject ped)
        {
            if (!ped.Exists || !ped.ActiveSelf) return false;
            var c = ped.GetComponent<AICharacterControl>();
            return c != null && c.Exists && !c.IsDead;
        }

        static IEnumerable<SceneObject> Pedestrians() => Children(CreateAI.CrowdContainer).Where(Alive);

        static IEnumerable<CarController> TrafficCars()
        {
            foreach (var o in Children(CreateAI.TrafficContainer))
                if (o.GetComponent<CarController>() is { } c) yield return c;
        }

        /// <summary>
        /// A car braked by its RoveTrafficCarBehaviour does not count as moving, even while its
        /// PathMover is enabled; StopTrafficCar drops such a car as its target.
        /// </summary>
        static bool Moving(CarController car)
        {
            var mover = car.GetComponent<PathMover>();
            var rove = car.GetComponent<RoveTrafficCarBehaviour>();
            return car.SceneObject.ActiveSelf && mover != null && mover.Enabled && mover.isMoving && rove != null && rove.Enabled && !rove.braked;
        }

        /// <summary>
        /// Returns a list rather than a lazy query because OffendUntilPolice goes over the same
        /// officers several times in a frame.
        /// </summary>
        static List<SceneObject> Cops() =>
            Children(CreateAI.CopsContainer).Where(o => o.GetComponent<Cop>() is { Killed: false } && o.GetComponent<CharacterMotor>() is { IsAlive: true }).ToList();

        /// <summary>
        /// Takes the first match in child order and compares no times of death; null when all
        /// active children are alive.
        /// </summary>
        static SceneObject? NewestCorpse()
        {
            foreach (var o in Children(CreateAI.CrowdContainer))
                if (o.GetComponent<AICharacterControl>() is not { } c || !c.Exists || c.IsDead) return o;
            return null;
        }

        /// <summary>
        /// Averages the enabled child bodies, leaving out the one on the root itself, and falls
        /// back to the root's position when none are enabled.
        /// </summary>
        static Vector3 BonesCentre(SceneObject ped)
        {
            var sum = Vector3.Zero;
            int n = 0;
            foreach (var rb in ped.GetComponentsInChildren<Engine.Physics.Rigidbody>())
            {
                if (rb.SceneObject == ped || !rb.Enabled) continue;
                sum += rb.Transform.Position;
                n++;
            }
            return n > 0 ? sum / n : ped.Transform.Position;
        }

        static SceneObject? NearestCoin(Vector3 near)
        {
            var coins = new List<Coin>();
            SceneObject.FindAll(coins);
            return coins.OrderBy(c => Flat(c.Transform.Position - near).Length()).FirstOrDefault()?.SceneObject;
        }

        void CollectObstacles()
        {
            foreach (var p in _plan.Props)
            {
                // Radius on the ground, to which Clear adds its clearance: a tree at 0.8 with
                // clearance 1.4 blocks lines passing within 2.2 of its centre.
                float r = p.Kind switch { PropKind.Tree => 0.8f, PropKind.Bush => 0.9f, PropKind.Bench => 1.1f, _ => 0.35f };
                _obstacles.Add((new Vector2(p.Position.X, p.Position.Z), r));
            }
            foreach (var c in _plan.Covers)
            {
                // A cover becomes a row of circles along its yawed length, at most 1.2 apart so
                // that radii of 0.6 leave no gap. Length 3 gives n = 3 and centres at -1.5, -0.5,
                // 0.5 and 1.5.
                var along = Vector3.Transform(Vector3.UnitX, MathUtil.Euler(0, c.Yaw, 0));
                int n = (int)MathF.Ceiling(c.Length / 1.2f);
                for (int k = 0; k <= n; k++)
                {
                    var at = c.Center + along * (c.Length * (k / (float)n - 0.5f));
                    _obstacles.Add((new Vector2(at.X, at.Z), 0.6f));
                }
            }
            var parked = SceneObject.Find("Parked cars");
            if (parked != null)
                for (int i = 0; i < parked.Transform.ChildCount; i++)
                {
                    var o = parked.Transform.GetChild(i).SceneObject;
                    // The taxi is driven from this row, and as an obstacle it would block every
                    // line Clear tests from its own position.
                    if (o.Name == "Taxi") continue;
                    var at = o.Transform.Position;
                    _obstacles.Add((new Vector2(at.X, at.Z), 2.6f));
                }
        }

        /// <summary>No building, prop, cover or parked car within <paramref name="clearance"/> of the straight line.</summary>
        bool Clear(Vector3 from, Vector3 to, float clearance, bool walker = false)
        {
            var a = new Vector2(from.X, from.Z);
            var b = new Vector2(to.X, to.Z);
            foreach (var (c, r) in _obstacles)
            {
                float near = r + clearance;
                // For a walker, one the line starts or ends beside does not count: the line leaves it at once.
                if (walker && (Vector2.Distance(c, a) < near || Vector2.Distance(c, b) < near)) continue;
                if (DistanceToSegment(c, a, b) < near) return false;
            }
            // Buildings get no walker exemption: a line that starts or ends within the clearance
            // of one is refused.
            foreach (var block in _plan.Blocks)
                foreach (var bd in block.Buildings)
                    if (SegmentHitsRect(a, b, bd.Footprint.Inset(-clearance))) return false;
            return true;
        }

        static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            float l2 = ab.LengthSquared();
            // Clamping keeps the nearest point on the segment: for a (0,0), b (10,0) and p (13,4),
            // t goes from 1.3 to 1 and the distance is 5. A zero-length segment uses a, which lets
            // Clear(p, p, r) test a single spot.
            float t = l2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
            return Vector2.Distance(p, a + ab * t);
        }

        static bool SegmentHitsRect(Vector2 a, Vector2 b, GroundRect r)
        {
            // Slab test of the segment against the rectangle.
            float t0 = 0f, t1 = 1f;
            var d = b - a;
            if (!Slab(a.X, d.X, r.MinX, r.MaxX, ref t0, ref t1)) return false;
            if (!Slab(a.Y, d.Y, r.MinZ, r.MaxZ, ref t0, ref t1)) return false;
            return t0 <= t1;

            static bool Slab(float p, float d, float min, float max, ref float t0, ref float t1)
            {
                // Parallel to this slab, the segment either lies within it throughout or misses;
                // the interval stays as it was.
                if (MathF.Abs(d) < 1e-6f) return p >= min && p <= max;
                // Entry and exit as fractions of the segment: p 0, d 10 and a slab from 4 to 6
                // give 0.4 and 0.6. The swap keeps them in order when d is negative.
                float u = (min - p) / d, v = (max - p) / d;
                if (u > v) (u, v) = (v, u);
                t0 = MathF.Max(t0, u);
                t1 = MathF.Min(t1, v);
                return t0 <= t1;
            }
        }

        static Vector3 Flat(Vector3 v) => TpsSteering.Flat(v);
        static float SignedAngle(Vector3 a, Vector3 b) => TpsSteering.SignedAngle(a, b);
    }
}
