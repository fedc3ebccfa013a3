/*
 * Checks shooting, reloading, recoil and health by stepping a small scene and reading back the
 * state of the gun and its target. Range places an armed shooter at the origin and a target
 * straight ahead on +Z, and most gun tests start from it. The MessageRecorder on a character
 * collects the OnHit and OnDead messages that shots and damage cause, so a test can tell who was
 * hit and how often. The health tests build bare objects and call Deal or OnHit directly. Some
 * results, such as the clamping of health, appear after a step, so the place of a step among the
 * calls matters.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Game.Kits.Shooter;
using static Kerbside.Game.Tests.Kits.Shooter.ShooterFixtures;

namespace Kerbside.Game.Tests.Kits.Shooter;

/// <summary>Stands in for the car-damage component that links a car to its health.</summary>
public sealed class FakeCarDamage : Component, ICarDamageLink
{
    /// <summary>
    /// Starts at -1, a value the linked health never hands out at full strength, so the 1000 read
    /// after activation must have been written through the link.
    /// </summary>
    public float health = -1f;
    float ICarDamageLink.LinkedHealth { get => health; set => health = value; }
}

public class GunAndHealthTests
{
    /// <summary>
    /// Builds a fresh scene, arms the shooter and runs one step before aiming, so callers get a gun
    /// that is already lined up. The target is on side 1 and the shooter on the default side 0. The
    /// aim point is 1.2 m up, inside the target's 2 m capsule.
    /// </summary>
    static (CharacterMotor Shooter, Gun Gun, CharacterMotor Target) Range(EngineHost host, float distance = 10f)
    {
        host.NewScene();
        var shooter = MakeCharacter("Shooter", Vector3.Zero);
        var gun = GiveGun(shooter);
        var target = MakeCharacter("Target", new Vector3(0f, 0f, distance), side: 1);
        host.Step();
        // The motor hands its fire target to the gun every frame.
        shooter.FireTarget = new Vector3(0f, 1.2f, distance);
        // Copied by hand because some tests raycast or fire before another step runs, when the
        // motor has not yet passed its own target on.
        gun.Target = shooter.FireTarget;
        return (shooter, gun, target);
    }

    /// <summary>
    /// The first row loads 30 - 4 = 26 rounds and leaves 240 - 26 = 214. In the second the reserve
    /// holds fewer rounds than the clip has room for, so all 10 go in and the clip stays part full.
    /// </summary>
    [Theory]
    // clip size, loaded, reserve before → loaded and reserve after a reload (negative: never runs out)
    [InlineData(30, 4, 240, 30, 214)]
    [InlineData(30, 0, 10, 10, 0)]
    [InlineData(30, 2, 0, 2, 0)]
    [InlineData(30, 0, -1, 30, -1)]
    public void A_reload_takes_the_rounds_from_the_reserve(int clip, int loaded, int reserve, int loadedAfter, int reserveAfter)
    {
        using var host = new EngineHost();
        var (_, gun, _) = Range(host);
        gun.ClipSize = clip;
        gun.LoadedBullets = loaded;
        gun.ReserveBullets = reserve;
        bool started = gun.Reload();
        // A reload is refused when the reserve is exactly zero; a negative reserve counts as
        // endless and lets it start.
        Assert.Equal(reserve != 0, started);
        // Runs a little past the reload time, since the rounds are counted once the reload has
        // finished.
        host.Run(gun.ReloadDuration + 0.2f);
        Assert.Equal(loadedAfter, gun.LoadedBullets);
        Assert.Equal(reserveAfter, gun.ReserveBullets);
    }

    [Fact]
    public void A_shot_sends_OnHit_with_damage_point_normal_and_shooter_to_the_hit_object()
    {
        using var host = new EngineHost();
        var (shooter, gun, target) = Range(host);
        // Confirms that the line of fire ends on the target, so a failure below points at the shot
        // and not at the aim.
        Assert.True(gun.Raycast(out var line));
        Assert.Same(target.SceneObject, line.collider.SceneObject);

        Assert.True(gun.TryFire());
        var rec = target.GetComponent<MessageRecorder>()!;
        var hit = Assert.Single(rec.Hits);
        Assert.NotNull(hit);
        Assert.Equal(gun.Damage, hit.Damage);
        Assert.Same(shooter.SceneObject, hit.Shooter);
        // The capsule's radius is 0.35, so its near face is at about 10 - 0.35 = 9.65 along Z.
        Assert.InRange(hit.Point.Z, 9.5f, 9.8f);
        // The surface normal points back toward the shooter, which is -Z here.
        Assert.True(hit.Normal.Z < -0.9f, $"normal {hit.Normal}");
        Assert.Equal(100f - gun.Damage, target.GetComponent<CharacterHealth>()!.Health);
        Assert.Equal(gun.ClipSize - 1, gun.LoadedBullets);
        Assert.Empty(shooter.GetComponent<MessageRecorder>()!.Hits);
    }

    [Fact]
    public void Shots_from_a_point_behind_the_shooter_pass_its_own_body()
    {
        using var host = new EngineHost();
        var (shooter, gun, target) = Range(host);
        host.Step(10);
        // From 3 m behind, the line toward the target crosses the shooter's own capsule: at Z 0 it
        // is about 0.23 off the axis, within the 0.35 radius. The shot must skip that body and
        // still reach the target.
        gun.SetFireOrigin(new Vector3(0.3f, 1.5f, -3f));
        Assert.Equal(new Vector3(0.3f, 1.5f, -3f), gun.FireOrigin);
        Assert.True(gun.TryFire());
        Assert.Single(target.GetComponent<MessageRecorder>()!.Hits);
        Assert.Empty(shooter.GetComponent<MessageRecorder>()!.Hits);
        host.Step();
        Assert.Equal(new Vector3(0.3f, 1.5f, -3f), gun.FireOrigin); // still good for the step after the camera named it
        // The named origin lasts through one step; after the second the gun goes back to its own
        // Origin.
        host.Step();
        Assert.Equal(gun.Origin, gun.FireOrigin);
    }

    [Fact]
    public void Walls_block_triggers_do_not_and_the_range_ends_the_shot()
    {
        using var host = new EngineHost();
        var (_, gun, target) = Range(host);
        var trigger = new SceneObject("Trigger");
        trigger.Transform.Position = new Vector3(0f, 1f, 3f);
        var tb = trigger.AddComponent<BoxCollider>();
        // Fills Z 2.75 to 3.25 across the line of fire, so a shot that reaches the target must
        // have passed through it.
        tb.size = new Vector3(3f, 3f, 0.5f);
        tb.isTrigger = true;
        var triggerRec = trigger.AddComponent<MessageRecorder>();
        host.Step(10);
        Assert.True(gun.TryFire());
        Assert.Single(target.GetComponent<MessageRecorder>()!.Hits);
        Assert.Empty(triggerRec.Hits);

        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 5f);
        // Stands between the gun and the target, its near face at Z 4.75. The target's count
        // therefore stays at one while the wall records the second shot.
        wall.AddComponent<BoxCollider>().size = new Vector3(3f, 3f, 0.5f);
        var wallRec = wall.AddComponent<MessageRecorder>();
        host.Step(10);
        Assert.True(gun.TryFire());
        Assert.Single(wallRec.Hits);
        Assert.Single(target.GetComponent<MessageRecorder>()!.Hits);

        SceneObject.Destroy(wall);
        // The target's near face is about 9.65 m away, so a range of 5 ends the ray in empty space
        // once the wall is gone. TryFire still succeeds, because firing does not depend on hitting
        // anything.
        gun.Distance = 5f;
        host.Step(10);
        Assert.False(gun.Raycast(out var miss));
        Assert.Null(miss.collider);
        Assert.True(gun.TryFire());
        Assert.Single(target.GetComponent<MessageRecorder>()!.Hits);
    }

    [Fact]
    public void Health_that_reaches_zero_sends_OnDead_once()
    {
        using var host = new EngineHost();
        var (_, gun, target) = Range(host);
        var rec = target.GetComponent<MessageRecorder>()!;
        var health = target.GetComponent<CharacterHealth>()!;
        gun.Damage = 30f;
        // Without recoil the aim does not climb, so the hit count depends on the target alone.
        gun.RecoilPerShot = 0f;
        int shots = 0;
        // TryFire can refuse between shots, so successes are counted and the loop is capped at 120
        // steps to keep a gun that stops firing from hanging the test.
        for (int i = 0; i < 120 && shots < 6; i++)
        {
            if (gun.TryFire()) shots++;
            host.Step();
        }
        Assert.Equal(6, shots);
        // Health goes 100, 70, 40, 10, -20, so the fourth shot kills. The last two are fired at a
        // body that has already fallen.
        Assert.Equal(1, rec.Deaths);
        Assert.False(target.IsAlive);
        Assert.Equal(0f, health.Health); // clamped in the late step
        // A dead body lies low: the ray toward its chest now misses it.
        Assert.Equal(4, rec.Hits.Count);

        // Neither way of causing damage may send a second OnDead or move the health of a dead
        // character.
        health.Deal(50f);
        health.OnHit(new HitRecord(10f, Vector3.Zero, Vector3.UnitY, null));
        host.Step();
        Assert.Equal(1, rec.Deaths);
        Assert.Equal(0f, health.Health);
    }

    [Theory]
    [InlineData(new[] { 40f, 60f }, 1, 0f)]
    [InlineData(new[] { 99.5f }, 0, 0.5f)]
    [InlineData(new[] { 150f, 10f }, 1, 0f)]
    [InlineData(new[] { -20f }, 0, 100f)] // healing above the maximum is clamped in the late step
    public void Deal_lowers_health_only_while_above_zero(float[] amounts, int deaths, float left)
    {
        using var host = new EngineHost();
        host.NewScene();
        var o = new SceneObject("C");
        var health = o.AddComponent<CharacterHealth>();
        var rec = o.AddComponent<MessageRecorder>();
        // The amounts are dealt with no step between them, so clamping cannot hide an error. With
        // 150 then 10, health drops to -50, the second amount is ignored, and the step brings it
        // to 0. With -20 it rises to 120 and the step cuts it to 100.
        foreach (var a in amounts) health.Deal(a);
        host.Step();
        Assert.Equal(deaths, rec.Deaths);
        Assert.Equal(left, health.Health, 3);
    }

    [Fact]
    public void Regeneration_heals_per_second_up_to_the_maximum()
    {
        using var host = new EngineHost();
        host.NewScene();
        var health = new SceneObject("C").AddComponent<CharacterHealth>();
        health.Regeneration = 10f;
        health.Deal(30f);
        host.Run(1f);
        // 100 - 30 + 10 for one second gives 80, compared to the nearest whole number because the
        // healing adds up over many steps.
        Assert.Equal(80f, health.Health, 0);
        host.Run(5f);
        // Five more seconds would reach 130 without the cap.
        Assert.Equal(100f, health.Health);
    }

    [Fact]
    public void A_health_linked_to_a_car_mirrors_its_value_and_never_sends_OnDead()
    {
        using var host = new EngineHost();
        host.NewScene();
        var car = new SceneObject("Car");
        var damage = car.AddComponent<FakeCarDamage>();
        var body = new SceneObject("Body", car.Transform);
        // Kept inactive until the link is assigned, because the health picks up the car's values
        // on activation; the checks below follow with no step between.
        body.SetActive(false);
        var health = body.AddComponent<CharacterHealth>();
        var rec = body.AddComponent<MessageRecorder>();
        health.carDamage = damage;
        body.SetActive(true);
        Assert.Equal(1000f, health.Health);
        Assert.Equal(1000f, health.MaxHealth);
        Assert.Equal(1000f, damage.health);

        health.Deal(999f);
        // The same value is held on both sides: 1000 - 999 = 1. The next hit of 5 takes it to -4,
        // and the Deal after that is ignored because the value is no longer above zero.
        Assert.Equal(1f, damage.health);
        health.OnHit(new HitRecord(5f, Vector3.Zero, Vector3.UnitY, null));
        Assert.Equal(-4f, damage.health);
        health.Deal(5f);
        Assert.Equal(-4f, damage.health);
        Assert.Equal(0, rec.Deaths);

        // Back from the pool the car is whole again.
        body.SetActive(false);
        // Activation refills both the health and the linked car, even from a negative value.
        body.SetActive(true);
        Assert.Equal(1000f, health.Health);
        Assert.Equal(1000f, damage.health);
    }

    [Fact]
    public void A_car_link_that_is_no_car_damage_is_ignored_with_a_warning()
    {
        using var log = new LogCapture();
        using var host = new EngineHost();
        host.NewScene();
        var o = new SceneObject("C");
        var health = o.AddComponent<CharacterHealth>();
        var rec = o.AddComponent<MessageRecorder>();
        // A MessageRecorder is a component but does not implement ICarDamageLink. The health must
        // keep its own 100 points, so dealing 100 kills it and OnDead is sent as for an unlinked
        // character.
        health.carDamage = rec;
        health.Deal(100f);
        Assert.Equal(1, rec.Deaths);
        Assert.True(log.Has(LogLevel.Warning, "not a car damage link"));
    }

    [Fact]
    public void The_motor_fires_at_its_rate_reloads_an_empty_clip_and_recoil_settles()
    {
        using var host = new EngineHost();
        var (shooter, gun, target) = Range(host, 20f);
        // At 10 shots a second, five rounds are gone within the half second of fire below, which
        // leaves the clip empty at the end of the loop.
        gun.ClipSize = 5;
        gun.LoadedBullets = 5;
        gun.Rate = 10f;
        // Low damage keeps the target standing, since a fallen body would no longer catch the
        // later shots.
        gun.Damage = 1f;
        // Gives the motor time to bring the weapon up; it does not fire before the gun is ready.
        host.Run(0.5f);
        var rec = target.GetComponent<MessageRecorder>()!;
        for (int i = 0; i < 30; i++) // half a second of holding fire
        {
            shooter.FireTarget = new Vector3(0f, 1.2f, 20f);
            shooter.SetLookTarget(shooter.FireTarget);
            shooter.InputFire();
            host.Step();
        }
        Assert.Equal(5, rec.Hits.Count);
        Assert.True(gun.IsReloading); // the empty clip started a reload
        Assert.True(gun.RecoilIntensity > 0f);
        // Recoil lifts the actual direction above the one asked for, so its upward part is larger.
        Assert.True(Vector3.Dot(gun.Direction, Vector3.UnitY) > Vector3.Dot(gun.TargetDirection, Vector3.UnitY));
        // Long enough for the reload to finish and the recoil to fade to exactly zero, after which
        // both directions must be equal.
        host.Run(2f);
        Assert.False(gun.IsReloading);
        Assert.Equal(5, gun.LoadedBullets);
        Assert.Equal(0f, gun.RecoilIntensity);
        Assert.Equal(gun.TargetDirection, gun.Direction);

        // Without aiming (the gun put away) nothing fires.
        shooter.InputWeapon(0);
        host.Step();
        shooter.InputFire();
        host.Step();
        Assert.Equal(5, rec.Hits.Count);
    }
}
