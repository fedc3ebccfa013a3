using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.CombatAI;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Scenes;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// The firefight yard with six combat AIs a side and the player standing in cover, fighting for
/// 30 s of game time after a 10 s warm-up. Every AI frame step is timed on its own (the
/// controllers are stepped by a driver in place of the engine), so the median is per step.
/// </summary>
public static class CombatAIScenario
{
    const int Seed = 4;
    const int PerSide = 6;
    const int WarmUp = 600;
    const int Frames = 1800;
    const int SightTests = 20_000;

    public static void Run(Action<string, double, string> report)
    {
        using var host = new EngineHost(seed: Seed);
        host.Runtime.Scenes.Register("combat-ai", s => FirefightScene.Build(s, PerSide, withPlayer: true, withHud: false));
        host.Runtime.Scenes.Load("combat-ai");
        host.Step();

        var player = SceneObject.Find(ArenaScene.PlayerName)!;
        var health = player.GetComponent<CharacterHealth>()!;
        var registry = CharacterRegistry.Of(player)!;
        var ais = new List<AIController>();
        foreach (var m in registry.Motors)
            if (m.GetComponent<AIController>() is { } ai) ais.Add(ai);
        var driver = new SceneObject("AI Driver").AddComponent<Driver>();
        driver.AIs = [.. ais];
        foreach (var ai in ais)
        {
            var motor = ai.GetComponent<CharacterMotor>()!;
            ai.Enabled = false;
            registry.AddMotor(motor); // disabling the controller took its motor off the list
            motor.Weapons[0]!.PlaySound = false;
        }
        int shots = 0;
        foreach (var ai in ais) ai.GetComponent<CharacterMotor>()!.Weapons[0]!.Fired += (_, _) => shots++;

        var healths = new List<CharacterHealth> { health };
        foreach (var ai in ais) healths.Add(ai.GetComponent<CharacterHealth>()!);
        // Nobody dies, so the fight goes on for the whole run (a dead enemy freezes whoever fights it).
        void KeepPlayerUp()
        {
            foreach (var h in healths) h.Health = h.MaxHealth;
        }
        for (int f = 0; f < WarmUp; f++)
        {
            KeepPlayerUp();
            host.Step();
        }

        WarmHitMessages();
        driver.Record = true;
        shots = 0;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++)
        {
            KeepPlayerUp();
            host.Step();
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        driver.Record = false;

        var steps = driver.Times.ToArray();
        Array.Sort(steps);
        report("ai_characters", ais.Count, "");
        report("ai_ns_per_step", steps.Length > 0 ? steps[steps.Length / 2] : 0, "ns");
        report("ai_ns_per_step_p99", steps.Length > 0 ? steps[(int)(steps.Length * 0.99)] : 0, "ns");
        report("sight_test_ns", SightTest(ais), "ns");
        report("alloc_bytes_per_frame", (double)alloc / Frames, "bytes");
        report("shots_fired", shots, "");
        int inCover = 0, aware = 0;
        foreach (var ai in ais)
        {
            if (ai.IsAware) aware++;
            if (ai.GetComponent<CharacterMotor>()!.IsInCover) inCover++;
        }
        report("aware_at_end", aware, "");
        report("in_cover_at_end", inCover, "");
    }

    /// <summary>
    /// The first "OnHit" a kind of object receives builds its message handlers; a longer warm-up
    /// reaches every kind, this one sends the message once to everything a shot can hit.
    /// </summary>
    static void WarmHitMessages()
    {
        var colliders = new Collider[256];
        int n = Physics.OverlapSphereNonAlloc(Vector3.Zero, FirefightScene.HalfSize * 2f, colliders);
        for (int i = 0; i < n; i++) colliders[i].SceneObject.SendMessage(ShooterMessages.OnHit, null);
    }

    /// <summary>One sight test between two fighters across the yard, timed over many calls.</summary>
    static double SightTest(List<AIController> ais)
    {
        AIController? a = null, b = null;
        foreach (var ai in ais)
        {
            var side = ai.GetComponent<CharacterMotor>()!.Side;
            if (side == FirefightScene.PlayerSide) a ??= ai;
            else b ??= ai;
        }
        if (a == null || b == null) return 0;
        bool any = false;
        for (int i = 0; i < 1000; i++) any |= a.isInSight(b.SceneObject, 9999f);
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < SightTests; i++) any |= a.isInSight(b.SceneObject, 9999f);
        double ns = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / SightTests;
        GC.KeepAlive(any);
        return ns;
    }

    /// <summary>Steps the disabled controllers in its own frame step and times each one.</summary>
    sealed class Driver : Component
    {
        public AIController[] AIs = [];
        public bool Record;
        public readonly List<double> Times = new(PerSide * 2 * Frames);

        protected internal override void OnStep()
        {
            foreach (var ai in AIs)
            {
                if (!ai.Exists || !ai.SceneObject.ActiveInHierarchy) continue;
                long t0 = Stopwatch.GetTimestamp();
                ai.StepNow();
                if (Record) Times.Add(Stopwatch.GetElapsedTime(t0).TotalNanoseconds);
            }
        }
    }
}
