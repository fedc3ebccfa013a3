using Kerbside.Engine;
using Kerbside.Game.Core;

namespace Kerbside.Game.City;

/// <summary>
/// Hands a pooled pedestrian back to the spawner once it is farther than <see cref="clearDistance"/>
/// from the player: deactivates it and lists it as available. Checks about once a second.
/// Jobs disable it on passengers so they are never pooled.
/// </summary>
public sealed class AiHuman : Component
{
    /// <summary>Metres from the player beyond which the pedestrian goes back to the pool.</summary>
    public float clearDistance = 150f;
    readonly float timeBetweenUpdates = 1f;
    [NoCopy] Transform? myTransform;
    float time;

    protected override void OnStarted()
    {
        myTransform = Transform;
        time = timeBetweenUpdates;
    }

    protected override void OnStep()
    {
        if (time <= 0f)
        {
            if (myTransform != null && PedestrianChecks.FartherThanFromPlayer(myTransform, clearDistance))
            {
                SceneObject.SetActive(false);
                CreateAI.Current?.availableHumanList.Add(SceneObject);
            }
            time = timeBetweenUpdates;
        }
        time -= Time.Delta;
    }
}

static class PedestrianChecks
{
    /// <summary>False without a player: nothing is cleared while nobody can see it go.</summary>
    public static bool FartherThanFromPlayer(Transform t, float distance)
    {
        var player = GameController.Current?.player;
        if (player == null || !player.Exists) return false;
        return (player.Transform.Position - t.Position).LengthSquared() > distance * distance;
    }
}
