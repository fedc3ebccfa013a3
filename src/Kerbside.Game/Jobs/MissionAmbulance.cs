using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Jobs;

/// <summary>One ambulance errand: the patient in <see cref="passenger"/>. Points left unset are drawn from the points list for each job.</summary>
[DeepCopy]
public sealed class MissionAmbulanceUnit
{
    public SceneObject? startPoint;
    public SceneObject? finishPoint;
    public SceneObject? passenger;
    public Transform? passengerInitPoint;
    public Transform? passengerDestPoint;
    public int rewardAmount;
}

/// <summary>
/// The ambulance job: a patient waits by the pick-up; held there, the ambulance takes them aboard
/// and its lights come on; held at the drop-off (the hospital) it is paid. The patient is not seen again.
/// </summary>
public sealed class MissionAmbulance : MissionJob
{
    public const string LevelKey = "Ambulance";

    public MissionAmbulanceUnit[] mission = [];
    public PointsList? pointsList;
    public float neededTime;
    public MissionAmbulanceUnit? currentMission;
    public bool started;

    [NoCopy] CharacterHealth? passengerHealth;
    [NoCopy] int randomStartNum, randomFinishNum;
    [NoCopy] bool randomStartPoint, randomFinishPoint, randomPassengerInitPoint, randomPassengerDestPoint;

    public override bool Running => started;

    public override SceneObject? PickUp => currentMission?.startPoint;

    public override SceneObject? DropOff => currentMission?.finishPoint;

    public override Mission Kind => Mission.ambulance;

    MissionManager? Manager => GetComponent<MissionManager>();

    public override void Begin()
    {
        Analytics.CustomEvent("Mission Ambulance Begin");
        var unit = JobHud.Pick(mission, LevelKey);
        if (unit == null)
        {
            Log.Error("MissionAmbulance: no ambulance units configured; the job does not start");
            return;
        }
        currentMission = unit;
        int n = pointsList?.stopPoints.Count ?? 0;
        bool needPoint = unit.startPoint == null || unit.finishPoint == null || unit.passengerInitPoint == null || unit.passengerDestPoint == null;
        if (needPoint && (pointsList == null || n == 0 || pointsList.propPoints.Count < n))
        {
            Log.Error("MissionAmbulance: the unit leaves points unset but the points list has no stops (or fewer standing spots than stops); the job does not start");
            return;
        }
        randomStartNum = n > 0 ? GameRandom.Range(0, n) : 0;
        randomFinishNum = n > 0 ? GameRandom.Range(0, n) : 0;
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

        var passenger = JobPassenger.Live(unit.passenger);
        if (passenger == null && unit.passenger != null) Log.Warning("MissionAmbulance: the patient is gone; the job runs without one");
        passengerHealth = JobPassenger.Health(passenger);
        // Killed in an earlier job: back on their feet, or every later start would fail at once.
        if (passengerHealth != null && passengerHealth.Health <= 0f) JobPassenger.Resurrect(passenger);
        JobPassenger.SetStay(passenger, true);
        JobPassenger.SetWander(passenger, false);
        JobPassenger.SetCustomizer(passenger, true);
        JobPassenger.SetAgent(passenger, false);
        passenger?.SetActive(true);

        if (unit.passengerInitPoint == null)
        {
            randomPassengerInitPoint = true;
            unit.passengerInitPoint = pointsList!.propPoints[randomStartNum];
        }
        passenger?.Transform.SetPositionAndRotation(unit.passengerInitPoint.Position, unit.passengerInitPoint.Rotation);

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

    public void MissionCompleted()
    {
        var unit = currentMission;
        if (unit == null) return;
        Analytics.CustomEvent("Mission Ambulance Completed");
        Manager?.MissionCompleted(unit.rewardAmount);
        DisableCurrentMissionObjects();
        passengerHealth = null;
        started = false;
        JobHud.ShowCountdown(Manager, false);
        JobHud.RaiseLevel(LevelKey);
    }

    public override void MissionFailed()
    {
        if (currentMission == null || !started)
        {
            Log.Warning("MissionAmbulance: a failure was reported with no ambulance job running; ignored");
            return;
        }
        Analytics.CustomEvent("Mission Ambulance Failed");
        Manager?.MissionFailed();
        DisableCurrentMissionObjects();
        passengerHealth = null;
        started = false;
        JobHud.ShowCountdown(Manager, false);
    }

    public void DisableCurrentMissionObjects()
    {
        var unit = currentMission;
        if (unit == null) return;
        if (randomStartPoint) RemovePoint(unit.startPoint);
        unit.startPoint?.SetActive(false);
        JobHud.ShowMarker(unit.startPoint, true);
        if (randomFinishPoint) RemovePoint(unit.finishPoint);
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

    void RemovePoint(SceneObject? point)
    {
        var p = point?.GetComponent<PointAmbulance>();
        if (p == null) return;
        // Disabled now, so a car still inside reacts no more before the end-of-frame removal.
        p.Enabled = false;
        SceneObject.Destroy(p);
    }
}

/// <summary>An ambulance pick-up or drop-off: the player's car held inside fills the progress bar.</summary>
public sealed class PointAmbulance : Component
{
    public bool isStartPoint;
    public bool isStopPoint;
    public MissionAmbulance? missionAmbulance;
    public MissionManager? mm;

    protected override void OnStarted() => Resolve();

    bool Resolve()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        missionAmbulance ??= SceneObject.FindFirst<MissionAmbulance>();
        return mm != null && missionAmbulance != null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!JobHud.IsPlayerCar(other) || !Resolve()) return;
        JobHud.EmptyBar(mm);
        JobHud.ShowProgress(mm, true);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!JobHud.IsPlayerCar(other) || !Resolve()) return;
        var unit = missionAmbulance!.currentMission;
        float x = JobHud.AddStep(mm!, missionAmbulance.neededTime);
        if (x != 1f)
        {
            JobHud.SetPercent(mm!, JobHud.PercentText(x));
        }
        else if (isStartPoint && JobHud.Percent(mm!) != JobHud.Ready)
        {
            JobHud.SetPercent(mm!, JobHud.Ready);
            var boarded = JobPassenger.Live(unit?.passenger);
            JobPassenger.SetCustomizer(boarded, false);
            boarded?.SetActive(false);
            JobHud.ShowMarker(unit?.startPoint, false);
            MissionAmbulance.SetBlinks(true);
        }
        else if (isStopPoint && JobHud.Percent(mm!) != JobHud.Complete)
        {
            JobHud.SetPercent(mm!, JobHud.Complete);
            JobHud.ShowMarker(unit?.finishPoint, false);
            missionAmbulance.MissionCompleted();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!JobHud.IsPlayerCar(other) || !Resolve()) return;
        JobHud.ShowProgress(mm, false);
        var unit = missionAmbulance!.currentMission;
        if (JobHud.Fill(mm) == 1f && unit != null)
        {
            if (isStartPoint)
            {
                unit.startPoint?.SetActive(false);
                unit.finishPoint?.SetActive(true);
            }
            else if (isStopPoint) unit.finishPoint?.SetActive(false);
        }
        JobHud.EmptyBar(mm);
    }
}

