using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Paths;

namespace Kerbside.Game.City;

/// <summary>
/// Watches a traffic car's look-ahead trigger: stops the car for the player on foot and for other
/// traffic, turns it into a simulated car when the player's car runs into it, and puts it back on
/// its path a little after the obstacle is gone.
/// </summary>
public sealed class RoveTrafficCarBehaviour : Component, ITrafficBehaviour
{
    const string PlayerTag = "Player";
    const string VehicleColliderTag = "VehicleCollider";
    /// <summary>Long enough to count as "until released"; the path mover moves on by itself after it.</summary>
    const float LongPause = 600f;

    static readonly Wait TwoSeconds = Wait.Seconds(2f);

    /// <summary>Stopped or knocked off its path; the wheels stand still while set.</summary>
    public bool braked;

    readonly float timeBetweenUpdates = 1f;
    [NoCopy] PathMover? sm;
    float time;
    bool checkForDistanceToPlayer;

    [NoCopy] CarController? _controller;
    [NoCopy] Rigidbody? _body;

    /// <summary>Waiting for the player to be more than 10 m away before going on.</summary>
    public bool CheckForDistanceToPlayer => checkForDistanceToPlayer;

    protected override void OnStarted() => Cache();

    void Cache()
    {
        sm ??= GetComponent<PathMover>();
        _controller ??= GetComponent<CarController>();
        _body ??= GetComponent<Rigidbody>();
    }

    static CarController? CarOf(Collider other) =>
        other.Transform.Parent?.Parent?.SceneObject.GetComponent<CarController>();

    protected override void OnTriggerEnter(Collider other)
    {
        Cache();
        var tag = other.SceneObject.Tag;
        bool vehicle = tag == VehicleColliderTag;
        var otherCar = vehicle ? CarOf(other) : null;
        // Its own body reaches into its own look-ahead volume.
        if (otherCar != null && otherCar == _controller) return;

        if (!braked && (tag == PlayerTag || (vehicle && otherCar != null && !otherCar.Enabled)))
        {
            braked = true;
            sm?.Pause(LongPause);
            checkForDistanceToPlayer = false;
            return;
        }
        if (vehicle && otherCar != null && otherCar.Enabled && otherCar.canControl)
        {
            if (_controller != null) _controller.Enabled = true;
            if (_body != null) _body.isKinematic = false;
            if (sm != null)
            {
                sm.Pause(LongPause);
                sm.Enabled = false;
            }
            braked = true;
            checkForDistanceToPlayer = false;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var tag = other.SceneObject.Tag;
        if (tag == PlayerTag) StartRoutine(nameof(GoFurther2));
        if (tag == VehicleColliderTag && braked)
        {
            if (CarOf(other) is { } c && c == _controller) return;
            checkForDistanceToPlayer = true;
        }
    }

    protected override void OnStep()
    {
        if (!checkForDistanceToPlayer) return;
        if (time <= 0f)
        {
            time = timeBetweenUpdates;
            var player = GameController.Instance?.player;
            if (player != null && player.Exists
                && Vector3.DistanceSquared(Transform.Position, player.Transform.Position) > 100f)
            {
                checkForDistanceToPlayer = false;
                StartRoutine(nameof(GoFurther1));
            }
        }
        time -= Time.Delta;
    }

    IEnumerator GoFurther1()
    {
        Cache();
        if (_controller != null && _controller.canControl)
        {
            yield return Wait.EndOfFrame;
            yield break;
        }
        yield return TwoSeconds;
        // Taken over while waiting: the player drives it now, not the path.
        if (_controller != null && _controller.canControl) yield break;
        if (_controller != null) _controller.Enabled = false;
        if (_body != null) _body.isKinematic = true;
        if (sm != null) sm.Enabled = true;
        braked = false;
        sm?.Resume();
        yield return Wait.EndOfFrame;
    }

    IEnumerator GoFurther2()
    {
        Cache();
        yield return TwoSeconds;
        braked = false;
        sm?.Resume();
    }
}
