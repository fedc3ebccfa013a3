using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Game.Cameras;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Wanted;
using static Kerbside.Bench.Scenarios.TpsSteering;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// Plays a gunfight with the keyboard and mouse, as a player would, and writes it as
/// demos/gunfight.input: walks from home to the gang's yard, fights the gang at its gate until two
/// members are down, picks up a coin, walks back out (turning on the members who follow) and
/// shoots pedestrians until the police come and fire. The autopilot reads the game state to steer but only presses keys and moves the mouse.
/// Reports the frames at which each sight is best seen (for --frames) and whether a fresh headless
/// replay of the script gives the same fight.
/// </summary>
public static class GunfightDemoScenario
{
    public const int Seed = 1;
    public const string ScriptName = "gunfight.input";
    const int MaxFrames = 60 * 300;

    public static void Run(Action<string, double, string> report)
    {
        string script;
        GunfightOutcome r;
        using (var host = new EngineHost(seed: Seed))
        {
            SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = Seed });
            host.Runtime.Scenes.Load(CityScene.Name);
            var pilot = new Pilot(host);
            pilot.Play();
            r = pilot.Result;
            script = pilot.Keys.Script(
                "A gunfight: walk from home to the gang's yard, fight at its gate until two members are\n" +
                "# down, pick up a coin, walk back out and shoot pedestrians until the police come and fire.\n" +
                "# Made by a keyboard and mouse autopilot (bench scenario gunfight-demo).");
        }
        File.WriteAllText(Path.Combine(RepoRoot(), "demos", ScriptName), script);
        report("touch_yard_frames", RecordTouchWalk(), "frames");
        report("frames", r.Frames, "frames");
        report("gate_frame", r.GateFrame, "");
        report("gang_aware_frame", r.GangAwareFrame, "");
        report("shot_at_frame", r.ShotAtFrame, "");
        report("gang_shots", r.GangShots, "");
        report("gang_killed", r.GangKilled, "");
        report("coin_frame", r.CoinFrame, "");
        report("coins", r.Coins, "coins");
        report("officers_frame", r.OfficersFrame, "");
        report("officer_shots", r.OfficerShots, "");
        report("player_alive", r.PlayerAlive ? 1 : 0, "");
        var again = GunfightWatch.Replay(script);
        report("replay_matches", again.GangKilled == r.GangKilled && again.OfficerShots == r.OfficerShots && again.Coins == r.Coins ? 1 : 0, "");
    }

    /// <summary>
    /// The touch scheme's walk into the yard (demos/touch-yard.input, played with --controls touch):
    /// the keys move the character relative to the high camera's screen-up.
    /// </summary>
    static long RecordTouchWalk()
    {
        using var host = new EngineHost(seed: Seed);
        SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = Seed, Controls = ControlScheme.Touch });
        host.Runtime.Scenes.Load(CityScene.Name);
        var pilot = new Pilot(host) { Touch = true };
        pilot.WalkIntoYard();
        File.WriteAllText(Path.Combine(RepoRoot(), "demos", "touch-yard.input"), pilot.Keys.Script(
            "The touch controls: walk from home into the gang's yard under the high camera. Play it with\n" +
            "# --controls touch. Made by a keyboard autopilot (bench scenario gunfight-demo)."));
        return pilot.Keys.Frame;
    }

    static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Kerbside.slnx"))) d = d.Parent;
        return d?.FullName ?? Directory.GetCurrentDirectory();
    }

    sealed class Pilot(EngineHost host)
    {
        public readonly ScriptKeys Keys = new(host, Seed, CityScene.Name);
        public readonly GunfightOutcome Result = new();
        readonly GunfightWatch _watch = new();
        readonly NavMeshPath _path = new(64);
        readonly Vector3[] _corners = new Vector3[64];
        SceneObject _player = null!;
        CharacterMotor _motor = null!;
        ThirdPersonCamera _tpc = null!;
        GangDistrict _gang = null!;
        GangYard _yard = null!;
        int _sidestep, _side = 1;
        Vector3 _lastAt;

        public bool Touch;
        MobileCamera? _mobile;

        bool TimeLeft => Keys.Frame < MaxFrames && _motor.IsAlive;

        void Begin()
        {
            Keys.MoveMouse(640, 360);
            Keys.Step();
            _player = GameController.Instance!.player!;
            _motor = _player.GetComponent<CharacterMotor>()!;
            _tpc = SceneObject.FindFirst<ThirdPersonCamera>()!;
            _mobile = SceneObject.FindFirst<MobileCamera>();
            _gang = SceneObject.FindFirst<GangDistrict>()!;
            _yard = CityPlan.Generate(Seed).Yard!;
        }

        public void WalkIntoYard()
        {
            Begin();
            var gate = _yard.Gates[0];
            if (WalkTo(gate - Vector3.UnitZ * 2.5f, run: true, arrive: 1.5f)) WalkTo(gate + Vector3.UnitZ * 6f, run: false, arrive: 1f);
            Keys.ReleaseAll();
            for (int i = 0; i < 60; i++) Step();
        }

        public void Play()
        {
            Begin();
            _watch.Attach();

            var gate = _yard.Gates[0];
            var outside = gate - Vector3.UnitZ * 2.5f;
            bool atGate = WalkTo(outside, run: true, arrive: 1.5f);
            Result.GateFrame = atGate ? Keys.Frame : -1;
            if (atGate && FightAtGate(gate) && PickUpCoin() && Retreat(outside - Vector3.UnitZ * 90f))
                OffendUntilPoliceFire();
            Keys.ReleaseAll();
            // Long enough for the game-over menu when the police win.
            for (int i = 0; i < 240; i++) Step();
            _watch.Fill(Result);
            Result.Frames = Keys.Frame;
            Result.PlayerAlive = _motor.IsAlive;
        }

        void Step()
        {
            Keys.Step();
            _watch.Note(Keys.Frame, Result);
        }

        // ---- walking ------------------------------------------------------------------------------

        bool WalkTo(Vector3 goal, bool run, float arrive, Func<bool>? until = null, int maxFrames = int.MaxValue)
        {
            var nav = NavMesh.Active!;
            // Only the pavements, the plazas and the crossings: the pilot keeps off the carriageway.
            if (nav.SamplePosition(goal, out var onMesh, 30f, 1 << NavAreas.Walkable)) goal = onMesh.Position;
            int corner = 0, count = 0, repath = 0;
            long start = Keys.Frame;
            while (TimeLeft && Keys.Frame - start < maxFrames)
            {
                var me = _player.Transform.Position;
                if (Flat(goal - me).Length() < arrive || (until?.Invoke() ?? false))
                {
                    StopMoving();
                    return true;
                }
                if (--repath <= 0)
                {
                    nav.CalculatePath(me, goal, 1 << NavAreas.Walkable, _path);
                    count = _path.GetCornersNonAlloc(_corners);
                    corner = 1;
                    repath = 120;
                }
                while (corner < count - 1 && Flat(_corners[corner] - me).Length() < 0.5f) corner++;
                var next = corner < count ? _corners[corner] : goal;
                if (_sidestep > 0)
                {
                    // Round a lamp post or a bin: the mesh does not know the street furniture.
                    _sidestep--;
                    var to = Flat(next - me);
                    var side = new Vector3(to.Z, 0, -to.X) * _side;
                    MoveToward(me + side + to * 0.3f, run);
                }
                else MoveToward(next, run);
                Step();
                if (Keys.Frame % 30 == 0)
                {
                    if (Flat(_player.Transform.Position - _lastAt).Length() < 0.6f && _sidestep == 0)
                    {
                        _sidestep = 30;
                        _side = -_side;
                        repath = 31;
                    }
                    _lastAt = _player.Transform.Position;
                }
            }
            return false;
        }

        void MoveToward(Vector3 goal, bool run)
        {
            if (!Touch || _mobile == null || _mobile.Forward == Vector3.Zero)
            {
                TpsSteering.MoveToward(Keys, _tpc.Transform, _player.Transform, goal, run, keepLook: false);
                return;
            }
            // The high touch camera never turns: the keys are relative to its screen-up.
            float rel = SignedAngle(_mobile.Forward, Flat(goal - _player.Transform.Position));
            Keys.Set(Key.W, MathF.Abs(rel) < 67.5f);
            Keys.Set(Key.S, MathF.Abs(rel) > 112.5f);
            Keys.Set(Key.D, rel > 22.5f && rel < 157.5f);
            Keys.Set(Key.A, rel < -22.5f && rel > -157.5f);
            Keys.Set(Key.LeftShift, run);
        }

        void StopMoving() => TpsSteering.StopMoving(Keys);

        float AimCamera(Vector3 point, float maxStep) => TpsSteering.AimCamera(Keys, _tpc.Transform, point, zoom: false, maxStep);

        // ---- the yard -----------------------------------------------------------------------------

        /// <summary>From the gate, shoots the gang members it can see until two are down.</summary>
        bool FightAtGate(Vector3 gate)
        {
            var spot = gate + Vector3.UnitZ * 1.5f;
            int noTarget = 0;
            long twoDown = -1;
            while (TimeLeft)
            {
                var me = _player.Transform.Position;
                var target = VisibleMember(me, out bool seen);
                // Two down: finish whoever still comes at the gate (for a while), then go for a coin.
                if (_watch.GangKilled(_gang) >= 2)
                {
                    if (twoDown < 0) twoDown = Keys.Frame;
                    bool coming = target != null && seen && Vector3.Distance(target.Transform.Position, me) < 18f;
                    if (!coming || Keys.Frame - twoDown > 60 * 25) break;
                }
                if (target == null || !seen)
                {
                    // Nobody in sight: step in a little way, then further, toward the nearest member.
                    Keys.Button(MouseButton.Left, false);
                    Keys.Button(MouseButton.Right, false);
                    noTarget++;
                    var goal = target != null && noTarget > 120 ? target.Transform.Position : spot;
                    if (Flat(goal - me).Length() > 2f) MoveToward(goal, run: false);
                    else StopMoving();
                    Step();
                    continue;
                }
                noTarget = 0;
                StopMoving();
                var chest = target.Transform.Position + new Vector3(0, 1.3f, 0);
                float err = AimCamera(chest, 3f);
                Keys.Button(MouseButton.Right, true);
                Keys.Button(MouseButton.Left, err < 2.5f);
                Step();
            }
            Keys.Button(MouseButton.Left, false);
            Keys.Button(MouseButton.Right, false);
            return _watch.GangKilled(_gang) >= 2;
        }

        /// <summary>The nearest living member, and whether a ray from the player's eyes reaches it.</summary>
        GangMember? VisibleMember(Vector3 me, out bool seen)
        {
            GangMember? best = null;
            float bestD = float.MaxValue;
            bool bestSeen = false;
            var eye = me + new Vector3(0, 1.6f, 0);
            for (int i = 0; i < _yard.Posts.Count; i++)
            {
                var m = _gang.AtPost(i);
                if (m == null || m.IsDead || !m.SceneObject.ActiveSelf) continue;
                var at = m.Transform.Position + new Vector3(0, 1.2f, 0);
                bool sees = Physics.Raycast(eye, Vector3.Normalize(at - eye), out var hit, Vector3.Distance(eye, at) + 0.5f)
                    && hit.collider?.SceneObject.GetComponentInParent<GangMember>() == m;
                float d = Vector3.Distance(me, at) - (sees ? 100f : 0f);
                if (d < bestD) { best = m; bestD = d; bestSeen = sees; }
            }
            seen = bestSeen;
            return best;
        }

        bool PickUpCoin()
        {
            long start = Keys.Frame;
            while (TimeLeft && Keys.Frame - start < 60 * 40 && _watch.CoinsTaken == 0)
            {
                var coins = new List<Coin>();
                SceneObject.FindAll(coins);
                var me = _player.Transform.Position;
                var coin = coins.OrderBy(c => Flat(c.Transform.Position - me).Length()).FirstOrDefault();
                if (coin == null) { Step(); continue; }
                var at = coin.Transform.Position;
                WalkTo(new Vector3(at.X, me.Y, at.Z), run: false, arrive: 0.3f, until: () => _watch.CoinsTaken > 0, maxFrames: 600);
                Step();
            }
            StopMoving();
            return _watch.CoinsTaken > 0;
        }

        /// <summary>Walks away from the yard, turning to shoot any gang member that follows into sight.</summary>
        bool Retreat(Vector3 goal)
        {
            while (TimeLeft)
            {
                if (AnswerChaser()) continue;
                if (WalkTo(goal, run: true, arrive: 3f, until: ChaserInSight, maxFrames: 30) && !ChaserInSight()) return true;
            }
            return false;
        }

        bool ChaserInSight()
        {
            var me = _player.Transform.Position;
            var m = VisibleMember(me, out bool seen);
            return m != null && seen && Vector3.Distance(m.Transform.Position, me) < 30f && m.GetComponent<ICombatAI>() is { IsAware: true };
        }

        /// <summary>Shoots at a gang member that has come after the player, for this frame; false when there is none.</summary>
        bool AnswerChaser()
        {
            if (!ChaserInSight()) return false;
            var chaser = VisibleMember(_player.Transform.Position, out _)!;
            StopMoving();
            float e = AimCamera(chaser.Transform.Position + new Vector3(0, 1.3f, 0), 3f);
            Keys.Button(MouseButton.Right, true);
            Keys.Button(MouseButton.Left, e < 2.5f);
            Step();
            return true;
        }

        // ---- the police ---------------------------------------------------------------------------

        void OffendUntilPoliceFire()
        {
            SceneObject? target = null;
            int aimed = 0, waited = 0;
            long firstShot = -1;
            var skip = new HashSet<SceneObject>();
            while (TimeLeft)
            {
                if (_watch.OfficerShots > 0 && firstShot < 0) firstShot = Keys.Frame;
                if (firstShot >= 0 && Keys.Frame - firstShot > 240) return;
                var me = _player.Transform.Position;
                // A gang member come out after the player is answered first.
                if (AnswerChaser()) continue;
                var cop = _watch.NearestOfficer(me);
                if (cop != null && Flat(cop.Transform.Position - me).Length() < 30f)
                {
                    // Face the officers coming, gun down, and let them come; one that stays out of
                    // sight (no cover to go to, so it holds its ground) is walked up to.
                    Keys.Button(MouseButton.Left, false);
                    Keys.Button(MouseButton.Right, false);
                    if (++waited > 300)
                    {
                        WalkTo(cop.Transform.Position, run: false, arrive: 10f, until: () => _watch.OfficerShots > 0, maxFrames: 600);
                        waited = 0;
                        continue;
                    }
                    StopMoving();
                    AimCamera(cop.Transform.Position + new Vector3(0, 1.2f, 0), 3f);
                    Step();
                    continue;
                }
                if (target == null || !Pedestrian(target) || aimed > 240)
                {
                    if (target != null && Pedestrian(target)) skip.Add(target);
                    // The nearest one in plain view; one the pilot could not hit is passed over.
                    target = Pedestrians().Where(p => !skip.Contains(p) && Flat(p.Transform.Position - me).Length() is > 4f and < 60f)
                        .OrderBy(p => Flat(p.Transform.Position - me).Length() + (InView(me, p) ? 0f : 50f)).FirstOrDefault();
                    aimed = 0;
                }
                if (target == null)
                {
                    Keys.Button(MouseButton.Left, false);
                    StopMoving();
                    Step();
                    continue;
                }
                aimed++;
                var at = target.Transform.Position;
                if (Flat(at - me).Length() > 25f)
                {
                    // A bystander running from the shots is chased, and fired at on the way
                    // whenever the cross is on it.
                    Keys.Button(MouseButton.Right, false);
                    MoveToward(at, run: true);
                    Keys.Button(MouseButton.Left, Flat(at - me).Length() < 45f && Flat(_motor.FireTarget - at).Length() < 0.9f);
                    Step();
                    continue;
                }
                StopMoving();
                float e = AimCamera(at + new Vector3(0, 1.2f, 0), 3f);
                Keys.Button(MouseButton.Right, true);
                bool onTarget = Flat(_motor.FireTarget - at).Length() < 0.9f;
                Keys.Button(MouseButton.Left, e < 1.5f && onTarget);
                Step();
            }
        }

        static bool InView(Vector3 me, SceneObject p)
        {
            var eye = me + new Vector3(0, 1.6f, 0);
            var at = p.Transform.Position + new Vector3(0, 1.2f, 0);
            return Physics.Raycast(eye, Vector3.Normalize(at - eye), out var hit, Vector3.Distance(eye, at) + 0.5f)
                && hit.collider != null && (hit.collider.SceneObject == p || hit.collider.Transform.IsChildOf(p.Transform));
        }

        static bool Pedestrian(SceneObject p) => p.Exists && p.ActiveSelf && p.GetComponent<AICharacterControl>() is { IsDead: false };

        static IEnumerable<SceneObject> Pedestrians()
        {
            var c = CreateAI.CrowdContainer;
            if (c == null) yield break;
            for (int i = 0; i < c.Transform.ChildCount; i++)
            {
                var o = c.Transform.GetChild(i).SceneObject;
                if (Pedestrian(o)) yield return o;
            }
        }

    }
}