/// <summary>On the ambulance: the taxi driver's hooks, and the lights the job switches.</summary>
public sealed class DriverAmbulance : JobDriver
{
    public MissionManager? mm;
    public MissionAmbulance? missionAmbulance;
    /// <summary>The flashing lights, on from the pick-up until the job ends.</summary>
    public SceneObject[] blinks = [];

    public override JobDriverKind Kind => JobDriverKind.Ambulance;

    protected override void OnStarted() => mm ??= SceneObject.FindFirst<MissionManager>();

    public override void GetIn() => GetInAmbulance();

    public override void GetOut() => GetOutAmbulance();

    public void GetInAmbulance()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        if (mm?.startWorkingBtn == null) return;
        if (missionAmbulance != null && missionAmbulance.started)
        {
            mm.startWorkingBtn.SetActive(false);
            JobHud.ShowCountdown(mm, false);
            return;
        }
        mm.startWorkingBtn.SetActive(true);
        missionAmbulance = mm.GetComponent<MissionAmbulance>();
        mm.mission = Mission.ambulance;
    }

    public void GetOutAmbulance()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        if (mm?.startWorkingBtn == null) return;
        if (mm.startWorkingBtn.ActiveSelf)
        {
            mm.startWorkingBtn.SetActive(false);
            return;
        }
        if (missionAmbulance == null) return;
        if (!missionAmbulance.started)
        {
            JobHud.ShowProgress(mm, false);
            return;
        }
        var unit = missionAmbulance.currentMission;
        if (unit != null && ((unit.startPoint?.ActiveSelf ?? false) || (unit.finishPoint?.ActiveSelf ?? false)))
            JobHud.ShowCountdown(mm, true);
    }
}
