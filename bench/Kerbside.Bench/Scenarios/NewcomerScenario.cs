using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Core;
using Kerbside.Game.Jobs;
using Kerbside.Game.Kits.Ads;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// A newcomer plays every job of the city for seeds 1 to 10, with the keyboard, knowing only what
/// the screen shows (see <see cref="Screen"/>): from the home spawn on foot it walks to each job
/// vehicle's dot on the mini-map, gets in when the get-in hint shows, starts working when the
/// objective line offers it, and drives by the arrow, the objective line and the mini-map's route.
/// Job minutes are game time from the start to the reward.
/// </summary>
public static class NewcomerScenario
{
    // Replays run at 1/60 s, so a recorded play does too; the figures use 1/30 s frames.
    static readonly string? RecordTo = Environment.GetEnvironmentVariable("NEWCOMER_RECORD");
    static readonly float FrameTime = RecordTo != null ? 1f / 60f : 1f / 30f;
    static readonly bool Trace = Environment.GetEnvironmentVariable("NEWCOMER_TRACE") == "1";
    /// <summary>Game minutes a job may take before the newcomer gives up on it.</summary>
    const float GiveUpMinutes = 8f;
    const float WalkGiveUpMinutes = 4f;
    static readonly string[] AllVehicles = ["Taxi", "Police car", "Ambulance", "Truck"];
    // NEWCOMER_JOBS="Truck" plays only those vehicles' jobs (to record a short play of one).
    static readonly string[] Vehicles = Environment.GetEnvironmentVariable("NEWCOMER_JOBS") is { Length: > 0 } only
        ? Array.FindAll(AllVehicles, v => only.Split(',').Contains(v))
        : AllVehicles;

    public static void Run(Action<string, double, string> report)
    {
        var minutes = new List<double>();
        int tried = 0, completed = 0, flips = 0, lodged = 0;
        double jam = 0;
        // NEWCOMER_SEEDS=3-3 plays one seed while working on the driver; the figures are for 1-10.
        var (first, last) = Seeds(Environment.GetEnvironmentVariable("NEWCOMER_SEEDS"));
        for (int seed = first; seed <= last; seed++)
        {
            using var host = new EngineHost(seed) { FrameTime = FrameTime };
            SceneCatalog.RegisterAll(host.Runtime.Scenes, PoolOptions.For(seed));
            host.Runtime.Scenes.Load(CityScene.Name);
            host.Step(10);
            var screen = new Screen(CityPlan.Generate(seed));
            var player = new Newcomer(host, screen);

            // The other half of the play: what the cars did meanwhile (flips, lodged cars, jams).
            var watch = new CarWatch();
            player.EachFrame = () => watch.Step(FrameTime);

            if (RecordTo != null) player.Recording = new System.Text.StringBuilder("# A newcomer's play of the four jobs, made by the newcomer bench.\nseed " + seed + "\nscene " + CityScene.Name + "\n");
            foreach (var vehicle in Vehicles)
            {
                tried++;
                var outcome = player.DoJob(vehicle);
                Console.Error.WriteLine($"seed {seed} {vehicle}: {outcome.Result} after {outcome.Minutes:0.00} min{(outcome.Note.Length > 0 ? " (" + outcome.Note + ")" : "")}");
                if (outcome.Result == "completed")
                {
                    completed++;
                    minutes.Add(outcome.Minutes);
                }
            }
            watch.Finish();
            flips += watch.PlayerCarFlips;
            lodged += watch.CarsLodged;
            jam += watch.JamSecondsTotal;
            foreach (var e in watch.Events) Console.Error.WriteLine($"seed {seed} cars: {e}");
            if (RecordTo != null && player.Recording != null)
            {
                player.Recording.Append('@').Append(host.Runtime.Clock.FrameCount).Append(" end\n");
                File.WriteAllText(RecordTo, player.Recording.ToString());
            }
        }
        minutes.Sort();
        report("jobs_completed", completed, "");
        report("jobs_tried", tried, "");
        report("job_minutes_median", minutes.Count == 0 ? double.NaN : minutes[minutes.Count / 2], "min");
        report("job_minutes_max", minutes.Count == 0 ? double.NaN : minutes[^1], "min");
        report("player_car_flips", flips, "");
        report("cars_lodged", lodged, "");
        report("jam_seconds", jam, "s");
    }

