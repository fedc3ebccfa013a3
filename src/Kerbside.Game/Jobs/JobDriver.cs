using Kerbside.Engine;
using Kerbside.Game.Core;

namespace Kerbside.Game.Jobs;

/// <summary>Job vehicle kinds, in the order a car carrying several driver components picks one.</summary>
public enum JobDriverKind
{
    Taxi = 0,
    Truck = 1,
    Ambulance = 2,
    Police = 3,
}

/// <summary>
/// The job hook of a job vehicle: told when the player gets into and out of the car it sits on.
/// A car calls exactly one driver, the one of the first kind in <see cref="JobDriverKind"/> order.
/// Getting in offers "Start working" (or, during the job, stops the countdown); getting out with
/// the job's point showing starts the countdown.
/// </summary>
public abstract class JobDriver : Component
{
    public MissionManager? mm;

    public abstract JobDriverKind Kind { get; }

    /// <summary>The job remembered on the first entry, or null before it.</summary>
    protected virtual MissionJob? Job => null;

    /// <summary>Remembers this vehicle's job on the manager's object and makes it the one "StartWorking" starts.</summary>
    protected virtual void Offer(MissionManager mm) { }

    public abstract void GetIn();

    public abstract void GetOut();

    protected override void OnStarted() => mm ??= SceneObject.FindFirst<MissionManager>();

    /// <summary>The job this vehicle offers.</summary>
    public Mission JobKind => Kind switch
    {
        JobDriverKind.Taxi => Mission.taxi,
        JobDriverKind.Truck => Mission.truck,
        JobDriverKind.Ambulance => Mission.ambulance,
        _ => Mission.police,
    };

    /// <summary>
    /// Another vehicle's job is under way: this one offers nothing and leaves that job the one the
    /// manager starts and fails, so its countdown still runs out on it and its objective line stays.
    /// </summary>
    protected bool AnotherJobRunning(MissionManager mm) => MissionJob.FindRunning(mm.SceneObject, mm.mission) is { } running && running.Kind != JobKind;

    /// <summary>Back in during the job: no button, and the countdown stops. Otherwise the button is offered.</summary>
    protected void GetInVehicle()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        if (mm?.startWorkingBtn == null) return;
        if (Job != null && Job.Running)
        {
            mm.startWorkingBtn.SetActive(false);
            JobHud.ShowCountdown(mm, false);
            return;
        }
        if (AnotherJobRunning(mm)) return;
        mm.startWorkingBtn.SetActive(true);
        Offer(mm);
    }

    /// <summary>Out with the button shown only hides it; out during the job starts the countdown when <see cref="CountdownOnLeaving"/> says so.</summary>
    protected void GetOutVehicle()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        if (mm?.startWorkingBtn == null) return;
        if (mm.startWorkingBtn.ActiveSelf)
        {
            mm.startWorkingBtn.SetActive(false);
            return;
        }
        var job = Job;
        if (job == null) return;
        if (!job.Running)
        {
            JobHud.ShowProgress(mm, false);
            return;
        }
        if (CountdownOnLeaving(job)) JobHud.ShowCountdown(mm, true);
    }

    /// <summary>By default while the job's pick-up or drop-off shows.</summary>
    protected virtual bool CountdownOnLeaving(MissionJob job) => Active(job.PickUp) || Active(job.DropOff);

    protected static bool Active(SceneObject? o) => o?.ActiveSelf ?? false;

    /// <summary>The driver a car on <paramref name="car"/> hands over to, or null when it is no job vehicle.</summary>
    public static JobDriver? Select(SceneObject car)
    {
        JobDriver? best = null;
        for (int i = 0; i < car.ComponentCount; i++)
            if (car.GetComponentAt(i) is JobDriver d && d.Exists && (best == null || d.Kind < best.Kind)) best = d;
        return best;
    }
}