/// <summary>What a gunfight play came to.</summary>
public sealed class GunfightOutcome
{
    public long Frames, GateFrame = -1, GangAwareFrame = -1, ShotAtFrame = -1, CoinFrame = -1, OfficersFrame = -1;
    public int GangShots, GangKilled, OfficerShots, Coins;
    public bool PlayerAlive;
}

/// <summary>
/// Watches a gunfight in the city: shots fired by gang members and by officers (through their
/// guns' fired event), gang members down, coins taken. Used by the autopilot and by the replay test.
/// </summary>
public sealed class GunfightWatch
{
    readonly HashSet<Gun> _watched = [];
    int _gangShots, _officerShots;
    int _coinsAtStart = -1;
    long _checkedAt = -1;

    public int OfficerShots => _officerShots;
    public int GangShots => _gangShots;
    public int CoinsTaken => (SceneObject.FindFirst<MissionManager>()?.Coins ?? 0) - Math.Max(0, _coinsAtStart);

    public void Attach() => _coinsAtStart = SceneObject.FindFirst<MissionManager>()?.Coins ?? 0;

    readonly HashSet<GangMember> _dead = [];

    /// <summary>Gang members seen dead so far (a restock later takes the bodies back to the pool).</summary>
    public int GangKilled(GangDistrict? gang)
    {
        if (gang == null) return _dead.Count;
        for (int i = 0; i < 16; i++) if (gang.AtPost(i) is { IsDead: true } m) _dead.Add(m);
        return _dead.Count;
    }

