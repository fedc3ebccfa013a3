/*
 * Tests how a car takes damage, explodes once, leaves a wreck and returns from the traffic pool,
 * and how blasts and prop hits behave. DamageWorld sets up the scene: a test lets time run until
 * the car is armed, sends a hit to its body collider, runs on, and then counts wrecks, pool
 * entries and offence reports. Timing matters throughout, because arming takes about a second and
 * the explosion follows about a tenth of a second after health reaches 0. Run lengths are
 * therefore chosen just below or above those limits.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.City;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Tests.Wanted;
using Kerbside.Game.Vehicles;

namespace Kerbside.Game.Tests.Vehicles;

/// <summary>The wanted-level scene with a spawner (for the traffic pool) and one damageable sedan 20 m ahead.</summary>
sealed class DamageWorld : IDisposable
{
    public readonly WantedWorld W = new();
    public readonly CreateAI Spawner;
    public readonly CarController Car;
    public readonly CarDamage Damage;

    public DamageWorld(bool wreck = true, Action<CarController>? prepare = null)
    {
        Spawner = W.UseSpawner([]);
        Car = CityCars.Create(CarKind.Sedan, "Car", new Vector3(0f, 0f, 20f), Quaternion.Identity, new Color(0.6f, 0.1f, 0.1f));
        // The car is switched off while it is being set up, so CarDamage does not start before its
        // template and the changes made by prepare are in place. Switching it on at the end starts
        // the arming time.
        Car.SceneObject.SetActive(false);
        Damage = Car.SceneObject.AddComponent<CarDamage>();
        if (wreck) Damage.explodedCarTemplate = WreckTemplates.Build(CarKind.Sedan);
        prepare?.Invoke(Car);
        Car.SceneObject.SetActive(true);
    }

    public SceneObject Collider => Car.Transform.Find("Body/Collider")!.SceneObject;
    /// <summary>
    /// Null until the car is armed, unless prepare has added a health component itself.
    /// </summary>
    public CharacterHealth? Health => Collider.GetComponent<CharacterHealth>();

    /// <summary>
    /// The extra 0.05 s carries the run past the arming moment, so a shot fired next will count.
    /// </summary>
    public void Arm() => W.Host.Run(CarDamage.ArmDelay + 0.05f);

    public void Shoot(float damage) => Collider.SendMessage(ShooterMessages.OnHit, new HitRecord { Damage = damage });

    /// <summary>
    /// Counts the Explosion components in the scene; a cloned wreck brings one along.
    /// </summary>
    public int Wrecks()
    {
        var list = new List<Explosion>();
        SceneObject.FindAll(list);
        return list.Count;
    }

    /// <summary>
    /// Counts entries and not mere presence, so a car put into the pool twice gives 2.
    /// </summary>
    public int Pooled => Spawner.availableVehicleList.Count(o => o == Car.SceneObject);

    public void Dispose() => W.Dispose();
}

public class CarDamageTests
{
    [Fact]
    public void A_car_is_armed_with_1000_health_a_second_after_it_first_starts()
    {
        using var d = new DamageWorld();
        // The two runs stand on either side of the limit: 0.9 s is too early and 1.1 s in total is
        // enough.
        d.W.Host.Run(0.9f);
        Assert.Null(d.Health);
        Assert.False(d.Damage.Armed);
        d.W.Host.Run(0.2f);
        var h = d.Health!;
        Assert.Equal(1000f, h.Health);
        Assert.Equal(1000f, h.MaxHealth);
        Assert.Same(d.Damage, h.carDamage);
        Assert.Equal(1000f, d.Damage.health);
        Assert.True(d.Damage.Armed);
    }

    [Fact]
    public void A_car_pooled_again_within_its_first_second_is_armed_a_second_after_it_is_placed_again()
    {
        using var d = new DamageWorld();
        d.W.Host.Run(0.5f);
        // Switching off at 0.5 s has to drop the time already counted. If it went on from there,
        // the car would be armed 0.5 s after its return and the check at 0.9 s would find a health
        // component.
        d.Car.SceneObject.SetActive(false);
        d.W.Host.Run(1f);
        d.Car.SceneObject.SetActive(true);
        d.W.Host.Run(0.9f);
        Assert.Null(d.Health);
        d.W.Host.Run(0.2f);
        Assert.True(d.Damage.Armed);
        Assert.Equal(1000f, d.Health!.Health);
        d.Shoot(1000f);
        d.W.Host.Run(0.5f);
        Assert.Equal(1, d.Wrecks());
    }

    [Fact]
    public void Shots_in_the_first_second_do_nothing()
    {
        using var d = new DamageWorld();
        d.W.Host.Run(0.5f);
        // At this moment the collider has no health to take the hit. It must not be stored up
        // either, so the car arms later with its full 1000.
        d.Shoot(5000f);
        d.W.Host.Run(1.5f);
        Assert.True(d.Car.SceneObject.ActiveSelf);
        Assert.Equal(1000f, d.Health!.Health);
        Assert.Equal(0, d.Wrecks());
        Assert.Equal(0, d.W.Offence.Level);
    }

    [Theory]
    [InlineData(999f, false)]
    [InlineData(1000f, true)]
    [InlineData(1500f, true)]
    public void A_car_explodes_exactly_when_its_damage_reaches_1000(float damage, bool explodes)
    {
        using var d = new DamageWorld();
        d.Arm();
        d.Shoot(damage);
        // The mirror follows the hit at once and is not yet cut off at 0: a hit of 1500 reads -500
        // here.
        Assert.Equal(1000f - damage, d.Damage.health);
        d.W.Host.Run(1f);
        Assert.Equal(!explodes, d.Car.SceneObject.ActiveSelf);
        Assert.Equal(explodes ? 1 : 0, d.Wrecks());
        Assert.Equal(explodes ? 1 : 0, d.Pooled);
        Assert.Equal(explodes ? 1 : 0, d.W.Offence.Level);
        Assert.Equal(explodes ? 1 : 0, d.W.EventCount("Cars Exploded"));
        if (!explodes) Assert.Equal(1f, d.Health!.Health);
    }

    [Fact]
    public void The_last_point_explodes_a_tenth_of_a_second_later_leaving_one_wreck_one_pool_entry_and_one_report()
    {
        using var d = new DamageWorld();
        d.Arm();
        d.Shoot(999f);
        // The step between the shots puts them in separate frames, so the car is seen alive with 1
        // point left.
        d.W.Host.Step();
        d.Shoot(1f);
        var at = d.Car.Transform.Position;
        // Several frame steps see health 0 before the first explosion routine ends.
        d.W.Host.Run(0.07f);
        Assert.True(d.Car.SceneObject.ActiveSelf);
        Assert.Equal(0, d.Wrecks());
        // This brings the time since the last shot to 0.15 s, past the tenth of a second that was
        // still running at 0.07 s.
        d.W.Host.Run(0.08f);
        Assert.False(d.Car.SceneObject.ActiveSelf);
        // The long wait gives any second explosion, pool entry or report time to show up in the
        // counts below.
        d.W.Host.Run(2f);
        Assert.Equal(1, d.Wrecks());
        Assert.Equal(1, d.Pooled);
        Assert.Equal(1, d.W.Offence.Level);
        Assert.Equal(1, d.W.EventCount("Cars Exploded"));
        var list = new List<Explosion>();
        SceneObject.FindAll(list);
        Assert.True(Vector3.Distance(at, list[0].Transform.Position) < 0.5f);
    }

    [Fact]
    public void Damage_after_0_changes_nothing()
    {
        // Without a wreck the car stays in the scene, so its health can still be read after it has
        // run out.
        using var d = new DamageWorld(wreck: false);
        d.Arm();
        d.Shoot(1200f);
        float h = d.Health!.Health;
        Assert.Equal(h, d.Damage.health);
        d.Shoot(300f);
        // Tries the second way in as well: Deal is called directly, while Shoot goes through the
        // hit message. Neither may lower a health of -200 further.
        d.Health.Deal(50f);
        Assert.Equal(h, d.Health.Health);
        // The car's own step pins its mirror at 0.
        d.W.Host.Step();
        Assert.Equal(0f, d.Damage.health);
    }

    [Fact]
    public void Without_a_wreck_template_a_shot_car_stays_with_health_0_and_nothing_is_reported()
    {
        using var d = new DamageWorld(wreck: false);
        d.Arm();
        d.Shoot(1000f);
        // Long enough for an explosion to have happened, had the missing template not prevented
        // it.
        d.W.Host.Run(2f);
        Assert.True(d.Car.SceneObject.ActiveSelf);
        Assert.Equal(0f, d.Damage.health);
        Assert.Equal(0, d.Pooled);
        Assert.Equal(0, d.W.Offence.Level);
    }

    [Fact]
    public void A_pooled_car_that_exploded_comes_back_whole()
    {
        using var d = new DamageWorld();
        d.Arm();
        d.Shoot(1000f);
        d.W.Host.Run(0.5f);
        Assert.False(d.Car.SceneObject.ActiveSelf);
        // Takes the car out of the list by hand, so that it is in use again and no longer counted
        // as free.
        d.Spawner.availableVehicleList.Remove(d.Car.SceneObject);
        d.Car.SceneObject.SetActive(true);
        // Read before any step, so health must be restored by the activation itself and not after
        // another arming delay.
        Assert.Equal(1000f, d.Health!.Health);
        Assert.Equal(1000f, d.Damage.health);
        // An explosion left over from the first life would show here as a hidden car, a second
        // wreck or a higher level.
        d.W.Host.Run(1f);
        Assert.True(d.Car.SceneObject.ActiveSelf);
        Assert.Equal(1, d.Wrecks());
        Assert.Equal(1, d.W.Offence.Level);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void An_exploding_car_the_player_drives_throws_the_player_out(bool cameraOnThisCar, bool cameraActive, bool thrown)
    {
        using var d = new DamageWorld();
        var camObject = new SceneObject("Car Camera");
        var cam = camObject.AddComponent<CarCamera>();
        d.W.Controller.carCamera = camObject;
        // The controller is on in all three cases, so the outcome depends on the camera alone: it
        // must be active and also aimed at this car.
        d.Car.Enabled = true;
        var other = CityCars.Create(CarKind.Van, "Other", new Vector3(30f, 0f, 0f), Quaternion.Identity, new Color(0.2f, 0.2f, 0.2f));
        cam.target = cameraOnThisCar ? d.Car : other;
        camObject.SetActive(cameraActive);
        d.Arm();
        // Set again after the run, so that the case's target holds at the moment of the shot.
        cam.target = cameraOnThisCar ? d.Car : other;
        Assert.False(d.W.Controller.getOutCar);
        d.Shoot(1000f);
        d.W.Host.Step();
        Assert.Equal(thrown, d.W.Controller.getOutCar);
    }

    [Fact]
    public void A_traffic_car_with_its_controller_off_does_not_throw_the_player_out()
    {
        using var d = new DamageWorld();
        var camObject = new SceneObject("Car Camera");
        camObject.AddComponent<CarCamera>().target = d.Car;
        d.W.Controller.carCamera = camObject;
        // The camera is active and aimed at this car, which leaves the disabled controller as the
        // only reason not to throw the player out.
        d.Car.Enabled = false;
        d.Arm();
        d.Shoot(1000f);
        d.W.Host.Step();
        Assert.False(d.W.Controller.getOutCar);
    }

    [Fact]
    public void A_car_without_a_body_collider_is_never_damaged_and_does_not_blow_up_on_its_own()
    {
        // Removing the tag hides the collider from the car's search but leaves the object in
        // place. Arming then completes without a health component, and that must not be taken for
        // a health of 0.
        using var d = new DamageWorld(prepare: car => car.Transform.Find("Body/Collider")!.SceneObject.Tag = "Untagged");
        d.W.Host.Run(3f);
        Assert.True(d.Damage.Armed);
        Assert.Null(d.Health);
        Assert.True(d.Car.SceneObject.ActiveSelf);
        Assert.Equal(0, d.Wrecks());
        Assert.Equal(0, d.W.Offence.Level);
    }

    [Fact]
    public void A_body_collider_with_its_own_health_is_not_linked_and_a_configured_0_explodes_after_a_second()
    {
        using var d = new DamageWorld(prepare: car =>
        {
            // The collider already has a health component before arming, so the car does not
            // attach its own and the link stays null.
            car.Transform.Find("Body/Collider")!.SceneObject.AddComponent<CharacterHealth>();
            car.GetComponent<CarDamage>()!.health = 0f;
        });
        d.W.Host.Run(0.9f);
        Assert.True(d.Car.SceneObject.ActiveSelf);
        Assert.Null(d.Health!.carDamage);
        // By now 1.3 s have passed, enough for the arming second and the short delay before the
        // explosion.
        d.W.Host.Run(0.4f);
        Assert.False(d.Car.SceneObject.ActiveSelf);
        Assert.Equal(1, d.Wrecks());
    }
}

public class ExplosionTests
{
    [Fact]
    public void A_blast_hurts_the_player_by_110_and_only_pushes_everyone_else()
    {
        using var w = new WantedWorld();
        // Health is raised to 500 so that the player survives and the full loss can be measured:
        // 500 - 110 = 390.
        w.PlayerHealth.MaxHealth = w.PlayerHealth.Health = 500f;
        var body = w.Player.AddComponent<Rigidbody>();
        body.freezeRotation = true;

        var walker = new SceneObject("Pedestrian") { Tag = "Human" };
        // Seen from the blast at (0, 0, 3), the walker stands towards +X and -Z, so an outward
        // push must give a positive X velocity.
        walker.Transform.Position = new Vector3(3f, 0f, 0f);
        var wc = walker.AddComponent<CapsuleCollider>();
        wc.center = new Vector3(0f, 1f, 0f);
        wc.height = 2f;
        var wb = walker.AddComponent<Rigidbody>();
        wb.mass = 70f;
        var walkerHealth = walker.AddComponent<CharacterHealth>();

        var far = new SceneObject("Far pedestrian");
        // About 40 m from the blast, this body should stay nearly still.
        far.Transform.Position = new Vector3(40f, 0f, 0f);
        far.AddComponent<SphereCollider>();
        var farBody = far.AddComponent<Rigidbody>();
        w.Host.Step();

        // Cloning the wreck sets off the blast; no car or damage is needed for it.
        SceneObject.Clone(WreckTemplates.Build(CarKind.Sedan), new Vector3(0f, 0f, 3f), Quaternion.Identity);
        w.Host.Step(3);

        Assert.Equal(390f, w.PlayerHealth.Health, 3);
        Assert.Equal(100f, walkerHealth.Health);
        // Height is left out, so falling or being lifted does not pass for a push.
        Assert.True(new Vector2(wb.velocity.X, wb.velocity.Z).Length() > 0.1f, $"pedestrian velocity {wb.velocity}");
        Assert.True(wb.velocity.X > 0f);
        Assert.True(farBody.velocity.Length() < 0.5f);
    }

    [Fact]
    public void A_player_outside_the_radius_is_not_hurt()
    {
        using var w = new WantedWorld();
        // Places the wreck 3 m further out than the blast reaches, measured from the origin.
        SceneObject.Clone(WreckTemplates.Build(CarKind.Sedan), new Vector3(0f, 0f, WreckTemplates.BlastRadius + 3f), Quaternion.Identity);
        w.Host.Step(3);
        Assert.Equal(100f, w.PlayerHealth.Health);
    }
}

public class DestructibleObjectTests
{
    // multiplier × power: below 10 is ignored, otherwise added.
    [Theory]
    [InlineData(2f, 4f, 0f)]
    [InlineData(2f, 5f, 10f)]
    [InlineData(1f, 9.99f, 0f)]
    [InlineData(3f, 20f, 60f)]
    [InlineData(10f, 20f, 100f)]
    [InlineData(float.NaN, 20f, 0f)]
    public void Small_hits_are_ignored_and_the_level_stops_at_100(float multiplier, float power, float level)
    {
        using var host = new EngineHost();
        host.NewScene();
        var o = new SceneObject("Prop").AddComponent<DestructibleObject_Qv>();
        // The product decides: 2 × 5 = 10 just counts, 1 × 9.99 does not, and 10 × 20 = 200 stops
        // at 100. NaN compares false with any number, so it needs handling that leaves the level
        // at 0.
        o.Hit(multiplier, power, "front");
        Assert.Equal(level, o.GetDamageLevel(), 3);
        Assert.Equal(level >= 100f, o.IsDestroyed);
    }

    [Fact]
    public void Reaching_100_explodes_its_car()
    {
        using var d = new DamageWorld();
        var prop = d.Car.SceneObject.AddComponent<DestructibleObject_Qv>();
        d.W.Host.Run(0.5f);
        // 60 alone leaves the car standing; the 40 that follows brings the sum to exactly 100, so
        // the level must be kept between hits.
        prop.Hit(1f, 60f, "");
        d.W.Host.Run(0.5f);
        Assert.True(d.Car.SceneObject.ActiveSelf);
        prop.Hit(1f, 40f, "");
        d.W.Host.Run(0.5f);
        Assert.False(d.Car.SceneObject.ActiveSelf);
        Assert.Equal(1, d.Wrecks());
        // A car destroyed this way is reported just like one that was shot.
        Assert.Equal(1, d.W.Offence.Level);
    }
}
