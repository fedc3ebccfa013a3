using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.City;

/// <summary>
/// A bystander who hears a shot close by, or one that passes or lands close by, runs from the
/// shooter for a while before going back to its stroll. Driven by the pedestrian's own walk
/// (<see cref="AICharacterControl"/>), which asks <see cref="Steer"/> every frame step it walks.
/// </summary>
public sealed class FleeFromGunfire : Component
{
    /// <summary>A shot fired, passing or landing this close is heard, metres.</summary>
    public float HearingDistance = 25f;
    /// <summary>How far from the shooter a run heads, metres.</summary>
    public float FleeDistance = 30f;
    /// <summary>How long a run lasts after the last shot heard, seconds.</summary>
    public float FleeSeconds = 6f;
    /// <summary>The walking speed is multiplied by this while running.</summary>
    public float RunFactor = 2.5f;

    // A burst is many shots a second; the way out is planned again at most this often.
    const float ReplanSeconds = 1f;
    const float DestinationSearch = 8f;
    static readonly float[] Turns = [0f, 45f, -45f, 90f, -90f];

    [NoCopy] long _heard = -1;
    [NoCopy] float _left;
    [NoCopy] float _sinceReplan;
    [NoCopy] float _walkSpeed = -1f;
    [NoCopy] NavAgent? _agent;

    public bool IsFleeing => _left > 0f;

    protected override void OnActivated()
    {
        // Shots fired before this turn in the world were not heard.
        _heard = Gunfire.Count;
        _left = 0f;
    }

    protected override void OnDeactivated() => Calm();

    /// <summary>
    /// Listens for new shots and, while running from one, steers <paramref name="agent"/> away.
    /// Returns whether the bystander is running (its stroll is left alone meanwhile).
    /// </summary>
    public bool Steer(NavAgent agent)
    {
        if (_heard < 0) _heard = Gunfire.Count;
        _sinceReplan += Time.Delta;
        if (Heard(out var shooter))
        {
            bool replan = !IsFleeing || _sinceReplan >= ReplanSeconds;
            _left = FleeSeconds;
            if (replan) Run(agent, shooter);
        }

        if (!IsFleeing) return false;
        _left -= Time.Delta;
        if (!IsFleeing) Calm();
        return true;
    }

    // Takes every shot fired since the last look; true when one came close enough, with where it was fired from.
    bool Heard(out Vector3 shooter)
    {
        shooter = default;
        bool heard = false;
        long count = Gunfire.Count;
        var p = Transform.Position;
        float reach = HearingDistance * HearingDistance;
        for (long i = Math.Max(_heard, count - Gunfire.Capacity); i < count; i++)
        {
            if (!Gunfire.TryGet(i, out var from, out var to)) continue;
            if (DistanceSquaredToSegment(p, from, to) < reach)
            {
                shooter = from;
                heard = true;
            }
        }
        _heard = count;
        return heard;
    }

    void Run(NavAgent agent, Vector3 shooter)
    {
        _agent = agent;
        _sinceReplan = 0f;
        if (_walkSpeed < 0f) _walkSpeed = agent.Speed;
        agent.Speed = _walkSpeed * RunFactor;

        var p = Transform.Position;
        var away = new Vector3(p.X - shooter.X, 0f, p.Z - shooter.Z);
        // Shot at from straight above or from its own spot: any way will do.
        away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.Normalize(new Vector3(GameRandom.Range(-1f, 1f), 0f, 1f));
        var mesh = agent.Mesh ?? NavMesh.Active;
        if (mesh == null) return;
        foreach (float turn in Turns)
        {
            var dir = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathUtil.Deg2Rad));
            if (mesh.SamplePosition(p + dir * FleeDistance, out var hit, DestinationSearch, agent.AreaMask) && agent.SetDestination(hit.Position))
                return;
        }
    }

    void Calm()
    {
        _left = 0f;
        if (_agent != null && _agent.Exists && _walkSpeed >= 0f) _agent.Speed = _walkSpeed;
    }

    static float DistanceSquaredToSegment(Vector3 point, Vector3 a, Vector3 b)
    {
        var s = b - a;
        float len2 = s.LengthSquared();
        float t = len2 <= float.Epsilon ? 0f : Math.Clamp(Vector3.Dot(point - a, s) / len2, 0f, 1f);
        return Vector3.DistanceSquared(point, a + s * t);
    }
}
