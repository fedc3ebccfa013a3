using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Game.CombatAI;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Tests.Kits.Shooter;

namespace Kerbside.Game.Tests.CombatAI;

/// <summary>A tiny fight: a floor with a navigation mesh, covers, AI characters and a player dummy.</summary>
sealed class CombatWorld : IDisposable
{
    public readonly EngineHost Host = new(seed: 3);
    readonly MemoryLogSink _log = new();

    public CombatWorld(float half = 60f)
    {
        Log.AddSink(_log);
        Log.ConsoleEnabled = false;
        Host.NewScene("Combat");
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(half * 2f, 1f, half * 2f);
        var b = new NavMeshBuilder();
        b.AddPolygon([new(-half, -half), new(-half, half), new(half, half), new(half, -half)], 0f);
        NavMesh.Active = b.Build();
    }

    /// <summary>An armed AI character facing <paramref name="yaw"/> degrees (0 looks along +z).</summary>
    public AIController AI(string name, Vector3 position, int side = 1, float yaw = 0f)
    {
        var m = ShooterFixtures.MakeCharacter(name, position, side);
        m.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        var gun = ShooterFixtures.GiveGun(m);
        gun.PlaySound = false;
        m.SceneObject.AddComponent<NavAgent>();
        return m.SceneObject.AddComponent<AIController>();
    }

    /// <summary>The player: an armed character of side 0 without an AI; it takes no cover by itself.</summary>
    public CharacterMotor Player(Vector3 position, float yaw = 180f)
    {
        var m = ShooterFixtures.MakeCharacter("Player", position, side: 0);
        m.SceneObject.Tag = "Player";
        m.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        ShooterFixtures.GiveGun(m).PlaySound = false;
        m.AutoTakeCover = false;
        return m;
    }

    /// <summary>A box cover whose forward direction is <paramref name="yaw"/>; its bottom rests on the floor.</summary>
    public static Cover Cover(string name, Vector3 foot, Vector3 size, float yaw = 0f) => ShooterFixtures.MakeCover(name, foot, size, yaw);

    public static SceneObject Wall(string name, Vector3 center, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return o;
    }

    /// <summary>Runs frames until <paramref name="until"/> holds or the time is up; true when it held.</summary>
    public bool RunUntil(Func<bool> until, float seconds)
    {
        int frames = (int)(seconds / Host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            if (until()) return true;
        }
        return false;
    }

    public void Run(float seconds) => Host.Run(seconds);

    /// <summary>Warnings and errors logged so far (a hook that throws is logged, not raised).</summary>
    public string Problems => string.Join("\n", _log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message));

    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(_log);
        Log.ConsoleEnabled = true;
    }
}
