/*
 * Checks the questions the AI asks about its surroundings: whether an enemy is in sight, whether a
 * cover protects at a given angle, whether a place is crowded by friends and whether a shot could
 * hit one. Each test sets up a small scene, usually steps it so that the characters are registered
 * and placed, then calls the query directly on the AI. Many inputs sit exactly on a limit or just
 * past it, so the tests pin down which side of the limit counts. Friends are told from others by
 * their side number.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.CombatAI;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Tests.CombatAI;

public class PerceptionTests
{
    /// <summary>
    /// The obstacles are 1 high around y 2, so they cross the line between the two tops and nothing
    /// lower. Triggers are ignored and a wall behind the enemy does not matter, but a collider
    /// belonging to the looking AI blocks like any other.
    /// </summary>
    [Theory]
    // what stands at z 5 between the AI (z 0) and the enemy (z 10): none, wall, trigger, far wall (beyond the enemy), own child
    [InlineData("none", true)]
    [InlineData("wall", false)]
    [InlineData("trigger", true)]
    [InlineData("beyond", true)]
    [InlineData("own child", false)]
    public void The_line_between_the_tops_decides_sight(string obstacle, bool inSight)
    {
        using var w = new CombatWorld();
        var ai = w.AI("AI", Vector3.Zero);
        var enemy = w.Player(new Vector3(0f, 0f, 10f));
        switch (obstacle)
        {
            case "wall": CombatWorld.Wall("Wall", new Vector3(0f, 2f, 5f), new Vector3(2f, 1f, 0.2f)); break;
            case "trigger": CombatWorld.Wall("Zone", new Vector3(0f, 2f, 5f), new Vector3(2f, 1f, 0.2f), trigger: true); break;
            case "beyond": CombatWorld.Wall("Wall", new Vector3(0f, 2f, 14f), new Vector3(2f, 1f, 0.2f)); break;
            case "own child":
                var c = CombatWorld.Wall("Shield", new Vector3(0f, 2f, 5f), new Vector3(2f, 1f, 0.2f));
                // Keeps the shield's world position, so it stays at z 5 on the line while becoming
                // part of the AI's own hierarchy.
                c.Transform.SetParent(ai.Transform, true);
                break;
        }
        w.Host.Step();
        Assert.Equal(inSight, ai.isInSight(enemy.SceneObject, 9999f));
    }

    [Fact]
    public void Two_tops_exactly_the_reach_apart_are_tested_and_farther_ones_are_out_of_sight()
    {
        using var w = new CombatWorld();
        var ai = w.AI("AI", Vector3.Zero);
        var enemy = w.Player(new Vector3(0f, 0f, 8f));
        w.Host.Step();
        // Both tops are at the same height, so their distance equals the 8 between the feet; a
        // reach of exactly 8 still counts.
        Assert.True(ai.isInSight(enemy.SceneObject, 8f));
        Assert.False(ai.isInSight(enemy.SceneObject, 7.99f));
    }

    [Fact]
    public void An_obstacle_hit_at_the_enemys_own_hit_distance_blocks()
    {
        using var w = new CombatWorld();
        var ai = w.AI("AI", Vector3.Zero);
        var enemy = w.Player(new Vector3(0f, 0f, 10f));
        // A pane flush with the front of the enemy's capsule: both are hit at the same distance.
        CombatWorld.Wall("Pane", new Vector3(0f, 2f, 9.65f - 0.05f), new Vector3(2f, 0.2f, 0.1f));
        w.Host.Step();
        Assert.False(ai.isInSight(enemy.SceneObject, 9999f));
    }

    [Fact]
    public void A_character_hiding_at_a_cover_corner_is_seen_one_unit_past_it()
    {
        using var w = new CombatWorld();
        var ai = w.AI("AI", new Vector3(-3f, 0f, 10f), yaw: 180f);
        // A tall cover the enemy stands behind at its left end, as seen by the enemy (facing +z).
        var cover = CombatWorld.Cover("Tall", new Vector3(0.5f, 0f, 1f), new Vector3(2f, 2.6f, 0.5f));
        var enemy = w.Player(new Vector3(-0.2f, 0f, 0.4f), yaw: 0f);
        w.Host.Step();
        enemy.InputTakeCover();
        enemy.InputStandLeft();
        w.Host.Step();
        Assert.Same(cover, enemy.Cover);
        Assert.True(enemy.IsNearLeftCorner);
        // This overload allows for the enemy's cover and looks at a point out past the corner,
        // where the line is free.
        Assert.True(ai.isInSight(enemy.SceneObject, 9999f));
        // Given the bare positions, the line from x -3 to x -0.2 reaches the cover's near face at
        // about x -0.3, inside its left end at -0.5, and is blocked.
        Assert.False(ai.isInSight(ai.Transform.Position, enemy.Position, enemy.SceneObject, 9999f));
    }

    [Fact]
    public void Heights_come_from_the_motor_or_are_2()
    {
        using var w = new CombatWorld();
        var ai = w.AI("AI", Vector3.Zero);
        ai.GetComponent<CharacterMotor>()!.StandingHeight = 1.8f;
        var post = new SceneObject("Post");
        post.Transform.Position = new Vector3(1f, 0f, 1f);
        // The post has no motor to give a height, so it counts as 2 tall.
        Assert.Equal(2f, ai.characterHeight(post));
        Assert.Equal(1.8f, ai.characterHeight(ai.SceneObject));
        // The top is the position raised by that height, here from y 0 to 2.
        Assert.Equal(new Vector3(1f, 2f, 1f), ai.characterTop(post));
    }

    /// <summary>
    /// The low limit is 60 degrees inclusive; the tall one lies below 50. Low or tall comes from
    /// the argument, not from the cover, which is 1 high in each row.
    /// </summary>
    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(0f, true, true)]
    [InlineData(50f, false, true)]
    [InlineData(50f, true, false)]
    [InlineData(60f, false, true)]
    [InlineData(61f, false, false)]
    public void A_good_angle_puts_the_enemy_beyond_the_cover_within_the_low_or_tall_limit(float degrees, bool tall, bool good)
    {
        using var w = new CombatWorld();
        var ai = w.AI("AI", Vector3.Zero);
        var cover = CombatWorld.Cover("C", new Vector3(0f, 0f, 1f), new Vector3(2f, 1f, 0.5f));
        float a = degrees * MathF.PI / 180f;
        // Sine on x and cosine on z measure the angle from +z, where the cover stands: 60 degrees
        // puts the enemy at about (8.7, 0, 5).
        var enemy = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 10f;
        Assert.Equal(good, ai.isGoodAngle(cover, Vector3.Zero, enemy, tall));
    }

    [Fact]
    public void Distance_to_a_segment_clamps_to_its_ends_and_a_zero_segment_is_its_start()
    {
        // A segment without length must not divide by zero; the result is the distance to its
        // start, here 5 from the sides 3 and 4.
        Assert.Equal(5f, AIController.distanceToSegment(new Vector3(3f, 0f, 4f), Vector3.Zero, Vector3.Zero));
        Assert.Equal(2f, AIController.distanceToSegment(new Vector3(5f, 2f, 0f), Vector3.Zero, new Vector3(10f, 0f, 0f)));
        // The nearest point of the endless line would be at x 13, but the segment ends at 10,
        // which leaves sides of 3 and 4.
        Assert.Equal(5f, AIController.distanceToSegment(new Vector3(13f, 0f, 4f), Vector3.Zero, new Vector3(10f, 0f, 0f)));
    }

    [Fact]
    public void A_position_crowds_a_friend_near_by_where_the_friend_is_going()
    {
        using var w = new CombatWorld();
        var ai = w.AI("AI", Vector3.Zero);
        var friend = w.AI("Friend", new Vector3(12f, 0f, 0f));
        var stranger = w.AI("Stranger", new Vector3(0f, 0f, 5f), side: 2);
        w.Host.Step();
        // The friend stands exactly 12 from the AI and is bound for x 20, so a place is crowded up
        // to x 24, which is 4 past that destination.
        friend.SituationRef.TargetPosition = new Vector3(20f, 0f, 0f);
        stranger.SituationRef.TargetPosition = new Vector3(30f, 0f, 0f);
        Assert.True(ai.isPositionTooCloseToFriends(new Vector3(24f, 0f, 0f)));   // both exactly at the limits
        Assert.False(ai.isPositionTooCloseToFriends(new Vector3(24.01f, 0f, 0f)));
        Assert.False(ai.isPositionTooCloseToFriends(new Vector3(30f, 0f, 0f)));  // another side's destination

        friend.Transform.Position = new Vector3(12.01f, 0f, 0f);
        // This is the friend's very destination, yet at 12.01 from the AI the friend no longer
        // counts.
        Assert.False(ai.isPositionTooCloseToFriends(new Vector3(20f, 0f, 0f)));  // the friend is too far to count
    }

    [Fact]
    public void A_friend_without_a_combat_ai_crowds_where_it_stands()
    {
        using var w = new CombatWorld();
        // The AI joins side 0 so that the player dummy, which has no AI, is its friend.
        var ai = w.AI("AI", Vector3.Zero, side: 0);
        var player = w.Player(new Vector3(6f, 0f, 0f));
        w.Host.Step();
        Assert.True(ai.isPositionTooCloseToFriends(new Vector3(6f, 0f, -3f)));
        // Here the distance to the standing player is 4.5, past the limit of 4.
        Assert.False(ai.isPositionTooCloseToFriends(new Vector3(6f, 0f, -4.5f)));
        // On the other side it is the enemy, not a friend.
        player.Side = 1;
        // More than a second passes before asking again, so that the changed side is taken up.
        w.Host.Run(1.1f);
        Assert.False(ai.isPositionTooCloseToFriends(new Vector3(6f, 0f, -3f)));
    }

    [Fact]
    public void A_friend_that_never_chose_a_state_crowds_the_world_origin()
    {
        using var w = new CombatWorld();
        var ai = w.AI("AI", new Vector3(30f, 0f, 0f));
        w.AI("Friend", new Vector3(35f, 0f, 0f));
        w.Host.Step();
        // The friend's target position is still zero, so the places near the origin are crowded: 3
        // is within the limit of 4, and 5 is not, although the friend stands at x 35.
        Assert.True(ai.isPositionTooCloseToFriends(new Vector3(3f, 0f, 0f)));
        Assert.False(ai.isPositionTooCloseToFriends(new Vector3(5f, 0f, 0f)));
    }

    [Fact]
    public void Firing_along_a_line_that_ends_on_a_friend_is_friendly_fire()
    {
        using var w = new CombatWorld();
        var ai = w.AI("AI", Vector3.Zero);
        var friend = w.AI("Friend", new Vector3(0f, 0f, 5f), yaw: 180f);
        var enemy = w.Player(new Vector3(0f, 0f, 12f));
        ai.Enabled = false; // keeps the gun in hand without fighting
        w.Host.Step(20);
        var motor = ai.GetComponent<CharacterMotor>()!;
        // The line to the enemy at z 12 runs straight through the friend at z 5.
        motor.Gun!.Target = new Vector3(0f, 1.4f, 12f);
        Assert.True(ai.isPossibleFriendlyFire());
        friend.Transform.Position = new Vector3(4f, 0f, 5f);
        w.Host.Step();
        // Aimed again after the step, so the only difference from the first check is the friend,
        // now 4 to the side.
        motor.Gun!.Target = new Vector3(0f, 1.4f, 12f);
        Assert.False(ai.isPossibleFriendlyFire());
        _ = enemy;
    }
}
