using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Game.Kits.Shooter;
using ShooterCover = Kerbside.Game.Kits.Shooter.Cover;

namespace Kerbside.Game.CombatAI;

// Where the character goes: a cover, a flanking or approach point, a retreat point. These run
// only when a state is entered, so a chosen destination stays until the state is chosen again.
public sealed partial class AIController
{
    /// <summary>Front radius of the point taken on a low cover.</summary>
    const float LowCoverFrontRadius = 0.3f;
    /// <summary>Step of the slide along a cover away from a crowded point.</summary>
    const float CrowdingStep = 0.5f;
    /// <summary>The sight test from a tall cover looks from this far out past its corner (a negative radius).</summary>
    const float TallCoverSightRadius = -0.25f;
    const int FlankingPoints = 18;
    const float FlankingStepDegrees = 10f;
    /// <summary>How far from a flanking candidate a navigation-mesh point may be.</summary>
    const float FlankingSampleDistance = 1f;
    const float NoPathLength = 9999f;
    const int RetreatTries = 20;

    /// <summary>
    /// The cover search: the cover position with the shortest path that faces the enemy, is far
    /// enough from it, not crowded, and (when healthy, on the first pass) gives sight of the enemy.
    /// </summary>
    internal void updateCover(ref AISituation situation, CharacterMotor motor, bool isDoingAgainButIgnoringSighting)
    {
        var current = situation.CurrentPosition;
        var enemyPosition = situation.EnemyPosition;
        float c2 = Vector3.DistanceSquared(current, enemyPosition);
        bool healthy = _health == null || _health.Health > Fighting.MinHealth;
        bool farEnough = c2 > Sq(CharacterDistances.MinEnemy) && c2 > Sq(Cover.MinCoverToEnemyDistance);
        bool inCover = situation.CurrentCover != null;
        var enemy = Enemy;
        var settings = motor.CoverSettings;
        var mesh = NavMesh.Active;

        ShooterCover? best = null;
        float bestLength = 0f;
        var bestPosition = current;
        int bestSide = 0;

        int n = overlapCovers(Position, Cover.MaxDistance);
        var found = _overlaps!;
        for (int i = 0; i < n; i++)
        {
            var collider = found[i];
            if (collider == null || !collider.Exists) continue;
            var cover = collider.SceneObject.GetComponent<ShooterCover>();
            if (cover == null || cover == situation.CurrentCover || !cover.IsActiveAndEnabled) continue;

            bool tall = cover.Height > settings.TallThreshold;
            Vector3 p;
            int side;
            if (tall) p = cover.ClosestCornerTo(current, settings.CornerAimTriggerDistance, out side);
            else
            {
                p = cover.ClosestPointTo(current, settings.LowSideRadius, LowCoverFrontRadius);
                side = 0;
            }
            if (isPositionTooCloseToFriends(p) && !slideAwayFromFriends(cover, current, ref p)) continue;
            if (float.IsNaN(p.X) || float.IsNaN(p.Z)) continue;

            var candidate = new Vector3(p.X, cover.Bottom, p.Z);
            if (!isGoodAngle(cover, candidate, enemyPosition, tall)) continue;
            float d2 = Vector3.DistanceSquared(candidate, enemyPosition);
            if (d2 < Sq(CharacterDistances.MinEnemy) || d2 < Sq(Cover.MinCoverToEnemyDistance)) continue;
            float moved2 = Vector3.DistanceSquared(candidate, current);
            if (inCover && moved2 < Sq(Cover.MinSwitchDistance)) continue;

            if (healthy && !isDoingAgainButIgnoringSighting)
            {
                var origin = tall ? cover.ClosestCornerTo(candidate, TallCoverSightRadius, out side) : candidate;
                if (enemy == null || !isInSight(origin, enemy, SightReach)) continue;
            }
            if (moved2 > Sq(inCover ? Cover.MaxSwitchDistance : Cover.MaxDistance)) continue;

            int corners = coverPath(mesh, current, candidate);
            if (corners < 2) continue;
            float length = 0f;
            bool passes = false;
            for (int k = 0; k + 1 < corners; k++)
            {
                var a = _coverCorners[k];
                var b = _coverCorners[k + 1];
                if (farEnough && distanceToSegment(enemyPosition, a, b) <= CharacterDistances.MinPassing)
                {
                    passes = true;
                    break;
                }
                length += Vector3.Distance(a, b);
            }
            if (passes) continue;

            if (inCover)
            {
                // Healthy, it closes in; wounded, it falls back.
                if (healthy && farEnough && d2 >= c2) continue;
                if (!healthy && d2 <= c2) continue;
            }

            if (best == null || length < bestLength)
            {
                best = cover;
                bestLength = length;
                bestPosition = candidate;
                bestSide = side;
            }
        }
        // Drop the references: the buffer outlives the search.
        Array.Clear(found, 0, n);

        _targetDirection = bestSide;
        if (best != null)
        {
            situation.TargetCover = best;
            situation.IsNewCover = true;
            situation.TargetPosition = bestPosition;
        }
        else if (isDoingAgainButIgnoringSighting || !Behaviour.IsFightingUsingCovers)
        {
            situation.IsNewCover = false;
            situation.TargetPosition = current;
        }
        else updateCover(ref situation, motor, true);
    }

