using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// Watches the cars of a running city, stepped once per frame after the host's step, and counts
/// what a player must never meet:
/// <list type="bullet">
/// <item><c>player_car_flips</c>: the player's car on its side or roof (each time it goes over);</item>
/// <item><c>cars_lodged</c>: any car whose lowest point stays more than 1 m above the street for more
/// than 2 s (on a wall, on another car, in the air), each time;</item>
/// <item><c>jam_seconds</c>: traffic cars standing still, not waiting for the player, for longer
/// than 30 s: the whole of each such stop, summed.</item>
/// </list>
/// The city is flat: the street is at 0 and pavements at the kerb's height, so height is read
/// against that, not against whatever the car rests on.
/// </summary>
public sealed class CarWatch
{
    /// <summary>Lowest point above the pavement that counts as off the ground, metres.</summary>
    public const float LodgedHeight = 1f;
    public const float LodgedSeconds = 2f;
    public const float JamSeconds = 30f;
    /// <summary>A car within this of the player may be waiting for the player (the traffic rules wait for 10 m).</summary>
    public const float PlayerWaitRadius = 14f;
    /// <summary>Slower than this (m/s) is standing still.</summary>
    const float StillSpeed = 0.3f;
    /// <summary>Up vector's height below which a car lies on its side or roof; it must rise past <see cref="UprightUp"/> to count again.</summary>
    const float FlippedUp = 0.35f, UprightUp = 0.8f;
    const float RefreshSeconds = 1f;

    sealed class Watched
    {
        public required CarController Car;
        public BoxCollider? Body;
        public RoveTrafficCarBehaviour? Traffic;
        public Vector3 LastPosition;
        public bool HasLast;
        public float HighFor, StillFor;
        public bool Lodged, Jammed, Flipped;
    }

    readonly List<Watched> _cars = [];
    readonly Dictionary<CarController, Watched> _byCar = [];
    readonly List<CarController> _scratch = [];
    float _refreshIn;