    /// <summary>Hooks the guns of gang members and officers that are new since the last look (twice a second).</summary>
    public void Note(long frame, GunfightOutcome r)
    {
        if (frame - _checkedAt < 30) return;
        _checkedAt = frame;
        if (_coinsAtStart < 0) Attach();
        var gang = SceneObject.FindFirst<GangDistrict>();
        GangKilled(gang);
        for (int i = 0; i < 16; i++)
            if (gang?.AtPost(i) is { } m) Hook(m.GetComponent<CharacterMotor>(), gang: true);
        if (CreateAI.CopsContainer is { } cops)
            for (int i = 0; i < cops.Transform.ChildCount; i++)
            {
                var o = cops.Transform.GetChild(i).SceneObject;
                if (o.ActiveSelf) Hook(o.GetComponent<CharacterMotor>(), gang: false);
            }
        if (r.GangShots == 0 && _gangShots > 0) r.ShotAtFrame = frame;
        if (r.GangAwareFrame < 0 && gang != null)
            for (int i = 0; i < 16; i++)
                if (gang.AtPost(i)?.GetComponent<ICombatAI>() is { IsAware: true }) { r.GangAwareFrame = frame; break; }
        if (r.CoinFrame < 0 && CoinsTaken > 0) r.CoinFrame = frame;
        if (r.OfficersFrame < 0 && _officerShots > 0) r.OfficersFrame = frame;
        r.GangShots = _gangShots;
        r.OfficerShots = _officerShots;
    }