    /// <summary>
    /// Slides <paramref name="p"/> along the cover, away from the character, until no friend is
    /// heading near it. False when the slide leaves the cover's front.
    /// </summary>
    bool slideAwayFromFriends(ShooterCover cover, Vector3 from, ref Vector3 p)
    {
        var to = p - from;
        float len = to.Length();
        var dir = len < 0.00001f ? Vector3.Zero : to / len;
        var step = (Vector3.Dot(dir, cover.Right) > 0f ? cover.Right : cover.Left) * CrowdingStep;
        // A cover is finite, so the front test ends the slide; the cap guards a broken box.
        for (int guard = 0; guard < 10000; guard++)
        {
            var stepped = p + step;
            if (!cover.IsInFront(stepped, false)) return false;
            p = stepped;
            if (!isPositionTooCloseToFriends(p)) return true;
        }
        return false;
    }

    // PERF: covers only (their own layer): in a crowded street the sphere holds hundreds of
    // colliders, and each would cost the physics an exact overlap test. The engine reports the
    // covers in the order it would have reported them among the rest.
    static readonly QueryFilter CoverFilter = new(ShooterCover.LayerMask);

    int overlapCovers(Vector3 center, float radius)
    {
        var buffer = _overlaps ??= new Collider[OverlapBufferSize];
        int n = Physics.OverlapSphereNonAlloc(center, radius, buffer, CoverFilter);
        while (n == buffer.Length)
        {
            buffer = _overlaps = new Collider[buffer.Length * 2];
            n = Physics.OverlapSphereNonAlloc(center, radius, buffer, CoverFilter);
        }
        return n;
    }

    /// <summary>The path to a cover, into the cover corner buffer; a straight line in a scene without a navigation mesh.</summary>
    int coverPath(NavMesh? mesh, Vector3 from, Vector3 to)
    {
        if (mesh == null)
        {
            _coverCorners[0] = from;
            _coverCorners[1] = to;
            return 2;
        }
        mesh.CalculatePath(from, to, NavAreas.AllAreas, _coverPath);
        return _coverPath.GetCornersNonAlloc(_coverCorners);
    }

    /// <summary>Flanking an enemy in cover: the reachable point of a half ring around it with the shortest path and sight of it.</summary>
    internal void updateApproachCovered(ref AISituation situation, CharacterMotor enemyMotor)
    {
        var enemy = enemyMotor.SceneObject;
        var enemyPosition = enemyMotor.Position;
        var best = enemyPosition;
        float bestLength = NoPathLength;
        var cover = enemyMotor.Cover;
        var mesh = NavMesh.Active;
        if (cover != null && mesh != null)
        {
            float heading = cover.Heading;
            var from = Position;
            for (int i = 0; i < FlankingPoints; i++)
            {
                float angle = (heading - 180f + FlankingStepDegrees * i) * MathUtil.Deg2Rad;
                var candidate = enemyPosition + CharacterDistances.MinEnemy * new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                if (!mesh.SamplePosition(candidate, out var hit, FlankingSampleDistance, NavAreas.AllAreas)) continue;
                var point = hit.Position;
                if (!isInSight(point, enemy, SightReach)) continue;
                if (!mesh.CalculatePath(from, point, NavAreas.AllAreas, _approachPath) || _approachPath.Status != NavMeshPathStatus.PathComplete) continue;
                if (isPositionTooCloseToFriends(point)) continue;
                float length = approachPathLength();
                if (length < bestLength)
                {
                    best = candidate;
                    bestLength = length;
                }
            }
        }
        situation.TargetCover = null;
        situation.TargetPosition = best;
    }

