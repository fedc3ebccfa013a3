using System.Numerics;
using Kerbside.Game.CombatAI;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Tests.CombatAI;

public class AwarenessTests
{
    [Fact]
    public void A_hit_makes_aware_at_once_and_alerts_same_side_controllers_near_enough_including_itself()
    {
        using var w = new CombatWorld();
        var hit = w.AI("Hit", new Vector3(0f, 0f, 0f));
        var near = w.AI("Near friend", new Vector3(10f, 0f, 0f));
        var far = w.AI("Far friend", new Vector3(0f, 0f, 30f));
        var other = w.AI("Other side", new Vector3(0f, 0f, -10f), side: 2);
        w.Host.Step();

        hit.OnHit(null);

        Assert.True(hit.IsAware);
        Assert.False(hit.IsGettingAware);
        Assert.True(near.IsAware);
        Assert.False(far.IsAware);
        Assert.False(other.IsAware);
    }

    [Theory]
    // distance along the friend's bearing, bearing from the listener's forward, expected
    [InlineData(11.9f, 180f, true)] // within communication distance: heard whichever way it looks
    [InlineData(12f, 180f, false)]  // strict comparison
    [InlineData(15f, 0f, false)]    // seen only as far as the notice distance reaches the tops
    public void A_friends_hit_is_heard_within_communication_distance(float distance, float bearing, bool aware)
    {
        using var w = new CombatWorld();
        var listener = w.AI("Listener", Vector3.Zero);
        float a = bearing * MathF.PI / 180f;
        var friend = w.AI("Friend", new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * distance);
        w.Host.Step();
        listener.OnFriendHit(friend.SceneObject);
        Assert.Equal(aware, listener.IsAware);
    }

    [Fact]
    public void An_aware_friend_nearby_makes_the_character_aware_without_a_reaction_delay()
    {
        using var w = new CombatWorld();
        w.Player(new Vector3(0f, 0f, 40f));
        var friend = w.AI("Friend", new Vector3(8f, 0f, 0f));
        var ai = w.AI("AI", Vector3.Zero, yaw: 180f);
        w.Host.Step();
        friend.OnHit(null);
        var fresh = w.AI("Late", new Vector3(-8f, 0f, 0f), yaw: 180f);
        w.Host.Step();
        Assert.True(ai.IsAware);
        Assert.True(fresh.IsAware);
        Assert.False(fresh.IsGettingAware);
    }

    [Theory]
    // enemy offset from an AI that looks along +z, whether the enemy crouches, a wall between, noticed
    [InlineData(0f, -5f, false, false, true)]   // close behind, standing: heard
    [InlineData(0f, -5f, true, false, false)]   // close behind, crouching: not
    [InlineData(0f, 15f, false, false, true)]   // ahead in sight
    [InlineData(0f, 15f, false, true, false)]   // ahead behind a wall
    [InlineData(0f, 25f, false, false, false)]  // beyond sight distance
    [InlineData(14.77f, 2.61f, false, false, true)]  // 80° off: on the cone's edge
    [InlineData(14.9f, -1.3f, false, false, false)] // 95° off: outside the cone
    public void Own_detection_sees_and_hears_the_enemy(float x, float z, bool crouching, bool wall, bool noticed)
    {
        using var w = new CombatWorld();
        // The player first, so that it has crouched before the AI looks in each frame.
        var player = w.Player(new Vector3(x, 0f, z));
        var ai = w.AI("AI", Vector3.Zero);
        if (wall) CombatWorld.Wall("Wall", new Vector3(0f, 1.5f, 7f), new Vector3(6f, 4f, 0.4f));
        for (int i = 0; i < 4; i++)
        {
            if (crouching) player.InputCrouch();
            w.Host.Step();
        }
        Assert.Equal(crouching, player.IsCrouching);
        Assert.Equal(noticed, ai.IsAware || ai.IsGettingAware);
    }

    [Fact]
    public void Own_detection_holds_the_character_back_for_one_frame_then_it_fights_and_is_aware_for_good_after_the_reaction_time()
    {
        using var w = new CombatWorld();
        var ai = w.AI("AI", Vector3.Zero);
        var motor = ai.GetComponent<CharacterMotor>()!;
        var player = w.Player(new Vector3(0f, 0f, 40f));
        w.Host.Step(3);
        Assert.False(ai.IsAware);
        Assert.Equal(0, motor.PendingWeapon);

        player.Transform.Position = new Vector3(0f, 0f, 10f);
        w.Host.Step();
        Assert.True(ai.IsGettingAware);
        Assert.False(ai.IsAware);
        Assert.Equal(0.3f, ai.Reaction, 4);
        Assert.Equal(0, motor.PendingWeapon);

        w.Host.Step(); // seen again: fights while the delay runs
        Assert.True(ai.IsAware);
        Assert.Equal(1, motor.PendingWeapon);

        player.Transform.Position = new Vector3(0f, 0f, 60f); // gone before the delay ran out
        w.Host.Step(30);
        Assert.True(ai.IsAware);
        Assert.False(ai.IsGettingAware);
    }

    [Fact]
    public void Detection_lost_during_the_delay_keeps_the_weapon_away_until_the_delay_has_run()
    {
        using var w = new CombatWorld();
        var ai = w.AI("AI", Vector3.Zero);
        var motor = ai.GetComponent<CharacterMotor>()!;
        var player = w.Player(new Vector3(0f, 0f, 10f));
        w.Host.Step();
        Assert.True(ai.IsGettingAware);
        player.Transform.Position = new Vector3(0f, 0f, 60f);
        w.Host.Step();
        Assert.False(ai.IsAware);
        Assert.Equal(0, motor.PendingWeapon);
        w.Host.Step(25); // 0.3 s of frames at 1/60
        Assert.True(ai.IsAware);
    }

    [Fact]
    public void A_restarted_controller_is_unaware_again_and_keeps_its_settings()
    {
        using var w = new CombatWorld();
        var ai = w.AI("AI", Vector3.Zero);
        ai.View.SightDistance = 25f;
        var player = w.Player(new Vector3(0f, 0f, 40f));
        w.Host.Step();
        ai.OnHit(null);
        w.Host.Step(30);
        Assert.True(ai.IsAware);
        Assert.NotEqual(AIState.none, ai.State);

        ai.Restart();
        Assert.False(ai.IsAware);
        Assert.Equal(AIState.none, ai.State);
        Assert.Null(ai.Enemy);
        Assert.Equal(25f, ai.View.SightDistance);
        w.Host.Step(5);
        Assert.False(ai.IsAware); // the player is beyond sight: it stands guard again
        _ = player;
    }
}
