using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Jobs;

/// <summary>
/// One police errand: the criminal in <see cref="passenger"/>, the arrest point in
/// <see cref="startPoint"/> (set in the scene, never drawn); <see cref="passengerDestPoint"/> is unused.
/// </summary>
[DeepCopy]
public sealed class MissionPoliceUnit : PassengerUnit;

/// <summary>
/// The police job: a criminal walks the streets; once killed, the arrest point shows where the
/// body lies; held there, the car takes the body in and its lights come on; held at the drop-off
/// (the station) it is paid.
/// </summary>
public sealed class MissionPolice : UnitJob<MissionPoliceUnit>
{
    public const string LevelKey = "Police";

    /// <summary>The criminal has been taken in.</summary>
    public bool captured;

    [NoCopy] CharacterHealth? passengerHealth;
    [NoCopy] int randomStartNum, randomFinishNum;
    [NoCopy] bool randomFinishPoint, randomPassengerInitPoint;

    public override Mission Kind => Mission.police;
    protected override string Title => "Police";
    protected override string Level => LevelKey;

    public override SceneObject? PickUp => currentMission?.startPoint;

    public override SceneObject? DropOff => currentMission?.finishPoint;

    public override SceneObject? Quarry => captured ? null : JobPassenger.Live(currentMission?.passenger);

    public override void Begin()
    {
        var unit = OpenUnit();
        if (unit == null) return;
        if (unit.startPoint == null)
        {
            Log.Error("MissionPolice: the unit has no arrest point; the job does not start");
            return;
        }
        currentMission = unit;
        if (!PointsReady(unit.finishPoint == null || unit.passengerInitPoint == null)) return;
        randomStartNum = DrawStop();
        randomFinishNum = DrawStop();
        randomFinishPoint = randomPassengerInitPoint = false;

        if (unit.finishPoint == null)
        {
            randomFinishNum = pointsList!.OtherIndex(randomFinishNum, unit.startPoint);
            randomFinishPoint = true;
            unit.finishPoint = pointsList.stopPoints[randomFinishNum];
            var p = unit.finishPoint.AddComponent<PointPolice>();
            p.isStopPoint = true;
            p.missionPolice = this;
        }
        unit.finishPoint.SetActive(false);

        var criminal = JobPassenger.Live(unit.passenger);
        if (criminal == null) Log.Warning("MissionPolice: the criminal is gone; no arrest point will show and only the countdown can end the job");
        JobPassenger.TakeFromPool(criminal);
        passengerHealth = JobPassenger.Health(criminal);
        if (passengerHealth != null && passengerHealth.Health <= 0f) JobPassenger.Resurrect(criminal);
        JobPassenger.SetWander(criminal, false);
        JobPassenger.SetCustomizer(criminal, true);

        if (unit.passengerInitPoint == null)
        {
            randomPassengerInitPoint = true;
            unit.passengerInitPoint = pointsList!.propPoints[randomStartNum];
        }
        criminal?.Transform.SetPositionAndRotation(unit.passengerInitPoint.Position, unit.passengerInitPoint.Rotation);
        started = true;
        criminal?.SetActive(true);
    }

    protected override void OnStep()
    {
        if (passengerHealth == null || passengerHealth.Health > 0f) return;
        passengerHealth = null;
        var unit = currentMission;
        if (unit?.startPoint == null) return;
        // The arrest point comes to the body, so the player drives to where the criminal fell.
        var body = JobPassenger.Live(unit.passenger);
        if (body != null)
        {
            var at = body.Transform.Position;
            var t = unit.startPoint.Transform;
            t.Position = new Vector3(at.X, t.Position.Y, at.Z);
        }
        unit.startPoint.SetActive(true);
    }

    protected override void OnEnded()
    {
        passengerHealth = null;
        captured = false;
    }

    public override void DisableCurrentMissionObjects()
    {
        var unit = currentMission;
        if (unit == null) return;
        unit.startPoint?.SetActive(false);
        JobHud.ShowMarker(unit.startPoint, true);
        if (randomFinishPoint) RemovePoint<PointPolice>(unit.finishPoint);
        unit.finishPoint?.SetActive(false);
        JobHud.ShowMarker(unit.finishPoint, true);
        JobHud.ShowProgress(Manager, false);
        JobPassenger.Live(unit.passenger)?.SetActive(false);
        SetBlinks(false);
        if (randomFinishPoint) unit.finishPoint = null;
        if (randomPassengerInitPoint) unit.passengerInitPoint = null;
    }

    /// <summary>The lights of the police car the car camera follows now.</summary>
    internal static void SetBlinks(bool on)
    {
        var driver = JobHud.FollowedCar()?.GetComponent<DriverPolice>();
        if (driver != null) JobHud.SetAll(driver.blinks, on);
    }

    /// <summary>The arrest point's bar is full: the body is taken in and the drop-off shows at once.</summary>
    internal void Arrest(MissionManager mm)
    {
        var unit = currentMission;
        JobHud.SetPercent(mm, JobHud.Ready);
        var criminal = JobPassenger.Live(unit?.passenger);
        JobPassenger.SetCustomizer(criminal, false);
        JobHud.ShowProgress(mm, false);
        JobHud.EmptyBar(mm);
        unit?.startPoint?.SetActive(false);
        unit?.finishPoint?.SetActive(true);
        criminal?.SetActive(false);
        captured = true;
        SetBlinks(true);
    }
}

/// <summary>A police arrest point or drop-off: the player's car held inside fills the progress bar.</summary>
public sealed class PointPolice : JobPoint
{
    public bool isStartPoint;
    public bool isStopPoint;
    public MissionPolice? missionPolice;

    protected override bool ResolveJob() => (missionPolice ??= SceneObject.FindFirst<MissionPolice>()) != null;

    protected override float NeededTime => missionPolice!.neededTime;

    protected override void Full(MissionManager mm)
    {
        if (isStartPoint && JobHud.Percent(mm) != JobHud.Ready) missionPolice!.Arrest(mm);
        else if (isStopPoint && JobHud.Percent(mm) != JobHud.Complete)
        {
            JobHud.SetPercent(mm, JobHud.Complete);
            JobHud.ShowMarker(missionPolice!.currentMission?.finishPoint, false);
            missionPolice.MissionCompleted();
        }
    }

    protected override void LeftFull()
    {
        if (isStopPoint && !isStartPoint) missionPolice!.currentMission?.finishPoint?.SetActive(false);
    }
}

/// <summary>On the police car: the taxi driver's hooks, except that leaving while the criminal is free always starts the countdown.</summary>
public sealed class DriverPolice : JobDriver
{
    public MissionPolice? missionPolice;
    /// <summary>The flashing lights, on from the arrest until the job ends.</summary>
    public SceneObject[] blinks = [];

    public override JobDriverKind Kind => JobDriverKind.Police;
    protected override MissionJob? Job => missionPolice;

    protected override void Offer(MissionManager mm)
    {
        missionPolice = mm.GetComponent<MissionPolice>();
        mm.mission = Mission.police;
    }

    public override void GetIn() => GetInPolice();

    public override void GetOut() => GetOutPolice();

    public void GetInPolice() => GetInVehicle();

    public void GetOutPolice() => GetOutVehicle();

    /// <summary>Always, unless the body is in and the station is not showing.</summary>
    protected override bool CountdownOnLeaving(MissionJob job) => !(missionPolice!.captured && !Active(job.DropOff));
}
