namespace Kerbside.Game.CombatAI;

/// <summary>What an armed AI character is doing in a fight.</summary>
public enum AIState
{
    /// <summary>No decision yet; also while the character is dead or has no motor.</summary>
    none = 0,
    /// <summary>Moving to the target cover.</summary>
    takeCover = 1,
    /// <summary>In the target cover, peeking out and firing one burst.</summary>
    fireInCover = 2,
    /// <summary>In the target cover, hidden between bursts.</summary>
    hideInCover = 3,
    /// <summary>In the target cover, reloading.</summary>
    reloadInCover = 4,
    /// <summary>Walking toward the enemy without cover (to a flanking point when the enemy is in cover).</summary>
    approach = 5,
    /// <summary>Running away from the enemy without cover.</summary>
    retreat = 6,
}
