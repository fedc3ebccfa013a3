/*
 * Runs armed officers and gang members against a player in a simulated scene and checks the
 * outcome of the fight. FightWorld builds the scene once per test, and Place clones a character
 * template into it and hooks its weapons so that Shots counts their fire. Tests then advance the
 * host for some seconds and read positions, health, sides or the game-over menu. Outcomes are
 * asserted as bounds rather than exact values where they depend on how the fight unfolds.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Game.City;
using Kerbside.Game.CombatAI;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Wanted;

namespace Kerbside.Game.Tests.Wanted;

/// <summary>
/// A flat ground with a pavement, a road and a pavement (all on the mesh), a player with a motor
/// and health, a controller that shows a game-over menu, and the city's officer and gang templates.
/// </summary>
sealed class FightWorld : IDisposable
{
    public readonly EngineHost Host = new(seed: 4);
    public readonly CharacterMotor Player;
    public readonly CharacterHealth PlayerHealth;
    public readonly SceneObject GameOver;
    /// <summary>
    /// Total over the weapons of characters added through Place; the player's own weapons are not
    /// hooked.
    /// </summary>
    public int Shots;

    public FightWorld()
    {
        Host.NewScene("Fight");
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        int road = NavAreas.GetAreaFromName("Road");
        // Area names are looked up through a static registry, so the road is registered only if
        // the lookup finds nothing, which is signalled by a negative index.
        if (road < 0) road = NavAreas.Register("Road");
        var b = new NavMeshBuilder();
        // The three polygons share whole edges at z = -5 and z = 5, which lets a path run from one
        // pavement over the road to the other. The middle one alone carries the road area, so an
        // agent whose mask lacks that area could not cross.
        b.AddPolygon([new(-60, -60), new(-60, -5), new(60, -5), new(60, -60)], 0f);
        b.AddPolygon([new(-60, -5), new(-60, 5), new(60, 5), new(60, -5)], 0f, road);
        b.AddPolygon([new(-60, 5), new(-60, 60), new(60, 60), new(60, 5)], 0f);
        // The active mesh is static, so each world replaces whichever one was set before it.
        NavMesh.Active = b.Build();

        var p = new SceneObject("Player") { Tag = "Player" };
        var capsule = p.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 2f;
        capsule.center = new Vector3(0f, 1f, 0f);
        PlayerHealth = p.AddComponent<CharacterHealth>();
        Player = p.AddComponent<CharacterMotor>();
        p.AddComponent<ResetOnDeath>();
        p.Transform.Position = new Vector3(0f, 0f, -20f);

        GameOver = new SceneObject("Game over");
        // Starts hidden, so finding it active later shows that the death of the player opened it.
        GameOver.SetActive(false);
        var gcObject = new SceneObject("GameController");
        gcObject.SetActive(false);
        var gc = gcObject.AddComponent<GameController>();
        gcObject.SetActive(true);
        gc.player = p;
        gc.gameOverMenu = GameOver;
        var coin = SceneObject.CreateTemplate("Coin");
        coin.AddComponent<Coin>();
        coin.AddComponent<SphereCollider>().isTrigger = true;
        gc.coinTemplate = coin;
        // The officers' kills and clean-ups report here; no officer is ever requested.
        new SceneObject("Offence").AddComponent<Offence>().copRequest = (_, _) => false;
    }

    public CharacterMotor Place(SceneObject template, Vector3 at)
    {
        // The clone starts out facing the player, so a test does not depend on it turning round
        // first. The position must differ from the player's, or there is no direction to look in.
        var o = SceneObject.Clone(template, at, MathUtil.LookRotation(Player.Transform.Position - at));
        var m = o.GetComponent<CharacterMotor>()!;
        // Weapon slots may be null and are skipped. Hooks are added to the clone's weapons, not
        // the template's, so the template can be placed again without counting twice.
        foreach (var g in m.Weapons) if (g != null) g.Fired += (_, _) => Shots++;
        return m;
    }

    /// <summary>A 3 m wall along x facing the player's side (−z), a cover on each face.</summary>
    public void Wall(Vector3 at, bool tall)
    {
        float h = tall ? 2.6f : 1.1f;
        // Two identical boxes occupy the same space, turned half a circle apart, because each
        // Cover belongs to one object and faces one way.
        foreach (float yaw in new[] { 0f, 180f })
        {
            var o = new SceneObject("Wall");
            o.Transform.Position = at;
            o.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
            var box = o.AddComponent<BoxCollider>();
            box.size = new Vector3(3f, h, 0.5f);
            // Lifts the box by half its height so that its base rests at the given position.
            box.center = new Vector3(0f, h * 0.5f, 0f);
            o.AddComponent<Cover>();
        }
    }

    public void Dispose() => Host.Dispose();
}

public class CityFightTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void An_officer_five_metres_from_the_player_fires_within_ten_seconds(int power)
    {
        using var w = new FightWorld();
        var cop = w.Place(CopTemplates.Build(power), w.Player.Transform.Position + new Vector3(0f, 0f, 5f));
        w.Host.Run(10f);
        Assert.True(w.Shots > 0, $"grade {power} fired {w.Shots} shots");
        Assert.True(cop.GetComponent<AIController>()!.IsAware);
        // Shots alone could all miss; lost health proves that at least one hit the player.
        Assert.True(w.PlayerHealth.Health < w.PlayerHealth.MaxHealth);
    }

    [Fact]
    public void The_grades_differ_in_health_weapon_and_fighting_settings()
    {
        var t = CopTemplates.Build();
        // Templates come back in order of grade, so index 0 is the weakest in both arrays.
        var ai = Array.ConvertAll(t, o => o.GetComponent<AIController>()!);
        var hp = Array.ConvertAll(t, o => o.GetComponent<CharacterHealth>()!.MaxHealth);
        Assert.True(hp[0] < hp[1] && hp[1] < hp[2]);
        Assert.True(ai[0].Fighting.ReactionTime > ai[1].Fighting.ReactionTime && ai[1].Fighting.ReactionTime > ai[2].Fighting.ReactionTime);
        // Only the lowest and highest grades are compared here, so the middle one may equal
        // either.
        Assert.True(ai[0].View.SightDistance < ai[2].View.SightDistance);
        foreach (var o in t)
        {
            Assert.Equal("Enemy", o.Tag);
            Assert.True(o.GetComponent<CharacterMotor>()!.AutoTakeCover);
            // The mask must include the road, or an officer could not cross it to reach the
            // player.
            Assert.Equal(NavAreas.AllAreas, o.GetComponent<NavAgent>()!.AreaMask);
            Assert.Equal(CopTemplates.EnemySide, o.GetComponent<CharacterMotor>()!.Side);
        }
    }

    [Fact]
    public void An_officer_across_the_road_crosses_it_to_reach_the_player()
    {
        using var w = new FightWorld();
        w.Player.Transform.Position = new Vector3(0f, 0f, -25f);
        // The officer fires on the way, and hits; a player shot down would freeze it where it stands.
        w.PlayerHealth.Health = w.PlayerHealth.MaxHealth = 100000f;
        // Covers on the player's side only, as a plaza's planters would be.
        w.Wall(new Vector3(6f, 0f, -12f), tall: false);
        w.Wall(new Vector3(-6f, 0f, -12f), tall: true);
        var cop = w.Place(CopTemplates.Build(1), new Vector3(0f, 0f, 30f));
        // Aware from the start: a hit, as a shot at it would.
        cop.SceneObject.SendMessage("OnHit", new HitRecord(0f, Vector3.Zero, Vector3.UnitZ, w.Player.SceneObject));
        w.Host.Run(20f);
        var ai = cop.GetComponent<AIController>()!;
        // The officer starts at z = 30 on the far pavement, which ends at z = 5. A smaller z means
        // that it has stepped onto the road or beyond; reaching the player is not required.
        Assert.True(cop.Transform.Position.Z < 5f, $"the officer is at {cop.Transform.Position}, {ai.State}, aware {ai.IsAware}, target {ai.Situation.TargetPosition}, enemy {ai.Enemy}");
    }

    [Fact]
    public void Player_police_and_gang_are_three_sides_and_pedestrians_none()
    {
        using var w = new FightWorld();
        var cop = w.Place(CopTemplates.Build(0), new Vector3(0f, 0f, 40f));
        var gang = w.Place(GangTemplates.Build(0), new Vector3(20f, 0f, 40f));
        var pedestrian = SceneObject.Clone(PedestrianTemplates.Build()[0], new Vector3(-20f, 0f, 40f), Quaternion.Identity);
        // Lets one frame pass so that the new characters are in the registry before it is queried.
        w.Host.Step();
        var reg = CharacterRegistry.Of(w.Player.SceneObject)!;
        var p = reg.GetEntry(w.Player.SceneObject);
        var c = reg.GetEntry(cop.SceneObject);
        var g = reg.GetEntry(gang.SceneObject);
        Assert.Equal((0, 1, 2), (p.Side, c.Side, g.Side));
        Assert.False(CharacterRegistry.IsSameSide(p, c) || CharacterRegistry.IsSameSide(p, g) || CharacterRegistry.IsSameSide(c, g));
        // Looking up an unregistered object still returns an entry, one without a side, so the
        // absence from Entries is checked separately below.
        Assert.False(reg.GetEntry(pedestrian).HasSide);
        Assert.DoesNotContain(reg.Entries, e => e.Object == pedestrian);
    }

    [Fact]
    public void A_player_shot_down_by_the_gang_gets_the_game_over_menu_and_a_dead_member_leaves_a_coin()
    {
        using var w = new FightWorld();
        // Both members stand about 8.5 m away, the square root of 3² + 8², one on each side of the
        // player.
        var a = w.Place(GangTemplates.Build(0), w.Player.Transform.Position + new Vector3(-3f, 0f, 8f));
        var b = w.Place(GangTemplates.Build(1), w.Player.Transform.Position + new Vector3(3f, 0f, 8f));
        // Long enough for the two of them to bring down a player who does not fight back.
        w.Host.Run(40f);
        Assert.False(w.Player.IsAlive);
        Assert.True(w.GameOver.ActiveSelf);
        // The fight stops: nobody fires at a dead player.
        int shots = w.Shots;
        w.Host.Run(3f);
        Assert.Equal(shots, w.Shots);

        // Far more than a member's health, so one call kills. Only this member dies, hence exactly
        // one coin, which also shows that the coin template is not among the objects FindAll
        // returns.
        a.GetComponent<CharacterHealth>()!.Deal(1000f);
        w.Host.Step();
        var coins = new List<Coin>();
        SceneObject.FindAll(coins);
        Assert.Single(coins);
        // Discards the second member explicitly; its part was to shoot and then stay alive.
        _ = b;
    }
}
