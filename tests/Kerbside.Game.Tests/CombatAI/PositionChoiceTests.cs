/*
 * Checks where an AI character decides to go: to a cover, round an enemy in cover, toward an enemy
 * in the open, or away from it. Each test builds its own CombatWorld, places the enemy and the AI,
 * and steps the host before asking for a decision. It then fills an AISituation with positions and
 * passes it by ref to one of the controller's update methods, which writes the chosen target back
 * into it. The scenes lie mostly on a line, so the expected points follow from simple arithmetic
 * on the z axis.
 */
using System.Numerics;
using Kerbside.Engine.Navigation;
using Kerbside.Game.CombatAI;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Tests.CombatAI;

public class PositionChoiceTests
{
    /// <summary>A low cover 2 wide facing +z (toward an enemy at the origin) centred at z.</summary>
    static Cover Low(string name, float x, float z, float width = 2f) => CombatWorld.Cover(name, new Vector3(x, 0f, z), new Vector3(width, 1f, 0.5f));

    /// <summary>
    /// Health is not part of this situation; a test that wants a wounded character sets it on the
    /// health component. A null current cover means the character stands in the open.
    /// </summary>
    static AISituation At(Vector3 position, Vector3 enemy, Cover? current = null) =>
        new() { CurrentPosition = position, EnemyPosition = enemy, CurrentCover = current };

    /// <summary>
    /// All covers lie on the z axis between or behind the AI at z = -20 and the enemy at the
    /// origin. The distances beside them are measured to the standing point, not to the cover's
    /// centre: it lies 0.55 behind the centre, half the 0.5 depth plus a gap of 0.3.
    /// </summary>
    sealed class CoverLine : IDisposable
    {
        public readonly CombatWorld W = new();
        public readonly AIController AI;
        public readonly CharacterMotor Enemy;
        public readonly Cover Current, TooNear, Nearer, Nearest, Farther, TooFar;

        public CoverLine()
        {
            Enemy = W.Player(Vector3.Zero);
            AI = W.AI("AI", new Vector3(0f, 0f, -20f));
            // Its standing point is -19.45 - 0.55 = -20, exactly where the AI is, so the AI really
            // occupies the cover passed as current.
            Current = Low("Current", 0f, -19.45f);
            TooNear = Low("Too near", 0f, -18f);   // 1.45 from the AI
            Nearest = Low("Nearest", 0f, -14f);    // 5.45 away, 14.55 from the enemy
            Nearer = Low("Nearer", 0f, -10f);      // 9.45 away
            Farther = Low("Farther", 0f, -26f);    // 6.55 away, 26.55 from the enemy
            TooFar = Low("Too far", 0f, -52f);     // 32.55 away
            W.Host.Step();
            AI.EnemyValue = Enemy.SceneObject;
        }

