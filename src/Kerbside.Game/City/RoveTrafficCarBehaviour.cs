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
/// its path a little after the obstacle is gone. Two cars that wait for each other (or a ring of
/// them) never clear by those rules alone: after <see cref="giveWayAfter"/> one of them goes on. A
/// car knocked into physics that has come to rest goes back to its path (set back onto it when it
/// was thrown off and the way is clear), or back to the pool once the player is out of the way.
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
    /// <summary>Seconds a car waiting for other traffic that waits too (for it, in the end) holds before going on.</summary>
    public float giveWayAfter = 8f;
    /// <summary>Seconds a car knocked into physics lies still before it is put back on its path or in the pool.</summary>
    public float settleAfter = 5f;

    /// <summary>Further from its path than this (metres), or turned more than <see cref="OffPathAngle"/>, a car cannot just drive on.</summary>
    const float OffPathDistance = 2f;
    const float OffPathAngle = 30f;
    /// <summary>A displaced car goes back to the pool only with the player this far away (metres), so it does not vanish under their nose.</summary>
    const float PoolWhenPlayerBeyond = 20f;

    readonly float timeBetweenUpdates = 1f;
    [NoCopy] PathMover? sm;
    float time;
    bool checkForDistanceToPlayer;

    [NoCopy] CarController? _controller;
    [NoCopy] Rigidbody? _body;
    [NoCopy] AIVehicle? _pool;

    // The traffic car this one waits for (none when it waits for the player), the collider it
    // stopped for, how long it has waited, and how long it has lain still as a knocked car.
    [NoCopy] RoveTrafficCarBehaviour? _blocker;
    [NoCopy] Collider? _obstacle;
    [NoCopy] BoxCollider? _lookAhead;
    [NoCopy] bool _lookAheadSought;
    [NoCopy] float _waited, _stillFor, _checkIn;
    [NoCopy] Vector3 _checkedAt;

    /// <summary>Seconds between the checks of a wait or of a knocked car's rest.</summary>
    const float CheckEvery = 1f;
    /// <summary>A knocked car that travels less than this in a second (metres) is at rest.</summary>
    const float RestDrift = 0.5f;
    /// <summary>Seconds a knocked car rests perched (two wheels or none on the ground) before it goes back.</summary>
    const float PerchedFor = 2f;

    /// <summary>Cars ahead that a queue follows before it counts as too long to wait out.</summary>
    const int LongestQueue = 8;
    /// <summary>Slack round the look-ahead volume when checking that an obstacle is still in it, metres.</summary>
    const float InTheWaySlack = 0.5f;

    /// <summary>The traffic car this one waits for; none while it waits for the player or drives.</summary>
    public RoveTrafficCarBehaviour? WaitingFor => braked ? _blocker : null;

    /// <summary>Waiting for the player to be more than 10 m away before going on.</summary>
    public bool CheckForDistanceToPlayer => checkForDistanceToPlayer;

    protected override void OnStarted() => Cache();

    // Made with the car (a pool builds it while the city loads), not at its first traffic jam:
    // enough of each for two waits at once.
    protected override void OnCreated()
    {
        for (int i = 0; i < 2; i++)
        {
            _goFurther1.Add(new GoFurther(this, physical: true));
            _goFurther2.Add(new GoFurther(this, physical: false));
            PrepareRoutine(nameof(GoFurther1));
            PrepareRoutine(nameof(GoFurther2));
        }
    }

    void Cache()
    {
        sm ??= GetComponent<PathMover>();
        _controller ??= GetComponent<CarController>();
        _body ??= GetComponent<Rigidbody>();
        _pool ??= GetComponent<AIVehicle>();
        if (!_lookAheadSought)
        {
            _lookAheadSought = true;
            foreach (var box in SceneObject.GetComponents<BoxCollider>())
                if (box.isTrigger) { _lookAhead = box; break; }
        }
    }

    // A car back from the pool (or given back to traffic) starts afresh: whatever it waited for
    // is long gone. Its object may have been switched off while the component was already off,
    // which stops the waits without a word to it: their steps are free again.
    protected override void OnActivated()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        StopRoutine(nameof(GoFurther1));
        StopRoutine(nameof(GoFurther2));
        FreeWaits();
        braked = false;
        checkForDistanceToPlayer = false;
        _blocker = null;
        _obstacle = null;
        _waited = _stillFor = _checkIn = 0f;
    }

    /// <summary>Knocked into physics: the car controller drives it, not the path.</summary>
    bool Physical => _controller != null && _controller.Enabled && _body != null && !_body.isKinematic;

    /// <summary>
    /// The other collider's tag, except that the player seated in a car (whose body is then a
    /// trigger) is not "the player on foot": the car they drive speaks for them.
    /// </summary>
    static string OnFootTag(Collider other)
    {
        var tag = other.SceneObject.Tag;
        return tag == PlayerTag && other.isTrigger ? "" : tag;
    }

    static CarController? CarOf(Collider other) =>
        other.Transform.Parent?.Parent?.SceneObject.GetComponent<CarController>();

    protected override void OnTriggerEnter(Collider other)
    {
        Cache();
        var tag = OnFootTag(other);
        bool vehicle = tag == VehicleColliderTag;
        var otherCar = vehicle ? CarOf(other) : null;
        // Its own body reaches into its own look-ahead volume.
        if (otherCar != null && otherCar == _controller) return;

        // A traffic car knocked into physics is still traffic and still in the way: driving on would
        // shove it along and up onto whatever is ahead (a car left by the player is not traffic).
        var otherTraffic = otherCar?.GetComponent<RoveTrafficCarBehaviour>();
        if (!braked && (tag == PlayerTag || (vehicle && otherCar != null && (!otherCar.Enabled || Knocked(otherCar, otherTraffic)))))
        {
            WaitFor(tag == PlayerTag ? null : otherTraffic, other);
            return;
        }
        if (vehicle && otherCar != null && otherCar.Enabled && otherCar.canControl) SwitchToPhysics();
    }

    /// <summary>A traffic car knocked into physics: still traffic, and in the way.</summary>
    static bool Knocked(CarController car, RoveTrafficCarBehaviour? traffic) =>
        car.Enabled && !car.canControl && traffic is { Enabled: true, braked: true };

    // The look-ahead only sees the front: the player's car that runs into its side or back knocks
    // it too, and a knocked car that touches it stops it (it would shove the knocked one up and along).
    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.collider;
        if (other.SceneObject.Tag != VehicleColliderTag) return;
        Cache();
        var otherCar = CarOf(other);
        if (otherCar == null || otherCar == _controller) return;
        if (otherCar.Enabled && otherCar.canControl)
        {
            SwitchToPhysics();
            return;
        }
        var otherTraffic = otherCar.GetComponent<RoveTrafficCarBehaviour>();
        if (braked || Physical || !Knocked(otherCar, otherTraffic)) return;
        WaitFor(otherTraffic, other);
    }

    /// <summary>Stops on the path for an obstacle: another traffic car, or (none) the player on foot.</summary>
    void WaitFor(RoveTrafficCarBehaviour? blocker, Collider obstacle)
    {
        braked = true;
        sm?.Pause(LongPause);
        checkForDistanceToPlayer = false;
        _blocker = blocker;
        _obstacle = obstacle;
        _waited = 0f;
    }

    void SwitchToPhysics()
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
        _blocker = null;
        _obstacle = null;
        _stillFor = 0f;
        _checkedAt = Transform.Position;
        _checkIn = CheckEvery;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var tag = OnFootTag(other);
        if (tag == PlayerTag) StartRoutine(nameof(GoFurther2));
        if (tag == VehicleColliderTag && braked)
        {
            if (CarOf(other) is { } c && c == _controller) return;
            checkForDistanceToPlayer = true;
            // Now it waits for the player, not for that car.
            _blocker = null;
            _obstacle = null;
        }
    }

    protected override void OnStep()
    {
        if ((braked && !checkForDistanceToPlayer) || Physical) Unjam(Time.Delta);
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

    /// <summary>
    /// What the rules above leave waiting for ever: an obstacle that went without a word (sent to
    /// the pool, taken over, the player seated now, a knocked car that only touched it) ends the
    /// wait as its leaving would; a car waiting for traffic that will not move by itself gives
    /// way; a knocked car at rest with the player gone from it settles back.
    /// </summary>
    void Unjam(float dt)
    {
        _checkIn -= dt;
        bool check = _checkIn <= 0f;
        if (check) _checkIn = CheckEvery;
        if (Physical)
        {
            if (_controller!.canControl) return;
            if (!check) return;
            // Net travel over the last second, not the speed of the moment: a car rocking on a
            // kerb or against a wall is at rest too.
            var here = Transform.Position;
            _stillFor = Vector3.DistanceSquared(here, _checkedAt) < RestDrift * RestDrift ? _stillFor + CheckEvery : 0f;
            _checkedAt = here;
            // Perched on another car or a wall's edge it goes back at once, player or no player.
            bool perched = _controller.groundedWheels <= 2;
            if (_stillFor >= (perched ? PerchedFor : settleAfter) && (perched || PlayerFartherThan(10f)) && BackOnPathOrPool()) _stillFor = 0f;
            return;
        }
        _waited += dt;
        if (!check) return;
        if (!ObstacleInTheWay())
        {
            ObstacleLeft();
            return;
        }
        if (_blocker == null || _waited < giveWayAfter || WaitEndsByItself()) return;
        braked = false;
        _blocker = null;
        _obstacle = null;
        _waited = 0f;
        sm?.Resume();
    }

    /// <summary>What it stopped for still stands in (or against the front of) its look-ahead volume.</summary>
    bool ObstacleInTheWay()
    {
        var o = _obstacle;
        if (o == null || !o.IsActiveAndEnabled || _lookAhead == null) return false;
        // Seated in a car, the player is no longer the player on foot.
        if (_blocker == null && o.isTrigger) return false;
        if (_blocker != null && !_blocker.IsActiveAndEnabled) return false;
        var look = _lookAhead.bounds;
        look.extents += new Vector3(InTheWaySlack);
        return look.Intersects(o.bounds);
    }

    /// <summary>As the obstacle's leaving the volume would have: the player's through the short wait, a car's through the wait for the player to be away.</summary>
    void ObstacleLeft()
    {
        bool player = _blocker == null;
        _blocker = null;
        _obstacle = null;
        if (!player) checkForDistanceToPlayer = true;
        else if (!AnyBusy(_goFurther2)) StartRoutine(nameof(GoFurther2));
    }

    /// <summary>
    /// The queue ahead ends at a car that drives, lies knocked (it settles by itself) or waits for
    /// the player: this wait ends when that one's does. A ring of cars waiting for each other, a car
    /// ahead standing for no reason, or a queue too long to wait out never clears by itself.
    /// </summary>
    bool WaitEndsByItself()
    {
        var c = this;
        for (int i = 0; i < LongestQueue; i++)
        {
            var b = c._blocker;
            if (b == null || b == this) return false;
            if (!b.IsActiveAndEnabled || b.Physical || b.checkForDistanceToPlayer) return true;
            if (!b.braked) return b.sm is { Enabled: true, isMoving: true };
            if (b._blocker == null) return true;
            c = b;
        }
        return false;
    }

    bool PlayerFartherThan(float metres)
    {
        var player = GameController.Instance?.player;
        return player == null || !player.Exists
            || Vector3.DistanceSquared(Transform.Position, player.Transform.Position) > metres * metres;
    }

    /// <summary>The point of the leg it drove nearest to it, how far along the leg (0 to 1), and the leg's direction; false without a leg.</summary>
    bool NearestOnLeg(out Vector3 point, out float t, out Vector3 along)
    {
        point = along = default;
        t = 0f;
        var path = sm?.currentPath;
        if (path == null || sm!.targetIndex < 0 || sm.lastReachedIndex < 0 || path.Count == 0) return false;
        var a = path.GetPosition(sm.lastReachedIndex);
        var b = path.GetPosition(sm.targetIndex);
        var ab = b - a;
        var flat = new Vector3(ab.X, 0f, ab.Z);
        float len2 = flat.LengthSquared();
        if (len2 < 1e-6f) return false;
        var ap = Transform.Position - a;
        t = Math.Clamp((ap.X * flat.X + ap.Z * flat.Z) / len2, 0f, 1f);
        point = a + ab * t;
        along = Vector3.Normalize(flat);
        return true;
    }

    /// <summary>Still on its path (near the leg it drove, facing along it): it can drive on from here.</summary>
    bool OnItsPath()
    {
        if (!NearestOnLeg(out var point, out _, out var ab)) return false;
        var p = Transform.Position;
        var off = p - point;
        if (new Vector2(off.X, off.Z).Length() > OffPathDistance || MathF.Abs(off.Y) > 0.5f) return false;
        var f = Transform.Forward; f.Y = 0f;
        if (f.LengthSquared() < 1e-6f || Vector3.Dot(Transform.Up, Vector3.UnitY) < 0.9f) return false;
        return Vector3.Dot(Vector3.Normalize(f), ab) > MathF.Cos(OffPathAngle * MathUtil.Deg2Rad);
    }

    [NoCopy] readonly Collider[] _overlap = new Collider[4];

    /// <summary>Metres of its path ahead of where it lies that a knocked car may be set down on.</summary>
    const float SnapAhead = 40f;

    /// <summary>
    /// Puts the car on the nearest point of its leg, facing along it, when there is room there; else
    /// on the first spot with room further along its path (its own spot is often taken by the queue
    /// that waits for it, and the way ahead of it is clear).
    /// </summary>
    bool SnapOntoPath()
    {
        if (!NearestOnLeg(out var point, out float t, out var along)) return false;
        if (RoomAt(point))
        {
            Transform.SetPositionAndRotation(point, MathUtil.LookRotation(along));
            return true;
        }
        var path = sm!.currentPath!;
        int leg = sm.lastReachedIndex;
        // Metres along the path from where it lies to the start of the leg looked at.
        float legStart = 0f;
        for (int n = 0; n < path.Count && legStart < SnapAhead; n++, leg = path.Next(leg))
        {
            var a = path.GetPosition(leg);
            var b = path.GetPosition(path.Next(leg));
            float length = Vector3.Distance(a, b);
            float from = n == 0 ? t : 0f;
            for (int k = 0; k < PathMover.StepsPerLeg; k++)
            {
                float f = k / (float)PathMover.StepsPerLeg;
                if (n == 0 && f <= from) continue;
                if (legStart + (f - from) * length > SnapAhead) return false;
                if (!RoomAt(Vector3.Lerp(a, b, f))) continue;
                sm.Begin(path, leg * PathMover.StepsPerLeg + k);
                return true;
            }
            legStart += (1f - from) * length;
        }
        return false;
    }

    bool RoomAt(Vector3 point)
    {
        var filter = new QueryFilter(Layers.DefaultQueryMask, includeTriggers: false, ignoreBody: _body);
        return Physics.OverlapSphereNonAlloc(point + new Vector3(0f, 1.2f, 0f), 1.1f, _overlap, filter) == 0;
    }

    /// <summary>
    /// Back to path driving when it still stands on its path, or can be set on it (the leg is clear
    /// where it is nearest); otherwise back to the pool once the player is out of the way (the
    /// spawner places it afresh). False when neither could be done yet.
    /// </summary>
    bool BackOnPathOrPool()
    {
        if (OnItsPath() || SnapOntoPath())
        {
            if (_controller != null) _controller.Enabled = false;
            if (_body != null) _body.isKinematic = true;
            if (sm != null) sm.Enabled = true;
            braked = false;
            sm?.Resume();
            return true;
        }
        if (_pool == null || !PlayerFartherThan(PoolWhenPlayerBeyond)) return false;
        _pool.ReturnToPool();
        return true;
    }

    // Both run whenever traffic meets traffic or the player: each start takes a free enumerator of
    // its kind and begins it again (the scheduler reuses the finished run's record too), so a
    // traffic jam allocates nothing, even when starts come while earlier runs still wait (the
    // player stepping in and out of the look-ahead). A fresh one is made only past the most that
    // ever waited at once.
    [NoCopy] readonly List<GoFurther> _goFurther1 = new(2), _goFurther2 = new(2);

    /// <summary>2 s after the way is clear (or at once when the player drives it), back on the path.</summary>
    IEnumerator GoFurther1() => Restart(_goFurther1, physical: true);

    /// <summary>2 s after the player on foot left the look-ahead, the path goes on.</summary>
    IEnumerator GoFurther2() => Restart(_goFurther2, physical: false);

    IEnumerator Restart(List<GoFurther> kept, bool physical)
    {
        Cache();
        GoFurther? run = null;
        for (int i = 0; i < kept.Count; i++)
            if (!kept[i].Busy) { run = kept[i]; break; }
        if (run == null)
        {
            run = new GoFurther(this, physical);
            kept.Add(run);
        }
        run.Begin();
        return run;
    }

    // Switching the object off stops its routines, so their enumerators are free again (disabling
    // the component alone leaves them running).
    protected override void OnDeactivated()
    {
        if (SceneObject.ActiveInHierarchy) return;
        FreeWaits();
    }

    void FreeWaits()
    {
        for (int i = 0; i < _goFurther1.Count; i++) _goFurther1[i].Free();
        for (int i = 0; i < _goFurther2.Count; i++) _goFurther2[i].Free();
    }

    static bool AnyBusy(List<GoFurther> runs)
    {
        for (int i = 0; i < runs.Count; i++)
            if (runs[i].Busy) return true;
        return false;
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
                    // Knocked far off its path it cannot drive on from where it is; it lies there
                    // until it can go back to the pool (the wait for a still car takes it up again).
                    if (car.Physical && !car.OnItsPath())
                    {
                        car.BackOnPathOrPool();
                        return Done();
                    }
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
