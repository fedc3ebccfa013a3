using System.Numerics;

namespace Kerbside.Engine.Navigation;

/// <summary>
/// Moves its object along paths on a <see cref="NavMesh"/>. The agent keeps its own simulated
/// position (<see cref="NextPosition"/>) and, with <see cref="UpdatePosition"/>, writes it to the
/// transform each frame step; an object moved by someone else is followed.
/// Paths are computed at once when a destination is set (nothing is ever pending).
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Metres per second at full speed.</summary>
    public float Speed = 3.5f;
    /// <summary>Metres per second squared; 0 or less means instant.</summary>
    public float Acceleration = 8f;
    /// <summary>Degrees per second the object turns toward its heading.</summary>
    public float AngularSpeed = 360f;
    /// <summary>The agent stops when the path distance left is at most this.</summary>
    public float StoppingDistance;
    public bool AutoBraking = true;
    /// <summary>Recompute the path when the mesh is replaced or the object is pushed far off its path.</summary>
    public bool AutoRepath = true;
    public bool UpdatePosition = true;
    public bool UpdateRotation = true;
    /// <summary>Keep the object's up on the floor's normal (world up: floors are flat); off turns it about its own up only.</summary>
    public bool UpdateUpAxis = true;
    /// <summary>Brakes to a halt on the current path, which is kept.</summary>
    public bool IsStopped;
    public int AreaMask = NavAreas.AllAreas;

    /// <summary>How far a push may move the object off its path before it looks for a new one.</summary>
    const float RepathJump = 1f;
    /// <summary>How far from the floor the simulated position may be and still be pulled onto it.</summary>
    const float SnapRange = 2f;

    NavAgentSet? _registeredIn;
    NavMesh? _mesh;
    NavMesh? _pathMesh;
    // Room for a walk across a whole city up front: an agent's first long path grows nothing.
    const int CornerCapacity = 64;
    readonly NavMeshPath _path = new(CornerCapacity);
    float[] _remainingFrom = new float[CornerCapacity];
    int _corner;
    bool _hasPath;
    bool _synced;
    Vector3 _destination;
    Vector3 _nextPosition;
    Vector3 _lastWritten;
    Vector3 _velocity;
    Vector3 _desiredVelocity;
    Vector3 _heading;
    float _speedNow;

    /// <summary>The mesh to walk on; null (the default) uses <see cref="NavMesh.Active"/>.</summary>
    public NavMesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    NavMesh? CurrentMesh => _mesh ?? NavMesh.Active;

    /// <summary>Setting it computes a path at once.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public bool HasPath => _hasPath;
    public bool PathPending => false;
    public NavMeshPathStatus PathStatus => _hasPath ? _path.Status : NavMeshPathStatus.PathInvalid;
    /// <summary>The current path (read it; it is the agent's own buffer).</summary>
    public NavMeshPath Path => _path;
    public Vector3 Velocity => _velocity;
    public Vector3 DesiredVelocity => _desiredVelocity;
    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 SteeringTarget => _hasPath && _corner < _path.CornerCount ? _path.Buffer[_corner] : _nextPosition;

    internal int CurrentCorner => _corner;

    /// <summary>Path distance left to the end of the path; 0 without a path.</summary>
    public float RemainingDistance => _hasPath ? Remaining() : 0f;

    /// <summary>The simulated position. Setting it moves the agent (kept on the mesh) and keeps the path.</summary>
    public Vector3 NextPosition
    {
        get { Sync(); return _nextPosition; }
        set
        {
            Sync();
            _nextPosition = Snap(value, SnapRange);
            WriteTransformPosition();
        }
    }

    public bool IsOnNavMesh
    {
        get
        {
            Sync();
            var mesh = CurrentMesh;
            return mesh != null && mesh.SamplePosition(_nextPosition, out _, FloorTolerance, AreaMask);
        }
    }

    /// <summary>How far above or beside the floor still counts as on the mesh.</summary>
    const float FloorTolerance = 0.5f;

    public bool SetDestination(Vector3 target)
    {
        Sync();
        _destination = target;
        var mesh = CurrentMesh;
        if (mesh == null)
        {
            DropPath();
            return false;
        }
        if (!mesh.CalculatePath(_nextPosition, target, AreaMask, _path))
        {
            DropPath();
            return false;
        }
        _pathMesh = mesh;
        _hasPath = true;
        _destination = _path.Buffer[_path.CornerCount - 1];
        PrepareCorners();
        return true;
    }

    /// <summary>Computes a path from the agent's position without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        Sync();
        var mesh = CurrentMesh;
        if (mesh == null)
        {
            path.ClearCorners();
            return false;
        }
        return mesh.CalculatePath(_nextPosition, target, AreaMask, path);
    }

    public void ResetPath() => DropPath();

    /// <summary>Moves the agent to a point of the mesh at once, dropping its path. False (and no move) when the point is off the mesh.</summary>
    public bool Warp(Vector3 position)
    {
        var mesh = CurrentMesh;
        if (mesh == null || !mesh.SamplePosition(position, out var hit, SnapRange, AreaMask)) return false;
        _synced = true;
        DropPath();
        _nextPosition = hit.Position;
        _velocity = Vector3.Zero;
        _speedNow = 0f;
        WriteTransformPosition();
        return true;
    }

    // ---- lifecycle ----------------------------------------------------------------------------

    protected internal override void OnActivated()
    {
        // Picked up from the transform at first use: callers often place the object after adding us.
        _synced = false;
        _registeredIn = SceneObject.Scene?.GetSystem<NavAgentSet>();
        _registeredIn?.Agents.Add(this);
    }

    protected internal override void OnDeactivated()
    {
        _registeredIn?.Agents.Remove(this);
        _registeredIn = null;
    }

    protected internal override void OnStep()
    {
        float dt = Time.Delta;
        if (!(dt > 0f)) return;
        Sync();
        var mesh = CurrentMesh;

        if (UpdatePosition)
        {
            var tp = Transform.Position;
            if (tp != _lastWritten)
            {
                float jump = Horizontal(tp - _nextPosition).Length();
                _nextPosition = tp;
                _lastWritten = tp;
                if (_hasPath && jump > RepathJump)
                {
                    if (AutoRepath) SetDestination(_destination);
                    else AdvanceCornersTo(_nextPosition);
                }
            }
        }

        if (_hasPath && mesh != _pathMesh)
        {
            if (AutoRepath && mesh != null) SetDestination(_destination);
            else DropPath();
        }

        var before = _nextPosition;
        if (_hasPath) FollowPath(dt);
        else Coast(dt);

        if (_nextPosition != before) _nextPosition = Snap(_nextPosition, SnapRange);
        _velocity = (_nextPosition - before) / dt;
        WriteTransformPosition();
        if (UpdateRotation) Turn(dt);
    }

    // ---- movement -----------------------------------------------------------------------------

    void FollowPath(float dt)
    {
        float speed = MathF.Max(0f, Speed);
        float stopAt = MathF.Max(0f, StoppingDistance);
        float remaining = Remaining();
        float left = MathF.Max(0f, remaining - stopAt);
        float want = IsStopped ? 0f : speed;
        bool instant = !(Acceleration > 0f);
        if (AutoBraking && !instant) want = MathF.Min(want, MathF.Sqrt(2f * Acceleration * left));
        if (left <= 1e-4f)
        {
            _speedNow = 0f;
            _desiredVelocity = Vector3.Zero;
            return;
        }

        _speedNow = instant ? want : MathUtil.MoveTowards(_speedNow, want, Acceleration * dt);
        float travel = MathF.Min(_speedNow * dt, left);
        var corners = _path.Buffer;
        int count = _path.CornerCount;
        while (travel > 0f && _corner < count)
        {
            var seg = corners[_corner] - _nextPosition;
            float d = Horizontal(seg).Length();
            if (d <= travel)
            {
                _nextPosition = corners[_corner];
                travel -= d;
                if (_corner < count - 1) _corner++;
                else break;
            }
            else
            {
                _nextPosition += seg * (travel / d);
                travel = 0f;
            }
        }
        var dir = Horizontal(SteeringTarget - _nextPosition);
        float len = dir.Length();
        if (len > 1e-5f) _heading = dir / len;
        _desiredVelocity = _heading * want;
    }

    /// <summary>No path: brake along the last heading.</summary>
    void Coast(float dt)
    {
        _desiredVelocity = Vector3.Zero;
        if (_speedNow <= 0f) return;
        _speedNow = Acceleration > 0f ? MathUtil.MoveTowards(_speedNow, 0f, Acceleration * dt) : 0f;
        _nextPosition += _heading * (_speedNow * dt);
    }

    void Turn(float dt)
    {
        var dir = Horizontal(_velocity);
        if (dir.LengthSquared() < 1e-6f) return;
        var t = Transform;
        float maxDeg = AngularSpeed > 0f ? AngularSpeed * dt : 360f;
        if (UpdateUpAxis)
        {
            t.Rotation = MathUtil.RotateTowards(t.Rotation, MathUtil.LookRotation(dir, Vector3.UnitY), maxDeg);
            return;
        }
        // Turn about the object's own up, leaving any tilt alone.
        var up = t.Up;
        var f = t.Forward - up * Vector3.Dot(t.Forward, up);
        var d = dir - up * Vector3.Dot(dir, up);
        if (f.LengthSquared() < 1e-8f || d.LengthSquared() < 1e-8f) return;
        f = Vector3.Normalize(f);
        d = Vector3.Normalize(d);
        float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(f, d), up), Vector3.Dot(f, d)) * MathUtil.Rad2Deg;
        angle = Math.Clamp(angle, -maxDeg, maxDeg);
        t.Rotation = Quaternion.CreateFromAxisAngle(up, angle * MathUtil.Deg2Rad) * t.Rotation;
    }

    // ---- helpers ------------------------------------------------------------------------------

    void Sync()
    {
        if (_synced || OwnerOrNull == null) return;
        _synced = true;
        _nextPosition = Snap(Transform.Position, SnapRange);
        _lastWritten = Transform.Position;
    }

    void WriteTransformPosition()
    {
        if (!UpdatePosition || OwnerOrNull == null) return;
        Transform.Position = _nextPosition;
        _lastWritten = Transform.Position;
    }

    Vector3 Snap(Vector3 p, float range)
    {
        var mesh = CurrentMesh;
        return mesh != null && mesh.SamplePosition(p, out var hit, range, AreaMask) ? hit.Position : p;
    }

    void DropPath()
    {
        _hasPath = false;
        _path.ClearCorners();
        _corner = 0;
        _desiredVelocity = Vector3.Zero;
    }

    /// <summary>Caches the path length left after each corner, so the distance left is cheap per frame.</summary>
    void PrepareCorners()
    {
        int n = _path.CornerCount;
        if (_remainingFrom.Length < n) _remainingFrom = new float[Math.Max(n, _remainingFrom.Length * 2)];
        var c = _path.Buffer;
        _remainingFrom[n - 1] = 0f;
        for (int i = n - 2; i >= 0; i--) _remainingFrom[i] = _remainingFrom[i + 1] + Horizontal(c[i + 1] - c[i]).Length();
        _corner = n > 1 ? 1 : 0;
    }

    /// <summary>After a small push, skip the corners the object is already at.</summary>
    void AdvanceCornersTo(Vector3 p)
    {
        while (_corner < _path.CornerCount - 1 && Horizontal(_path.Buffer[_corner] - p).Length() < 0.05f) _corner++;
    }

    float Remaining()
    {
        if (_path.CornerCount == 0) return 0f;
        int i = Math.Min(_corner, _path.CornerCount - 1);
        return Horizontal(_path.Buffer[i] - _nextPosition).Length() + _remainingFrom[i];
    }

    static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Appends the live agents of the running engine's active and persistent scenes (debug drawing).</summary>
    public static void GetLiveAgents(List<NavAgent> results)
    {
        var scenes = Runtime.Current?.Scenes;
        if (scenes == null) return;
        if (scenes.Active?.FindSystem<NavAgentSet>() is { } active) results.AddRange(active.Agents);
        if (scenes.Persistent != scenes.Active && scenes.Persistent.FindSystem<NavAgentSet>() is { } kept) results.AddRange(kept.Agents);
    }
}

/// <summary>The live agents of one scene.</summary>
internal sealed class NavAgentSet
{
    public readonly List<NavAgent> Agents = [];
}
