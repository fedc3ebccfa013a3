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

/// <summary>
/// Plays a stretch of city life with the keyboard and mouse, as a player would, and writes what it
/// pressed as an input script: demos/city-life.input. The autopilot reads the game state to steer
/// but only presses keys and moves the mouse: it takes the taxi, runs a pedestrian down, gets out to
/// look at the body and its coin, stops a traffic car by standing in its lane, takes it over to a
/// park across the city, shoots it until it burns, then shoots pedestrians until the police come.
/// Reports the frame counts (for --frames) at which each sight is best seen, whether each happened,
/// where the sights show in the window, and whether a fresh headless replay of the script reaches
/// the same states on those frames.
/// </summary>
public static class LifeDemoScenario
{
    const int Seed = 1;
    const int MaxFrames = 60 * 290;
    const string ScriptName = "city-life.input";

    public static void Run(Action<string, double, string> report)
    {
        string script;
        long frames;
        Outcome r;
        using (var host = new EngineHost(seed: Seed))
        {
            SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = Seed });
            host.Runtime.Scenes.Load(CityScene.Name);
            var pilot = new Pilot(host);
            pilot.Play();
            r = pilot.Result;
            frames = pilot.Keys.Frame;
            script = pilot.Keys.Script(
                "City life: take the taxi, run a pedestrian down and look at the body and its coin; stop a\n" +
                "# traffic car on foot, take it over, drive it to a park across the city and shoot it until it\n" +
                "# burns; shoot pedestrians until the police come. Made by a keyboard and mouse autopilot\n" +
                "# (bench scenario life-demo); run with --frames N to stop at one of the frames it reports.");
        }
        File.WriteAllText(Path.Combine(RepoRoot(), "demos", ScriptName), script);
        report("frames", frames, "frames");
        report("ragdoll", r.RagdollFrame > 0 ? 1 : 0, "");
        report("ragdoll_frame", r.RagdollFrame, "");
        report("wreck", r.WreckFrame > 0 ? 1 : 0, "");
        report("wreck_frame", r.WreckFrame, "");
        report("officers", r.OfficersFrame > 0 ? 1 : 0, "");
        report("officers_frame", r.OfficersFrame, "");
        report("officers_seen", r.OfficersSeen, "");
        report("wanted_stars", r.Stars, "");
        report("pedestrians_killed", r.PedestriansKilled, "");
        report("cars_exploded", r.CarsExploded, "");
        // Where each sight shows in the window on its frame, to check the screenshots against.
        foreach (var (name, x, y) in r.Points)
        {
            report(name + "_x", MathF.Round(x), "px");
            report(name + "_y", MathF.Round(y), "px");
        }
        report("replay_matches", Replays(script, r.Fingerprints) ? 1 : 0, "");
    }

    static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Kerbside.slnx"))) d = d.Parent;
        return d?.FullName ?? Directory.GetCurrentDirectory();
    }

    sealed class Outcome
    {
        public long RagdollFrame, WreckFrame, OfficersFrame;
        public int OfficersSeen, Stars, PedestriansKilled, CarsExploded;
        public readonly List<(string Name, float X, float Y)> Points = [];
        /// <summary>The state at each reported frame, which a replay of the script must reach.</summary>
        public readonly Dictionary<long, string> Fingerprints = [];
    }

    /// <summary>Where the player stands, the wanted level and its tallies, and how many officers are out.</summary>
    static string Fingerprint()
    {
        var p = GameController.Instance!.player!.Transform.Position;
        var o = Offence.Instance!;
        int cops = 0;
        if (CreateAI.CopsContainer is { } c)
            for (int i = 0; i < c.Transform.ChildCount; i++) if (c.Transform.GetChild(i).SceneObject.ActiveSelf) cops++;
        return string.Create(CultureInfo.InvariantCulture,
            $"{p.X:R} {p.Y:R} {p.Z:R} level {o.Level} killed {o.PedestriansKilledCount} exploded {o.CarsExplodedCount} cops {cops}");
    }

    /// <summary>Plays the script on a fresh headless host; true when it reaches every noted state on its frame.</summary>
    static bool Replays(string text, Dictionary<long, string> expected)
    {
        var script = InputScript.Parse(text, ScriptName);
        if (script.Errors.Count > 0 || script.Seed is not int seed) return false;
        using var host = new EngineHost(seed: seed);
        SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = seed });
        host.Runtime.Scenes.Load(CityScene.Name);
        var player = new InputScriptPlayer(script);
        long frame = 0;
        int matched = 0;
        while (!player.IsFinished && matched < expected.Count)
        {
            player.FeedFrame(host.Input);
            host.Step();
            frame++;
            if (!expected.TryGetValue(frame, out var want)) continue;
            if (Fingerprint() != want) return false;
            matched++;
        }
        return matched == expected.Count;
    }

    sealed class Pilot(EngineHost host)
    {
        public readonly ScriptKeys Keys = new(host, Seed, CityScene.Name);
        public readonly Outcome Result = new();
        readonly CityPlan _plan = CityPlan.Generate(Seed);
        SceneObject _player = null!;
        CharacterMotor _motor = null!;
        ThirdPersonCamera _tpc = null!;
        Tarvo_EnterExitPlayer _probe = null!;
        readonly List<(Vector2 C, float R)> _obstacles = [];
        int _stuck, _reverse;

        public void Play()
        {
            // The pointer rests in the middle of the window, off every on-screen control; the first
            // position a window reports is not a look movement.
            Keys.MoveMouse(Screen.DefaultWidth / 2, Screen.DefaultHeight / 2);
            Keys.Step();
            _player = GameController.Instance!.player!;
            _motor = _player.GetComponent<CharacterMotor>()!;
            _tpc = SceneObject.FindFirst<ThirdPersonCamera>()!;
            _probe = _player.GetComponentInChildren<Tarvo_EnterExitPlayer>(true)!;
            CollectObstacles();

            var taxi = SceneObject.Find("Taxi")!.GetComponent<CarController>()!;
            if (WalkIntoTaxi(taxi) && RunSomeoneDown(taxi) is { } body)
            {
                LookAtBody(taxi, body);
                if (StopTrafficCar() is { } car && TakeOverAndPark(car) && ShootUntilWreck(car))
                    OffendUntilPolice();
            }
            Keys.ReleaseAll();
            Keys.Run(30);
            var offence = Offence.Instance!;
            Result.PedestriansKilled = offence.PedestriansKilledCount;
            Result.CarsExploded = offence.CarsExplodedCount;
        }

        bool TimeLeft => Keys.Frame < MaxFrames;

        /// <summary>
        /// Notes where a point shows in the window at this frame (pixels from the top left; −1
        /// behind the camera), to check a screenshot against, and the state the replay must reach.
        /// </summary>
        void Mark(string name, Vector3 world)
        {
            var cam = _tpc.GetComponent<Camera>()!;
            var p = cam.WorldToScreenPoint(world);
            Result.Points.Add((name, p.Z > 0f ? p.X : -1f, p.Z > 0f ? Screen.height - p.Y : -1f));
            Result.Fingerprints[Keys.Frame] = Fingerprint();
        }

        // ---- on foot to the taxi, as the taxi demo walks -------------------------------------------

        bool WalkIntoTaxi(CarController taxi)
        {
            Keys.Run(29);
            Keys.Set(Key.LeftShift, true);
            Keys.Set(Key.D, true);
            Keys.Run(290);
            Keys.Set(Key.D, false);
            Keys.Set(Key.W, true);
            Keys.Run(300);
            Keys.ReleaseAll();
            Keys.Tap(Key.E);
            Keys.Run(30);
            return taxi.GetComponent<Tarvo_EnterExitCar>()!.isPlayerIn;
        }

        // ---- in the taxi: drive at a pedestrian until one goes down --------------------------------

        SceneObject? RunSomeoneDown(CarController taxi)
        {
            var offence = Offence.Instance!;
            int killed = offence.PedestriansKilledCount;
            // Back out of the row of parked cars, nose swinging toward the plaza.
            Keys.Set(Key.S, true);
            Keys.Set(Key.A, true);
            Keys.Run(70);
            Keys.ReleaseAll();
            SceneObject? target = null;
            int retarget = 0, ring = 0;
            while (TimeLeft)
            {
                if (offence.PedestriansKilledCount > killed)
                {
                    var dead = target != null && !Alive(target) ? target : NewestCorpse();
                    return dead;
                }
                if (target == null || !Alive(target) || --retarget <= 0)
                {
                    var keep = target != null && Alive(target) && InReach(target.Transform.Position) && Clear(taxi.Transform.Position, target.Transform.Position, 1.2f) ? target : null;
                    target = keep ?? PickPedestrianToRunDown(taxi);
                    retarget = 20;
                }
                if (target == null)
                {
                    // Nobody in reach: cruise round the plaza until someone is.
                    var me = taxi.Transform.Position;
                    if (Flat(Ring[ring] - me).Length() < 8f) ring = (ring + 1) % Ring.Length;
                    Steer(taxi, Ring[ring], 7f);
                    Keys.Step();
                    continue;
                }
                // Aim the car's middle a little left of the pedestrian: the right of the bumper hits,
                // and braking after it leaves the coin where it falls. Slow enough near to stop short.
                var pos = target.Transform.Position;
                var along = Flat(pos - taxi.Transform.Position);
                float dist = along.Length();
                var leftOf = dist > 0.1f ? new Vector3(-along.Z, 0, along.X) / dist : Vector3.Zero;
                Steer(taxi, pos + leftOf * 0.8f, dist < 14f ? 5.5f : 9f);
                Keys.Step();
            }
            return null;
        }

        /// <summary>A round inside the plaza, clear of the planters and walls round its middle.</summary>
        static readonly Vector3[] Ring = [new(-26, 0, -26), new(26, 0, -26), new(26, 0, 26), new(-26, 0, 26)];

        /// <summary>The outer band of the plaza and its pavements: open ground a car can cross, away from the clutter in the middle.</summary>
        static bool InReach(Vector3 at)
        {
            float m = MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z));
            return m > 23f && m < 36.5f;
        }

        SceneObject? PickPedestrianToRunDown(CarController car)
        {
            var from = car.Transform.Position;
            var fwd = Flat(car.Transform.Forward);
            SceneObject? best = null;
            float bestScore = float.MaxValue;
            foreach (var ped in Pedestrians())
            {
                var at = ped.Transform.Position;
                if (!InReach(at)) continue;
                var to = Flat(at - from);
                float d = to.Length();
                if (d < 7f || d > 70f) continue;
                if (!Clear(from, at, 1.4f)) continue;
                float angle = MathF.Abs(SignedAngle(fwd, to));
                if (angle > 75f) continue;
                float score = d + angle * 0.3f;
                if (score < bestScore) { bestScore = score; best = ped; }
            }
            return best;
        }

        void Steer(CarController car, Vector3 goal, float wanted)
        {
            if (_reverse > 0)
            {
                _reverse--;
                Keys.Set(Key.W, false); Keys.Set(Key.Space, false);
                Keys.Set(Key.S, true);
                return;
            }
            var t = car.Transform;
            var fwd = Flat(t.Forward);
            var to = Flat(goal - t.Position);
            float angle = SignedAngle(fwd, to);
            float speed = car.forwardSpeed;
            if (MathF.Abs(angle) > 50f) wanted = MathF.Min(wanted, 5f);
            Keys.Set(Key.Space, false);
            Keys.Set(Key.D, angle > 4f);
            Keys.Set(Key.A, angle < -4f);
            Keys.Set(Key.W, speed < wanted - 0.5f);
            Keys.Set(Key.S, speed > wanted + 2f);
            _stuck = wanted > 1f && MathF.Abs(speed) < 0.4f ? _stuck + 1 : 0;
            if (_stuck > 60)
            {
                _stuck = 0;
                _reverse = 70;
                Keys.Set(Key.D, angle < 0f);
                Keys.Set(Key.A, angle > 0f);
            }
        }

        // ---- out of the taxi: look at the body and its coin ----------------------------------------

        void LookAtBody(CarController taxi, SceneObject body)
        {
            // Brake hard, steering off the coin's spot, then get out.
            for (int i = 0; i < 150 && MathF.Abs(taxi.forwardSpeed) > 0.4f; i++)
            {
                Keys.Set(Key.W, false); Keys.Set(Key.D, false);
                Keys.Set(Key.A, true);
                Keys.Set(Key.S, taxi.forwardSpeed > 0f);
                Keys.Set(Key.Space, true);
                Keys.Step();
            }
            Keys.ReleaseAll();
            Keys.Tap(Key.E);
            Keys.Step();
            var coin = NearestCoin(body.Transform.Position);
            // Between the body and the coin, low, so both show above the player's head.
            Vector3 Look()
            {
                var bones = BonesCentre(body);
                if (coin == null || !coin.Exists) return bones;
                var c = coin.Transform.Position;
                return Vector3.Lerp(bones, new Vector3(c.X, bones.Y, c.Z), 0.4f);
            }
            // A spot a few metres off from where the taxi does not hide the body, reached without
            // walking through the taxi, the body or the coin.
            var route = ViewingRoute(Look(), taxi, coin);
            foreach (var spot in route)
                for (int i = 0; i < 300 && TimeLeft && body.Exists; i++)
                {
                    if (Flat(spot - _player.Transform.Position).Length() < 0.5f) break;
                    MoveToward(spot, run: false, keepLook: false);
                    Keys.Step();
                }
            StopMoving();
            int settled = 0;
            for (int i = 0; i < 240 && TimeLeft && body.Exists; i++)
            {
                var look = Look();
                float err = AimCamera(look, zoom: false, 4f, Flat(look - _player.Transform.Position));
                settled = err < 1.5f ? settled + 1 : 0;
                Keys.Step();
                if (settled >= 20)
                {
                    Result.RagdollFrame = Keys.Frame;
                    Mark("ragdoll_body", BonesCentre(body));
                    if (coin != null && coin.Exists) Mark("ragdoll_coin", coin.Transform.Position);
                    break;
                }
            }
        }

        /// <summary>A way to a spot 6 m from the body from where the taxi hides neither it nor the coin: straight, or round a corner of the taxi.</summary>
        List<Vector3> ViewingRoute(Vector3 look, CarController taxi, SceneObject? coin)
        {
            var me = _player.Transform.Position;
            var t = taxi.Transform;
            Vector3[] corners = [t.TransformPoint(new(-2.6f, 0, 4.2f)), t.TransformPoint(new(2.6f, 0, 4.2f)), t.TransformPoint(new(-2.6f, 0, -4.2f)), t.TransformPoint(new(2.6f, 0, -4.2f))];
            var coinAt = coin != null && coin.Exists ? Xz(coin.Transform.Position) : new Vector2(float.NaN);
            bool Walkable(Vector3 a, Vector3 b) => !CrossesCar(a, b, taxi, 0.25f) && Clear(a, b, 0.4f)
                && (float.IsNaN(coinAt.X) || DistanceToSegment(coinAt, Xz(a), Xz(b)) > 1.4f)
                && DistanceToSegment(Xz(look), Xz(a), Xz(b)) > 1.2f;
            List<Vector3>? best = null;
            float bestWalk = float.MaxValue;
            // Best seen from the side away from the taxi, the taxi behind the body.
            var fromTaxi = Flat(look - t.Position);
            for (int k = 0; k < 36; k++)
            {
                float a = k * 10f * MathUtil.Deg2Rad;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                float off = MathF.Abs(SignedAngle(fromTaxi, dir));
                var spot = Flat(look) + dir * 6f;
                var camera = look + dir * 9.5f + new Vector3(0, 2f, 0);
                // The body may lie against the taxi: only the sight line up to a metre short of it counts.
                var near = look + dir * 1f;
                if (CrossesCar(camera, near, taxi, 0.1f) || !Clear(camera, near, 0.2f)) continue;
                if (coin != null && coin.Exists)
                {
                    // The coin may hang by the taxi's side too.
                    var c = coin.Transform.Position;
                    if (CrossesCar(camera, c + Vector3.Normalize(camera - c) * 0.6f, taxi, 0f)) continue;
                }
                if (Walkable(me, spot))
                {
                    float w = Flat(spot - me).Length() + off * 0.1f;
                    if (w < bestWalk) { bestWalk = w; best = [spot]; }
                    continue;
                }
                foreach (var c in corners)
                {
                    if (!Walkable(me, c) || !Walkable(c, spot)) continue;
                    float w = Flat(c - me).Length() + Flat(spot - c).Length() + off * 0.1f;
                    if (w < bestWalk) { bestWalk = w; best = [c, spot]; }
                }
            }
            return best ?? [me];
        }

        /// <summary>The segment passes over the car's footprint, grown by a margin.</summary>
        static bool CrossesCar(Vector3 a, Vector3 b, CarController car, float margin)
        {
            var t = car.Transform;
            var la = t.InverseTransformPoint(a);
            var lb = t.InverseTransformPoint(b);
            return SegmentHitsRect(new Vector2(la.X, la.Z), new Vector2(lb.X, lb.Z), new GroundRect(-1f - margin, -2.4f - margin, 1f + margin, 2.4f + margin));
        }

        static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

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

        // ---- walk off, turn round and shoot the car until it blows up ------------------------------

        bool ShootUntilWreck(CarController car)
        {
            var stand = StandSpot(car.Transform.Position) ?? car.Transform.Position + Flat(car.Transform.Forward) * 12.5f;
            var route = RouteAround(stand, car);
            foreach (var point in route)
                for (int i = 0; i < 60 * 10 && TimeLeft; i++)
                {
                    if (Flat(point - _player.Transform.Position).Length() < 0.5f) break;
                    MoveToward(point, run: true, keepLook: false);
                    Keys.Step();
                }
            StopMoving();
            while (TimeLeft && car.SceneObject.ActiveSelf)
            {
                var aim = car.Transform.Position + new Vector3(0, 0.9f, 0);
                float err = AimCamera(aim, zoom: true, 3f);
                Keys.Button(MouseButton.Right, true);
                bool tooClose = Flat(aim - _player.Transform.Position).Length() < 10.5f;
                Keys.Button(MouseButton.Left, err < 1.5f && !tooClose);
                Keys.Step();
            }
            Keys.Button(MouseButton.Left, false);
            Keys.Button(MouseButton.Right, false);
            if (car.SceneObject.ActiveSelf) return false;
            // The blast is over at once: walk up closer and look at the fire and the smoke rising.
            var wreck = SceneObject.FindFirst<FireFlicker>();
            if (wreck == null) return false;
            var burning = wreck.Transform.Position;
            var view = WreckView(burning);
            for (int i = 0; i < 60 * 6 && TimeLeft; i++)
            {
                if (Flat(view - _player.Transform.Position).Length() < 0.5f) break;
                MoveToward(view, run: false, keepLook: false);
                Keys.Step();
            }
            StopMoving();
            int settled = 0;
            for (int i = 0; i < 240 && TimeLeft; i++)
            {
                float err = AimCamera(burning + new Vector3(0, 2.5f, 0), zoom: false, 3f);
                settled = err < 1.5f ? settled + 1 : 0;
                Keys.Step();
                if (settled >= 20)
                {
                    Result.WreckFrame = Keys.Frame;
                    Mark("wreck", burning + new Vector3(0, 0.8f, 0));
                    break;
                }
            }
            return Result.WreckFrame > 0;
        }

        /// <summary>A spot 7 m from the wreck, toward the player, with no tree between the camera and the fire.</summary>
        Vector3 WreckView(Vector3 wreck)
        {
            var me = _player.Transform.Position;
            var back = Flat(me - wreck);
            float baseYaw = MathF.Atan2(back.X, back.Z);
            foreach (float turn in new[] { 0f, 20f, -20f, 40f, -40f, 60f, -60f })
            {
                float a = baseYaw + turn * MathUtil.Deg2Rad;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                var spot = wreck + dir * 7f;
                var camera = wreck + dir * 10.5f;
                if (Sight(camera, wreck) && Clear(me, spot, 0.4f, walker: true)) return spot;
            }
            return me;
        }

        /// <summary>No tree crown or bush between two points, seen from above.</summary>
        bool Sight(Vector3 from, Vector3 to) => Blocker(from, to) == null;

        /// <summary>The first tree crown or bush found between two points, seen from above.</summary>
        Vector2? Blocker(Vector3 from, Vector3 to)
        {
            var a = Xz(from);
            var b = Xz(to);
            foreach (var p in _plan.Props)
            {
                float r = p.Kind switch { PropKind.Tree => 2.4f, PropKind.Bush => 1.1f, _ => 0f };
                var c = new Vector2(p.Position.X, p.Position.Z);
                if (r > 0f && DistanceToSegment(c, a, b) < r) return c;
            }
            return null;
        }

        /// <summary>A walk to a point: straight, or round a corner of the car when the car is in the way.</summary>
        List<Vector3> RouteAround(Vector3 goal, CarController car)
        {
            var me = _player.Transform.Position;
            bool Open(Vector3 a, Vector3 b) => !CrossesCar(a, b, car, 0.25f) && Clear(a, b, 0.4f);
            if (Open(me, goal)) return [goal];
            var t = car.Transform;
            List<Vector3>? best = null;
            float bestWalk = float.MaxValue;
            foreach (var c in new[] { t.TransformPoint(new(-2.6f, 0, 4.2f)), t.TransformPoint(new(2.6f, 0, 4.2f)), t.TransformPoint(new(-2.6f, 0, -4.2f)), t.TransformPoint(new(2.6f, 0, -4.2f)) })
            {
                if (!Open(me, c) || !Open(c, goal)) continue;
                float w = Flat(c - me).Length() + Flat(goal - c).Length();
                if (w < bestWalk) { bestWalk = w; best = [c, goal]; }
            }
            return best ?? [goal];
        }

        // ---- shoot pedestrians until officers come --------------------------------------------------

        void OffendUntilPolice()
        {
            SceneObject? target = null;
            int aimed = 0, watched = 0;
            var skip = new HashSet<SceneObject>();
            long firstCop = -1;
            Vector3? runFrom = null;
            int strafe = 0;
            while (TimeLeft)
            {
                var cops = Cops();
                var me = _player.Transform.Position;
                if (cops.Count > 0 && firstCop < 0) firstCop = Keys.Frame;
                // Officers still walking up (not yet stood by the player), once there are two of
                // them, or one when the second is slow to come.
                var coming = cops.Where(c => Flat(c.Transform.Position - me).Length() is > 8f and < 35f).ToList();
                bool enough = cops.Count >= 2 || (firstCop >= 0 && Keys.Frame - firstCop > 60 * 45) || Keys.Frame > MaxFrames - 60 * 20;
                if (enough && coming.Count > 0)
                {
                    // Face them all, and step aside when a tree stands between the camera and one of them.
                    Keys.Button(MouseButton.Left, false);
                    Keys.Button(MouseButton.Right, false);
                    var shown = cops.Where(c => Flat(c.Transform.Position - me).Length() < 35f).ToList();
                    var centre = shown.Aggregate(Vector3.Zero, (a, c) => a + c.Transform.Position) / shown.Count;
                    float err = AimCamera(centre + new Vector3(0, 1.2f, 0), zoom: false, 3f);
                    var cam = _tpc.Transform.Position;
                    var camF = Flat(_tpc.Transform.Forward);
                    var tree = shown.Select(c => Blocker(cam, c.Transform.Position)).FirstOrDefault(b => b != null);
                    if (tree is { } t)
                    {
                        if (strafe == 0)
                        {
                            var line = Flat(centre - cam);
                            strafe = SignedAngle(line, new Vector3(t.X, 0, t.Y) - Flat(cam)) > 0f ? -1 : 1;
                        }
                        Keys.Set(Key.D, strafe > 0);
                        Keys.Set(Key.A, strafe < 0);
                    }
                    else
                    {
                        StopMoving();
                        strafe = 0;
                    }
                    bool inView = shown.All(c => MathF.Abs(SignedAngle(camF, c.Transform.Position - cam)) < 35f);
                    float farthest = shown.Max(c => Flat(c.Transform.Position - me).Length());
                    watched = err < 2f && farthest < 12f && tree == null && inView ? watched + 1 : 0;
                    Keys.Step();
                    if (watched >= 20)
                    {
                        Result.OfficersFrame = Keys.Frame;
                        Result.OfficersSeen = shown.Count;
                        Result.Stars = Offence.StarsFor(Offence.Instance!.Level);
                        var byDistance = shown.OrderBy(c => Flat(c.Transform.Position - me).Length()).ToList();
                        for (int i = 0; i < byDistance.Count && i < 2; i++)
                            Mark($"officer{i + 1}", byDistance[i].Transform.Position + new Vector3(0, 1f, 0));
                        return;
                    }
                    continue;
                }
                if (target == null || !Alive(target) || aimed > 240 || (runFrom != null && aimed % 120 == 0 && Flat(runFrom.Value - me).Length() < 3f))
                {
                    if (target != null && Alive(target)) skip.Add(target);
                    // The nearest pedestrian in the open, passing over those behind an officer (the aim would snap to the officer).
                    target = Pedestrians().Where(p => !skip.Contains(p) && Flat(p.Transform.Position - me).Length() is > 4f and < 90f && Clear(me, p.Transform.Position, 0.4f, walker: true))
                        .OrderBy(p => Flat(p.Transform.Position - me).Length() + (CopTowards(cops, me, p.Transform.Position) ? 40f : 0f))
                        .FirstOrDefault();
                    aimed = 0;
                    runFrom = null;
                }
                if (target == null)
                {
                    Keys.Button(MouseButton.Left, false);
                    Keys.Button(MouseButton.Right, false);
                    StopMoving();
                    Keys.Step();
                    continue;
                }
                aimed++;
                var at = target.Transform.Position;
                if (Flat(at - me).Length() > 32f)
                {
                    // Too far to hit for sure: run closer (giving up on it when the run gets nowhere).
                    Keys.Button(MouseButton.Left, false);
                    Keys.Button(MouseButton.Right, false);
                    if (aimed % 120 == 1) runFrom = me;
                    MoveToward(at, run: true, keepLook: false);
                    Keys.Step();
                    continue;
                }
                runFrom = null;
                StopMoving();
                float e = AimCamera(at + new Vector3(0, 1.2f, 0), zoom: true, 3f);
                Keys.Button(MouseButton.Right, true);
                // Fire only when the shot would land on the pedestrian and no officer is in the aim cone.
                bool onTarget = Flat(_motor.FireTarget - at).Length() < 0.9f;
                Keys.Button(MouseButton.Left, e < 1.5f && onTarget && !CopTowards(cops, me, at));
                Keys.Step();
            }
        }

        /// <summary>An officer within the auto-aim cone (with a margin) of the direction to a point.</summary>
        static bool CopTowards(List<SceneObject> cops, Vector3 me, Vector3 point) =>
            cops.Any(c => MathF.Abs(SignedAngle(Flat(point - me), Flat(c.Transform.Position - me))) < 35f);

        // ---- walking and looking --------------------------------------------------------------------

        /// <summary>Presses the movement keys toward a point (relative to the camera); turns the camera that way unless told to keep the look.</summary>
        void MoveToward(Vector3 goal, bool run, bool keepLook) =>
            TpsSteering.MoveToward(Keys, _tpc.Transform, _player.Transform, goal, run, keepLook);

        void StopMoving() => TpsSteering.StopMoving(Keys);

        /// <summary>Moves the mouse to turn the camera toward a point; returns the angle still off, in degrees.</summary>
        /// <remarks>
        /// The yaw is taken from <paramref name="heading"/> when given: close to the player, the
        /// direction from the orbiting camera turns with the camera and never settles.
        /// </remarks>
        float AimCamera(Vector3 point, bool zoom, float maxStep, Vector3? heading = null) =>
            TpsSteering.AimCamera(Keys, _tpc.Transform, point, zoom, maxStep, heading);

        // ---- reading the city -----------------------------------------------------------------------

        static IEnumerable<SceneObject> Children(SceneObject? container)
        {
            if (container == null || !container.Exists) yield break;
            var t = container.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var o = t.GetChild(i).SceneObject;
                if (o.Exists && o.ActiveSelf) yield return o;
            }
        }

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

        static bool Moving(CarController car)
        {
            var mover = car.GetComponent<PathMover>();
            var rove = car.GetComponent<RoveTrafficCarBehaviour>();
            return car.SceneObject.ActiveSelf && mover != null && mover.Enabled && mover.isMoving && rove != null && rove.Enabled && !rove.braked;
        }

        static List<SceneObject> Cops() =>
            Children(CreateAI.CopsContainer).Where(o => o.GetComponent<Cop>() is { Killed: false } && o.GetComponent<CharacterMotor>() is { IsAlive: true }).ToList();

        static SceneObject? NewestCorpse()
        {
            foreach (var o in Children(CreateAI.CrowdContainer))
                if (o.GetComponent<AICharacterControl>() is not { } c || !c.Exists || c.IsDead) return o;
            return null;
        }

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
                float r = p.Kind switch { PropKind.Tree => 0.8f, PropKind.Bush => 0.9f, PropKind.Bench => 1.1f, _ => 0.35f };
                _obstacles.Add((new Vector2(p.Position.X, p.Position.Z), r));
            }
            foreach (var c in _plan.Covers)
            {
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
            foreach (var block in _plan.Blocks)
                foreach (var bd in block.Buildings)
                    if (SegmentHitsRect(a, b, bd.Footprint.Inset(-clearance))) return false;
            return true;
        }

        static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            float l2 = ab.LengthSquared();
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
                if (MathF.Abs(d) < 1e-6f) return p >= min && p <= max;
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
