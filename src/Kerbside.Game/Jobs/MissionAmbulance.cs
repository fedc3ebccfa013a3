using Kerbside.Engine;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Jobs;

/// <summary>One ambulance errand: the patient in <see cref="passenger"/>. Points left unset are drawn from the points list for each job.</summary>
[DeepCopy]
public sealed class MissionAmbulanceUnit : IJobUnit
{
    public SceneObject? startPoint;
    public SceneObject? finishPoint;
    public SceneObject? passenger;
    public Transform? passengerInitPoint;
    public Transform? passengerDestPoint;
    public int rewardAmount;

    int IJobUnit.Reward => rewardAmount;
}

/// <summary>
/// The ambulance job: a patient waits by the pick-up; held there, the ambulance takes them aboard
/// and its lights come on; held at the drop-off (the hospital) it is paid. The patient is not seen again.
/// </summary>
public sealed class MissionAmbulance : UnitJob<MissionAmbulanceUnit>
{
    public const string LevelKey = "Ambulance";

    [NoCopy] CharacterHealth? passengerHealth;
    [NoCopy] int randomStartNum, randomFinishNum;
    [NoCopy] bool randomStartPoint, randomFinishPoint, randomPassengerInitPoint, randomPassengerDestPoint;

    public override Mission Kind => Mission.ambulance;
    protected override string Title => "Ambulance";
    protected override string Level => LevelKey;

    public override SceneObject? PickUp => currentMission?.startPoint;

    public override SceneObject? DropOff => currentMission?.finishPoint;

    public override void Begin()
    {
        var unit = OpenUnit();
        if (unit == null) return;
        currentMission = unit;
        if (!PointsReady(unit.startPoint == null || unit.finishPoint == null || unit.passengerInitPoint == null || unit.passengerDestPoint == null)) return;
        randomStartNum = DrawStop();
        randomFinishNum = DrawStop();
        randomStartPoint = randomFinishPoint = randomPassengerInitPoint = randomPassengerDestPoint = false;

        if (unit.startPoint == null)
        {
            randomStartPoint = true;
            unit.startPoint = pointsList!.stopPoints[randomStartNum];
            var p = unit.startPoint.AddComponent<PointAmbulance>();
            p.isStartPoint = true;
            p.missionAmbulance = this;
        }
        unit.startPoint.SetActive(true);

        if (unit.finishPoint == null)
        {
            randomFinishNum = pointsList!.OtherIndex(randomFinishNum, unit.startPoint);
            randomFinishPoint = true;
            unit.finishPoint = pointsList.stopPoints[randomFinishNum];
            var p = unit.finishPoint.AddComponent<PointAmbulance>();
            p.isStopPoint = true;
            p.missionAmbulance = this;
        }
        unit.finishPoint.SetActive(false);

        var patient = JobPassenger.Live(unit.passenger);
        passengerHealth = JobPassenger.Wait(patient, "MissionAmbulance", "patient", unit.passenger != null);

        if (unit.passengerInitPoint == null)
        {
            randomPassengerInitPoint = true;
            unit.passengerInitPoint = pointsList!.propPoints[randomStartNum];
        }
        patient?.Transform.SetPositionAndRotation(unit.passengerInitPoint.Position, unit.passengerInitPoint.Rotation);

        if (unit.passengerDestPoint == null) randomPassengerDestPoint = true;
        started = true;
    }

    protected override void OnStep()
    {
        if (passengerHealth != null && passengerHealth.Health <= 0f)
        {
            passengerHealth = null;
            MissionFailed();
        }
    }

    protected override void OnEnded() => passengerHealth = null;

    public override void DisableCurrentMissionObjects()
    {
        var unit = currentMission;
        if (unit == null) return;
        if (randomStartPoint) RemovePoint<PointAmbulance>(unit.startPoint);
        unit.startPoint?.SetActive(false);
        JobHud.ShowMarker(unit.startPoint, true);
        if (randomFinishPoint) RemovePoint<PointAmbulance>(unit.finishPoint);
        unit.finishPoint?.SetActive(false);
        JobHud.ShowMarker(unit.finishPoint, true);
        JobHud.ShowProgress(Manager, false);

        // The patient leaves with the job: hidden, still held as Begin set it.
        JobPassenger.Live(unit.passenger)?.SetActive(false);
        SetBlinks(false);

        if (randomStartPoint) unit.startPoint = null;
        if (randomFinishPoint) unit.finishPoint = null;
        if (randomPassengerInitPoint) unit.passengerInitPoint = null;
        if (randomPassengerDestPoint) unit.passengerDestPoint = null;
    }

    /// <summary>The lights of the ambulance the car camera follows now; another car taken since keeps the ambulance's lights as they are.</summary>
    internal static void SetBlinks(bool on)
    {
        var driver = JobHud.FollowedCar()?.GetComponent<DriverAmbulance>();
        if (driver != null) JobHud.SetAll(driver.blinks, on);
    }
}

/// <summary>An ambulance pick-up or drop-off: the player's car held inside fills the progress bar.</summary>
public sealed class PointAmbulance : JobPoint
{
    public bool isStartPoint;
    public bool isStopPoint;
    public MissionAmbulance? missionAmbulance;

    protected override bool ResolveJob() => (missionAmbulance ??= SceneObject.FindFirst<MissionAmbulance>()) != null;

    protected override float NeededTime => missionAmbulance!.neededTime;

    protected override void Full(MissionManager mm)
    {
        var unit = missionAmbulance!.currentMission;
        if (isStartPoint && JobHud.Percent(mm) != JobHud.Ready)
        {
            JobHud.SetPercent(mm, JobHud.Ready);
            var patient = JobPassenger.Live(unit?.passenger);
            JobPassenger.SetCustomizer(patient, false);
            patient?.SetActive(false);
            JobHud.ShowMarker(unit?.startPoint, false);
            MissionAmbulance.SetBlinks(true);
        }
        else if (isStopPoint && JobHud.Percent(mm) != JobHud.Complete)
        {
            JobHud.SetPercent(mm, JobHud.Complete);
            JobHud.ShowMarker(unit?.finishPoint, false);
            missionAmbulance.MissionCompleted();
        }
    }

    protected override void LeftFull()
    {
        var unit = missionAmbulance!.currentMission;
        if (unit == null) return;
        if (isStartPoint)
        {
            unit.startPoint?.SetActive(false);
            unit.finishPoint?.SetActive(true);
        }
        else if (isStopPoint) unit.finishPoint?.SetActive(false);
    }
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
