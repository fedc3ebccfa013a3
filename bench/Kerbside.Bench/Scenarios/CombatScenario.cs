using System.Diagnostics;
using System.Numerics;
using Kerbside.Bench.City;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Game.City;
using Kerbside.Game.CombatAI;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Wanted;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// The city at its default population, then at four times it (as city-life's 4x), each plus 20
/// fighting characters (ten gang members, ten officers of the three grades) round the player, who
/// stands in a cover on the central plaza and cannot die. Reports the median time of all combat AI
/// steps together per frame, the median frame (logic and physics), one sight test, the bytes
/// allocated per frame, the shots fired and the deaths while measured, and the crowd out.
/// <para>
/// Allocations: the city first plays until every pooled pedestrian and car has been out once, then
/// the fight plays <see cref="FightWarmUp"/> frames, so what a first use builds is out; then every
/// byte on every thread is counted, as city-life does: Jitter's own step apart, shown as
/// <c>physics_alloc_bytes_per_frame</c>. A death (a stray shot kills pedestrians too) builds a
/// ragdoll, joins its bones and drops a coin, and its body goes 10 s later: those frames are
/// also shown apart, as bytes per death, beside the bytes per frame of all the others.
/// </para>
/// </summary>
public static class CombatScenario
{
    const int Fighters = 20;
    const int FightWarmUp = 60 * 20;
    const int Frames = 60 * 30;
    const int Samples = 60;

    public static void Run(Action<string, double, string> report)
    {
        // `combat --scale 4` runs one scale only.
        int only = Program.IntOption("--scale", 0);
        foreach (int scale in (int[])[1, 4])
        {
            if (only != 0 && scale != only) continue;
            string x = scale == 1 ? "" : $"_{scale}x";
            Measure(scale, (name, value, unit) => report(name + x, value, unit));
        }
    }

    static void Measure(int scale, Action<string, double, string> report)
    {
        using var city = BenchCity.Start(scale);
        var player = GameController.Instance!.player!;
        var motor = player.GetComponent<CharacterMotor>()!;
        var health = player.GetComponent<CharacterHealth>()!;
        health.MaxHealth = health.Health = 1e9f;

        // The player's cover: the plaza's western tall wall, on its west face.
        var plan = city.Plan;
        var plaza = plan.BlockAt(plan.BlocksX / 2, plan.BlocksZ / 2).Lot;
        var centre = new Vector3(plaza.Center.X, CityPlan.KerbHeight, plaza.Center.Y);
        player.Transform.Position = centre + new Vector3(-7.8f, 0f, 0f);
        player.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        var (cityWarmUp, neverOut) = city.WarmUp(() => HoldCover(motor), minFrames: 600, maxFrames: 18_000);

        var ais = Spawn(centre);
        // Started (and so in the runtime's step pass) only from the next frame on: taken from it after that.
        Frame(city, motor);
        var stepper = new SceneObject("AI stepper").AddComponent<AIStepper>();
        foreach (var ai in ais) stepper.Take(city.Host.Runtime, ai);

        int shots = 0;
        var motors = ais.ConvertAll(ai => ai.GetComponent<CharacterMotor>()!);
        foreach (var m in motors)
            foreach (var g in m.Weapons)
                if (g != null) g.Fired += (_, _) => shots++;
        int FightersDown()
        {
            int n = 0;
            foreach (var m in motors) if (!m.Exists || !m.IsAlive) n++;
            return n;
        }

        for (int f = 0; f < FightWarmUp; f++) Frame(city, motor);

        var times = new double[Frames];
        var aiTimes = new double[Frames];
        var bytes = new long[Frames];
        var touched = new bool[Frames + 2];
        double peds = 0, cars = 0;
        int shots0 = shots, fighters0 = FightersDown(), pedestrians0 = PedestrianDeaths;
        var world = city.World;
        int deaths = 0, corpses = CrowdCount;
        long jitterBytes = 0;
        for (int f = 0; f < Frames; f++)
        {
            int before = FightersDown() + PedestrianDeaths;
            long jitter0 = world?.JitterAllocatedBytes ?? 0;
            long alloc0 = GC.GetTotalAllocatedBytes(precise: true);
            long t0 = Stopwatch.GetTimestamp();
            Frame(city, motor);
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long jitter = (world?.JitterAllocatedBytes ?? 0) - jitter0;
            bytes[f] = GC.GetTotalAllocatedBytes(precise: true) - alloc0 - jitter;
            jitterBytes += jitter;
            aiTimes[f] = stepper.LastMs;
            // A death builds its ragdoll that frame and joins its bones at the next physics step
            // (one of the next two frames); a dead pedestrian's body is taken away 10 s later.
            int died = FightersDown() + PedestrianDeaths - before;
            if (died > 0) { deaths += died; touched[f] = touched[f + 1] = touched[f + 2] = true; }
            int crowd = CrowdCount;
            if (crowd < corpses) touched[f] = true;
            corpses = crowd;
            if (f % (Frames / Samples) == 0)
            {
                peds += BenchCity.PedestriansOut;
                cars += BenchCity.CarsOut;
            }
        }
        long all = 0, quiet = 0;
        int quietFrames = 0;
        for (int f = 0; f < Frames; f++)
        {
            all += bytes[f];
            if (touched[f]) continue;
            quiet += bytes[f];
            quietFrames++;
        }
        Array.Sort(times);
        Array.Sort(aiTimes);

        report("ai_ms_per_frame", aiTimes[Frames / 2], "ms");
        report("frame_ms_median", times[Frames / 2], "ms");
        report("frame_ms_p99", times[(int)(Frames * 0.99)], "ms");
        report("sight_test_ns", SightTestNs(ais, player), "ns");
        report("alloc_bytes_per_frame", (double)all / Frames, "bytes");
        report("alloc_bytes_per_frame_apart_from_deaths", quietFrames > 0 ? (double)quiet / quietFrames : 0, "bytes");
        report("alloc_bytes_per_death", deaths > 0 ? (double)(all - quiet) / deaths : 0, "bytes");
        report("physics_alloc_bytes_per_frame", (double)jitterBytes / Frames, "bytes");
        report("shots_fired", shots - shots0, "");
        int aware = 0;
        foreach (var ai in ais) if (ai.IsAware) aware++;
        report("aware_fighters", aware, "");
        report("fighter_deaths", FightersDown() - fighters0, "");
        report("pedestrian_deaths", PedestrianDeaths - pedestrians0, "");
        report("peds_out", peds / Samples, "");
        report("cars_out", cars / Samples, "");
        report("warm_up_frames", cityWarmUp + FightWarmUp, "frames");
        report("pool_members_never_out", neverOut, "");
    }

