using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Paths;

namespace Kerbside.Game.City;

/// <summary>Turns the wheels of a path-driven car in step with its path speed; still while the car is braked or off its path.</summary>
public sealed class SpinWheelsEffect : Component
{
    /// <summary>Spin axis and sense in the wheel's own axes.</summary>
    public Vector3 rotationVector = Vector3.UnitY;
    /// <summary>Degrees per second per metre per second of path speed (with a unit <see cref="rotationVector"/>).</summary>
    public float speedFactor = 100f;

    [NoCopy] Transform? FrontLeftWheelTransform;
    [NoCopy] Transform? FrontRightWheelTransform;
    [NoCopy] Transform? RearLeftWheelTransform;
    [NoCopy] Transform? RearRightWheelTransform;
    [NoCopy] PathMover? sm;
    [NoCopy] RoveTrafficCarBehaviour? carBehaviour;

    protected override void OnStarted()
    {
        var car = GetComponent<CarController>();
        if (car != null)
        {
            FrontLeftWheelTransform = car.wheelFL;
            FrontRightWheelTransform = car.wheelFR;
            RearLeftWheelTransform = car.wheelRL;
            RearRightWheelTransform = car.wheelRR;
        }
        sm = GetComponent<PathMover>();
        carBehaviour = GetComponent<RoveTrafficCarBehaviour>();
    }

    protected override void OnStep()
    {
        if (sm == null || !sm.Enabled || sm.path == null) return;
        if (carBehaviour != null && carBehaviour.braked) return;
        float s = sm.speed * speedFactor;
        var euler = rotationVector * (s * Time.Delta);
        FrontLeftWheelTransform?.Rotate(euler);
        FrontRightWheelTransform?.Rotate(euler);
        RearLeftWheelTransform?.Rotate(euler);
        RearRightWheelTransform?.Rotate(euler);
    }
}
