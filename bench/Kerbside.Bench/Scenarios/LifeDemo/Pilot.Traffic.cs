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
        // ---- on foot: stand in a traffic lane until a car stops -------------------------------------

        CarController? StopTrafficCar()
        {
            Vector3? spot = null;
            CarController? coming = null;
            int waited = 0;
            while (TimeLeft)
            {
                var stopped = CarStoppedForMe();
                if (stopped != null) { StopMoving(); return stopped; }
                if (spot == null || coming == null || !Moving(coming) || waited > 60 * 25)
                {
                    (spot, coming) = PickInterception();
                    waited = 0;
                    if (spot == null) { StopMoving(); Keys.Step(); continue; }
                }
                waited++;
                var me = _player.Transform.Position;
                if (Flat(spot.Value - me).Length() > 0.5f) MoveToward(spot.Value, run: true, keepLook: false);
                else
                {
                    StopMoving();
                    AimCamera(coming!.Transform.Position + new Vector3(0, 1f, 0), zoom: false, 3f);
                }
                Keys.Step();
            }
            return null;
        }

        (Vector3?, CarController?) PickInterception()
        {
            var me = _player.Transform.Position;
            Vector3? best = null;
            CarController? bestCar = null;
            float bestTime = float.MaxValue;
            foreach (var car in TrafficCars())
            {
                if (!Moving(car)) continue;
                var mover = car.GetComponent<PathMover>()!;
                var path = mover.currentPath;
                if (path == null || path.Count < 2) continue;
                var prev = car.Transform.Position;
                float along = 0f;
                int node = mover.targetIndex;
                for (int k = 0; k < path.Count && along < 200f; k++)
                {
                    var next = path.GetPosition(node);
                    float len = Flat(next - prev).Length();
                    if (len > 12f)
                    {
                        for (float s = 5f; s < len - 5f; s += 2f)
                        {
                            var q = Vector3.Lerp(prev, next, s / len);
                            float carTime = (along + s) / MathF.Max(mover.speed, 0.1f);
                            float myTime = Flat(q - me).Length() / 4f + 2.5f;
                            if (carTime < myTime || carTime > myTime + 20f || carTime >= bestTime) continue;
                            if (!Clear(me, q, 0.5f)) continue;
                            best = q;
                            bestCar = car;
                            bestTime = carTime;
                        }
                    }
                    along += len;
                    prev = next;
                    node = path.Next(node);
                }
            }
            return (best, bestCar);
        }

        /// <summary>A traffic car standing on its path with the player in the space in front of it.</summary>
        CarController? CarStoppedForMe()
        {
            var me = _player.Transform.Position;
            foreach (var car in TrafficCars())
            {
                var mover = car.GetComponent<PathMover>();
                var rove = car.GetComponent<RoveTrafficCarBehaviour>();
                if (mover == null || rove == null || !rove.braked || !mover.isPaused) continue;
                var local = car.Transform.InverseTransformPoint(me);
                if (local.Z > 1.5f && local.Z < 9f && MathF.Abs(local.X) < 1.6f) return car;
            }
            return null;
        }

        // ---- take the stopped car over and drive it to a park across the city ----------------------

        bool TakeOverAndPark(CarController car)
        {
            var door = car.GetComponent<Tarvo_EnterExitCar>()!;
            for (int i = 0; i < 600 && TimeLeft && !door.isPlayerIn; i++)
            {
                if (_probe.ShowGui)
                {
                    StopMoving();
                    Keys.Tap(Key.E);
                    continue;
                }
                MoveToward(car.Transform.Position, run: false, keepLook: false);
                Keys.Step();
            }
            StopMoving();
            if (!door.isPlayerIn) return false;
            // Off the lane, where the traffic would shove it about, to a park across the city: the
            // crowd and the traffic round the plaza stay behind and go back to their pools, and the
            // police find room to come in.
            _park = FarPark(car.Transform.Position);
            var lot = _park.Lot;
            var route = LaneRoute(car, new Vector3(lot.Center.X, 0, lot.Center.Y));
            for (int wp = 0; wp < route.Count && TimeLeft;)
            {
                var to = Flat(route[wp] - car.Transform.Position);
                if (to.Length() < 6f) { wp++; continue; }
                // Slow for the turns across the junctions (from the end of one road to the start of the next).
                bool turning = wp % 2 == 1 && to.Length() < 25f;
                Steer(car, route[wp], turning ? 7f : 15f);
                Keys.Step();
            }
            var spot = ParkingSpot(car);
            for (int i = 0; i < 60 * 20 && TimeLeft; i++)
            {
                var to = Flat(spot - car.Transform.Position);
                if (to.Length() < 2f) break;
                Steer(car, spot, to.Length() < 12f ? 3.5f : 8f);
                Keys.Step();
            }
            for (int i = 0; i < 150 && MathF.Abs(car.forwardSpeed) > 0.3f; i++)
            {
                Keys.Set(Key.W, false); Keys.Set(Key.A, false); Keys.Set(Key.D, false);
                Keys.Set(Key.S, car.forwardSpeed > 0f);
                Keys.Set(Key.Space, true);
                Keys.Step();
            }
            Keys.ReleaseAll();
            Keys.Run(10);
            Keys.Tap(Key.E);
            Keys.Run(5);
            return !door.isPlayerIn;
        }

        Block _park = null!;

        /// <summary>
        /// Junction to junction in the right-hand lane: from the junction ahead of the car to the one
        /// nearest the goal, each road as a point after its start and one before its end.
        /// </summary>
        List<Vector3> LaneRoute(CarController car, Vector3 goal)
        {
            var at = car.Transform.Position;
            var ahead = _plan.NearestJunction(at + Flat(car.Transform.Forward) * (_plan.Pitch * 0.5f));
            var junctions = new List<Vector3> { Flat(at) };
            junctions.AddRange(_plan.RoadRoute(ahead, goal));
            junctions.RemoveAt(junctions.Count - 1);
            var lane = new List<Vector3>();
            float offset = CityPlan.LaneWidth * 0.5f;
            for (int i = 0; i + 1 < junctions.Count; i++)
            {
                var a = junctions[i];
                var b = junctions[i + 1];
                var d = Flat(b - a);
                float len = d.Length();
                if (len < 1f) continue;
                d /= len;
                var right = new Vector3(d.Z, 0, -d.X) * offset;
                lane.Add(a + d * MathF.Min(10f, len * 0.3f) + (i == 0 ? Vector3.Zero : right));
                lane.Add(b - d * MathF.Min(10f, len * 0.3f) + right);
            }
            return lane;
        }

        /// <summary>The park farthest from a point: far enough that nobody near the point is still about.</summary>
        Block FarPark(Vector3 from) => _plan.Blocks.Where(b => b.Kind == BlockKind.Park)
            .OrderByDescending(b => Vector2.Distance(b.Lot.Center, Xz(from))).First();

        /// <summary>Open ground in the park near the car, with room all round for the blast and a clear line to shoot from.</summary>
        Vector3 ParkingSpot(CarController car)
        {
            var from = car.Transform.Position;
            var fwd = Flat(car.Transform.Forward);
            var lot = _park.Lot.Inset(3f);
            var best = new Vector3(_park.Lot.Center.X, CityPlan.KerbHeight, _park.Lot.Center.Y);
            float bestScore = float.MaxValue;
            for (float x = lot.MinX; x <= lot.MaxX; x += 2f)
                for (float z = lot.MinZ; z <= lot.MaxZ; z += 2f)
                {
                    var p = new Vector3(x, CityPlan.KerbHeight, z);
                    if (!Clear(p, p, 4f) || !Clear(from, p, 1.3f) || StandSpot(p) == null) continue;
                    float d = Flat(p - from).Length();
                    float score = d + MathF.Abs(SignedAngle(fwd, p - from)) * 0.15f;
                    if (d > 10f && score < bestScore) { bestScore = score; best = p; }
                }
            return best;
        }

        /// <summary>A spot 12.5 m from the car, out of the blast, with a clear line of fire and open ground round it.</summary>
        Vector3? StandSpot(Vector3 car)
        {
            var lot = _park.Lot.Inset(1f);
            for (int k = 0; k < 16; k++)
            {
                float a = k * 22.5f * MathUtil.Deg2Rad;
                var p = car + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 12.5f;
                if (!lot.Contains(p.X, p.Z)) continue;
                if (!Clear(p, p, 1.5f) || !Clear(p, car, 0.6f)) continue;
                // The camera sits a few metres further back: its line must be open too.
                var cam = p + Vector3.Normalize(Flat(p - car)) * 3.5f;
                if (!Clear(cam, car, 0.3f) || !Sight(cam, car)) continue;
                return p;
            }
            return null;
        }
    }
}
