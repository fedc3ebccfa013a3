using Kerbside.Engine;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Jobs;

/// <summary>
/// A job's errand with someone to carry: the pick-up and drop-off markers, the pedestrian, where
/// they wait and where they are left. Points left unset are drawn from the points list for each job.
/// </summary>
public abstract class PassengerUnit : IJobUnit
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
/// The pick-up-and-drop-off pattern the taxi and the ambulance share: a pedestrian waits at the
/// kerb by the pick-up (their death fails the job), the car held in the pick-up takes them aboard,
/// the drop-off shows as it drives out, and the car held in the drop-off pays.
/// </summary>
public abstract class PassengerJob<TUnit, TPoint> : UnitJob<TUnit>
    where TUnit : PassengerUnit
    where TPoint : PassengerPoint, new()
{
    [NoCopy] protected CharacterHealth? passengerHealth;
    [NoCopy] protected int randomStartNum, randomFinishNum;
    [NoCopy] protected bool randomStartPoint, randomFinishPoint, randomPassengerInitPoint, randomPassengerDestPoint;

    /// <summary>Who rides, in log lines ("passenger").</summary>
    protected abstract string Rider { get; }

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
            AddPoint(unit.startPoint, start: true);
        }
        unit.startPoint.SetActive(true);

        if (unit.finishPoint == null)
        {
            randomFinishNum = pointsList!.OtherIndex(randomFinishNum, unit.startPoint);
            randomFinishPoint = true;
            unit.finishPoint = pointsList.stopPoints[randomFinishNum];
            AddPoint(unit.finishPoint, start: false);
        }
        unit.finishPoint.SetActive(false);

        var rider = JobPassenger.Live(unit.passenger);
        passengerHealth = JobPassenger.Wait(rider, GetType().Name, Rider, unit.passenger != null);

        if (unit.passengerInitPoint == null)
        {
            randomPassengerInitPoint = true;
            unit.passengerInitPoint = pointsList!.propPoints[randomStartNum];
        }
        rider?.Transform.SetPositionAndRotation(unit.passengerInitPoint.Position, unit.passengerInitPoint.Rotation);

        if (unit.passengerDestPoint == null) randomPassengerDestPoint = true;
        started = true;
    }

    void AddPoint(SceneObject stop, bool start)
    {
        var p = stop.AddComponent<TPoint>();
        p.isStartPoint = start;
        p.isStopPoint = !start;
        p.Bind(this);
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

    /// <summary>What becomes of the rider when the job ends (after the points are put back).</summary>
    protected abstract void ReleasePassenger(TUnit unit);

    public override void DisableCurrentMissionObjects()
    {
        var unit = currentMission;
        if (unit == null) return;
        if (randomStartPoint) RemovePoint<TPoint>(unit.startPoint);
        unit.startPoint?.SetActive(false);
        JobHud.ShowMarker(unit.startPoint, true);
        if (randomFinishPoint) RemovePoint<TPoint>(unit.finishPoint);
        unit.finishPoint?.SetActive(false);
        JobHud.ShowMarker(unit.finishPoint, true);
        JobHud.ShowProgress(Manager, false);

        ReleasePassenger(unit);

        if (randomStartPoint) unit.startPoint = null;
        if (randomFinishPoint) unit.finishPoint = null;
        if (randomPassengerInitPoint) unit.passengerInitPoint = null;
        if (randomPassengerDestPoint) unit.passengerDestPoint = null;
    }
}

/// <summary>A pick-up or drop-off of a <see cref="PassengerJob{TUnit, TPoint}"/>: full at the pick-up the rider boards, full at the drop-off the job is done.</summary>
public abstract class PassengerPoint : JobPoint
{
    public bool isStartPoint;
    public bool isStopPoint;

    /// <summary>The running unit of this point's job.</summary>
    protected abstract PassengerUnit? Unit { get; }

    /// <summary>Links a point the job added to a drawn stop back to that job.</summary>
    public abstract void Bind(MissionJob job);

    protected abstract void Complete();

    /// <summary>After the rider has boarded.</summary>
    protected virtual void Boarded() { }

    protected override void Full(MissionManager mm)
    {
        var unit = Unit;
        if (isStartPoint && JobHud.Percent(mm) != JobHud.Ready)
        {
            JobHud.SetPercent(mm, JobHud.Ready);
            var boarded = JobPassenger.Live(unit?.passenger);
            JobPassenger.SetCustomizer(boarded, false);
            boarded?.SetActive(false);
            JobHud.ShowMarker(unit?.startPoint, false);
            Boarded();
        }
        else if (isStopPoint && JobHud.Percent(mm) != JobHud.Complete)
        {
            JobHud.SetPercent(mm, JobHud.Complete);
            JobHud.ShowMarker(unit?.finishPoint, false);
            Complete();
        }
    }

    protected override void LeftFull()
    {
        var unit = Unit;
        if (unit == null) return;
        if (isStartPoint)
        {
            unit.startPoint?.SetActive(false);
            unit.finishPoint?.SetActive(true);
        }
        else if (isStopPoint) unit.finishPoint?.SetActive(false);
    }
}
