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

    // Made with the car (a pool builds it while the city loads), not at its first traffic jam.
    protected override void OnCreated()
    {
        _goFurther1 = new GoFurther(this, physical: true);
        _goFurther2 = new GoFurther(this, physical: false);
        PrepareRoutine(nameof(GoFurther1));
        PrepareRoutine(nameof(GoFurther2));
    }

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

    // Both run whenever traffic meets traffic or the player: each keeps one enumerator and starts it
    // again (the scheduler reuses the finished run's record too), so a traffic jam allocates nothing.
    // A start while the last run still waits gets a fresh one.
    [NoCopy] GoFurther? _goFurther1, _goFurther2;

    /// <summary>2 s after the way is clear (or at once when the player drives it), back on the path.</summary>
    IEnumerator GoFurther1() => Restart(ref _goFurther1, physical: true);

    /// <summary>2 s after the player on foot left the look-ahead, the path goes on.</summary>
    IEnumerator GoFurther2() => Restart(ref _goFurther2, physical: false);

    IEnumerator Restart(ref GoFurther? kept, bool physical)
    {
        Cache();
        var run = kept is { Busy: false } ? kept : new GoFurther(this, physical);
        kept ??= run;
        run.Begin();
        return run;
    }

    // Switching the object off stops its routines, so their enumerators are free again (disabling
    // the component alone leaves them running).
    protected override void OnDeactivated()
    {
        if (SceneObject.ActiveInHierarchy) return;
        _goFurther1?.Free();
        _goFurther2?.Free();
    }

    /// <summary>
    /// The two timed routines as restartable steps. Physical (GoFurther1): if the player drives the
    /// car, wait for the end of the frame and stop; otherwise wait 2 s, stop if the player took it
    /// meanwhile, else make it a path-driven car again, resume the path and wait for the end of the
    /// frame. Not physical (GoFurther2): wait 2 s, clear <c>braked</c>, resume the path.
    /// </summary>
    sealed class GoFurther(RoveTrafficCarBehaviour car, bool physical) : IEnumerator
    {
        int _step;
        public bool Busy { get; private set; }
        public object? Current { get; private set; }

        public void Begin()
        {
            _step = 0;
            Current = null;
            Busy = true;
        }

        public void Free() => Busy = false;

        public bool MoveNext()
        {
            var controller = car._controller;
            bool driven = controller != null && controller.canControl;
            switch (_step)
            {
                case 0 when physical && driven:
                    return Yield(Wait.EndOfFrame, 2);
                case 0:
                    return Yield(TwoSeconds, 1);
                case 1 when physical:
                    // Taken over while waiting: the player drives it now, not the path.
                    if (driven) return Done();
                    if (controller != null) controller.Enabled = false;
                    if (car._body != null) car._body.isKinematic = true;
                    if (car.sm != null) car.sm.Enabled = true;
                    car.braked = false;
                    car.sm?.Resume();
                    return Yield(Wait.EndOfFrame, 2);
                case 1:
                    car.braked = false;
                    car.sm?.Resume();
                    return Done();
                default:
                    return Done();
            }
        }

        bool Yield(Wait wait, int next)
        {
            Current = wait;
            _step = next;
            return true;
        }

        bool Done()
        {
            Current = null;
            Busy = false;
            return false;
        }

        public void Reset() => Begin();
    }
}
