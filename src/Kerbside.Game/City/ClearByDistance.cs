using Kerbside.Engine;

namespace Kerbside.Game.City;

/// <summary>Destroys a non-pooled object once it is farther than <see cref="clearDistance"/> from the player; checks about once a second.</summary>
public sealed class ClearByDistance : Component
{
    /// <summary>Metres from the player beyond which the object is destroyed.</summary>
    public float clearDistance = 90f;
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
                SceneObject.Destroy(SceneObject);
            time = timeBetweenUpdates;
        }
        time -= Time.Delta;
    }
}
