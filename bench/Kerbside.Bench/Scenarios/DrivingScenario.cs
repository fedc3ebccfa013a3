using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Game.Cameras;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// Drives the player's car round the city with the keyboard only (W, S, A, D, Space, as a player
/// presses them), for seeds 1 to 5 at the default population: flat out on the straights, lifting
/// and braking into the turns it picks at random at junctions, now and then with its right wheels
/// up on the kerb, backing out of whatever it runs into. A <see cref="CarWatch"/> counts flips,
/// lodged cars and jams over every run; the goals are 0, 0 and 0.
/// </summary>
public static class DrivingScenario
{
    const float FrameTime = 1f / 60f;
    const int Minutes = 4;
    const int FramesPerSeed = Minutes * 60 * 60;

    public static void Run(Action<string, double, string> report)
    {
        int flips = 0, lodged = 0, junctions = 0, reversals = 0;
        double jam = 0, metres = 0, seconds = 0;
        float top = 0f;
        for (int seed = Trace?.Seed ?? 1; seed <= (Trace?.Seed ?? 5); seed++)
        {
            var r = DriveSeed(seed);
            flips += r.Watch.PlayerCarFlips;
            lodged += r.Watch.CarsLodged;
            jam += r.Watch.JamSecondsTotal;
            metres += r.Pilot.Metres;
            seconds += r.Pilot.Seconds;
            junctions += r.Pilot.Junctions;
            reversals += r.Pilot.Reversals;
            top = MathF.Max(top, r.Pilot.TopSpeed);
            report($"seed{seed}_flips", r.Watch.PlayerCarFlips, "");
            report($"seed{seed}_lodged", r.Watch.CarsLodged, "");
            report($"seed{seed}_jam_seconds", r.Watch.JamSecondsTotal, "s");
            foreach (var e in r.Watch.Events) Console.Error.WriteLine($"seed {seed}: {e}");
        }
        report("player_car_flips", flips, "");
        report("cars_lodged", lodged, "");
        report("jam_seconds", jam, "s");
        report("driven_km", metres / 1000.0, "km");
        report("mean_speed_kmh", seconds > 0 ? metres / seconds * 3.6 : 0, "km/h");
        report("top_speed_kmh", top * 3.6f, "km/h");
        report("junctions_passed", junctions, "");
        report("reversals", reversals, "");
    }

    static readonly (int Seed, float From, float To)? Trace = Environment.GetEnvironmentVariable("KERBSIDE_DRIVE_TRACE") is { } v
        && v.Split(':') is [var a, var b, var c] ? (int.Parse(a), float.Parse(b), float.Parse(c)) : null;

    sealed record SeedRun(CarWatch Watch, Pilot Pilot);