    static (int, int) Seeds(string? range)
    {
        var parts = (range ?? "").Split('-');
        if (parts.Length == 2 && int.TryParse(parts[0], out int a) && int.TryParse(parts[1], out int b) && a >= 1 && b >= a) return (a, b);
        return (1, 10);
    }

    public readonly record struct Outcome(string Result, double Minutes, string Note);

    /// <summary>
    /// Everything the newcomer reads, and only what the window shows a player: the objective line,
    /// the arrow (its turn and the metres beside it), the mini-map's route and dots, the get-in
    /// hint, the result panels, and the view of their own character or car.
    /// </summary>
    public sealed class Screen(CityPlan plan)
    {
        public readonly CityPlan Plan = plan;
        SceneObject? _hud;
        JobObjective? _objective;
        JobGuide? _guide;
        MiniMapRoute? _route;
        MiniMapIcons? _icons;
        Tarvo_EnterExitPlayer? _probe;

        SceneObject Hud => _hud ??= SceneObject.Find("HUD")!;
        public string Objective => (_objective ??= Hud.GetComponent<JobObjective>())?.Text is { } t && _objective!.shown!.ActiveSelf ? t : "";
        JobGuide Guide => _guide ??= Hud.GetComponent<JobGuide>()!;
        public bool ArrowShown => Guide.shown!.ActiveSelf;
        /// <summary>The arrow's turn from straight up, clockwise, in degrees.</summary>
        public float ArrowTurn => Guide.Bearing;
        public float ArrowMetres => Guide.Metres;
        MiniMapRoute Route => _route ??= SceneObject.FindFirst<MiniMapRoute>()!;
        /// <summary>The route line's next corner on the mini-map.</summary>
        public Vector3 RouteNext => Route.Next;
        public int RouteLegs => Route.Points.Count;
        MiniMapIcons Icons => _icons ??= SceneObject.FindFirst<MiniMapIcons>()!;
        public Vector3? VehicleDot(string name)
        {
            foreach (var v in Icons.Vehicles)
                if (v.Label == name && v.Shown) return MiniMapIcons.OnMap(v);
            return null;
        }
        public bool GetInHint => (_probe ??= SceneObject.FindFirst<Tarvo_EnterExitPlayer>())?.ShowGui ?? false;
        public bool Panel(string name) => Hud.Transform.Find(name)?.SceneObject.ActiveSelf ?? false;
        /// <summary>The car's controls help shows along the bottom: the player sits in a car.</summary>
        public bool InCar => Panel("Car controls");
        /// <summary>A full-screen advert is up; <see cref="AdClosable"/> once its close button may be pressed.</summary>
        public bool Advert => AdOverlay.Showing != null;
        public bool AdClosable => AdOverlay.Showing?.CanClose ?? false;
        public Transform View => Camera.main!.Transform;
    }

    /// <summary>The player at the keyboard.</summary>
    sealed class Newcomer(EngineHost host, Screen screen)
    {
        public Action? EachFrame { get; set; }
        readonly List<Vector3> _way = new(8);
        float _stuck, _reverse, _sidestep, _detour;
        int _stuckCount;
        bool _sideRight;
        Vector3 _lastMe;
        bool _reverseRight;

        Transform Me => SceneObject.Find("Player")!.Transform;
        double Now => host.Runtime.Clock.GameTime;

        public System.Text.StringBuilder? Recording;
        readonly HashSet<Key> _down = [];

        void Press(Key k, bool down)
        {
            host.Input.SetKey(k, down);
            if (Recording == null || down == _down.Contains(k)) return;
            if (down) _down.Add(k); else _down.Remove(k);
            Recording.Append('@').Append(host.Runtime.Clock.FrameCount).Append(down ? " key down " : " key up ").Append(k).Append('\n');
        }

