using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Game.Core;

namespace Kerbside.Game.Jobs;

/// <summary>One delivery. The load is taken from the truck at the start.</summary>
[DeepCopy]
public sealed class MissionTruckUnit
{
    public SceneObject? finishPoint;
    public SceneObject? cargo;
    public Transform? cargoDestPoint;
    public int rewardAmount;
}

/// <summary>
/// The truck job: the truck already carries its load, so the drop-off shows at once; held there,
/// the truck sets the load down beside the point, where it stays, and is paid.
/// </summary>
public sealed class MissionTruck : MissionJob
{
    public const string LevelKey = "Truck";
    /// <summary>A delivered load always lies at this height.</summary>
    public const float CargoHeight = -0.9f;

    public MissionTruckUnit[] mission = [];
    public PointsList? pointsList;
    public float neededTime;
    public MissionTruckUnit? currentMission;
    public bool started;

    [NoCopy] SceneObject? cargoInCar;
    [NoCopy] int randomFinishNum;
    [NoCopy] bool randomFinishPoint, randomCargoDestPoint;

    public override bool Running => started;

    public override SceneObject? DropOff => currentMission?.finishPoint;

    public override Mission Kind => Mission.truck;

    MissionManager? Manager => GetComponent<MissionManager>();

    /// <summary>The load while it rides in the truck.</summary>
    public SceneObject? CargoInCar => cargoInCar;

    public override void Begin()
    {
        Analytics.CustomEvent("Mission Truck Begin");
        var unit = JobHud.Pick(mission, LevelKey);
        if (unit == null)
        {
            Log.Error("MissionTruck: no truck units configured; the job does not start");
            return;
        }
        currentMission = unit;
        int n = pointsList?.stopPoints.Count ?? 0;
        bool needPoint = unit.finishPoint == null || unit.cargoDestPoint == null;
        if (needPoint && (pointsList == null || n == 0 || pointsList.propPoints.Count < n))
        {
            Log.Error("MissionTruck: the unit leaves points unset but the points list has no stops (or fewer standing spots than stops); the job does not start");
            return;
        }
        randomFinishNum = n > 0 ? GameRandom.Range(0, n) : 0;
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

    public void MissionCompleted()
    {
        var unit = currentMission;
        if (unit == null) return;
        Analytics.CustomEvent("Mission Truck Completed");
        Manager?.MissionCompleted(unit.rewardAmount);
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
        DisableCurrentMissionObjects();
        started = false;
        JobHud.ShowCountdown(Manager, false);
        JobHud.RaiseLevel(LevelKey);
    }

    public override void MissionFailed()
    {
        if (currentMission == null || !started)
        {
            Log.Warning("MissionTruck: a failure was reported with no delivery running; ignored");
            return;
        }
        Analytics.CustomEvent("Mission Truck Failed");
        Manager?.MissionFailed();
        DisableCurrentMissionObjects();
        started = false;
        JobHud.ShowCountdown(Manager, false);
    }

    public void DisableCurrentMissionObjects()
    {
        var unit = currentMission;
        if (unit == null) return;
        unit.finishPoint?.SetActive(false);
        // The completed delivery hid the marker; the stop serves other jobs, so it shows again.
        JobHud.ShowMarker(unit.finishPoint, true);
        if (randomFinishPoint)
        {
            var p = unit.finishPoint?.GetComponent<PointTruck>();
            if (p != null)
            {
                p.Enabled = false;
                SceneObject.Destroy(p);
            }
            unit.finishPoint = null;
        }
        if (randomCargoDestPoint) unit.cargoDestPoint = null;
        JobHud.ShowProgress(Manager, false);
    }
}

/// <summary>A truck drop-off: the player's truck held inside fills the progress bar.</summary>
public sealed class PointTruck : Component
{
    public MissionTruck? missionTruck;
    public MissionManager? mm;

    protected override void OnStarted() => Resolve();

    bool Resolve()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        missionTruck ??= SceneObject.FindFirst<MissionTruck>();
        return mm != null && missionTruck != null;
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
        float x = JobHud.AddStep(mm!, missionTruck!.neededTime);
        if (x != 1f) JobHud.SetPercent(mm!, JobHud.PercentText(x));
        else if (JobHud.Percent(mm!) != JobHud.Complete)
        {
            JobHud.SetPercent(mm!, JobHud.Complete);
            JobHud.ShowMarker(missionTruck.currentMission?.finishPoint, false);
            missionTruck.MissionCompleted();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!JobHud.IsPlayerCar(other) || !Resolve()) return;
        JobHud.ShowProgress(mm, false);
        if (JobHud.Fill(mm) == 1f) missionTruck!.currentMission?.finishPoint?.SetActive(false);
        JobHud.EmptyBar(mm);
    }
}

/// <summary>On the truck: offers the start button on the first entry only; one truck makes one delivery.</summary>
public sealed class DriverTruck : JobDriver
{
    /// <summary>The load, a child of the truck.</summary>
    public SceneObject? cargo;
    public MissionManager? mm;
    public MissionTruck? missionTruck;

    public override JobDriverKind Kind => JobDriverKind.Truck;

    protected override void OnStarted() => mm ??= SceneObject.FindFirst<MissionManager>();

    public override void GetIn() => GetInTruck();

    public override void GetOut() => GetOutTruck();

    public void GetInTruck()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        if (mm?.startWorkingBtn == null) return;
        if (missionTruck == null)
        {
            mm.startWorkingBtn.SetActive(true);
            missionTruck = mm.GetComponent<MissionTruck>();
            mm.mission = Mission.truck;
            return;
        }
        if (missionTruck.started || cargo == null || !cargo.Exists)
        {
            mm.startWorkingBtn.SetActive(false);
            JobHud.ShowCountdown(mm, false);
        }
    }

    public void GetOutTruck()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        if (mm?.startWorkingBtn == null) return;
        if (mm.startWorkingBtn.ActiveSelf)
        {
            mm.startWorkingBtn.SetActive(false);
            return;
        }
        if (missionTruck == null) return;
        if (!missionTruck.started)
        {
            JobHud.ShowProgress(mm, false);
            return;
        }
        if (missionTruck.currentMission?.finishPoint?.ActiveSelf ?? false) JobHud.ShowCountdown(mm, true);
    }
}