        /// <summary>
        /// Sets health on the component before the search because the same situation must give
        /// different covers for a healthy and a wounded character. The result comes back through
        /// the ref argument, so the returned copy holds the choice.
        /// </summary>
        public AISituation Search(Cover? current, float health = 100f)
        {
            AI.GetComponent<CharacterHealth>()!.Health = health;
            var s = At(AI.Transform.Position, Enemy.Position, current);
            AI.updateCover(ref s, AI.GetComponent<CharacterMotor>()!, false);
            return s;
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Too near is rejected although it is closest, being 1.45 away. Nearest and Nearer both bring
    /// the character closer to the enemy, and the shorter move wins, 5.45 against 9.45.
    /// </summary>
    [Fact]
    public void A_healthy_character_in_cover_switches_nearer_the_enemy_but_at_least_the_switch_distance_away()
    {
        using var line = new CoverLine();
        var s = line.Search(line.Current);
        Assert.Same(line.Nearest, s.TargetCover);
        Assert.True(s.IsNewCover);
        // The standing point is the centre at -14 less half the depth, 0.25, and the 0.3 gap.
        Assert.Equal(-14.55f, s.TargetPosition.Z, 3);
        Assert.Equal(0, line.AI.TargetDirection);
    }

    /// <summary>
    /// Nearest is the shorter move, 5.45 against 6.55, but it leads toward the enemy, so a wounded
    /// character has to pass it over for Farther. Too far, at 32.55, must not be taken.
    /// </summary>
    [Fact]
    public void A_wounded_character_in_cover_falls_back_no_farther_than_the_switch_reach()
    {
        using var line = new CoverLine();
        var s = line.Search(line.Current, health: 30f);
        Assert.Same(line.Farther, s.TargetCover);
    }

    /// <summary>
    /// With no current cover the switch distance does not apply: the winner's standing point is 0
    /// away from the character, which a character already in cover could not switch to.
    /// </summary>
    [Fact]
    public void Out_of_cover_the_nearest_cover_is_taken_whatever_its_distance_to_the_enemy()
    {
        using var line = new CoverLine();
        var s = line.Search(null);
        Assert.Same(line.Current, s.TargetCover);
    }

    /// <summary>
    /// Current's standing point is z = -4, where the AI already is, which leaves Back at -12.55, a
    /// move of 8.55 away from the enemy.
    /// </summary>
    [Fact]
    public void Close_to_the_enemy_a_healthy_character_takes_any_cover_from_the_minimum_distance_and_ignores_the_passing_rule()
    {
        using var w = new CombatWorld();
        var enemy = w.Player(Vector3.Zero);
        var ai = w.AI("AI", new Vector3(0f, 0f, -4f));
        var current = Low("Current", 0f, -3.45f);
        var back = Low("Back", 0f, -12f); // farther from the enemy; the path starts 4 from it
        w.Host.Step();
        ai.EnemyValue = enemy.SceneObject;
        var s = At(ai.Transform.Position, enemy.Position, current);
        ai.updateCover(ref s, ai.GetComponent<CharacterMotor>()!, false);
        Assert.Same(back, s.TargetCover);
    }

    /// <summary>
    /// Pins the boundary of the passing rule. A path whose closest distance equals MinPassing is
    /// refused, and lowering MinPassing by 0.001 lets the same path through.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]       // the path passes exactly MinPassing from the enemy
    [InlineData(-0.001f, true)]
    public void A_path_passing_within_MinPassing_of_the_enemy_rules_the_cover_out(float margin, bool taken)
    {
        using var w = new CombatWorld();
        var enemy = w.Player(Vector3.Zero);
        var ai = w.AI("AI", new Vector3(-10f, 0f, -8.55f));
        var cover = Low("Across", 10f, -8f);
        w.Host.Step();
        ai.EnemyValue = enemy.SceneObject;
        // Repeats the point the search is expected to try, so that the limit can be set from the
        // very path it will measure. With another radius or gap the margin of 0.001 would no
        // longer sit on the boundary.
        var candidate = cover.ClosestPointTo(ai.Transform.Position, ai.GetComponent<CharacterMotor>()!.CoverSettings.LowSideRadius, 0.3f);
        candidate.Y = cover.Bottom;
        var path = new NavMeshPath(32);
        NavMesh.Active!.CalculatePath(ai.Transform.Position, candidate, NavAreas.AllAreas, path);
        var c = path.Corners;
        // Two corners mean one straight segment, so a single segment distance describes the whole
        // path. A bent path would need the smallest distance over its segments.
        Assert.Equal(2, c.Length);
        ai.CharacterDistances.MinPassing = AIController.distanceToSegment(enemy.Position, c[0], c[1]) + margin;

        var s = At(ai.Transform.Position, enemy.Position);
        ai.updateCover(ref s, ai.GetComponent<CharacterMotor>()!, false);
        Assert.Equal(taken, s.TargetCover == cover);
    }

    /// <summary>
    /// The cover's front runs from x = -6 to 6 and the point closest to the AI is x = -1. A friend
    /// heading there pushes the point to -5.5, 4.5 from the friend and still on the front. Moving
    /// 4.5 past a friend at -4 would give -8.5, beyond the end at -6, so the cover is given up.
    /// </summary>
    [Theory]
    // x of the friend's destination on the cover's line, expected x of the chosen point (NaN: cover dropped)
    [InlineData(-1f, -5.5f)]
    [InlineData(-4f, float.NaN)]
    public void A_crowded_cover_point_slides_away_from_the_character_and_is_dropped_off_the_front(float friendX, float expectedX)
    {
        using var w = new CombatWorld();
        var enemy = w.Player(new Vector3(0f, 0f, 10f));
        var ai = w.AI("AI", new Vector3(-1f, 0f, -14f));
        var friend = w.AI("Friend", new Vector3(-6f, 0f, -14f));
        var cover = Low("Wide", 0f, -10f, width: 12f);
        w.Host.Step();
        ai.EnemyValue = enemy.SceneObject;
        // The rows vary the friend's destination while its body starts at x = -6 in both. It is
        // written after the step, so that step cannot overwrite it.
        friend.SituationRef.TargetPosition = new Vector3(friendX, 0f, -10.55f);

        var s = At(ai.Transform.Position, enemy.Position);
        ai.updateCover(ref s, ai.GetComponent<CharacterMotor>()!, false);
        // NaN compares unequal to everything, itself included, so the row marker has to be tested
        // with IsNaN.
        if (float.IsNaN(expectedX))
        {
            Assert.Null(s.TargetCover);
            Assert.False(s.IsNewCover);
            Assert.Equal(ai.Transform.Position, s.TargetPosition); // stays
        }
        else
        {
            Assert.Same(cover, s.TargetCover);
            Assert.Equal(expectedX, s.TargetPosition.X, 3);
        }
    }

    /// <summary>
    /// The screen stands between the one cover and the enemy, so a search that insists on sight
    /// finds nothing. The result shows that blind cover is preferred to none.
    /// </summary>
    [Fact]
    public void Without_sight_from_any_cover_the_second_pass_takes_one_anyway()
    {
        using var w = new CombatWorld();
        var enemy = w.Player(Vector3.Zero);
        var ai = w.AI("AI", new Vector3(0f, 0f, -20f));
        var cover = Low("Blind", 0f, -14f);
        CombatWorld.Wall("Screen", new Vector3(0f, 2f, -8f), new Vector3(10f, 4f, 0.3f));
        w.Host.Step();
        ai.EnemyValue = enemy.SceneObject;
        var s = At(ai.Transform.Position, enemy.Position);
        ai.updateCover(ref s, ai.GetComponent<CharacterMotor>()!, false);
        Assert.Same(cover, s.TargetCover);
    }

    /// <summary>
    /// The enemy's cover is on its +z side, so the open half of the ring is toward -z, where the
    /// angles are negative. From x = 10 the closest candidate is at -10 degrees, about (2.95,
    /// -0.52); from x = -10 it is the mirrored one at -170.
    /// </summary>
    [Theory]
    [InlineData(10f, -10f)]   // the ring's first candidate past the cover's side nearest the character
    [InlineData(-10f, -170f)]
    public void Flanking_takes_the_nearest_point_of_the_half_ring_behind_an_enemy_in_cover(float aiX, float expectedDegrees)
    {
        using var w = new CombatWorld();
        var cover = Low("Enemy cover", 0f, 0.6f);
        var enemy = w.Player(Vector3.Zero, yaw: 0f);
        var ai = w.AI("AI", new Vector3(aiX, 0f, -1f));
        w.Host.Step();
        enemy.InputTakeCover();
        w.Host.Step();
        // Guards the setup: taking cover is requested by input and checked after a further step,
        // and without it the flanking case would not be tested.
        Assert.Same(cover, enemy.Cover);
        ai.EnemyValue = enemy.SceneObject;

        var s = At(ai.Transform.Position, enemy.Position);
        ai.updateApproachCovered(ref s, enemy);
        float a = expectedDegrees * MathF.PI / 180f;
        // The ring has a radius of 3 around the enemy, with angles counted from +x toward +z.
        var expected = enemy.Position + 3f * new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        Assert.Null(s.TargetCover);
        Assert.True(Vector3.Distance(expected, s.TargetPosition) < 1e-3f, $"{s.TargetPosition} vs {expected}");
    }

    /// <summary>
    /// An enemy at 10 is approached to z = 4, which leaves 6 between them. With the wall at 7 that
    /// point is blind, and the target moves to 8, past the wall and 2 from the enemy. An enemy at 5
    /// is already inside the distance, so the target is the character's own position.
    /// </summary>
    [Theory]
    // enemy distance, wall across at z (0: none), expected target z
    [InlineData(10f, 0f, 4f)]
    [InlineData(10f, 7f, 8f)]   // the first points are blind behind the wall; the walk goes on past it
    [InlineData(5f, 0f, 0f)]    // already within the walking-fight distance and in sight: stays
    public void The_open_approach_stops_about_MaxWalkingFight_short_of_the_enemy_where_it_sees_it(float distance, float wallZ, float expectedZ)
    {
        using var w = new CombatWorld();
        var enemy = w.Player(new Vector3(0f, 0f, distance));
        var ai = w.AI("AI", Vector3.Zero);
        if (wallZ != 0f) CombatWorld.Wall("Wall", new Vector3(0f, 2f, wallZ), new Vector3(8f, 4f, 0.3f));
        w.Host.Step();
        ai.EnemyValue = enemy.SceneObject;
        var s = At(ai.Transform.Position, enemy.Position);
        ai.updateApproachFree(ref s, ai.GetComponent<NavAgent>()!);
        Assert.Equal(expectedZ, s.TargetPosition.Z, 3);
        Assert.Equal(0f, s.TargetPosition.X, 3);
    }

    /// <summary>
    /// The target lies 40 from the enemy, which is 35 from the character, so the distance is
    /// counted from the enemy. The controller is given no enemy object here: the positions in the
    /// situation are enough.
    /// </summary>
    [Fact]
    public void A_retreat_runs_straight_away_from_the_enemy_to_the_first_reachable_point_from_MinRetreat_on()
    {
        using var w = new CombatWorld();
        var enemy = w.Player(Vector3.Zero);
        var ai = w.AI("AI", new Vector3(0f, 0f, -5f));
        w.Host.Step();
        var s = At(ai.Transform.Position, enemy.Position);
        ai.updateRetreat(ref s, ai.GetComponent<NavAgent>()!);
        Assert.Equal(new Vector3(0f, 0f, -40f), s.TargetPosition);
    }

    /// <summary>
    /// The two positions coincide, so their difference has no direction and cannot be normalized.
    /// The facing direction takes its place, and its opposite is -x.
    /// </summary>
    [Fact]
    public void A_retreat_from_an_enemy_standing_on_the_character_backs_away_from_where_it_faces()
    {
        using var w = new CombatWorld();
        var enemy = w.Player(Vector3.Zero);
        var ai = w.AI("AI", Vector3.Zero, yaw: 90f); // looks along +x
        w.Host.Step();
        var s = At(ai.Transform.Position, enemy.Position);
        ai.updateRetreat(ref s, ai.GetComponent<NavAgent>()!);
        Assert.True(Vector3.Distance(new Vector3(-40f, 0f, 0f), s.TargetPosition) < 1e-3f, $"{s.TargetPosition}");
    }

    /// <summary>
    /// In a world this small the character at z = -12 reaches none of the retreat points. The
    /// target must then be its own position, not an unreachable point or a leftover default.
    /// </summary>
    [Fact]
    public void A_retreat_with_no_path_anywhere_stays()
    {
        using var w = new CombatWorld(half: 3f);
        var enemy = w.Player(Vector3.Zero);
        var ai = w.AI("AI", new Vector3(0f, 0f, -12f));
        w.Host.Step();
        var s = At(ai.Transform.Position, enemy.Position);
        ai.updateRetreat(ref s, ai.GetComponent<NavAgent>()!);
        Assert.Equal(ai.Transform.Position, s.TargetPosition);
    }
    /// <summary>
    /// The bollards form a grid of 20 columns by 15 rows, since i / 20 is an integer division:
    /// number 45 lands in column 5, row 2. They hang off to the side at height 3, away from the
    /// line between the AI and the enemy, so they can crowd a query but not block the view.
    /// </summary>
    [Fact]
    public void A_cover_among_a_crowd_of_other_colliders_is_still_found_and_still_stops_sight()
    {
        using var w = new CombatWorld();
        var enemy = w.Player(Vector3.Zero);
        var ai = w.AI("AI", new Vector3(0f, 0f, -20f));
        // More small things round the character than the overlap buffer holds (bollards, bones).
        for (int i = 0; i < 300; i++)
            CombatWorld.Wall("Bollard " + i, new Vector3(-15f + i % 20 * 0.3f, 3f, -30f + i / 20 * 0.3f), new Vector3(0.1f, 0.1f, 0.1f));
        var cover = Low("Cover", 0f, -14f);
        w.Host.Step();
        ai.EnemyValue = enemy.SceneObject;
        var s = At(ai.Transform.Position, enemy.Position);
        ai.updateCover(ref s, ai.GetComponent<CharacterMotor>()!, false);
        Assert.Same(cover, s.TargetCover);
        // A layer of its own lets a query for covers leave the other colliders out, so their
        // number does not matter.
        Assert.Equal(Cover.LayerIndex, cover.SceneObject.Layer);
        // On its own layer the cover is still in the way of a default query.
        Assert.True(Kerbside.Engine.Physics.Physics.Raycast(new Vector3(0f, 0.5f, -20f), Vector3.UnitZ, out var hit, 10f));
        // The ray starts at z = -20 and meets the cover's back face at -14.25, 5.75 along its
        // length of 10.
        Assert.Same(cover.SceneObject, hit.collider.SceneObject);
    }
}
