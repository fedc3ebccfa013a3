/*
 * Samples each pooled traffic car once a frame and turns the samples into one text line of means
 * and counts. Step compares a car with what its Car entry kept from the frame before, so
 * placements, hand-backs and ends of stops show up as changes, and Kind names the cause of each
 * braked frame. The sums gather in shared fields until TakeLine prints and clears them; the
 * per-car state lives on across lines.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Paths;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// What the traffic of a long run spends its time on, looked at every frame and summed between two
/// lines: car-seconds spent waiting, by what each wait is for (the player on foot, the player to
/// walk away, a knocked car, a car that drives, a queue and what its head waits for, a ring of
/// waits), where the waits stand, how long stops last, and the pool's comings and goings (placed,
/// handed back far away or otherwise, placed into a wait). <c>soak --trace</c> prints it.
/// </summary>
public sealed class TrafficTrace
{
    const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
    /// <summary>
    /// Read by name, so renaming the private field still compiles: GetField then gives null and the
    /// failure comes only when Kind calls GetValue.
    /// </summary>
    static readonly FieldInfo ObstacleField = typeof(RoveTrafficCarBehaviour).GetField("_obstacle", Private)!;

    sealed class Car
    {
        public required SceneObject Object;
        public required RoveTrafficCarBehaviour Traffic;
        public PathMover? Mover;
        public CarController? Controller;
        public bool WasOut, WasBraked;
        public int BrakedFrames, OutFrames;
    }

    readonly List<Car> _cars = [];
    readonly Dictionary<string, double> _seconds = [];
    readonly Dictionary<(int, int), double> _where = [];
    readonly int[] _stops = new int[6];
    static readonly string[] StopNames = ["<3s", "3-8s", "8-30s", "30-120s", "120-600s", ">600s"];
    long _outFrames, _brakedFrames;
    int _placed, _handedFar, _handedNear, _placedIntoWait, _frames;

    void Find()
    {
        // The list is filled once and then kept; while the container is missing or holds no
        // traffic cars, the next Step tries again.
        if (_cars.Count > 0) return;
        var traffic = CreateAI.TrafficContainer;
        if (traffic == null) return;
        var t = traffic.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).SceneObject;
            if (o.GetComponent<RoveTrafficCarBehaviour>() is not { } r) continue;
            _cars.Add(new Car { Object = o, Traffic = r, Mover = o.GetComponent<PathMover>(), Controller = o.GetComponent<CarController>() });
        }
    }

    /// <summary>Looks at every pooled car once; call after each frame.</summary>
    public void Step(float dt)
    {
        Find();
        _frames++;
        var player = GameController.Instance?.player;
        var playerPos = player != null && player.Exists ? player.Transform.Position : Vector3.Zero;
        foreach (var c in _cars)
        {
            bool outNow = c.Object.Exists && c.Object.ActiveSelf;
            // WasOut starts false, so a car already out at the first Step counts as placed too.
            if (outNow && !c.WasOut) { _placed++; c.OutFrames = 0; c.BrakedFrames = 0; c.WasBraked = false; }
            if (!outNow && c.WasOut)
            {
                float d = Vector3.Distance(c.Object.Transform.Position, playerPos);
                if (d > 149f) _handedFar++; else _handedNear++;
                // A car handed back while braked never reaches the release branch below, so its
                // stop is closed here.
                if (c.WasBraked) Stop(c.BrakedFrames * dt);
            }
            c.WasOut = outNow;
            if (!outNow) continue;
            c.OutFrames++;
            _outFrames++;
            // A disabled behaviour leaves WasBraked and BrakedFrames alone, so a stop under way is
            // held open, not ended.
            if (!c.Traffic.Enabled) continue;
            bool braked = c.Traffic.braked;
            if (braked)
            {
                // BrakedFrames is 0 only on the first frame of a stop, so this counts stops that
                // begin within 60 frames of placement, not braked frames.
                if (c.OutFrames <= 60 && c.BrakedFrames == 0) _placedIntoWait++;
                c.BrakedFrames++;
                _brakedFrames++;
                var kind = Kind(c.Traffic);
                _seconds[kind] = _seconds.GetValueOrDefault(kind) + dt;
                var p = c.Object.Transform.Position;
                // Cells are centred on multiples of 20: x = 47 gives 2.35, rounds to 2 and lands
                // in cell 40, while x = 53 lands in 60.
                var cell = ((int)MathF.Round(p.X / 20f) * 20, (int)MathF.Round(p.Z / 20f) * 20);
                _where[cell] = _where.GetValueOrDefault(cell) + dt;
            }
            else if (c.WasBraked)
            {
                Stop(c.BrakedFrames * dt);
                c.BrakedFrames = 0;
            }
            c.WasBraked = braked;
        }
    }

    void Stop(float seconds)
    {
        // Upper bounds are exclusive, so exactly 3 s falls in "3-8s"; the indexes must stay in
        // step with StopNames.
        int i = seconds < 3 ? 0 : seconds < 8 ? 1 : seconds < 30 ? 2 : seconds < 120 ? 3 : seconds < 600 ? 4 : 5;
        _stops[i]++;
    }

    static bool Physical(RoveTrafficCarBehaviour t) =>
        t.GetComponent<CarController>() is { Enabled: true } && t.GetComponent<Rigidbody>() is { isKinematic: false };

    /// <summary>What a braked car waits for, following a queue to its head.</summary>
    static string Kind(RoveTrafficCarBehaviour t)
    {
        if (Physical(t)) return "knocked";
        if (t.CheckForDistanceToPlayer) return "player-10m";
        if (t.WaitingFor is null)
        {
            var o = ObstacleField.GetValue(t) as Collider;
            if (o == null) return "nothing (short wait)";
            return o.SceneObject.Tag == "Player" ? "player-on-foot" : "other:" + o.SceneObject.Tag;
        }
        var seen = new HashSet<RoveTrafficCarBehaviour> { t };
        var c = t;
        int depth = 0;
        while (c.WaitingFor is { } next)
        {
            // Meeting a car twice means the waits loop, and stopping here keeps the walk finite. A
            // waiting for B waiting for A gives "ring of 2"; A waiting for B, with B and C waiting
            // for each other, gives "behind a ring (depth 3)" for A.
            if (!seen.Add(next)) return next == t ? $"ring of {seen.Count}" : $"behind a ring (depth {depth + 1})";
            c = next;
            depth++;
            if (!c.braked) break;
        }
        // The walk ended at the first car that is unbraked or waits for no other car; its state
        // names the cause for the car asked about.
        string head = !c.braked ? (c.GetComponent<PathMover>() is { isMoving: true } ? "a car driving" : "a car standing unbraked")
            : Physical(c) ? "a knocked car"
            : c.CheckForDistanceToPlayer ? "a car waiting for the player 10m"
            : ObstacleField.GetValue(c) is Collider ho ? (ho.SceneObject.Tag == "Player" ? "a car stopped by the player on foot" : "a car stopped by " + ho.SceneObject.Tag)
            : "a car braked for nothing";
        // Depth counts the steps to the head: 1 reads "car -> ...", 3 reads "queue (3) -> ...",
        // and 9 or more share one label so long queues don't split into many causes.
        return depth <= 1 ? "car -> " + head : $"queue ({(depth > 8 ? ">8" : depth.ToString(CultureInfo.InvariantCulture))}) -> " + head;
    }

    /// <summary>The sums since the last line, then starts over.</summary>
    public string TakeLine()
    {
        var sb = new StringBuilder();
        double secs = _frames * (double)Kerbside.Bench.City.BenchCity.FrameTime;
        int n = Math.Max(1, _frames);
        sb.Append(CultureInfo.InvariantCulture, $"trace over {secs:0} s: mean cars out {_outFrames / (double)n:0.0}, braked {_brakedFrames / (double)n:0.0}; placed {_placed} ({_placedIntoWait} braked within 1 s), handed back far {_handedFar}, near {_handedNear}; ");
        sb.Append("mean braked cars by cause: ");
        // Car-seconds over elapsed seconds give a mean number of cars: two cars braked for 30 s of
        // a 60 s stretch make 1.0. With no frames, secs is 0, but the dictionaries are empty too,
        // so nothing is divided by it.
        foreach (var kv in _seconds.OrderByDescending(kv => kv.Value).Take(10))
            sb.Append(CultureInfo.InvariantCulture, $"[{kv.Key} {kv.Value / secs:0.0}] ");
        sb.Append("; stops ");
        for (int i = 0; i < _stops.Length; i++) sb.Append(CultureInfo.InvariantCulture, $"{StopNames[i]}:{_stops[i]} ");
        sb.Append("; where ");
        foreach (var kv in _where.OrderByDescending(kv => kv.Value).Take(6))
            sb.Append(CultureInfo.InvariantCulture, $"({kv.Key.Item1},{kv.Key.Item2}):{kv.Value / secs:0.0} ");
        var paths = new Dictionary<string, int>();
        // Unlike the sums, this is a snapshot of the cars out at the moment of the call.
        foreach (var c in _cars)
            if (c.Object.ActiveSelf && c.Mover?.currentPath is { } p) paths[p.SceneObject.Name] = paths.GetValueOrDefault(p.SceneObject.Name) + 1;
        sb.Append("; out by path ");
        foreach (var kv in paths.OrderByDescending(kv => kv.Value).Take(8)) sb.Append(CultureInfo.InvariantCulture, $"{kv.Key}:{kv.Value} ");
        // BrakedFrames in each Car is left as it is, so a stop that spans two lines is counted
        // once, at full length, in the line where it ends.
        _seconds.Clear();
        _where.Clear();
        Array.Clear(_stops);
        _placed = _handedFar = _handedNear = _placedIntoWait = _frames = 0;
        _outFrames = _brakedFrames = 0;
        return sb.ToString();
    }
}