    static SeedRun DriveSeed(int seed)
    {
        using var host = new EngineHost(seed: seed);
        SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = seed });
        host.Runtime.Scenes.Load(CityScene.Name);
        host.Step();
        var plan = CityPlan.Generate(seed);
        var car = SceneObject.Find("Car")!.GetComponent<CarController>()!;
        StepIntoCar(host, car);

        var watch = new CarWatch();
        var pilot = new Pilot(host, plan, car, new RandomSource(seed * 7919));
        for (int f = 0; f < FramesPerSeed; f++)
        {
            pilot.Drive();
            host.Step();
            watch.Step(FrameTime);
            pilot.After();
            if (Trace is { } tr && tr.Seed == seed && f / 60f >= tr.From && f / 60f <= tr.To && f % 6 == 0)
            {
                var ct = car.Transform;
                Console.Error.WriteLine($"{f / 60f:0.0} pos {ct.Position.X:0.0},{ct.Position.Y:0.00},{ct.Position.Z:0.0} up {ct.Up.X:0.00},{ct.Up.Y:0.00},{ct.Up.Z:0.00} v {car.body!.velocity.Length():0.0} fwd {car.forwardSpeed:0.0} wheels {car.groundedWheels} steer {car.steerAngle:0} thr {car.throttleInput:0.0} br {car.brakeInput:0.0}");
            }
        }
        watch.Finish();
        return new SeedRun(watch, pilot);
    }

    /// <summary>Puts the player at the car's door, facing it, and presses E.</summary>
    static void StepIntoCar(EngineHost host, CarController car)
    {
        var player = GameController.Instance!.player!;
        var right = car.Transform.Right;
        right.Y = 0f;
        right = Vector3.Normalize(right);
        player.Transform.Position = car.Transform.Position - right * 1.7f;
        var face = MathUtil.LookRotation(right);
        player.Transform.Rotation = face;
        if (SceneObject.FindFirst<ThirdPersonCamera>() is { } tpc) tpc.Horizontal = MathUtil.ToEuler(face).Y;
        host.Run(0.3f);
        host.Input.SetKey(Key.E, true);
        host.Step();
        host.Input.SetKey(Key.E, false);
        host.Run(1f);
        if (!car.canControl) throw new InvalidOperationException("the player did not get into the car");
    }

    /// <summary>A driver going junction to junction: keys only, read from where the car is and points.</summary>
    sealed class Pilot(EngineHost host, CityPlan plan, CarController car, RandomSource rng)
    {
        const float LaneOffset = CityPlan.LaneWidth * 0.5f;
        /// <summary>Right wheels up on the pavement, over the kerb.</summary>
        const float KerbOffset = CityPlan.RoadWidth * 0.5f - 0.5f;
        const float TurnSpeed = 10f;

        (int I, int J) _from, _to;
        (int I, int J) _dir;
        float _offset = LaneOffset;
        int _stuckFrames, _reverseFrames, _passFrames;
        bool _reckless;
        bool _reverseRight;
        Vector3 _last;

        public double Metres, Seconds;
        public float TopSpeed;
        public int Junctions, Reversals;

        bool _started;

        void Start()
        {
            _started = true;
            var p = car.Transform.Position;
            _from = Nearest(p);
            _dir = Heading(car.Transform.Forward);
            _to = Next(_from, _dir);
            _last = p;
        }

        (int, int) Nearest(Vector3 q) =>
            (Math.Clamp((int)MathF.Round((q.X - plan.Origin) / plan.Pitch), 0, plan.BlocksX),
             Math.Clamp((int)MathF.Round((q.Z - plan.Origin) / plan.Pitch), 0, plan.BlocksZ));

        static (int, int) Heading(Vector3 f) =>
            MathF.Abs(f.X) > MathF.Abs(f.Z) ? (Math.Sign(f.X), 0) : (0, f.Z >= 0 ? 1 : -1);

        bool Inside((int I, int J) j) => j.I >= 0 && j.J >= 0 && j.I <= plan.BlocksX && j.J <= plan.BlocksZ;

        (int, int) Next((int I, int J) at, (int I, int J) dir)
        {
            var n = (at.I + dir.I, at.J + dir.J);
            if (Inside(n)) return n;
            // The city's edge: turn.
            _dir = (dir.J, -dir.I);
            n = (at.I + _dir.I, at.J + _dir.J);
            if (Inside(n)) return n;
            _dir = (-dir.J, dir.I);
            return (at.I + _dir.I, at.J + _dir.J);
        }

        Vector3 At((int I, int J) j) => new(plan.RoadLine(j.I), 0f, plan.RoadLine(j.J));

        public void Drive()
        {
            if (!_started) Start();
            var keys = host.Input;
            var t = car.Transform;
            var p = t.Position;
            var fwd = t.Forward; fwd.Y = 0;
            if (fwd.LengthSquared() < 1e-4f) fwd = Vector3.UnitZ;
            fwd = Vector3.Normalize(fwd);
            float speed = car.forwardSpeed;

            if (_reverseFrames > 0)
            {
                _reverseFrames--;
                Keys(keys, w: false, s: true, a: !_reverseRight, d: _reverseRight, space: false);
                return;
            }

            var a = At(_from);
            var b = At(_to);
            var d = Vector3.Normalize(b - a);
            var right = new Vector3(d.Z, 0f, -d.X);
            float along = Vector3.Dot(p - a, d);
            float legLength = (b - a).Length();
            float toJunction = legLength - along;

            if (toJunction < 9f)
            {
                // Through the junction: on to the next leg, straight on or turning.
                Junctions++;
                var choice = rng.Value;
                var dir = _dir;
                if (choice < 0.3f) dir = (dir.J, -dir.I);        // right
                else if (choice < 0.6f) dir = (-dir.J, dir.I);   // left
                var n = (_to.I + dir.I, _to.J + dir.J);
                _dir = dir;
                _from = _to;
                _to = Inside(n) ? n : Next(_to, dir);
                _offset = rng.Value < 0.2f ? KerbOffset : LaneOffset;
                // One leg in four it does not ease off for traffic ahead: bumps from behind happen.
                _reckless = rng.Value < 0.25f;
                return;
            }

            // Aim down the lane, further ahead the faster the car goes.
            float look = Math.Clamp(MathF.Abs(speed) * 0.6f, 6f, 18f);
            float offset = along > 15f && toJunction > 25f ? _offset : LaneOffset;
            // Backed out of something in the lane: go round it on the other side of the road for a while.
            if (_passFrames > 0) { _passFrames--; offset = -LaneOffset; }
            var aim = a + d * (along + look) + right * offset;
            var to = aim - p; to.Y = 0;
            var carRight = new Vector3(fwd.Z, 0, -fwd.X);
            float angle = MathF.Atan2(Vector3.Dot(to, carRight), Vector3.Dot(to, fwd)) * MathUtil.Rad2Deg;

            // Lift and brake for the next junction's turn only if one is coming: unknown yet, so
            // every junction is taken at a speed that allows a turn, like a driver who has not decided.
            float wanted = car.topSpeed;
            float brakeRoom = toJunction - 9f;
            float canReach = MathF.Sqrt(TurnSpeed * TurnSpeed + 2f * 8f * MathF.Max(brakeRoom, 0f));
            wanted = MathF.Min(wanted, canReach);
            if (MathF.Abs(angle) > 35f) wanted = MathF.Min(wanted, TurnSpeed);
            // A car close ahead: ease off to its pace instead of running into its back (most of the time).
            if (_passFrames == 0 && CarAhead(p, fwd, speed, out float gap) && !_reckless)
                wanted = MathF.Min(wanted, MathF.Max(0f, gap - 4f) * 0.8f);

            bool w = speed < wanted - 0.5f;
            bool s = speed > wanted + 1.5f;
            Keys(keys, w, s, a: angle < -3f, d: angle > 3f, space: false);

            _stuckFrames = MathF.Abs(speed) < 0.5f ? _stuckFrames + 1 : 0;
            if (_stuckFrames > 90)
            {
                _stuckFrames = 0;
                _reverseFrames = 75;
                _reverseRight = angle < 0f;
                _passFrames = 240;
                Reversals++;
                if (Trace != null)
                {
                    var hits = Kerbside.Engine.Physics.Physics.OverlapSphere(p + Vector3.UnitY * 0.8f, 3.2f);
                    var names = string.Join(",", hits.Where(h => !h.isTrigger && h.attachedRigidbody != car.body).Select(h => h.SceneObject.Name + (h.attachedRigidbody is { } rb ? (rb.isKinematic ? "[k]" : "[d]") : "")).Distinct());
                    Console.Error.WriteLine($"reverse at {p.X:0},{p.Z:0}: {names}");
                }
            }
        }

        readonly Kerbside.Engine.Physics.RaycastHit[] _ahead = new Kerbside.Engine.Physics.RaycastHit[8];

        bool CarAhead(Vector3 p, Vector3 fwd, float speed, out float gap)
        {
            gap = float.PositiveInfinity;
            float reach = Math.Clamp(speed * 1.5f, 8f, 30f);
            var filter = new Kerbside.Engine.Physics.QueryFilter(Layers.DefaultQueryMask, includeTriggers: false, ignoreBody: car.body);
            int n = Kerbside.Engine.Physics.Physics.RaycastNonAlloc(p + Vector3.UnitY * 0.8f + fwd * 2.5f, fwd, _ahead, reach, filter);
            for (int i = 0; i < n; i++)
                if (_ahead[i].collider.CompareTag("VehicleCollider")) { gap = _ahead[i].distance; return true; }
            return false;
        }

        static void Keys(InputState keys, bool w, bool s, bool a, bool d, bool space)
        {
            keys.SetKey(Key.W, w);
            keys.SetKey(Key.S, s);
            keys.SetKey(Key.A, a);
            keys.SetKey(Key.D, d);
            keys.SetKey(Key.Space, space);
        }

        public void After()
        {
            var p = car.Transform.Position;
            Metres += Vector3.Distance(p, _last);
            _last = p;
            Seconds += FrameTime;
            TopSpeed = MathF.Max(TopSpeed, car.speed);
        }
    }
}
