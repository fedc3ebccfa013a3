using Kerbside.Engine;
using Kerbside.Game.Core;

namespace Kerbside.Game.Jobs;

/// <summary>One ambulance errand: the patient in <see cref="PassengerUnit.passenger"/>. Points left unset are drawn from the points list for each job.</summary>
[DeepCopy]
public sealed class MissionAmbulanceUnit : PassengerUnit;

/// <summary>
/// The ambulance job: a patient waits by the pick-up; held there, the ambulance takes them aboard
/// and its lights come on; held at the drop-off (the hospital) it is paid. The patient is not seen again.
/// </summary>
public sealed class MissionAmbulance : PassengerJob<MissionAmbulanceUnit, PointAmbulance>
{
    public const string LevelKey = "Ambulance";

    public override Mission Kind => Mission.ambulance;
    protected override string Title => "Ambulance";
    protected override string Level => LevelKey;
    protected override string Rider => "patient";

    /// <summary>The patient leaves with the job: hidden, still held as Begin set it; the lights go off.</summary>
    protected override void ReleasePassenger(MissionAmbulanceUnit unit)
    {
        JobPassenger.Live(unit.passenger)?.SetActive(false);
        SetBlinks(false);
    }

    /// <summary>The lights of the ambulance the car camera follows now; another car taken since keeps the ambulance's lights as they are.</summary>
    internal static void SetBlinks(bool on)
    {
        var driver = JobHud.FollowedCar()?.GetComponent<DriverAmbulance>();
        if (driver != null) JobHud.SetAll(driver.blinks, on);
    }
}

/// <summary>An ambulance pick-up or drop-off: the player's car held inside fills the progress bar.</summary>
public sealed class PointAmbulance : PassengerPoint
{
    public MissionAmbulance? missionAmbulance;

    protected override bool ResolveJob() => (missionAmbulance ??= SceneObject.FindFirst<MissionAmbulance>()) != null;

    protected override float NeededTime => missionAmbulance!.neededTime;

    protected override PassengerUnit? Unit => missionAmbulance?.currentMission;

    public override void Bind(MissionJob job) => missionAmbulance = job as MissionAmbulance;

    protected override void Boarded() => MissionAmbulance.SetBlinks(true);

    protected override void Complete() => missionAmbulance!.MissionCompleted();
}

/// <summary>On the ambulance: the taxi driver's hooks, and the lights the job switches.</summary>
public sealed class DriverAmbulance : JobDriver
{
    public MissionAmbulance? missionAmbulance;
    /// <summary>The flashing lights, on from the pick-up until the job ends.</summary>
    public SceneObject[] blinks = [];

    public override JobDriverKind Kind => JobDriverKind.Ambulance;
    protected override MissionJob? Job => missionAmbulance;

    protected override void Offer(MissionManager mm)
    {
        missionAmbulance = mm.GetComponent<MissionAmbulance>();
        mm.mission = Mission.ambulance;
    }

    public override void GetIn() => GetInAmbulance();

    public override void GetOut() => GetOutAmbulance();

    public void GetInAmbulance() => GetInVehicle();

    public void GetOutAmbulance() => GetOutVehicle();
}
