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
public sealed class MissionPoliceUnit
{
    public SceneObject? startPoint;
    public SceneObject? finishPoint;
    public SceneObject? passenger;
    public Transform? passengerInitPoint;
    public Transform? passengerDestPoint;
    public int rewardAmount;
}

/// <summary>
/// The police job: a criminal walks the streets; once killed, the arrest point shows where the
/// body lies; held there, the car takes the body in and its lights come on; held at the drop-off
/// (the station) it is paid.
/// </summary>
public sealed class MissionPolice : MissionJob
{
    public const string LevelKey = "Police";

    public MissionPoliceUnit[] mission = [];
    public PointsList? pointsList;
    public float neededTime;
    public MissionPoliceUnit? currentMission;
    public bool started;
    /// <summary>The criminal has been taken in.</summary>
    public bool captured;

    [NoCopy] CharacterHealth? passengerHealth;
    [NoCopy] int randomStartNum, randomFinishNum;
    [NoCopy] bool randomFinishPoint, randomPassengerInitPoint;

    public override bool Running => started;

    public override SceneObject? PickUp => currentMission?.startPoint;

    public override SceneObject? DropOff => currentMission?.finishPoint;

    public override SceneObject? Quarry => captured ? null : JobPassenger.Live(currentMission?.passenger);

    public override Mission Kind => Mission.police;

    MissionManager? Manager => GetComponent<MissionManager>();

    public override void Begin()
    {
        Analytics.CustomEvent("Mission Police Begin");
        var unit = JobHud.Pick(mission, LevelKey);
        if (unit == null)
        {
            Log.Error("MissionPolice: no police units configured; the job does not start");
            return;
        }
        if (unit.startPoint == null)
        {
            Log.Error("MissionPolice: the unit has no arrest point; the job does not start");
            return;
        }
        currentMission = unit;
        int n = pointsList?.stopPoints.Count ?? 0;
        bool needPoint = unit.finishPoint == null || unit.passengerInitPoint == null;
        if (needPoint && (pointsList == null || n == 0 || pointsList.propPoints.Count < n))
        {
            Log.Error("MissionPolice: the unit leaves points unset but the points list has no stops (or fewer standing spots than stops); the job does not start");
            return;
        }
        randomStartNum = n > 0 ? GameRandom.Range(0, n) : 0;
        randomFinishNum = n > 0 ? GameRandom.Range(0, n) : 0;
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

    public void MissionCompleted()
    {
        var unit = currentMission;
        if (unit == null) return;
        Analytics.CustomEvent("Mission Police Completed");
        Manager?.MissionCompleted(unit.rewardAmount);
        DisableCurrentMissionObjects();
        passengerHealth = null;
        started = false;
        captured = false;
        JobHud.ShowCountdown(Manager, false);
        JobHud.RaiseLevel(LevelKey);
    }

    public override void MissionFailed()
    {
        if (currentMission == null || !started)
        {
            Log.Warning("MissionPolice: a failure was reported with no police job running; ignored");
            return;
        }
        Analytics.CustomEvent("Mission Police Failed");
        Manager?.MissionFailed();
        DisableCurrentMissionObjects();
        passengerHealth = null;
        started = false;
        captured = false;
        JobHud.ShowCountdown(Manager, false);
    }

    public void DisableCurrentMissionObjects()
    {
        var unit = currentMission;
        if (unit == null) return;
        unit.startPoint?.SetActive(false);
        JobHud.ShowMarker(unit.startPoint, true);
        if (randomFinishPoint)
        {
            var p = unit.finishPoint?.GetComponent<PointPolice>();
            if (p != null)
            {
                p.Enabled = false;
                SceneObject.Destroy(p);
            }
        }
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
public sealed class PointPolice : Component
{
    public bool isStartPoint;
    public bool isStopPoint;
    public MissionPolice? missionPolice;
    public MissionManager? mm;

    protected override void OnStarted() => Resolve();

    bool Resolve()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        missionPolice ??= SceneObject.FindFirst<MissionPolice>();
        return mm != null && missionPolice != null;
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
        float x = JobHud.AddStep(mm!, missionPolice!.neededTime);
        if (x != 1f) JobHud.SetPercent(mm!, JobHud.PercentText(x));
        else if (isStartPoint && JobHud.Percent(mm!) != JobHud.Ready) missionPolice.Arrest(mm!);
        else if (isStopPoint && JobHud.Percent(mm!) != JobHud.Complete)
        {
            JobHud.SetPercent(mm!, JobHud.Complete);
            JobHud.ShowMarker(missionPolice.currentMission?.finishPoint, false);
            missionPolice.MissionCompleted();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!JobHud.IsPlayerCar(other) || !Resolve()) return;
        JobHud.ShowProgress(mm, false);
        if (JobHud.Fill(mm) == 1f && isStopPoint && !isStartPoint) missionPolice!.currentMission?.finishPoint?.SetActive(false);
        JobHud.EmptyBar(mm);
    }
}

/// <summary>On the police car: the taxi driver's hooks, except that leaving while the criminal is free always starts the countdown.</summary>
public sealed class DriverPolice : JobDriver
{
    public MissionManager? mm;
    public MissionPolice? missionPolice;
    /// <summary>The flashing lights, on from the arrest until the job ends.</summary>
    public SceneObject[] blinks = [];

    public override JobDriverKind Kind => JobDriverKind.Police;

    protected override void OnStarted() => mm ??= SceneObject.FindFirst<MissionManager>();

    public override void GetIn() => GetInPolice();

    public override void GetOut() => GetOutPolice();

    public void GetInPolice()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        if (mm?.startWorkingBtn == null) return;
        if (missionPolice != null && missionPolice.started)
        {
            mm.startWorkingBtn.SetActive(false);
            JobHud.ShowCountdown(mm, false);
            return;
        }
        mm.startWorkingBtn.SetActive(true);
        missionPolice = mm.GetComponent<MissionPolice>();
        mm.mission = Mission.police;
    }

    public void GetOutPolice()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        if (mm?.startWorkingBtn == null) return;
        if (mm.startWorkingBtn.ActiveSelf)
        {
            mm.startWorkingBtn.SetActive(false);
            return;
        }
        if (missionPolice == null) return;
        if (!missionPolice.started)
        {
            JobHud.ShowProgress(mm, false);
            return;
        }
        var unit = missionPolice.currentMission;
        if (missionPolice.captured && !(unit?.finishPoint?.ActiveSelf ?? false)) return;
        JobHud.ShowCountdown(mm, true);
    }
}