    void Hook(CharacterMotor? m, bool gang)
    {
        if (m == null) return;
        foreach (var g in m.Weapons)
        {
            if (g == null || !_watched.Add(g)) continue;
            if (gang) g.Fired += (_, _) => _gangShots++;
            else g.Fired += (_, _) => _officerShots++;
        }
    }

    public SceneObject? NearestOfficer(Vector3 me)
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        if (CreateAI.CopsContainer is not { } cops) return null;
        for (int i = 0; i < cops.Transform.ChildCount; i++)
        {
            var o = cops.Transform.GetChild(i).SceneObject;
            if (!o.ActiveSelf || o.GetComponent<CharacterMotor>() is not { IsAlive: true }) continue;
            float d = Vector3.Distance(o.Transform.Position, me);
            if (d < bestD) { best = o; bestD = d; }
        }
        return best;
    }

    public void Fill(GunfightOutcome r)
    {
        r.GangKilled = GangKilled(SceneObject.FindFirst<GangDistrict>());
        r.GangShots = _gangShots;
        r.OfficerShots = _officerShots;
        r.Coins = CoinsTaken;
    }

    /// <summary>Plays a gunfight script on a fresh headless host and watches it.</summary>
    public static GunfightOutcome Replay(string text)
    {
        var script = InputScript.Parse(text, GunfightDemoScenario.ScriptName);
        var r = new GunfightOutcome();
        if (script.Errors.Count > 0 || script.Seed is not int seed) return r;
        using var host = new EngineHost(seed: seed);
        SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = seed });
        host.Runtime.Scenes.Load(CityScene.Name);
        var watch = new GunfightWatch();
        var player = new InputScriptPlayer(script);
        long frame = 0;
        while (!player.IsFinished)
        {
            player.FeedFrame(host.Input);
            host.Step();
            frame++;
            watch.Note(frame, r);
        }
        watch.Fill(r);
        r.Frames = frame;
        r.PlayerAlive = GameController.Instance?.player?.GetComponent<CharacterMotor>()?.IsAlive ?? false;
        return r;
    }
}
