using System.Numerics;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.CombatAI;

/// <summary>An AI character's picture of the fight.</summary>
public record struct AISituation
{
    public Vector3 EnemyPosition;
    public bool IsEnemyInCover;
    /// <summary>The cover the character is going to or fighting from.</summary>
    public Cover? TargetCover;
    /// <summary>Where the character is going.</summary>
    public Vector3 TargetPosition;
    public Vector3 CurrentPosition;
    /// <summary>The cover the character is in (its target cover while it stands in that cover or a neighbour of it).</summary>
    public Cover? CurrentCover;
    /// <summary>The target cover was freshly chosen by the last cover search.</summary>
    public bool IsNewCover;
    /// <summary>The target position is still a good place to fight from.</summary>
    public bool IsTargetCoverGood;
    /// <summary>The enemy is in sight from the target position (or from the corner of a tall target cover).</summary>
    public bool CanSeeFromTargetPosition;
    /// <summary>Bursts fired from the current cover.</summary>
    public int BurstCount;
    /// <summary>An enemy exists and health is at or below the retreat threshold.</summary>
    public bool IsRetreating;
    /// <summary>The gun is ready and holds enough rounds.</summary>
    public bool IsGunReady;
}
