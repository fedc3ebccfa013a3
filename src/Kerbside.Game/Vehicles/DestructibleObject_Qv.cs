using Kerbside.Engine;

namespace Kerbside.Game.Vehicles;

/// <summary>
/// Adds up hits reported as multiplier × power; small hits are ignored. At 100 the object is
/// destroyed and, if it is a car, explodes.
/// </summary>
public sealed class DestructibleObject_Qv : Component
{
    public const float Destroyed = 100f;

    /// <summary>0 to 100.</summary>
    public float damageLevel;
    public float minimunDamageIncrementToBeConsidered = 10f;
    bool destroyed;

    public bool IsDestroyed => destroyed;

    public void Hit(float multiplier, float hitPower, string zone)
    {
        float d = multiplier * hitPower;
        // NaN compares false everywhere; it must not poison the level.
        if (!float.IsFinite(d) || d < minimunDamageIncrementToBeConsidered) return;
        damageLevel += d;
        if (damageLevel < Destroyed) return;
        damageLevel = Destroyed;
        destroyed = true;
        GetComponent<CarDamage>()?.ExpodeCar();
    }

    public float GetDamageLevel() => damageLevel;
}