    float approachPathLength()
    {
        int n = _approachPath.GetCornersNonAlloc(_approachCorners);
        float length = 0f;
        for (int k = 0; k + 1 < n; k++) length += Vector3.Distance(_approachCorners[k], _approachCorners[k + 1]);
        return length;
    }

    /// <summary>Walking at an enemy in the open: the first point, from about <c>MaxWalkingFight</c> short of it on the path, that sees it.</summary>
    internal void updateApproachFree(ref AISituation situation, NavAgent agent)
    {
        situation.TargetCover = null;
        situation.TargetPosition = situation.CurrentPosition;
        var enemy = Enemy;
        if (enemy == null) return;
        var enemyPosition = enemy.Transform.Position;
        agent.CalculatePath(enemyPosition, _approachPath);
        int n = _approachPath.GetCornersNonAlloc(_approachCorners);
        if (n < 2) return;

        var c = _approachCorners;
        int last = n - 2;
        int k = 0;
        float t = 1f;
        float left = Vector3.Distance(Position, enemyPosition);
        float keep = CharacterDistances.MaxWalkingFight;
        // Already close enough and in sight: walking on would end on top of the enemy.
        if (left <= keep && isInSight(enemy, SightReach)) return;
        if (left > keep)
        {
            for (k = 0; ; k++)
            {
                float segment = Vector3.Distance(c[k], c[k + 1]);
                float r = left - keep;
                if (segment >= r)
                {
                    t = r / segment;
                    break;
                }
                if (k == last)
                {
                    t = 1f;
                    break;
                }
                left -= segment;
            }
        }

        for (float f = t; f < 1f; f += 0.2f)
            if (trySightFrom(Vector3.Lerp(c[k], c[k + 1], f), enemy, ref situation)) return;
        if (trySightFrom(c[k + 1], enemy, ref situation)) return;
        for (int j = k + 1; j <= last; j++)
        {
            for (int s = 0; s < 5; s++)
                if (trySightFrom(Vector3.Lerp(c[j], c[j + 1], s * 0.2f), enemy, ref situation)) return;
            if (trySightFrom(c[j + 1], enemy, ref situation)) return;
        }
    }

    bool trySightFrom(Vector3 point, SceneObject enemy, ref AISituation situation)
    {
        if (!isInSight(point, enemy, SightReach)) return false;
        situation.TargetPosition = point;
        return true;
    }

    /// <summary>Running away in the open: the first reachable point straight away from the enemy, from <c>MinRetreat</c> on.</summary>
    internal void updateRetreat(ref AISituation situation, NavAgent agent)
    {
        situation.TargetCover = null;
        situation.TargetPosition = situation.CurrentPosition;
        var away = Position - situation.EnemyPosition;
        float len = away.Length();
        Vector3 direction;
        if (len >= 0.00001f) direction = away / len;
        else
        {
            // Standing on the enemy: back off the way the character faces from, not into it.
            var back = -Forward;
            back.Y = 0f;
            direction = back.LengthSquared() > 1e-8f ? Vector3.Normalize(back) : -Vector3.UnitZ;
        }
        for (int i = 0; i < RetreatTries; i++)
        {
            var candidate = situation.EnemyPosition + direction * (CharacterDistances.MinRetreat + i);
            if (agent.CalculatePath(candidate, _approachPath))
            {
                situation.TargetPosition = candidate;
                return;
            }
        }
    }
}
