using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.City;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Bench.City;

/// <summary>
/// The city as the scenarios run it: a headless host on a seed with the city loaded and its first
/// frame stepped. <c>using var city = BenchCity.Start(scale: 4);</c> gives four times the default
/// pools (the spawner places four times as often too). Scenarios that drive the player themselves
/// use <see cref="Host"/>; <see cref="WarmUp"/> steps until every pooled object has been out.
/// </summary>
public sealed class BenchCity : IDisposable
{
    public const int DefaultSeed = 1;
    public const float FrameTime = EngineHost.DefaultFrameTime;

    public EngineHost Host { get; }
    public CityPlan Plan { get; }
    public GameOptions Options { get; }
    /// <summary>Milliseconds of the frame that loaded the city (0 until <see cref="Start(GameOptions)"/> steps it).</summary>
    public double LoadFrameMs { get; private set; }

    BenchCity(EngineHost host, CityPlan plan, GameOptions options)
    {
        Host = host;
        Plan = plan;
        Options = options;
    }

    /// <summary>Loads the city with the default pools times <paramref name="scale"/> (0 for an empty city).</summary>
    public static BenchCity Start(int scale = 1, int seed = DefaultSeed) => Start(new GameOptions
    {
        Seed = seed,
        Pedestrians = CityLife.DefaultPedestrians * scale,
        TrafficCars = CityLife.DefaultTrafficCars * scale,
    });

    /// <summary>Loads the city as the program would with these options, and steps the frame that builds it.</summary>
    public static BenchCity Start(GameOptions options)
    {
        // As the program does while it starts.
        if (!_warmedUp)
        {
            _warmedUp = true;
            StartupWarmUp.Run(options, typeof(BenchCity).Assembly);
        }
        var city = Load(options);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        city.Host.Step();
        city.LoadFrameMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return city;
    }

    /// <summary>
    /// Asks for the city without stepping: the next step builds it. Recorded plays start here, so
    /// that their frame numbers are those of a replay of the script.
    /// </summary>
    public static BenchCity Load(GameOptions options)
    {
        var host = new EngineHost(seed: options.Seed);
        SceneCatalog.RegisterAll(host.Runtime.Scenes, options);
        host.Runtime.Scenes.Load(CityScene.Name);
        return new BenchCity(host, CityPlan.Generate(options.Seed), options);
    }

    static bool _warmedUp;

    public PhysicsWorld? World => Host.Runtime.Scenes.Active?.FindSystem<PhysicsWorld>();

    public void Step() => Host.Step();

    /// <summary>
    /// Steps (calling <paramref name="beforeFrame"/> first each time) for at least
    /// <paramref name="minFrames"/> and until every pooled pedestrian and car has been out once
    /// (their first outing builds what they keep) and the last one's outing has got going, or
    /// <paramref name="maxFrames"/>. Returns the frames stepped and how many pool members never came out.
    /// </summary>
    public (int Frames, int NeverOut) WarmUp(Action beforeFrame, int minFrames = 600, int maxFrames = 36_000)
    {
        var seen = new HashSet<SceneObject>();
        int members = 0, f = 0, settle = -1;
        for (; f < maxFrames; f++)
        {
            beforeFrame();
            Host.Step();
            members = NoteOut(seen);
            // The last one seen starts and sets out in the frames after: that is its first outing too.
            if (settle < 0 && f >= minFrames && seen.Count == members) settle = FirstOutingFrames;
            if (settle >= 0 && settle-- == 0) break;
        }
        return (f, members - seen.Count);
    }

    /// <summary>Frames a pool member's first outing takes to build what it keeps (its starts, its first routines).</summary>
    const int FirstOutingFrames = 120;

