using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Core;

namespace Kerbside.Game.City;

/// <summary>Hands a pooled traffic car back to the spawner once it is far from the player; checked about once a second.</summary>
public sealed class AIVehicle : Component
{
    public float clearDistance = 150f;

    readonly float timeBetweenUpdates = 1f;
    Transform myTransform = null!;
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
            var player = GameController.Instance?.player;
            if (player != null && player.Exists
                && Vector3.DistanceSquared(myTransform.Position, player.Transform.Position) > clearDistance * clearDistance)
                ReturnToPool();
            time = timeBetweenUpdates;
        }
        time -= Time.Delta;
    }

    /// <summary>Switches the car off and lists it with the spawner again; a car already off stays listed once.</summary>
    public void ReturnToPool()
    {
        if (!SceneObject.ActiveSelf) return;
        SceneObject.SetActive(false);
        CreateAI.CREATE_AI?.availableVehicleList.Add(SceneObject);
    }
}
