using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Wanted;

namespace Kerbside.Game.Vehicles;

/// <summary>
/// Lets guns shoot a car to pieces: a second after the car first starts, its body collider (the
/// object tagged "VehicleCollider") gets a character health of 1000 linked back here. At 0 the
/// car explodes: a wreck is cloned in its place, the car goes back to the traffic pool, the
/// wanted level rises and a player driving it is thrown out.
/// </summary>
public sealed class CarDamage : Component, ICarDamageLink
{
    public const float FullHealth = CharacterHealth.CarHealth;
    public const float ArmDelay = 1f;
    public const float ExplodeDelay = 0.1f;

    public int index;
    public SceneObject? carDamageSmokeTemplate;
    public SceneObject? carDamageFireTemplate;
    /// <summary>The wreck cloned when the car explodes; without it the car never explodes.</summary>
    public SceneObject? explodedCarTemplate;
    float timeToExplode = 10f;
    [NoCopy] Rigidbody? rb;
    /// <summary>Mirror of the body collider's health. Whole by default: a car whose body collider
    /// cannot be linked must not blow up on its own a second after it appears.</summary>
    public float health = FullHealth;
    [NoCopy] bool init;
    [NoCopy] bool _started;

    float ICarDamageLink.LinkedHealth { get => health; set => health = value; }

    /// <summary>Damage is acted on only once this is set, a second after the car first started.</summary>
    public bool Armed => init;
    public Rigidbody? Body => rb;
    public float TimeToExplode => timeToExplode;

    protected override void OnStarted()
    {
        _started = true;
        StartRoutine(Arm());
    }

    // Deactivation ends the arming wait and the start hook runs only once: a car pooled again
    // inside its first second would otherwise never take damage. It arms a second after it is back.
    protected override void OnActivated()
    {
        if (_started && !init) StartRoutine(Arm());
    }

    IEnumerator Arm()
    {
        rb = GetComponent<Rigidbody>();
        yield return Wait.Seconds(ArmDelay);
        var collider = BasicFunctions.GetTransformInChildsByTag(Transform, CityCars.VehicleColliderTag);
        if (collider != null && collider.SceneObject.GetComponent<CharacterHealth>() == null)
        {
            var h = collider.SceneObject.AddComponent<CharacterHealth>();
            h.carDamage = this;
            h.Health = FullHealth;
            h.MaxHealth = FullHealth;
            health = FullHealth;
        }
        init = true;
    }

    protected override void OnStep()
    {
        if (!init || health > 0f) return;
        health = 0f;
        if (IsPlayerDriving()) GameController.Instance!.getOutCar = true;
        ExpodeCar();
    }

    bool IsPlayerDriving()
    {
        var controller = GetComponent<CarController>();
        if (controller == null || !controller.Enabled) return false;
        var gc = GameController.Instance;
        var cam = gc?.carCamera;
        if (cam == null || !cam.Exists || !cam.ActiveInHierarchy) return false;
        return cam.GetComponent<CarCamera>()?.target == controller;
    }

    /// <summary>Blows the car up a tenth of a second from now.</summary>
    public void ExpodeCar() => StartRoutine(nameof(Explode));

    // Deactivating the car ends the routines started on later frames, so one explosion makes one wreck.
    IEnumerator Explode()
    {
        yield return Wait.Seconds(ExplodeDelay);
        if (explodedCarTemplate == null) yield break;
        SceneObject.Clone(explodedCarTemplate, Transform.Position, Transform.Rotation);
        timeToExplode = 10f;
        GetComponent<Tarvo_EnterExitCar>()?.ThrowOut();
        SceneObject.SetActive(false);
        SpawnerLink.ReturnVehicle(SceneObject);
        Offence.Instance?.CarsExploded();
    }
}