        /// <summary>Moves the mouse sideways by <paramref name="dx"/> counts (turns the view).</summary>
        void Look(float dx)
        {
            // Whole counts, as a mouse reports them: a recording then replays the very same turn.
            dx = MathF.Round(dx);
            if (dx == 0f) return;
            host.Input.AddMouseDelta(new Vector2(dx, 0f));
            Recording?.Append('@').Append(host.Runtime.Clock.FrameCount).Append(" mouse delta ")
                .Append(((int)dx).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" 0\n");
        }

        // Degrees the view turns per mouse count, learnt from what the view did after the last move.
        float _lookGain = 0.1f, _lastLookDx;
        Vector3 _lastView;

        /// <summary>Turns the view toward <paramref name="dir"/> with the mouse, a little each frame, as a player does while walking.</summary>
        void TurnViewTowards(Vector3 dir)
        {
            var f = Flat3(screen.View.Forward);
            if (f.LengthSquared() < 1e-4f || Flat(dir) < 0.05f) { _lastLookDx = 0f; return; }
            f = Vector3.Normalize(f);
            if (MathF.Abs(_lastLookDx) > 2f && _lastView != default)
            {
                float g = TurnTo(_lastView, f) / _lastLookDx;
                if (g > 0.01f && g < 2f) _lookGain += (g - _lookGain) * 0.3f;
            }
            float a = TurnTo(f, dir);
            float dx = MathF.Abs(a) < 3f ? 0f : Math.Clamp(a * 0.3f, -15f, 15f) / _lookGain;
            Look(dx);
            _lastLookDx = MathF.Round(dx);
            _lastView = f;
        }

        /// <summary>Degrees from one flat direction to another, positive to the right.</summary>
        static float TurnTo(Vector3 from, Vector3 to)
        {
            var r = new Vector3(from.Z, 0f, -from.X);
            return MathF.Atan2(Vector3.Dot(to, r), Vector3.Dot(to, from)) * MathUtil.Rad2Deg;
        }

        void Release()
        {
            foreach (var k in new[] { Key.W, Key.A, Key.S, Key.D, Key.Space, Key.LeftShift })
                Press(k, false);
        }

        void Frame()
        {
            host.Step();
            EachFrame?.Invoke();
        }

        void Tap(Key k)
        {
            Press(k, true);
            Frame();
            Press(k, false);
            Frame();
        }

        public Outcome DoJob(string vehicle)
        {
            Release();
            if (!WalkTo(vehicle, out string why)) return new("not reached", 0, why);
            // In the job vehicle the objective line offers the job, naming the vehicle.
            string offer = vehicle + ": press Enter";
            for (int i = 0; i < 60 && !screen.Objective.StartsWith(offer, StringComparison.Ordinal); i++) Frame();
            if (!screen.Objective.StartsWith(offer, StringComparison.Ordinal)) { string line = screen.Objective; GetOut(); return new("not offered", 0, line); }
            // A result still on screen from an earlier job is closed first.
            ClosePanels();
            Tap(Key.Enter);
            double start = Now;
            var result = Drive(start);
            double minutes = (Now - start) / 60.0;
            Release();
            // Close the result panel, then leave the car for the next vehicle.
            ClosePanels();
            GetOut();
            return new(result.Result, minutes, result.Note);
        }

        void ClosePanels()
        {
            WaitOutAdvert();
            for (int i = 0; i < 4 && (screen.Panel("Job completed") || screen.Panel("Job failed")); i++) Tap(Key.Space);
        }

        /// <summary>An advert after a job pauses the game: close it once its close button lights up.</summary>
        void WaitOutAdvert()
        {
            for (int i = 0; i < 30 * 20 && screen.Advert; i++)
            {
                if (screen.AdClosable) Tap(Key.X);
                else Frame();
            }
        }

        void GetOut()
        {
            Release();
            for (int i = 0; i < 60; i++) { Press(Key.Space, true); Frame(); }
            Press(Key.Space, false);
            // Until the on-foot controls show again: an advert or the car still rolling can swallow a press.
            for (int tries = 0; tries < 5 && screen.InCar; tries++)
            {
                WaitOutAdvert();
                Tap(Key.E);
                for (int i = 0; i < 30; i++) Frame();
            }
        }

