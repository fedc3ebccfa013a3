using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Wanted;

/// <summary>
/// Walks a police officer toward the player on the navigation mesh and has it face and aim at
/// the player once close. Stands in until the officers get their fighting behaviour.
/// </summary>
public sealed class CopChase : Component
{
    /// <summary>Closer than this the officer stops and faces the player.</summary>
    public float stopDistance = 7f;
    /// <summary>Seconds between two path searches.</summary>
    public float repathInterval = 1f;
    /// <summary>Movement magnitude handed to the motor: up to 1 walks, more runs.</summary>
    public float pace = 1f;

    [NoCopy] float _repathIn;

    protected override void OnActivated() => _repathIn = 0f;

    protected override void OnStep()
    {
        var motor = GetComponent<CharacterMotor>();
        var agent = GetComponent<NavAgent>();
        var player = GameController.Instance?.player;
        if (motor == null || agent == null || !motor.IsAlive || player == null || !player.Exists || !player.ActiveInHierarchy)
        {
            agent?.ResetPath();
            return;
        }
        var here = Transform.Position;
        var target = player.Transform.Position;
        // The agent only plans; the motor walks, so the body animates and bumps like any character.
        agent.NextPosition = here;
        var toPlayer = target - here;
        toPlayer.Y = 0f;
        if (toPlayer.LengthSquared() <= stopDistance * stopDistance)
        {
            agent.ResetPath();
            motor.SetLookTarget(target + Vector3.UnitY * 1.4f);
            motor.FireTarget = target + Vector3.UnitY * 1.2f;
            motor.InputAim();
            return;
        }
        _repathIn -= Time.Delta;
        if (_repathIn <= 0f || !agent.HasPath)
        {
            _repathIn = repathInterval;
            agent.SetDestination(target);
        }
        if (!agent.HasPath) return;
        var dir = agent.SteeringTarget - here;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-4f) return;
        motor.InputMovement(Vector3.Normalize(dir), pace);
    }
}
