using System.Globalization;
using System.Numerics;
using System.Text;
using Kerbside.Bench.City;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Game.Core;
using Kerbside.Game.Jobs;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// Plays a whole taxi job with the keyboard, as a driver would (a simple autopilot pressing W, S,
/// A, D, Space, E and Enter on the headless host), and writes what it pressed as an input script:
/// demos/taxi-job.input. Reports the frames it took and the reward stored in the save record.
/// </summary>
public static class TaxiDemoScenario
{
    const int Seed = 1;
    const int MaxFrames = 60 * 240;

    public static void Run(Action<string, double, string> report)
    {
        using var city = BenchCity.Load(new GameOptions { Seed = Seed });
        var keys = new Keys(city.Host);

        // On foot: along the pavement, then across the road into the taxi's side.
        keys.Hold(30, Key.LeftShift, Key.D);
        keys.Run(290);
        keys.Set(Key.D, false);
        keys.Set(Key.W, true);
        keys.Run(300);
        keys.Release();
        keys.Tap(Key.E);
        keys.Run(60);
        keys.Tap(Key.Enter);
        keys.Run(30);

        var plan = city.Plan;
        var taxi = SceneObject.Find("Taxi")!.GetComponent<CarController>()!;
        var job = SceneObject.FindFirst<MissionTaxi>()!;
        var mm = SceneObject.FindFirst<MissionManager>()!;
        int coinsBefore = mm.Coins ?? 0;
        List<Vector3>? route = null;
        SceneObject? routeFor = null;
        int wp = 0;
        bool done = false;
        while (keys.Frame < MaxFrames && !done)
        {
            if (mm.missionCompletedGui!.ActiveSelf) { done = true; break; }
            var unit = job.currentMission;
            var point = unit?.startPoint is { ActiveSelf: true } s ? s : unit?.finishPoint is { ActiveSelf: true } f ? f : null;
            if (point == null) { keys.Set(Key.Space, true); keys.Step(); continue; }
            if (mm.percent!.text == "READY" && unit!.startPoint == point)
            {
                // The passenger is aboard: roll out of the pick-up so the drop-off shows.
                keys.Set(Key.Space, false); keys.Set(Key.A, false); keys.Set(Key.D, false); keys.Set(Key.S, false);
                keys.Set(Key.W, true);
                keys.Step();
                continue;
            }
            if (point != routeFor)
            {
                route = plan.RoadRoute(taxi.Transform.Position, point.Transform.Position);
                routeFor = point;
                wp = 0;
            }
            Drive(keys.Set, taxi, route!, ref wp);
            keys.Step();
        }
        keys.Release();
        keys.Run(30);
        File.WriteAllText(Path.Combine(BenchCity.RepoRoot(), "demos", "taxi-job.input"), keys.Script(
            "A taxi job from the start button to the reward: walk to the taxi, get in, start working,\n" +
            "# drive to the pick-up, hold, drive to the drop-off, hold. Made by a keyboard autopilot."));
        report("frames", keys.Frame, "frames");
        report("peds_out_end", BenchCity.PedestriansOut, "");
        report("cars_out_end", BenchCity.CarsOut, "");
        report("completed", done ? 1 : 0, "");
        report("reward_coins", (mm.Coins ?? 0) - coinsBefore, "coins");
        report("taxi_level", Prefs.GetInt(MissionTaxi.LevelKey), "");
    }

    static int _stuckFrames, _reverseFrames;

    /// <summary>One frame of driving <paramref name="car"/> along <paramref name="route"/> with the keys, stopping on its last point.</summary>
    internal static void Drive(Action<Key, bool> set, CarController car, List<Vector3> route, ref int wp)
    {
        if (_reverseFrames > 0)
        {
            // Backing out of whatever it ran into, wheels turned the other way.
            _reverseFrames--;
            set(Key.W, false); set(Key.Space, false);
            set(Key.S, true);
            return;
        }
        var t = car.Transform;
        var p = t.Position;
        bool last = wp >= route.Count - 1;
        var target = route[Math.Min(wp, route.Count - 1)];
        var to = target - p;
        to.Y = 0;
        float dist = to.Length();
        if (!last && dist < 7f) { wp++; return; }

        var fwd = t.Forward; fwd.Y = 0; fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float angle = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, fwd)) * MathUtil.Rad2Deg;
        float speed = Vector3.Dot(car.body!.velocity, fwd);

        float wanted = last ? Math.Clamp(dist * 0.6f, 0f, 9f) : (wp + 1 < route.Count && dist < 18f ? 6f : 12f);
        if (MathF.Abs(angle) > 50f) wanted = MathF.Min(wanted, 4f);
        // A driver slows to a crawl for someone in the road ahead (below the speed that knocks people down).
        if (PedestrianAhead(p, fwd, right)) wanted = MathF.Min(wanted, 2f);
        bool hold = last && dist < 1.6f;
        set(Key.Space, hold);
        set(Key.D, !hold && angle > 6f);
        set(Key.A, !hold && angle < -6f);
        set(Key.W, !hold && speed < wanted - 0.5f);
        set(Key.S, !hold && speed > wanted + 2f && speed > 1f);
        _stuckFrames = !hold && wanted > 1f && MathF.Abs(speed) < 0.4f ? _stuckFrames + 1 : 0;
        if (_stuckFrames > 90)
        {
            _stuckFrames = 0;
            _reverseFrames = 80;
            bool wasRight = angle > 0f;
            set(Key.D, !wasRight);
            set(Key.A, wasRight);
        }
    }

    static bool PedestrianAhead(Vector3 p, Vector3 fwd, Vector3 right)
    {
        var crowd = Kerbside.Game.City.CreateAI.CrowdContainer;
        if (crowd == null) return false;
        var t = crowd.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).SceneObject;
            if (!o.ActiveSelf) continue;
            var d = o.Transform.Position - p;
            float along = Vector3.Dot(d, fwd), side = MathF.Abs(Vector3.Dot(d, right));
            if (along > 0f && along < 12f && side < 2.5f) return true;
        }
        return false;
    }

    /// <summary>Keyboard state that is also written down as script lines.</summary>
    sealed class Keys(EngineHost host)
    {
        readonly HashSet<Key> _down = [];
        readonly StringBuilder _lines = new();
        public long Frame;

        public void Set(Key k, bool down)
        {
            if (down == _down.Contains(k)) return;
            if (down) _down.Add(k); else _down.Remove(k);
            host.Input.SetKey(k, down);
            _lines.Append('@').Append(Frame.ToString(CultureInfo.InvariantCulture)).Append(down ? " key down " : " key up ").Append(k).Append('\n');
        }

        public void Hold(int frames, params Key[] ks) { Run(frames); foreach (var k in ks) Set(k, true); }
        public void Release() { foreach (var k in _down.ToArray()) Set(k, false); }
        public void Tap(Key k) { Set(k, true); Step(); Set(k, false); }
        public void Step() { host.Step(); Frame++; }
        public void Run(int frames) { for (int i = 0; i < frames; i++) Step(); }

        public string Script(string comment) =>
            "# " + comment + "\nseed " + Seed.ToString(CultureInfo.InvariantCulture) + "\nscene " + CityScene.Name + "\n" + _lines + "@" + Frame.ToString(CultureInfo.InvariantCulture) + " end\n";
    }
}
