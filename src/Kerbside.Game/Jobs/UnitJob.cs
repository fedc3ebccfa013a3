using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Core;

namespace Kerbside.Game.Jobs;

/// <summary>A job unit: one errand of a job's list, with the coins it pays.</summary>
public interface IJobUnit
{
    int Reward { get; }
}

/// <summary>
/// What the four jobs share: the list of units chosen by the job level, the points list and the
/// bar's time, the running unit, and the way a job ends (the manager's panel and coins, the
/// clean-up, the countdown stopped, the level raised on completion). Each job keeps its own
/// units, points, passenger and words.
/// </summary>
public abstract class UnitJob<TUnit> : MissionJob where TUnit : class, IJobUnit
{
    /// <summary>The errands, in order of the job level.</summary>
    public TUnit[] mission = [];
    public PointsList? pointsList;
    /// <summary>Seconds the vehicle must stay inside a point to fill the bar.</summary>
    public float neededTime;
    /// <summary>The unit of the running or last job.</summary>
    public TUnit? currentMission;
    public bool started;

    /// <summary>The job's name in its analytics events and log lines ("Taxi").</summary>
    protected abstract string Title { get; }

    /// <summary>The preferences key of the job level.</summary>
    protected abstract string Level { get; }

    public override bool Running => started;

    protected MissionManager? Manager => GetComponent<MissionManager>();

    /// <summary>Reports the start and picks the unit for the job level; null (logged) with none configured.</summary>
    protected TUnit? OpenUnit()
    {
        Analytics.CustomEvent("Mission " + Title + " Begin");
        var unit = JobHud.Pick(mission, Level);
        if (unit == null) Log.Error($"{GetType().Name}: no {Title.ToLowerInvariant()} units configured; the job does not start");
        return unit;
    }

    /// <summary>A unit leaving points unset needs stops to draw them from, and a standing spot per stop.</summary>
    protected bool PointsReady(bool needPoint)
    {
        int n = pointsList?.stopPoints.Count ?? 0;
        if (!needPoint || (pointsList != null && n > 0 && pointsList.propPoints.Count >= n)) return true;
        Log.Error($"{GetType().Name}: the unit leaves points unset but the points list has no stops (or fewer standing spots than stops); the job does not start");
        return false;
    }

    /// <summary>A uniform index into the stops (0 with none).</summary>
    protected int DrawStop()
    {
        int n = pointsList?.stopPoints.Count ?? 0;
        return n > 0 ? GameRandom.Range(0, n) : 0;
    }

    /// <summary>Between the reward and the clean-up: what the completed errand leaves in the world.</summary>
    protected virtual void OnCompleted(TUnit unit) { }

    /// <summary>After the clean-up of a completed or failed job: forget what was watched.</summary>
    protected virtual void OnEnded() { }

    /// <summary>Puts back what the job showed and forgets the points drawn for it.</summary>
    public abstract void DisableCurrentMissionObjects();

    /// <summary>The drop-off's bar is full: paid, cleaned up, and the level rises.</summary>
    public void MissionCompleted()
    {
        var unit = currentMission;
        if (unit == null) return;
        Analytics.CustomEvent("Mission " + Title + " Completed");
        var mm = Manager;
        mm?.MissionCompleted(unit.Reward);
        OnCompleted(unit);
        DisableCurrentMissionObjects();
        OnEnded();
        started = false;
        JobHud.ShowCountdown(mm, false);
        JobHud.RaiseLevel(Level);
    }

    public override void MissionFailed()
    {
        if (currentMission == null || !started)
        {
            Log.Warning($"{GetType().Name}: a failure was reported with no {Title.ToLowerInvariant()} job running; ignored");
            return;
        }
        Analytics.CustomEvent("Mission " + Title + " Failed");
        var mm = Manager;
        mm?.MissionFailed();
        DisableCurrentMissionObjects();
        OnEnded();
        started = false;
        // A countdown already running must not report a second failure.
        JobHud.ShowCountdown(mm, false);
    }

    /// <summary>Removes a point component that a job added to a drawn stop.</summary>
    protected static void RemovePoint<TPoint>(SceneObject? point) where TPoint : Component
    {
        var p = point?.GetComponent<TPoint>();
        if (p == null) return;
        // Disabled now, so a car still inside reacts no more before the end-of-frame removal.
        p.Enabled = false;
        SceneObject.Destroy(p);
    }
}
