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
/// lodged cars and jams over every run; the goals are 0, 0 and 0. With KERBSIDE_DRIVE_RECORD=FILE
/// set, seed 1 walks into the taxi instead and its first 90 s are written to FILE as an input
/// script, to watch the drive in the window.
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
        for (int seed = 1; seed <= 5; seed++)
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

    sealed record SeedRun(CarWatch Watch, Pilot Pilot);

    static SeedRun DriveSeed(int seed)
    {
        using var host = new EngineHost(seed: seed);
        SceneCatalog.RegisterAll(host.Runtime.Scenes, PoolOptions.For(seed));
        host.Runtime.Scenes.Load(CityScene.Name);
        host.Step();
        var plan = CityPlan.Generate(seed);
        var car = SceneObject.Find("Car")!.GetComponent<CarController>()!;
        var record = Environment.GetEnvironmentVariable("KERBSIDE_DRIVE_RECORD");
        var recorder = record != null && seed == 1 ? new Recorder(host.Input) : null;
        if (recorder != null)
        {
            // As the taxi demo walks: along the pavement and across into the taxi, all keys.
            car = SceneObject.Find("Taxi")!.GetComponent<CarController>()!;
            recorder.Walk(host);
        }
        else StepIntoCar(host, car);

        var watch = new CarWatch();
        var pilot = new Pilot(host, plan, car, new RandomSource(seed * 7919)) { Keys = recorder };
        for (int f = 0; f < FramesPerSeed; f++)
        {
            pilot.Drive();
            host.Step();
            if (recorder != null)
            {
                recorder.Frame++;
                if (recorder.Frame >= 60 * 90) break;
            }
            watch.Step(FrameTime);
            pilot.After();
        }
        watch.Finish();
        if (recorder != null) File.WriteAllText(record!, recorder.Script());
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

    /// <summary>Key changes written down as input-script lines, for a look at a drive in the window.</summary>
    sealed class Recorder(InputState input)
    {
        readonly System.Text.StringBuilder _lines = new();
        readonly HashSet<Key> _down = [];
        public long Frame;

        public void Set(Key k, bool down)
        {
            input.SetKey(k, down);
            if (down == _down.Contains(k)) return;
            if (down) _down.Add(k); else _down.Remove(k);
            _lines.Append('@').Append(Frame).Append(down ? " key down " : " key up ").Append(k).Append('\n');
        }

        public void Walk(EngineHost host)
        {
            void Run(int n) { for (int i = 0; i < n; i++) { host.Step(); Frame++; } }
            Run(30);
            Set(Key.LeftShift, true); Set(Key.D, true);
            Run(290);
            Set(Key.D, false); Set(Key.W, true);
            Run(300);
            Set(Key.W, false); Set(Key.LeftShift, false);
            Set(Key.E, true); Run(1); Set(Key.E, false);
            Run(60);
        }

        public string Script() => "# A drive round the city by the driving bench's autopilot.\nseed 1\n" + _lines + "@" + Frame + " end\n";
    }

    /// <summary>A driver going junction to junction: keys only, read from where the car is and points.</summary>
    sealed class Pilot(EngineHost host, CityPlan plan, CarController car, RandomSource rng)
    {
        public Recorder? Keys;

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
                Press(keys, w: false, s: true, a: !_reverseRight, d: _reverseRight, space: false);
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
            Press(keys, w, s, a: angle < -3f, d: angle > 3f, space: false);

            _stuckFrames = MathF.Abs(speed) < 0.5f ? _stuckFrames + 1 : 0;
            if (_stuckFrames > 90)
            {
                _stuckFrames = 0;
                _reverseFrames = 75;
                _reverseRight = angle < 0f;
                _passFrames = 240;
                Reversals++;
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

        void Press(InputState keys, bool w, bool s, bool a, bool d, bool space)
        {
            Set(keys, Key.W, w);
            Set(keys, Key.S, s);
            Set(keys, Key.A, a);
            Set(keys, Key.D, d);
            Set(keys, Key.Space, space);
        }

        void Set(InputState keys, Key k, bool down)
        {
            if (Keys != null) Keys.Set(k, down);
            else keys.SetKey(k, down);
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
