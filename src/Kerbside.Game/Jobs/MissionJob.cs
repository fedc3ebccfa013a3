using Kerbside.Engine;
using Kerbside.Game.Core;

namespace Kerbside.Game.Jobs;

/// <summary>
/// A job the <see cref="MissionManager"/> starts and fails. Each job kind has one component on
/// the manager's own scene object; the manager finds it by <see cref="Kind"/>.
/// </summary>
public abstract class MissionJob : Component
{
    public abstract Mission Kind { get; }

    /// <summary>A job of this kind is under way.</summary>
    public virtual bool Running => false;

    /// <summary>The pick-up (or arrest point) of the running job, when it has one.</summary>
    public virtual SceneObject? PickUp => null;

    /// <summary>The drop-off of the running job.</summary>
    public virtual SceneObject? DropOff => null;

    /// <summary>Someone the player must find before any point shows (the criminal still alive), or null.</summary>
    public virtual SceneObject? Quarry => null;

    /// <summary>
    /// Where the running job sends the player now: the point showing, else whoever must be found;
    /// null with no job running or nothing to go to.
    /// </summary>
    public Transform? Destination
    {
        get
        {
            if (!Running) return null;
            return Shown(PickUp) ?? Shown(DropOff) ?? Shown(Quarry);
        }
    }

    static Transform? Shown(SceneObject? o) => o != null && o.Exists && o.ActiveInHierarchy ? o.Transform : null;

    /// <summary>The first job of <paramref name="owner"/> that is under way, preferring <paramref name="preferred"/>.</summary>
    public static MissionJob? FindRunning(SceneObject owner, Mission preferred)
    {
        var first = Find(owner, preferred);
        if (first != null && first.Running) return first;
        for (int i = 0; i < owner.ComponentCount; i++)
            if (owner.GetComponentAt(i) is MissionJob job && job.Exists && job.Running) return job;
        return null;
    }

    /// <summary>"StartWorking" was pressed while <see cref="MissionManager.mission"/> is this kind.</summary>
    public abstract void Begin();

    /// <summary>The running job of this kind failed (the return-to-vehicle countdown ran out).</summary>
    public virtual void MissionFailed() { }

    /// <summary>The job component of that kind on <paramref name="owner"/>, or null.</summary>
    public static MissionJob? Find(SceneObject owner, Mission kind)
    {
        for (int i = 0; i < owner.ComponentCount; i++)
            if (owner.GetComponentAt(i) is MissionJob job && job.Exists && job.Kind == kind) return job;
        return null;
    }
}
