using System.Collections;
using Kerbside.Engine;

namespace Kerbside.Game.Vehicles;

/// <summary>A car's doors, seats and figures; shows the seated driver figure a second after the car first appears.</summary>
public sealed class CarComponents : Component
{
    // Scene data for the car's set-up; only the driver figure is used by code.
    public SceneObject? doorDriver;
    public Transform? sitPointDriver;
    public SceneObject? handleTriggerDriver;
    public Transform? openDoorDriverPosition;
    public SceneObject? driver;
    public SceneObject? doorPassenger;
    public Transform? sitPointPassenger;
    public SceneObject? handleTriggerPassenger;
    public Transform? openDoorPassengerPosition;
    public SceneObject? passenger;
    public bool missionCar;
    public SceneObject? horn;
    public SceneObject? headLights;

    public bool driving;
    bool init;

    public bool IsInitialised => init;

    protected override void OnStarted() => StartRoutine(SeatDriver());

    IEnumerator SeatDriver()
    {
        yield return Wait.Seconds(1f);
        if (driver != null)
        {
            driver.SetActive(true);
            BasicFunctions.DesactivateChildsRigidBody(driver.Transform);
            driving = true;
        }
        init = true;
    }
}
