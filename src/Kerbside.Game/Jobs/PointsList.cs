using Kerbside.Engine;

namespace Kerbside.Game.Jobs;

/// <summary>
/// The markers jobs draw their pick-ups and drop-offs from, and the standing spot beside each
/// (entry i of <see cref="propPoints"/> belongs to entry i of <see cref="stopPoints"/>).
/// </summary>
public sealed class PointsList : Component
{
    /// <summary>Trigger volumes with a visible marker (a mesh renderer), inactive until a job shows them.</summary>
    public List<SceneObject> stopPoints = [];
    public List<Transform> propPoints = [];

    /// <summary>
    /// A second index for a drop-off, never the pick-up's own marker while there is another one:
    /// the same marker as both would be shown and hidden at once and strand the job.
    /// One extra draw, uniform over the other markers.
    /// </summary>
    public int OtherIndex(int drawn, SceneObject? avoid)
    {
        int n = stopPoints.Count;
        if (n < 2 || avoid == null || stopPoints[drawn] != avoid) return drawn;
        return (drawn + 1 + GameRandom.Range(0, n - 1)) % n;
    }
}