    static int NoteOut(HashSet<SceneObject> seen)
    {
        int members = 0;
        Note(CreateAI.CrowdContainer);
        Note(CreateAI.TrafficContainer);
        return members;

        void Note(SceneObject? container)
        {
            if (container == null) return;
            var t = container.Transform;
            members += t.ChildCount;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var o = t.GetChild(i).SceneObject;
                if (o.ActiveSelf) seen.Add(o);
            }
        }
    }

    /// <summary>Pedestrians, cars and officers waiting in the spawner's lists, and pool members still in the world.</summary>
    public static string Listed => CreateAI.CREATE_AI is { } s
        ? $"{s.availableHumanList.Count}/{CreateAI.CrowdContainer?.Transform.ChildCount} pedestrians, {s.availableVehicleList.Count}/{CreateAI.TrafficContainer?.Transform.ChildCount} cars, {s.availableCopsList.Count} officers; spawner at {s.Transform.Position}"
        : "no spawner";

    public static int PedestriansOut => CountOut(CreateAI.CrowdContainer);
    public static int CarsOut => CountOut(CreateAI.TrafficContainer);

    static int CountOut(SceneObject? container)
    {
        if (container == null) return 0;
        int n = 0;
        var t = container.Transform;
        for (int i = 0; i < t.ChildCount; i++) if (t.GetChild(i).SceneObject.ActiveSelf) n++;
        return n;
    }

    /// <summary>
    /// Every pooled object is either out (active, not listed) or listed once (inactive); none is
    /// both, none listed twice. A destroyed pedestrian may still be listed: the spawner drops it
    /// when it draws it.
    /// </summary>
    public static bool PoolConserved(out string fault)
    {
        fault = "";
        var spawner = CreateAI.CREATE_AI;
        if (spawner == null) { fault = "no spawner"; return false; }
        return Check(spawner.availableHumanList, CreateAI.CrowdContainer, "pedestrian", out fault)
            && Check(spawner.availableVehicleList, CreateAI.TrafficContainer, "car", out fault)
            && Check(spawner.availableCopsList, CreateAI.CopsContainer, "officer", out fault);
    }

    static bool Check(List<SceneObject> listed, SceneObject? container, string what, out string fault)
    {
        fault = "";
        var once = new HashSet<SceneObject>();
        foreach (var o in listed)
        {
            if (o.IsDestroyed) continue;
            if (!once.Add(o)) { fault = $"{what} {o.Name} listed twice"; return false; }
            if (o.ActiveSelf) { fault = $"{what} {o.Name} listed while out"; return false; }
        }
        if (container == null) return true;
        var t = container.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).SceneObject;
            if (o.IsDestroyed || o.ActiveSelf || once.Contains(o)) continue;
            fault = $"{what} {o.Name} neither out nor listed";
            return false;
        }
        return true;
    }

    public static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Kerbside.slnx"))) d = d.Parent;
        return d?.FullName ?? Directory.GetCurrentDirectory();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>The player walking round the central block's pavement, 1.5 m in from the kerb, moved by the bench each frame.</summary>
public sealed class PlazaWalk
{
    readonly Vector3[] _route;
    readonly float _lap;
    readonly float _speed;
    float _walked;

    public PlazaWalk(CityPlan plan, float speed = 4f)
    {
        var r = plan.BlockAt(plan.BlocksX / 2, plan.BlocksZ / 2).WithPavement.Inset(1.5f);
        float y = CityPlan.KerbHeight;
        _route = [new(r.MinX, y, r.MinZ), new(r.MinX, y, r.MaxZ), new(r.MaxX, y, r.MaxZ), new(r.MaxX, y, r.MinZ)];
        for (int i = 0; i < _route.Length; i++) _lap += Vector3.Distance(_route[i], _route[(i + 1) % _route.Length]);
        _speed = speed;
    }

    /// <summary>One frame's walk.</summary>
    public void Step()
    {
        var player = Kerbside.Game.Core.GameController.Instance?.player;
        if (player == null) return;
        _walked += _speed * BenchCity.FrameTime;
        player.Transform.Position = At(_walked);
        // A teleport each frame: the fall gravity adds between two would otherwise grow without end
        // and take the player (and the spawner with them) far below the city.
        if (player.GetComponent<Kerbside.Engine.Physics.Rigidbody>() is { isKinematic: false } body) body.velocity = Vector3.Zero;
    }

    Vector3 At(float distance)
    {
        float d = distance % _lap;
        for (int i = 0; i < _route.Length; i++)
        {
            var a = _route[i];
            var b = _route[(i + 1) % _route.Length];
            float len = Vector3.Distance(a, b);
            if (d <= len) return Vector3.Lerp(a, b, d / len);
            d -= len;
        }
        return _route[0];
    }
}