    public int PlayerCarFlips { get; private set; }
    public int CarsLodged { get; private set; }
    public double JamSecondsTotal { get; private set; }
    /// <summary>Where and when each fault was seen, for a look at the run afterwards.</summary>
    public List<string> Events { get; } = [];
    public double Elapsed { get; private set; }
    /// <summary>What the watch itself allocated on this thread, for a scenario that counts the city's allocations.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>Looks at every active car once; call after each frame of the city.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        Look(dt);
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
    }

    void Look(float dt)
    {
        Elapsed += dt;
        _refreshIn -= dt;
        if (_refreshIn <= 0f)
        {
            _refreshIn = RefreshSeconds;
            Refresh();
        }
        var player = GameController.Instance?.player;
        var playerPos = player != null && player.Exists ? player.Transform.Position : new Vector3(float.NaN);
        for (int i = 0; i < _cars.Count; i++) Look(_cars[i], dt, playerPos);
    }

    void Refresh()
    {
        _scratch.Clear();
        SceneObject.FindAll(_scratch);
        foreach (var c in _scratch)
        {
            if (_byCar.ContainsKey(c)) continue;
            var w = new Watched
            {
                Car = c,
                Body = c.SceneObject.Transform.Find("Body/Collider")?.SceneObject.GetComponent<BoxCollider>(),
                Traffic = c.GetComponent<RoveTrafficCarBehaviour>(),
            };
            _byCar[c] = w;
            _cars.Add(w);
        }
        _scratch.Clear();
    }

    void Look(Watched w, float dt, Vector3 playerPos)
    {
        var car = w.Car;
        if (!car.Exists || !car.SceneObject.ActiveInHierarchy)
        {
            // Pooled (or gone): whatever it was doing ended there.
            EndStill(w);
            w.HasLast = false;
            w.HighFor = 0f;
            w.Lodged = false;
            return;
        }
        var t = car.Transform;
        var pos = t.Position;
        float up = Vector3.Dot(t.Up, Vector3.UnitY);

        if (car.canControl)
        {
            if (!w.Flipped && up < FlippedUp)
            {
                w.Flipped = true;
                PlayerCarFlips++;
                Note("player car on its side or roof", car, pos);
            }
            else if (w.Flipped && up > UprightUp) w.Flipped = false;
        }
        else if (up > UprightUp) w.Flipped = false;

        float lowest = w.Body != null ? w.Body.bounds.min.Y : pos.Y;
        if (lowest > CityPlan.KerbHeight + LodgedHeight)
        {
            w.HighFor += dt;
            if (!w.Lodged && w.HighFor > LodgedSeconds)
            {
                w.Lodged = true;
                CarsLodged++;
                Note($"lodged {lowest:0.0} m up", car, pos);
            }
        }
        else
        {
            w.HighFor = 0f;
            w.Lodged = false;
        }

        // Path-driven cars report no velocity: their speed is how far they moved.
        float speed = w.HasLast ? Vector3.Distance(pos, w.LastPosition) / dt : 0f;
        w.LastPosition = pos;
        bool wasKnown = w.HasLast;
        w.HasLast = true;
        bool traffic = w.Traffic != null && w.Traffic.Enabled && !car.canControl;
        bool nearPlayer = WaitsForPlayer(w.Traffic, pos, playerPos);
        if (!traffic || nearPlayer || !wasKnown || speed > StillSpeed)
        {
            EndStill(w);
            return;
        }
        w.StillFor += dt;
        if (!w.Jammed && w.StillFor > JamSeconds)
        {
            w.Jammed = true;
            Note("traffic standing still for 30 s: " + WhatItWaitsFor(w, playerPos), car, pos);
        }
    }

    /// <summary>Near the player, or in a queue whose first car is (the queue waits for the player too).</summary>
    static bool WaitsForPlayer(RoveTrafficCarBehaviour? traffic, Vector3 pos, Vector3 playerPos)
    {
        if (!float.IsFinite(playerPos.X)) return false;
        var head = traffic;
        for (int i = 0; i < 16 && head?.WaitingFor is { } next && next != traffic; i++) head = next;
        var at = head != null ? head.Transform.Position : pos;
        float r2 = PlayerWaitRadius * PlayerWaitRadius;
        return Vector3.DistanceSquared(pos, playerPos) < r2 || Vector3.DistanceSquared(at, playerPos) < r2;
    }

    /// <summary>The traffic state of a standing car, to tell one kind of jam from another.</summary>
    static string WhatItWaitsFor(Watched w, Vector3 playerPos)
    {
        var car = w.Car;
        var t = w.Traffic!;
        var mover = car.GetComponent<Kerbside.Game.Kits.Paths.PathMover>();
        bool physical = car.Enabled && car.body is { isKinematic: false };
        var sb = new System.Text.StringBuilder();
        sb.Append(physical ? "physical" : t.braked ? "braked" : "not braked");
        if (t.CheckForDistanceToPlayer) sb.Append(", waits for the player 10 m away");
        if (t.WaitingFor is { } b) sb.Append(CultureInfo.InvariantCulture, $", waits for {b.SceneObject.Name} at ({b.Transform.Position.X:0.0}, {b.Transform.Position.Z:0.0}){(b.braked ? " (braked)" : "")}");
        else if (t.braked && !physical) sb.Append(", waits for no car");
        // The traffic behaviour's own wait state, read only here, when a jam is noted.
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        if (typeof(RoveTrafficCarBehaviour).GetField("_obstacle", Private)?.GetValue(t) is Collider o)
            sb.Append(CultureInfo.InvariantCulture, $", stopped for {o.SceneObject.Name} ({o.SceneObject.Tag}{(o.isTrigger ? ", trigger" : "")}{(o.IsActiveAndEnabled ? "" : ", off")}) at ({o.Transform.Position.X:0.0}, {o.Transform.Position.Z:0.0})");
        if (typeof(RoveTrafficCarBehaviour).GetField("_goFurther2", Private)?.GetValue(t) is System.Collections.IEnumerable runs)
            foreach (var run in runs)
                if (run.GetType().GetProperty("Busy")?.GetValue(run) is true) { sb.Append(", its short wait busy"); break; }
        if (mover != null) sb.Append(mover.Enabled ? (mover.isPaused ? ", path paused" : mover.isMoving ? ", path moving" : ", path stopped") : ", path off");
        if (float.IsFinite(playerPos.X)) sb.Append(CultureInfo.InvariantCulture, $", player {Vector3.Distance(playerPos, car.Transform.Position):0} m away");
        return sb.ToString();
    }

    void EndStill(Watched w)
    {
        if (w.Jammed)
        {
            JamSecondsTotal += w.StillFor;
            Note(string.Create(CultureInfo.InvariantCulture, $"went on after standing {w.StillFor:0} s"), w.Car, w.LastPosition);
        }
        w.Jammed = false;
        w.StillFor = 0f;
    }

    void Note(string what, CarController car, Vector3 at) =>
        Events.Add(string.Create(CultureInfo.InvariantCulture, $"{Elapsed:0.0}s {car.SceneObject.Name}: {what} at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0})"));

    /// <summary>Ends the stops still running, so they count, and prints the figures as "name: value unit" lines.</summary>
    public void Report(TextWriter output)
    {
        Finish();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"player_car_flips: {PlayerCarFlips}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cars_lodged: {CarsLodged}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"jam_seconds: {JamSecondsTotal:0.#} s"));
    }

    /// <summary>The same figures through a scenario's report callback.</summary>
    public void Report(Action<string, double, string> report)
    {
        Finish();
        report("player_car_flips", PlayerCarFlips, "");
        report("cars_lodged", CarsLodged, "");
        report("jam_seconds", JamSecondsTotal, "s");
    }

    /// <summary>Counts the stops that are still running as if they ended now; the run goes on from there.</summary>
    public void Finish()
    {
        foreach (var w in _cars)
            if (w.Jammed)
            {
                JamSecondsTotal += w.StillFor;
                Note(string.Create(CultureInfo.InvariantCulture, $"still standing at the end, {w.StillFor:0} s"), w.Car, w.LastPosition);
                w.StillFor = 0f;
                w.Jammed = false;
            }
    }
}
