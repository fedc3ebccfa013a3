using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Tests.Kits.Shooter;

/// <summary>Counts the messages a character receives.</summary>
public sealed class MessageRecorder : Component
{
    public readonly List<HitRecord?> Hits = [];
    public int Deaths;

    public void OnHit(HitRecord? hit) => Hits.Add(hit);
    public void OnDead() => Deaths++;
}

/// <summary>Stands in for the combat AI in registry tests.</summary>
public sealed class FakeAI : Component, ICombatAI
{
    public bool Aware;
    public bool IsAware => Aware;
}

static class ShooterFixtures
{
    /// <summary>A box cover: <paramref name="size"/> is width (x), height (y) and depth (z); its bottom rests at y 0.</summary>
    public static Cover MakeCover(string name, Vector3 footCenter, Vector3 size, float yaw = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = footCenter + new Vector3(0f, size.Y * 0.5f, 0f);
        o.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        o.AddComponent<BoxCollider>().size = size;
        return o.AddComponent<Cover>();
    }

    /// <summary>A character without a simulated body: its transform is moved directly.</summary>
    public static CharacterMotor MakeCharacter(string name, Vector3 position, int side = 0, bool collider = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        if (collider)
        {
            var cap = o.AddComponent<CapsuleCollider>();
            cap.radius = 0.35f;
            cap.height = 2f;
            cap.center = new Vector3(0f, 1f, 0f);
        }
        o.AddComponent<CharacterHealth>();
        o.AddComponent<MessageRecorder>();
        var m = o.AddComponent<CharacterMotor>();
        m.Side = side;
        return m;
    }

    public static Gun GiveGun(CharacterMotor m)
    {
        var g = new SceneObject("Gun", m.Transform);
        g.Transform.LocalPosition = new Vector3(0.2f, 1.4f, 0.4f);
        var gun = g.AddComponent<Gun>();
        m.Weapons = [gun];
        m.InputWeapon(1);
        return gun;
    }
}
