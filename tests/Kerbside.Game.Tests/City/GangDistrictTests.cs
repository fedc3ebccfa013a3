/*
 * Checks how a gang district moves its members between a pool and their guard posts as the player
 * comes and goes. World builds a three-post district with short timings, the tests then move the
 * player by setting its position and run the host long enough for the district to notice. Results
 * are read from the district (IsPlaced, PooledCount, AtPost) and from a scene-wide search for
 * members. The last test needs no scene: it inspects the yard in a generated city plan.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests.City;

public class GangDistrictTests
{
    /// <summary>A district of three posts round the origin, the player at <paramref name="playerAt"/>, a controller with a coin template.</summary>
    static (GangDistrict District, SceneObject Player) World(Vector3 playerAt)
    {
        // The tests move the player by writing its Transform, so no walking time has to be allowed
        // for.
        var player = new SceneObject("Player") { Tag = "Player" };
        player.Transform.Position = playerAt;
        var coin = SceneObject.CreateTemplate("Coin");
        coin.AddComponent<Coin>();
        coin.AddComponent<SphereCollider>().isTrigger = true;
        var gcObject = new SceneObject("GameController");
        gcObject.SetActive(false);
        var gc = gcObject.AddComponent<GameController>();
        gcObject.SetActive(true);
        gc.player = player;
        gc.coinTemplate = coin;

        var district = new SceneObject("Gang district").AddComponent<GangDistrict>();
        district.templates = GangTemplates.Build();
        district.postPositions = [new Vector3(-4f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(4f, 0f, 0f)];
        district.postYaws = [180f, 180f, 180f];
        district.districtRadius = 60f;
        // The player positions in the tests are chosen around these numbers: 90 m is inside the
        // 100 m placing distance though outside the 60 m district, 300 m and 400 m are outside
        // both, and 12 s away is longer than the 10 s restock time.
        district.placeDistance = 100f;
        district.restockAfter = 10f;
        return (district, player);
    }

    /// <summary>
    /// Finds placed members only: the tests expect an empty list while PooledCount is 3. Looking
    /// into the pool takes a search that includes inactive objects.
    /// </summary>
    static List<GangMember> Members()
    {
        var all = new List<GangMember>();
        SceneObject.FindAll(all);
        return all;
    }

    [Fact]
    public void Members_wait_in_the_pool_until_the_player_comes_near_then_stand_guard_one_per_post()
    {
        using var host = new EngineHost(seed: 3);
        host.NewScene();
        var (district, player) = World(new Vector3(0f, 0f, 300f));
        host.Run(2f);
        Assert.False(district.IsPlaced);
        Assert.Empty(Members());
        Assert.Equal(3, district.PooledCount);

        player.Transform.Position = new Vector3(0f, 0f, 90f);
        host.Run(1.5f);
        Assert.True(district.IsPlaced);
        var placed = Members();
        Assert.Equal(3, placed.Count);
        // Three members could still crowd onto one post, so the posts are compared as well as the
        // head count.
        Assert.Equal(3, placed.Select(m => m.Post).Distinct().Count());
        var registry = CharacterRegistry.Of(district.SceneObject)!;
        foreach (var m in placed)
        {
            // Listed, so the camera's targeting and the markers see them.
            Assert.Contains(m.GetComponent<CharacterMotor>()!, registry.Motors);
            Assert.Equal("Enemy", m.SceneObject.Tag);
            Assert.Equal(GangTemplates.GangSide, m.GetComponent<CharacterMotor>()!.Side);
            Assert.True(m.GetComponent<CharacterMotor>()!.AutoTakeCover);
        }
    }

    [Fact]
    public void A_killed_member_drops_one_coin_and_the_yard_refills_from_the_pool_after_the_player_has_been_away()
    {
        using var host = new EngineHost(seed: 3);
        host.NewScene();
        var (district, player) = World(new Vector3(0f, 0f, 50f));
        host.Run(1.5f);
        var victim = district.AtPost(1)!;
        var health = victim.GetComponent<CharacterHealth>()!;
        // Two lethal blows and the message below make three chances to drop a coin, of which only
        // the first may count.
        health.Deal(1000f);
        health.Deal(1000f);
        // A second death message drops nothing more.
        victim.SendMessage("OnDead");
        host.Step();
        var coins = new List<Coin>();
        SceneObject.FindAll(coins);
        Assert.Single(coins);

        // A hit makes the others aware; that must not last into the next visit.
        district.AtPost(0)!.SendMessage("OnHit");
        Assert.True(district.AtPost(0)!.GetComponent<Kerbside.Game.CombatAI.AIController>()!.IsAware);

        // Away, but not long enough: nothing changes.
        player.Transform.Position = new Vector3(0f, 0f, 400f);
        // 5 s is under the 10 s restock time, so the dead member must still hold its post; the 7 s
        // that follow bring the absence to 12 s and empty the yard.
        host.Run(5f);
        Assert.Same(victim, district.AtPost(1));
        host.Run(7f);
        Assert.False(district.IsPlaced);
        Assert.Equal(3, district.PooledCount);
        Assert.Empty(Members());

        // Back: three members again, all alive, none cloned anew.
        player.Transform.Position = new Vector3(0f, 0f, 50f);
        host.Run(1.5f);
        var again = Members();
        Assert.Equal(3, again.Count);
        Assert.All(again, m => Assert.False(m.IsDead));
        Assert.All(again, m => Assert.True(m.GetComponent<CharacterMotor>()!.IsAlive));
        Assert.All(again, m => Assert.False(m.GetComponent<Kerbside.Game.CombatAI.AIController>()!.IsAware));
        var pooled = new List<GangMember>();
        // The search includes inactive objects, so a member cloned on the return would raise the
        // total above 3 even if the old ones were merely hidden.
        SceneObject.Find("_GANG")!.GetComponentsInChildren(pooled, true);
        Assert.Equal(3, pooled.Count);
    }

    [Fact]
    public void A_player_arriving_after_a_long_walk_finds_the_members_placed_once_and_listed()
    {
        using var host = new EngineHost(seed: 3);
        host.NewScene();
        var (district, player) = World(new Vector3(0f, 0f, 300f));
        // Longer than the restock time out of the district before ever coming near.
        host.Run(15f);
        player.Transform.Position = new Vector3(0f, 0f, 90f);
        host.Run(3f);
        var registry = CharacterRegistry.Of(district.SceneObject)!;
        var members = Members();
        Assert.Equal(3, members.Count);
        Assert.All(members, m => Assert.Contains(m.GetComponent<CharacterMotor>()!, registry.Motors));
        // A member set up twice would carry two controllers, which the head count above would not
        // show.
        Assert.All(members, m => Assert.Single(m.SceneObject.GetComponents<Kerbside.Game.CombatAI.AIController>()));
    }

    [Fact]
    public void A_member_still_fighting_near_the_player_keeps_its_post_through_a_restock()
    {
        using var host = new EngineHost(seed: 3);
        host.NewScene();
        var (district, player) = World(new Vector3(0f, 0f, 50f));
        host.Run(1.5f);
        var chaser = district.AtPost(0)!;
        player.Transform.Position = new Vector3(0f, 0f, 300f);
        // Puts the chaser 10 m from the player but far outside the district, so nearness to the
        // player is what can keep it from being pooled.
        chaser.Transform.Position = new Vector3(0f, 0f, 290f);
        host.Run(12f);
        Assert.Same(chaser, district.AtPost(0));
        Assert.True(chaser.SceneObject.ActiveSelf);
        // The other two members stayed at their posts, far from the player, and went back to the
        // pool.
        Assert.Equal(2, district.PooledCount);
    }

    [Fact]
    public void The_default_city_has_its_yard_far_from_home_with_six_to_eight_posts()
    {
        var plan = CityPlan.Generate(1);
        var yard = plan.Yard;
        Assert.NotNull(yard);
        Assert.InRange(yard!.Posts.Count, 6, 8);
        float fromHome = Vector3.Distance(yard.Centre with { Y = 0 }, plan.HomeSpawn with { Y = 0 });
        // Measured from the edge of the district, not its centre: a centre 170 m from home with a
        // radius of 60 m leaves 110 m and passes.
        Assert.True(fromHome - yard.DistrictRadius > 100f, $"the yard's district starts {fromHome - yard.DistrictRadius} m from home");
        // Covers as high as the yard wall are left out of the tall count, so wall pieces cannot
        // make up for missing cover. A height of exactly 1.6 m counts as neither tall nor low.
        int tall = plan.Covers.Count(c => yard.Lot.Contains(c.Center.X, c.Center.Z) && c.Height > 1.6f && c.Height < GangYard.WallHeight);
        int low = plan.Covers.Count(c => yard.Lot.Contains(c.Center.X, c.Center.Z) && c.Height < 1.6f);
        Assert.True(tall >= 2 && low >= 2, $"{tall} tall and {low} low covers in the yard");
    }
}
