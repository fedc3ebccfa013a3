using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Kits.Paths;

/// <summary>
/// Moves its object along a <see cref="WaypointPath"/> at <see cref="speed"/>, turning to face the
/// way, from the last node back to node 0. It moves the transform; a Rigidbody on the object is
/// made kinematic while it follows the path, so it pushes what it meets without being pushed.
/// </summary>
public sealed class PathMover : Component
{
    public WaypointPath? path;
    /// <summary>Metres per second.</summary>
    public float speed = 8f;
    /// <summary>
    /// Where it starts, in tenths of a leg: node startPoint / 10, then (startPoint % 10) tenths of
    /// the way toward the next node. The spawner gives ten times a node's number, which is that node.
    /// </summary>
    public int startPoint;

    public const int StepsPerLeg = 10;
    /// <summary>Starts by itself on its first frame.</summary>
    public bool beginOnStart = true;
    /// <summary>Degrees per second of turning toward the next node; 0 turns at once.</summary>
    public float turnSpeed = 120f;

    [NoCopy] WaypointPath? _current;
    [NoCopy] int _target = -1;
    [NoCopy] int _reached = -1;
    [NoCopy] bool _moving;
    [NoCopy] bool _paused;
    [NoCopy] double _resumeAt;

    /// <summary>The path being followed (the one <see cref="Begin()"/> took).</summary>
    public WaypointPath? currentPath => _current;
    /// <summary>Index of the node it is heading for; −1 before it begins.</summary>
    public int targetIndex => _target;
    /// <summary>Index of the node it last passed.</summary>
    public int lastReachedIndex => _reached;
    public bool isMoving => _moving && !_paused;
    public bool isPaused => _moving && _paused;

    protected override void OnStarted()
    {
        if (beginOnStart && path != null) Begin();
    }

    /// <summary>Goes to the start node at once and heads for the next.</summary>
    public void Begin()
    {
        var p = path;
        if (p == null) { Log.Warning($"{SceneObject.Name}: PathMover has no path"); return; }
        if (p.Count == 0) p.Refresh();
        if (p.Count == 0) { Log.Warning($"{SceneObject.Name}: path '{p.Name}' has no nodes"); return; }
        int start = startPoint / StepsPerLeg;
        float along = (startPoint % StepsPerLeg) / (float)StepsPerLeg;
        if (startPoint < 0 || start >= p.Count)
        {
            Log.Warning($"{SceneObject.Name}: start point {startPoint} is past the {p.Count} nodes of '{p.Name}'; starting at node 0");
            start = 0;
            along = 0f;
        }
        _current = p;
        _reached = start;
        _target = p.Next(start);
        _moving = true;
        _paused = false;
        if (GetComponent<Rigidbody>() is { } rb) rb.isKinematic = true;
        var t = Transform;
        t.Position = Vector3.Lerp(p.GetPosition(start), p.GetPosition(_target), along);
        var d = p.GetPosition(_target) - t.Position;
        if (d.LengthSquared() > 1e-8f) t.Rotation = MathUtil.LookRotation(d);
    }

    public void Begin(WaypointPath newPath, int start)
    {
        path = newPath;
        startPoint = start;
        Begin();
    }

    /// <summary>Stands still for <paramref name="seconds"/> of game time, then goes on by itself (infinity: until <see cref="Resume"/>).</summary>
    public void Pause(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0f)
        {
            Log.Warning($"{SceneObject.Name}: Pause({seconds}) needs a time of 0 or more; pausing for 0");
            seconds = 0f;
        }
        if (!_moving) return;
        _paused = true;
        _resumeAt = float.IsPositiveInfinity(seconds) ? double.PositiveInfinity : Time.NowPrecise + seconds;
    }

    /// <summary>Goes on after a pause or a stop; begins if it never did.</summary>
    public void Resume()
    {
        if (_current == null || _target < 0) { Begin(); return; }
        _paused = false;
        _moving = true;
    }

    /// <summary>Stops where it is; <see cref="Resume"/> goes on from here.</summary>
    public void Stop()
    {
        _moving = false;
        _paused = false;
    }

    protected override void OnStep()
    {
        if (!_moving) return;
        if (_paused)
        {
            if (Time.NowPrecise < _resumeAt) return;
            _paused = false;
        }
        var p = _current;
        if (p == null || !p.Exists || p.Count == 0) { _moving = false; return; }
        if (_target >= p.Count) _target = 0;

        var t = Transform;
        var pos = t.Position;
        float step = MathF.Max(0f, speed) * Time.Delta;
        // Each pass reaches at most one node; zero-length legs cannot keep it here forever.
        for (int guard = 0; guard <= p.Count && step > 0f; guard++)
        {
            var goal = p.GetPosition(_target);
            var to = goal - pos;
            float dist = to.Length();
            if (dist > step)
            {
                pos += to * (step / dist);
                break;
            }
            pos = goal;
            step -= dist;
            _reached = _target;
            _target = p.Next(_target);
        }
        t.Position = pos;

        var ahead = p.GetPosition(_target) - pos;
        if (ahead.LengthSquared() < 1e-8f) return;
        var want = MathUtil.LookRotation(ahead);
        t.Rotation = turnSpeed > 0f ? MathUtil.RotateTowards(t.Rotation, want, turnSpeed * Time.Delta) : want;
    }
}