        // ---- on foot ----------------------------------------------------------------------

        bool WalkTo(string vehicle, out string why)
        {
            why = "";
            double giveUp = Now + WalkGiveUpMinutes * 60;
            int side = 0;
            double sideSince = Now;
            _passed.Clear();
            if (screen.InCar) GetOut();
            while (Now < giveUp)
            {
                var dot = screen.VehicleDot(vehicle);
                if (dot == null) { why = "no dot on the mini-map"; Release(); return false; }
                var car = dot.Value;
                var me = Me.Position;
                float far = Flat(car - me);
                if (screen.GetInHint && far < 6f)
                {
                    Release();
                    Tap(Key.E);
                    for (int i = 0; i < 20; i++) Frame();
                    if (Me.Parent is { } seat)
                    {
                        if (seat.SceneObject.Name == vehicle) return true;
                        // The car beside it (its paint says so): out again, and round to another door.
                        GetOut();
                        side = (side + 1) % 4;
                        sideSince = Now;
                        continue;
                    }
                }
                Vector3 goal;
                var kerb = GuideRoute.Beside(screen.Plan, car);
                if (far > 12f && Flat(kerb - me) > 3f && !(far < 40f && Flat(car - kerb) < 12f && Flat(me - kerb) > far))
                {
                    // Along the roads to the road beside the car, then straight across the kerb to it:
                    // cutting over corners catches on kerbs and posts.
                    GuideRoute.Find(screen.Plan, me, kerb, _way);
                    goal = OnPavement(me, _way);
                }
                else if (far > 12f) goal = car;
                else
                {
                    // Beside a door: the car's sides, then its ends, a few seconds each.
                    if (Now - sideSince > 6) { side = (side + 1) % 4; sideSince = Now; }
                    var carT = FindCar(vehicle);
                    var across = carT == null ? Vector3.UnitX : Vector3.Normalize(Flat3(carT.Right));
                    var along = carT == null ? Vector3.UnitZ : Vector3.Normalize(Flat3(carT.Forward));
                    var offset = side switch { 0 => across * 2.2f, 1 => -across * 2.2f, 2 => along * 3.4f, _ => -along * 3.4f };
                    goal = car + offset;
                    if (Flat(goal - me) < 0.6f) goal = car;
                }
                // Walked into a post or a kerb: a step to the side, then on.
                _stuck = Flat(me - _lastMe) < 0.02f ? _stuck + FrameTime : 0f;
                _lastMe = me;
                if (_stuck > 0.6f && _sidestep <= 0f) { _sidestep = 1.6f; _stuck = 0f; _sideRight = !_sideRight; Tap(Key.Space); }
                var dir = Flat3(goal - me);
                TurnViewTowards(dir);
                if (_sidestep > 0f)
                {
                    // Back off a little, then go round it.
                    _sidestep -= FrameTime;
                    var n = Vector3.Normalize(dir + new Vector3(0.001f, 0, 0));
                    var across = _sideRight ? new Vector3(n.Z, 0, -n.X) : new Vector3(-n.Z, 0, n.X);
                    dir = _sidestep > 1f ? -n + across * 0.3f : across;
                }
                Walk(dir, far > 10f);
                if (Trace && host.Runtime.Clock.FrameCount % 150 == 0) Console.Error.WriteLine($"  walk {vehicle}: me {me} goal {goal} car {car} hint {screen.GetInHint} over {screen.Panel("Game over")} cover {SceneObject.Find("Player")!.GetComponent<Kerbside.Game.Kits.Shooter.CharacterMotor>()!.IsInCover} v {SceneObject.Find("Player")!.GetComponent<Kerbside.Game.Kits.Shooter.CharacterMotor>()!.Velocity} keys W{host.Input.GetKey(Key.W)} A{host.Input.GetKey(Key.A)} S{host.Input.GetKey(Key.S)} D{host.Input.GetKey(Key.D)}");
                if (Trace && host.Runtime.Clock.FrameCount % 150 == 0)
                {
                    Console.Error.WriteLine($"   real {vehicle} at {FindCar(vehicle)?.Position} view {screen.View.Forward} dir {dir} side {_sidestep:0.0} stuck {_stuck:0.0}");
                    var all = new List<CarController>(); SceneObject.FindAll(all);
                    foreach (var cc in all)
                        if (Flat(cc.Transform.Position - me) < 8f) Console.Error.WriteLine($"   near {cc.SceneObject.Name} at {cc.Transform.Position} fwd {cc.Transform.Forward} v {cc.forwardSpeed:0.0}");
                }
                Frame();
            }
            Release();
            why = "walk timed out";
            return false;
        }

