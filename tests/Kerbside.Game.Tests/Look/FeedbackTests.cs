/*
 * Drives the on-screen feedback parts on a headless host: the damage indicator, impact puffs, coin
 * counter and reward panel. Each test builds just the objects its part needs, changes the state
 * the part watches, steps the host and reads what is shown. The parts react during a step, so a
 * check made straight after a change would see the old picture. Longer runs let flashes, puffs and
 * counts come to rest.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Look;

namespace Kerbside.Game.Tests.Look;

public class FeedbackTests
{
    [Fact]
    public void A_hurt_player_sees_the_edges_flash_and_a_wedge_pointing_at_the_shooter()
    {
        using var host = new EngineHost();
        host.NewScene();
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var hud = new SceneObject("HUD");
        hud.AddComponent<Canvas>();
        var player = new SceneObject("Player");
        var health = player.AddComponent<CharacterHealth>();
        var d = DamageIndicator.Build(hud.Transform, player);
        host.Step(2);
        // Nothing has hurt the player yet, so the edges must start hidden; otherwise the later
        // check for an active edge would prove nothing.
        Assert.False(d.edges[0].SceneObject.ActiveSelf);

        // Shot from the player's right while looking along +z.
        var shooter = new SceneObject("Shooter");
        shooter.Transform.Position = new Vector3(20, 0, 0);
        // The message carries the shooter, which gives the wedge its direction, while Deal below
        // takes the health. Both happen before the step, so one frame shows flash and wedge
        // together.
        player.SendMessage(ShooterMessages.OnHit, new HitRecord(10f, Vector3.Zero, Vector3.UnitX, shooter));
        health.Deal(10f);
        host.Step();
        Assert.True(d.edges[0].SceneObject.ActiveSelf);
        Assert.True(d.edges[0].color.a > 0.2f);
        Assert.True(d.ShowingDirection);
        Assert.True(d.direction!.anchoredPosition.X > 100f, $"points right: {d.direction.anchoredPosition}");
        // The shooter stands exactly to the side, so the wedge has no vertical offset.
        Assert.Equal(0f, d.direction.anchoredPosition.Y, 0);

        host.Run(2f);
        Assert.False(d.edges[0].SceneObject.ActiveSelf);
        Assert.False(d.direction.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_shot_that_lands_leaves_a_puff_that_fades_and_the_ring_is_reused()
    {
        using var host = new EngineHost();
        host.NewScene();
        var puffs = new SceneObject("Puffs").AddComponent<ImpactPuffs>();
        host.Step();
        Assert.Same(puffs, Gun.Impacts);
        var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
        // Five more shots than the ring holds, so the last five have to take over puffs already in
        // use. The child count below shows that no extra objects were made for them.
        for (int i = 0; i < puffs.count + 5; i++) puffs.ShotLanded(new Vector3(i, 1, 0), -Vector3.UnitZ, wall);
        host.Step();
        Assert.Equal(puffs.count, puffs.Live);
        Assert.Equal(puffs.count, puffs.Transform.ChildCount);
        host.Run(1f);
        Assert.Equal(0, puffs.Live);
        puffs.SceneObject.SetActive(false);
        // Gun.Impacts is static, so switching the puffs off has to clear it or guns would keep a
        // hidden object.
        Assert.Null(Gun.Impacts);
    }
}

public class CoinCounterTests
{
    [Fact]
    public void The_counter_counts_up_to_a_new_total_and_leaves_other_text_alone()
    {
        using var host = new EngineHost();
        host.NewScene();
        var o = new SceneObject("Coins");
        o.AddComponent<Kerbside.Engine.UI.UIRect>();
        var text = o.AddComponent<Kerbside.Engine.UI.UIText>();
        text.text = "Coins: 40";
        var counter = o.AddComponent<Kerbside.Game.Look.CoinCounter>();
        host.Step();
        Assert.Equal("Coins: 40", text.text);

        text.text = "Coins: 140";
        // Six frames are too few to finish a rise of 100, so the number is caught strictly between
        // 40 and 140.
        host.Step(6);
        Assert.True(counter.Counting);
        Assert.InRange(counter.Shown, 41, 139);
        Assert.Equal("Coins: " + counter.Shown, text.text);
        host.Run(1f);
        Assert.Equal("Coins: 140", text.text);

        text.text = "Coins: ?";
        host.Step(3);
        // Text without a number is left as written, and the next total, 12, must stand there
        // within two frames.
        Assert.Equal("Coins: ?", text.text);
        text.text = "Coins: 12";
        host.Step(2);
        Assert.Equal("Coins: 12", text.text);

        // A count that stands still is not written out again every frame.
        host.Step(30);
        // The counter covers this thread only, and the 30 frames above let the display settle
        // first. Any allocation in the next 60 frames, by the counter or by the host's own step,
        // fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Coins: 12", text.text);
    }
}

public class RewardBreakdownTests
{
    [Fact]
    public void The_reward_panel_tells_the_jobs_new_level_and_the_coins_now_held()
    {
        using var host = new EngineHost();
        host.NewScene();
        var o = new SceneObject("Missions");
        var mm = o.AddComponent<Kerbside.Game.Core.MissionManager>();
        var panel = new SceneObject("Job completed");
        var details = new SceneObject("Reward details", panel.Transform).AddComponent<Kerbside.Engine.UI.UIText>();
        var b = panel.AddComponent<Kerbside.Game.Look.RewardBreakdown>();
        b.missions = mm;
        b.details = details;
        host.Step();
        mm.mission = Kerbside.Game.Core.Mission.taxi;
        mm.MissionCompleted(120);
        // Set after the mission is completed but before the step, so the panel must read the level
        // when it updates. The stored 3 appears as level 3, and the 120 paid as the coins held.
        Kerbside.Engine.Prefs.SetInt("Taxi", 3);
        host.Step();
        Assert.Equal("Taxi level 3   -   Coins now 120", details.text);
    }
}
