using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Core;

namespace Kerbside.Game.Jobs;

/// <summary>
/// A job's pick-up or drop-off: the player's car held inside fills the progress bar, leaving
/// before it is full loses the progress. What a full bar does is the job's own.
/// </summary>
public abstract class JobPoint : Component
{
    public MissionManager? mm;

    /// <summary>Finds the manager and the job when unset; false while either is missing.</summary>
    protected bool Resolve()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        return mm != null && ResolveJob();
    }

    protected abstract bool ResolveJob();

    /// <summary>Seconds of presence that fill the bar.</summary>
    protected abstract float NeededTime { get; }

    /// <summary>The bar is full (each step while it stays full).</summary>
    protected abstract void Full(MissionManager mm);

    /// <summary>The car drove out with the bar full.</summary>
    protected abstract void LeftFull();

    protected override void OnStarted() => Resolve();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!JobHud.IsPlayerCar(other) || !Resolve()) return;
        JobHud.EmptyBar(mm);
        JobHud.ShowProgress(mm, true);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!JobHud.IsPlayerCar(other) || !Resolve()) return;
        float x = JobHud.AddStep(mm!, NeededTime);
        if (x != 1f) JobHud.SetPercent(mm!, JobHud.PercentText(x));
        else Full(mm!);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!JobHud.IsPlayerCar(other) || !Resolve()) return;
        JobHud.ShowProgress(mm, false);
        if (JobHud.Fill(mm) == 1f) LeftFull();
        JobHud.EmptyBar(mm);
    }
}
