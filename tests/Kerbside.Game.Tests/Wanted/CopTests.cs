/*
 * Checks police officers from template to removal, and how their fate moves the wanted level. Some
 * tests route officer requests to a real spawner through UseSpawner, while others place a clone at
 * an exact distance with PlaceCop. The player stays at the origin, so an officer's x coordinate is
 * its distance. Tests with a spawner must call UseSpawner before Raise, or the requests go to the
 * recording stub instead.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Game.City;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Wanted;

namespace Kerbside.Game.Tests.Wanted;

public class CopTests
{
    [Fact]
    public void Templates_grow_stronger_with_power_and_carry_what_officers_need()
    {
        using var w = new WantedWorld();
        var t = CopTemplates.Build();
        Assert.Equal(3, t.Length);
        // Carry the previous template's values, so each pass demands a strict rise over the one
        // before; zero makes the first pass require positive values.
        float lastHealth = 0f, lastDamage = 0f;
        foreach (var cop in t)
        {
            Assert.True(cop.IsTemplate);
            Assert.Equal("Enemy", cop.Tag);
            Assert.NotNull(cop.GetComponent<Cop>());
            Assert.NotNull(cop.GetComponent<NavAgent>());
            var health = cop.GetComponent<CharacterHealth>()!;
            var motor = cop.GetComponent<CharacterMotor>()!;
            var gun = Assert.Single(motor.Weapons)!;
            Assert.True(health.MaxHealth > lastHealth);
            // Damage times rate compares output over time, so a stronger officer may have a weaker
            // but faster gun.
            Assert.True(gun.Damage * gun.Rate > lastDamage);
            Assert.Equal(health.MaxHealth, health.Health);
            lastHealth = health.MaxHealth;
            lastDamage = gun.Damage * gun.Rate;
        }
        Assert.Equal("Pistol", t[0].GetComponent<CharacterMotor>()!.Weapons[0]!.SceneObject.Name);
    }

    [Fact]
    public void A_second_kill_places_a_weak_officer_near_the_player_through_the_spawner()
    {
        using var w = new WantedWorld();
        var spawner = w.UseSpawner(CopTemplates.Build());
        // The first kill only reaches level 1 and asks for nobody; the second reaches level 2 and
        // requests one officer, hence the single child below.
        w.Raise(2);

        Assert.Equal(2, w.Offence.Level);
        var container = CreateAI.CopsContainer!;
        Assert.Equal(1, container.Transform.ChildCount);
        var cop = container.Transform.GetChild(0).SceneObject;
        Assert.StartsWith("Police officer", cop.Name);
        Assert.True(cop.ActiveInHierarchy);
        Assert.True(Vector3.Distance(cop.Transform.Position, spawner.Transform.Position) <= Offence.FarDistance * 2f);
    }

    [Fact]
    public void With_nowhere_to_place_an_officer_the_second_kill_does_not_count()
    {
        using var w = new WantedWorld();
        w.UseSpawner(CopTemplates.Build());
        // Must follow UseSpawner, which sets a mesh of its own. Without one no position can be
        // found, so the rise from 1 to 2 is taken back.
        NavMesh.Active = null;
        w.Raise(2);
        Assert.Equal(1, w.Offence.Level);
        Assert.Equal(0, w.StarsLit());
        Assert.Equal(0, CreateAI.CopsContainer!.Transform.ChildCount);
    }

    // Standing still (no combat AI), so distances stay exact.
    static SceneObject PlaceCop(WantedWorld w, float distance, bool dead)
    {
        var cop = SceneObject.Clone(CopTemplates.Build(0), new Vector3(distance, 0f, 0f), Quaternion.Identity);
        // The combat AI would walk the officer towards the player and change the distance under
        // test.
        cop.GetComponent<Kerbside.Game.CombatAI.AIController>()!.Enabled = false;
        w.Host.Step();
        // Dealt after the frame above, so the officer has been alive in the scene before it dies.
        if (dead) cop.GetComponent<CharacterHealth>()!.Deal(1000f);
        return cop;
    }

    [Fact]
    public void A_living_officer_left_151_m_behind_lowers_the_level_by_2_and_goes_back_to_the_pool()
    {
        using var w = new WantedWorld();
        var spawner = w.UseSpawner(CopTemplates.Build());
        w.Raise(4);
        Assert.Equal(4, w.Offence.Level);
        var cop = PlaceCop(w, 151f, dead: false);
        // Taken after the officer is placed. The clone bypasses the spawner, so its later return
        // adds one to the list rather than restoring a count.
        int pooled = spawner.availableCopsList.Count;

        w.Host.Run(1.2f);
        // 4 - 2 = 2, so the officer is counted once although the run goes on after it is removed.
        Assert.Equal(2, w.Offence.Level);
        Assert.Equal(1, w.StarsLit());
        Assert.False(cop.ActiveSelf);
        Assert.True(cop.Exists);
        Assert.Equal(pooled + 1, spawner.availableCopsList.Count);
        // Returned officers are appended, so the newest is last.
        Assert.Same(cop, spawner.availableCopsList[^1]);
    }

    [Fact]
    public void A_dead_officer_left_behind_lowers_the_level_and_is_destroyed_not_pooled()
    {
        using var w = new WantedWorld();
        var spawner = w.UseSpawner(CopTemplates.Build());
        w.Raise(4);
        var cop = PlaceCop(w, 151f, dead: true);
        // The death itself counted as a cop kill: 4 + 2 = 6.
        Assert.Equal(6, w.Offence.Level);
        int pooled = spawner.availableCopsList.Count;

        w.Host.Run(1.2f);
        // The level falls by 2 for a dead officer as well: 6 - 2 = 4.
        Assert.Equal(4, w.Offence.Level);
        Assert.False(cop.Exists);
        Assert.Equal(pooled, spawner.availableCopsList.Count);
    }

    [Fact]
    public void An_officer_exactly_150_m_away_stays_and_the_level_holds()
    {
        using var w = new WantedWorld();
        w.Raise(3);
        // The limit is exclusive: 150 m still counts as near, while the 151 m used above does not.
        var cop = PlaceCop(w, 150f, dead: false);
        w.Host.Run(3f);
        Assert.Equal(3, w.Offence.Level);
        Assert.True(cop.ActiveSelf);
    }

    [Fact]
    public void An_officer_dies_once_however_many_death_messages_arrive()
    {
        using var w = new WantedWorld();
        var cop = PlaceCop(w, 20f, dead: true);
        cop.SendMessage("OnDead");
        cop.GetComponent<Cop>()!.OnDead();
        Assert.True(cop.GetComponent<Cop>()!.Killed);
        // A single kill is worth 2 levels; had the two extra messages counted, the level would be
        // 6.
        Assert.Equal(2, w.Offence.Level);
        Assert.Equal(1, w.EventCount("Cops Killed"));
    }
}
