/*
 * Supplies the decision part of the combat AI as four steps that pass an AISituation along.
 * updateSituation derives a fresh snapshot from the previous one, isStateStillValid compares the
 * two and the elapsed time with the rules of the current state, and calcState picks a state from
 * one snapshot. Those two tests only read; setState alone stores the state, the snapshot, the
 * burst count and the clocks. The validity rules and the choice rules mirror each other, so a
 * change to one usually needs the same change in the other.
 */
using System.Numerics;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.CombatAI;

// The state choice: refresh the picture of the fight, keep the state while it holds, else pick
// and enter the next one.
public sealed partial class AIController
{
    /// <summary>Bursts fired from covers: the fighting set when fighting from covers, else the approach set.</summary>
    ref readonly AICoverBurstSettings Bursts => ref Behaviour.IsFightingUsingCovers ? ref CoveredFightingBursts : ref CoveredApproachBursts;

    internal AISituation updateSituation(AISituation previous)
    {
        var next = previous;
        var motor = _motor!;
        var motorCover = motor.Cover;
        var target = previous.TargetCover;
        if (target != null && (!target.Exists || !target.IsActiveAndEnabled))
        {
            // The cover was taken away mid-fight: the place is no longer good, so a new one is chosen.
            target = next.TargetCover = null;
            next.IsTargetCoverGood = false;
        }
        // A cover adjacent to the motor's own counts as arrival when it is the target, which makes
        // CurrentCover equal TargetCover and so ends takeCover.
        next.CurrentCover = target != null && motorCover != null
            && (target == motorCover || target == motor.LeftAdjacentCover || target == motor.RightAdjacentCover)
            ? target : motorCover;
        next.CurrentPosition = Position;

        var gun = motor.Gun;
        // With a fraction of 0.3 and a clip of 30 the threshold is 9: ten loaded rounds are ready,
        // eight are not.
        next.IsGunReady = motor.IsGunReady && gun != null && Fighting.ReloadFraction * gun.ClipSize <= gun.LoadedBullets;

        var enemy = Enemy;
        next.IsRetreating = enemy != null && _health != null && _health.Health <= Fighting.MinHealth;
        // Without an enemy the last known position and cover flag carry over from the previous
        // snapshot, so they don't register as movement.
        if (enemy != null)
        {
            next.EnemyPosition = enemy.Transform.Position;
            var enemyMotor = enemy.GetComponent<CharacterMotor>();
            next.IsEnemyInCover = enemyMotor != null && enemyMotor.IsInCover;
        }

        bool tall = target != null && target.Height > motor.CoverSettings.TallThreshold;
        if (target != null)
        {
            float d2 = Vector3.DistanceSquared(next.TargetPosition, next.EnemyPosition);
            next.IsTargetCoverGood = d2 >= Sq(CharacterDistances.MinEnemy)
                && d2 >= Sq(Cover.MinCoverToEnemyDistance)
                && isGoodAngle(target, next.TargetPosition, next.EnemyPosition, tall)
                && !isPositionTooCloseToFriends(next.TargetPosition);
        }

        if (enemy != null)
        {
            // Behind a tall cover sight is tested from beside the chosen corner, since the cover
            // itself would block the view; direction 0 uses the right corner.
            var origin = target != null && tall
                ? (_targetDirection < 0 ? target.LeftCorner(0f, _tallCoverAimOffset) : target.RightCorner(0f, _tallCoverAimOffset))
                : next.TargetPosition;
            next.CanSeeFromTargetPosition = isInSight(origin, enemy, 9999f);
        }
        return next;
    }