        /// <summary>
        /// The next turning point of the way, taken on the pavement: a junction is walked round by
        /// its pavement corner on the player's side, never through its middle where traffic turns.
        /// </summary>
        readonly HashSet<Vector3> _passed = [];

        Vector3 OnPavement(Vector3 me, List<Vector3> way)
        {
            const float corner = CityPlan.RoadWidth * 0.5f + CityPlan.PavementWidth * 0.5f;
            // Out on the carriageway (just out of a car): first across to the pavement, on the side the way turns to.
            if (way.Count > 1)
            {
                var plan = screen.Plan;
                var next = way[^1];
                float lx = plan.RoadLine((int)MathF.Round((me.X - plan.Origin) / plan.Pitch));
                float lz = plan.RoadLine((int)MathF.Round((me.Z - plan.Origin) / plan.Pitch));
                bool onX = MathF.Abs(me.X - lx) < CityPlan.RoadWidth * 0.5f, onZ = MathF.Abs(me.Z - lz) < CityPlan.RoadWidth * 0.5f;
                if (onZ && !onX) return new Vector3(me.X, 0f, lz + (next.Z >= lz ? corner : -corner));
                if (onX && !onZ) return new Vector3(lx + (next.X >= lx ? corner : -corner), 0f, me.Z);
            }
            for (int k = 0; k < way.Count; k++)
            {
                var p = way[k];
                if (k == way.Count - 1) return p;
                if (Flat(p - me) < GuideRoute.Reached) continue;
                if (!AtJunction(p)) return p;
                // The corner on the side of the junction the player stands, or the one the next leg leaves by.
                var towards = k + 1 < way.Count ? way[k + 1] : p;
                float sx = Side(me.X - p.X, towards.X - p.X), sz = Side(me.Z - p.Z, towards.Z - p.Z);
                var c = new Vector3(p.X + sx * corner, 0f, p.Z + sz * corner);
                // A corner once reached stays behind, or a step back from it would turn the player round;
                // one left well behind (pushed off round a block) is a corner to make for again.
                float off = Flat(c - me);
                if (off < 1.5f) _passed.Add(p);
                else if (off > PassedCornerReach) _passed.Remove(p);
                if (_passed.Contains(p)) continue;
                return c;
            }
            return way.Count > 0 ? way[^1] : me;
        }

        /// <summary>Metres from a passed corner beyond which it is no longer behind the player.</summary>
        const float PassedCornerReach = 5f;

        /// <summary>Which side of a junction to keep to along one axis: the player's own, unless the way leaves along that axis.</summary>
        static float Side(float mine, float next)
        {
            if (MathF.Abs(mine) > CityPlan.RoadWidth * 0.5f) return MathF.Sign(mine);
            if (MathF.Abs(next) > CityPlan.RoadWidth) return 0f;
            return mine >= 0f ? 1f : -1f;
        }

        bool AtJunction(Vector3 p)
        {
            var plan = screen.Plan;
            int i = (int)MathF.Round((p.X - plan.Origin) / plan.Pitch), j = (int)MathF.Round((p.Z - plan.Origin) / plan.Pitch);
            return MathF.Abs(p.X - plan.RoadLine(i)) < 0.5f && MathF.Abs(p.Z - plan.RoadLine(j)) < 0.5f;
        }

