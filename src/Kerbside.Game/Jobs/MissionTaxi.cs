using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Jobs;

/// <summary>One taxi errand. Points left unset are drawn from the points list for each job.</summary>
[DeepCopy]
public sealed class MissionTaxiUnit
{
    public SceneObject? startPoint;
    public SceneObject? finishPoint;
    public SceneObject? passenger;
    public Transform? passengerInitPoint;
    public Transform? passengerDestPoint;
    public int rewardAmount;
}

/// <summary>
/// The taxi job: a passenger waits at the kerb by the pick-up; the car held in the pick-up boards
/// them, the drop-off shows as the car drives out, and the car held in the drop-off pays.
/// </summary>
public sealed class MissionTaxi : MissionJob
{
    public const string LevelKey = "Taxi";

    public MissionTaxiUnit[] mission = [];
    public PointsList? pointsList;
    public float neededTime;
    public MissionTaxiUnit? currentMission;
    public bool started;

    [NoCopy] CharacterHealth? passengerHealth;
    [NoCopy] int randomStartNum, randomFinishNum;
    [NoCopy] bool randomStartPoint, randomFinishPoint, randomPassengerInitPoint, randomPassengerDestPoint;

    public override bool Running => started;

    public override SceneObject? PickUp => currentMission?.startPoint;

    public override SceneObject? DropOff => currentMission?.finishPoint;

    public override Mission Kind => Mission.taxi;

    MissionManager? Manager => GetComponent<MissionManager>();

    public override void Begin()
    {
        Analytics.CustomEvent("Mission Taxi Begin");
        var unit = JobHud.Pick(mission, LevelKey);
        if (unit == null)
        {
            Log.Error("MissionTaxi: no taxi units configured; the job does not start");
            return;
        }
        currentMission = unit;
        int n = pointsList?.stopPoints.Count ?? 0;
        bool needPoint = unit.startPoint == null || unit.finishPoint == null || unit.passengerInitPoint == null || unit.passengerDestPoint == null;
        if (needPoint && (pointsList == null || n == 0 || pointsList.propPoints.Count < n))
        {
            Log.Error("MissionTaxi: the unit leaves points unset but the points list has no stops (or fewer standing spots than stops); the job does not start");
            return;
        }
        randomStartNum = n > 0 ? GameRandom.Range(0, n) : 0;
        randomFinishNum = n > 0 ? GameRandom.Range(0, n) : 0;
        randomStartPoint = randomFinishPoint = randomPassengerInitPoint = randomPassengerDestPoint = false;

        if (unit.startPoint == null)
        {
            randomStartPoint = true;
            unit.startPoint = pointsList!.stopPoints[randomStartNum];
            var p = unit.startPoint.AddComponent<PointTaxi>();
            p.isStartPoint = true;
            p.missionTaxi = this;
        }
        unit.startPoint.SetActive(true);

        if (unit.finishPoint == null)
        {
            randomFinishNum = pointsList!.OtherIndex(randomFinishNum, unit.startPoint);
            randomFinishPoint = true;
            unit.finishPoint = pointsList.stopPoints[randomFinishNum];
            var p = unit.finishPoint.AddComponent<PointTaxi>();
            p.isStopPoint = true;
            p.missionTaxi = this;
        }
        unit.finishPoint.SetActive(false);

        var passenger = JobPassenger.Live(unit.passenger);
        if (passenger == null && unit.passenger != null) Log.Warning("MissionTaxi: the passenger is gone; the job runs without one");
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
        Analytics.CustomEvent("Mission Taxi Completed");
        Manager?.MissionCompleted(unit.rewardAmount);
        var passenger = JobPassenger.Live(unit.passenger);
        passenger?.SetActive(true);
        if (randomPassengerDestPoint && pointsList != null && randomFinishNum < pointsList.propPoints.Count)
            unit.passengerDestPoint = pointsList.propPoints[randomFinishNum];
        if (passenger != null && unit.passengerDestPoint != null) passenger.Transform.Position = unit.passengerDestPoint.Position;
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
            Log.Warning("MissionTaxi: a failure was reported with no taxi job running; ignored");
            return;
        }
        Analytics.CustomEvent("Mission Taxi Failed");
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

        var passenger = JobPassenger.Live(unit.passenger);
        JobPassenger.SetStay(passenger, false);
        JobPassenger.SetWander(passenger, true);
        JobPassenger.SetAgent(passenger, true);

        if (randomStartPoint) unit.startPoint = null;
        if (randomFinishPoint) unit.finishPoint = null;
        if (randomPassengerInitPoint) unit.passengerInitPoint = null;
        if (randomPassengerDestPoint) unit.passengerDestPoint = null;
    }

    void RemovePoint(SceneObject? point)
    {
        var p = point?.GetComponent<PointTaxi>();
        if (p == null) return;
        // Disabled now, so a car still inside reacts no more before the end-of-frame removal.
        p.Enabled = false;
        SceneObject.Destroy(p);
    }
}

/// <summary>A taxi pick-up or drop-off: the player's car held inside fills the progress bar.</summary>
public sealed class PointTaxi : Component
{
    public bool isStartPoint;
    public bool isStopPoint;
    public MissionTaxi? missionTaxi;
    public MissionManager? mm;

    protected override void OnStarted() => Resolve();

    bool Resolve()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        missionTaxi ??= SceneObject.FindFirst<MissionTaxi>();
        return mm != null && missionTaxi != null;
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
        var unit = missionTaxi!.currentMission;
        float x = JobHud.AddStep(mm!, missionTaxi.neededTime);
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
        }
        else if (isStopPoint && JobHud.Percent(mm!) != JobHud.Complete)
        {
            JobHud.SetPercent(mm!, JobHud.Complete);
            JobHud.ShowMarker(unit?.finishPoint, false);
            missionTaxi.MissionCompleted();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!JobHud.IsPlayerCar(other) || !Resolve()) return;
        JobHud.ShowProgress(mm, false);
        var unit = missionTaxi!.currentMission;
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

/// <summary>On the taxi: offers the start button on getting in, and starts the countdown on getting out mid-job.</summary>
public sealed class DriverTaxi : JobDriver
{
    public MissionManager? mm;
    public MissionTaxi? missionTaxi;

    public override JobDriverKind Kind => JobDriverKind.Taxi;

    protected override void OnStarted() => mm ??= SceneObject.FindFirst<MissionManager>();

    public override void GetIn() => GetInTaxi();

    public override void GetOut() => GetOutTaxi();

    public void GetInTaxi()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        if (mm?.startWorkingBtn == null) return;
        if (missionTaxi != null && missionTaxi.started)
        {
            mm.startWorkingBtn.SetActive(false);
            JobHud.ShowCountdown(mm, false);
            return;
        }
        mm.startWorkingBtn.SetActive(true);
        missionTaxi = mm.GetComponent<MissionTaxi>();
        mm.mission = Mission.taxi;
    }

    public void GetOutTaxi()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        if (mm?.startWorkingBtn == null) return;
        if (mm.startWorkingBtn.ActiveSelf)
        {
            mm.startWorkingBtn.SetActive(false);
            return;
        }
        if (missionTaxi == null) return;
        if (!missionTaxi.started)
        {
            JobHud.ShowProgress(mm, false);
            return;
        }
        var unit = missionTaxi.currentMission;
        if (unit != null && ((unit.startPoint?.ActiveSelf ?? false) || (unit.finishPoint?.ActiveSelf ?? false)))
            JobHud.ShowCountdown(mm, true);
    }
}