    internal bool isStateStillValid(AIState state, float time, AISituation previous, AISituation next)
    {
        // The limit is a squared distance, so 16 means 4 metres: a shift of 3 gives 9 and is
        // ignored, one of 5 gives 25 and counts.
        bool moved = Vector3.DistanceSquared(previous.EnemyPosition, next.EnemyPosition) > 16f
            || previous.IsEnemyInCover != next.IsEnemyInCover;
        bool coversAllowed = next.IsRetreating ? Behaviour.IsRetreatingUsingCovers : Behaviour.IsApproachingUsingCovers;
        bool seeOrRetreat = next.CanSeeFromTargetPosition || next.IsRetreating;
        ref readonly var b = ref Bursts;
        switch (state)
        {
            case AIState.takeCover:
                return !moved && coversAllowed && next.IsTargetCoverGood && seeOrRetreat && next.CurrentCover != next.TargetCover;
            case AIState.fireInCover:
                return !moved && coversAllowed && time <= b.PeekTime && next.IsTargetCoverGood && seeOrRetreat;
            case AIState.hideInCover:
                return !moved && coversAllowed && time <= b.Wait && next.IsTargetCoverGood && seeOrRetreat;
            case AIState.reloadInCover:
                // Reloading depends on the gun alone; enemy movement or a spoiled cover doesn't
                // interrupt it.
                return !next.IsGunReady;
            case AIState.approach:
                return !next.IsRetreating && next.CanSeeFromTargetPosition
                    && !(Behaviour.IsFightingUsingCovers && Behaviour.IsApproachingUsingCovers);
            case AIState.retreat:
                return next.IsRetreating && !Behaviour.IsRetreatingUsingCovers;
            default:
                return false;
        }
    }

    internal AIState calcState(AISituation situation, AIState current, float time)
    {
        bool fightingFromCovers = Behaviour.IsFightingUsingCovers;
        float maxApproach = Sq(CharacterDistances.MaxApproach);
        // Squared distances are compared, so a MaxApproach of 12 is tested as 144. Fighting from
        // covers switches both proximity tests off.
        bool nearTarget = !fightingFromCovers
            && ((situation.CurrentCover != null && !situation.IsNewCover)
                || Vector3.DistanceSquared(situation.TargetPosition, situation.EnemyPosition) < maxApproach);
        bool nearSelf = !fightingFromCovers && Vector3.DistanceSquared(situation.CurrentPosition, situation.EnemyPosition) < maxApproach;

        if (situation.IsRetreating)
        {
            if (!Behaviour.IsRetreatingUsingCovers) return AIState.retreat;
        }
        else if (nearTarget || nearSelf || !Behaviour.IsApproachingUsingCovers) return AIState.approach;

        if (situation.CurrentCover == null || situation.CurrentCover != situation.TargetCover) return AIState.takeCover;
        // A retreating character stays in its cover even when that cover is poor or has no view of
        // the enemy.
        if (!situation.IsRetreating && !(situation.IsTargetCoverGood && situation.CanSeeFromTargetPosition)) return AIState.takeCover;
        if (!situation.IsGunReady) return AIState.reloadInCover;

        ref readonly var b = ref Bursts;
        if (current == AIState.fireInCover)
        {
            if (time <= b.PeekTime) return AIState.fireInCover;
            // Bursts are counted on entry, so with a Count of 2 the order is hide, fire (1), hide,
            // fire (2), then takeCover, which resets the count.
            return situation.BurstCount < b.Count ? AIState.hideInCover : AIState.takeCover;
        }
        if (current == AIState.hideInCover && time > b.Wait)
            return situation.BurstCount < b.Count ? AIState.fireInCover : AIState.takeCover;
        return AIState.hideInCover;
    }

    internal void setState(AIState value, AISituation situation)
    {
        _situation = situation;
        if (value != AIState.reloadInCover)
        {
            // Entering or leaving a reload keeps the clock and, unless a moving state follows, the
            // burst count.
            if (_state != AIState.reloadInCover) _stateTime = 0f;
            // The count is changed on the stored snapshot, after it is assigned, and needs the old
            // _state, so _state must be overwritten last. Re-entering fireInCover from itself adds
            // no burst.
            if (value == AIState.fireInCover && _state != AIState.fireInCover) _situation.BurstCount++;
            else if (value is AIState.takeCover or AIState.approach or AIState.retreat) _situation.BurstCount = 0;
        }
        _state = value;
        _walkingBurstWait = 0f;
    }
}