        /// <summary>A car's pose, as the player sees it standing beside it.</summary>
        static Transform? FindCar(string name) => SceneObject.Find("Parked cars")?.Transform.Find(name) ?? SceneObject.Find(name)?.Transform;

        /// <summary>WASD towards a direction, relative to the view (eight ways).</summary>
        void Walk(Vector3 dir, bool run)
        {
            var f = Flat3(screen.View.Forward);
            if (f.LengthSquared() < 1e-4f || Flat(dir) < 0.05f) { Release(); return; }
            f = Vector3.Normalize(f);
            var r = new Vector3(f.Z, 0, -f.X);
            float a = MathF.Atan2(Vector3.Dot(dir, r), Vector3.Dot(dir, f)) * MathUtil.Rad2Deg;
            Press(Key.W, MathF.Abs(a) < 67.5f);
            Press(Key.S, MathF.Abs(a) > 112.5f);
            Press(Key.D, a > 22.5f && a < 157.5f);
            Press(Key.A, a < -22.5f && a > -157.5f);
            Press(Key.LeftShift, run);
        }

        // ---- driving ----------------------------------------------------------------------

        (string Result, string Note) Drive(double start)
        {
            var car = Me.Parent?.SceneObject.GetComponent<CarController>();
            if (car == null) return ("not in a car", "");
            string last = "";
            _turnFrom = default;
            while (Now - start < GiveUpMinutes * 60)
            {
                if (screen.Panel("Job completed")) return ("completed", "");
                if (screen.Panel("Job failed")) return ("failed", "last step: " + last);
                string line = screen.Objective;
                if (line.Length > 0) last = line;
                if (Trace && host.Runtime.Clock.FrameCount % 150 == 0)
                    Console.Error.WriteLine($"  drive f{host.Runtime.Clock.FrameCount}: '{line}' arrow {screen.ArrowShown} {screen.ArrowTurn:0} {screen.ArrowMetres} m at {car.Transform.Position} speed {car.forwardSpeed:0.0} up {car.Transform.Up.Y:0.00}");
                if (Trace && host.Runtime.Clock.FrameCount % 150 == 0)
                {
                    var all = new List<CarController>(); SceneObject.FindAll(all);
                    foreach (var cc in all)
                        if (cc != car && Flat(cc.Transform.Position - car.Transform.Position) < 10f) Console.Error.WriteLine($"   near {cc.SceneObject.Name} at {cc.Transform.Position} fwd {cc.Transform.Forward} v {cc.forwardSpeed:0.0} kin {cc.body?.isKinematic}");
                }
                if (line.StartsWith("Get back in", StringComparison.Ordinal)) return ("out of the car", line);
                if (line.StartsWith("Hold still", StringComparison.Ordinal)) Brake(car, hard: true);
                else if (line.Contains("on board", StringComparison.Ordinal) || line.Contains("custody", StringComparison.Ordinal) && !screen.ArrowShown)
                    Steer(car, 0f, 4f);
                else if (screen.ArrowShown) FollowArrow(car, line.StartsWith("Find the criminal", StringComparison.Ordinal));
                else Brake(car, hard: false);
                Frame();
            }
            return ("gave up", screen.Objective);
        }

