using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Kits.Shooter;

/// <summary>
/// What a gun's shot did: sent with "OnHit" to the components of the object it hit. The gun
/// refills one record for every hit, so it holds only while the message is delivered.
/// </summary>
public sealed class HitRecord
{
    public float Damage;
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the shooter.</summary>
    public Vector3 Normal;
    /// <summary>The character who fired; null for a gun without an owner.</summary>
    public SceneObject? Shooter;

    public HitRecord() { }

    public HitRecord(float damage, Vector3 point, Vector3 normal, SceneObject? shooter)
    {
        Damage = damage;
        Point = point;
        Normal = normal;
        Shooter = shooter;
    }

    public override string ToString() => $"hit for {Damage} at {Point} by {Shooter?.Name ?? "nobody"}";
}

/// <summary>Message names the kit sends.</summary>
public static class ShooterMessages
{
    public const string OnHit = "OnHit";
    public const string OnDead = "OnDead";
}
