using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Jobs;

/// <summary>One taxi errand. Points left unset are drawn from the points list for each job.</summary>
[DeepCopy]
public sealed class MissionTaxiUnit : IJobUnit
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
/// The taxi job: a passenger waits at the kerb by the pick-up; the car held in the pick-up boards
/// them, the drop-off shows as the car drives out, and the car held in the drop-off pays.
/// </summary>
public sealed class MissionTaxi : UnitJob<MissionTaxiUnit>
{
    public const string LevelKey = "Taxi";

    [NoCopy] CharacterHealth? passengerHealth;
    [NoCopy] int randomStartNum, randomFinishNum;
    [NoCopy] bool randomStartPoint, randomFinishPoint, randomPassengerInitPoint, randomPassengerDestPoint;

    public override Mission Kind => Mission.taxi;
    protected override string Title => "Taxi";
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
        passengerHealth = JobPassenger.Wait(passenger, "MissionTaxi", "passenger", unit.passenger != null);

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

    /// <summary>The passenger gets out at the kerb by the drop-off.</summary>
    protected override void OnCompleted(MissionTaxiUnit unit)
    {
        var passenger = JobPassenger.Live(unit.passenger);
        passenger?.SetActive(true);
        if (randomPassengerDestPoint && pointsList != null && randomFinishNum < pointsList.propPoints.Count)
            unit.passengerDestPoint = pointsList.propPoints[randomFinishNum];
        if (passenger != null && unit.passengerDestPoint != null) passenger.Transform.Position = unit.passengerDestPoint.Position;
    }

    protected override void OnEnded() => passengerHealth = null;

    public override void DisableCurrentMissionObjects()
    {
        var unit = currentMission;
        if (unit == null) return;
        if (randomStartPoint) RemovePoint<PointTaxi>(unit.startPoint);
        unit.startPoint?.SetActive(false);
        JobHud.ShowMarker(unit.startPoint, true);
        if (randomFinishPoint) RemovePoint<PointTaxi>(unit.finishPoint);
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
}

/// <summary>A taxi pick-up or drop-off: the player's car held inside fills the progress bar.</summary>
public sealed class PointTaxi : JobPoint
{
    public bool isStartPoint;
    public bool isStopPoint;
    public MissionTaxi? missionTaxi;

    protected override bool ResolveJob() => (missionTaxi ??= SceneObject.FindFirst<MissionTaxi>()) != null;

    protected override float NeededTime => missionTaxi!.neededTime;

    protected override void Full(MissionManager mm)
    {
        var unit = missionTaxi!.currentMission;
        if (isStartPoint && JobHud.Percent(mm) != JobHud.Ready)
        {
            JobHud.SetPercent(mm, JobHud.Ready);
            var boarded = JobPassenger.Live(unit?.passenger);
            JobPassenger.SetCustomizer(boarded, false);
            boarded?.SetActive(false);
            JobHud.ShowMarker(unit?.startPoint, false);
        }
        else if (isStopPoint && JobHud.Percent(mm) != JobHud.Complete)
        {
            JobHud.SetPercent(mm, JobHud.Complete);
            JobHud.ShowMarker(unit?.finishPoint, false);
            missionTaxi.MissionCompleted();
        }
    }

    protected override void LeftFull()
    {
        var unit = missionTaxi!.currentMission;
        if (unit == null) return;
        if (isStartPoint)
        {
            unit.startPoint?.SetActive(false);
            unit.finishPoint?.SetActive(true);
        }
        else if (isStopPoint) unit.finishPoint?.SetActive(false);
    }
}

/// <summary>On the taxi: offers the start button on getting in, and starts the countdown on getting out mid-job.</summary>
public sealed class DriverTaxi : JobDriver
{
    public MissionTaxi? missionTaxi;

    public override JobDriverKind Kind => JobDriverKind.Taxi;
    protected override MissionJob? Job => missionTaxi;

    protected override void Offer(MissionManager mm)
    {
        missionTaxi = mm.GetComponent<MissionTaxi>();
        mm.mission = Mission.taxi;
    }

    public override void GetIn() => GetInTaxi();

    public override void GetOut() => GetOutTaxi();

    public void GetInTaxi() => GetInVehicle();

    public void GetOutTaxi() => GetOutVehicle();
}