        void FollowArrow(CarController car, bool hunting)
        {
            var fwd = Flat3(car.Transform.Forward);
            var view = Flat3(screen.View.Forward);
            // The arrow turns with the view; the car's own heading on screen is the view's turn from it.
            float viewToCar = SignedAngle(view, fwd);
            float turn = Wrap(screen.ArrowTurn - viewToCar);
            float metres = screen.ArrowMetres;
            float toCorner = Flat(screen.RouteNext - car.Transform.Position);
            bool lastLeg = screen.RouteLegs <= 1 || metres - toCorner < 1f;
            if (!hunting && ComeRound(car, fwd, turn, metres, lastLeg)) return;
            if (!lastLeg && toCorner > 12f)
            {
                // Along a street, on its right-hand side: the route runs down the middle, and
                // oncoming traffic stops for a car in its lane and never moves again.
                var pos = Flat3(car.Transform.Position);
                var next = Flat3(screen.RouteNext);
                var leg = Vector3.Normalize(next - pos);
                var lane = next + new Vector3(leg.Z, 0f, -leg.X) * (CityPlan.LaneWidth * 0.5f);
                // A point on the lane's middle line some way ahead, so the car settles into the lane.
                float ahead = Vector3.Dot(lane - pos, leg);
                var aim = lane - leg * (ahead - MathF.Min(ahead, 15f));
                turn = SignedAngle(fwd, aim - pos);
            }
            float wanted;
            if (hunting) wanted = metres < 30f ? 8f : 13f;
            else if (lastLeg) wanted = metres < 2.5f ? 0f : Math.Clamp(metres * 0.45f, 2.5f, 13f);
            else wanted = toCorner < 22f ? 6f : 13f;
            if (MathF.Abs(turn) > 45f) wanted = MathF.Min(wanted, 4f);
            if (wanted <= 0f) { Brake(car, hard: true); return; }
            Steer(car, turn, wanted);
        }

        // The street's way the car was heading when it began to turn round (zero when it is not
        // turning), the street's centre line then, and which half of the three-point turn it is in.
        Vector3 _turnFrom, _turnCentre;
        double _turnSince, _phaseSince;
        bool _turnBack;

        /// <summary>
        /// A stop in the far lane of the street the car is on is that lane's traffic's to come at:
        /// on past it in the car's own lane, a three-point turn in the road beyond, and back to it
        /// with that traffic. Driving at it head-on meets everything coming the other way in that lane.
        /// </summary>
        bool ComeRound(CarController car, Vector3 fwd, float turn, float metres, bool lastLeg)
        {
            if (fwd.LengthSquared() < 1e-4f) return false;
            fwd = Vector3.Normalize(fwd);
            var pos = Flat3(car.Transform.Position);
            if (_turnFrom != default)
            {
                if (Vector3.Dot(fwd, _turnFrom) < -0.9f || Now - _turnSince > 40)
                {
                    if (Trace) Console.Error.WriteLine($"  turned round in {Now - _turnSince:0} s at {car.Transform.Position}");
                    _turnFrom = default;
                    return false;
                }
                ThreePointTurn(car, pos, fwd);
                return true;
            }
            if (!lastLeg) return false;
            var right = new Vector3(fwd.Z, 0f, -fwd.X);
            float a = turn * MathUtil.Deg2Rad;
            var target = pos + (fwd * MathF.Cos(a) + right * MathF.Sin(a)) * metres;
            // The street is the grid's axis nearest the heading; both the car and the stop must be on it.
            var plan = screen.Plan;
            bool alongX = MathF.Abs(fwd.X) > MathF.Abs(fwd.Z);
            float mine = alongX ? pos.Z : pos.X, theirs = alongX ? target.Z : target.X;
            float line = plan.RoadLine((int)MathF.Round((mine - plan.Origin) / plan.Pitch));
            if (MathF.Abs(mine - line) > CityPlan.RoadWidth * 0.5f || MathF.Abs(theirs - line) > CityPlan.RoadWidth * 0.5f) return false;
            var axis = alongX ? new Vector3(MathF.Sign(fwd.X), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(fwd.Z));
            var axisRight = new Vector3(axis.Z, 0f, -axis.X);
            var centre = alongX ? new Vector3(pos.X, 0f, line) : new Vector3(line, 0f, pos.Z);
            if (Vector3.Dot(target - centre, axisRight) > -0.5f) return false; // in the car's own lane
            float ahead = Vector3.Dot(target - pos, axis);
            if (ahead > -12f)
            {
                var lanePoint = centre + axisRight * (CityPlan.LaneWidth * 0.5f) + axis * 15f;
                Steer(car, SignedAngle(fwd, lanePoint - pos), ahead > 30f ? 13f : 7f);
                return true;
            }
            if (MathF.Abs(car.forwardSpeed) > 1f) { Brake(car, hard: false); return true; }
            _turnFrom = axis;
            _turnCentre = centre;
            _turnSince = _phaseSince = Now;
            _turnBack = false;
            if (Trace) Console.Error.WriteLine($"  turning round past the stop at {target} from {car.Transform.Position}");
            ThreePointTurn(car, pos, fwd);
            return true;
        }

