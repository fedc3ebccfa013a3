using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Kits.Shooter;

/// <summary>
/// The last shots fired in the running game, each from where it left the gun to where it ended,
/// for anyone who reacts to gunfire (bystanders run from it). A ring of the latest
/// <see cref="Capacity"/> shots, numbered from 0; a new engine runtime starts a new count.
/// </summary>
public static class Gunfire
{
    public const int Capacity = 32;

    static readonly Vector3[] _from = new Vector3[Capacity];
    static readonly Vector3[] _to = new Vector3[Capacity];
    static long _count;
    static Runtime? _runtime;

    /// <summary>How many shots have been fired; the next one gets this number.</summary>
    public static long Count
    {
        get
        {
            Sync();
            return _count;
        }
    }

    public static void Report(Vector3 from, Vector3 to)
    {
        Sync();
        int i = (int)(_count % Capacity);
        _from[i] = from;
        _to[i] = to;
        _count++;
    }

    /// <summary>Shot number <paramref name="index"/>, while it is still among the latest ones kept.</summary>
    public static bool TryGet(long index, out Vector3 from, out Vector3 to)
    {
        Sync();
        if (index < 0 || index >= _count || index < _count - Capacity)
        {
            from = to = default;
            return false;
        }
        int i = (int)(index % Capacity);
        from = _from[i];
        to = _to[i];
        return true;
    }

    static void Sync()
    {
        var current = Runtime.Current;
        if (ReferenceEquals(current, _runtime)) return;
        _runtime = current;
        _count = 0;
    }
}
