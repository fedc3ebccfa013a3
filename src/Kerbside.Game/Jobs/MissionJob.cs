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
