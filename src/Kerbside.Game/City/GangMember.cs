using Kerbside.Engine;
using Kerbside.Game.CombatAI;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.City;

/// <summary>
/// On every gang member: drops a coin where the member dies (once per life), and gets the member
/// ready for another turn at a guard post when its district takes it from the pool.
/// </summary>
public sealed class GangMember : Component
{
    [NoCopy] bool _dead;
    [NoCopy] int _post = -1;

    public bool IsDead => _dead;
    /// <summary>The guard post the member was placed at, or −1 while pooled.</summary>
    public int Post => _post;

    /// <summary>"OnDead" from the member's health.</summary>
    public void OnDead()
    {
        if (_dead) return;
        _dead = true;
        GameController.Current?.SpawnCoin(Transform.Position, Transform.Rotation);
    }

    /// <summary>Whole and alive again, standing at <paramref name="post"/>; the caller places and activates it.</summary>
    public void Prepare(int post)
    {
        _post = post;
        _dead = false;
        var health = GetComponent<CharacterHealth>();
        if (health != null) health.Health = health.MaxHealth;
        var motor = GetComponent<CharacterMotor>();
        if (motor != null && !motor.IsAlive) motor.Revive();
    }

    /// <summary>
    /// Back in the pool. A combat AI stays aware for its whole life, so the member's starts over
    /// (settings kept) and it stands guard calmly on its next turn.
    /// </summary>
    public void Release()
    {
        _post = -1;
        GetComponent<AIController>()?.Restart();
    }
}
