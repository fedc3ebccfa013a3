using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Core;

namespace Kerbside.Game.Jobs;

/// <summary>One delivery. The load is taken from the truck at the start.</summary>
[DeepCopy]
public sealed class MissionTruckUnit : IJobUnit
{
    public SceneObject? finishPoint;
    public SceneObject? cargo;
    public Transform? cargoDestPoint;
    public int rewardAmount;

    int IJobUnit.Reward => rewardAmount;
}

/// <summary>
/// The truck job: the truck already carries its load, so the drop-off shows at once; held there,
/// the truck sets the load down beside the point, where it stays, and is paid.
/// </summary>
public sealed class MissionTruck : UnitJob<MissionTruckUnit>
{
    public const string LevelKey = "Truck";
    /// <summary>A delivered load always lies at this height.</summary>
    public const float CargoHeight = -0.9f;

    [NoCopy] SceneObject? cargoInCar;
    [NoCopy] int randomFinishNum;
    [NoCopy] bool randomFinishPoint, randomCargoDestPoint;

    public override Mission Kind => Mission.truck;
    protected override string Title => "Truck";
    protected override string Level => LevelKey;

    public override SceneObject? DropOff => currentMission?.finishPoint;

    /// <summary>The load while it rides in the truck.</summary>
    public SceneObject? CargoInCar => cargoInCar;

    public override void Begin()
    {
        var unit = OpenUnit();
        if (unit == null) return;
        currentMission = unit;
        if (!PointsReady(unit.finishPoint == null || unit.cargoDestPoint == null)) return;
        randomFinishNum = DrawStop();
        randomFinishPoint = randomCargoDestPoint = false;

        if (unit.finishPoint == null)
        {
            randomFinishPoint = true;
            unit.finishPoint = pointsList!.stopPoints[randomFinishNum];
            unit.finishPoint.AddComponent<PointTruck>().missionTruck = this;
        }
        unit.finishPoint.SetActive(true);

        var driver = JobHud.FollowedCar()?.GetComponent<DriverTruck>();
        if (driver == null) Log.Warning("MissionTruck: the car camera follows no truck; the delivery has no load to set down");
        cargoInCar = driver?.cargo;
        unit.cargo = cargoInCar;
        started = true;
        if (unit.cargoDestPoint == null) randomCargoDestPoint = true;
    }

    /// <summary>The load is set down beside the drop-off and stays there.</summary>
    protected override void OnCompleted(MissionTruckUnit unit)
    {
        if (randomCargoDestPoint && pointsList != null && randomFinishNum < pointsList.propPoints.Count)
            unit.cargoDestPoint = pointsList.propPoints[randomFinishNum];
        var cargo = unit.cargo;
        if (cargo != null && cargo.Exists && unit.cargoDestPoint != null)
        {
            var at = unit.cargoDestPoint;
            cargo.Transform.SetParent(null, true);
            cargo.Transform.SetPositionAndRotation(new Vector3(at.Position.X, CargoHeight, at.Position.Z), at.Rotation);
        }
        cargoInCar = null;
    }

    public override void DisableCurrentMissionObjects()
    {
        var unit = currentMission;
        if (unit == null) return;
        unit.finishPoint?.SetActive(false);
        // The completed delivery hid the marker; the stop serves other jobs, so it shows again.
        JobHud.ShowMarker(unit.finishPoint, true);
        if (randomFinishPoint)
        {
            RemovePoint<PointTruck>(unit.finishPoint);
            unit.finishPoint = null;
        }
        if (randomCargoDestPoint) unit.cargoDestPoint = null;
        JobHud.ShowProgress(Manager, false);
    }
}

/// <summary>A truck drop-off: the player's truck held inside fills the progress bar.</summary>
public sealed class PointTruck : JobPoint
{
    public MissionTruck? missionTruck;

    protected override bool ResolveJob() => (missionTruck ??= SceneObject.FindFirst<MissionTruck>()) != null;

    protected override float NeededTime => missionTruck!.neededTime;

    protected override void Full(MissionManager mm)
    {
        if (JobHud.Percent(mm) == JobHud.Complete) return;
        JobHud.SetPercent(mm, JobHud.Complete);
        JobHud.ShowMarker(missionTruck!.currentMission?.finishPoint, false);
        missionTruck.MissionCompleted();
    }

    protected override void LeftFull() => missionTruck!.currentMission?.finishPoint?.SetActive(false);
}

/// <summary>On the truck: offers the start button on the first entry only; one truck makes one delivery.</summary>
public sealed class DriverTruck : JobDriver
{
    /// <summary>The load, a child of the truck.</summary>
    public SceneObject? cargo;
    public MissionTruck? missionTruck;

    public override JobDriverKind Kind => JobDriverKind.Truck;
    protected override MissionJob? Job => missionTruck;

    protected override void Offer(MissionManager mm)
    {
        missionTruck = mm.GetComponent<MissionTruck>();
        mm.mission = Mission.truck;
    }

    public override void GetIn() => GetInTruck();

    public override void GetOut() => GetOutTruck();

    public void GetInTruck()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        if (mm?.startWorkingBtn == null) return;
        if (missionTruck == null)
        {
            // Not yet remembered, so a later entry still offers the delivery.
            if (AnotherJobRunning(mm)) return;
            mm.startWorkingBtn.SetActive(true);
            Offer(mm);
            return;
        }
        if (missionTruck.started || cargo == null || !cargo.Exists)
        {
            mm.startWorkingBtn.SetActive(false);
            JobHud.ShowCountdown(mm, false);
        }
    }

    public void GetOutTruck() => GetOutVehicle();

    /// <summary>Only while the drop-off shows.</summary>
    protected override bool CountdownOnLeaving(MissionJob job) => Active(job.DropOff);
}
