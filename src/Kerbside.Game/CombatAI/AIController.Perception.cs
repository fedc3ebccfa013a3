using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Kits.Shooter;
using ShooterCover = Kerbside.Game.Kits.Shooter.Cover;

namespace Kerbside.Game.CombatAI;

// Sight and geometry: how the character perceives the fight. Nothing here changes state except
// the hit buffer.
public sealed partial class AIController
{
    /// <summary>Height of a scene object that carries no character motor.</summary>
    const float DefaultCharacterHeight = 2f;

    // Triggers are reported (and skipped below) so that the rule stays in one place.
    static readonly QueryFilter SightFilter = new(Layers.DefaultQueryMask, includeTriggers: true);

    internal float characterHeight(SceneObject obj)
    {
        var motor = obj == OwnerOrSelf ? _motor : obj.GetComponent<CharacterMotor>();
        return motor != null && motor.Exists ? motor.StandingHeight : DefaultCharacterHeight;
    }

    internal Vector3 characterTop(SceneObject obj) => characterTop(obj.Transform.Position, obj);

    internal Vector3 characterTop(Vector3 position, SceneObject obj) => position + Vector3.UnitY * characterHeight(obj);

    internal static bool isCrouching(SceneObject obj)
    {
        var motor = obj.GetComponent<CharacterMotor>();
        return motor != null && motor.IsCrouching;
    }

    internal bool isInSight(SceneObject enemy, float distance) => isInSight(Position, enemy, distance);

    /// <summary>In sight from <paramref name="origin"/>; a character at a cover corner is also seen one unit past it.</summary>
    internal bool isInSight(Vector3 origin, SceneObject enemy, float distance)
    {
        var motor = enemy.GetComponent<CharacterMotor>();
        var p = enemy.Transform.Position;
        if (motor != null)
        {
            var cover = motor.Cover;
            if (cover != null && motor.IsNearLeftCorner && isInSight(origin, p + cover.Left, enemy, distance)) return true;
            if (cover != null && motor.IsNearRightCorner && isInSight(origin, p + cover.Right, enemy, distance)) return true;
        }
        return isInSight(origin, p, enemy, distance);
    }

    /// <summary>The line between the tops of this character standing at <paramref name="origin"/> and the enemy standing at <paramref name="target"/> is clear.</summary>
    internal bool isInSight(Vector3 origin, Vector3 target, SceneObject enemy, float maxDistance)
    {
        var from = characterTop(origin, SceneObject);
        var to = characterTop(target, enemy);
        var delta = to - from;
        float d = delta.Length();
        if (d > maxDistance) return false;
        if (d <= 0.00001f) return true; // a zero-length ray meets nothing

        var direction = delta / d;
        int n = Physics.RaycastNonAlloc(from, direction, _hits, maxDistance, SightFilter);
        float enemyDistance = d;
        float closestBlock = d + 10f;
        var own = SceneObject;
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].collider;
            if (c == null) continue;
            float h = Vector3.Distance(from, _hits[i].point);
            var obj = c.SceneObject;
            if (obj == enemy) enemyDistance = h;
            else if (c.isTrigger) continue;
            else if (obj != own && h < closestBlock) closestBlock = h;
        }
        return enemyDistance < closestBlock;
    }

    /// <summary>The gun's line of fire ends on a character of this character's side.</summary>
    internal bool isPossibleFriendlyFire()
    {
        var gun = _motor != null && _motor.Exists ? _motor.Gun : null;
        if (gun == null || !gun.Raycast(out var hit) || hit.collider == null) return false;
        var registry = Registry;
        if (registry == null) return false;
        var other = registry.GetEntry(hit.collider.SceneObject);
        return CharacterRegistry.IsSameSide(registry.GetEntry(SceneObject), other);
    }

    /// <summary>The enemy lies on the far side of the cover, within the low or tall angle of straight ahead.</summary>
    internal bool isGoodAngle(ShooterCover cover, Vector3 positionOnCover, Vector3 enemy, bool isTall)
    {
        var d = enemy - positionOnCover;
        float len = d.Length();
        var direction = len < 0.00001f ? Vector3.Zero : d / len;
        float angle = AngleOf(Vector3.Dot(direction, cover.Forward));
        return isTall ? angle <= Cover.MaxTallAngle : angle <= Cover.MaxLowAngle;
    }

    /// <summary>
    /// A nearby friend is heading to within <c>MinFriend</c> of <paramref name="position"/>; a friend
    /// without a combat AI (the player fighting beside the squad) counts where it stands.
    /// </summary>
    internal bool isPositionTooCloseToFriends(Vector3 position)
    {
        var registry = Registry;
        if (registry == null) return false;
        var self = registry.GetEntry(SceneObject);
        var entries = registry.Entries;
        var own = SceneObject;
        float comm = Sq(View.CommunicationDistance);
        float minFriend = Sq(CharacterDistances.MinFriend);
        var me = Position;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Object == own || e.Object == null || !e.Object.Exists) continue;
            if (!CharacterRegistry.IsSameSide(e, self)) continue;
            var at = e.Object.Transform.Position;
            var going = e.AI is AIController friend ? friend._situation.TargetPosition : at;
            if (Vector3.DistanceSquared(at, me) <= comm && Vector3.DistanceSquared(going, position) <= minFriend)
                return true;
        }
        return false;
    }

    internal static float distanceToSegment(Vector3 point, Vector3 p0, Vector3 p1)
    {
        var s = p1 - p0;
        float len2 = s.LengthSquared();
        if (len2 <= float.Epsilon) return Vector3.Distance(point, p0);
        float t = Math.Clamp(Vector3.Dot(point - p0, s) / len2, 0f, 1f);
        return Vector3.Distance(point, p0 + s * t);
    }

    SceneObject? OwnerOrSelf => Exists ? SceneObject : null;
}
