using Kerbside.Engine;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Kits.Shooter;

/// <summary>
/// What a car's damage component offers the health it links to: the health value the car
/// mirrors. The car-damage component implements it and is put into <see cref="CharacterHealth.carDamage"/>.
/// </summary>
public interface ICarDamageLink
{
    float LinkedHealth { get; set; }
}

/// <summary>
/// The health of a character (or, linked to a car's damage component, of a car). Guns deal
/// damage through "OnHit"; reaching 0 sends "OnDead" to the object's components, except for a
/// car, which explodes through its own frame step instead.
/// </summary>
public sealed class CharacterHealth : Component
{
    /// <summary>The health a linked car gets whenever its health is enabled or activated.</summary>
    public const float CarHealth = 1000f;

    public float Health = 100f;
    public float MaxHealth = 100f;
    /// <summary>Health regained per second (applied in the late step), never above <see cref="MaxHealth"/>.</summary>
    public float Regeneration;
    /// <summary>
    /// The car's damage component (a component implementing <see cref="ICarDamageLink"/>), or
    /// null for a character. Typed as a component so a cloned car links to its own copy.
    /// </summary>
    public Component? carDamage;

    [NoCopy] bool _warnedLink;

    /// <summary>The car link, when <see cref="carDamage"/> is set to a component that offers one.</summary>
    public ICarDamageLink? CarLink
    {
        get
        {
            if (carDamage == null || !carDamage.Exists) return null;
            if (carDamage is ICarDamageLink link) return link;
            if (!_warnedLink)
            {
                _warnedLink = true;
                Log.Warning($"CharacterHealth on '{SceneObject.Name}': carDamage {carDamage.GetType().Name} is not a car damage link; ignored");
            }
            return null;
        }
    }

    public bool IsDead => Health <= 0f;

    protected override void OnActivated()
    {
        // A car back from the pool is whole again before its next frame step.
        var link = CarLink;
        if (link == null) return;
        Health = CarHealth;
        MaxHealth = CarHealth;
        link.LinkedHealth = CarHealth;
    }

    /// <summary>Lowers <see cref="Health"/> while it is above 0; the step that reaches 0 or less sends "OnDead" once (characters only).</summary>
    public void Deal(float amount)
    {
        if (!float.IsFinite(amount))
        {
            Log.Warning($"CharacterHealth on '{SceneObject.Name}': damage {amount} ignored");
            return;
        }
        if (Health <= 0f) return;
        Health -= amount;
        var link = CarLink;
        if (link != null) link.LinkedHealth = Health;
        if (Health <= 0f && link == null) SceneObject.SendMessage(ShooterMessages.OnDead);
    }

    /// <summary>"OnHit" from a gun: deals the hit's damage.</summary>
    public void OnHit(HitRecord? hit)
    {
        if (hit != null) Deal(hit.Damage);
    }

    protected override void OnLateStep()
    {
        Health = Math.Clamp(Health + Regeneration * Time.Delta, 0f, MathF.Max(MaxHealth, 0f));
    }
}