    static int PedestrianDeaths => Offence.Instance?.PedestriansKilledCount ?? 0;
    static int CrowdCount => CreateAI.CrowdContainer?.Transform.ChildCount ?? 0;

    static void Frame(BenchCity city, CharacterMotor motor)
    {
        HoldCover(motor);
        city.Step();
    }

    // The inputs last until the motor's next step.
    static void HoldCover(CharacterMotor motor)
    {
        motor.InputTakeCover();
        motor.InputMaintainCover();
    }

    /// <summary>Ten gang members and ten officers on a ring 22 to 34 m round the plaza's middle, on the mesh.</summary>
    static List<AIController> Spawn(Vector3 centre)
    {
        var nav = NavMesh.Active!;
        var gang = GangTemplates.Build();
        var cops = CopTemplates.Build();
        var list = new List<AIController>(Fighters);
        var root = new SceneObject("Fighters");
        for (int i = 0; i < Fighters; i++)
        {
            float a = i * (360f / Fighters) * MathUtil.Deg2Rad;
            float r = 22f + (i % 3) * 6f;
            var at = centre + new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
            if (nav.SamplePosition(at, out var hit, 10f, NavAreas.AllAreas)) at = hit.Position;
            var t = i % 2 == 0 ? gang[i / 2 % gang.Length] : cops[i / 2 % cops.Length];
            var o = SceneObject.Clone(t, at, MathUtil.LookRotation(centre - at), root.Transform);
            // Officers here are not the wanted level's: no clean-up walks them off.
            if (o.GetComponent<Cop>() is { } cop) cop.Enabled = false;
            list.Add(o.GetComponent<AIController>()!);
        }
        return list;
    }

    /// <summary>One sight test (the AI's own, toward the player), averaged over many.</summary>
    static double SightTestNs(List<AIController> ais, SceneObject player)
    {
        const int n = 20000;
        // The test is the AI's private query: bound once, outside the timed loop.
        var method = typeof(AIController).GetMethod("isInSight", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, [typeof(SceneObject), typeof(float)]);
        if (method == null) return -1;
        var tests = ais.ConvertAll(ai => method.CreateDelegate<Func<SceneObject, float, bool>>(ai));
        bool any = false;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) any |= tests[i % tests.Count](player, 40f);
        double ns = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1e6 / n;
        GC.KeepAlive(any);
        return ns;
    }

    /// <summary>Runs the combat AIs' frame steps itself, timed together, instead of the runtime's step pass.</summary>
    sealed class AIStepper : Component
    {
        readonly List<AIController> _ais = [];
        public double LastMs;

        public void Take(Runtime rt, AIController ai)
        {
            rt.Hooks.Step.Remove(ai);
            _ais.Add(ai);
        }

        protected internal override void OnStep()
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < _ais.Count; i++)
            {
                var ai = _ais[i];
                if (ai.Exists && ai.Enabled && ai.SceneObject.ActiveInHierarchy) ((Component)ai).OnStep();
            }
            LastMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }
}