        /// <summary>Left lock forward until the nose nears the far kerb, right lock back until the tail nears the near one, and again.</summary>
        void ThreePointTurn(CarController car, Vector3 pos, Vector3 fwd)
        {
            _stuck = _reverse = _detour = 0f;
            var left = new Vector3(-_turnFrom.Z, 0f, _turnFrom.X);
            // The car's own length, as the player sees it.
            float half = (car.Transform.Find("Body/Collider")?.SceneObject.GetComponent<Kerbside.Engine.Physics.BoxCollider>()?.size.Z ?? 4.6f) * 0.5f;
            float edge = CityPlan.RoadWidth * 0.5f - 0.8f;
            float nose = Vector3.Dot(pos + fwd * half - _turnCentre, left);
            float tail = Vector3.Dot(pos - fwd * half - _turnCentre, left);
            // Either half gives way after a few seconds: something the car cannot see over is in the way.
            double inPhase = Now - _phaseSince;
            if (!_turnBack && inPhase > 1 && (nose > edge || inPhase > 6)) { _turnBack = true; _phaseSince = Now; }
            else if (_turnBack && inPhase > 1 && (tail < -edge || inPhase > 4)) { _turnBack = false; _phaseSince = Now; }
            float speed = car.forwardSpeed;
            Press(Key.Space, false);
            Press(Key.A, !_turnBack);
            Press(Key.D, _turnBack);
            Press(Key.W, !_turnBack && speed < 2f);
            Press(Key.S, _turnBack ? speed > -2f : speed > 2.5f);
        }

        void Steer(CarController car, float turn, float wanted)
        {
            float speed = car.forwardSpeed;
            if (_reverse > 0f)
            {
                _reverse -= FrameTime;
                if (_reverse <= 0f) _stuck = 0f;
                Press(Key.W, false); Press(Key.Space, false);
                Press(Key.S, true);
                Press(Key.D, !_reverseRight);
                Press(Key.A, _reverseRight);
                return;
            }
            Press(Key.Space, false);
            if (_detour > 0f)
            {
                // Just backed out with the nose turned aside: keep turning that way, round what it hit.
                _detour -= FrameTime;
                turn = _reverseRight ? 35f : -35f;
                wanted = MathF.Min(wanted, 5f);
            }
            Press(Key.D, turn > 5f);
            Press(Key.A, turn < -5f);
            Press(Key.W, speed < wanted - 0.5f);
            Press(Key.S, speed > wanted + 2f && speed > 1f);
            _stuck = wanted > 1f && MathF.Abs(speed) < 0.4f ? _stuck + FrameTime : 0f;
            if (_stuck > 1.5f)
            {
                // Against something: back out with the wheels the other way.
                // Each time the other way round, in case that side is blocked too.
                _stuck = 0f;
                _reverse = 1.5f;
                _detour = 1.6f;
                _stuckCount++;
                // Turning round across the street (a three-point turn): back out with the wheels the
                // other way every time, so each go swings the nose further round, never back.
                _reverseRight = MathF.Abs(turn) > 100f ? turn > 0f : (turn > 0f) ^ (_stuckCount % 2 == 0);
            }
        }

        void Brake(CarController car, bool hard)
        {
            _stuck = 0f;
            _reverse = 0f;
            Press(Key.W, false); Press(Key.A, false); Press(Key.D, false);
            Press(Key.S, !hard && car.forwardSpeed > 1f);
            Press(Key.Space, true);
        }

        static float SignedAngle(Vector3 from, Vector3 to) =>
            MathF.Atan2(from.X * to.Z - from.Z * to.X, Vector3.Dot(from, to)) * -MathUtil.Rad2Deg;

        static float Wrap(float a) => ((a % 360f) + 540f) % 360f - 180f;
        static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        static Vector3 Flat3(Vector3 d) => new(d.X, 0f, d.Z);
    }
}
