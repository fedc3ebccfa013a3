using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Cameras;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Paths;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// The whole game from the splash to quitting, played with the keyboard and the mouse and written
/// as demos/tour.input: the menu's Play, the pause menu, into the bar and out again, a pedestrian's
/// coin, a car shot until it blows up with the player beside it, the game-over countdown, New game,
/// back to the main menu, a new shirt bought and worn in the city, and Quit. The autopilot reads the
/// game to steer but only presses keys, moves the mouse and clicks. Reports the frame of each stop.
/// </summary>
public static class TourDemoScenario
{
    const int Seed = 1;
    const int MaxFrames = 60 * 300;

    public static void Run(Action<string, double, string> report)
    {
        using var host = new EngineHost(seed: Seed);
        SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = Seed });
        host.Runtime.Scenes.Load(SceneNames.Splash);
        var pilot = new Pilot(host);
        pilot.Play();
        var path = Path.Combine(RepoRoot(), "demos", "tour.input");
        File.WriteAllText(path, pilot.Keys.Script(
            "The tour: splash, Play, pause and continue, into the bar and out, a pedestrian's coin, a car\n" +
            "# blown up beside the player, the game-over countdown, New game, the main menu, a new shirt\n" +
            "# bought in the shop and worn in the city, Quit. Made by a keyboard and mouse autopilot (bench\n" +
            "# scenario tour-demo); the frames it reports are where each stop shows best (--frames N)."));
        foreach (var (name, frame) in pilot.Stops) report(name, frame, "frame");
        report("frames", pilot.Keys.Frame, "frames");
        report("quit", host.Runtime.QuitRequested ? 1 : 0, "");
    }

    static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Kerbside.slnx"))) d = d.Parent;
        return d?.FullName ?? Directory.GetCurrentDirectory();
    }

    sealed class Pilot(EngineHost host)
    {
        public readonly ScriptKeys Keys = new(host, Seed, SceneNames.Splash);
        public readonly List<(string Name, long Frame)> Stops = [];
        readonly NavMeshPath _path = new(64);

        string Scene => host.Runtime.Scenes.Active?.Name ?? "";
        bool TimeLeft => Keys.Frame < MaxFrames;
        Transform Player => SceneObject.Find(CityPlayer.Name)!.Transform;
        Transform Camera => SceneObject.FindFirst<ThirdPersonCamera>()!.Transform;

        void Stop(string name) => Stops.Add((name, Keys.Frame));

        bool Until(Func<bool> done, int frames)
        {
            for (int i = 0; i < frames && TimeLeft; i++)
            {
                if (done()) return true;
                Keys.Step();
            }
            return done();
        }

        public void Play()
        {
            Keys.MoveMouse(Screen.DefaultWidth / 2, Screen.DefaultHeight / 2);
            Keys.Run(90);
            Stop("splash");
            if (!Until(() => Scene == SceneNames.MainMenu, 600)) return;
            Keys.Run(60);
            Stop("menu");
            Click("Play");
            if (!Until(() => Scene == SceneNames.City, 30)) return;
            Keys.Run(90);
            Stop("city");

            Keys.Tap(Key.Escape);
            Keys.Run(45);
            Stop("paused");
            Keys.Tap(Key.Escape);
            Keys.Run(30);

            if (!WalkTo(SceneObject.Find("Bar door")!.Transform.Position, () => Scene == SceneNames.Interiors)) return;
            Keys.Run(90);
            Stop("bar");
            // Back out of the door behind.
            var exit = SceneObject.Find("Bar")!.GetComponentInChildren<EnterExitHome>()!.Transform.Position;
            if (!WalkTo(exit, () => Scene == SceneNames.City)) return;
            Keys.Run(60);
            Stop("outside_bar");
            // Away from the door first, so that nothing after walks back in through it.
            var door = SceneObject.Find("Bar door")!.Transform;
            var away = Player.Position + TpsSteering.Flat(door.Forward) * 5f;
            WalkTo(away, () => TpsSteering.Flat(away - Player.Position).Length() < 0.7f);

            EarnACoin();
            if (!DieByACar()) return;
            Keys.Run(150);
            Stop("game_over");
            Keys.Tap(Key.N);
            if (!Until(() => Scene == SceneNames.City && GameController.Instance?.player != null, 30)) return;
            Keys.Run(60);

            Keys.Tap(Key.Escape);
            Keys.Run(30);
            Keys.Tap(Key.M);
            if (!Until(() => Scene == SceneNames.MainMenu, 30)) return;
            Keys.Run(45);
            Keys.Tap(Key.S);
            Keys.Run(30);
            Keys.Tap(Key.Down);
            Keys.Run(30);
            Keys.Tap(Key.Enter);
            Keys.Run(40);
            Stop("bought");
            Keys.Tap(Key.Enter);
            Keys.Run(40);
            Keys.Tap(Key.Escape);
            Keys.Run(30);
            Keys.Tap(Key.Enter);
            if (!Until(() => Scene == SceneNames.City, 30)) return;
            Keys.Run(90);
            Stop("wearing");
            Keys.Tap(Key.Escape);
            Keys.Run(30);
            Keys.Tap(Key.Q);
            Keys.Run(1);
        }

        /// <summary>Moves the pointer onto the named button as the screen shows it and clicks.</summary>
        void Click(string button)
        {
            var b = SceneObject.Find(button)!.GetComponent<UIButton>()!;
            Span<Vector2> corners = stackalloc Vector2[4];
            b.GetComponent<UIRect>()!.GetScreenCorners(corners);
            var c = (corners[0] + corners[2]) * 0.5f;
            Keys.MoveMouse((int)c.X, (int)c.Y);
            Keys.Step();
            Keys.Button(MouseButton.Left, true);
            Keys.Step();
            Keys.Button(MouseButton.Left, false);
            Keys.Step();
        }

        /// <summary>Walks along the navigation mesh's way to <paramref name="goal"/> until <paramref name="arrived"/>.</summary>
        bool WalkTo(Vector3 goal, Func<bool> arrived)
        {
            var mesh = host.Runtime.Scenes.Active!.NavMesh;
            var corners = new List<Vector3>();
            if (mesh != null && mesh.CalculatePath(Player.Position, goal, NavAreas.AllAreas, _path))
                corners.AddRange(_path.Corners);
            corners.Add(goal);
            int next = 0;
            string startScene = Scene;
            var checkedAt = Player.Position;
            for (int i = 0; i < 60 * 60 && TimeLeft; i++)
            {
                if (arrived()) { TpsSteering.StopMoving(Keys); return true; }
                if (Scene != startScene) { Keys.Step(); continue; }
                var me = Player.Position;
                if (i % 120 == 119)
                {
                    // Held up (a car parked across the way, someone standing in it): step aside and
                    // find the way again from here.
                    if (TpsSteering.Flat(me - checkedAt).Length() < 0.5f)
                    {
                        TpsSteering.StopMoving(Keys);
                        Keys.Set(Key.D, true);
                        Keys.Run(45);
                        Keys.Set(Key.D, false);
                        me = Player.Position;
                        corners.Clear();
                        if (mesh != null && mesh.CalculatePath(me, goal, NavAreas.AllAreas, _path)) corners.AddRange(_path.Corners);
                        corners.Add(goal);
                        next = 0;
                    }
                    checkedAt = me;
                }
                while (next < corners.Count - 1 && TpsSteering.Flat(corners[next] - me).Length() < 0.8f) next++;
                TpsSteering.MoveToward(Keys, Camera, Player, corners[next], run: true, keepLook: false);
                Keys.Step();
            }
            TpsSteering.StopMoving(Keys);
            return arrived();
        }

        /// <summary>Shoots the nearest pedestrian in reach and picks up the coin it drops.</summary>
        void EarnACoin()
        {
            SceneObject? target = null;
            // The city fills with people over its first seconds; if none comes by, go to one.
            Until(() => (target = NearestPedestrian(22f)) != null, 60 * 20);
            for (int tries = 0; tries < 3 && target == null && TimeLeft; tries++)
            {
                if (NearestPedestrian(150f) is not { } far) { Keys.Run(120); continue; }
                WalkTo(far.Transform.Position, () => (target = NearestPedestrian(18f)) != null);
            }
            if (target == null) return;
            for (int i = 0; i < 60 * 12 && TimeLeft && target.GetComponent<AICharacterControl>() is { IsDead: false }; i++)
            {
                float err = TpsSteering.AimCamera(Keys, Camera, target.Transform.Position + new Vector3(0, 1.2f, 0), zoom: true, 3f);
                Keys.Button(MouseButton.Right, true);
                Keys.Button(MouseButton.Left, err < 1.5f);
                Keys.Step();
            }
            Keys.Button(MouseButton.Left, false);
            Keys.Button(MouseButton.Right, false);
            TpsSteering.StopMoving(Keys);
            Keys.Run(30);
            var coins = new List<Coin>();
            SceneObject.FindAll(coins);
            var coin = coins.OrderBy(c => TpsSteering.Flat(c.Transform.Position - Player.Position).Length()).FirstOrDefault();
            if (coin == null) return;
            var at = coin.Transform.Position;
            WalkTo(at, () => !coin.Exists);
            Keys.Run(20);
            Stop("coin");
        }

        /// <summary>
        /// Stands in a traffic lane until a car stops for the player, then shoots it from inside its
        /// blast until it goes up with the player.
        /// </summary>
        bool DieByACar()
        {
            var motor = Player.SceneObject.GetComponent<CharacterMotor>()!;
            // A car that drives off before it blows (it gives way, or is knocked clear) is let go,
            // and the next one that stops is shot instead.
            for (int tries = 0; tries < 4 && TimeLeft && motor.IsAlive; tries++)
            {
                var car = WaitForAStoppedCar();
                if (car == null) return false;
                for (int i = 0; i < 60 * 40 && TimeLeft && motor.IsAlive && car.SceneObject.ActiveSelf; i++)
                {
                    float away = TpsSteering.Flat(car.Transform.Position - Player.Position).Length();
                    if (away > 20f) break;
                    // Well inside the blast: it is meant to reach the player.
                    if (away > 5.5f)
                        TpsSteering.MoveToward(Keys, Camera, Player, car.Transform.Position, run: false, keepLook: true);
                    else TpsSteering.StopMoving(Keys);
                    float err = TpsSteering.AimCamera(Keys, Camera, car.Transform.Position + new Vector3(0, 0.8f, 0), zoom: true, 3f);
                    Keys.Button(MouseButton.Right, true);
                    Keys.Button(MouseButton.Left, err < 1.5f);
                    Keys.Step();
                }
                Keys.Button(MouseButton.Left, false);
                if (!car.SceneObject.ActiveSelf) break;
            }
            TpsSteering.StopMoving(Keys);
            Keys.Button(MouseButton.Left, false);
            Keys.Button(MouseButton.Right, false);
            Stop("down");
            // The blast goes off as the wreck starts, the frame after; the menu a few seconds later.
            return Until(() => !motor.IsAlive, 30) && Until(() => GameController.Instance?.gameOverMenu?.ActiveSelf == true, 60 * 5);
        }

        /// <summary>Into the lane ahead of a car coming this way, and wait there until one stops for the player.</summary>
        CarController? WaitForAStoppedCar()
        {
            CarController? car = null;
            // A lane the walk could not reach, or where no car stopped, is not tried again.
            var tried = new HashSet<PathMover>();
            for (int attempt = 0; attempt < 12 && car == null && TimeLeft; attempt++)
            {
                if (LaneAhead(tried) is not { } spot) { Keys.Run(60); continue; }
                WalkTo(spot, () => TpsSteering.Flat(spot - Player.Position).Length() < 0.7f || StoppedNear(11f) != null);
                TpsSteering.StopMoving(Keys);
                for (int i = 0; i < 60 * 20 && TimeLeft && car == null; i++)
                {
                    car = StoppedNear(11f);
                    Keys.Step();
                }
            }
            return car;
        }

        SceneObject? NearestPedestrian(float within)
        {
            var crowd = CreateAI.CrowdContainer;
            SceneObject? target = null;
            float best = within;
            for (int i = 0; crowd != null && i < crowd.Transform.ChildCount; i++)
            {
                var o = crowd.Transform.GetChild(i).SceneObject;
                if (!o.ActiveSelf || o.GetComponent<AICharacterControl>() is not { IsDead: false }) continue;
                float d = TpsSteering.Flat(o.Transform.Position - Player.Position).Length();
                if (d < best) { best = d; target = o; }
            }
            return target;
        }

        /// <summary>A point in the lane two stretches ahead of the nearest moving traffic car.</summary>
        Vector3? LaneAhead(HashSet<PathMover> tried)
        {
            var traffic = CreateAI.TrafficContainer;
            PathMover? best = null;
            // Far enough to find a car coming in a quiet street too.
            float bestD = 120f;
            for (int i = 0; traffic != null && i < traffic.Transform.ChildCount; i++)
            {
                var o = traffic.Transform.GetChild(i).SceneObject;
                if (!o.ActiveSelf || o.GetComponent<PathMover>() is not { isMoving: true, currentPath: not null } m || tried.Contains(m)) continue;
                float d = TpsSteering.Flat(o.Transform.Position - Player.Position).Length();
                if (d < bestD) { bestD = d; best = m; }
            }
            if (best == null) return null;
            tried.Add(best);
            var path = best.currentPath!;
            int k = best.targetIndex;
            // The first stretch ahead long enough to stop in, and closer to the player than the car.
            for (int n = 0; n < 6; n++, k = path.Next(k))
            {
                var a = path.GetPosition(k);
                var b = path.GetPosition(path.Next(k));
                if (TpsSteering.Flat(b - a).Length() < 14f) continue;
                return (a + b) * 0.5f;
            }
            return null;
        }

        CarController? StoppedNear(float within)
        {
            var traffic = CreateAI.TrafficContainer;
            for (int i = 0; traffic != null && i < traffic.Transform.ChildCount; i++)
            {
                var o = traffic.Transform.GetChild(i).SceneObject;
                if (!o.ActiveSelf || o.GetComponent<RoveTrafficCarBehaviour>() is not { braked: true }) continue;
                if (TpsSteering.Flat(o.Transform.Position - Player.Position).Length() < within) return o.GetComponent<CarController>();
            }
            return null;
        }
    }
}
